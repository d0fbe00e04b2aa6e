using Vantor.Engine;

namespace Vantor;

/// <summary>A video clip asset: the file's bytes, kept for a player that can decode them.</summary>
public sealed class VideoClip(string path, byte[] data)
{
    public string originalPath { get; } = path;
    public byte[] data { get; } = data;
}

/// <summary>
/// The video player of the login scene. This desktop build has no video decoder, so preparing always
/// ends in an error report; the scene and scripts can still wire it as on a device.
/// </summary>
public class VideoPlayer : Behaviour
{
    public const string NoDecoder = "video playback is not supported on this platform";

    public VideoClip? clip;
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }

    // Nothing is ever prepared here, so a listener would never run; it is accepted and dropped.
    public event Action<VideoPlayer>? prepareCompleted { add { } remove { } }
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>Reports on the next frame, as a device's decoder would after opening the file.</summary>
    public void Prepare() => Invoke(ReportCannotPlay, 0f);

    public void Play()
    {
        if (isPrepared) isPlaying = true;
    }

    public void Stop() => isPlaying = false;

    void ReportCannotPlay()
    {
        isPrepared = false;
        string why = clip is null ? "no video clip" : NoDecoder + " (" + clip.originalPath + ")";
        errorReceived?.Invoke(this, why);
    }
}
