/*
 * Checks that a ScrollingObject gives its Rigidbody2D a horizontal velocity equal to scrollSpeed,
 * both at the start and on reactivation.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

[Collection(EngineCollection.Name)]
public sealed class ScrollingObjectTests
{
    [Fact]
    public void The_body_slides_at_the_scroll_speed_from_the_start_and_after_each_activation()
    {
        var driver = new FrameDriver(frameSeconds: 0.02f, fixedSeconds: 0.02f);
        var go = new SceneObject("Cloud");
        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        var s = go.AddComponent<ScrollingObject>();
        s.scrollSpeed = -10;
        driver.Tick(10);
        Assert.Equal(new Vector2(-10, 0), body.velocity);
        Assert.InRange(go.transform.position.X, -2.2f, -1.8f);     // 0.2 s at −10
        // Clearing the velocity makes the last assert prove that activation sets it again; no
        // frame runs in between, so it must happen inside SetActive.
        body.velocity = Vector2.Zero;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector2(-10, 0), body.velocity);
    }
}
