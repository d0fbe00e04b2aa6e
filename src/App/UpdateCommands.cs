using Vantor.Engine;
using Vantor.Update;

namespace Vantor.App;

/// <summary>
/// Publishing updates (<c>bundle</c>), serving them (<c>serve</c>), and the update server a development run
/// starts for itself. The signing key never lives in the content or the served folder: by default it is
/// "keys/update-signing.pem" beside the server folder, made on first use, with its public half in ".pub".
/// </summary>
static class UpdateCommands
{
    static readonly Option[] BuildOptions =
    [
        new("content", "DIR", "the content folder (holding Assets/); default: the content/ folder found from the working directory"),
        new("out", "DIR", "the server folder to write; default: update-server/www in the user data folder"),
        new("res-version", "X.Y.Z", "the resource version to publish (default 1.0.1 for serve; required for bundle)"),
        new("key", "PEM", "the P-256 private key that signs lists and manifests (PKCS#8 PEM; made when missing); default: keys/update-signing.pem beside the server folder"),
        new("base-url", "URL", "the server's base address ending with \"/\" (default: INTRA_URL of the deployment settings)"),
        new("big-version", "N", "the newest application package version written to the version file (default 1)"),
    ];

    public static readonly Command Bundle = new(
        "bundle",
        "build the signed update (bundles, manifest, list, version file) from the content",
        """
        Groups the content's assets into one ZIP bundle per folder, writes the manifest naming them, the
        version manifest list of the resource version and the version file, and signs the list and the
        manifest (a ".sig" file beside each). Building into the same folder again rewrites only the
        bundles whose files changed; the others keep their names and digests. Prints the public key
        that clients need as UpdatePublicKey in their deployment settings.
        """,
        BuildOptions,
        RunBundle);

    public static readonly Command Serve = new(
        "serve",
        "build the update and serve it on the loopback address until stopped",
        """
        Builds the content as 'bundle' does, then serves the server folder over HTTP on 127.0.0.1 at the
        port of the deployment settings' INTRA_URL (the version file at gm/patch/version.dat, the
        bundles below ver/update/Bundles/), with range requests. Writes Deployment.json with the
        UpdatePublicKey beside the server folder, for clients run from elsewhere. Also starts the
        platform simulator (the stand-in for the phone SDKs) at the deployment settings'
        PlatformSimulator address, with answers from --sdk-scenario FILE or its default ones (--no-sdk: none,
        for a simulator run as its own process with 'vantor platform-simulator'). A --base-url with port 0
        serves on a free port; the line "vantor serve: URL …" and Deployment.json name the address served.
        Stop with Ctrl+C or SIGTERM.
        """,
        [.. BuildOptions, PlatformServices.ScenarioOption,
            new Option("no-sdk", null, "do not start the platform simulator beside the update server")],
        RunServe);

    sealed record Setup(string Content, string Out, string Version, string KeyPath, string BaseUrl, int BigVersion);

    static Setup Read(Arguments a, string? defaultVersion)
    {
        var content = Path.GetFullPath(a.Get("content") ?? AppFolders.FindContentFolder() ?? throw new UsageException("no content/ folder found; give --content DIR"));
        var outDir = Path.GetFullPath(a.Get("out") ?? DefaultServerFolder);
        var version = a.Get("res-version") ?? defaultVersion ?? throw new UsageException("--res-version X.Y.Z is required");
        var key = Path.GetFullPath(a.Get("key") ?? LocalServers.KeyPathFor(outDir));
        foreach (var inside in new[] { content, outDir })
            if (key.StartsWith(inside.TrimEnd('/') + "/", StringComparison.Ordinal))
                throw new UsageException($"the signing key {key} must not live inside {inside}: it would be published");
        var baseUrl = a.Get("base-url") ?? DeploymentSettings.Load(Path.Combine(content, "Resources", DeploymentSettings.FileName)).INTRA_URL;
        return new Setup(content, outDir, version, key, baseUrl, a.GetInt("big-version", 1, min: 0));
    }

    static string DefaultServerFolder => Path.Combine(AppFolders.UserDataHome(), "update-server", "www");

    static BundleBuildResult BuildFrom(Setup s, out string publicKey)
    {
        using var key = UpdateKeys.LoadOrCreate(s.KeyPath);
        publicKey = UpdateKeys.PublicKeyOf(key);
        return BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = s.Content,
            OutputFolder = s.Out,
            ResVersion = s.Version,
            BaseUrl = s.BaseUrl,
            SigningKey = key,
            BigVersion = s.BigVersion,
        });
    }

    static int RunBundle(Arguments a)
    {
        try
        {
            var s = Read(a, null);
            var result = BuildFrom(s, out var publicKey);
            Console.WriteLine($"vantor bundle: {result.Bundles.Count} bundles ({result.Bundles.Count(b => b.Rebuilt)} rebuilt) for {s.Version} in {s.Out}");
            Console.WriteLine("UpdatePublicKey: " + publicKey);
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("vantor bundle: " + e.Message);
            return 1;
        }
    }

    static int RunServe(Arguments a)
    {
        try
        {
            var s = Read(a, "1.0.1");
            // Ctrl+C and SIGTERM both end the server cleanly, also while it is still starting.
            using var stop = new ManualResetEventSlim();
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c =>
            {
                c.Cancel = true;
                stop.Set();
            });
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Set();
            });
            var settings = DeploymentSettings.Load(Path.Combine(s.Content, "Resources", DeploymentSettings.FileName));
            settings.INTRA_URL = s.BaseUrl;
            if (a.Has("no-sdk") && a.Has("sdk-scenario")) throw new UsageException("--no-sdk starts no platform simulator to give --sdk-scenario to");
            var run = LocalServers.Start(s.Content, s.Out, s.Version, settings, s.KeyPath, s.BigVersion).GetAwaiter().GetResult();
            settings.UpdatePublicKey = run.PublicKey;
            // clients are told where the server really listens (a free port when --base-url asked for port 0)
            settings.INTRA_URL = run.Server.BaseUrl;
            var platform = a.Has("no-sdk") ? null : PlatformServices.Start(a.Get("sdk-scenario"), interactive: false);
            if (platform is not null) settings.PlatformSimulator = platform.BaseUrl;
            var deployment = Path.Combine(Path.GetDirectoryName(s.Out)!, DeploymentSettings.FileName);
            File.WriteAllText(deployment, System.Text.Json.JsonSerializer.Serialize(settings, new System.Text.Json.JsonSerializerOptions { IncludeFields = true, WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            Console.WriteLine($"vantor serve: {run.Server.BaseUrl} (version file {run.Server.BaseUrl}{BundleBuilder.VersionFilePath}); client settings in {deployment}");
            stop.Wait();
            PlatformServices.Stop(platform);
            Console.WriteLine("vantor serve: stopped");
            run.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("vantor serve: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The update server of a development run: the run's content published into the user data folder and served at
    /// INTRA_URL; the run's deployment settings get its public key. The resource version is 1.0.N for the Nth
    /// content that folder has seen (1.0.1 at first), so an edit to the content reaches the run as an update. A
    /// failure (the port is taken, say) is logged and the run goes on without it.
    /// </summary>
    public static LocalServerRun? StartForRun(string contentFolder)
    {
        try
        {
            var settings = DeploymentSettings.Current;
            var version = RunVersion(contentFolder, settings);
            StartupMarks.Mark("update content published");
            var run = LocalServers.Start(contentFolder, DefaultServerFolder, version, settings, anyPortIfTaken: true, reuseUnchanged: true).GetAwaiter().GetResult();
            settings.UpdatePublicKey = run.PublicKey;
            // This run looks where its server really is (another port when the configured one was taken).
            settings.INTRA_URL = run.Server.BaseUrl;
            StartupMarks.Mark("update server");
            return run;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning("the local update server did not start: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Publishes the content under the version last served (or 1.0.1) and reads back the manifest's build count,
    /// which goes up exactly when a bundle changed; the incremental build makes the second build of
    /// <see cref="LocalServers.Start"/> cheap.
    /// </summary>
    static string RunVersion(string contentFolder, DeploymentSettings settings)
    {
        var folder = DefaultServerFolder;
        var last = File.Exists(Path.Combine(folder, BundleBuilder.VersionFilePath))
            ? ServerVersions.FromJson(File.ReadAllText(Path.Combine(folder, BundleBuilder.VersionFilePath)))?.res_version : null;
        if (last is null || !VersionRules.TryParse(last, out _)) last = "1.0.1";
        using var key = UpdateKeys.LoadOrCreate(LocalServers.KeyPathFor(folder));
        var build = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = contentFolder,
            OutputFolder = folder,
            ResVersion = last,
            BaseUrl = settings.INTRA_URL,
            SigningKey = key,
            ReuseWhenUnchanged = true,
        });
        var manifest = BundleFiles.ParseManifest(File.ReadAllBytes(build.ManifestPath));
        return "1.0." + Math.Max(1, manifest.version).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
