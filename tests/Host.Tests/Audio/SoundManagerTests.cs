/*
 * Drives the sound manager over an audio backend that records its voices, so playback can be
 * checked without a sound device. The constructor writes WAV files of known lengths, starts the
 * asset system, and registers the resource manager and then the sound manager. The tests move time
 * on with Driver.Tick, where a frame is a sixtieth of a second, so 30 ticks are half a second.
 * Results are read from the manager's channels and from the voices in Backend. Managers,
 * preferences and the audio backend are reached through static members, so the class belongs to
 * the engine collection and disposes of its fixture after each test.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Audio;

/// <summary>The sound manager over the null audio backend, with sounds of known lengths in the content folder.</summary>
[Collection(EngineCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    readonly BootFixture _f = new();
    SoundManager _sm;

    public SoundManagerTests()
    {
        var sounds = _f.Dir("content/Assets/AssetBundle/Sound");
        // At 60 frames a second this clip lasts 15 frames; the tick counts in the tests are chosen
        // from these lengths.
        File.WriteAllBytes(Path.Combine(sounds, "quarter.wav"), TestSounds.SineWav(0.25));
        File.WriteAllBytes(Path.Combine(sounds, "half.wav"), TestSounds.SineWav(0.5));
        File.WriteAllBytes(Path.Combine(sounds, "second.wav"), TestSounds.SineWav(1.0));
        File.WriteAllBytes(Path.Combine(sounds, "bgm.wav"), TestSounds.SineWav(2.0));
        File.WriteAllBytes(Path.Combine(sounds, "bgm2.wav"), TestSounds.SineWav(2.0, 330));
        // The file exists but holds no valid WAV data, so loading fails on its content and not on
        // a missing path.
        File.WriteAllText(Path.Combine(sounds, "broken.wav"), "RIFF but not really");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _sm = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        _f.Driver.Tick(); // Start: the music channel
    }

    public void Dispose() => _f.Dispose();

    static NullAudioBackend Backend => (NullAudioBackend)AudioSystem.backend;

    /// <summary>
    /// Takes the newest playing voice with this clip. Last throws when there is none, so each use
    /// also checks that the clip is playing.
    /// </summary>
    NullAudioVoice VoiceOf(string clipName) => Backend.voices.Last(v => v.isPlaying && v.clip!.name == clipName);

    [Fact]
    public void TheStartUpCommandRegistersItAsTheFirstOfFiveManagersAndEveryAccessorFindsIt()
    {
        using var f = new BootFixture();
        var host = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        Assert.Equal(["Vantor.SoundManager", "Vantor.LNetworkManager", "Vantor.ResourceManager", "Vantor.ObjectPoolManager", "Vantor.GameManager"],
            host.GetComponents<Manager>().Select(m => m.GetType().FullName));
        // No manager of the start-up list may have been skipped with this warning.
        Assert.False(f.Log.Sink.Contains("not part of this build", LogLevel.Warning));
        var sm = host.GetComponent<SoundManager>();
        Assert.NotNull(sm);
        Assert.Same(sm, LuaHelper.GetSoundManager());
        Assert.Same(sm, host.AddComponent<Probe>().Sound);
        Assert.Contains(LuaBindings.Surface, e => e.Type == typeof(SoundManager) && e.LuaName == "Vantor.SoundManager");
    }

    /// <summary>
    /// Exposes the accessor inherited from Base, so that the test can read it.
    /// </summary>
    sealed class Probe : Base
    {
        public SoundManager? Sound => SoundManager;
    }

    [Fact]
    public void ClipsAreCachedByNameAndMissingOrBrokenSoundsWarnOnceAndPlayNothing()
    {
        using var log = new TestLog();
        var a = _sm.LoadAudioClip("half");
        Assert.NotNull(a);
        // The same instance must come back, which shows that the second load was served from the
        // cache.
        Assert.Same(a, _sm.LoadAudioClip("half"));
        Assert.Same(a, _sm.Get("half"));
        Assert.Equal(0.5f, a!.length, 3);
        Assert.NotNull(_sm.LoadAudioClip("Sound", "quarter")); // the direct load leaves the cache alone
        Assert.Null(_sm.Get("quarter"));

        // The first name has no file at all, and the second has one that cannot be decoded; both
        // must end in the same way.
        foreach (var bad in new[] { "none", "broken" })
        {
            _sm.PlaySound(bad);
            _sm.PlaySound(bad);
            _sm.Play3DSound(bad, Vector3.One);
            Assert.Null(_sm.Get(bad));
            // Three attempts, two flat and one 3D, may leave only one warning for each name.
            Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(bad));
            Assert.Contains(log.Sink.Lines, l => l.Message.StartsWith($"SoundManager: the sound '{bad}' could not be loaded: ", StringComparison.Ordinal));
        }
        Assert.Equal(0, Backend.playsStarted);
        Assert.True(AssetSystem.Current!.LoggingEnabled); // the asset system's own switch is left as it was
        _sm.Add("alias", a);
        // A name that is already taken keeps its first clip, so this second Add changes nothing.
        _sm.Add("alias", _sm.LoadAudioClip("second"));
        Assert.Same(a, _sm.Get("alias"));
    }

    [Fact]
    public void EffectChannelsGrowToTheMostPlayedAtOnceAndIdleOnesAreReused()
    {
        _sm.PlaySound("quarter");
        _sm.PlaySound("half");
        _sm.PlaySound("second");
        // All three sounds overlap, so each needs a channel of its own.
        Assert.Equal(3, _sm.soundChannelCount);
        // Holds the length of the sound played last, here the one of 1 s.
        Assert.Equal(1f, _sm.preSoundLength, 3);
        _f.Driver.Tick(16); // the quarter has ended
        // Hands out an idle channel without adding one. The next PlaySound must pick the same
        // channel, which is why this source is then playing.
        var first = _sm.GetAudioSource();
        _sm.PlaySound("quarter");
        Assert.Equal(3, _sm.soundChannelCount);
        Assert.True(first.isPlaying);
        // With the 16 frames before, 76 have passed, or about 1.27 s, so even the longest sound is
        // over.
        _f.Driver.Tick(60);
        _sm.StopAllSound();
        // The -1 makes the check fail if another backend is in use.
        Assert.Equal(0, AudioSystem.backend is NullAudioBackend b ? b.voices.Count(v => v.isPlaying) : -1);

        // pets have a pool of their own
        _sm.PlayPetSound("half");
        _sm.PlaySound("half");
        Assert.Equal(1, _sm.petSoundChannelCount);
        Assert.Equal(3, _sm.soundChannelCount);
        _sm.StopAllPetSound();
        Assert.False(_sm.GetPetAudioSource().isPlaying);
    }

    [Fact]
    public void AFullPoolTakesTheChannelThatStartedLongestAgo()
    {
        _sm.maxSoundChannels = 2;
        _sm.PlaySound("second"); // channel A
        // Ticking between the plays gives the channels different start times, so that it is clear
        // which one is the oldest.
        _f.Driver.Tick();
        _sm.PlaySound("bgm");    // channel B
        _f.Driver.Tick();
        _sm.PlaySound("half");   // takes A, whose sound stops
        Assert.Equal(2, _sm.soundChannelCount);
        Assert.DoesNotContain(Backend.voices, v => v.isPlaying && v.clip!.name == "second");
        _sm.PlaySound("quarter"); // now B is the oldest
        // This clip lasts 2 s, so it can only have stopped because its channel was taken.
        Assert.DoesNotContain(Backend.voices, v => v.isPlaying && v.clip!.name == "bgm");
        Assert.Equal(2, _sm.soundChannelCount);
        // The pet pool follows the same rule with its own limit: at 1, the second sound replaces
        // the first.
        _sm.maxPetSoundChannels = 1;
        _sm.PlayPetSound("second");
        _sm.PlayPetSound("half");
        Assert.Equal(1, _sm.petSoundChannelCount);
    }

    [Fact]
    public void PitchAndVolumeCarryOverToLaterEffectsAndToAReusedChannel()
    {
        _sm.PlaySound("quarter");
        Assert.Equal((1f, 1f), (VoiceOf("quarter").settings.pitch, VoiceOf("quarter").settings.gain));
        _sm.PlaySound("half", 0.5f, 0.8f);
        Assert.Equal((0.5f, 0.8f), (VoiceOf("half").settings.pitch, VoiceOf("half").settings.gain));
        _f.Driver.Tick(61); // both end (the half at pitch 0.5 after 1 s)
        _sm.PlaySound("second");
        var v = VoiceOf("second");
        // A play without pitch and volume uses the last values given, here 0.5 and 0.8, even on a
        // channel that had played at 1.
        Assert.Equal((0.5f, 0.8f), (v.settings.pitch, v.settings.gain));
        Assert.Equal(2, _sm.soundChannelCount);
        // a start-at-time play on a reused channel takes the effects' pitch and volume too
        _sm.PlaySound("quarter", 2f, 0.3f);
        // At pitch 2 the quarter second is over after 7.5 frames, so ten are enough to free its
        // channel. The one-second clip at pitch 0.5 lasts 2 s and still holds the other.
        _f.Driver.Tick(10);
        // A single number after the name is the start time, not the pitch, so the pitch stays at
        // 2.
        _sm.PlaySound("bgm", 0.5f);
        var at = VoiceOf("bgm");
        Assert.Equal((2f, 0.3f), (at.settings.pitch, at.settings.gain));
    }

    /// <summary>
    /// Negative and NaN starts count as 0. A start beyond the end becomes the last sample: 0.999875
    /// is 1 minus 1/8000, which fits a one-second clip of 8,000 samples.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5, 30)]  // 1 s clip from 0.5 s: ends after 0.5 s
    [InlineData(-3f, 0, 60)]
    [InlineData(99f, 0.999875, 1)] // outside the clip: at its last sample
    [InlineData(float.NaN, 0, 60)]
    public void StartAtTimePlaysTheClipAsTheChannelsOwnFromAClampedPlace(float start, double expectedTime, int framesToEnd)
    {
        _sm.PlaySound("second", start);
        var channel = _sm.GetPetAudioSource(); // any source: find the effect channel through the backend
        Assert.NotNull(channel);
        var v = VoiceOf("second");
        Assert.Equal(expectedTime, v.position, 4);
        // The voice must still play one frame before its end and stop on the next: 29 ticks and
        // then one more for the first case. With framesToEnd at 1 no frame has been run yet, so
        // the check is waived.
        _f.Driver.Tick(framesToEnd - 1);
        Assert.True(v.isPlaying || framesToEnd == 1);
        _f.Driver.Tick();
        Assert.False(v.isPlaying);
    }

    [Fact]
    public void MusicPlaysOnceSwitchesAtOnceAndHonoursTheMusicSwitch()
    {
        _sm.PlayMusic("bgm", true);
        var m = _sm.musicSource!;
        Assert.True(m.isPlaying);
        _f.Driver.Tick(30);
        _sm.PlayMusic("bgm", true); // the same clip goes on
        // 30 frames make 0.5 s, so the second call did not restart the clip.
        Assert.Equal(0.5, m.time, 2);
        _sm.PlayMusic("bgm2", false);
        Assert.Equal("bgm2", m.clip!.name);
        // Another clip replaces the current one at once and begins at 0.
        Assert.Equal(0, m.time);
        Assert.False(m.loop);

        _sm.SetMusicOn(false);
        Assert.False(m.isPlaying);
        Assert.False(_sm.CanPlayMusic());
        _sm.PlayMusic("bgm", true); // stored, not played
        Assert.Equal("bgm", m.clip!.name);
        Assert.False(m.isPlaying);
        _sm.ResumeMusic(); // music is off: nothing
        Assert.False(m.isPlaying);
        _sm.SetMusicOn(true);
        // Switching music on starts the clip that was stored while it was off.
        Assert.True(m.isPlaying);
        _f.Driver.Tick(30);
        _sm.SetMusicOn(true); // already on: no restart
        // The position counts from the switch-on above; a restart would have put it back to 0.
        Assert.Equal(0.5, m.time, 2);

        _sm.SetMusicVolume(0.25f);
        // The new volume is checked on the voice after a frame has run.
        _f.Driver.Tick();
        Assert.Equal(0.25f, VoiceOf("bgm").settings.gain);
    }

    [Fact]
    public void PausedMusicResumesFromItsBeginningWhileMusicIsOn()
    {
        _sm.PlayMusic("bgm", true);
        var m = _sm.musicSource!;
        _f.Driver.Tick(30);
        _sm.PauseMusic();
        Assert.False(m.isPlaying);
        _sm.ResumeMusic();
        Assert.True(m.isPlaying);
        // Resuming starts the clip over, although 30 frames had been played before the pause.
        Assert.Equal(0, m.time);
        _f.Driver.Tick(12);
        _sm.ResumeMusic(); // playing: left alone
        // 12 frames make 0.2 s; a second restart would show 0.
        Assert.Equal(0.2, m.time, 2);
    }

    [Fact]
    public void TheSwitchesAreStoredAndStillHonouredAfterARestart()
    {
        _sm.SetMusicOn(false);
        _sm.SetSoundsOn(false);
        // Read without a separate save call, so setting a switch must already have written the
        // file.
        var prefs = File.ReadAllText(Path.Combine(_f.UserData, "prefs.json"));
        Assert.Contains("disableMusic", prefs);
        Assert.Contains("disableSound", prefs);

        // a new process: the stored file read again, a new manager
        PlayerPrefs.UseFolder(_f.UserData);
        // The old managers must be cleared from the facade, so that the calls below register new
        // ones.
        Facade.ClearManagers();
        var host = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var sm = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        _f.Driver.Tick();
        Assert.False(sm.CanPlayMusic());
        Assert.False(sm.CanPlaySound());
        // The voices started so far are counted, so that the muted calls below can be shown to add
        // none, whichever form they use.
        long before = Backend.playsStarted;
        sm.PlaySound("half");
        sm.PlaySound("half", 0.3f);
        sm.PlaySound("half", 1f, 1f);
        sm.PlayPetSound("half");
        sm.Play3DSound("half", Vector3.Zero);
        sm.PlayMusic("bgm", true);
        Assert.Equal(before, Backend.playsStarted);
        sm.SetSoundsOn(true);
        sm.PlaySound("half");
        // The sound switch takes effect at once and leaves the music switch alone.
        Assert.Equal(before + 1, Backend.playsStarted);
        // The preference stores the disabled state, so 1 means that music is off.
        Assert.Equal(1, PlayerPrefs.GetInt(SoundManager.DisableMusicKey));
    }

    [Theory]
    [InlineData("string")]
    [InlineData("float")]
    public void PreferencesOfTheWrongKindReadAsOn(string kind)
    {
        // As an integer, 1 would mean off. Stored as another kind, it is not read as that integer,
        // and the switch stays at its default of on.
        if (kind == "string") { PlayerPrefs.SetString("disableMusic", "1"); PlayerPrefs.SetString("disableSound", "1"); }
        else { PlayerPrefs.SetFloat("disableMusic", 1); PlayerPrefs.SetFloat("disableSound", 1); }
        Assert.True(_sm.CanPlayMusic());
        Assert.True(_sm.CanPlaySound());
    }

    [Fact]
    public void A3DOneShotFallsOffWithDistanceAndGoesAwayWhenDone()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        ears.transform.position = new Vector3(0, 0, -1);
        var gains = new List<float>();
        // With the listener at z = -1 the distances are 0.5, 2 and 10. The gain is 1 divided by
        // the distance, held at 1 when closer, which gives 1, 0.5 and 0.1.
        foreach (var z in new[] { -0.5f, 1f, 9f })
        {
            _sm.Play3DSound("quarter", new Vector3(0, 0, z));
            _f.Driver.Tick();
            gains.Add(Backend.voices.Last(v => v.isPlaying).settings.gain);
        }
        Assert.Equal([1f, 0.5f, 0.1f], gains.Select(g => MathF.Round(g, 4)));
        Assert.Equal(0, _sm.soundChannelCount); // temporary sources, not channels
        // 16 frames outlast the quarter second, so the temporary objects must have removed
        // themselves.
        _f.Driver.Tick(16);
        Assert.Null(SceneObject.Find("One shot audio"));
        // A null clip must be accepted without an exception.
        _sm.Play3DSound((AudioClip?)null, Vector3.Zero);
    }

    [Fact]
    public void LuaReachesEveryFormThroughTheHelper()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Lua is closed in the finally block even when an assertion fails.
        try
        {
            long before = Backend.playsStarted;
            var r = lua.DoString("""
                local sm = Vantor.LuaHelper.GetSoundManager()
                sm:PlaySound("quarter")
                sm:PlaySound("half", 0.5, 0.8)
                sm:PlaySound("second", 0.25)
                sm:PlayPetSound("quarter")
                sm:Play3DSound("quarter", Vector3.New(0, 0, 3))
                sm:Play3DSound("none", Vector3.New(0, 0, 3))
                sm:PlayMusic("bgm", true)
                sm:SetMusicVolume(0.5)
                local clip = sm:LoadAudioClip("half")
                sm:PlaySound(clip)
                return sm.preSoundLength, sm:CanPlayMusic(), sm:GetAudioSource() ~= nil, clip.length
                """);
            // Seven of the plays start a voice: three effects by name, the pet sound, one 3D
            // sound, the music and the clip passed as an object. The missing sound adds nothing.
            Assert.Equal(7, Backend.playsStarted - before);
            // The last effect played was the half-second clip, so its length is returned.
            Assert.Equal(0.5, (double)r[0]!, 3);
            Assert.Equal(true, r[1]);
            Assert.Equal(true, r[2]);
            Assert.Equal(0.5, (double)r[3]!, 3);
            // The number given with this sound was its start time, so its voice has the pitch and
            // volume of the call before it.
            Assert.Equal((0.5f, 0.8f), (VoiceOf("second").settings.pitch, VoiceOf("second").settings.gain));
            lua.DoString("""
                local sm = Vantor.LuaHelper.GetSoundManager()
                sm:LoadAudioClip("Sound", "quarter", function(c) loaded = c and c.length end)
                sm:SetMusicOn(false) sm:SetSoundsOn(false) sm:StopAllSound() sm:StopAllPetSound()
                """);
            // The load with a callback finishes later, so frames are run until the callback has
            // set the Lua global.
            _f.TickUntilWorkersFinish(() => lua.State!.GetGlobal("loaded") is not null);
            Assert.Equal(0.25, (double)lua.State!.GetGlobal("loaded")!, 3);
            // The switch set from Lua must act on the same manager instance that the test holds.
            Assert.False(_sm.CanPlaySound());
        }
        finally { lua.Close(); }
    }
}
