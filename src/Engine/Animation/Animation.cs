namespace Vantor.Engine;

/// <summary>The playback of one clip on a legacy <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    public AnimationState(AnimationClip clip, string name)
    {
        this.clip = clip;
        this.name = name;
    }

    public readonly AnimationClip clip;
    public readonly string name;
    public float time;
    public float speed = 1f;
    public bool enabled;
    public float weight = 1f;
    public float length => clip.length;
    public float normalizedTime
    {
        get => clip.length > 0 ? time / clip.length : 0f;
        set => time = value * clip.length;
    }
}

/// <summary>The legacy clip player: named states, one playing at a time.</summary>
public sealed class Animation : Behaviour
{
    readonly List<AnimationState> _states = [];

    public AnimationState? this[string name] => _states.Find(s => s.name == name);

    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationState(clip, newName));
    }

    public bool isPlaying => _states.Exists(s => s.enabled);

    public bool Play(string name)
    {
        if (this[name] is not { } s) return false;
        foreach (var other in _states) other.enabled = false;
        s.enabled = true;
        s.time = 0;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0; }
    }

    protected internal override void Update()
    {
        foreach (var s in _states)
        {
            if (!s.enabled) continue;
            s.time += Time.deltaTime * s.speed;
            if (s.time >= s.length && !s.clip.loop) s.enabled = false;
        }
    }
}
