using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>Ten texts shown in order, a to j.</summary>
[Serializable]
public class TalkList
{
    public string a = "", b = "", c = "", d = "", e = "", f = "", g = "", h = "", i = "", j = "";

    public string[] ToArray() => [a, b, c, d, e, f, g, h, i, j];
}

/// <summary>The sequences a <see cref="PlayWord"/> plays.</summary>
[Serializable]
public class WordData
{
    public List<TalkList> strList = [];
}

/// <summary>
/// Plays short text sequences on a UI text in physics steps: the whole part of <see cref="index"/> (which an
/// animation may drive) picks the sequence; a new text every <see cref="playDelta"/> seconds, ten at most, and
/// never more than five seconds in all.
/// </summary>
[LuaType("PlayWord")]
public class PlayWord : Behaviour
{
    public const float MaxSeconds = 5f;

    public float playDelta = 0.5f;
    public float index;
    public WordData? data;
    public Text? m_text;

    string[][] _sequences = [];
    string[]? _current;
    int _position;
    float _total, _partial;
    bool _playing;
    float _lastIndex;

    public bool isPlaying => _playing;

    protected override void Awake() => Load();

    /// <summary>Takes the sequences from <see cref="data"/> (done when created; again after replacing the data).</summary>
    public void Load() => _sequences = data?.strList.Select(t => t.ToArray()).ToArray() ?? [];

    public void Play() => PlayByIndex(0);

    public void PlayByIndex(int i)
    {
        if (i < 0 || i >= _sequences.Length) return;
        _current = _sequences[i];
        _position = 0;
        _total = _partial = 0;
        _playing = true;
    }

    protected override void FixedUpdate()
    {
        if (MathF.Truncate(index) != MathF.Truncate(_lastIndex))
        {
            PlayByIndex((int)index);
            _lastIndex = index;
        }
        if (!_playing || _current is null) return;
        float dt = Time.fixedDeltaTime;
        _total += dt;
        _partial += dt;
        if (_total >= MaxSeconds) { _playing = false; return; }
        if (_partial < playDelta) return;
        _partial = 0;
        var s = _current[_position++];
        if (m_text is not null) m_text.text = s;
        Log.Info("strText" + s);
        if (_position >= _current.Length) _playing = false;
    }
}
