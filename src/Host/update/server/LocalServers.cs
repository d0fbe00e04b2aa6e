using Vantor.Engine;

namespace Vantor.Update;

/// <summary>What the local update servers of a development run publish.</summary>
public sealed record LocalServerRun(LocalUpdateServer Server, string PublicKey, BundleBuildResult Build) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

/// <summary>
/// The development setup's update server: builds the content into a server folder (signed with a key kept in
/// the sibling "keys" folder, made on first use) and serves it at the intranet base address of the deployment
/// settings. The caller points its deployment settings' UpdatePublicKey at <see cref="LocalServerRun.PublicKey"/>.
/// </summary>
public static class LocalServers
{
    public const string KeyFileName = "update-signing.pem";

    /// <summary>The signing key beside (not inside) a server folder.</summary>
    public static string KeyPathFor(string serverFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(serverFolder).TrimEnd(Path.DirectorySeparatorChar))!, "keys", KeyFileName);

    /// <summary>
    /// Serves <paramref name="serverFolder"/> at the port of the settings' intranet address (or, when that port is
    /// taken and <paramref name="anyPortIfTaken"/>, at a free one) and builds <paramref name="contentFolder"/> as
    /// <paramref name="resVersion"/> into it for the address actually served; <see cref="LocalServerRun.Server"/>'s
    /// BaseUrl is where clients must look. With <paramref name="reuseUnchanged"/> a folder already built from the
    /// same inputs is served as it is (see <see cref="BundleBuildOptions.ReuseWhenUnchanged"/>).
    /// </summary>
    public static async Task<LocalServerRun> Start(string contentFolder, string serverFolder, string resVersion, DeploymentSettings settings,
        string? keyPath = null, int bigVersion = 1, bool anyPortIfTaken = false, bool reuseUnchanged = false)
    {
        var uri = new Uri(settings.INTRA_URL);
        if (!uri.IsLoopback) throw new InvalidOperationException($"the local update server serves only loopback addresses, not {settings.INTRA_URL}");
        using var key = UpdateKeys.LoadOrCreate(keyPath ?? KeyPathFor(serverFolder));
        Directory.CreateDirectory(serverFolder);
        LocalUpdateServer server;
        try { server = await LocalUpdateServer.StartAsync(serverFolder, uri.Port).ConfigureAwait(false); }
        catch (IOException e) when (anyPortIfTaken)
        {
            server = await LocalUpdateServer.StartAsync(serverFolder, 0).ConfigureAwait(false);
            Log.Warning($"update server: port {uri.Port} is taken ({e.Message}); serving at {server.BaseUrl} instead");
        }
        try
        {
            var build = BundleBuilder.Build(new BundleBuildOptions
            {
                ContentFolder = contentFolder,
                OutputFolder = serverFolder,
                ResVersion = resVersion,
                BaseUrl = server.BaseUrl,
                SigningKey = key,
                BigVersion = bigVersion,
                ReuseWhenUnchanged = reuseUnchanged,
            });
            Log.Info($"update server: {server.BaseUrl} serves {serverFolder} (resource version {resVersion})");
            return new LocalServerRun(server, UpdateKeys.PublicKeyOf(key), build);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
