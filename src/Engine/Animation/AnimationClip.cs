namespace Vantor.Engine;

/// <summary>A named stretch of animation; the controller and the legacy player need its length only.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length;
    public bool loop;

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public override string ToString() => $"AnimationClip '{name}' {length}s";
}
