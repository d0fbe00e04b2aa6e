using Vantor.Engine;

namespace Vantor;

public partial class ResourceManager
{
    /// <summary>The sound <paramref name="name"/> (with its file extension); null unless it loads as an audio clip.</summary>
    public AudioClip? LoadSound(string name) =>
        Assets.LoadAsset(SoundFolder + name, typeof(AudioClip)).AssetObject as AudioClip;

    /// <summary>As <see cref="LoadSound(string)"/>, with the reason when it gives nothing.</summary>
    public AudioClip? LoadSound(string name, out string? error)
    {
        var handle = Assets.LoadAsset(SoundFolder + name, typeof(AudioClip));
        var clip = handle.AssetObject as AudioClip;
        error = clip is not null ? null : handle.Error ?? "it is not an audio clip";
        return clip;
    }

    /// <summary>
    /// Loads the sound on a worker; <paramref name="callback"/> gets a copy of the clip of its own on the
    /// main thread, or null when the sound could not be loaded.
    /// </summary>
    public void LoadSoundAsync(string name, Action<AudioClip?>? callback)
    {
        var handle = Assets.LoadAssetAsync(SoundFolder + name, typeof(AudioClip));
        if (callback is not null) handle.Completed += _ => callback((handle.AssetObject as AudioClip)?.Copy());
    }
}
