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

    /// <summary>Builds <paramref name="contentFolder"/> as <paramref name="resVersion"/> into <paramref name="serverFolder"/> and serves it.</summary>
    public static async Task<LocalServerRun> Start(string contentFolder, string serverFolder, string resVersion, DeploymentSettings settings, string? keyPath = null)
    {
        var baseUrl = settings.INTRA_URL;
        var uri = new Uri(baseUrl);
        if (!uri.IsLoopback) throw new InvalidOperationException($"the local update server serves only loopback addresses, not {baseUrl}");
        using var key = UpdateKeys.LoadOrCreate(keyPath ?? KeyPathFor(serverFolder));
        var build = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = contentFolder,
            OutputFolder = serverFolder,
            ResVersion = resVersion,
            BaseUrl = baseUrl,
            SigningKey = key,
        });
        var server = await LocalUpdateServer.StartAsync(serverFolder, uri.Port).ConfigureAwait(false);
        Log.Info($"update server: {server.BaseUrl} serves {serverFolder} (resource version {resVersion})");
        return new LocalServerRun(server, UpdateKeys.PublicKeyOf(key), build);
    }
}
