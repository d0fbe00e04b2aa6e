using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// A health bar's fill, animated at a fixed rate per fixed step toward the target; with a trailing bar the
/// front bar jumps and the trailing one animates. Targets are clamped to 0..1 so every animation arrives.
/// </summary>
[LuaType("HpChangeAnim")]
public class HpChangeAnim : Behaviour
{
    public float speed = 0.1f;
    public float restPer;
    public float dstPer;
    public bool bChange;
    public Image? image;
    public HpChangeAnim? bgImage;

    Routine? _forced;

    Image? Bar => image ??= GetComponent<Image>();

    public void SetPer(float per, bool bForce)
    {
        if (float.IsNaN(per))
        {
            Log.Warning($"HpChangeAnim '{sceneObject.name}': a fill of NaN is refused");
            return;
        }
        per = Math.Clamp(per, 0f, 1f);
        var bar = Bar;
        if (bar is null)
        {
            Log.Warning($"HpChangeAnim '{sceneObject.name}': no bar image");
            return;
        }
        bool trailing = EngineObject.IsAlive(bgImage) && !ReferenceEquals(bgImage, this);
        if (!bForce)
        {
            if (trailing)
            {
                bgImage!.SetPer(per, false);
                bChange = false;
                bar.fillAmount = per;
                return;
            }
            dstPer = per;
            restPer = per - bar.fillAmount;
            speed = restPer > 0 ? MathF.Abs(speed) : -MathF.Abs(speed);
            bChange = true;
            return;
        }
        // a forced value ends any running animation on both bars, or a later step would undo it
        bChange = false;
        if (trailing) bgImage!.bChange = false;
        if (_forced is not null) StopRoutine(_forced);
        _forced = null;
        if (sceneObject.activeInHierarchy) _forced = StartRoutine(Forced(per));
        else Apply(per); // the bar shows the right value when it reappears
    }

    void Apply(float per)
    {
        if (Bar is { } bar) bar.fillAmount = per;
        if (EngineObject.IsAlive(bgImage) && !ReferenceEquals(bgImage, this) && bgImage!.Bar is { } bg)
        {
            bgImage.bChange = false;
            bg.fillAmount = per;
        }
    }

    IEnumerator Forced(float per)
    {
        yield return null;
        Apply(per);
        yield return null;
        _forced = null;
    }

    protected override void FixedUpdate()
    {
        if (!bChange || Bar is not { } bar) return;
        float step = Time.fixedDeltaTime * speed;
        float fill = bar.fillAmount + step;
        if ((step > 0 && fill >= dstPer) || (step <= 0 && fill <= dstPer))
        {
            fill = dstPer;
            bChange = false;
        }
        bar.fillAmount = fill;
    }

    public void TestPer1() => SetPer(0.5f, false);
    public void TestPer2() => SetPer(0f, false);
    public void TestPer3() => SetPer(1f, false);
}

/// <summary>The result screen's level bar: fills from <see cref="prePer"/> through <see cref="upLv"/> level-ups to <see cref="finalPer"/>.</summary>
[LuaType("ResultHeadLvUp")]
public class ResultHeadLvUp : Behaviour
{
    public float prePer;
    public float finalPer;
    public int upLv;
    public float speed = 2f;
    public Image? barImage;
    public SceneObject? effect;
    public int currentLv;
    public SceneObject? label;

    [NonSerialized] public Text? textComp;
    [NonSerialized] public Animator? effectAnimator;
    [NonSerialized] public int curUpLv;
    [NonSerialized] public float dstPer;
    [NonSerialized] public float curPer;
    [NonSerialized] public bool bPlaying;
    [NonSerialized] public int curAnimatorIn;

    public void DoPlay()
    {
        textComp = label?.GetComponentInChildren<Text>(true);
        effectAnimator = effect?.GetComponentInChildren<Animator>(true);
        curUpLv = -1;
        bPlaying = true;
        curPer = Math.Clamp(prePer, 0f, 1f);
        if (barImage is not null) barImage.fillAmount = curPer;
        SetLevelText();
        Next(false);
    }

    void SetLevelText()
    {
        if (textComp is not null) textComp.text = "LV." + currentLv.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void Next(bool again)
    {
        curUpLv++;
        if (curUpLv == upLv) dstPer = Math.Clamp(finalPer, 0f, 1f);
        else if (curUpLv > upLv) { bPlaying = false; return; }
        else dstPer = 1f;
        if (!again) return;
        curPer = 0;
        if (barImage is not null) barImage.fillAmount = 0;
        currentLv++;
        SetLevelText();
        curAnimatorIn = curAnimatorIn == 1 ? 2 : 1;
        effectAnimator?.SetInteger("Play", curAnimatorIn);
    }

    protected override void FixedUpdate()
    {
        if (!bPlaying) return;
        curPer += Time.fixedDeltaTime * Math.Max(speed, 0f);
        if (speed <= 0) { bPlaying = false; return; } // a bar that cannot move would never finish
        if (curPer >= dstPer)
        {
            curPer = dstPer;
            Next(true);
        }
        if (barImage is not null) barImage.fillAmount = curPer;
    }
}

/// <summary>An attribute polygon: a fan over the corner transforms in <see cref="list"/>, redrawn every frame.</summary>
[LuaType("AttrStar")]
public class AttrStar : MaskableGraphic
{
    public List<Transform> list = [];

    protected override void Update() => SetVerticesDirty();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (transform.childCount == 0) return;
        int n = 0;
        Color32 c = color;
        foreach (var corner in list)
        {
            if (corner is null) continue;
            vh.AddVert(corner.localPosition, c, System.Numerics.Vector2.Zero);
            n++;
        }
        for (int i = 2; i < n; i++) vh.AddTriangle(0, i - 1, i);
    }
}

/// <summary>A rarity badge: <see cref="SetRarity"/>(r) shows the r-th object of <see cref="list"/> only.</summary>
[LuaType("UISetRarity")]
public class UISetRarity : Behaviour
{
    public List<SceneObject> list = [];

    public void SetRarity(int r)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } o && !o.destroyed) o.SetActive(i == r - 1);
    }
}

/// <summary>A gem glow: <see cref="SetOP"/> sets the opacity of its emitters' start colour.</summary>
[LuaType("UIBaoShi")]
public class UIBaoShi : Behaviour
{
    public List<ParticleSystem> pList = [];

    public void SetOP(float per)
    {
        if (float.IsNaN(per)) return;
        foreach (var p in pList)
        {
            if (!EngineObject.IsAlive(p)) continue;
            var c = p.main.startColor;
            p.main.startColor = new Color(c.r, c.g, c.b, per);
        }
    }
}
