/*
 * Checks the small helper components that fights hang on effects and units: dissolves, particle
 * control, quality switching, time scaling and timeline callbacks. Each test builds bare scene
 * objects, adds the component under test and reads the result from the material, particle system
 * or animator it controls. Timed effects are advanced with the fixture's driver at 60 ticks per
 * second, so half a second is 30 ticks.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Fight;

[Collection(EngineCollection.Name)]
public sealed class EffectsTests : IDisposable
{
    readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the renderer's own material, not the shared one it was assigned, because the
    /// dissolve has to write to that instance for the test to see it.
    /// </summary>
    static (SceneObject go, Material m) Lit(string name)
    {
        var go = new SceneObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Vantor/Character");
        return (go, r.material!);
    }

    [Fact]
    public void Dissolves_run_their_clock_on_the_objects_own_materials_and_report_the_end()
    {
        foreach (var height in new[] { false, true })
        {
            var (go, m) = Lit("body");
            DissolveFunc d = height ? go.AddComponent<DissolveHeightFunc>() : go.AddComponent<DissolveFunc>();
            string factor = height ? "_DissolveHeight" : "_DissolveFactor", keyword = height ? "_EnableHeightDissolve" : "_EnableDissolve";
            int done = 0;
            // 15 ticks are half of the 0.5 s, so the factor is near 0.5. After 35 it must stop at
            // exactly 1, and the callback must have fired once although five more ticks passed.
            d.duration = 0.5f;
            d.onFinish = () => done++;
            d.Play();
            Assert.True(m.IsKeywordEnabled(keyword));
            _f.Driver.Tick(15);
            Assert.InRange(m.GetFloat(factor), 0.45f, 0.55f);
            _f.Driver.Tick(20);
            Assert.Equal(1f, m.GetFloat(factor));
            Assert.Equal(1, done);
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Particle_helpers_and_removal()
    {
        var fx = new SceneObject("fx");
        var child = new SceneObject("spark");
        child.transform.SetParent(fx.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        // Switched off so that only the helper on the parent can be what starts the child's
        // particles.
        ps.main.playOnAwake = false;
        fx.AddComponent<PlayParticleHelper>();
        Assert.True(ParticleUtil.IsPlaying(fx));
        ParticleUtil.SetStartColorAlpha(fx, 0.25f);
        Assert.Equal(0.25f, ps.main.startColor.a);
        var remove = fx.AddComponent<ParticleAutoRemove>();
        // The lifetime is 30 ticks: at 20 the object must still exist, at 35 it must be gone.
        remove.lifeTime = 0.5f;
        _f.Driver.Tick(20);
        Assert.False(fx.destroyed);
        _f.Driver.Tick(15);
        Assert.True(fx.destroyed);
        ParticleUtil.Play(null); // nothing to play: no harm
    }

    [Fact]
    public void Quality_speed_and_timeline_callbacks()
    {
        var q = new SceneObject("fxRoot").AddComponent<QualityFunc>();
        var glow = new SceneObject("glow");
        q.highOnly.Add(glow);
        QualityFunc.SetQuality(1);
        Assert.False(glow.activeSelf);
        // Levels above the range are clamped, so 7 becomes 2, and the high-only object comes back.
        QualityFunc.SetQuality(7);
        Assert.Equal(2, QualityFunc.GetQuality());
        Assert.True(glow.activeSelf);

        var unit = new SceneObject("unit");
        var a = unit.AddComponent<Animator>();
        var sl = unit.AddComponent<SLTimeFunc>();
        sl.SetTimeScale(0.5f);
        Assert.Equal(0.5f, a.speed);
        // A negative scale is ignored, leaving the animator at the earlier 0.5.
        sl.SetTimeScale(-1);
        Assert.Equal(0.5f, a.speed);

        var tl = new SceneObject("timeline").AddComponent<TimelineCallback>();
        var got = new List<string>();
        tl.SetCallback(got.Add);
        // The message is delivered by method name, so renaming Callback on the component would
        // break this path without a compile error.
        tl.sceneObject.SendMessage("Callback", "ShowSubtitle");
        Assert.Equal(["ShowSubtitle"], got);
    }
}
