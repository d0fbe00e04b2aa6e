using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

public enum SplitMethod { BySpace = 0, ByChar = 1 }

/// <summary>
/// A typewriter over the object's UI text: <see cref="content"/> cut at spaces or into single characters, one piece
/// appended every <see cref="deltaTime"/> seconds. <see cref="Play"/> clears the text first, so a replay types the
/// content once.
/// </summary>
[LuaType("TextTyper")]
public class TextTyper : Behaviour
{
    public SplitMethod spliteMethod = SplitMethod.ByChar;
    public string content = "";
    public float deltaTime = 0.1f;
    public bool AutoPlay;

    string[] _pieces = [];
    int _next;
    float _elapsed;
    bool _playing;
    Text? _text;

    public bool isPlaying => _playing;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        Split();
        if (AutoPlay) Play();
    }

    void Split()
    {
        var c = content ?? "";
        _pieces = spliteMethod == SplitMethod.BySpace ? c.Split(' ') : c.Select(ch => ch.ToString()).ToArray();
    }

    /// <summary>Starts again from the first piece with an empty text (the content is cut afresh).</summary>
    public void Play()
    {
        _text ??= GetComponent<Text>();
        Split();
        _next = 0;
        _elapsed = 0;
        if (_text is not null) _text.text = "";
        _playing = _pieces.Length > 0;
    }

    public void Stop() => _playing = false;

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += Time.deltaTime;
        if (_elapsed < deltaTime) return;
        _elapsed = 0;
        var piece = _pieces[_next++];
        if (_text is not null) _text.text += spliteMethod == SplitMethod.BySpace ? piece + " " : piece;
        if (_next >= _pieces.Length) _playing = false;
    }
}
