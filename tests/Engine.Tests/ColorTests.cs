/*
 * Pins how hex colour text is parsed, with six digits giving an opaque colour and malformed text
 * refused, and that byte colours survive conversion to floats and back.
 */
namespace Vantor.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128 / 255f)]
    public void ParsesHtmlColours(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void RejectsMalformedHtmlColours(string text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void ByteColourRoundTripsThroughFloat()
    {
        var c32 = new Color32(12, 200, 255, 0);
        // The cast forces the trip through float components; assigning back to Color32 converts
        // implicitly.
        Color32 back = (Color)c32;
        Assert.Equal(c32, back);
    }
}
