using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>A content shorter than its scroll view rests at the side of its pivot, whichever that is.</summary>
public sealed class ScrollRectShortContentTests
{
    readonly UiFixture _ui = new();

    public static TheoryData<float, float, bool> Pivots => new()
    {
        // content pivot (and anchor) x, y; vertical scrolling (else horizontal)
        { 0.5f, 1, true },     // a list hanging from the top
        { 0.5f, 0, true },     // a chat growing from the bottom
        { 0, 0.5f, false },    // a strip from the left
        { 1, 0.5f, false },    // a strip from the right
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void A_short_content_springs_back_to_the_edge_of_its_pivot(float px, float py, bool vertical)
    {
        var view = UiFixture.Add<Image>(_ui.Canvas.transform, "View", Vector2.Zero, new Vector2(200, 300)).sceneObject.AddComponent<ScrollRect>();
        var content = UiFixture.Add<RectTransform>(view.transform, "Content", Vector2.Zero, vertical ? new Vector2(200, 100) : new Vector2(80, 300));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(px, py);
        content.anchoredPosition = Vector2.Zero;
        view.content = content;
        view.vertical = vertical;
        view.horizontal = !vertical;
        _ui.Driver.Tick();
        Assert.Equal(Vector2.Zero, content.anchoredPosition);     // at rest where it was put
        // pulled away from its edge, it comes back there
        content.anchoredPosition = vertical ? new Vector2(0, py == 1 ? -60 : 60) : new Vector2(px == 0 ? 50 : -50, 0);
        _ui.Driver.Tick(90);
        Assert.True(content.anchoredPosition.Length() < 0.5f, $"rests at {content.anchoredPosition}");
    }
}
