/*
 * Plays a small cutscene timeline through a PlayableDirector and checks what it does to scene
 * objects, signals and events. Stage builds the hierarchy, Asset parses a JSON timeline whose
 * track targets name children of that root, and SignalProbe records the signals that reach an
 * object. The first test lets FrameDriver ticks move the director. The second steers it mostly
 * with Play, Pause, Resume and Advance, and the third covers a director with nothing to play or
 * nobody to animate.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Timeline;

/// <summary>
/// Signals find Cue by its method name and pass their argument as the string. The frame number is
/// appended to each entry, so the tests compare only the start of it.
/// </summary>
public sealed class SignalProbe : Behaviour
{
    public readonly List<string> calls = [];
    public void Cue(string s) => calls.Add($"{s}@{Time.frameCount}");
}

public sealed class TimelineTests
{
    /// <summary>
    /// Each tick is a tenth of a second, so Tick(5) moves a playing director by 0.5.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.1f);

    /// <summary>
    /// The light starts inactive, so seeing it active proves that the activation track switched it
    /// on.
    /// </summary>
    static (SceneObject Root, SceneObject Actor, SceneObject Light) Stage()
    {
        var root = new SceneObject("Cutscene");
        var actor = new SceneObject("Actor");
        actor.transform.SetParent(root.transform, false);
        var light = new SceneObject("Light");
        light.transform.SetParent(root.transform, false);
        light.SetActive(false);
        return (root, actor, light);
    }

    /// <summary>
    /// The actor clip runs from 0.5 to 1.5 and the light clip from 0.2 to 0.7. The first signal has
    /// no target and lands on the director's own object; the second names Actor.
    /// </summary>
    static TimelineAsset Asset() => TimelineAssetLoader.Parse("""
        { "tracks": [
            { "type": "animation", "target": "Actor", "clips": [ { "start": 0.5, "duration": 1, "clip": "move" } ] },
            { "type": "activation", "target": "Light", "clips": [ { "start": 0.2, "duration": 0.5 } ] } ],
          "signals": [ { "time": 0, "method": "Cue", "argument": "begin" }, { "time": 1.25, "method": "Cue", "argument": "mid", "target": "Actor" } ] }
        """u8, "cut.timeline", _ =>
    {
        // X goes from 0 to 10 in one second, so clip time times ten is the expected position.
        var c = new AnimationClip("move", 1);
        c.curves.Add(new TransformCurve { position = [new(0, Vector3.Zero), new(1, new Vector3(10, 0, 0))] });
        return c;
    });

    [Fact]
    public void Tracks_pose_and_switch_their_targets_and_signals_fire_at_their_times()
    {
        var (root, actor, light) = Stage();
        var rootProbe = root.AddComponent<SignalProbe>();
        var actorProbe = actor.AddComponent<SignalProbe>();
        var d = root.AddComponent<PlayableDirector>();
        d.playableAsset = Asset();
        var events = new List<string>();
        d.played += _ => events.Add("played");
        d.stopped += _ => events.Add("stopped");
        // The latest clip end sets the length: 0.5 + 1 = 1.5.
        Assert.Equal(1.5, d.duration, 6);
        _driver.Tick();                                   // Start plays; the first step moves to 0.1
        Assert.Equal(PlayState.Playing, d.state);
        Assert.Single(rootProbe.calls);
        Assert.StartsWith("begin", rootProbe.calls[0]);
        _driver.Tick(2);                                  // 0.3: the light is on
        Assert.True(light.activeSelf);
        _driver.Tick(5);                                  // 0.8: the light is off, the actor 30% along
        Assert.False(light.activeSelf);
        // At 0.8 the clip is 0.3 s in, which gives X = 3.
        Assert.Equal(3f, actor.transform.localPosition.X, 3);
        _driver.Tick(5);                                  // 1.3 passes the mid signal
        Assert.Single(actorProbe.calls);
        Assert.StartsWith("mid", actorProbe.calls[0]);
        _driver.Tick(3);                                  // past the end: stopped (no wrap)
        // 1.6 lies beyond 1.5. A stopped director also reads as Paused, so the event list is what
        // tells a stop from a pause.
        Assert.Equal(PlayState.Paused, d.state);
        Assert.Equal(["played", "stopped"], events);
        Assert.Single(actorProbe.calls);
    }

    [Fact]
    public void Pause_holds_the_time_loop_wraps_and_hold_keeps_the_last_frame()
    {
        var (root, actor, _) = Stage();
        var d = root.AddComponent<PlayableDirector>();
        // Without this the director could start by itself, and the explicit Play below would not
        // be what is tested.
        d.playOnAwake = false;
        d.playableAsset = Asset();
        d.extrapolationMode = DirectorWrapMode.Loop;
        d.Play();
        d.Advance(0.7);
        d.Pause();
        _driver.Tick(5);
        Assert.Equal(0.7, d.time, 6);
        d.Resume();
        d.Advance(1.0);                                   // 1.7 wraps to 0.2
        Assert.Equal(0.2, d.time, 6);
        Assert.Equal(PlayState.Playing, d.state);
        d.extrapolationMode = DirectorWrapMode.Hold;
        // 0.2 + 5 is clamped to the end, 1.5. Hold keeps the state at Playing, unlike the run
        // without wrap above, which ends Paused.
        d.Advance(5);
        Assert.Equal(1.5, d.time, 6);
        Assert.Equal(10f, actor.transform.localPosition.X, 3);
        Assert.Equal(PlayState.Playing, d.state);
    }

    [Fact]
    public void A_director_without_a_timeline_or_with_a_missing_target_warns_once()
    {
        using var log = new TestLog();
        var root = new SceneObject("Empty");
        var d = root.AddComponent<PlayableDirector>();
        d.Play();
        d.Play();
        Assert.Equal(1, log.Sink.Count("no timeline"));
        d.playableAsset = Asset();                        // its targets are not below this object
        d.Play();
        d.Advance(1);
        Assert.Equal(1, log.Sink.Count("'Actor'"));
        // An unsupported track type makes the whole parse throw instead of dropping that track.
        Assert.Throws<InvalidDataException>(() => TimelineAssetLoader.Parse("""{ "tracks": [ { "type": "audio", "clips": [] } ] }"""u8, "bad.timeline", _ => null));
    }
}
