using Vantor.Engine;

namespace Vantor;

public partial class ResourceManager
{
    /// <summary>The sound <paramref name="name"/> (with its file extension); null unless it loads as an audio clip.</summary>
    public AudioClip? LoadSound(string name) =>
        Assets.LoadAsset(SoundFolder + name, typeof(AudioClip)).AssetObject as AudioClip;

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
