/*
 * Steps small animator set-ups by hand through fixed frames and checks which states the drivers
 * bring about and when their request parameter returns to zero. OneShots builds a controller,
 * Model puts it on an object, and Run ticks the shared frame driver while noting the states
 * entered. Tap sends clicks to the tap behaviours and the home model. The cut-scene tests use the
 * same clock to pass timeline markers. Times are counted in ticks of 0.05 s, so changing the step
 * or a clip length shifts many of the expected results.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Walkers;

/// <summary>The integer-parameter drivers, the tap behaviours and the home cut-scene's flags against a real animator.</summary>
[Collection(EngineCollection.Name)]
public sealed class AnimationDriverTests
{
    /// <summary>
    /// One tick is 0.05 s, so 20 ticks make a second.
    /// </summary>
    readonly FrameDriver _d = new(0.05f);
    readonly EventSystem _events = new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// Idle, and per (value, state) a one-shot state entered when the parameter equals the value, going back to Idle
    /// by exit time; each one-shot's clip calls OnStateFinish with its state's name at its end.
    /// </summary>
    static AnimatorController OneShots(string parameter, params (int value, string state)[] shots)
    {
        var c = new AnimatorController();
        c.AddParameter(parameter, AnimatorControllerParameterType.Int);
        var layer = c.layers[0];
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        // With no shots given, the controller has just the looping Idle, which is enough where
        // only the parameter matters.
        foreach (var (value, name) in shots)
        {
            var clip = new AnimationClip(name, 0.5f);
            // The event sits at 0.5 s, the very end of the clip, so a state that is left early
            // would not report its finish.
            clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "OnStateFinish", stringParameter = name });
            var s = layer.AddState(name, clip);
            var go = idle.AddTransition(s);
            // Without an exit time the idle is left as soon as the parameter matches, not at the
            // end of its one-second loop.
            go.hasExitTime = false;
            go.duration = 0.1f;
            go.conditions.Add(new AnimatorCondition { mode = AnimatorConditionMode.Equals, parameter = parameter, threshold = value });
            var back = s.AddTransition(idle);
            back.hasExitTime = true;
            // Exit time is a fraction of the clip, so 1 lets the one-shot play through before it
            // blends back.
            back.exitTime = 1f;
            back.duration = 0.1f;
        }
        return c;
    }

    static Animator Model(string name, RuntimeAnimatorController controller)
    {
        var so = new SceneObject(name);
        var a = so.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        so.AddComponent<UIAnimatorEvent>();
        return a;
    }

    /// <summary>Ticks and returns the states entered on layer 0, in order.</summary>
    List<string> Run(Animator a, int frames)
    {
        var entered = new List<string>();
        // Starting from the present state keeps it out of the list, so only changes made during
        // this run are returned.
        string last = a.GetCurrentAnimatorStateInfo(0).name;
        for (int i = 0; i < frames; i++)
        {
            _d.Tick();
            // During a blend the target state counts, so a state is recorded when its transition
            // begins. A state that follows itself is not seen, because only changes of name are
            // noted.
            var now = a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0).name : a.GetCurrentAnimatorStateInfo(0).name;
            if (now != last) entered.Add(now);
            last = now;
        }
        return entered;
    }

    [Fact]
    public void A_request_fires_one_transition_and_the_parameter_goes_back_to_zero()
    {
        var a = Model("char", OneShots("Action", (2, "wave")));
        var logic = a.sceneObject.AddComponent<CharacterAniLogic>();
        logic.Init(a);
        _d.Tick(2);
        logic.PlayAnimation(2);
        var entered = Run(a, 60);
        // without the reset the idle would go straight back into the wave after every wave
        Assert.Equal(["wave", "Idle"], entered);
        Assert.Equal(0, a.GetInteger("Action"));
        // No transition in this controller answers to 20, so the return to zero below does not
        // depend on a state being entered.
        logic.PlayWalk();
        Assert.Equal(20, a.GetInteger("Action"));
        Run(a, 3);
        Assert.Equal(0, a.GetInteger("Action"));
        logic.SetRandomSeed(5);
        for (int i = 0; i < 20; i++)
        {
            logic.PlayRandomIdle();
            // InRange includes both ends: 0 would mean no request, and anything above
            // StandMaxCount is no stand animation.
            Assert.InRange(a.GetInteger("Action"), 1, CharacterAniLogic.StandMaxCount);
        }
    }

    [Fact]
    public void Clip_information_is_read_again_after_the_controller_changes()
    {
        var a = Model("char", OneShots("Action"));
        var logic = a.sceneObject.AddComponent<ModelAniLogic>();
        logic.Init(a);
        _d.Tick(2);
        Assert.Equal("idle", logic.mClips!.Single().clip.name);
        var other = new AnimatorController();
        other.AddParameter("Action", AnimatorControllerParameterType.Int);
        other.layers[0].AddState("Rest", new AnimationClip("rest", 2f, loop: true));
        // Init is not called again, so the driver has to notice the new controller by itself
        // within the next two ticks.
        a.runtimeAnimatorController = other;
        _d.Tick(2);
        Assert.Equal("rest", logic.mClips!.Single().clip.name);
        // Nothing answers to 4 here. The reset to zero shows that the driver still works after the
        // swap.
        logic.PlayAnimation(4);
        _d.Tick(2);
        Assert.Equal(0, a.GetInteger("Action"));
    }

    [Fact]
    public void A_driver_without_an_animator_or_clips_does_nothing()
    {
        var so = new SceneObject("empty");
        var logic = so.AddComponent<ModelAniLogic>();
        // This comes before Init and with no Animator on the object, so the request and the ticks
        // after it must pass without an exception.
        logic.PlayAnimation(3);
        _d.Tick(3);
        var bare = new AnimatorController();
        bare.AddParameter("Action", AnimatorControllerParameterType.Int);
        bare.layers[0].AddState("NoClip");
        var a = Model("bare", bare);
        logic.Init(a);
        logic.PlayAnimation(3);
        _d.Tick(3);
        // no clip information: the request is left standing
        Assert.Equal(3, a.GetInteger("Action"));
    }

    [Fact]
    public void The_box_changes_material_only_for_an_index_it_has()
    {
        var box = Model("box", OneShots("open", (1, "box_open")));
        var r = box.sceneObject.AddComponent<MeshRenderer>();
        var start = new Material("start");
        r.sharedMaterial = start;
        var logic = box.sceneObject.AddComponent<WillTrialBoxAniLogic>();
        logic.boxRenderers.Add(r);
        logic.materialList.AddRange([new Material("m0"), new Material("m1")]);
        // With two materials the valid indexes are 0 and 1. The test tries 2, the first one past
        // the end, then -1, and both must leave the renderer alone.
        logic.ChangeMaterial(2);
        Assert.Same(start, r.sharedMaterial);
        logic.ChangeMaterial(-1);
        Assert.Same(start, r.sharedMaterial);
        logic.ChangeMaterial(1);
        Assert.Same(logic.materialList[1], r.sharedMaterial);
        // it found its own animator: "open" is driven and taken back
        _d.Tick(2);
        logic.PlayAnimation(1);
        Assert.Equal(["box_open", "Idle"], Run(box, 40));
        Assert.Equal(0, box.GetInteger("open"));
    }

    /// <summary>
    /// Hands the click straight to the target's handlers without any pointer hit test, so the
    /// position given has no bearing on what is hit.
    /// </summary>
    void Tap(SceneObject target) =>
        ExecuteEvents.Execute(target, new PointerEventData(_events) { position = new Vector2(1, 1) }, ExecuteEvents.pointerClickHandler);

    [Fact]
    public void Three_taps_after_each_animation_play_turn_anger_turn_and_early_taps_are_ignored()
    {
        var a = Model("model061", OneShots("Action", (2, "home_061_turn_round"), (3, "home_061_anger")));
        var tapTarget = new SceneObject("tap");
        // The object is switched off while the behaviour is added, so that modelObj is already set
        // when activation runs.
        a.sceneObject.SetActive(false);
        var b = a.sceneObject.AddComponent<Model061AniBehavior>();
        b.modelObj = tapTarget;
        a.sceneObject.SetActive(true);
        Assert.True(b.modelCanClick);
        _d.Tick(2);
        var entered = new List<string>();
        for (int tap = 0; tap < 3; tap++)
        {
            Tap(tapTarget);
            Assert.False(b.modelCanClick);
            Tap(tapTarget); // during the animation: nothing
            // 40 frames are 2 s, ample for the 0.5 s clip and both blends. Its OnStateFinish event
            // arrives in that time and allows the next tap.
            entered.AddRange(Run(a, 40));
            Assert.True(b.modelCanClick, $"tap {tap + 1}: the animation's end did not re-arm the taps");
        }
        // The three accepted taps request 2, 3 and 2 in turn. The ignored taps leave no trace in
        // the list.
        Assert.Equal(["home_061_turn_round", "Idle", "home_061_anger", "Idle", "home_061_turn_round", "Idle"], entered);
        // After three accepted taps the counter reads 1, not 3: it follows the place in the turn
        // and anger cycle and is no running total.
        Assert.Equal(1, b.clicks);
    }

    [Fact]
    public void The_walk_model_takes_taps_once_its_walk_has_finished()
    {
        var a = Model("model050", OneShots("Action", (2, "home_050_walk"), (3, "home_050_turn_round")));
        var tapTarget = new SceneObject("tap");
        a.sceneObject.SetActive(false);
        var b = a.sceneObject.AddComponent<Model050AniBehavior>();
        b.modelObj = tapTarget;
        a.sceneObject.SetActive(true);
        _d.Tick(2);
        // Before the walk has been played a tap must have no effect, so five frames pass without a
        // new state.
        Tap(tapTarget);
        Assert.Empty(Run(a, 5));
        // The walk is started by a call, and it is the end of the walk that allows taps. The tap
        // after it then asks for 3, the turn.
        b.PlayWalkToIdle();
        var entered = Run(a, 40);
        Assert.True(b.modelCanClick);
        Tap(tapTarget);
        entered.AddRange(Run(a, 40));
        Assert.Equal(["home_050_walk", "Idle", "home_050_turn_round", "Idle"], entered);
        // Switching the object off withdraws the permission to tap, so a later activation does not
        // begin with it.
        a.sceneObject.SetActive(false);
        Assert.False(b.modelCanClick);
    }

    [Fact]
    public void Random_idles_come_every_delay_while_active()
    {
        var a = Model("char", OneShots("Action", (1, "idle1"), (2, "idle2"), (3, "idle3"), (4, "idle4")));
        a.sceneObject.SetActive(false);
        var r = a.sceneObject.AddComponent<CharacterRanAniBehavior>();
        r.delayRandomTime = 2f;
        a.sceneObject.SetActive(true);
        var entered = Run(a, 200); // 10 s: a random idle at 0, 2, 4, 6, 8
        // The comparison is case-sensitive, so returns to "Idle" are not counted among "idle1" to
        // "idle4".
        Assert.Equal(5, entered.Count(s => s.StartsWith("idle")));
        r.isRandomAnim = false;
        entered = Run(a, 100);
        // One more is allowed, because a random idle may already be due or requested at the moment
        // the flag is cleared.
        Assert.True(entered.Count(s => s.StartsWith("idle")) <= 1);
    }

    [Fact]
    public void The_home_cut_scene_stops_at_its_marker_unless_a_tap_came_in_its_window()
    {
        using var log = new TestLog();
        var so = new SceneObject("home");
        so.SetActive(false);
        var player = so.AddComponent<CutScenePlayer>();
        // The markers name methods of HomeModelControl on the same object. The first two open and
        // close the span from 1 s to 2 s in which a tap counts, and the third is the point where
        // the scene may stop.
        player.timeline = new CutScenePlayer.Timeline
        {
            duration = 4,
            markers =
            [
                new() { time = 1, method = "CheckHomeCGStart" },
                new() { time = 2, method = "CheckHomeCGEnd" },
                new() { time = 3, method = "StopHomeCG" },
            ],
        };
        var model = new SceneObject("model");
        var control = so.AddComponent<HomeModelControl>();
        control.modelObj = model;
        // Activation comes last, after the timeline and modelObj have been set.
        so.SetActive(true);
        int finished = 0;
        control.mOnFinishedHomeCG = () => finished++;
        Assert.True(control.timelineCanStop);
        Assert.False(control.selectedPlatoon!.TimeLineCanGoIt);

        // no tap: the marker at 3 s stops it and tells Lua
        player.Play();
        // 70 ticks are 3.5 s: past the stop marker at 3 s but short of the 4 s duration, so the
        // pause can only come from the marker.
        _d.Tick(70);
        Assert.Equal(1, finished);
        Assert.Equal(CutScenePlayState.Paused, player.state);
        Assert.Equal(1, log.Sink.Count("timelineCanStop---True"));
        Assert.Equal(1, log.Sink.Count("FinishedHomeSceneCG---"));

        // a tap before the window is refused; one inside it keeps the cut-scene going
        player.Play();
        // 10 ticks bring the second run to 0.5 s, before the window opens at 1 s.
        _d.Tick(10);
        Tap(model);
        Assert.Equal(1, log.Sink.Count("-------modelCanClickFalse"));
        // 20 more ticks reach 1.5 s, inside the window.
        _d.Tick(20);
        Tap(model);
        Assert.Equal(1, log.Sink.Count("-------modelCanClickTrue"));
        Assert.True(control.selectedPlatoon.TimeLineCanGoIt);
        // 60 more ticks reach 4.5 s, beyond the stop marker and the end of the timeline. The
        // finished count stays at the 1 left by the first run.
        _d.Tick(60);
        Assert.Equal(1, finished);
        Assert.Equal(1, log.Sink.Count("timelineCanStop---False"));
        Assert.Equal(0, player.time); // it played to its end by itself
    }

    [Fact]
    public void A_cut_scene_whose_timeline_is_missing_warns_once_and_plays_nothing()
    {
        using var log = new TestLog();
        var so = new SceneObject("cg");
        var player = so.AddComponent<CutScenePlayer>();
        player.asset = "Assets/Timelines/Missing.json";
        var control = so.AddComponent<TimeLineControl>();
        control.Play();
        // The second call meets the same missing asset and must not add a second warning.
        control.Play();
        _d.Tick(5);
        Assert.False(control.IsPlaying());
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Catalogues_give_the_first_entry_of_a_name()
    {
        var so = new SceneObject("cat");
        var m = so.AddComponent<AnimManager>();
        var c1 = new AnimatorController { name = "one" };
        var c2 = new AnimatorController { name = "two" };
        // Two entries share the key "a", so the lookup has to return the earlier one. An unknown
        // key gives null, not an exception.
        m.controllerInfo.AddRange([new() { ctrName = "a", ctr = c1 }, new() { ctrName = "a", ctr = c2 }]);
        var clip = new AnimationClip("x", 1);
        m.clipInfos.Add(new() { animName = "x", anClip = clip });
        Assert.Same(c1, m.GetAnimatorControllerByKey("a"));
        Assert.Null(m.GetAnimatorControllerByKey("b"));
        Assert.Same(clip, m.GetAnimClipByKey("x"));
        Assert.Null(m.GetAnimClipByKey("y"));
        var story = so.AddComponent<StoryModelAnimMgr>();
        story.controller = c2;
        Assert.Same(c2, story.GetController());
    }

    [Fact]
    public void Walk_over_to_idle_asks_for_the_walk_then_the_idle_after_its_delay()
    {
        var a = Model("char", OneShots("Action", (20, "walk"), (1, "idle1")));
        a.sceneObject.SetActive(false);
        var r = a.sceneObject.AddComponent<CharacterRanAniBehavior>();
        // Random idles are turned off because they would write to the same parameter and mix with
        // the requested sequence.
        r.isRandomAnim = false;
        a.sceneObject.SetActive(true);
        _d.Tick(2);
        r.PlayWalkOverToIdle(1.5f);
        Assert.Equal(20, a.GetInteger("Action"));
        var entered = Run(a, 25); // 1.25 s: the walk and back
        Assert.Equal(["walk", "Idle"], entered);
        // These frames cover 1.25 s to 2.25 s. The idle is due at 1.5 s, which leaves time for its
        // 0.5 s clip and the start of the way back.
        entered = Run(a, 20);
        Assert.Equal(["idle1", "Idle"], entered);
        r.PlayWaveOverToIdle();
        // Only the request is checked, since this controller has no state for the value 2.
        Assert.Equal(2, a.GetInteger("Action"));
    }

    [Fact]
    public void The_home_cut_scene_flags_reset_on_each_activation()
    {
        var so = new SceneObject("home");
        var control = so.AddComponent<HomeModelControl>();
        control.CheckHomeCGStart();
        control.SetClipLoop();
        // The handler gets no event data and must manage without it. The click counts because
        // CheckHomeCGStart has opened the window.
        control.OnPointerClick(null);
        Assert.False(control.timelineCanStop);
        Assert.True(control.selectedPlatoon!.TimeLineCanGoIt);
        so.SetActive(false);
        // Turning the object off and on again must restore the starting flags, so a tap from one
        // showing does not carry over to the next.
        so.SetActive(true);
        Assert.True(control.timelineCanStop);
        Assert.False(control.modelCanClick);
        Assert.False(control.selectedPlatoon.TimeLineCanGoIt);
        // without a player the stop marker still finishes the cut-scene
        int finished = 0;
        control.mOnFinishedHomeCG = () => finished++;
        control.StopHomeCG();
        Assert.Equal(1, finished);
    }

    public sealed class MarkerCounter : Behaviour
    {
        public int hits;
        /// <summary>
        /// The markers refer to this method by its name as text, so renaming it means changing
        /// those strings too.
        /// </summary>
        public void Hit() => hits++;
    }

    [Fact]
    public void Cut_scene_markers_fire_once_each_also_at_the_start_and_while_time_stands_still()
    {
        var so = new SceneObject("cg");
        var counter = so.AddComponent<MarkerCounter>();
        var player = so.AddComponent<CutScenePlayer>();
        player.timeline = new CutScenePlayer.Timeline { duration = 1, markers = [new() { time = 0, method = "Hit" }, new() { time = 0.5, method = "Hit" }] };
        int stopped = 0;
        player.stopped += () => stopped++;
        // With the time scale at zero the player stays at 0 while the frames go on. The marker at
        // 0 must fire, and only once in five ticks.
        Time.timeScale = 0;
        // The time scale is shared by the whole process, so it is put back even if an assertion
        // fails. Left at zero, it would hold up later tests.
        try
        {
            player.Play();
            _d.Tick(5);
            Assert.Equal(1, counter.hits);
        }
        finally { Time.timeScale = 1; }
        // 30 ticks are 1.5 s and pass the marker at 0.5 s and the end at 1 s. The total of 2 shows
        // that the marker at 0 did not fire again when time resumed.
        _d.Tick(30);
        Assert.Equal(2, counter.hits);
        Assert.Equal(1, stopped);
        Assert.Equal(CutScenePlayState.Paused, player.state);
        // played again from the start: both markers again
        player.Play();
        _d.Tick(30);
        Assert.Equal(4, counter.hits);
    }
}
