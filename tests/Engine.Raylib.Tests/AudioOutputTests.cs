using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>
/// Real output through OpenAL Soft with no sound card: its "wave" driver writes what it mixes to a WAV
/// file, which the engine's own decoder reads back. The driver and the file are set through ALSOFT_DRIVERS
/// and an ALSOFT_CONF file in the native environment before the library is first used in this process.
/// </summary>
public sealed partial class AudioOutputTests : IDisposable, IClassFixture<AudioOutputTests.Folders>
{
    /// <summary>Removes the driver's folder once the class is done (the library keeps its settings for the process).</summary>
    public sealed class Folders : IDisposable
    {
        public void Dispose()
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    static readonly string Folder = Path.Combine(Path.GetTempPath(), "vantor-alsoft-" + Environment.ProcessId);
    static readonly string WaveFile = Path.Combine(Folder, "mix.wav");

    static AudioOutputTests()
    {
        Directory.CreateDirectory(Folder);
        var conf = Path.Combine(Folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\nfrequency = 44100\nsources = {DeviceSources}\n[wave]\nfile = {WaveFile}\n");
        setenv("ALSOFT_CONF", conf, 1);
        setenv("ALSOFT_DRIVERS", "wave", 1);
    }

    // a device with few voices, so that running out of them can be tried
    const int DeviceSources = 3;

    readonly double _streamWas = OpenALAudioBackend.StreamLongerThan;

    public void Dispose() => OpenALAudioBackend.StreamLongerThan = _streamWas;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int setenv(string name, string value, int overwrite);

    static AudioClip OggClip(double seconds, double frequency)
    {
        var wav = Path.Combine(Folder, $"tone{frequency}.wav");
        var ogg = Path.ChangeExtension(wav, ".ogg");
        File.WriteAllBytes(wav, TestSounds.SineWav(seconds, frequency, rate: 22050));
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "6", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit(20000);
            Assert.True(p.ExitCode == 0, "oggenc failed: " + p.StandardError.ReadToEnd());
        }
        return AudioDecoders.DecodeOggHeader(File.ReadAllBytes(ogg), "tone");
    }

    /// <summary>Plays the clip on a fresh device, closes it, and returns what the device wrote (left channel) and its rate.</summary>
    static (float[] Left, int Rate, long Plays) Render(AudioClip clip, float pitch)
    {
        var (left, _, rate, plays) = RenderStereo(clip, pitch, null, 0);
        return (left, rate, plays);
    }

    static (float[] Left, float[] Right, int Rate, long Plays) RenderStereo(AudioClip clip, float pitch, System.Numerics.Vector3? at, float listenerYaw)
    {
        var driver = new FrameDriver();
        if (listenerYaw != 0)
        {
            var ears = new SceneObject("ears");
            ears.AddComponent<AudioListener>();
            ears.transform.rotation = Rotation.Euler(new System.Numerics.Vector3(0, listenerYaw, 0));
        }
        var device = OpenALAudioBackend.TryOpen(out var why);
        Assert.True(device is not null, "OpenAL did not open: " + why);
        Assert.Contains("OpenAL Soft", device!.name);
        AudioSystem.SetBackend(device);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.pitch = pitch;
        if (at is { } place)
        {
            source.spatialBlend = 1;
            source.minDistance = 100; // full volume: only the direction counts
            source.transform.position = place;
        }
        source.Play();
        var watch = Stopwatch.StartNew();
        while (source.isPlaying && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
            driver.TickSeconds(0.01f);
        }
        Assert.False(source.isPlaying, "the sound did not end");
        long plays = device.playsStarted;
        Thread.Sleep(150);
        AudioSystem.SetBackend(new NullAudioBackend()); // closes the device, which finishes the file
        var mix = AudioDecoders.DecodeWav(File.ReadAllBytes(WaveFile), "mix");
        var all = new float[mix.samples * mix.channels];
        mix.GetData(all, 0);
        var left = new float[mix.samples];
        var right = new float[mix.samples];
        for (long i = 0; i < mix.samples; i++)
        {
            left[i] = all[i * mix.channels];
            right[i] = all[i * mix.channels + Math.Min(1, mix.channels - 1)];
        }
        return (left, right, mix.frequency, plays);
    }

    /// <summary>Length of the part that is not silent, and its frequency from rising zero crossings.</summary>
    static (double Seconds, double Hz) Measure(float[] s, int rate)
    {
        int first = Array.FindIndex(s, x => MathF.Abs(x) > 0.05f);
        int last = Array.FindLastIndex(s, x => MathF.Abs(x) > 0.05f);
        Assert.True(first >= 0, "the output is silent");
        int crossings = 0;
        for (int i = first + 1; i <= last; i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        double seconds = (last - first + 1) / (double)rate;
        return (seconds, crossings / seconds);
    }

    public static TheoryData<string, double, double, float, double, double> Cases => new()
    {
        // kind, clip seconds, tone Hz, pitch, heard seconds, heard Hz
        { "wav", 0.5, 440, 1f, 0.5, 440 },
        { "ogg", 0.5, 440, 1f, 0.5, 440 },
        { "wav", 0.5, 440, 0.5f, 1.0, 220 },
        { "ogg streamed", 1.3, 660, 1f, 1.3, 660 },
        { "wav streamed", 1.3, 330, 0.5f, 2.6, 165 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlayedSoundsComeOutWithTheirLengthAndFrequency(string kind, double seconds, double hz, float pitch, double heardSeconds, double heardHz)
    {
        OpenALAudioBackend.StreamLongerThan = kind.EndsWith("streamed", StringComparison.Ordinal) ? 1.0 : 10;
        var clip = kind.StartsWith("ogg", StringComparison.Ordinal)
            ? OggClip(seconds, hz)
            : AudioDecoders.DecodeWav(TestSounds.SineWav(seconds, hz, rate: 8000), "tone");
        var (left, rate, plays) = Render(clip, pitch);
        var (gotSeconds, gotHz) = Measure(left, rate);
        Assert.Equal(1, plays);
        Assert.InRange(gotSeconds, heardSeconds * 0.98 - 0.01, heardSeconds * 1.02 + 0.01);
        Assert.InRange(gotHz, heardHz * 0.98, heardHz * 1.02);
    }

    static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    [Theory]
    [InlineData(5f, 0f, 0f, "right")]    // the listener faces +z (no listener: the origin facing +z)
    [InlineData(-5f, 0f, 0f, "left")]
    [InlineData(0f, 5f, 0f, "centre")]
    [InlineData(5f, 0f, 180f, "left")]   // a listener turned round hears it on the other side
    public void APositionalSoundIsPlacedAroundTheListener(float x, float z, float listenerYaw, string side)
    {
        var clip = AudioDecoders.DecodeWav(TestSounds.SineWav(0.3, 440, rate: 8000), "tone");
        var (left, right, _, _) = RenderStereo(clip, 1f, new System.Numerics.Vector3(x, 0, z), listenerYaw);
        double l = Rms(left), r = Rms(right);
        Assert.True(l + r > 0.01, "silent");
        switch (side)
        {
            case "right": Assert.True(r > 2 * l, $"right {r:F4} should be well above left {l:F4}"); break;
            case "left": Assert.True(l > 2 * r, $"left {l:F4} should be well above right {r:F4}"); break;
            default: Assert.InRange(l / r, 0.8, 1.25); break;
        }
    }

    [Fact]
    public void ADeviceOutOfVoicesSilencesTheLeastImportantSoundFirst()
    {
        var driver = new FrameDriver();
        var device = OpenALAudioBackend.TryOpen(out var why) ?? throw new InvalidOperationException(why);
        AudioSystem.SetBackend(device);
        try
        {
            var clip = AudioDecoders.DecodeWav(TestSounds.SineWav(3, 440), "tone");
            AudioSource Play(int priority)
            {
                var s = new SceneObject("p" + priority).AddComponent<AudioSource>();
                s.clip = clip;
                s.priority = priority;
                s.Play();
                return s;
            }
            var sources = Enumerable.Range(0, DeviceSources).Select(i => Play(100 + i)).ToList(); // every voice in use
            Assert.All(sources, s => Assert.True(s.isPlaying));
            var important = Play(10);        // takes the voice of the least important (102)
            Assert.True(important.isPlaying);
            Assert.False(sources[^1].isPlaying);
            Assert.True(sources[0].isPlaying);
            var minor = Play(200);           // nothing less important to give way: it stays silent
            Assert.False(minor.isPlaying);
            sources[0].Stop();
            var next = Play(250);            // an idle voice is taken first, whatever the priority
            Assert.True(next.isPlaying);
            driver.Tick();
        }
        finally { AudioSystem.SetBackend(new NullAudioBackend()); }
    }
}
