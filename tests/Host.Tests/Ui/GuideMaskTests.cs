/*
 * Checks the tutorial overlay in two ways: the numbers it writes into the mask materials as the
 * hole shrinks, and which clicks it lets through to the buttons below. Each test calls Guide with
 * the shared target, ticks the driver to let the animation or the input run, and reads materials,
 * the touch filter or the recorded click names. The filter answers true when the overlay takes a
 * touch and false when the touch falls through. It has three phases: before a target it blocks,
 * with a target it passes only that rectangle, and after a reset it passes everything tried here.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>
/// The tutorial overlay over an 800x600 overlay canvas (canvas units are pixels, origin at the screen centre, so
/// the canvas half-diagonal is 500): a 200x80 button at 500..700 x 100..180 with a second button elsewhere, and
/// the full-screen overlay image with the controller and both hole guides as the last sibling.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GuideMaskTests : IDisposable
{
    readonly ListFixture _f = new();
    readonly RectTransform _target;
    readonly GuideController _guide;
    readonly RectGuide _rect;
    readonly CircleGuide _circle;
    /// <summary>
    /// Names of the clicked buttons in order, so a test can tell both who received a click and that
    /// nobody else did.
    /// </summary>
    readonly List<string> _clicks = [];

    /// <summary>
    /// The overlay is created after both buttons, so it lies above them and its filter decides
    /// whether they see a click. Its image is added before the controller, which checks for its
    /// mask as soon as it is added: the bare controller in the bad-setup test logs an error without
    /// a tick.
    /// </summary>
    public GuideMaskTests()
    {
        _target = ListFixture.Rect("Target", _f.Canvas.transform, new Vector2(500, 100), new Vector2(200, 80));
        _target.sceneObject.AddComponent<Image>();
        _target.sceneObject.AddComponent<Button>().onClick.AddListener(() => _clicks.Add("target"));
        var other = ListFixture.Rect("Other", _f.Canvas.transform, new Vector2(100, 400), new Vector2(150, 60));
        other.sceneObject.AddComponent<Image>();
        other.sceneObject.AddComponent<Button>().onClick.AddListener(() => _clicks.Add("other"));
        var overlay = ListFixture.Rect("Guide", _f.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
        overlay.sceneObject.AddComponent<Image>();
        _rect = overlay.sceneObject.AddComponent<RectGuide>();
        _circle = overlay.sceneObject.AddComponent<CircleGuide>();
        _guide = overlay.sceneObject.AddComponent<GuideController>();
        _f.Driver.Tick();
    }

    /// <summary>
    /// The time scale is static and outlives the test that sets it to 0, so it is put back here
    /// even when an assertion failed.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        _f.Dispose();
    }

    Material RectMat => _rect.MaskMaterial;

    [Fact]
    public void ARectangularHoleStartsAtTheCanvasHalfDiagonalAndSettlesOnTheTargetWithItsOffsets()
    {
        // The target's centre is (500 + 100, 100 + 40) = (600, 140) on the screen, which is (200,
        // -160) from the canvas centre (400, 300). The offsets count against the full size, so
        // half of each is added to the half extent: 100 + 10 = 110 across and 40 + 10 = 50 down.
        _guide.Guide(_target, GuideMaskType.Rect, true, 20, 20);
        Assert.Same(RectMat, _guide.mMaskImg!.material);
        Assert.Equal(0.5f, _guide.mMaskImg.color.a);
        Assert.Equal(new Vector4(200, -160, 0, 0), RectMat.GetVector("_Center"));
        Assert.Equal(500f, RectMat.GetFloat("_SliderX"), 3);
        Assert.Equal(500f, RectMat.GetFloat("_SliderY"), 3);
        Assert.Equal(110f, _rect.targetOffsetX, 3);
        Assert.Equal(50f, _rect.targetOffsetY, 3);

        _f.Driver.Tick(6);      // a tenth of a second: well on its way, not there yet
        float mid = RectMat.GetFloat("_SliderX");
        Assert.InRange(mid, 111f, 400f);
        // Together with the six ticks above this makes 60. The hole approaches its final size,
        // hence the tolerance of 0.05 rather than an exact match.
        _f.Driver.Tick(54);
        Assert.Equal(110f, RectMat.GetFloat("_SliderX"), 0.05f);
        Assert.Equal(50f, RectMat.GetFloat("_SliderY"), 0.05f);
        // the shader turns pixels into canvas points with these
        Assert.Equal(new Vector4(400, 300, 0, 0), RectMat.GetVector("_CanvasOrigin"));
        Assert.Equal(1f, RectMat.GetFloat("_CanvasScale"), 4);

        // a replay reopens to the whole screen and shrinks again
        _guide.PlayGuideAnimation(GuideMaskType.Rect);
        Assert.Equal(500f, RectMat.GetFloat("_SliderX"), 3);
        _f.Driver.Tick(60);
        Assert.Equal(110f, RectMat.GetFloat("_SliderX"), 0.05f);
    }

    [Fact]
    public void TheHoleShrinksAndFollowsWhileTheGameIsPaused()
    {
        // With the time scale at 0 the shrink can only finish if it runs on unscaled time. Zero
        // offsets leave the plain half extents, 100 and 40.
        Time.timeScale = 0f;
        _guide.Guide(_target, GuideMaskType.Rect, true, 0, 0);
        _f.Driver.Tick(60);
        Assert.Equal(100f, RectMat.GetFloat("_SliderX"), 0.05f);
        Assert.Equal(40f, RectMat.GetFloat("_SliderY"), 0.05f);
        // The centre moves with the target in a single tick, without the gradual approach the size
        // has: corner (300, 200) gives centre (400, 240), which is (0, -60) from the canvas
        // centre.
        _target.anchoredPosition = new Vector2(300, 200);
        _f.Driver.Tick();
        Assert.Equal(new Vector4(0, -60, 0, 0), RectMat.GetVector("_Center"));
    }

    [Fact]
    public void ACircularHoleStartsAtTheHalfDiagonalInCanvasUnitsAndSettlesOnHalfTheTargetDiagonal()
    {
        // A circle uses the first offset alone, so the 99 must leave no trace in the radius. Half
        // the diagonal of 200 x 80 is about 107.70, and half of the offset 10 adds 5, giving about
        // 112.70.
        _guide.Guide(_target, GuideMaskType.Circle, true, 10, 99);
        var m = _circle.MaskMaterial;
        Assert.Same(m, _guide.mMaskImg!.material);
        Assert.Equal(500f, m.GetFloat("_Slider"), 3);
        float expected = MathF.Sqrt(200 * 200 + 80 * 80) * 0.5f + 5f;
        Assert.Equal(expected, _circle.radius, 3);
        _f.Driver.Tick(60);
        Assert.Equal(expected, m.GetFloat("_Slider"), 0.05f);
        Assert.Equal(new Vector4(200, -160, 0, 0), m.GetVector("_Center"));
    }

    /// <summary>
    /// Screen points with the answer expected from the filter. The bounds are inclusive, and they
    /// are those of the target itself: the test passes offsets of 20, yet 499 is already outside.
    /// </summary>
    public static TheoryData<float, float, bool> Boundary => new()
    {
        { 600, 140, false },    // centre: passes to the button
        { 500, 100, false },    // corners and edges are inside
        { 700, 180, false },
        { 500, 140, false },
        { 600, 180, false },
        { 499, 140, true },     // one unit outside on each side: the overlay takes it
        { 701, 140, true },
        { 600, 99, true },
        { 600, 181, true },
        { 10, 10, true },
    };

    /// <summary>
    /// Each point is asked about in three phases, and only the middle answer depends on where it
    /// lies. Passing false to Guide leaves the image at alpha 0, which shows that the filter works
    /// from the target and not from what is visible.
    /// </summary>
    [Theory, MemberData(nameof(Boundary))]
    public void TheTouchFilterPassesTouchesOnlyOverTheTarget(float x, float y, bool overlayTakesIt)
    {
        Assert.True(_guide.IsRaycastLocationValid(new Vector2(x, y), null));   // no target: swallows everything
        _guide.Guide(_target, GuideMaskType.Rect, false, 20, 20);
        Assert.Equal(0f, _guide.mMaskImg!.color.a);                           // invisible, still filtering
        Assert.Equal(overlayTakesIt, _guide.IsRaycastLocationValid(new Vector2(x, y), null));
        // A reset is the opposite of the starting state: the filter now lets the point through
        // wherever it is. The mask material is also taken off the image, so the hole shader no
        // longer draws it.
        _guide.ResetMaskImage();
        Assert.False(_guide.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.NotSame(RectMat, _guide.mMaskImg.material);
        Assert.Equal(0f, _guide.mMaskImg.color.a);
    }

    [Fact]
    public void OnlyTheTargetTakesClicksThroughTheOverlayUntilTheMaskIsReset()
    {
        // (600, 140) is the middle of the target and (170, 430) lies in the other button, which
        // covers 100..250 x 400..460. The second click must be swallowed now and arrive once the
        // mask is reset.
        _guide.Guide(_target, GuideMaskType.Rect, true, 0, 0);
        _f.Driver.Tick();
        _f.Driver.Click(new Vector2(600, 140));
        _f.Driver.Click(new Vector2(170, 430));
        _f.Driver.Tick(2);
        Assert.Equal(["target"], _clicks);

        _guide.ResetMaskImage();
        _f.Driver.Click(new Vector2(170, 430));
        _f.Driver.Tick(2);
        Assert.Equal(["target", "other"], _clicks);
    }

    [Fact]
    public void ADestroyedTargetEndsTheStepWithAWarningAndTheOverlayStopsBlocking()
    {
        _guide.Guide(_target, GuideMaskType.Rect, true, 0, 0);
        // The controller has to notice the loss by itself during the ticks. Assert.Single also
        // demands that three ticks give one warning, not one per frame.
        EngineObject.Destroy(_target.sceneObject);
        _f.Driver.Tick(3);
        Assert.Single(_f.Warnings, w => w.Contains("GuideController") && w.Contains("destroyed"));
        Assert.False(_guide.IsRaycastLocationValid(new Vector2(170, 430), null));
        Assert.Equal(0f, _guide.mMaskImg!.color.a);
        _f.Driver.Click(new Vector2(170, 430));
        _f.Driver.Tick(2);
        Assert.Equal(["other"], _clicks);
    }

    [Fact]
    public void BadSetupsAreReportedAndTheUiKeepsWorking()
    {
        // When the canvas has no parent, a new object supplies a plain transform in place of a
        // rectangle. The call is refused with a warning and the target stays null.
        _guide.Guide(_f.Canvas.transform.parent ?? new SceneObject("Plain").transform, GuideMaskType.Rect, true, 0, 0);
        Assert.Single(_f.Warnings, w => w.Contains("GuideController") && w.Contains("not a rectangle transform"));
        Assert.Null(_guide.mTarget);

        // This object has no image to mask, which is logged as an error on adding the component.
        // Calling Guide on it afterwards must not throw, and the click below shows that the rest
        // of the UI still responds.
        var bare = new SceneObject("Bare").AddComponent<GuideController>();
        Assert.Contains("mask初始化失败", _f.Errors);
        bare.Guide(_target, GuideMaskType.Rect, true, 0, 0);
        _guide.ResetMaskImage();     // the fixture's overlay has no target yet and would swallow the click
        _f.Driver.Tick();
        _f.Driver.Click(new Vector2(170, 430));
        _f.Driver.Tick(2);
        Assert.Equal(["other"], _clicks);
    }
}
