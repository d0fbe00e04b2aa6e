/*
 * Runs AudioSource through whole frames and reads the outcome from the source itself and from the
 * voices of NullAudioBackend, which keeps time without a sound device. A test sets up a source,
 * starts it and ticks a FrameDriver; each tick is 1/60 s, so expected positions are frame counts
 * divided by 60. Volume, pause and backend live in the static AudioListener and AudioSystem, and
 * changes to them reach a voice through the ticks. One test swaps in a backend that can be lost,
 * and the last class covers a sound started in the middle of a frame.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Audio;

public class AudioSourceTests
{
    readonly FrameDriver _driver = new(); // 60 frames per second

    /// <summary>
    /// Looked up on each use, so it follows a change of backend. The cast throws while another kind
    /// is installed.
    /// </summary>
    static NullAudioBackend Backend => (NullAudioBackend)AudioSystem.backend;

    static AudioSource NewSource(AudioClip? clip = null, string name = "speaker")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    // Frames of 1/60 s after the sound starts (between frames here; one started inside a frame moves from the next).
    [Theory]
    [InlineData(0.5, 1.0, 30)]
    [InlineData(0.5, 2.0, 15)]
    [InlineData(0.5, 0.5, 60)]
    [InlineData(0.25, 1.0, 15)]
    public void TheNullClockEndsAClipAfterItsLengthOverThePitch(double seconds, float pitch, int frames)
    {
        var s = NewSource(TestSounds.Clip("c", seconds));
        s.pitch = pitch;
        s.Play();
        // Checking both sides of the boundary pins the exact frame: 0.5 s at pitch 2 lasts 0.25 s,
        // so it plays after 14 frames and has ended after 15.
        _driver.Tick(frames - 1);
        Assert.True(s.isPlaying, $"still playing after {frames - 1} frames");
        _driver.Tick();
        Assert.False(s.isPlaying);
        _driver.Tick(); // the source leaves the playing set at the next audio pass
        Assert.Equal(0, AudioSystem.playingSources);
    }

    [Fact]
    public void TheClockRunsOnRealTimeWhileTheGameIsPaused()
    {
        var s = NewSource(TestSounds.Clip("c", 0.5));
        // Scaled time stands still at 0, so the clip can only end if its clock uses unscaled time.
        Time.timeScale = 0;
        s.Play();
        _driver.Tick(30);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ALoopWrapsAndKeepsPlaying()
    {
        var s = NewSource(TestSounds.Clip("c", 0.5));
        s.loop = true;
        s.Play();
        _driver.Tick(45);
        Assert.True(s.isPlaying);
        // 45 frames are 0.75 s; less one full pass of 0.5 s, that leaves 0.25 s.
        Assert.Equal(0.25, s.time, 3);
    }

    [Fact]
    public void TimeSetWhileStoppedIsWhereTheNextPlayStartsAndPositionsReadInSeconds()
    {
        var s = NewSource(TestSounds.Clip("c", 1.0, rate: 8000));
        s.time = 0.75f;
        Assert.Equal(6000, s.timeSamples);
        s.Play();
        _driver.Tick(6);
        // Start at 0.75 s plus 6 frames of 1/60 s.
        Assert.Equal(0.85, s.time, 3);
        // 0.85 s at 8000 samples per second is 6800; the margin of 2 absorbs rounding in the
        // summed frame times.
        Assert.InRange(s.timeSamples, 6798, 6802);
        s.timeSamples = 2000; // a seek while playing
        Assert.Equal(0.25, s.time, 3);
        s.time = 99; // past the end: at the end
        _driver.Tick(2);
        Assert.False(s.isPlaying);
        // a later plain Play starts from the beginning
        s.Play();
        Assert.Equal(0, s.time);
    }

    [Fact]
    public void PauseHoldsThePlaceUnPauseGoesOnAndTheListenerPausesEverything()
    {
        var s = NewSource(TestSounds.Clip("c", 1.0));
        s.Play();
        // 12 frames bring the clip to 0.2 s, the place it must still hold after 60 paused frames.
        _driver.Tick(12);
        s.Pause();
        Assert.False(s.isPlaying);
        _driver.Tick(60);
        Assert.Equal(0.2, s.time, 3);
        s.UnPause();
        _driver.Tick(6);
        Assert.Equal(0.3, s.time, 3);

        // The listener's pause is separate from the source's own: it is lifted without an UnPause
        // call, and the sound goes on from 0.3 s.
        AudioListener.pause = true;
        _driver.Tick(60);
        Assert.Equal(0.3, s.time, 3);
        Assert.True(Backend.voices.Single(v => v.clip is not null).isPaused);
        AudioListener.pause = false;
        _driver.Tick(6);
        Assert.Equal(0.4, s.time, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the delay in samples at 44.1 kHz
    public void ADelayedPlayWaitsRealSeconds(bool inSamples)
    {
        var s = NewSource(TestSounds.Clip("c", 0.5));
        Time.timeScale = 0;
        // The UL suffix selects the overload that takes samples: 11025 / 44100 = 0.25 s, or 15
        // frames, the same wait as the other branch.
        if (inSamples) s.Play(11025UL);
        else s.PlayDelayed(0.25f);
        Assert.True(s.isPlaying); // waiting counts as playing
        _driver.Tick(14);
        // isPlaying is already true while waiting, so the backend's start counter is what tells
        // waiting from sounding.
        Assert.Equal(0, Backend.playsStarted);
        _driver.Tick();
        Assert.Equal(1, Backend.playsStarted);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapOnOneSourceAndCountAsPlaying()
    {
        var s = NewSource();
        s.volume = 0.5f;
        s.PlayOneShot(TestSounds.Clip("short", 0.25));
        s.PlayOneShot(TestSounds.Clip("long", 0.5), 0.5f);
        // Each one-shot has its own voice, with gain source volume times shot scale: 0.5 * 1 and
        // 0.5 * 0.5.
        Assert.Equal([0.5f, 0.25f], Backend.voices.Select(v => v.settings.gain));
        _driver.Tick(15);
        Assert.True(s.isPlaying);
        Assert.Single(Backend.voices, v => v.isPlaying);
        s.PlayOneShot(TestSounds.Clip("again", 0.25)); // takes the finished voice
        Assert.Equal(2, Backend.voices.Count);
        // The long clip has 15 frames left and the new one lasts 15, so both end here.
        _driver.Tick(15);
        Assert.False(s.isPlaying);
        // Three starts on two voices confirm the reuse.
        Assert.Equal(3, Backend.playsStarted);
    }

    [Fact]
    public void MuteListenerVolumeAndDisablingActOnTheVoice()
    {
        var s = NewSource(TestSounds.Clip("c", 1));
        s.volume = 0.8f;
        s.Play();
        var voice = Backend.voices.Single();
        AudioListener.volume = 0.5f;
        _driver.Tick();
        // Source volume times listener volume, 0.8 * 0.5, picked up by the voice at the tick.
        Assert.Equal(0.4f, voice.settings.gain, 4);
        s.mute = true;
        _driver.Tick();
        Assert.Equal(0f, voice.settings.gain);
        s.sceneObject.SetActive(false);
        // No tick in between: deactivating the object stops its voice at once.
        Assert.False(voice.isPlaying);
        s.Play(); // an inactive source does not play
        Assert.False(voice.isPlaying);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)] // no further fall-off past the far distance (100)
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    public void PositionalGainFallsOffWithTheDistanceToTheListener(AudioRolloffMode mode, float distance, float gain)
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        // The listener sits away from the origin, so a gain or position that ignored it would come
        // out wrong.
        ears.transform.position = new Vector3(5, 0, 0);
        var s = NewSource(TestSounds.Clip("c", 1));
        s.rolloffMode = mode;
        // The rows fit a near distance of 1. Logarithmic gain is 1 / distance, held at 1 / 100
        // beyond the far distance; linear gain at 50.5 is (100 - 50.5) / (100 - 1) = 0.5.
        s.maxDistance = 100;
        s.spatialBlend = 1;
        s.transform.position = new Vector3(5, 0, distance);
        s.Play();
        _driver.Tick();
        var v = Backend.voices.Single();
        Assert.Equal(gain, v.settings.gain, 4);
        Assert.True(v.settings.spatial);
        // The voice receives the position relative to the listener, so the shared x of 5 cancels
        // out.
        Assert.Equal(new Vector3(0, 0, distance), v.settings.position);
    }

    [Fact]
    public void PlayClipAtPointIsATemporaryPositionalSourceThatGoesWhenTheSoundEnds()
    {
        var s = AudioSource.PlayClipAtPoint(TestSounds.Clip("boom", 0.25), new Vector3(0, 0, 4), 0.5f)!;
        Assert.Equal("One shot audio", s.sceneObject.name);
        _driver.Tick();
        Assert.Equal(0.125f, Backend.voices.Single().settings.gain, 4); // 0.5 × 1/4
        // The clip lasts 15 frames and 16 have now run, which leaves one for the finished source
        // to be removed.
        _driver.Tick(15);
        Assert.True(s.destroyed);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    /// <summary>
    /// Passes voices and timing to an inner null backend, so sounds progress normally until a test
    /// sets lost. Dispose only records the call.
    /// </summary>
    sealed class VanishingBackend : IAudioBackend
    {
        readonly NullAudioBackend _inner = new();
        public bool lost;
        public bool disposed;
        public string name => "vanishing";
        public bool isLost => lost;
        public long playsStarted => _inner.playsStarted;
        public IAudioVoice CreateVoice() => _inner.CreateVoice();
        public void Update(float dt) => _inner.Update(dt);
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void ADeviceThatGoesAwayIsReplacedByTheNullBackendWithOneWarningAndSoundsGoOn()
    {
        using var log = new TestLog();
        var device = new VanishingBackend();
        // Must come before Play, so that the sound starts on the device that will vanish.
        AudioSystem.SetBackend(device);
        var s = NewSource(TestSounds.Clip("music", 1));
        s.Play();
        _driver.Tick(29);
        device.lost = true;
        _driver.Tick();
        Assert.True(device.disposed);
        var now = Assert.IsType<NullAudioBackend>(AudioSystem.backend);
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("vanishing"));
        Assert.True(s.isPlaying);
        // The 30th frame both swaps the backend and counts as playing time. The sound resumes near
        // 0.5 s instead of restarting, then ends on frame 60.
        Assert.Equal(0.5, s.time, 2);
        _driver.Tick(29);
        Assert.True(s.isPlaying);
        _driver.Tick();
        Assert.False(s.isPlaying);
        Assert.Single(now.voices);
    }

    [Fact]
    public void AudioSourceFieldsComeFromContentFilesAndClamp()
    {
        var s = NewSource();
        // Each value breaks a different limit: volume is capped at 1, pitch raised to 0, priority
        // capped at 256, and NaN, which no plain comparison catches, becomes 0.
        s.volume = 2; s.pitch = -1; s.spatialBlend = float.NaN; s.priority = 999;
        Assert.Equal((1f, 0f, 0f, 256), (s.volume, s.pitch, s.spatialBlend, s.priority));
        var copy = EngineObject.Instantiate(s.sceneObject).GetComponent<AudioSource>()!;
        Assert.Equal(256, copy.priority);
    }
}

public class AudioFrameTests
{
    [Fact]
    public void ASoundStartedDuringAFrameMovesFromTheNextFrame()
    {
        var driver = new FrameDriver();
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = TestSounds.Clip("c", 0.5);
        bool started = false;
        // The hook runs on every Update, so the flag keeps it from starting the sound again each
        // frame.
        driver.Loop.AddHook(FramePhase.Update, () =>
        {
            if (!started) { started = true; s.Play(); }
        });
        driver.Tick();
        // The frame that starts the sound adds no time. The 30 frames of a 0.5 s clip are
        // therefore ticks 2 to 31.
        Assert.Equal(0, s.time);
        driver.Tick(29);
        Assert.True(s.isPlaying);
        driver.Tick();
        Assert.False(s.isPlaying);
    }
}
