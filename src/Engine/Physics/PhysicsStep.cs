using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Engine.UI;

namespace Vantor.Engine;

/// <summary>
/// The fixed-step physics work, hooked into every engine loop's fixed phase (after FixedUpdate): moves the rigid
/// bodies, then finds which trigger pairs overlap and tells both sides. A pair counts when one collider is a
/// trigger and either has a rigid body (colliders of one body never pair). A new pair gets OnTriggerEnter in the
/// step it began, OnTriggerStay in each later step it lasts, and OnTriggerExit in the step it ended; when one
/// side is disabled or destroyed the pair ends and the side still live gets the exit. Each side's object hears
/// it, and the object of its rigid body too when that is another one.
/// </summary>
static class PhysicsStep
{
    readonly record struct Pair3(Collider A, Collider B);
    readonly record struct Pair2(Collider2D A, Collider2D B);

    static HashSet<Pair3> _now3 = [], _before3 = [];
    static HashSet<Pair2> _now2 = [], _before2 = [];
    static readonly List<Pair3> _order3 = [];
    static readonly List<Pair2> _order2 = [];
    static readonly List<Behaviour> _receivers = [], _bodyReceivers = [];

#pragma warning disable CA2255 // the engine's own library must hook every loop, including ones made before any physics code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        EngineLoop.Created += loop =>
        {
            _now3.Clear(); _before3.Clear(); _now2.Clear(); _before2.Clear();
            loop.AddHook(FramePhase.FixedUpdate, Step);
        };
        PhysicsRaycaster.raycastHook = Physics.RaycastForEvents;
    }

    static void Step()
    {
        float dt = Time.fixedDeltaTime;
        var bodies = Rigidbody.Enabled;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Step(dt);
        var bodies2 = Rigidbody2D.Enabled;
        for (int i = 0; i < bodies2.Count; i++) bodies2[i].Step(dt);
        Triggers3D();
        Triggers2D();
    }

    static bool Live(Behaviour c) => !c.destroyed && c.isActiveAndEnabled;

    // One collider as this step sees it: its bounds and body are read once, not once per pair.
    struct Entry<TCollider, TBody>
    {
        public TCollider Collider;
        public TBody? Body;
        public Vector3 Min, Max;
        public bool Trigger;
    }

    // sort keys (left ends) and entry numbers; sorting two plain arrays allocates nothing
    static float[] _keys = new float[64];
    static int[] _sorted = new int[64];

    static void SortByMinX<TC, TB>(Entry<TC, TB>[] entries, int n)
    {
        if (_keys.Length < n) { _keys = new float[entries.Length]; _sorted = new int[entries.Length]; }
        for (int i = 0; i < n; i++) { _keys[i] = entries[i].Min.X; _sorted[i] = i; }
        Array.Sort(_keys, _sorted, 0, n);
    }

    static Entry<Collider, Rigidbody>[] _entries3 = new Entry<Collider, Rigidbody>[64];
    static Entry<Collider2D, Rigidbody2D>[] _entries2 = new Entry<Collider2D, Rigidbody2D>[64];

    static bool AnyTrigger(List<Collider> all)
    {
        foreach (var c in all) if (c.isTrigger) return true;
        return false;
    }

    static bool AnyTrigger(List<Collider2D> all)
    {
        foreach (var c in all) if (c.isTrigger) return true;
        return false;
    }

    static void Triggers3D()
    {
        (_before3, _now3) = (_now3, _before3);
        _now3.Clear();
        _order3.Clear();
        var all = Collider.Enabled;
        int n = 0, triggers = 0;
        if (!AnyTrigger(all) && _before3.Count == 0) return;
        if (_entries3.Length < all.Count) _entries3 = new Entry<Collider, Rigidbody>[Math.Max(all.Count, _entries3.Length * 2)];
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Live(c)) continue;
            var body = c.attachedRigidbody;
            if (body is { detectCollisions: false }) continue;
            var b = c.bounds;
            _entries3[n++] = new Entry<Collider, Rigidbody> { Collider = c, Body = body, Min = b.min, Max = b.max, Trigger = c.isTrigger };
            if (c.isTrigger) triggers++;
        }
        if (triggers > 0)
        {
            // sweep along x: after sorting by the boxes' left ends, a box meets only those that start before it ends
            SortByMinX(_entries3, n);
            for (int i = 0; i < n; i++)
            {
                ref var a = ref _entries3[_sorted[i]];
                for (int j = i + 1; j < n && _keys[j] <= a.Max.X; j++)
                {
                    ref var b = ref _entries3[_sorted[j]];
                    if (!a.Trigger && !b.Trigger) continue;
                    if (a.Body is null && b.Body is null) continue;
                    if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                    if (a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z) continue;
                    if (!Gjk.Intersects(a.Collider, b.Collider)) continue;
                    var pair = a.Collider.serial < b.Collider.serial ? new Pair3(a.Collider, b.Collider) : new Pair3(b.Collider, a.Collider);
                    if (_now3.Add(pair)) _order3.Add(pair);
                }
            }
            Array.Clear(_entries3, 0, n);
            // report in a stable order whatever the sweep found first
            _order3.Sort(static (x, y) => x.A.serial != y.A.serial ? x.A.serial.CompareTo(y.A.serial) : x.B.serial.CompareTo(y.B.serial));
        }
        else Array.Clear(_entries3, 0, n);
        foreach (var p in _before3)
            if (!_now3.Contains(p)) { Send3(p.A, p.B, 2); Send3(p.B, p.A, 2); }
        foreach (var p in _order3)
        {
            int kind = _before3.Contains(p) ? 1 : 0;
            Send3(p.A, p.B, kind);
            Send3(p.B, p.A, kind);
        }
    }

    static void Triggers2D()
    {
        (_before2, _now2) = (_now2, _before2);
        _now2.Clear();
        _order2.Clear();
        var all = Collider2D.Enabled;
        int n = 0, triggers = 0;
        if (!AnyTrigger(all) && _before2.Count == 0) return;
        if (_entries2.Length < all.Count) _entries2 = new Entry<Collider2D, Rigidbody2D>[Math.Max(all.Count, _entries2.Length * 2)];
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Live(c)) continue;
            var body = c.attachedRigidbody;
            if (body is { simulated: false }) continue;
            var b = c.bounds;
            _entries2[n++] = new Entry<Collider2D, Rigidbody2D> { Collider = c, Body = body, Min = b.min, Max = b.max, Trigger = c.isTrigger };
            if (c.isTrigger) triggers++;
        }
        if (triggers > 0)
        {
            SortByMinX(_entries2, n);
            for (int i = 0; i < n; i++)
            {
                ref var a = ref _entries2[_sorted[i]];
                for (int j = i + 1; j < n && _keys[j] <= a.Max.X; j++)
                {
                    ref var b = ref _entries2[_sorted[j]];
                    if (!a.Trigger && !b.Trigger) continue;
                    if (a.Body is null && b.Body is null) continue;
                    if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                    if (a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y) continue;
                    if (!Gjk.Intersects<IConvex, IConvex>(a.Collider, b.Collider)) continue;
                    var pair = a.Collider.serial < b.Collider.serial ? new Pair2(a.Collider, b.Collider) : new Pair2(b.Collider, a.Collider);
                    if (_now2.Add(pair)) _order2.Add(pair);
                }
            }
            Array.Clear(_entries2, 0, n);
            _order2.Sort(static (x, y) => x.A.serial != y.A.serial ? x.A.serial.CompareTo(y.A.serial) : x.B.serial.CompareTo(y.B.serial));
        }
        else Array.Clear(_entries2, 0, n);
        foreach (var p in _before2)
            if (!_now2.Contains(p)) { Send2(p.A, p.B, 2); Send2(p.B, p.A, 2); }
        foreach (var p in _order2)
        {
            int kind = _before2.Contains(p) ? 1 : 0;
            Send2(p.A, p.B, kind);
            Send2(p.B, p.A, kind);
        }
    }

    // kind: 0 enter, 1 stay, 2 exit
    static void Send3(Collider self, Collider other, int kind)
    {
        if (self.destroyed || self.sceneObject is not { activeInHierarchy: true } obj) return;
        Collect(obj, self.attachedRigidbody);
        string method = kind switch { 0 => nameof(Behaviour.OnTriggerEnter), 1 => nameof(Behaviour.OnTriggerStay), _ => nameof(Behaviour.OnTriggerExit) };
        foreach (var b in _receivers)
        {
            if (!b.isActiveAndEnabled) continue;
            try
            {
                if (kind == 0) b.OnTriggerEnter(other);
                else if (kind == 1) b.OnTriggerStay(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { Behaviour.LogLifecycleError(b, method, e); }
        }
        _receivers.Clear();
    }

    static void Send2(Collider2D self, Collider2D other, int kind)
    {
        if (self.destroyed || self.sceneObject is not { activeInHierarchy: true } obj) return;
        Collect(obj, self.attachedRigidbody);
        string method = kind switch { 0 => nameof(Behaviour.OnTriggerEnter2D), 1 => nameof(Behaviour.OnTriggerStay2D), _ => nameof(Behaviour.OnTriggerExit2D) };
        foreach (var b in _receivers)
        {
            if (!b.isActiveAndEnabled) continue;
            try
            {
                if (kind == 0) b.OnTriggerEnter2D(other);
                else if (kind == 1) b.OnTriggerStay2D(other);
                else b.OnTriggerExit2D(other);
            }
            catch (Exception e) { Behaviour.LogLifecycleError(b, method, e); }
        }
        _receivers.Clear();
    }

    // the behaviours to tell, gathered first so a handler that adds or removes components cannot upset the walk
    static void Collect(SceneObject obj, Component? body)
    {
        _receivers.Clear();
        obj.GetComponents(_receivers);
        if (body is not null && !body.destroyed && body.sceneObject != obj && body.sceneObject.activeInHierarchy)
        {
            body.sceneObject.GetComponents(_bodyReceivers);
            _receivers.AddRange(_bodyReceivers);
            _bodyReceivers.Clear();
        }
    }
}
