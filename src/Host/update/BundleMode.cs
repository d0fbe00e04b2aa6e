using Vantor.Engine;

namespace Vantor.Update;

/// <summary>The host's bundle-mode asset system: downloads trusted through the deployment settings' UpdatePublicKey, the shipped content as fallback.</summary>
public static class BundleMode
{
    /// <summary>Downloaded content goes to "downloads" in the persistent data folder unless a folder is given.</summary>
    public static BundleAssetSystem Create(string builtInContentFolder, string? downloadFolder = null, DeploymentSettings? settings = null)
    {
        settings ??= DeploymentSettings.Current;
        var keys = new List<string>();
        if (settings.UpdatePublicKey is null || settings.UpdatePublicKey.IsEmpty)
            Log.Warning("the deployment settings have no UpdatePublicKey: no update can be verified, so none will be used");
        else
            foreach (var key in settings.UpdatePublicKey.Keys)
            {
                // A key that is not one trusts nothing, as no key does; it must not stop the start screens.
                try
                {
                    UpdateSignature.FromPublicKey(key).Dispose();
                    keys.Add(key);
                }
                catch (FormatException e)
                {
                    Log.Error("the deployment settings' UpdatePublicKey cannot be used, so no update signed with it will be: " + e.Message);
                }
            }
        return new BundleAssetSystem(downloadFolder ?? Path.Combine(AppFolders.PersistentDataPath, "downloads"), new BundleOptions
        {
            PublicKeys = keys,
            BuiltInContentFolder = builtInContentFolder,
            ConnectTimeout = TimeSpan.FromSeconds(settings.UpdateConnectTimeoutSeconds),
            IdleTimeout = TimeSpan.FromSeconds(settings.UpdateIdleTimeoutSeconds),
        });
    }
}
