/*
 * Tests two-dimensional skeletons: parsing, mixing between animations, events and completions, and
 * the component that mirrors bones as scene objects. Data supplies one small skeleton to all of
 * them. SkeletonAnimationState.Update moves time on and Apply then writes the pose into a
 * Skeleton, so a pose is read after both, in that order. In the pose arrays index 1 is the arm
 * bone, and slot 0 is the hand.
 */
using Vantor.Engine.Skeleton2D;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Skeleton2D;

public sealed class Skeleton2DTests
{
    readonly FrameDriver _driver = new(frameSeconds: 0.05f);

    /// <summary>
    /// "wave" holds the arm at 90 degrees and 5 up for its whole length while "idle" holds it at 0,
    /// so a value in between shows the mix weight directly.
    /// </summary>
    static SkeletonData Data() => SkeletonData.Parse("""
        { "defaultMix": 0.2,
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "rotation": 0 } ],
          "slots": [ { "name": "hand", "bone": "arm", "attachment": "open" } ],
          "attachments": { "open": null, "fist": null },
          "animations": {
            "idle": { "duration": 1, "bones": { "arm": { "rotate": [[0, 0], [1, 0]] } } },
            "wave": { "duration": 0.5, "bones": { "arm": { "rotate": [[0, 90], [0.5, 90]], "translate": [[0, 0, 5], [0.5, 0, 5]] } },
                      "slots": { "hand": { "attachment": [[0, "fist"]] } },
                      "events": [ { "time": 0.25, "name": "wave", "string": "hi", "int": 2 } ] } } }
        """u8, "hero.skeleton", _ => null);

    [Fact]
    public void Setting_an_animation_mixes_from_the_current_one_over_the_mix_duration()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new SkeletonAnimationState(data);
        state.SetAnimation(0, "idle", true);
        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.rotation[1], 3);
        var wave = state.SetAnimation(0, "wave", false)!;
        Assert.Equal(0.2f, wave.mixDuration, 3);
        state.Update(0.1f);                       // half the mix
        state.Apply(skeleton);
        // 0.1 s of a 0.2 s mix gives 0.5, hence 90 * 0.5 = 45 degrees and 5 * 0.5 = 2.5 up.
        Assert.Equal(0.5f, wave.mixAlpha, 3);
        Assert.Equal(45f, skeleton.rotation[1], 2);
        Assert.Equal(2.5f, skeleton.position[1].Y, 2);
        Assert.Equal("fist", skeleton.attachment[0]);   // attachments switch at the mix's middle
        // 0.25 s in total exceeds the 0.2 s mix, so the pose is all "wave" and the link to the old
        // entry is dropped.
        state.Update(0.15f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.rotation[1], 2);
        Assert.Null(wave.mixingFrom);
    }

    [Fact]
    public void Events_and_completions_are_raised_as_playback_passes_them_and_queued_animations_follow()
    {
        var data = Data();
        var state = new SkeletonAnimationState(data);
        var seen = new List<string>();
        var wave = state.SetAnimation(0, "wave", true)!;
        wave.Event += (_, e) => seen.Add($"{e.name}:{e.stringValue}:{e.intValue}");
        wave.Complete += _ => seen.Add("complete");
        state.Update(0.3f);                        // passes the event
        state.Update(0.4f);                        // 0.7: the end of the first loop
        state.Update(0.6f);                        // 1.3: the event of the second loop, the end of the second
        // Going from 0.7 to 1.3 passes events at 0.75 and 1.25 and a loop end at 1.0. Within one
        // Update events are raised ahead of the completion, which is why two events stand before
        // the last "complete".
        Assert.Equal(["wave:hi:2", "complete", "wave:hi:2", "wave:hi:2", "complete"], seen.Take(5));

        // Track 1 plays independently of track 0. The 0.6 s step passes the 0.5 s end, so the
        // queued "idle" takes over.
        var once = state.SetAnimation(1, "wave", false)!;
        var next = state.AddAnimation(1, "idle", true)!;
        int completes = 0;
        once.Complete += _ => completes++;
        state.Update(0.6f);
        Assert.Equal(1, completes);
        Assert.Equal("idle", state.GetCurrent(1)!.animation.name);
        Assert.Null(state.SetAnimation(0, "fly", true));
    }

    [Fact]
    public void The_component_builds_bone_objects_and_poses_them_each_frame()
    {
        var go = new SceneObject("Hero2D");
        var anim = go.AddComponent<SkeletonAnimation>();
        // Set before Initialize, which builds the bones: the arm's x of 10 becomes 10 * 0.1 = 1.
        anim.scale = 0.1f;
        anim.initialAnimation = "wave";
        anim.Initialize(Data());
        var arm = anim.FindBoneTransform("arm")!;
        Assert.Equal(1f, arm.localPosition.X, 3);
        _driver.Tick(2);
        Assert.Equal(90f, Rotation.ToEuler(arm.localRotation).Z, 1);
        Assert.Single(go.GetComponentsInChildren<SpriteRenderer>());
        // A bone whose parent isn't declared is refused while parsing.
        Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("""{ "bones": [ { "name": "a", "parent": "b" } ] }"""u8, "bad.skeleton", _ => null));
    }
}
