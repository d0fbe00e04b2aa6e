/*
 * Checks how WWWForm encodes its fields into a content type and a body. A form with text fields
 * alone is URL-encoded, and adding binary data switches the whole form, earlier text included, to
 * multipart. The tests therefore read contentType and data after the fields are in, and a refused
 * file must leave the form in its former state.
 */
using System.Text;
using Vantor.Engine.Networking;
using Xunit;

namespace Vantor.Engine.Tests.Networking;

public class WWWFormTests
{
    /// <summary>
    /// Names are escaped like values, over UTF-8 bytes; a space becomes %20, not a plus sign, and
    /// ~-_. pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("a", "1", "a=1")]
    [InlineData("name", "张三", "name=%E5%BC%A0%E4%B8%89")]
    [InlineData("q", "a b&c=d+e/f?", "q=a%20b%26c%3Dd%2Be%2Ff%3F")]
    [InlineData("k&=", "~-_.", "k%26%3D=~-_.")]
    [InlineData("empty", "", "empty=")]
    public void Text_fields_are_url_encoded(string name, string value, string encoded)
    {
        var form = new WWWForm();
        form.AddField(name, value);
        Assert.Equal("application/x-www-form-urlencoded", form.contentType);
        Assert.Equal(encoded, Encoding.ASCII.GetString(form.data));
    }

    [Fact]
    public void Binary_data_makes_the_form_multipart_with_every_part_between_boundaries()
    {
        var form = new WWWForm();
        form.AddField("title", "截图");
        form.AddBinaryData("shot", [0, 255, 13, 10], "shot.png", "image/png");
        var type = form.contentType;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        var boundary = type["multipart/form-data; boundary=".Length..];
        // Latin-1 maps each byte to the character of the same value, so binary content survives
        // and can be compared as text.
        var body = Encoding.Latin1.GetString(form.data);
        Assert.StartsWith("--" + boundary + "\r\n", body);
        Assert.EndsWith("\r\n--" + boundary + "--\r\n", body);
        Assert.Contains("Content-Disposition: form-data; name=\"title\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n" + Encoding.Latin1.GetString(Encoding.UTF8.GetBytes("截图")) + "\r\n", body);
        Assert.Contains("Content-Disposition: form-data; name=\"shot\"; filename=\"shot.png\"\r\nContent-Type: image/png\r\n\r\n\0\u00FF\r\n\r\n", body);
        // a fresh form has a boundary of its own
        var other = new WWWForm();
        other.AddBinaryData("x", [1]);
        Assert.NotEqual(type, other.contentType);
    }

    [Theory]
    [InlineData("a\"b.png", null)]
    [InlineData("a\r\nX-Evil: 1", null)]
    [InlineData("ok.png", "image/png\r\nX-Evil: 1")]
    public void File_names_and_types_that_would_break_their_headers_are_refused(string fileName, string? mimeType)
    {
        var form = new WWWForm();
        // A quote or line break would end the header value early, so the call throws before
        // storing anything.
        Assert.Throws<ArgumentException>(() => form.AddBinaryData("f", [1], fileName, mimeType));
        Assert.Equal("application/x-www-form-urlencoded", form.contentType); // nothing was added
    }
}
