using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// The ears of the scene: positional sounds are heard from the first enabled listener's place and facing
/// (the world origin, facing +z, when there is none). <see cref="volume"/> and <see cref="pause"/> act on
/// every sound.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> Enabled = [];
    static float _volume = 1f;

    static AudioListener() => EngineLoop.Created += _ =>
    {
        Enabled.Clear();
        _volume = 1f;
        pause = false;
    };

    /// <summary>Master gain, 0 to 1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true every sound holds its place silently; false lets them go on.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener sounds are heard by, or null.</summary>
    public static AudioListener? current => Enabled.Count > 0 ? Enabled[0] : null;

    protected internal override void OnEnable() => Enabled.Add(this);

    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>World to listener space (identity without a listener).</summary>
    internal static Matrix4x4 WorldToListener() =>
        current is { } l ? l.transform.worldToLocalMatrixUnscaled() : Matrix4x4.Identity;
}

static class ListenerTransformExtensions
{
    /// <summary>The inverse of the transform's position and rotation only: distances stay world distances.</summary>
    public static Matrix4x4 worldToLocalMatrixUnscaled(this Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }
}
