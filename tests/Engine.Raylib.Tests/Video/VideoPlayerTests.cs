/*
 * Tests the video player on small movies built in memory, where each frame has its own colour so
 * that a texture pixel tells which frame is shown. Movie encodes and muxes the frames, Player puts
 * them on a new component, Until ticks the driver until a condition holds, and Shown reads the
 * frame back from the texture. Preparing, seeking and errors complete on later ticks, so tests
 * start an action, wait with Until and then assert. The static frame decoder is swapped for each
 * test and restored afterwards. The second class measures main-thread allocations during steady
 * playback.
 */
using SkiaSharp;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests.Video;

/// <summary>
/// The player over real movies: frames drawn and JPEG-encoded by SkiaSharp, written by the engine's movie
/// writer, read by the engine's reader and decoded by the desktop decoder on the player's worker.
/// </summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// One tick is 0.1 s, exactly one frame of a movie at the default 10 fps.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 1f / 10f);
    readonly TestLog _log = new();
    /// <summary>
    /// Read before the constructor body replaces the static decoder, so Dispose can restore what
    /// was there.
    /// </summary>
    readonly IVideoFrameDecoder? _decoderWas = VideoPlayer.frameDecoder;

    public VideoPlayerTests() => VideoPlayer.frameDecoder = new SkiaJpegFrameDecoder();

    public void Dispose()
    {
        VideoPlayer.frameDecoder = _decoderWas;
        _log.Dispose();
    }

    /// <summary>The colour of frame i: far enough apart that JPEG's losses never confuse two frames.</summary>
    static SKColor FrameColour(int i) => new((byte)(20 + i * 37 % 220), (byte)(230 - i * 53 % 200), (byte)(i % 2 == 0 ? 40 : 210));

    /// <summary>
    /// Encodes one plain picture with a white mark a quarter of its width and height: 8x6 pixels
    /// for 32x24.
    /// </summary>
    static byte[] Jpeg(int w, int h, SKColor colour)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        surface.Canvas.Clear(colour);
        // a white square in the top-left corner shows which way up the picture is
        using var paint = new SKPaint { Color = SKColors.White };
        surface.Canvas.DrawRect(0, 0, w / 4, h / 4, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Builds a whole movie file in memory. The codec argument only changes what the file declares:
    /// the frames are JPEG in any case, so a movie marked "avc1" tests the refusal without real
    /// H.264 data.
    /// </summary>
    static byte[] Movie(int frames, int fps = 10, short[]? sound = null, string codec = "jpeg", int w = 32, int h = 24)
    {
        var writer = new Mp4Writer { width = w, height = h, frameRate = fps, sound = sound, soundRate = 8000, videoCodec = codec };
        for (int i = 0; i < frames; i++) writer.frames.Add(Jpeg(w, h, FrameColour(i)));
        return writer.Write();
    }

    /// <summary>
    /// Turns playOnAwake off before the first tick, so that nothing starts until the test calls
    /// Prepare or Play.
    /// </summary>
    static VideoPlayer Player(byte[] movie, string name = "movie.mp4")
    {
        var p = new SceneObject("video").AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.clip = new VideoClip("Assets/" + name, movie);
        return p;
    }

    /// <summary>Frames until the condition holds, letting the player's workers run between them.</summary>
    void Until(Func<bool> done, int maxFrames = 3000)
    {
        // The condition is checked before each tick, so one that already holds costs no frame and
        // the state is not moved past it.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _driver.Tick();
            Thread.Sleep(1);
        }
        // Checked once more, so a condition met by the last tick still counts.
        Assert.True(done(), "condition not met");
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone, to absorb what JPEG encoding
    /// changes.
    /// </summary>
    static bool Near(Color32 c, SKColor want, int tolerance = 24) =>
        Math.Abs(c.r - want.Red) <= tolerance && Math.Abs(c.g - want.Green) <= tolerance && Math.Abs(c.b - want.Blue) <= tolerance;

    /// <summary>The frame the texture shows, judged by its colour away from the corner mark.</summary>
    static int Shown(VideoPlayer p, int frames)
    {
        var t = p.texture!;
        // Texture rows start at the bottom, so for 32x24 this is pixel (24, 6), at the lower
        // right, while the mark is at the upper left. The first matching frame wins; frames 0 and
        // 1, for instance, differ by 170 in blue. The result is -1 when no colour fits.
        var c = t.GetPixel(t.width * 3 / 4, t.height / 4);
        for (int i = 0; i < frames; i++) if (Near(c, FrameColour(i))) return i;
        return -1;
    }

    [Fact]
    public void Preparing_reads_the_movie_shows_the_first_frame_the_right_way_up_and_reports_once()
    {
        var p = Player(Movie(frames: 6));
        int prepared = 0;
        p.prepareCompleted += _ => prepared++;
        p.Prepare();
        // Prepare only starts the work; the player becomes prepared during a later tick.
        Assert.False(p.isPrepared);
        Until(() => p.isPrepared);

        Assert.Equal(1, prepared);
        Assert.Equal((32, 24, 6L), (p.width, p.height, p.frameCount));
        Assert.Equal(10f, p.frameRate, 3);
        // 6 frames at 10 a second.
        Assert.Equal(0.6, p.length, 6);
        Assert.Equal(0, p.frame);
        Assert.Equal(0, Shown(p, 6));
        // rows run bottom to top: the mark drawn at the picture's top-left is in the texture's last rows
        var t = p.texture!;
        // The mark fills the upper 6 of 24 rows, which are texture rows 18 to 23, so row 22 is
        // white and row 1 has the frame's colour.
        Assert.True(Near(t.GetPixel(1, t.height - 2), SKColors.White));
        Assert.False(Near(t.GetPixel(1, 1), SKColors.White));
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Without_skipping_every_frame_is_shown_in_order_then_the_end_is_reported_once()
    {
        const int n = 8;
        var p = Player(Movie(frames: n));
        // Dropping frames to keep time would leave gaps in the list of shown frames.
        p.skipOnDrop = false;
        int ends = 0, starts = 0;
        p.loopPointReached += _ => ends++;
        p.started += _ => starts++;
        var shown = new List<int>();
        p.Play(); // prepares first
        Until(() => p.isPlaying);
        while (p.isPlaying)
        {
            // A frame can stay up for several ticks while the next is decoded, so it is recorded
            // only when the number changes.
            if (shown.Count == 0 || shown[^1] != p.frame)
            {
                shown.Add((int)p.frame);
                Assert.Equal((int)p.frame, Shown(p, n)); // the texture holds the frame the player reports
            }
            _driver.Tick();
            Thread.Sleep(1);
            // Stops the loop if the player keeps changing frames without ending, for instance by
            // jumping back.
            Assert.True(shown.Count <= n + 1 && _driver.Loop != null);
        }
        // The tick that ends playback may also present the last frame, after the loop's last look.
        // If it was already recorded, Distinct removes the repeat.
        shown.Add((int)p.frame);
        // Distinct keeps the order of first appearance, so this proves both that no frame is
        // missing and that they came in order.
        Assert.Equal(Enumerable.Range(0, n), shown.Distinct());
        Assert.Equal((1, 1), (ends, starts));
        Assert.Equal(n - 1, p.frame);
        // At the end the time is the full length, 0.8 s, and not the 0.7 s at which the last frame
        // began.
        Assert.Equal(p.length, p.time, 6);
    }

    [Fact]
    public void Looping_wraps_time_reports_each_loop_and_keeps_playing()
    {
        var p = Player(Movie(frames: 4));
        p.isLooping = true;
        int loops = 0;
        p.loopPointReached += _ => loops++;
        p.Play();
        // Each loop lasts 0.4 s, so three reports need the time to wrap repeatedly and not just
        // once.
        Until(() => loops >= 3);
        Assert.True(p.isPlaying);
        Assert.InRange(p.time, 0, p.length);
        // the frame shown still matches the one reported after wrapping
        Until(() => p.frame >= 0 && Shown(p, 4) == p.frame);
    }

    [Fact]
    public void Pause_holds_the_picture_stop_goes_back_to_the_start_and_seeking_shows_the_frame_sought()
    {
        const int n = 10;
        var p = Player(Movie(frames: n));
        p.Play();
        Until(() => p.isPlaying && p.frame >= 2);
        p.Pause();
        // Time and frame are taken together: after more ticks neither may have moved.
        var held = (p.time, p.frame);
        _driver.Tick(5);
        Assert.False(p.isPlaying);
        Assert.Equal(held, (p.time, p.frame));

        p.time = 0.75; // frame 7 lasts from 0.7 to 0.8 s
        // The sought frame has to be decoded first, so the number changes on a later tick. Seeking
        // while paused must not start playback.
        Until(() => p.frame == 7);
        Assert.Equal(7, Shown(p, n));
        Assert.False(p.isPlaying);

        p.frame = 3;
        Until(() => p.frame == 3);
        // Seeking by frame puts the time at that frame's start, 3 / 10 s.
        Assert.Equal(0.3, p.time, 6);

        p.Stop();
        Until(() => p.frame == 0);
        Assert.Equal((0.0, 0), (p.time, Shown(p, n)));

        // after the end, Play starts again from the beginning
        p.playbackSpeed = 4;
        p.Play();
        // This relies on isPlaying being true as soon as Play returns here; otherwise the wait
        // would end at once and the check for the last frame would fail.
        Until(() => !p.isPlaying);
        Assert.Equal(n - 1, p.frame);
        p.Play();
        Until(() => p.frame < n - 1);
    }

    [Fact]
    public void The_frames_reach_a_raw_image_or_a_material()
    {
        var p = Player(Movie(frames: 3));
        var image = new SceneObject("screen").AddComponent<RawImage>();
        p.renderMode = VideoRenderMode.RawImage;
        p.targetRawImage = image;
        p.Prepare();
        Until(() => p.isPrepared);
        // The image holds the player's own texture object, so later frames appear in it without
        // being assigned again.
        Assert.Same(p.texture, image.texture);

        var q = Player(Movie(frames: 3));
        var renderer = q.sceneObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("Unlit/Texture");
        q.renderMode = VideoRenderMode.MaterialOverride;
        // The property is named explicitly, and the same name is used below to read the texture
        // back from the material.
        q.targetMaterialProperty = "_BaseMap";
        q.Prepare();
        Until(() => q.isPrepared);
        Assert.Same(q.texture, renderer.material!.GetTexture("_BaseMap"));
    }

    [Fact]
    public void The_pcm_sound_track_becomes_a_clip_on_the_players_audio_source()
    {
        // 8000 samples at 8000 a second last 1 s, as long as the 10 frames. The peak of 12000
        // stays well within a short.
        var sound = Enumerable.Range(0, 8000).Select(i => (short)(Math.Sin(i * 0.05) * 12000)).ToArray();
        var p = Player(Movie(frames: 10, sound: sound));
        p.Play();
        Until(() => p.isPlaying);
        var clip = p.audioClip!;
        Assert.Equal((1, 8000, 8000L), (clip.channels, clip.frequency, clip.samples));
        var samples = new float[8000];
        Assert.True(clip.GetData(samples, 0));
        // 16-bit samples become floats by dividing by 32768, so 12000 turns into about 0.366.
        // Every 500th sample is compared.
        for (int i = 0; i < 8000; i += 500) Assert.Equal(sound[i] / 32768f, samples[i], 5);
        var source = p.sceneObject.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.clip);

        // The same sound again with the output mode None: neither a clip nor an audio source may
        // be made, although the movie has a track.
        var silent = Player(Movie(frames: 10, sound: sound));
        silent.audioOutputMode = VideoAudioOutputMode.None;
        silent.Prepare();
        Until(() => silent.isPrepared);
        Assert.Null(silent.audioClip);
        Assert.Null(silent.sceneObject.GetComponent<AudioSource>());
    }

    /// <summary>
    /// Each case holds a function and not the bytes, so its movie is built when the case runs. The
    /// third value is text the error has to contain.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Unplayable => new()
    {
        { "an H.264 movie", () => Movie(frames: 2, codec: "avc1"), "'avc1'" },
        { "an HEVC movie", () => Movie(frames: 2, codec: "hvc1"), "'hvc1'" },
        { "a cut file", () => Movie(frames: 4)[..200], "" },
        { "not a movie at all", () => "hello, not a movie"u8.ToArray(), "" },
        { "a frame that is not a JPEG", () => { var m = Movie(frames: 3); ScrambleFirstFrame(m); return m; }, "JPEG" },
    };

    static void ScrambleFirstFrame(byte[] movie)
    {
        var parsed = Mp4Movie.Parse(movie);
        var v = parsed.videoTrack!;
        // Overwrites the first frame in place. Offsets and sizes stay valid, so the file still
        // parses and only decoding the picture fails.
        Array.Fill(movie, (byte)0x55, (int)v.offsets[0], v.sizes[0]);
    }

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void What_cannot_be_played_is_reported_through_errorReceived_with_the_reason(string what, Func<byte[]> movie, string reason)
    {
        var p = Player(movie());
        string? error = null;
        bool prepared = false;
        p.errorReceived += (_, e) => error = e;
        p.prepareCompleted += _ => prepared = true;
        // Play without Prepare: it prepares first, so the failure arrives through the same event.
        p.Play();
        Until(() => error is not null);
        Assert.Contains(reason, error);
        Assert.False(prepared, what);
        Assert.False(p.isPrepared);
        Assert.False(p.isPlaying);
        _driver.Tick(3); // and the frame loop goes on
    }

    [Fact]
    public void A_damaged_later_frame_stops_playback_with_its_number_and_the_loop_goes_on()
    {
        var m = Movie(frames: 5);
        var v = Mp4Movie.Parse(m).videoTrack!;
        // Spoils the frame at index 3 but keeps its first two bytes, the JPEG start marker.
        // Messages count from 1, which makes it "frame 4 of 5"; the frames before it remain
        // playable.
        Array.Fill(m, (byte)0x11, (int)v.offsets[3] + 2, v.sizes[3] - 2);
        var p = Player(m);
        string? error = null;
        p.errorReceived += (_, e) => error = e;
        p.Play();
        Until(() => error is not null);
        Assert.Contains("frame 4 of 5", error);
        Assert.False(p.isPlaying);
        // The failure also drops the prepared state, which is why the second Play below starts by
        // preparing.
        Assert.False(p.isPrepared);
        // playing again prepares again and meets the same frame, instead of waiting for frames that never come
        error = null;
        p.Play();
        Until(() => error is not null);
        Assert.Contains("frame 4 of 5", error);
        _driver.Tick(2);
    }

    [Fact]
    public void No_clip_no_decoder_and_a_missing_file_are_reported()
    {
        var none = new SceneObject("none").AddComponent<VideoPlayer>();
        string? e1 = null;
        none.errorReceived += (_, e) => e1 = e;
        none.Prepare();
        // Even without a clip the error is awaited over ticks, so a report made on a later frame
        // is accepted too.
        Until(() => e1 is not null);
        Assert.Equal("no video clip", e1);

        var missing = new SceneObject("missing").AddComponent<VideoPlayer>();
        string? e2 = null;
        missing.errorReceived += (_, e) => e2 = e;
        // The GUID makes sure that no such file exists.
        missing.url = Path.Combine(Path.GetTempPath(), "vantor-no-such-movie-" + Guid.NewGuid() + ".mp4");
        missing.Prepare();
        Until(() => e2 is not null);
        Assert.Contains("no such file", e2);

        var remote = new SceneObject("remote").AddComponent<VideoPlayer>();
        string? e3 = null;
        remote.errorReceived += (_, e) => e3 = e;
        remote.url = "ftp://127.0.0.1/a.mp4";
        remote.Prepare();
        Until(() => e3 is not null);
        Assert.Contains("only files and http(s) addresses", e3);

        // Removes the shared decoder for the last case only; Dispose restores the one from before
        // the test.
        VideoPlayer.frameDecoder = null;
        var undecoded = Player(Movie(frames: 2));
        string? e4 = null;
        undecoded.errorReceived += (_, e) => e4 = e;
        undecoded.Prepare();
        Until(() => e4 is not null);
        Assert.Contains("no decoder", e4);
    }

    [Fact]
    public void A_movie_file_named_by_url_plays_like_a_clip()
    {
        var path = Path.Combine(Path.GetTempPath(), "vantor-movie-" + Guid.NewGuid() + ".mp4");
        File.WriteAllBytes(path, Movie(frames: 3));
        try
        {
            var p = new SceneObject("file").AddComponent<VideoPlayer>();
            p.url = new Uri(path).AbsoluteUri; // file://…
            // Setting url is enough to switch the source; the test does not set it.
            Assert.Equal(VideoSource.Url, p.source);
            p.Prepare();
            Until(() => p.isPrepared);
            Assert.Equal(3, p.frameCount);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Changing_the_clip_while_playing_unprepares_and_the_new_clip_prepares_on_request()
    {
        var p = Player(Movie(frames: 4));
        p.Play();
        Until(() => p.isPlaying);
        // The new movie differs in frame count and size, so leftovers of the old one, such as a
        // 32x24 texture, would show in the last assertion.
        p.clip = new VideoClip("Assets/other.mp4", Movie(frames: 7, w: 16, h: 16));
        Assert.False(p.isPrepared);
        Assert.False(p.isPlaying);
        p.Prepare();
        Until(() => p.isPrepared);
        Assert.Equal((7L, 16, 16), (p.frameCount, p.texture!.width, p.texture.height));
    }

    [Fact]
    public void Destroying_the_player_stops_its_decoder_and_frees_the_texture()
    {
        var p = Player(Movie(frames: 30));
        // Looping keeps the player busy, so it is destroyed in the middle of playback and not
        // after its end.
        p.isLooping = true;
        p.Play();
        Until(() => p.isPlaying);
        // Kept apart from the player, to look at the texture after its owner is gone.
        var texture = p.texture!;
        EngineObject.DestroyImmediate(p.sceneObject);
        Assert.True(texture.isDestroyed);
        // Ticks after the destruction must not fail on work the player left behind.
        _driver.Tick(3);
    }
}

/// <summary>
/// Sets up its own driver and decoder inside the test, and restores the static decoder in the
/// finally block even when an assertion fails.
/// </summary>
public sealed class VideoPlayerSteadyTests
{
    [Fact]
    public void Steady_playback_allocates_nothing_on_the_main_thread_per_presented_frame()
    {
        var decoderWas = VideoPlayer.frameDecoder;
        VideoPlayer.frameDecoder = new SkiaJpegFrameDecoder();
        try
        {
            var driver = new Vantor.Engine.TestKit.FrameDriver(frameSeconds: 1f / 10f);
            var w = new Mp4Writer { width = 32, height = 24, frameRate = 10 };
            for (int i = 0; i < 8; i++)
            {
                using var surface = SKSurface.Create(new SKImageInfo(32, 24));
                surface.Canvas.Clear(new SKColor((byte)(i * 30), 90, 200));
                using var image = surface.Snapshot();
                using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 90);
                w.frames.Add(jpeg.ToArray());
            }
            var p = new SceneObject("steady").AddComponent<VideoPlayer>();
            p.playOnAwake = false;
            p.audioOutputMode = VideoAudioOutputMode.None;
            // The movie has 8 frames and the test needs 60 changes of frame, so it has to loop.
            p.isLooping = true;
            p.skipOnDrop = false; // every tick presents the next frame once it is decoded
            p.clip = new VideoClip("Assets/steady.mp4", w.Write());
            p.Play();
            for (int i = 0; i < 5000 && !p.isPlaying; i++) { driver.Tick(); Thread.Sleep(1); }
            Assert.True(p.isPlaying);
            // warm up: a couple of loops
            int presented = 0;
            long last = p.frame;
            // 20 changes are more than two loops of 8 frames, so allocations made on first use and
            // at the first wrap happen before measuring starts.
            for (int i = 0; i < 5000 && presented < 20; i++) { driver.Tick(); Thread.Sleep(1); if (p.frame != last) { presented++; last = p.frame; } }

            presented = 0;
            long allocated = 0;
            for (int i = 0; i < 20_000 && presented < 40; i++)
            {
                // the worker gets time to decode outside the measured part
                Thread.Sleep(1);
                // The counter covers the current thread only, so what the worker allocates while
                // decoding is left out; the sleep and the bookkeeping stay outside the measured
                // span as well.
                long before = GC.GetAllocatedBytesForCurrentThread();
                driver.Tick();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // Not each tick brings a new frame, so changes of frame are counted and not ticks.
                // The cost of ticks without a change is still added up.
                if (p.frame != last) { presented++; last = p.frame; }
            }
            // Without this check a stalled player would pass, having allocated nothing because it
            // presented nothing.
            Assert.Equal(40, presented);
            Assert.True(allocated == 0, $"{allocated} bytes allocated on the main thread over {presented} presented frames");
        }
        finally { VideoPlayer.frameDecoder = decoderWas; }
    }
}
