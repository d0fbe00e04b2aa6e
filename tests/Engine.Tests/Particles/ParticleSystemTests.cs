/*
 * Checks emission, lifetime, playback state, motion, shapes and drawing of ParticleSystem by
 * advancing a frame driver in fixed steps. Make builds a system that starts by itself, so most
 * tests set it up, tick, and compare particle counts with hand-worked times. Emit, Clear and Stop
 * take effect at once, whereas rates, bursts and ageing need ticks. Drawing tests add a
 * ParticleSystemRenderer to the same object and read the resulting draw list.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Ten ticks make one second; the expected counts below rest on this step.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.1f);

    /// <summary>
    /// The time scale is static and would carry over into later tests; xUnit calls this after each
    /// test, even a failed one.
    /// </summary>
    public void Dispose() => Time.timeScale = 1f;

    /// <summary>
    /// The long default lifetime and looping keep particles from dying and emission from ending, so
    /// a count equals what was emitted unless a test asks otherwise.
    /// </summary>
    static ParticleSystem Make(float rate = 10f, float lifetime = 100f, int max = 1000, bool looping = true, float duration = 5f)
    {
        var o = new SceneObject("Fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.main.startLifetime = lifetime;
        ps.main.maxParticles = max;
        ps.main.looping = looping;
        ps.main.duration = duration;
        ps.emission.rateOverTime = rate;
        return ps;
    }

    [Theory]
    [InlineData(10f, 10, 10)]   // one second at 10/s
    [InlineData(25f, 4, 10)]    // fractions carry over between frames: 2.5 per frame
    [InlineData(3f, 20, 6)]
    public void RateOverTimeEmitsThatManyPerSecond(float rate, int frames, int expected)
    {
        var ps = Make(rate);
        // At 3 per second a frame earns 0.3 of a particle; dropping the fraction each frame would
        // leave 0 after 20 frames instead of 6.
        _driver.Tick(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void BurstsFireAtTheirTimeAndRepeatEachCycle()
    {
        var ps = Make(rate: 0f, duration: 1f);
        ps.emission.bursts.Add(new ParticleBurst(0.25f, 7));
        // Three cycles of two add 6 particles, taking the count from 7 to 13.
        ps.emission.bursts.Add(new ParticleBurst(0.5f, 2, cycleCount: 3, repeatInterval: 0.1f));
        _driver.Tick(2);  // t = 0.2
        Assert.Equal(0, ps.particleCount);
        _driver.Tick(1);  // 0.3: first burst
        Assert.Equal(7, ps.particleCount);
        _driver.Tick(5);  // 0.8: 0.5, 0.6, 0.7 repeats
        Assert.Equal(13, ps.particleCount);
        // The second cycle starts at 1.0, so the 0.25 burst falls at 1.25 and gives 13 + 7 = 20;
        // the other burst is not due until 1.5.
        _driver.Tick(5);  // 1.3: the loop wrapped and the first burst fired again
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        // 0.45 lies between the fourth and fifth tick, so rounding in the summed time can't shift
        // the death to another frame.
        var ps = Make(rate: 0f, lifetime: 0.45f);
        ps.Emit(5);
        _driver.Tick(4);
        Assert.Equal(5, ps.particleCount);
        _driver.Tick(1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void MaxParticlesCapsEmissionAndDeathMakesRoom()
    {
        // Ten particles are due per frame, so three frames ask for 30 and meet the cap of 25.
        var ps = Make(rate: 100f, lifetime: 0.55f, max: 25);
        _driver.Tick(3);
        Assert.Equal(25, ps.particleCount);
        ps.Emit(10);
        Assert.Equal(25, ps.particleCount);
        // 1.0 second outlasts the 0.55 lifetime, so the first 25 have all been replaced by now.
        _driver.Tick(10);
        Assert.Equal(25, ps.particleCount); // old ones die, new ones take their places, never more
        Assert.All(ps.particles.ToArray(), p => Assert.True(p.remainingLifetime > 0f));
    }

    [Fact]
    public void UnderTimeScaleZeroOnlyUnscaledSystemsRun()
    {
        var scaled = Make(rate: 10f, lifetime: 0.25f);
        var unscaled = Make(rate: 10f, lifetime: 0.25f);
        unscaled.main.useUnscaledTime = true;
        // Emitting before time stops gives both systems the same three particles to start from.
        scaled.Emit(3);
        unscaled.Emit(3);
        Time.timeScale = 0f;
        _driver.Tick(10);

        Assert.Equal(3, scaled.particleCount);
        // Exact equality holds because no step has taken anything off the lifetime.
        Assert.All(scaled.particles.ToArray(), p => Assert.Equal(0.25f, p.remainingLifetime));
        // a second went by: the first three died, ten more came and the last three of them live
        Assert.Equal(3, unscaled.particleCount);
        // One particle comes per tick, so the survivors have about 0.25, 0.15 and 0.05 seconds
        // left.
        Assert.All(unscaled.particles.ToArray(), p => Assert.InRange(p.remainingLifetime, 0.01f, 0.2501f));
        Assert.True(unscaled.time > 0.9f && scaled.time == 0f);
    }

    [Fact]
    public void StopEndsEmissionButLetsParticlesLiveOut()
    {
        var ps = Make(rate: 10f, lifetime: 0.5f);
        _driver.Tick(5);
        Assert.True(ps.isPlaying && ps.isEmitting && ps.IsAlive());
        ps.Stop();
        Assert.False(ps.isEmitting);
        // Stopping has two stages: isEmitting drops at once, but isStopped turns true only when
        // the last particle is gone.
        Assert.True(ps.IsAlive() && !ps.isStopped, "particles already out keep living");
        // The youngest particle was born on the last tick before Stop, so six ticks outlast its
        // 0.5 seconds.
        _driver.Tick(6);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped && !ps.isPlaying && !ps.IsAlive());

        ps.Play();
        _driver.Tick(2);
        Assert.Equal(2, ps.particleCount);
        // Clearing skips the living-out stage, so the system counts as stopped without another
        // tick.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped && !ps.IsAlive());
    }

    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        var ps = Make(rate: 10f);
        _driver.Tick(3);
        ps.Pause();
        var before = ps.particles[0].remainingLifetime;
        _driver.Tick(5);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(before, ps.particles[0].remainingLifetime);
        Assert.True(ps.isPaused && !ps.isPlaying && ps.IsAlive());
        ps.Play();
        _driver.Tick(2);
        // Three from before the pause plus two after it; the five paused ticks earn no emission to
        // catch up on.
        Assert.Equal(5, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void NonLoopingSystemStopsAfterItsDurationAndIsAliveLooksAtChildren()
    {
        // After eight ticks the parent is past its 0.5 second duration and has no particles, while
        // the child's last 100 seconds, so only the child can keep IsAlive true.
        var parent = Make(rate: 0f, lifetime: 0.25f, looping: false, duration: 0.5f);
        var child = new SceneObject("Child");
        child.transform.SetParent(parent.transform);
        var inner = child.AddComponent<ParticleSystem>();
        inner.main.startLifetime = 100f;
        inner.main.looping = false;
        inner.main.duration = 0.3f;
        inner.emission.rateOverTime = 10f;
        _driver.Tick(8);
        Assert.False(parent.isEmitting);
        Assert.Equal(0, parent.particleCount);
        Assert.True(parent.IsAlive(), "the child's particles still live");
        Assert.False(parent.IsAlive(withChildren: false));
        // The stop must reach the child too, or its particles would still make the parent count as
        // alive.
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void PlayOnAwakeOffWaitsForPlay()
    {
        var o = new SceneObject("Fx");
        // The object is inactive while the component is added, so playOnAwake can be cleared
        // before activation would start the system.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.emission.rateOverTime = 10f;
        o.SetActive(true);
        _driver.Tick(5);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        _driver.Tick(5);
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void GravityAndSpeedMoveParticlesAndLocalSpaceFollowsTheTransform()
    {
        var ps = Make(rate: 0f);
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        // With no angle and no radius the cone leaves nothing to chance: the particle starts at
        // the origin and heads along +z.
        ps.shape.angle = 0f;
        ps.shape.radius = 0f;
        ps.main.startSpeed = 2f;
        ps.main.gravityModifier = 1f;
        ps.Emit(1);
        _driver.Tick(10);
        var p = ps.particles[0];
        Assert.Equal(2f, p.position.Z, 3);               // along +z at the start speed
        Assert.Equal(-9.81f, p.velocity.Y, 3);           // one second of gravity
        // The exact fall is 4.9, but stepping in tenths gives about 4.4 or 5.4 depending on
        // whether position or velocity is updated first; the bound admits either.
        Assert.True(p.position.Y < -4f);

        // The object moves after the simulation and no tick follows, so the transform has to be
        // applied while drawing.
        ps.transform.position = new Vector3(10, 0, 0);
        ps.transform.localScale = new Vector3(2, 2, 2);
        var r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        var list = new DrawList();
        r.Draw(list);
        var v = list.Vertices;
        Assert.Equal(4, v.Length);
        // local space: the particle moved with the object and its size doubled with the scale
        Assert.Equal(10f, (v[0].position.X + v[1].position.X) / 2f, 3);
        Assert.Equal(2f, v[1].position.X - v[0].position.X, 3);
    }

    [Fact]
    public void ShapesPlaceParticlesWithinTheirVolume()
    {
        var ps = Make(rate: 0f);
        ps.main.startSpeed = 1f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 3f;
        // Directions and places vary, so many particles are checked against bounds; with no tick
        // in between, these are still the spawn values.
        ps.Emit(200);
        foreach (var p in ps.particles)
        {
            Assert.True(p.position.Length() <= 3.0001f);
            Assert.Equal(1f, p.velocity.Length(), 3);
        }
        ps.Clear();
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 1f;
        ps.shape.angle = 30f;
        ps.Emit(200);
        foreach (var p in ps.particles)
        {
            // The cone emits from a flat disc at z = 0, not from inside its volume.
            Assert.True(p.position.Z == 0f && new Vector2(p.position.X, p.position.Y).Length() <= 1.0001f);
            // The start speed is still 1, so velocity.Z is the cosine of the angle to +z. Clamping
            // keeps a value rounded just above 1 from turning Acos into NaN.
            float off = MathF.Acos(Math.Clamp(p.velocity.Z, -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(off, 0f, 30.01f);
        }
    }

    [Fact]
    public void RendererDrawsOneTintedQuadPerParticleInTheRenderPhase()
    {
        var ps = Make(rate: 0f);
        ps.main.startColor = new Color(1f, 0.5f, 0f, 1f);
        ps.main.startSize = 4f;
        ps.main.startSpeed = 0f;
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        var r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        var tex = new Texture2D(2, 2);
        r.texture = tex;
        r.sortingOrder = 7;
        r.color = new Color(1f, 1f, 1f, 0.5f);
        ps.Emit(3);
        var backend = new RecordingRenderBackend();
        var renderer = new FrameRenderer(backend);
        renderer.Render();
        var list = renderer.drawList;
        Assert.Equal(12, list.Vertices.Length);
        // Three quads with the same state have to merge into one batch, which carries the
        // renderer's texture and sorting order.
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Same(tex, batch.state.texture);
        Assert.Equal(7, batch.state.sortKey);
        // Particle and renderer colours multiply: green 0.5 × 1 and alpha 1 × 0.5 both give 127.5,
        // stored as 128.
        Assert.Equal(new Color32(255, 128, 0, 128), list.Vertices[0].color);
        Assert.Equal(4f, list.Vertices[2].position.Y - list.Vertices[0].position.Y, 3);

        var mat = new Material("Particles/Additive") { name = "Fx" };
        r.sharedMaterial = mat;
        // Reading material makes a copy named after the shared one, and later reads return that
        // same copy, so changes to it leave the shared material alone.
        Assert.NotSame(mat, r.material);
        Assert.Equal("Fx (Instance)", r.material!.name);
        Assert.Same(r.material, r.material);
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        // The rate alone keeps about 200 × 0.5 = 100 particles alive, with bursts on top, so
        // births and deaths go on throughout the measurement.
        var ps = Make(rate: 200f, lifetime: 0.5f, max: 500);
        ps.emission.bursts.Add(new ParticleBurst(0f, 20, cycleCount: 0, repeatInterval: 0.2f));
        ps.main.gravityModifier = 0.5f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        var renderer = new FrameRenderer(new RecordingRenderBackend());
        // Attached to the loop, the renderer draws on each tick, so drawing is measured along with
        // simulation.
        renderer.Attach(_driver.Loop);
        try
        {
            // Six seconds also pass the 5 second duration, so the first loop wrap is over before
            // counting starts.
            _driver.Tick(60); // the pool and the draw list reach their peak sizes
            bool alive = ps.IsAlive();
            // The counter covers this thread alone, so allocations on other threads don't disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                _driver.Tick();
                // Results are folded into one flag so that no assertion runs inside the measured
                // stretch.
                alive &= ps.IsAlive(); // scripts poll this each frame
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(alive);
            Assert.True(ps.particleCount > 50);
        }
        finally { renderer.Detach(_driver.Loop); }
    }
}
