/*
 * Sets up and runs the visible side of a demo battle, leaving the fight's rules to script code
 * that calls its public methods. Awake runs Build once: world, camera and units come first, then
 * the canvas, because one health bar is made for each entry in units. After that, units and bars
 * share the same zero-based index, which GetUnit, GetBar, SetUnitName, Float and Projectile all
 * take. LateUpdate projects living units through fightCamera to place their bars, and it moves and
 * retires the labels that Float has put in _floating.
 */
using System.Numerics;
using FightE;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// Builds the battle demo's stage in code: an arena, two teams of three units (box meshes with their own
/// materials, an animation controller, the battle model components), a camera rig with a shake, and a battle
/// canvas with health bars, a floating number manager and a victory panel. The fight itself is Lua's
/// (BattleDemo.lua); this class only offers the pieces and places the bars over the units.
/// </summary>
[LuaType("BattleDemoStage")]
public class BattleDemoStage : Behaviour
{
    /// <summary>
    /// Units per side. Build makes twice this many, so indices 0 to 2 are the left team and 3 to 5
    /// the right; position, colour and bar colour all follow from that split.
    /// </summary>
    public const int TeamSize = 3;
    public const float BarWidth = 90f;
    public const float BarHeight = 10f;

    /// <summary>
    /// Starts empty rather than null, so LateUpdate, GetUnit and GetBar work before Build has run.
    /// The order is fixed by Build, and bars must stay parallel to it because LateUpdate indexes
    /// both with one counter.
    /// </summary>
    [NonSerialized] public SceneObject[] units = [];
    /// <summary>
    /// Holds the front bar of each unit. Its transform's parent is the dark background that also
    /// carries the trail and the name label, and that parent is what gets moved or hidden.
    /// </summary>
    [NonSerialized] public HpChangeAnim[] bars = [];
    /// <summary>
    /// This and the references below are null until Build has filled them in.
    /// </summary>
    [NonSerialized] public FightNumMgr? numbers;
    [NonSerialized] public CameraShake? shake;
    [NonSerialized] public Camera? fightCamera;
    [NonSerialized] public Text? title;
    [NonSerialized] public SceneObject? victory;
    [NonSerialized] public Text? victoryText;
    [NonSerialized] public ResultHeadLvUp? levelBar;
    [NonSerialized] public Transform? canvas;

    /// <summary>
    /// Labels now rising, each with the seconds since Float added it. An entry leaves when it
    /// reaches 0.8 s or when its label is destroyed.
    /// </summary>
    readonly List<(SceneObject label, float age)> _floating = [];
    bool _built;

    protected override void Awake() => Build();

    /// <summary>
    /// Can be called ahead of Awake by code that needs the stage at once; the _built flag makes the
    /// later call return without creating a second world and canvas.
    /// </summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        var world = new SceneObject("BattleWorld");
        world.transform.SetParent(transform, false);

        var rig = new SceneObject("CameraRig");
        rig.transform.SetParent(world.transform, false);
        var camGo = new SceneObject("FightCamera");
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localPosition = new Vector3(0, 3.5f, -11f);
        camGo.transform.localRotation = Rotation.Euler(15, 0, 0);
        fightCamera = camGo.AddComponent<Camera>();
        fightCamera.backgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        shake = camGo.AddComponent<CameraShake>();
        var hider = camGo.AddComponent<FightCameraHandle>();
        camGo.AddComponent<FightTimeScale>();

        var sun = new SceneObject("Sun");
        sun.transform.SetParent(world.transform, false);
        sun.transform.localRotation = Rotation.Euler(50, -30, 0);
        sun.AddComponent<Light>();

        // The slab is 0.1 thick and centred at -0.05, so its top lies at y = 0, the height at
        // which the units' roots are placed.
        var floor = Box(world.transform, "Plane_arena", new Vector3(0, -0.05f, 0), new Vector3(14, 0.1f, 6), new Color(0.32f, 0.3f, 0.26f, 1f));
        floor.AddComponent<BoxCollider>();
        // Stands at z = -4.5, between the camera at z = -11 and the units at z = -0.7 to 0.7.
        var pillar = Box(world.transform, "Pillar", new Vector3(-0.2f, 1.2f, -4.5f), new Vector3(0.6f, 2.4f, 0.6f), new Color(0.45f, 0.42f, 0.36f, 1f));
        pillar.AddComponent<BoxCollider>();

        units = new SceneObject[TeamSize * 2];
        for (int i = 0; i < units.Length; i++)
        {
            bool left = i < TeamSize;
            int k = i % TeamSize;
            // Teams mirror each other about x = 0, and each further unit stands 2.2 farther out
            // and 0.7 deeper. Index 2 (k = 2, left) lands at x = -6.2, z = 0.7; index 3 (k = 0,
            // right) at x = 1.8, z = -0.7. The floor reaches x = 7 on both sides, so a larger
            // TeamSize needs a wider floor.
            var pos = new Vector3(left ? -1.8f - k * 2.2f : 1.8f + k * 2.2f, 0, k * 0.7f - 0.7f);
            units[i] = Unit(world.transform, (left ? "L" : "R") + k, pos, left ? new Color(0.25f, 0.5f, 0.95f, 1f) : new Color(0.9f, 0.3f, 0.25f, 1f));
        }
        hider.player_Transform = units[0].transform;

        // Has to follow the unit loop: the canvas takes its number of bars and their name labels
        // from units.
        BuildCanvas();
    }

    /// <summary>
    /// One controller serves every unit's Animator, so a change to its states or parameters applies
    /// to both teams.
    /// </summary>
    static readonly AnimatorController UnitController = MakeController();

    static AnimatorController MakeController()
    {
        var c = new AnimatorController { name = "BattleUnit" };
        // The clips get only a name, a length and a loop flag here, so they supply timing and no
        // movement of their own. Idle is the one that loops.
        foreach (var (state, len, loop) in new[] { ("Idle", 1f, true), ("Attack", 0.6f, false), ("UnAttack", 0.4f, false), ("Dead", 0.8f, false) })
            c.states.Add(new AnimatorState { name = state, motion = new AnimationClip { name = state, length = len, loop = loop } });
        c.parameters.Add(new AnimatorControllerParameter { name = "UnderAtk", type = AnimatorControllerParameterType.Bool });
        return c;
    }

    /// <summary>
    /// Every box shares BoxMesh and gets its size from localScale, so children of a box are scaled
    /// by it too. The material is new for each call, which lets a caller change one box's colour or
    /// shader values without touching the others.
    /// </summary>
    static SceneObject Box(Transform parent, string name, Vector3 pos, Vector3 size, Color color)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = BoxMesh;
        // the character program is a project shader: it must be loaded before a material can name it
        if (Shader.Find("Vantor/Character") is null) AssetSystem.Current?.LoadAsset("Assets/Shaders/Fight/Character.shader", typeof(Shader));
        var mat = new Material("Vantor/Character") { name = name };
        mat.SetColor("_Color", color);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// Nests root, model, mesh and body. The root stays at the unit's feet and carries the collider
    /// and battle components, while the Animator sits on the model below it.
    /// </summary>
    SceneObject Unit(Transform parent, string name, Vector3 pos, Color color)
    {
        var root = new SceneObject("unit_" + name);
        root.transform.SetParent(parent, false);
        root.transform.localPosition = pos;
        var model = new SceneObject("model");
        model.transform.SetParent(root.transform, false);
        var anim = model.AddComponent<Animator>();
        anim.runtimeAnimatorController = UnitController;
        model.AddComponent<ModelAnimEvent>();
        var mesh = new SceneObject("mesh");
        mesh.transform.SetParent(model.transform, false);
        // A height of 1.8 centred at 0.9 puts the bottom of the body at the root's own height.
        var body = Box(mesh.transform, "CHR_" + name, new Vector3(0, 0.9f, 0), new Vector3(0.7f, 1.8f, 0.5f), color);
        // This is the material Box has just made for this body, so the values set below affect
        // this unit alone, and not its head, which gets its own material.
        var m = body.GetComponent<MeshRenderer>()!.sharedMaterial!;
        m.SetColor("_RimColor", new Color(0, 0, 0, 1));
        m.SetVector("_RimLimit", new Vector4(1, 1, 1, 1));
        m.SetFloat("_RimRange", 0);
        m.SetFloat("_DissolveFactor", 0);
        // Position and size are in the body's scaled space. The centre is 0.62 * 1.8 = 1.116 above
        // the body's centre, about 2.02 above the feet, and the real size is 0.56 by 0.54 by 0.45.
        Box(body.transform, "head", new Vector3(0, 0.62f, 0), new Vector3(0.8f, 0.3f, 0.9f), new Color(0.95f, 0.82f, 0.65f, 1f));
        root.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.6f);
        root.AddComponent<FightMatFunc>();
        root.AddComponent<FModelEffectCtrol>();
        root.AddComponent<ModelManager>();
        return root;
    }

    static readonly Mesh BoxMesh = MakeBox();

    /// <summary>
    /// Builds a unit cube centred on the origin with four vertices per face, 24 in all, because
    /// corners shared between faces could not keep a separate flat normal and uv for each face.
    /// </summary>
    static Mesh MakeBox()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var a in axes)
        {
            // The first in-plane axis must not be parallel to the normal, or the cross product
            // would be zero and the face would collapse to a line. Hence X for the top and bottom
            // faces and Y for the rest.
            var u = MathF.Abs(a.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(a, u);
            // Index of this face's first vertex, taken before its four corners are added; the two
            // triangles below count from it.
            int b = v.Count;
            foreach (var (su, sw) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                v.Add((a + u * su + w * sw) * 0.5f);
                n.Add(a);
                // Integer division is exact here, as su and sw are only -1 or 1, giving 0 or 1.
                uv.Add(new Vector2((su + 1) / 2, (sw + 1) / 2));
            }
            // Splits the quad along the diagonal from corner 0 to corner 2. Since w is a cross u,
            // both triangles wind the same way around the outward normal on all six faces;
            // swapping two indices would turn that half inward.
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh { name = "BattleBox", vertices = [.. v], normals = [.. n], uv = [.. uv], triangles = [.. tris] };
    }

    /// <summary>
    /// With equal anchors, size is the element's own size. With anchors from zero to one, it is
    /// added to the parent's size, so zero fills the parent and a negative value leaves a margin.
    /// </summary>
    static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos)
    {
        var go = new SceneObject(name);
        var r = go.AddComponent<RectTransform>();
        r.SetParent(parent, false);
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.sizeDelta = size;
        r.anchoredPosition = pos;
        return r;
    }

    static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box, Color color)
    {
        var r = Rect(parent, name, anchor, anchor, box, pos);
        var t = r.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        // Keeps the text from catching pointer hits meant for whatever lies beneath it.
        t.raycastTarget = false;
        return t;
    }

    void BuildCanvas()
    {
        var cgo = new SceneObject("BattleCanvas");
        var cr = cgo.AddComponent<RectTransform>();
        cgo.transform.SetParent(transform, false);
        cgo.AddComponent<Canvas>();
        canvas = cr;
        var mid = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        title = Label(cr, "Title", "战斗演示", 30, top, new Vector2(0, -30), new Vector2(600, 44), Color.white);

        bars = new HpChangeAnim[units.Length];
        var barRoot = Rect(cr, "Bars", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < units.Length; i++)
        {
            // The zero position is only a start, as LateUpdate writes the screen position. The
            // extra 4 leaves a border of 2 on each side of the fill.
            var bg = Rect(barRoot, "hp_" + units[i].name, Vector2.Zero, Vector2.Zero, new Vector2(BarWidth + 4, BarHeight + 4), Vector2.Zero);
            bg.sceneObject.AddComponent<Image>().color = new Color(0.05f, 0.05f, 0.05f, 1f);
            // Created before the front bar so that, as the earlier sibling, it is drawn beneath
            // it.
            var trail = Bar(bg, "trail", new Color(0.95f, 0.85f, 0.3f, 1f));
            var front = Bar(bg, "front", i < TeamSize ? new Color(0.3f, 0.9f, 0.4f, 1f) : new Color(0.95f, 0.35f, 0.3f, 1f));
            front.bgImage = trail;
            bars[i] = front;
            Label(bg, "name", units[i].name, 18, new Vector2(0.5f, 1f), new Vector2(0, 14), new Vector2(140, 24), new Color(0.9f, 0.92f, 1f, 1f));
        }

        var num = Rect(cr, "FightNum", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (string node, string lb, Color c)[] kinds =
        [
            ("hurtNode", "hurtLb", new Color(1f, 0.35f, 0.3f, 1f)), ("recoverNode", "recoverLb", new Color(0.4f, 1f, 0.5f, 1f)),
            ("kzHurtNode", "kzHurtLb", new Color(1f, 0.6f, 0.1f, 1f)), ("bkzHurtNode", "bkHurtLb", new Color(0.7f, 0.7f, 1f, 1f)),
            ("shieldNumNode", "shieldNumLb", new Color(0.6f, 0.9f, 1f, 1f)),
        ];
        // Each kind gets a node with one label under it. The labels are switched off, so their "0"
        // is not seen until something activates them.
        foreach (var (node, lb, c) in kinds)
        {
            var n = Rect(num, node, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var t = Label(n, lb, "0", 30, Vector2.Zero, Vector2.Zero, new Vector2(160, 40), c);
            t.sceneObject.AddComponent<FightNumAnim>();
            t.sceneObject.SetActive(false);
        }
        // Added once all the nodes and labels are in place below it.
        numbers = num.sceneObject.AddComponent<FightNumMgr>();

        var panel = Rect(cr, "Victory", mid, mid, new Vector2(460, 240), new Vector2(0, -130));
        panel.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.13f, 0.22f, 0.94f);
        victoryText = Label(panel, "Text", "胜利！", 56, top, new Vector2(0, -60), new Vector2(420, 70), new Color(1f, 0.85f, 0.3f, 1f));
        var lvLabel = Label(panel, "Level", "LV.1", 26, mid, new Vector2(-150, -30), new Vector2(110, 36), Color.white);
        var lvBg = Rect(panel, "LevelBar", mid, mid, new Vector2(260, 18), new Vector2(40, -30));
        lvBg.sceneObject.AddComponent<Image>().color = new Color(0.05f, 0.05f, 0.05f, 1f);
        var lvFill = Rect(lvBg, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImg = lvFill.sceneObject.AddComponent<Image>();
        fillImg.color = new Color(0.3f, 0.7f, 1f, 1f);
        fillImg.type = Image.Type.Filled;
        fillImg.fillMethod = Image.FillMethod.Horizontal;
        Label(panel, "Hint", "经验 +120", 22, mid, new Vector2(0, -80), new Vector2(300, 30), new Color(0.8f, 0.85f, 0.95f, 1f));
        levelBar = panel.sceneObject.AddComponent<ResultHeadLvUp>();
        levelBar.barImage = fillImg;
        levelBar.label = lvLabel.sceneObject;
        victory = panel.sceneObject;
        // Hidden only after its contents and components are complete; victory keeps the reference
        // needed to show it later.
        victory.SetActive(false);
    }

    static HpChangeAnim Bar(RectTransform parent, string name, Color color)
    {
        // Stretched over the parent less 4 each way: inside the 94 by 14 background this gives
        // exactly BarWidth by BarHeight, 90 by 10.
        var r = Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(-4, -4), Vector2.Zero);
        var img = r.sceneObject.AddComponent<Image>();
        img.color = color;
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 1f;
        var a = r.sceneObject.AddComponent<HpChangeAnim>();
        a.image = img;
        a.speed = 0.6f;
        return a;
    }

    /// <summary>The screen point (pixels, origin bottom-left) 2.3 above a unit's feet, where its bar sits.</summary>
    public Vector3 ScreenAbove(SceneObject? unit, float height)
    {
        // The height comes from the caller: 2.3 for bars, 3.1 for floating labels. A missing or
        // destroyed unit or camera gives zero, which is the screen's bottom-left corner, so
        // callers that care must check the unit first.
        if (!EngineObject.IsAlive(unit) || !EngineObject.IsAlive(fightCamera)) return Vector3.Zero;
        return fightCamera!.WorldToScreenPoint(unit!.transform.position + new Vector3(0, height, 0));
    }

    public int UnitCount => units.Length;

    /// <summary>The name shown above unit <paramref name="i"/>'s bar.</summary>
    public void SetUnitName(int i, string name)
    {
        // Goes from the front bar up to its background and finds the label by the name BuildCanvas
        // gave it. An index out of range does nothing, and a null name clears the text.
        if (GetBar(i)?.transform.parent?.Find("name")?.sceneObject.GetComponent<Text>() is { } t) t.text = name ?? "";
    }
    public SceneObject? GetUnit(int i) => i >= 0 && i < units.Length ? units[i] : null;
    public HpChangeAnim? GetBar(int i) => i >= 0 && i < bars.Length ? bars[i] : null;

    /// <summary>Lets a floating label rise for 0.8 s over the unit, then hands it back to its pool.</summary>
    public void Float(SceneObject? label, int unit)
    {
        if (label is null) return;
        // An invalid unit index does not stop the label: it starts from the bottom-left corner and
        // still runs its full time.
        var p = ScreenAbove(GetUnit(unit), 3.1f);
        label.transform.position = new Vector3(p.X, p.Y, 0);
        _floating.Add((label, 0f));
    }

    /// <summary>A projectile object with the given motion component and a small glowing box.</summary>
    public SceneObject Projectile(string kind, int fromUnit)
    {
        // Needs Build to have run, since the world object is looked up by name.
        var go = Box(transform.Find("BattleWorld")!, "bullet_" + kind, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), new Color(1f, 0.9f, 0.4f, 1f));
        // Replaces the local zero position with a world one, 1.2 above the unit's feet, or above
        // the world origin when the index is out of range.
        go.transform.position = (GetUnit(fromUnit)?.transform.position ?? Vector3.Zero) + new Vector3(0, 1.2f, 0);
        switch (kind)
        {
            case "line": go.AddComponent<BulletLine>(); break;
            case "bezier": go.AddComponent<BulletBezier>(); break;
            // Any kind other than "line" and "bezier" ends up here, including a misspelt one.
            default: go.AddComponent<Bullet102>(); break;
        }
        return go;
    }

    public void After(float seconds, Action? action)
    {
        // A null action schedules nothing.
        if (action is null) return;
        Invoke(() =>
        {
            // An exception from the action is logged here and does not travel up into the code
            // that runs the timer.
            try { action(); }
            catch (Exception e) { Log.Exception(e, "BattleDemoStage: a scheduled Lua step"); }
        }, seconds);
    }

    protected override void LateUpdate()
    {
        // Placed in LateUpdate so that bars follow where the units ended up after this frame's
        // updates.
        for (int i = 0; i < bars.Length; i++)
        {
            var u = units[i];
            var bar = bars[i].transform.parent!;
            // The alive test comes first because a destroyed unit must not be asked whether it is
            // active. Switching off the background hides both fills and the name with it.
            if (!EngineObject.IsAlive(u) || !u.activeInHierarchy) { bar.sceneObject.SetActive(false); continue; }
            var p = ScreenAbove(u, 2.3f);
            // Rounded to whole pixels, so 412.6 becomes 413 and thin bar edges do not fall between
            // pixels as the unit moves.
            bar.position = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0);
        }
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (int i = _floating.Count - 1; i >= 0; i--)
        {
            var (label, age) = _floating[i];
            age += Time.deltaTime;
            if (!EngineObject.IsAlive(label)) { _floating.RemoveAt(i); continue; }
            // Rises 60 pixels per second, about 48 over the 0.8 s lifetime, whatever the frame
            // rate.
            label.transform.position += new Vector3(0, 60f * Time.deltaTime, 0);
            if (age >= 0.8f)
            {
                // Taken off the list before AnimOver is called, so the stage no longer moves a
                // label it has handed over.
                _floating.RemoveAt(i);
                label.GetComponent<FightNumAnim>()?.AnimOver();
            }
            else _floating[i] = (label, age);
        }
    }
}
