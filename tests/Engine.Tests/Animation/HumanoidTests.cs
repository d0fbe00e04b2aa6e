/*
 * Plays the demo's humanoid model through idle, walk and attack, and checks the animator state,
 * the bone poses and the marker calls along the way. The constructor copies the real model and
 * controller files into a temporary content folder and points the static asset resolver at it, and
 * Dispose puts the previous resolver back. Time moves only through the frame driver, so each
 * assertion depends on the ticks spent before it.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.Tests.Assets;

namespace Vantor.Engine.Tests.Animation;

/// <summary>The demo's figure with its controller, loaded through the asset system as the game loads them.</summary>
public sealed class HumanoidTests : IDisposable
{
    /// <summary>
    /// Each tick is 0.05 s of game time, so Tick(4) is 0.2 s and Tick(20) is one second; changing
    /// the step shifts every pose checked below.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.05f);
    readonly ContentFixture _c = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the resolver as it was
    /// before the fixture's one replaces it.
    /// </summary>
    readonly IAssetResolver? _resolverWas = ContentLoader.assetResolver;

    public HumanoidTests()
    {
        var content = Path.Combine(Models.GltfModelTests.RepositoryRoot(), "content");
        foreach (var rel in new[] { "Assets/Models/Humanoid.glb", "Assets/Animations/Humanoid.controller" })
            _c.Write(rel, File.ReadAllBytes(Path.Combine(content, rel)));
        ContentLoader.assetResolver = _c.Assets;
    }

    public void Dispose()
    {
        ContentLoader.assetResolver = _resolverWas;
        _c.Dispose();
    }

    [Fact]
    public void The_figure_walks_by_speed_attacks_by_trigger_and_its_markers_arrive_in_order()
    {
        using var log = new TestLog();
        var model = _c.Assets.LoadAsset("Assets/Models/Humanoid.glb", typeof(SceneObject)).AssetObject as SceneObject;
        var controller = _c.Assets.LoadAsset("Assets/Animations/Humanoid.controller", typeof(AnimatorController)).AssetObject as AnimatorController;
        Assert.NotNull(model);
        Assert.NotNull(controller);
        var hero = EngineObject.Instantiate(model);
        SceneManager.MoveObjectToScene(hero, SceneManager.GetActiveScene());
        var probe = hero.AddComponent<MarkerProbe>();
        var animator = hero.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var armR = hero.transform.Find("Hips/Spine/ArmR")!;
        var legL = hero.transform.Find("Hips/LegL")!;
        _driver.Tick(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        var restLeg = legL.localRotation;

        animator.SetFloat("Speed", 1.5f);
        _driver.Tick(6);                        // into Walk, about a quarter stride on
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // The absolute dot of two unit quaternions is the cosine of half the angle between them,
        // and q and -q are the same rotation. Below 0.99 means the leg has turned more than about
        // 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(restLeg, legL.localRotation)) < 0.99f, "the leg swings");

        animator.SetTrigger("Attack");
        // Taken before the next tick, so this is the arm as the walk left it; a dot below 0.9 then
        // means a turn of more than about 52 degrees.
        var restArm = armR.localRotation;
        _driver.Tick(8);                        // 0.35 s into the attack: the arm is raised
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.True(MathF.Abs(Quaternion.Dot(restArm, armR.localRotation)) < 0.9f, "the arm is raised");
        _driver.Tick(20);                       // the blow and the end of the clip, then back to a loop
        // Only the first two calls are held to an exact order; the end marker may come anywhere in
        // the list.
        Assert.Equal(["Attack:slash", "Hit:1"], probe.calls.Take(2));
        Assert.Contains("End", probe.calls);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Info);
    }
}
