using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.UI;
using Vantor.Update;

namespace Vantor.App;

/// <summary>The game could not be started; the message says why and what to do.</summary>
sealed class StartupException(string message) : Exception(message);

/// <summary>Where a run's assets come from.</summary>
enum SessionAssets
{
    /// <summary>Straight from the content folder; nothing is downloaded.</summary>
    Development,
    /// <summary>Downloaded bundles trusted through the deployment settings' UpdatePublicKey, the content folder as the shipped fallback.</summary>
    Bundles,
    /// <summary>As <see cref="Bundles"/>, from the local update server the run starts for itself (development if it cannot start).</summary>
    BundlesFromLocalServer,
}

/// <summary>The platform simulator a run starts: its scenario file, or the default one (interactive in a window).</summary>
sealed record PlatformRun(string? ScenarioPath, bool Interactive);

/// <summary>
/// The parts of a run's start that need neither the window nor the engine loop, begun on workers as soon as the
/// program knows the run: the local servers, the sound device, the default font and the Lua warm-up. A windowed
/// run begins them before it opens its window (the window takes the main thread for a while);
/// <see cref="GameSession"/> joins them.
/// </summary>
sealed class SessionStart
{
    public string ContentFolder { get; }
    public SessionAssets Assets { get; }
    readonly Task<LocalServerRun?>? _server;
    readonly Task<(Vantor.Sdk.PlatformSimulator?, Vantor.GameServer.GameServerHost?)>? _platform;
    readonly Task<(OpenALAudioBackend? Device, string? Why)>? _audio;
    readonly Task<(Font? Font, SkiaFontRasterizer Rasterizer)>? _font;
    bool _joined;

    SessionStart(string contentFolder, SessionAssets assets, PlatformRun? platform, bool audio, ServerAddresses servers)
    {
        ContentFolder = contentFolder;
        Assets = assets;
        // Each worker writes only its own fields of the run's settings; the first to ask loads them (under
        // their lock), so both see the same settings and this thread waits for neither.
        _server = assets == SessionAssets.BundlesFromLocalServer
            ? Task.Run(() => UpdateCommands.StartForRun(contentFolder)) : null;
        // the game server checks login tokens with the platform, so a run starts its own exactly when it has a
        // platform (its own simulator, or a platform service given) and no game server was given
        _platform = platform is { } p
            ? Task.Run(() =>
            {
                var sim = PlatformServices.Start(p.ScenarioPath, p.Interactive);
                StartupMarks.Mark("platform simulator");
                var game = sim is not null && !servers.ExternalGameServer ? GameServerCommand.StartForRun() : null;
                StartupMarks.Mark("game server");
                return (sim, game);
            })
            : servers.PlatformUrl is not null && !servers.ExternalGameServer
                ? Task.Run(() => ((Vantor.Sdk.PlatformSimulator?)null, GameServerCommand.StartForRun()))
                : null;
        _audio = audio ? Task.Run(() => (OpenALAudioBackend.TryOpen(out var why), why)) : null;
        _font = Font.defaultFont is null ? Task.Run(GameSession.LoadDefaultFont) : null;
    }

    /// <summary>Resolves the content folder (a <see cref="StartupException"/> when there is none) and begins the work.</summary>
    /// <param name="servers">Servers of other processes the run uses instead of starting its own (none by default).</param>
    public static SessionStart Begin(string? contentFolder, SessionAssets assets, PlatformRun? platform, bool audio, ServerAddresses? servers = null)
    {
        var folder = GameSession.ResolveContentFolder(contentFolder);
        AppFolders.ContentRoot = folder;
        servers ??= ServerAddresses.None;
        // the settings are read here, before the local servers start: each of them writes only its own fields
        servers.Apply();
        return new SessionStart(folder, assets, platform, audio, servers);
    }

    /// <summary>The sound device (set as the audio backend) and the default font, on the calling thread.</summary>
    public void JoinDevices()
    {
        if (_audio is not null)
        {
            var (device, why) = _audio.GetAwaiter().GetResult();
            if (device is not null)
            {
                AudioSystem.SetBackend(device);
                Log.Info($"vantor: sound through {device.name}");
            }
            else Log.Warning($"vantor: {why}; the game runs without sound");
        }
        StartupMarks.Mark("sound device");
        if (_font is not null)
        {
            var (font, rasterizer) = _font.GetAwaiter().GetResult();
            FontLibrary.rasterizer ??= rasterizer; // fonts that scenes name by path open through it too
            Font.defaultFont ??= font;
        }
        StartupMarks.Mark("default font");
    }

    /// <summary>Waits for both servers; when either failed, stops what the other started and rethrows the first failure.</summary>
    public (LocalServerRun?, Vantor.Sdk.PlatformSimulator?, Vantor.GameServer.GameServerHost?) JoinServers()
    {
        _joined = true;
        Exception? failed = null;
        LocalServerRun? run = null;
        Vantor.Sdk.PlatformSimulator? sim = null;
        Vantor.GameServer.GameServerHost? game = null;
        try { run = _server?.GetAwaiter().GetResult(); } catch (Exception e) { failed = e; }
        try { if (_platform is not null) (sim, game) = _platform.GetAwaiter().GetResult(); } catch (Exception e) { failed ??= e; }
        if (failed is null) return (run, sim, game);
        Stop(run, sim, game);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed).Throw();
        throw failed; // not reached
    }

    /// <summary>The run does not start after all (its window would not open): whatever was started is stopped.</summary>
    public void Abandon()
    {
        if (_joined) return;
        _joined = true;
        try { _audio?.GetAwaiter().GetResult().Device?.Dispose(); } catch (Exception e) { Log.Warning("vantor: " + e.Message); }
        LocalServerRun? run = null;
        Vantor.Sdk.PlatformSimulator? sim = null;
        Vantor.GameServer.GameServerHost? game = null;
        try { run = _server?.GetAwaiter().GetResult(); } catch (Exception) { /* it never started */ }
        try { if (_platform is not null) (sim, game) = _platform.GetAwaiter().GetResult(); } catch (Exception) { /* it never started */ }
        Stop(run, sim, game);
    }

    static void Stop(LocalServerRun? run, Vantor.Sdk.PlatformSimulator? sim, Vantor.GameServer.GameServerHost? game)
    {
        run?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        game?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        PlatformServices.Stop(sim);
    }
}

/// <summary>
/// One run of the game, with or without a window: the content folder, the engine loop, the default
/// font, the first scene, the renderer, the frame limit and the run's exit status.
/// </summary>
sealed class GameSession : IDisposable
{
    readonly ErrorCounter _errors = new();
    readonly SessionOptions _options;
    readonly LocalServerRun? _server;
    readonly Vantor.Sdk.PlatformSimulator? _platform;
    readonly Vantor.GameServer.GameServerHost? _gameServer;
    readonly AssetSystem _assets;
    int _frames;

    public EngineLoop Loop { get; }
    public FrameRenderer Renderer { get; }
    public string ContentFolder { get; }
    public string FirstScene { get; }
    public int FramesRun => _frames;

    /// <summary>Whether the run plays the developer's own content folder (straight, or through the run's local
    /// update server): errors show on screen and edits reload while it runs.</summary>
    public bool Development { get; }

    public LuaErrorOverlay? ErrorOverlay { get; }
    public LuaHotReload? HotReload { get; }
    public DiagnosticsOverlay Diagnostics { get; }

    /// <summary>How long one call into Lua may run before it is stopped; zero: no limit.</summary>
    public TimeSpan LoopLimit { get; }
    Vantor.Lua.LuaLoopGuard? _guard;

    GameSession(SessionOptions options, IRenderBackend backend, Func<bool>? paused, SessionStart start, bool overlay)
    {
        _options = options;
        ContentFolder = start.ContentFolder;
        var assets = start.Assets;
        Log.AddSink(_errors);

        Loop = new EngineLoop();
        Time.targetFrameRate = options.FrameRate;
        Screen.SetSize(options.Width, options.Height);
        // The local servers, the sound device and the font come from workers the start began.
        Exception? local = null;
        try
        {
            start.JoinDevices();
            ContentScenes.Install(ContentFolder);
            StartupMarks.Mark("scene source");
        }
        catch (Exception e) { local = e; }
        // The server must be up before the asset system is made: the run's settings learn its public key from it.
        (_server, _platform, _gameServer) = start.JoinServers();
        StartupMarks.Mark("local servers");
        if (local is not null)
        {
            ReleaseAssets(); // nothing is left listening by a run that does not start
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(local).Throw();
        }
        Development = assets != SessionAssets.Bundles;
        if (assets == SessionAssets.BundlesFromLocalServer)
            assets = _server is null ? SessionAssets.Development : SessionAssets.Bundles;
        _assets = assets == SessionAssets.Development
            ? new DevelopmentAssetSystem(ContentFolder, Path.Combine(AppFolders.PersistentDataPath, "downloads"))
            : BundleMode.Create(ContentFolder);
        // Straight from the content folder means no update server at all: the update screen asks nobody.
        CheckUpdateScreen.UpdatesEnabled = assets != SessionAssets.Development;
        Log.Info($"vantor: assets from {(assets == SessionAssets.Development ? "the content folder (development)" : "bundles, downloads in " + _assets.DownloadFolder)}");
        // "Assets/….ttf" (and .otf, .ttc) loads as a Font through the same rasteriser as the default font.
        _assets.RegisterLoader(new FontAssetLoader(FontLibrary.rasterizer ??= new SkiaFontRasterizer()));
        VideoPlayer.frameDecoder ??= new SkiaJpegFrameDecoder();
        HostStartup.Install(Loop, _assets, paused);
        StartupMarks.Mark("asset system");
        // a scene run directly has no boot scene to initialise the content folder's assets before it loads
        if (options.Scene is not null && assets == SessionAssets.Development) _assets.InitializeAsync();

        Renderer = new FrameRenderer(backend);
        Renderer.Attach(Loop);
        if (Development)
        {
            if (!options.NoErrorOverlay) ErrorOverlay = LuaErrorOverlay.Install(Loop, Renderer);
            HotReload = LuaHotReload.Install(Loop, ContentFolder);
            HotReload.ReloadScenes = options.ReloadScenes;
        }
        Diagnostics = DiagnosticsOverlay.Install(Loop, Renderer, overlay);
        LoopLimit = TimeSpan.FromSeconds(options.LoopLimit ?? (Development ? 5 : 0));
        if (LoopLimit > TimeSpan.Zero) LuaManager.StateCreated += AttachLoopGuard;
        Loop.AddHook(FramePhase.EndOfFrame, CountFrame);
        SceneManager.sceneLoaded += LogSceneLoaded;

        try
        {
            FirstScene = options.Scene ?? ContentScenes.FirstScene(ContentFolder)
                ?? throw new StartupException($"the content folder '{ContentFolder}' names no first scene and has no .scene file under Assets/Scenes");
            // a scene started directly skips the boot scene, which would otherwise initialise the assets it references
            if (options.Scene is not null && assets == SessionAssets.Development && !FirstScene.Contains("LogoBoot", StringComparison.Ordinal))
                _assets.InitializeAsync();
            if (SceneManager.LoadScene(FirstScene) is null)
                throw new StartupException($"the scene '{FirstScene}' could not be loaded from '{ContentFolder}'");
        }
        catch (StartupException)
        {
            // A run that does not start must not leave its update server listening or its downloads open.
            ErrorOverlay?.Dispose();
            HotReload?.Dispose();
            Diagnostics.Dispose();
            LuaManager.StateCreated -= AttachLoopGuard;
            ReleaseAssets();
            throw;
        }
        StartupMarks.Mark("first scene");
        Log.Info($"vantor: content '{ContentFolder}', scene '{FirstScene}'");
    }

    /// <param name="paused">Whether the application counts as paused (the window lost focus or was minimised); null when it never is.</param>
    /// <param name="platform">Whether (and how) the run starts the platform simulator; null: it does not.</param>
    /// <param name="audio">Play through the sound device (the null backend when none opens); false keeps the null backend.</param>
    /// <param name="overlay">Show the diagnostics overlay from the first frame (F3 toggles it either way).</param>
    /// <param name="servers">Servers of other processes the run uses instead of starting its own (none by default).</param>
    public static GameSession Start(SessionOptions options, IRenderBackend backend, Func<bool>? paused = null, SessionAssets assets = SessionAssets.Development, PlatformRun? platform = null, bool audio = false, bool overlay = false, ServerAddresses? servers = null)
        => new(options, backend, paused, SessionStart.Begin(options.ContentFolder, assets, platform, audio, servers), overlay);

    /// <summary>A run whose window-free work <paramref name="start"/> began earlier (before its window opened).</summary>
    public static GameSession Start(SessionStart start, SessionOptions options, IRenderBackend backend, Func<bool>? paused = null, bool overlay = false)
        => new(options, backend, paused, start, overlay);

    void AttachLoopGuard(Vantor.Lua.LuaState state)
    {
        _guard = Vantor.Lua.LuaLoopGuard.Attach(state, LoopLimit);
        state.CallObserver = _guard;
    }

    /// <summary>Writes a screenshot from frame <paramref name="frame"/> (counting from 1).</summary>
    public void ScreenshotAt(int frame, string pngPath)
    {
        var full = Path.GetFullPath(pngPath);
        Loop.AddHook(FramePhase.LateUpdate, () =>
        {
            if (_frames + 1 == frame) Renderer.RequestScreenshot(full);
        });
        Renderer.screenshotSaved += p => Log.Info($"vantor: screenshot written to {p}");
    }

    static void LogSceneLoaded(Scene scene, LoadSceneMode mode) =>
        Log.Info($"vantor: scene '{scene.path}' loaded ({mode})");

    void CountFrame()
    {
        _frames++;
        if (_frames == 1)
        {
            StartupMarks.Mark("first frame");
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"vantor: first frame, {since.TotalSeconds:0.00} s after the process started");
        }
        if (_options.Frames > 0 && _frames >= _options.Frames) Loop.Quit();
    }

    /// <summary>Ends the run cleanly (after the current frame) on Ctrl+C or SIGTERM, instead of the process dying with its server up.</summary>
    public IDisposable QuitOnSignals()
    {
        var loop = Loop;
        void Stop(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            Log.Info($"vantor: {c.Signal} received; stopping");
            loop.Quit();
        }
        return new Signals(
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop));
    }

    sealed class Signals(params IDisposable[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    /// <summary>0 when the run logged no error, 1 when it did.</summary>
    public int ExitCode => _errors.Count == 0 ? ExitCodes.Ok : ExitCodes.ErrorsLogged;

    public void Dispose()
    {
        Log.Info($"vantor: {_frames} frames, {_errors.Count} errors, {AudioSystem.backend.playsStarted} sounds played");
        Log.RemoveSink(_errors);
        ErrorOverlay?.Dispose();
        HotReload?.Dispose();
        Diagnostics.Dispose();
        LuaManager.StateCreated -= AttachLoopGuard;
        SceneManager.sceneLoaded -= LogSceneLoaded;
        (Renderer.backend as IDisposable)?.Dispose(); // GPU programs go before the window does
        AudioSystem.SetBackend(new NullAudioBackend()); // closes the sound device
        ReleaseAssets();
    }

    void ReleaseAssets()
    {
        (_assets as IDisposable)?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _gameServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        PlatformServices.Stop(_platform);
    }

    internal static string ResolveContentFolder(string? given)
    {
        var dir = Path.GetFullPath(given ?? AppFolders.ContentRoot);
        if (!Directory.Exists(Path.Combine(dir, "Assets")))
            throw new StartupException(given is null
                ? $"no content folder found (looked for content/Assets from the working directory and the program upwards; last tried '{dir}'); pass --content DIR"
                : $"'{dir}' is not a content folder: it has no Assets/ folder");
        return dir;
    }

    /// <summary>The default font and the rasteriser it opened through (a worker calls this; the caller installs both).</summary>
    internal static (Font?, SkiaFontRasterizer) LoadDefaultFont()
    {
        var rasterizer = new SkiaFontRasterizer();
        var path = SkiaFontRasterizer.FindDefaultFont();
        if (path is null)
        {
            Log.Warning("vantor: no default font found (install fonts-wqy-microhei or set VANTOR_FONT); text will not be drawn");
            return (null, rasterizer);
        }
        try
        {
            return (new Font(rasterizer.Open(path)) { name = Path.GetFileNameWithoutExtension(path) }, rasterizer);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warning($"vantor: the default font '{path}' could not be opened ({e.Message}); text will not be drawn");
            return (null, rasterizer);
        }
    }
}
