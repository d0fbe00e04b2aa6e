using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// Keeps emoji and the listed punctuation out of an engine input field: a typed character matching any pattern is
/// refused, and <see cref="FilterEmoji"/> removes every match from a text. The punctuation class escapes its
/// hyphens, so it names those characters and not the ranges between their neighbours (letters and CJK stay).
/// </summary>
[LuaType("EmojiFilter")]
public class EmojiFilter : Behaviour
{
    public static readonly string[] DefaultPatterns =
    [
        @"\p{Cs}",
        @"\p{Co}",
        @"\p{Cn}",
        @"[`!@#$%^&*()}{_+=\-|} {,./?><;':“”‘；。，、\-？》《=+——【】’]",
    ];

    public InputField? input;
    public List<string> patterns = [.. DefaultPatterns];
    readonly Dictionary<string, Regex?> _compiled = [];

    protected override void Awake()
    {
        if (input is { } i) i.onValidateInput = (text, index, ch) => Validate(text, index, ch);
    }

    Regex? Compiled(string pattern)
    {
        if (_compiled.TryGetValue(pattern, out var r)) return r;
        try { r = new Regex(pattern, RegexOptions.CultureInvariant); }
        catch (ArgumentException e)
        {
            Log.Warning($"EmojiFilter: pattern '{pattern}' is not a regular expression ({e.Message}); it is skipped");
            r = null;
        }
        _compiled[pattern] = r;
        return r;
    }

    public char Validate(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0) return addedChar;
        Log.Info(string.Format("{0}", addedChar));
        var s = addedChar.ToString();
        foreach (var p in patterns)
        {
            Log.Info(p + "=" + addedChar);
            if (Compiled(p) is { } r && r.IsMatch(s)) return '\0';
        }
        return addedChar;
    }

    /// <summary>The text with every match of every pattern removed.</summary>
    public string FilterEmoji(string? text)
    {
        text ??= "";
        foreach (var p in patterns)
            if (Compiled(p) is { } r) text = r.Replace(text, "");
        return text;
    }
}
