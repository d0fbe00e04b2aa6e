using System.Numerics;

namespace Vantor.Engine;

/// <summary>What a voice plays with, recomputed by its source every frame.</summary>
public struct VoiceSettings
{
    /// <summary>Final linear gain: source volume, one-shot scale, mute, listener volume and distance fall-off together.</summary>
    public float gain;
    /// <summary>Playback rate; 1 is the clip's own speed, 0.5 an octave down and twice as long.</summary>
    public float pitch;
    public bool loop;
    /// <summary>Whether <see cref="position"/> places the sound; false plays it centred.</summary>
    public bool spatial;
    /// <summary>Where the sound is in the listener's space (x right, y up, z forward), in world units.</summary>
    public Vector3 position;
    /// <summary>0 most important, 256 least: a backend short of voices silences the least important first.</summary>
    public int priority;
}

/// <summary>
/// One sound being played by a backend: a source's main voice or one of its one-shots. Voices are made
/// by <see cref="IAudioBackend.CreateVoice"/> and owned by the source that asked for them.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="startSeconds"/>, replacing whatever the voice played.</summary>
    void Play(AudioClip clip, double startSeconds, in VoiceSettings settings);

    void Stop();

    void SetPaused(bool paused);

    void Apply(in VoiceSettings settings);

    /// <summary>Moves the play position of the clip being played (seconds).</summary>
    void Seek(double seconds);

    /// <summary>Started and not yet finished or stopped (a paused voice still counts).</summary>
    bool isPlaying { get; }

    bool isPaused { get; }

    /// <summary>Seconds into the clip.</summary>
    double position { get; }

    AudioClip? clip { get; }
}

/// <summary>
/// The audio output: the null backend of tests and headless runs, or a real device. The audio system
/// hands every source's settings to the voices, then calls <see cref="Update"/> once per frame.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string name { get; }

    IAudioVoice CreateVoice();

    /// <summary>Once per frame, after the sources have applied their settings; <paramref name="unscaledDeltaTime"/> is the frame's real time.</summary>
    void Update(float unscaledDeltaTime);

    /// <summary>True once the device has gone away (unplugged); the audio system then moves to the null backend.</summary>
    bool isLost { get; }

    /// <summary>How many times a voice was started since the backend was made.</summary>
    long playsStarted { get; }
}
