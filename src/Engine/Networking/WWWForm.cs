/*
 * Collects named values in insertion order and encodes them as a POST body when data is read.
 * Adding a field only stores its bytes; contentType and data then look at the stored fields, and a
 * single binary one switches the whole form from url-encoded to multipart. Both properties are
 * computed on each read, so read them after the last field was added, or the type and the body may
 * not match.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vantor.Engine.Networking;

/// <summary>
/// Form fields for a POST: sent as "application/x-www-form-urlencoded" while it has only text fields, as
/// "multipart/form-data" once binary data (a file) is added.
/// </summary>
public sealed class WWWForm
{
    /// <summary>
    /// A list rather than a dictionary, so a repeated name is sent once for each time it was added.
    /// FileName and MimeType are null for text fields.
    /// </summary>
    readonly List<(string Name, byte[] Value, string? FileName, string? MimeType, bool Binary)> _fields = [];
    /// <summary>
    /// Made once per form, so the boundary announced in contentType is the one Multipart writes. 12
    /// random bytes give 24 hex digits, which makes a clash with field content very unlikely.
    /// </summary>
    readonly string _boundary = "vantor-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    public void AddField(string fieldName, string value, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        // The text becomes bytes here, so each field can have its own encoding. A null encoding
        // means UTF-8 and a null value an empty field.
        _fields.Add((fieldName, (encoding ?? Encoding.UTF8).GetBytes(value ?? ""), null, null, false));
    }

    /// <summary>
    /// The invariant culture keeps the digits and the minus sign the same on every machine.
    /// </summary>
    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents) => AddBinaryData(fieldName, contents, null, null);

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName) => AddBinaryData(fieldName, contents, fileName, null);

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName, string? mimeType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        // a file name may not break out of its quoted header parameter
        if (fileName is not null && fileName.IndexOfAny(['"', '\r', '\n']) >= 0) throw new ArgumentException("the file name holds a quote or a line break");
        // A line break would end the Content-Type line and start another header within the part.
        if (mimeType is not null && mimeType.IndexOfAny(['\r', '\n']) >= 0) throw new ArgumentException("the content type holds a line break");
        _fields.Add((fieldName, contents, fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream", true));
    }

    bool multipart => _fields.Exists(f => f.Binary);

    /// <summary>The body's content type (with the boundary for multipart forms).</summary>
    public string contentType => multipart ? "multipart/form-data; boundary=" + _boundary : "application/x-www-form-urlencoded";

    /// <summary>The headers the form needs (its Content-Type).</summary>
    public Dictionary<string, string> headers => new() { ["Content-Type"] = contentType };

    /// <summary>The encoded body.</summary>
    public byte[] data => multipart ? Multipart() : UrlEncoded();

    byte[] UrlEncoded()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            // Each field writes at least its '=', so the length is zero only before the first one.
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(f.Name)).Append('=').Append(EscapeBytes(f.Value));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Escapes bytes rather than characters, because the field's encoding was applied already: "é"
    /// gives "%C3%A9" when added as UTF-8 and "%E9" when added as Latin-1. A space becomes "%20".
    /// </summary>
    static string EscapeBytes(byte[] value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var b in value)
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    byte[] Multipart()
    {
        var body = new MemoryStream();
        void Text(string s) { var b = Encoding.UTF8.GetBytes(s); body.Write(b); }
        foreach (var f in _fields)
        {
            Text("--" + _boundary + "\r\n");
            // The name stands in quotes within a header line, so the characters that would end
            // either are escaped: a"b is sent as a%22b.
            var name = f.Name.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
            if (f.Binary)
            {
                Text($"Content-Disposition: form-data; name=\"{name}\"; filename=\"{f.FileName}\"\r\n");
                Text($"Content-Type: {f.MimeType}\r\n\r\n");
            }
            else
            {
                Text($"Content-Disposition: form-data; name=\"{name}\"\r\n");
                Text("Content-Type: text/plain; charset=utf-8\r\n\r\n");
            }
            body.Write(f.Value);
            Text("\r\n");
        }
        // The two extra dashes mark the end of the last part.
        Text("--" + _boundary + "--\r\n");
        return body.ToArray();
    }
}
