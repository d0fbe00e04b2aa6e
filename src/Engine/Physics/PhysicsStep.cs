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

    static bool BoundsMeet(in Bounds a, in Bounds b)
    {
        Vector3 amin = a.min, amax = a.max, bmin = b.min, bmax = b.max;
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y && amin.Z <= bmax.Z && bmin.Z <= amax.Z;
    }

    static void Triggers3D()
    {
        (_before3, _now3) = (_now3, _before3);
        _now3.Clear();
        _order3.Clear();
        var all = Collider.Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.isTrigger || !Live(a)) continue;
            var ra = a.attachedRigidbody;
            var ba = a.bounds;
            for (int j = 0; j < all.Count; j++)
            {
                var b = all[j];
                if (ReferenceEquals(a, b) || !Live(b)) continue;
                // two triggers meet once: from the one with the lower serial
                if (b.isTrigger && b.serial < a.serial) continue;
                var rb = b.attachedRigidbody;
                if (ra is null && rb is null) continue;
                if (ra is not null && ReferenceEquals(ra, rb)) continue;
                if (ra is { detectCollisions: false } || rb is { detectCollisions: false }) continue;
                if (!BoundsMeet(ba, b.bounds) || !Gjk.Intersects(a, b)) continue;
                var pair = a.serial < b.serial ? new Pair3(a, b) : new Pair3(b, a);
                if (_now3.Add(pair)) _order3.Add(pair);
            }
        }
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
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.isTrigger || !Live(a)) continue;
            var ra = a.attachedRigidbody;
            var ba = a.bounds;
            for (int j = 0; j < all.Count; j++)
            {
                var b = all[j];
                if (ReferenceEquals(a, b) || !Live(b)) continue;
                if (b.isTrigger && b.serial < a.serial) continue;
                var rb = b.attachedRigidbody;
                if (ra is null && rb is null) continue;
                if (ra is not null && ReferenceEquals(ra, rb)) continue;
                if (ra is { simulated: false } || rb is { simulated: false }) continue;
                var bb = b.bounds;
                if (ba.min.X > bb.max.X || bb.min.X > ba.max.X || ba.min.Y > bb.max.Y || bb.min.Y > ba.max.Y) continue;
                if (!Gjk.Intersects<IConvex, IConvex>(a, b)) continue;
                var pair = a.serial < b.serial ? new Pair2(a, b) : new Pair2(b, a);
                if (_now2.Add(pair)) _order2.Add(pair);
            }
        }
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
