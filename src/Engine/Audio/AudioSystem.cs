using System.Runtime.CompilerServices;

namespace Vantor.Engine;

/// <summary>
/// The process's audio output and the sources that use it. Every engine loop starts on a fresh
/// <see cref="NullAudioBackend"/>; a program puts a device in with <see cref="SetBackend"/>. Once per frame,
/// after LateUpdate, the playing sources hand their settings to their voices and the backend runs. A backend
/// whose device has gone is replaced by the null backend with one warning; sounds go on silently from
/// where they were.
/// </summary>
public static class AudioSystem
{
    static IAudioBackend _backend = new NullAudioBackend();
    static readonly List<AudioSource> Sources = [];
    static readonly List<AudioSource> Active = [];

#pragma warning disable CA2255 // every loop needs its audio phase, including loops made before any audio code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineLoop.Created += OnLoopCreated;

    static void OnLoopCreated(EngineLoop loop)
    {
        var old = _backend;
        _backend = new NullAudioBackend();
        old.Dispose();
        Sources.Clear();
        Active.Clear();
        loop.AddHook(FramePhase.LateUpdate, Update);
    }

    public static IAudioBackend backend => _backend;

    /// <summary>Sources that are playing or about to (their count is the number of channels in use).</summary>
    public static int playingSources => Active.Count;

    /// <summary>
    /// Makes <paramref name="replacement"/> the output. Sounds playing on the old backend move over at the
    /// place they had reached; the old backend is disposed.
    /// </summary>
    public static void SetBackend(IAudioBackend replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (ReferenceEquals(replacement, _backend)) return;
        var old = _backend;
        _backend = replacement;
        foreach (var s in Sources) s.MoveTo(replacement);
        old.Dispose();
    }

    internal static void Register(AudioSource s) => Sources.Add(s);

    internal static void Unregister(AudioSource s)
    {
        Sources.Remove(s);
        Active.Remove(s);
    }

    internal static void MarkActive(AudioSource s)
    {
        if (s._active) return;
        s._active = true;
        Active.Add(s);
    }

    static void Update()
    {
        var toListener = AudioListener.WorldToListener();
        bool paused = AudioListener.pause;
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            var s = Active[i];
            bool playing;
            try { playing = s.AudioUpdate(in toListener, paused); }
            catch (Exception e)
            {
                // one broken source must not silence the others
                Log.Exception(e, $"audio source on '{s.sceneObject?.GetPath()}'");
                playing = false;
            }
            if (!playing)
            {
                s._active = false;
                Active.RemoveAt(i);
            }
        }
        try { _backend.Update(Time.unscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e, $"audio backend '{_backend.name}'"); }
        if (_backend.isLost)
        {
            Log.Warning($"audio: the sound device of the '{_backend.name}' backend is gone; the game goes on without sound");
            SetBackend(new NullAudioBackend());
        }
    }
}
