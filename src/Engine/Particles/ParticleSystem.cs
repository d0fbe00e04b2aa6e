using System.Numerics;

namespace Vantor.Engine;

/// <summary>One live particle; positions are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float remainingLifetime;
    public float startLifetime;
    public float size;
    public Color32 color;
}

/// <summary>
/// Emits and moves particles every frame in the Update phase, on scaled or unscaled time as
/// <see cref="ParticleMainModule.useUnscaledTime"/> says. Particles live in one pooled array that grows
/// by doubling up to <see cref="ParticleMainModule.maxParticles"/> and is compacted in place as they die,
/// so a running system allocates nothing once it has reached its peak count. In local simulation
/// space particles follow the transform (position, rotation and scale); the renderer multiplies
/// their size by the transform's scale.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    // scripts poll IsAlive every frame to tell when an effect is done: walk the subtree without allocating
    [ThreadStatic] static List<ParticleSystem>? _walk;

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    /// <summary>Seed of the system's random numbers; the same seed replays the same effect.</summary>
    public uint randomSeed = 1;

    Particle[] _particles = [];
    int _count;
    bool _playing, _paused;
    float _time, _emitCarry;
    uint _rng;
    // bursts already fired this cycle, by index into the emission's burst list
    int[] _burstsFired = [];

    /// <summary>Live particles, in emission order (oldest first).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;
    /// <summary>True while emitting or while particles emitted earlier still live (and not paused).</summary>
    public bool isPlaying => (_playing || _count > 0) && !_paused;
    public bool isPaused => _paused;
    public bool isEmitting => _playing && !_paused;
    public bool isStopped => !_playing && !_paused && _count == 0;

    protected internal override void OnEnable()
    {
        if (main.playOnAwake) PlaySelf();
    }

    protected internal override void Update()
    {
        if (_paused) return;
        if (!_playing && _count == 0) return;
        Simulate(main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    // ---- control, for this system and (by default) every system below it ---------------------------

    public void Play(bool withChildren = true) => ForEach(withChildren, static p => p.PlaySelf());

    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => { if (p._playing || p._count > 0) p._paused = true; });

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ForEach(withChildren, static p => p.StopSelf(true));
        else ForEach(withChildren, static p => p.StopSelf(false));
    }

    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._count = 0);

    /// <summary>True while this system (or one below it) still emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        if (!withChildren || destroyed) return false;
        var all = Subtree();
        bool alive = false;
        foreach (var p in all) alive |= p._playing || p._count > 0;
        all.Clear();
        return alive;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (destroyed) return;
        var placement = Placement();
        for (int i = 0; i < count && Spawn(placement); i++) { }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> (the frame loop calls this through Update).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || destroyed) return;
        Age(seconds);
        if (_playing) EmitOver(seconds);
    }

    void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (destroyed) return;
        if (!withChildren) { act(this); return; }
        var all = Subtree();
        try { foreach (var p in all) act(p); }
        finally { all.Clear(); }
    }

    List<ParticleSystem> Subtree()
    {
        // a fresh list when one is already in use further up the stack
        var list = _walk is { Count: 0 } free ? free : new List<ParticleSystem>();
        _walk ??= list;
        sceneObject.GetComponentsInChildren(true, list);
        return list;
    }

    void PlaySelf()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _time = 0f;
        _emitCarry = 0f;
        if (_rng == 0) _rng = randomSeed == 0 ? 1u : randomSeed;
        ResetBursts();
    }

    void StopSelf(bool clear)
    {
        _playing = false;
        _paused = false;
        if (clear) _count = 0;
    }

    void ResetBursts()
    {
        int n = emission.bursts.Count;
        if (_burstsFired.Length < n) _burstsFired = new int[n];
        Array.Clear(_burstsFired);
    }

    void Age(float dt)
    {
        var gravity = Vector3.Zero;
        if (main.gravityModifier != 0f)
        {
            gravity = Gravity * main.gravityModifier;
            if (main.simulationSpace == ParticleSystemSimulationSpace.Local)
                gravity = Vector3.Transform(gravity, Quaternion.Inverse(transform.rotation));
        }
        var ps = _particles;
        int live = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            if (live != i) ps[live] = p;
            live++;
        }
        _count = live;
    }

    void EmitOver(float dt)
    {
        float duration = main.duration > 0f ? main.duration : 0.0001f;
        float from = _time, to = _time + dt;
        float first = dt;
        var placement = Placement();
        // a long frame may span several cycles: handle each cycle's part in turn
        while (true)
        {
            float end = MathF.Min(to, duration);
            // the frame's own length when it stays in the cycle: (from + dt) - from loses bits and would starve the rate
            EmitSpan(from, end, to < duration ? first : end - from, placement);
            if (to < duration) { _time = to; return; }
            if (!main.looping) { _time = duration; _playing = false; return; }
            to -= duration;
            first = to;
            from = 0f;
            ResetBursts();
            if (to <= 0f) { _time = 0f; return; }
        }
    }

    void EmitSpan(float from, float to, float seconds, in SpawnPlacement placement)
    {
        if (!emission.enabled) return;
        if (emission.rateOverTime > 0f)
        {
            _emitCarry += emission.rateOverTime * seconds;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(placement);
        }
        var bursts = emission.bursts;
        if (_burstsFired.Length < bursts.Count) Array.Resize(ref _burstsFired, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            float interval = burst.repeatInterval > 0.0001f ? burst.repeatInterval : 0.0001f;
            while (burst.cycleCount <= 0 || _burstsFired[b] < burst.cycleCount)
            {
                float at = burst.time + _burstsFired[b] * interval;
                if (at >= to || at >= main.duration && _burstsFired[b] > 0) break;
                _burstsFired[b]++;
                for (int i = 0; i < burst.count; i++) Spawn(placement);
            }
        }
    }

    readonly struct SpawnPlacement(Matrix4x4 toSpace, Quaternion rotation, bool world)
    {
        public readonly Matrix4x4 toSpace = toSpace;
        public readonly Quaternion rotation = rotation;
        public readonly bool world = world;
    }

    SpawnPlacement Placement()
    {
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        return world ? new SpawnPlacement(transform.localToWorldMatrix, transform.rotation, true) : new SpawnPlacement(Matrix4x4.Identity, Quaternion.Identity, false);
    }

    bool Spawn(in SpawnPlacement placement)
    {
        int max = main.maxParticles;
        if (_count >= max) return false;
        if (_count == _particles.Length)
        {
            int grown = Math.Min(max, Math.Max(16, _particles.Length * 2));
            Array.Resize(ref _particles, grown);
        }
        Vector3 pos, dir;
        ShapePoint(out pos, out dir);
        if (placement.world)
        {
            pos = Vector3.Transform(pos, placement.toSpace);
            dir = Vector3.Transform(dir, placement.rotation);
        }
        ref var p = ref _particles[_count++];
        p.position = pos;
        p.velocity = dir * main.startSpeed;
        p.startLifetime = p.remainingLifetime = main.startLifetime;
        p.size = main.startSize;
        p.color = main.startColor;
        return true;
    }

    void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        if (!s.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
                dir = RandomUnit();
                pos = s.position + dir * (s.radius * MathF.Cbrt(Next01()));
                return;
            case ParticleSystemShapeType.Cone:
            {
                float a = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                pos = s.position + disc * s.radius;
                float spread = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * MathF.PI / 180f);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return;
            }
            default:
                pos = s.position;
                dir = RandomUnit();
                return;
        }
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    // xorshift32: deterministic per system and free of allocation
    float Next01()
    {
        uint x = _rng == 0 ? (_rng = randomSeed == 0 ? 1u : randomSeed) : _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
