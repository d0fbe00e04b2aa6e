using Vantor.Engine;

namespace Vantor.Update;

/// <summary>The host's bundle-mode asset system: downloads trusted through the deployment settings' UpdatePublicKey, the shipped content as fallback.</summary>
public static class BundleMode
{
    /// <summary>Downloaded content goes to "downloads" in the persistent data folder unless a folder is given.</summary>
    public static BundleAssetSystem Create(string builtInContentFolder, string? downloadFolder = null, DeploymentSettings? settings = null)
    {
        settings ??= DeploymentSettings.Current;
        if (string.IsNullOrWhiteSpace(settings.UpdatePublicKey))
            Log.Warning("the deployment settings have no UpdatePublicKey: no update can be verified, so none will be used");
        return new BundleAssetSystem(downloadFolder ?? Path.Combine(AppFolders.PersistentDataPath, "downloads"), new BundleOptions
        {
            PublicKey = string.IsNullOrWhiteSpace(settings.UpdatePublicKey) ? null : settings.UpdatePublicKey,
            BuiltInContentFolder = builtInContentFolder,
        });
    }
}
