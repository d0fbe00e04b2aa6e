using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The sound manager on the null audio backend: a whole engine frame while 32 effect channels of the
/// manager play (looping: the audio pass hands every channel its settings and the backend's clock moves),
/// beside the same frame with nothing playing; and a play of a clip already in the manager's cache onto an
/// idle channel (with the stop that makes it idle again).
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    EngineLoop _loop = null!;
    SoundManager _sm = null!;
    string _prefs = "";

    void Start()
    {
        _prefs = Directory.CreateTempSubdirectory("vantor-bench-prefs-").FullName;
        PlayerPrefs.UseFolder(_prefs);
        _loop = new EngineLoop();
        new SceneObject("GameManager");
        _sm = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        _loop.Tick(1 / 60f);
        _sm.Add("fx", AudioClip.FromPcm("fx", 1, 8000, new float[8000]));
    }

    [GlobalSetup(Targets = [nameof(FrameWith32Channels)])]
    public void SetupPlaying()
    {
        Start();
        // looping, so that none ends in the millions of frames a run takes
        for (int i = 0; i < 32; i++)
        {
            var channel = _sm.GetAudioSource();
            channel.clip = _sm.Get("fx");
            channel.loop = true;
            channel.Play();
        }
        _loop.Tick(1 / 60f);
        if (AudioSystem.playingSources != 32) throw new InvalidOperationException("expected 32 playing channels");
    }

    [GlobalSetup(Targets = [nameof(FrameWithNothingPlaying), nameof(PlayCachedClip)])]
    public void SetupIdle()
    {
        Start();
        _sm.PlaySound("fx"); // the channel and its voice exist from here on
        _sm.StopAllSound();
        _loop.Tick(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_prefs, true);

    [Benchmark]
    public void FrameWith32Channels() => _loop.Tick(1 / 60f);

    [Benchmark(Baseline = true)]
    public void FrameWithNothingPlaying() => _loop.Tick(1 / 60f);

    [Benchmark]
    public void PlayCachedClip()
    {
        _sm.PlaySound("fx");
        _sm.StopAllSound();
    }
}
