using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The battle's floating numbers: one pool of label objects per kind (hurt, recover, advantage,
/// disadvantage, shield). A play takes the most recently returned label of its kind (or a clone of the
/// kind's template), sets its text, parents it under the kind's node at the template's position and hands
/// it to Lua, which moves and animates it; <see cref="FightNumAnim.AnimOver"/> brings it back.
/// </summary>
[LuaType("FightNumMgr")]
public class FightNumMgr : Behaviour
{
    public const string CloneSuffix = "(Clone)";

    [NonSerialized] public List<SceneObject> hurtObjList = [];
    [NonSerialized] public List<SceneObject> recoverObjList = [];
    [NonSerialized] public List<SceneObject> kezhiObjList = [];
    [NonSerialized] public List<SceneObject> beikezhiObjList = [];
    [NonSerialized] public List<SceneObject> shieldObjList = [];

    [NonSerialized] public SceneObject? hurtLbObj, recoverLbObj, kezhiObj, beikezhiObj, shieldObj;
    [NonSerialized] public Transform? hurtNode, recoverNode, kezhiNode, beikezhiNode, shieldNode;

    public int num;

    bool _setUp;

    protected override void Awake() => SetUp();

    /// <summary>Finds the five templates and nodes; runs once, when the manager first runs (or first plays).</summary>
    void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        var t = transform;
        hurtNode = t.Find("hurtNode");
        recoverNode = t.Find("recoverNode");
        kezhiNode = t.Find("kzHurtNode");
        beikezhiNode = t.Find("bkzHurtNode");
        shieldNode = t.Find("shieldNumNode");
        hurtLbObj = t.Find("hurtNode/hurtLb")?.sceneObject;
        recoverLbObj = t.Find("recoverNode/recoverLb")?.sceneObject;
        kezhiObj = t.Find("kzHurtNode/kzHurtLb")?.sceneObject;
        beikezhiObj = t.Find("bkzHurtNode/bkHurtLb")?.sceneObject;
        shieldObj = t.Find("shieldNumNode/shieldNumLb")?.sceneObject;
        num = 1234;
        foreach (var tpl in new[] { hurtLbObj, recoverLbObj, kezhiObj, beikezhiObj, shieldObj })
            if (tpl is not null && tpl.GetComponent<FightNumAnim>() is { } anim) anim.mrg ??= this;
    }

    static string Number(int n, bool baoji, string tail = "")
    {
        string s = n.ToString(CultureInfo.InvariantCulture);
        return baoji ? "," + s + tail : tail.Length == 0 ? s : s + tail;
    }

    public SceneObject? PlayHurt(int num, bool bBaoji, bool bShield) => Show(GetHurtObj(), hurtNode, hurtLbObj, Number(num, bBaoji));
    public SceneObject? PlayRecover(int num, bool bBaoji) => Show(GetRecoverObj(), recoverNode, recoverLbObj, Number(num, bBaoji));
    public SceneObject? PlayKezhi(int num, bool bBaoji, bool bShield) => Show(GetKezhiObj(), kezhiNode, kezhiObj, Number(num, bBaoji));
    public SceneObject? PlayBeiKezhi(int num, bool bBaoji, bool bShield) => Show(GetBeiKezhiObj(), beikezhiNode, beikezhiObj, Number(num, bBaoji, ":"));
    public SceneObject? PlayShieldNum(string? text) => Show(GetShieldNumObj(), shieldNode, shieldObj, text ?? "");

    public SceneObject? GetHurtObj() => Take(hurtObjList, hurtLbObj);
    public SceneObject? GetRecoverObj() => Take(recoverObjList, recoverLbObj);
    public SceneObject? GetKezhiObj() => Take(kezhiObjList, kezhiObj);
    public SceneObject? GetBeiKezhiObj() => Take(beikezhiObjList, beikezhiObj);
    public SceneObject? GetShieldNumObj() => Take(shieldObjList, shieldObj);

    SceneObject? Take(List<SceneObject> pool, SceneObject? template)
    {
        SetUp();
        while (pool.Count > 0)
        {
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (EngineObject.IsAlive(last)) return last;
        }
        if (!EngineObject.IsAlive(template))
        {
            Log.Warning($"FightNumMgr '{sceneObject.name}': a label template is missing; nothing is shown");
            return null;
        }
        var clone = EngineObject.Instantiate(template!, template!.transform.parent);
        clone.name = template.name + CloneSuffix;
        if (clone.GetComponent<FightNumAnim>() is { } anim && anim.mrg is null) anim.mrg = this;
        return clone;
    }

    SceneObject? Show(SceneObject? label, Transform? node, SceneObject? template, string text)
    {
        if (label is null) return null;
        if (label.GetComponentInChildren<Text>(true) is { } t) t.text = text;
        label.SetActive(true);
        label.transform.SetParent(node ?? template?.transform.parent);
        if (template is not null) label.transform.position = template.transform.position;
        label.transform.localScale = System.Numerics.Vector3.One;
        return label;
    }

    /// <summary>
    /// Returns a label to the pool its name names ("hurtLb", "recoverLb", "kzHurtLb", "bkHurtLb",
    /// "shieldNumLb", first match) and deactivates it; a label already pooled is not entered twice.
    /// </summary>
    public void RecycleHurt(SceneObject? label)
    {
        if (!EngineObject.IsAlive(label)) return;
        var name = label!.name;
        List<SceneObject>? pool =
            name.Contains("hurtLb", StringComparison.Ordinal) ? hurtObjList :
            name.Contains("recoverLb", StringComparison.Ordinal) ? recoverObjList :
            name.Contains("kzHurtLb", StringComparison.Ordinal) ? kezhiObjList :
            name.Contains("bkHurtLb", StringComparison.Ordinal) ? beikezhiObjList :
            name.Contains("shieldNumLb", StringComparison.Ordinal) ? shieldObjList : null;
        if (pool is not null && !pool.Contains(label)) pool.Add(label);
        label.SetActive(false);
    }

    public void TestNumHurt() { num++; PlayHurt(num, true, false); }
    public void TestNumRecover() { num++; PlayRecover(num, true); }
    public void TestKezhi() { num++; PlayKezhi(num, true, false); }
    public void TestBeiKezhi() { num++; PlayBeiKezhi(num, true, false); }
    public void TestShieldNum() { num++; PlayShieldNum("*&+" + num.ToString(CultureInfo.InvariantCulture) + "()"); }
}

/// <summary>On a floating-number label: its animation calls <see cref="AnimOver"/> at the end, which returns the label.</summary>
[LuaType("FightNumAnim")]
public class FightNumAnim : Behaviour
{
    public FightNumMgr? mrg;

    public void AnimOver()
    {
        if (EngineObject.IsAlive(mrg)) mrg!.RecycleHurt(sceneObject);
        else sceneObject.SetActive(false);
    }
}
