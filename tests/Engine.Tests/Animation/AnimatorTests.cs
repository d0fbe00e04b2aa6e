/*
 * Checks animation through what a game can observe: bone positions, state info, marker calls,
 * state callbacks and logged warnings. Rig builds a root with one child, Move makes clips for that
 * child, Controller wires three states, and Animate attaches a controller and runs the first
 * frame. A test then sets parameters, steps the driver and reads the result. The controller's
 * clips hold the arm at a different x per state, so x shows which state plays and how far a fade
 * has come. Frames last 0.1 s unless a test passes its own length, so expected values follow from
 * counting ticks.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Animation;

/// <summary>Records the markers that reach an animated object.</summary>
public sealed class MarkerProbe : Behaviour
{
    /// <summary>
    /// Calls are kept in arrival order, so a test can compare both the order and the number of
    /// markers.
    /// </summary>
    public readonly List<string> calls = [];
    public void Attack(string s) => calls.Add("Attack:" + s);
    public void Hit(int n) => calls.Add("Hit:" + n);
    /// <summary>
    /// The invariant culture keeps the text "Step:0.5" on machines whose decimal sign is a comma.
    /// </summary>
    public void Step(float f) => calls.Add("Step:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void End() => calls.Add("End");
    /// <summary>
    /// Both overloads record the same text, so the list does not tell which one ran.
    /// </summary>
    public void End(string what) => calls.Add("End");
}

/// <summary>Records its state callbacks.</summary>
public sealed class StateProbe : StateMachineBehaviour
{
    /// <summary>
    /// Static because a state is given the type of this behaviour, not an instance, so a test has
    /// no object to ask. The list outlives a test and must be cleared before use.
    /// </summary>
    public static readonly List<string> Calls = [];
    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add("enter " + info.name);
    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add("exit " + info.name);
}

public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own driver and a reset
    /// engine clock.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.1f);

    /// <summary>A root with an "Arm" child; clips move the arm.</summary>
    static (SceneObject Root, Transform Arm) Rig()
    {
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm");
        // The child's name must match the path "Arm" in the clips, which is looked up from the
        // root.
        arm.transform.SetParent(root.transform, false);
        return (root, arm.transform);
    }

    /// <summary>A clip moving "Arm" along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> s.</summary>
    static AnimationClip Move(string name, float from, float to, float length = 1f, bool loop = false, KeyInterpolation mode = KeyInterpolation.Linear)
    {
        // Equal from and to values give a constant pose, which makes a state recognisable by the
        // arm's x alone. The last key sits at the clip's length, so the motion fills the whole
        // clip.
        var clip = new AnimationClip(name, length, loop);
        clip.curves.Add(new TransformCurve
        {
            path = "Arm",
            interpolation = mode,
            position = [new(0, new Vector3(from, 0, 0)), new(length, new Vector3(to, 0, 0))],
        });
        return clip;
    }

    /// <summary>
    /// Without looping, times outside the clip hold the nearest end: 1.5 s gives 10 and -1 s gives
    /// 0. With looping, whole lengths drop out: 3.75 s becomes 0.75 s and gives 7.5. Step holds the
    /// earlier key until the next key's own time, so 0.99 s still gives 0 and 1 s gives 10.
    /// </summary>
    public static TheoryData<KeyInterpolation, bool, float, float> Samples => new()
    {
        // interpolation, loop, time, expected x (keys 0→10 over 1 s)
        { KeyInterpolation.Linear, false, 0.25f, 2.5f },
        { KeyInterpolation.Linear, false, 1.5f, 10f },
        { KeyInterpolation.Linear, false, -1f, 0f },
        { KeyInterpolation.Step, false, 0.99f, 0f },
        { KeyInterpolation.Step, false, 1f, 10f },
        { KeyInterpolation.Linear, true, 1.25f, 2.5f },
        { KeyInterpolation.Linear, true, 3.75f, 7.5f },
    };

    [Theory, MemberData(nameof(Samples))]
    public void A_sampled_pose_is_the_keys_value_at_the_wrapped_time(KeyInterpolation mode, bool loop, float t, float x)
    {
        var (root, arm) = Rig();
        Move("m", 0, 10, 1, loop, mode).SampleAnimation(root, t);
        Assert.Equal(x, arm.localPosition.X, 4);
    }

    [Fact]
    public void Rotations_are_interpolated_on_the_sphere_and_missing_bones_are_skipped_with_one_warning()
    {
        using var log = new TestLog();
        var (root, arm) = Rig();
        var clip = new AnimationClip("turn", 1);
        clip.curves.Add(new TransformCurve { path = "Arm", rotation = [new(0, Quaternion.Identity), new(1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))] });
        // The rig has no "Leg", so this curve has nothing to move; the arm's curve must still be
        // applied.
        clip.curves.Add(new TransformCurve { path = "Leg", position = [new(0, Vector3.One)] });
        var binding = new ClipBinding(clip, root.transform);
        binding.Apply(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // Half of the 90° turn is 45°. The absolute dot product is compared because q and -q
        // describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.localRotation)) > 0.99999f);
        // A second Apply on the same binding shows that the warning is not repeated per frame.
        binding.Apply(0.7f);
        Assert.Equal(1, log.Sink.Count("animates 'Leg'"));
    }

    /// <summary>
    /// Idle is added first and no default is named; the tests rely on it being the state that
    /// starts. Idle holds x at 0, Walk at 10 and Attack at 20. Idle fades to Walk over 0.4 s once
    /// Speed exceeds 0.1, while the Attack trigger cuts to Attack from any state.
    /// </summary>
    static AnimatorController Controller(out AnimatorState idle, out AnimatorState walk, out AnimatorState attack)
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Action", AnimatorControllerParameterType.Int);
        var layer = c.layers[0];
        idle = layer.AddState("Idle", Move("idle", 0, 0, 1, loop: true));
        walk = layer.AddState("Walk", Move("walk", 10, 10, 1, loop: true));
        attack = layer.AddState("Attack", Move("attack", 20, 20, 0.5f));
        var toWalk = idle.AddTransition(walk);
        toWalk.conditions.Add(new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 0.1f });
        toWalk.duration = 0.4f;
        var any = new AnimatorStateTransition { destinationState = attack, duration = 0 };
        any.conditions.Add(new AnimatorCondition { parameter = "Attack", mode = AnimatorConditionMode.If });
        layer.anyStateTransitions.Add(any);
        var back = attack.AddTransition(idle);
        back.hasExitTime = true;
        // Exit time is a fraction of the clip, so 1 means the end of the 0.5 s attack. With a
        // duration of 0 the return to Idle is a cut, not a fade.
        back.exitTime = 1f;
        back.duration = 0;
        return c;
    }

    /// <summary>
    /// Runs one frame before returning, so the start state is already entered and 0.1 s of it has
    /// played. Tests that count time must include that frame.
    /// </summary>
    Animator Animate(SceneObject root, RuntimeAnimatorController c)
    {
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        _driver.Tick();
        return a;
    }

    [Fact]
    public void A_condition_starts_a_cross_fade_whose_weights_follow_its_duration()
    {
        var (root, arm) = Rig();
        var a = Animate(root, Controller(out _, out _, out _));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(a.IsInTransition(0));
        a.SetFloat("Speed", 1);
        _driver.Tick();                       // the transition starts in this step
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Walk"));
        // The frame that starts the fade leaves its progress at 0; this one brings it to 0.1 / 0.4
        // = 0.25. The arm is then at 0.75 × 0 + 0.25 × 10 = 2.5, and the outgoing clip keeps
        // weight 0.75.
        _driver.Tick();                       // 0.1 s of 0.4 s
        Assert.Equal(0.25f, a.GetTransitionProgress(0), 3);
        Assert.Equal(2.5f, arm.localPosition.X, 3);
        var clips = a.GetCurrentAnimatorClipInfo(0);
        Assert.Equal(0.75f, clips[0].weight, 3);
        // Three more frames complete the 0.4 s, after which Walk is the current state and alone
        // sets the pose.
        _driver.Tick(3);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(10f, arm.localPosition.X, 3);
    }

    [Fact]
    public void An_any_state_trigger_is_consumed_and_exit_time_returns_to_idle()
    {
        var (root, arm) = Rig();
        var a = Animate(root, Controller(out _, out _, out _));
        a.SetTrigger("Attack");
        // The transition has no duration, so one frame is enough to reach Attack, use up the
        // trigger and show the new pose.
        _driver.Tick();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.False(a.GetBool("Attack"), "the trigger is used up by the transition");
        Assert.Equal(20f, arm.localPosition.X, 3);
        _driver.Tick(5);                      // the 0.5 s clip reaches its exit time
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"), a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_transition_that_allows_it_is_interrupted_by_the_next_state()
    {
        var (root, _) = Rig();
        var c = Controller(out var idle, out var walk, out var attack);
        // Destination lets the transitions leaving Walk, the state being faded to, break into the
        // running fade. The fade is stretched to 1 s so that it is still under way when Speed
        // changes.
        idle.transitions[0].interruptionSource = TransitionInterruptionSource.Destination;
        idle.transitions[0].duration = 1f;
        var run = c.layers[0].AddState("Run", Move("run", 30, 30, 1, loop: true));
        var toRun = walk.AddTransition(run);
        toRun.conditions.Add(new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 5 });
        toRun.duration = 0.2f;
        var a = Animate(root, c);
        // Speed 1 passes the 0.1 threshold towards Walk but not the 5 needed for Run, so the first
        // fade runs undisturbed until Speed becomes 6.
        a.SetFloat("Speed", 1);
        _driver.Tick(2);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Walk"));
        a.SetFloat("Speed", 6);
        _driver.Tick();
        Assert.True(a.IsInTransition(0));
        // Walk has become the current state although its own fade-in had not finished, and the
        // fade now leads to Run.
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Run"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void Markers_fire_once_per_crossing_in_order_across_the_loop_and_never_at_time_scale_zero()
    {
        var (root, _) = Rig();
        var probe = root.AddComponent<MarkerProbe>();
        var clip = Move("walk", 0, 1, 1, loop: true);
        // The events are listed out of time order on purpose of the check: calls must arrive by
        // time, 0.05, 0.5, 0.9. The argument field names which of the event's values is passed to
        // the method.
        clip.events =
        [
            new AnimationEvent { time = 0.9f, functionName = "Step", floatParameter = 0.5f, argument = "float" },
            new AnimationEvent { time = 0.05f, functionName = "Hit", intParameter = 3, argument = "int" },
            new AnimationEvent { time = 0.5f, functionName = "Attack", stringParameter = "slash", argument = "string" },
        ];
        var c = new AnimatorController();
        c.layers[0].AddState("Walk", clip);
        var a = Animate(root, c);                     // 0.1 s: Hit
        Assert.Equal(["Hit:3"], probe.calls);
        // The clip time goes 0.35, 0.6, 0.85, so the marker at 0.5 is crossed once, in the second
        // frame.
        for (int i = 0; i < 3; i++) _driver.TickSeconds(0.25f);   // 0.1 → 0.85: Attack
        _driver.TickSeconds(0.3f);                    // 0.85 → 1.15 crosses the loop: Step, then Hit of the next loop
        Assert.Equal(["Hit:3", "Attack:slash", "Step:0.5", "Hit:3"], probe.calls);
        Time.timeScale = 0;
        // Twenty frames would be 2 s of play at normal scale, enough to pass each marker again.
        // The scale is restored before the next check, which would otherwise pass merely because
        // time stood still.
        try { _driver.Tick(20); }
        finally { Time.timeScale = 1; }
        Assert.Equal(4, probe.calls.Count);
        // At speed 1 these five frames would run from 0.15 to 0.65 and cross the marker at 0.5, so
        // an unchanged count shows that speed 0 stops markers too.
        a.speed = 0;
        _driver.Tick(5);
        Assert.Equal(4, probe.calls.Count);
    }

    [Fact]
    public void A_marker_without_a_receiver_is_silent_unless_one_is_required()
    {
        using var log = new TestLog();
        var (root, _) = Rig();
        var clip = Move("m", 0, 1, 1, loop: true);
        clip.events = [
            new AnimationEvent { time = 0.2f, functionName = "Nobody" },
            new AnimationEvent { time = 0.3f, functionName = "Required", messageOptions = SendMessageOptions.RequireReceiver },
        ];
        var c = new AnimatorController();
        c.layers[0].AddState("S", clip);
        Animate(root, c);
        // Three seconds take the looping clip past each marker three times, yet the missing
        // required receiver is reported once.
        _driver.Tick(30);
        Assert.Equal(0, log.Sink.Count("Nobody"));
        Assert.Equal(1, log.Sink.Count("marker 'Required'"));
    }

    [Fact]
    public void An_override_controller_swaps_the_idle_clip_by_name()
    {
        var (root, arm) = Rig();
        var baseController = Controller(out _, out _, out _);
        var over = new AnimatorOverrideController(baseController);
        var a = Animate(root, over);
        Assert.Equal(0f, arm.localPosition.X, 3);
        // The key is the name of the original clip, "idle", not of the state "Idle". The override
        // is set after the animator has started and must show on the next frame.
        over["idle"] = Move("happy_idle", 7, 7, 1, loop: true);
        _driver.Tick();
        Assert.Equal(7f, arm.localPosition.X, 3);
        Assert.Equal("happy_idle", a.GetCurrentAnimatorClipInfo(0)[0].clip.name);
        // The list pairs each original clip with its replacement, so the entry is found by the
        // original's name.
        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(list);
        Assert.Equal("happy_idle", list.Single(kv => kv.Key.name == "idle").Value!.name);
    }

    [Fact]
    public void Missing_states_and_parameters_warn_once_by_name_and_change_nothing()
    {
        using var log = new TestLog();
        var (root, _) = Rig();
        var a = Animate(root, Controller(out _, out _, out _));
        // Three rounds of the same mistakes must give one warning for each, not three. Writing an
        // integer to the float parameter counts as a mistake as well.
        for (int i = 0; i < 3; i++)
        {
            a.Play("Fly");
            a.SetBool("Jump", true);
            a.SetInteger("Speed", 3);   // Speed is a float
        }
        Assert.Equal(1, log.Sink.Count("no state 'Fly'"));
        Assert.Equal(1, log.Sink.Count("parameter 'Jump'"));
        Assert.Equal(1, log.Sink.Count("Int parameter 'Speed'"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(a.GetBool("Jump"));
    }

    [Fact]
    public void Play_by_hash_at_a_normalised_time_and_state_behaviours_hear_enter_and_exit()
    {
        // The list is static, so entries from earlier use would spoil the exact comparison at the
        // end.
        StateProbe.Calls.Clear();
        var (root, arm) = Rig();
        var c = Controller(out var idle, out _, out var attack);
        attack.behaviours.Add(typeof(StateProbe));
        var a = Animate(root, c);
        a.Play(Animator.StringToHash("Attack"), 0, 0.5f);
        // No frame runs between Play and this read, so Play must change the state at once. The
        // start is 0.5 of a 0.5 s clip, or 0.25 s in.
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Attack"));
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(0.5f, info.length, 3);
        Assert.Equal(Animator.StringToHash("Attack"), info.shortNameHash);
        // A quarter of a second is left, so six frames carry the state past its exit time and the
        // exit callback is heard.
        _driver.Tick(6);
        Assert.Equal(["enter Attack", "exit Attack"], StateProbe.Calls);
    }

    /// <summary>
    /// Animate's frame plays 0.1 s at normal scale, then four paused frames add 0.4 s of unscaled
    /// time. At 0.5 s of the 1 s clip the arm is halfway, at 5.
    /// </summary>
    [Fact]
    public void Unscaled_animators_run_while_the_game_is_paused()
    {
        var (root, arm) = Rig();
        var c = new AnimatorController();
        c.layers[0].AddState("M", Move("m", 0, 10, 1));
        var a = Animate(root, c);
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        Time.timeScale = 0;
        try { _driver.Tick(4); }
        finally { Time.timeScale = 1; }
        Assert.Equal(5f, arm.localPosition.X, 3);
    }

    [Fact]
    public void Controllers_and_clips_load_from_json()
    {
        // Each key is a row of time followed by three values. No length is given, so it comes from
        // the last key, at 2 s.
        var clip = AnimationClipAssetLoader.Parse("""
            { "name": "wave", "loop": true,
              "curves": [ { "path": "Arm", "position": [[0, 0, 0, 0], [2, 4, 0, 0]], "euler": [[0, 0, 0, 0], [2, 0, 90, 0]] } ],
              "events": [ { "time": 1, "function": "Attack", "string": "wave" } ] }
            """u8, "wave.anim");
        Assert.Equal(2f, clip.length);
        Assert.True(clip.isLooping);
        Assert.Equal("wave", clip.events[0].Argument);
        // B is the default although A is listed first, and it has no clip. The transition to a
        // state that does not exist must not stop the load. The last argument resolves clip names
        // and here returns the same clip for any name.
        var c = AnimatorControllerAssetLoader.Parse("""
            { "parameters": [ { "name": "Go", "type": "Bool" } ],
              "layers": [ { "default": "B",
                "states": [ { "name": "A", "clip": "wave" }, { "name": "B" } ],
                "transitions": [ { "from": "B", "to": "A", "conditions": [ { "parameter": "Go", "mode": "If" } ], "duration": 0 },
                                 { "from": "B", "to": "Nowhere" } ] } ] }
            """u8, "x.controller", _ => clip);
        var (root, arm) = Rig();
        var a = Animate(root, c);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        a.SetBool("Go", true);
        // The first frame cuts to A and the other five play 0.5 s of it, so x is 4 × 0.5 / 2 = 1.
        _driver.Tick(6);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(1.0f, arm.localPosition.X, 2);
        // A controller needs at least one layer; an empty list is rejected as invalid data.
        Assert.Throws<InvalidDataException>(() => AnimatorControllerAssetLoader.Parse("{\"layers\": []}"u8, "bad.controller", _ => null));
    }
}
