/*
 * Builds a playable navigation scene in code when WalkersDemo wakes, then only watches for clicks
 * on characters. Awake makes the camera, the solids, the active navigation mesh, the three walkers
 * and the pattern panel in that order, because later steps use the results of earlier ones. Each
 * walker gets an animator whose clips drive GroundMarker.pulse, which Draw reads to size the
 * square it projects. The layer constants tie the parts together: they tag the colliders and form
 * the masks for the mesh bake and the click raycast in Update.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// A filled square on the ground under its object, seen through the main camera: a stand-in picture of a character
/// or an obstacle for builds without the mesh renderer. <see cref="pulse"/> scales it (the wave animation drives it).
/// </summary>
public sealed class GroundMarker : ScreenDrawable
{
    public float size = 1f;
    public float depth = -1f; // along z; negative: the same as size
    public float pulse = 1f;
    public Color colour = Color.white;

    public override void Draw(DrawList list)
    {
        if (Camera.main is not { } cam) return;
        var p = transform.position;
        // Half-extents around the object's position: the ground's 24 by 10 marker at pulse 1
        // reaches 12 in x and 5 in z. A depth of zero also falls back to size, and the object's
        // rotation plays no part.
        float hx = size * pulse * 0.5f, hz = (depth > 0 ? depth : size) * pulse * 0.5f;
        Span<Vector3> corners = [new(p.X - hx, p.Y, p.Z - hz), new(p.X + hx, p.Y, p.Z - hz), new(p.X + hx, p.Y, p.Z + hz), new(p.X - hx, p.Y, p.Z + hz)];
        Span<Vector3> screen = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            screen[i] = cam.WorldToScreenPoint(corners[i]);
            // One corner at or before the near plane drops the whole square, since it has no
            // usable screen point. The negated test also rejects NaN, and returning before
            // AddQuads leaves no unfilled quad in the list.
            if (!(screen[i].Z > cam.nearClipPlane)) return;
        }
        Color32 c = colour;
        var q = list.AddQuads(1, BaseState());
        // Texture corners run (0,0), (1,0), (1,1), (0,1), in step with the order of the corners
        // array.
        for (int i = 0; i < 4; i++) q[i] = new DrawVertex(screen[i].X, screen[i].Y, c, i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0);
    }
}

/// <summary>
/// The walking-characters demo: a ground with obstacles and a navigation mesh baked from its colliders, three
/// characters (the first walks where the player clicks, the other two wander; clicking a character makes it wave),
/// and a 3×3 pattern panel whose pattern the Lua module shows.
/// </summary>
[LuaType("Vantor.WalkersDemo")]
public sealed class WalkersDemo : Behaviour
{
    public const int GroundLayer = 8, ObstacleLayer = 10, CharacterLayer = 9;
    /// <summary>
    /// Read once in Awake; each walker adds its index, so the three get different seeds that repeat
    /// from run to run.
    /// </summary>
    public int seed = 20261225;

    /// <summary>
    /// In creation order, with the clickable player at 0; ScreenPosition takes indices into this
    /// list.
    /// </summary>
    public readonly List<MoveNavMeshAgent> walkers = [];
    public GraphicUnLockManager? unlock;
    public Text? patternText;
    public Camera? view;

    /// <summary>
    /// A centre height of 1 with a size of 2 in y makes each obstacle stand on the ground's top at
    /// y = 0.
    /// </summary>
    static readonly (Vector3 centre, Vector3 size)[] Obstacles =
    [
        (new(6, 1, 3), new(2, 2, 2)), (new(12, 1, 7), new(1.5f, 2, 4)), (new(18, 1, 2.5f), new(3, 2, 1.5f)), (new(4, 1, 8), new(1.5f, 2, 1.5f)),
    ];

    /// <summary>
    /// Gives each of the six faces its own four vertices, 24 in all, so that faces meeting at an
    /// edge can keep separate normals.
    /// </summary>
    static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        var t = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The first edge direction must not be parallel to the normal, or the cross product
            // below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            int i = v.Count;
            // For n = +X, u is +Y and w is +Z, so a size of (2, 2, 2) yields (1,-1,-1), (1,1,-1),
            // (1,1,1), (1,-1,1).
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                v.Add((n + u * a + w * b) * h);
            // As w is n × u, u × w points along n, so this winding gives outward cross-product
            // normals for positive sizes.
            t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        var m = new Mesh { name = "box", vertices = [.. v], triangles = [.. t] };
        m.RecalculateNormals();
        return m;
    }

    static Material Coloured(Color c)
    {
        var m = new Material("Standard");
        m.SetColor("_Color", c);
        return m;
    }

    /// <summary>
    /// Centre is a world position, hence set after parenting. Collider and mesh are built from the
    /// same size, so what is seen matches what the bake and raycasts meet.
    /// </summary>
    static SceneObject Solid(string name, Vector3 centre, Vector3 size, int layer, Color colour, Transform parent)
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.SetParent(parent, false);
        so.transform.position = centre;
        so.AddComponent<BoxCollider>().size = size;
        so.AddComponent<MeshFilter>().sharedMesh = Box(size);
        so.AddComponent<MeshRenderer>().sharedMaterial = Coloured(colour);
        return so;
    }

    /// <summary>Idle (with random idles 1..4) and a wave (2) that pulses the marker; "Run" and "Move" switch to the run.</summary>
    public static AnimatorController WalkerController()
    {
        var c = new AnimatorController { name = "walker" };
        c.AddParameter("Run", AnimatorControllerParameterType.Bool);
        c.AddParameter("Move", AnimatorControllerParameterType.Bool);
        c.AddParameter("Action", AnimatorControllerParameterType.Int);
        var layer = c.layers[0];
        AnimationClip Clip(string name, float length, bool loop, params float[] pulse)
        {
            var clip = new AnimationClip(name, length, loop);
            var keys = new FloatKey[pulse.Length];
            // Spreads the values evenly over the clip: the wave's five keys fall at 0, 0.3, 0.6,
            // 0.9 and 1.2 seconds. Math.Max avoids dividing by zero for a single value.
            for (int i = 0; i < pulse.Length; i++) keys[i] = new FloatKey(length * i / Math.Max(1, pulse.Length - 1), pulse[i]);
            clip.floatCurves.Add(new FloatCurve { path = "", property = "GroundMarker.pulse", keys = keys });
            return clip;
        }
        var idle = layer.AddState("Idle", Clip("idle", 1f, true, 1f, 1f));
        var run = layer.AddState("Run", Clip("run", 0.4f, true, 1f, 0.85f, 1f));
        foreach (var p in new[] { "Run", "Move" })
        {
            // One transition per parameter, so either flag alone starts the run.
            var go = idle.AddTransition(run);
            go.hasExitTime = false;
            go.duration = 0.1f;
            go.conditions.Add(new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = p });
        }
        // Both conditions sit on one transition, so the run ends only when Run and Move are both
        // off.
        var stop = run.AddTransition(idle);
        stop.hasExitTime = false;
        stop.duration = 0.1f;
        stop.conditions.Add(new AnimatorCondition { mode = AnimatorConditionMode.IfNot, parameter = "Run" });
        stop.conditions.Add(new AnimatorCondition { mode = AnimatorConditionMode.IfNot, parameter = "Move" });
        // Adds a state entered from Idle when Action equals the value and left through exit time
        // 1, after the clip has played through. Run has no transition to these states, so a moving
        // character must reach Idle first.
        void OneShot(int value, string name, float length, params float[] pulse)
        {
            var s = layer.AddState(name, Clip(name, length, false, pulse));
            var go = idle.AddTransition(s);
            go.hasExitTime = false;
            go.duration = 0.05f;
            go.conditions.Add(new AnimatorCondition { mode = AnimatorConditionMode.Equals, parameter = "Action", threshold = value });
            var back = s.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
            back.duration = 0.05f;
        }
        OneShot(1, "idle1", 0.6f, 1f, 1.1f, 1f);
        OneShot(2, "wave", 1.2f, 1f, 1.8f, 1f, 1.8f, 1f);
        OneShot(3, "idle3", 0.6f, 1f, 0.9f, 1f);
        OneShot(4, "idle4", 0.6f, 1f, 1.15f, 1f);
        return c;
    }

    /// <summary>
    /// Builds root, model and body as a chain: the root carries agent, collider and mover, the
    /// model carries marker, animator and idle behaviour. The animator and the marker must share an
    /// object for the pulse curve to reach it. Call it after the navigation mesh is active, since
    /// the walker is warped to its start point here.
    /// </summary>
    MoveNavMeshAgent Walker(string name, Vector3 at, Color colour, int index)
    {
        var root = new SceneObject(name) { layer = CharacterLayer };
        root.transform.SetParent(transform, false);
        root.transform.position = at;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        agent.acceleration = 20f;
        root.AddComponent<SphereCollider>().radius = 0.6f;
        var model = new SceneObject(name + "_model") { layer = CharacterLayer };
        model.transform.SetParent(root.transform, false);
        var body = new SceneObject("body") { layer = CharacterLayer };
        body.transform.SetParent(model.transform, false);
        // Half the body's height of 1.8, so that its feet rest at the root's level.
        body.transform.localPosition = new Vector3(0, 0.9f, 0);
        body.AddComponent<MeshFilter>().sharedMesh = Box(new Vector3(0.6f, 1.8f, 0.4f));
        body.AddComponent<MeshRenderer>().sharedMaterial = Coloured(colour);
        var marker = model.AddComponent<GroundMarker>();
        marker.size = 0.9f;
        marker.colour = colour;
        marker.sortingOrder = 2;
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = WalkerController();
        var idles = model.AddComponent<CharacterRanAniBehavior>();
        // Delays of 6, 7 and 8 keep the three characters from sharing one idle timing.
        idles.delayRandomTime = 6f + index;
        var move = root.AddComponent<MoveNavMeshAgent>();
        move.SetRandomSeed(seed + index);
        move.isRole = true;
        move.AddAnimObject(model, "Run", false);
        move.WarpPoint(at);
        walkers.Add(move);
        return move;
    }

    protected override void Awake()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.transform.SetParent(transform, false);
        camObj.transform.position = new Vector3(12, 17, -9);
        // Needs the position set above: the view direction is (12, 0, 5) minus (12, 17, -9), that
        // is (0, -17, 14) before normalizing.
        camObj.transform.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(12, 0, 5) - camObj.transform.position));
        view = camObj.AddComponent<Camera>();
        view.fieldOfView = 50;

        // One unit thick and centred at y = -0.5, so its top is at y = 0, where the walkers start.
        var ground = Solid("Ground", new Vector3(12, -0.5f, 5), new Vector3(24, 1, 10), GroundLayer, new Color(0.35f, 0.55f, 0.3f, 1), transform);
        var gm = ground.AddComponent<GroundMarker>();
        gm.size = 24; gm.depth = 10; gm.colour = new Color(0.35f, 0.55f, 0.3f, 1);
        gm.sortingOrder = 0;
        ground.transform.position = new Vector3(12, -0.5f, 5);
        int n = 0;
        foreach (var (centre, size) in Obstacles)
        {
            var o = Solid("Obstacle" + ++n, centre, size, ObstacleLayer, new Color(0.55f, 0.45f, 0.35f, 1), transform);
            var om = o.AddComponent<GroundMarker>();
            om.size = size.X; om.depth = size.Z; om.colour = new Color(0.55f, 0.45f, 0.35f, 1);
            om.sortingOrder = 1;
        }
        // The rectangle is the ground's footprint in x and z. Ground and obstacle colliders must
        // exist by now, and the mesh must be active before the first Walker call.
        NavMesh.active = NavMeshBuilder.FromGround(new Rect(0, 0, 24, 10), 0.5f, groundMask: 1 << GroundLayer);

        var player = Walker("Walker1", new Vector3(2, 0, 2), new Color(0.9f, 0.3f, 0.25f, 1), 0);
        // Only this walker follows clicks, so only it needs the camera and the ground object.
        player.isTouchMove = true;
        player.camera_move = view;
        player.gameObject_Touch = ground;
        Walker("Walker2", new Vector3(21, 0, 8), new Color(0.25f, 0.5f, 0.95f, 1), 1);
        Walker("Walker3", new Vector3(9, 0, 1), new Color(0.95f, 0.8f, 0.2f, 1), 2);

        BuildPanel();
    }

    void BuildPanel()
    {
        // An event system already present is reused; a new one is not parented to the demo, so it
        // does not go away with it.
        if (EventSystem.current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("WalkersCanvas");
        canvasObj.transform.SetParent(transform, false);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        canvasObj.AddComponent<GraphicRaycaster>();
        RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var so = new SceneObject(name);
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(parent, false);
            // Equal anchors make sizeDelta the actual size instead of an offset from the parent's
            // size.
            rt.anchorMin = rt.anchorMax = anchor;
            rt.sizeDelta = size;
            rt.anchoredPosition = pos;
            return rt;
        }
        var panel = Rect("UnlockPanel", canvasObj.transform, new Vector2(1, 0), new Vector2(-170, 190), new Vector2(300, 340));
        panel.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.17f, 0.92f);
        var title = Rect("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(280, 36)).sceneObject.AddComponent<Text>();
        title.text = "画出解锁图案";
        title.fontSize = 22;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = Color.white;
        title.raycastTarget = false;
        // Starts blank and is public so that the pattern can be written from outside; like the
        // title, it lets pointer events pass.
        patternText = Rect("Pattern", panel, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(280, 36)).sceneObject.AddComponent<Text>();
        patternText.text = "";
        patternText.fontSize = 20;
        patternText.alignment = TextAnchor.MiddleCenter;
        patternText.color = new Color(1f, 0.85f, 0.3f, 1);
        patternText.raycastTarget = false;
        unlock = sceneObject.AddComponent<GraphicUnLockManager>();
        unlock._matLineColor = Coloured(new Color(1f, 0.85f, 0.3f, 1));
        for (int i = 0; i < 9; i++)
        {
            // Fills rows from the top left around (0, 5): Dot1 is at (-85, 90), Dot5 at (0, 5),
            // Dot9 at (85, -80).
            var dot = Rect("Dot" + (i + 1), panel, new Vector2(0.5f, 0.5f), new Vector2((i % 3 - 1) * 85, 5 + (1 - i / 3) * 85), new Vector2(40, 40));
            dot.sceneObject.AddComponent<Image>().color = new Color(0.85f, 0.88f, 0.95f, 1);
            unlock.AddSelectablePoints(dot);
        }
        // Called once all nine dots are registered; keep new dots above this call.
        unlock.InitEnterEvent();
        unlock.isDrawLine = true;
    }

    protected override void Update()
    {
        // a click on a character makes it wave
        if (!Input.GetMouseButtonDown(0) || view is null) return;
        // Clicks on the interface, such as drawing a pattern, must not reach a character behind
        // it.
        if (EventSystem.current is { } es && es.IsPointerOverGameObject(-1)) return;
        // The mask holds only the character layer, so an obstacle in front of a character does not
        // block the click.
        if (!Physics.Raycast(view.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity, 1 << CharacterLayer)) return;
        // The ray hits the collider on the root, while the idle behaviour sits on the model below
        // it.
        var idles = hit.collider!.sceneObject.GetComponentInChildren<CharacterRanAniBehavior>();
        if (idles is null) return;
        idles.PlayWaveOverToIdle();
        Log.Info($"{hit.collider.sceneObject.name} 挥手");
    }

    /// <summary>Where a walker stands on the screen (for the Lua side and tests).</summary>
    public Vector3 ScreenPosition(int index) =>
        index >= 0 && index < walkers.Count && view is not null ? view.WorldToScreenPoint(walkers[index].transform.position) : Vector3.Zero;
}
