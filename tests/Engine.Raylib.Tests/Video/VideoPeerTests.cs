/*
 * Cross-checks the engine's movie code against the ffmpeg tools in both directions. Run starts a
 * tool and fails the test on a bad exit code, and Probe turns ffprobe's answer into a dictionary.
 * One test reads the content's login movie with ffprobe, ffmpeg and Mp4Movie; the others have
 * ffmpeg make small movies in a temporary folder and hand them to the engine. Playback advances
 * only when the test ticks the driver, with short sleeps so that background decoding can proceed.
 * The frame decoder is static, so each test replaces it and Dispose puts the former one back.
 */
using System.Diagnostics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests.Video;

/// <summary>A fact that needs Debian's ffmpeg tools (not needed by the game); skipped when they are missing.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped. Both tools are required, since one test
    /// uses both.
    /// </summary>
    public FfmpegFactAttribute()
    {
        if (VideoPeerTests.Tool("ffprobe") is null || VideoPeerTests.Tool("ffmpeg") is null)
            Skip = "ffmpeg/ffprobe are not installed (apt-get install ffmpeg); the movie files are checked against them when they are";
    }
}

/// <summary>
/// Our movie files checked by another implementation (ffprobe reads what the writer and the generator make)
/// and the other way round (the reader and the player take what ffmpeg's muxer makes).
/// </summary>
public sealed class VideoPeerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vantor-video-peer-").FullName;
    /// <summary>
    /// One tick is 1/12 s, one frame of the 12 fps movies made below.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 1f / 12f);
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the decoder that was
    /// set before the test.
    /// </summary>
    readonly IVideoFrameDecoder? _decoderWas = VideoPlayer.frameDecoder;

    public VideoPeerTests() => VideoPlayer.frameDecoder = new SkiaJpegFrameDecoder();

    public void Dispose()
    {
        VideoPlayer.frameDecoder = _decoderWas;
        // A folder that cannot be removed must not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no entry has the tool. Entries are split
    /// at ':', as on Unix.
    /// </summary>
    internal static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Returns standard output followed by standard error. Arguments go through ArgumentList, so
    /// paths with spaces need no quoting.
    /// </summary>
    static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs; if one filled up unread, the tool would block
        // and the wait below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), tool + " did not finish");
        Assert.True(p.ExitCode == 0, $"{tool} failed: {error.Result}");
        return output.Result + error.Result;
    }

    /// <summary>
    /// Asks for one stream by its index in the file and reads lines such as "width=480". Selecting
    /// a single stream matters: a second one would repeat the keys, and ToDictionary throws on
    /// duplicates.
    /// </summary>
    static Dictionary<string, string> Probe(string file, int stream) =>
        Run("ffprobe", "-v", "error", "-select_streams", stream.ToString(), "-show_entries",
                "stream=codec_name,codec_tag_string,width,height,nb_frames,sample_rate,channels,r_frame_rate", "-of", "default=nw=1", file)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());

    [FfmpegFact]
    public void Ffprobe_reads_the_login_movie_and_ffmpeg_decodes_every_frame()
    {
        var file = Path.Combine(FindContent(), "Assets/AssetBundle/VideoClip/login/start_cg.mp4");
        var v = Probe(file, 0);
        Assert.Equal(("mjpeg", "jpeg", "480", "270", "80", "20/1"), (v["codec_name"], v["codec_tag_string"], v["width"], v["height"], v["nb_frames"], v["r_frame_rate"]));
        var a = Probe(file, 1);
        Assert.Equal(("pcm_s16le", "22050", "1"), (a["codec_name"], a["sample_rate"], a["channels"]));
        // Decodes the whole movie and discards the result. With -xerror a decoding error ends
        // ffmpeg with a failing exit code, which Run turns into a test failure.
        Run("ffmpeg", "-v", "error", "-xerror", "-i", file, "-f", "null", "-");

        // and our reader agrees with it
        var movie = Mp4Movie.Parse(File.ReadAllBytes(file));
        Assert.Equal(80, movie.videoTrack!.sampleCount);
        // 80 frames at 20 a second last 4 s, and 4 * 22050 = 88200 samples.
        Assert.Equal(88200, movie.audioTrack!.sampleCount);
    }

    public static TheoryData<string, string, string> FfmpegMovies => new()
    {
        // container, sound coding, the code our reader should see for the sound
        { "mov", "pcm_s16le", "sowt" },
        { "mov", "pcm_s16be", "twos" },
        { "mov", "pcm_s24le", "in24" },
    };

    [FfmpegFact]
    public void Movies_muxed_by_ffmpeg_play_here_with_their_frames_and_sound()
    {
        foreach (var (container, sound, code) in FfmpegMovies.Select(r => ((string)r[0], (string)r[1], (string)r[2])))
        {
            var file = Path.Combine(_dir, $"peer-{sound}.{container}");
            // One second of a 64x48 test picture at 12 fps, so 12 frames, with a tone at 8000
            // samples a second.
            Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=12:duration=1",
                "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000:duration=1",
                "-c:v", "mjpeg", "-q:v", "3", "-c:a", sound, "-f", container, file);
            var movie = Mp4Movie.Parse(File.ReadAllBytes(file));
            Assert.Equal((12, 64, 48), (movie.videoTrack!.sampleCount, movie.videoTrack.width, movie.videoTrack.height));
            var a = movie.audioTrack!;
            Assert.Equal((code, 8000, 1), (a.codec, a.sampleRate, a.channels));

            var p = new SceneObject("peer").AddComponent<VideoPlayer>();
            p.url = file;
            // Without dropping, a slow decoder delays frames instead of losing them, so the last
            // frame, index 11, is reached.
            p.skipOnDrop = false;
            p.Play();
            // Goes on while the player is still preparing or playing, and stops at the last frame.
            // The limit on rounds turns a stuck player into a failed assertion below instead of a
            // hang.
            for (int i = 0; i < 5000 && (p.isPlaying || !p.isPrepared) && p.frame < 11; i++) { _driver.Tick(); Thread.Sleep(1); }
            Assert.Equal(11, p.frame);
            var clip = p.audioClip!;
            Assert.Equal((8000, 1), (clip.frequency, clip.channels));
            // One second is nominally 8000 samples; the range leaves room for the muxer cutting
            // the sound slightly differently.
            Assert.InRange(clip.samples, 7000, 8200);
            // ffmpeg's sine source is a 440 Hz tone at an eighth of full scale: read the wrong way round, the
            // samples would be noise over the whole range
            var s = new float[4000];
            // Half a second from the middle of the tone: 220 full cycles, enough to meet peaks
            // near +0.125 and -0.125.
            clip.GetData(s, 2000);
            Assert.True(s.Max() is > 0.11f and < 0.14f && s.Min() is > -0.14f and < -0.11f, $"{sound}: samples from {s.Min()} to {s.Max()}");
            // The driver lives on for the next movie, so this player is removed before it.
            EngineObject.DestroyImmediate(p.sceneObject);
        }
    }

    [FfmpegFact]
    public void An_mpeg4_movie_from_ffmpeg_is_refused_naming_its_codec()
    {
        var file = Path.Combine(_dir, "peer.mp4");
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=12:duration=1", "-c:v", "mpeg4", "-f", "mp4", file);
        var p = new SceneObject("peer").AddComponent<VideoPlayer>();
        string? error = null;
        p.errorReceived += (_, e) => error = e;
        p.url = file;
        p.Prepare();
        for (int i = 0; i < 5000 && error is null; i++) { _driver.Tick(); Thread.Sleep(1); }
        // This also fails when the wait ran out and no error came, as error is then null.
        Assert.Contains("'mp4v'", error);
    }

    /// <summary>
    /// Looks upwards for a folder that has content/Assets, and throws when none does.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Assets"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }
}
