using System.Security.Cryptography;

namespace Vantor.Update;

/// <summary>
/// The signing key of published updates: a P-256 private key in a PKCS#8 PEM file that lives outside the content
/// and outside the server folder, with its public half (Base64 SubjectPublicKeyInfo, the form the client's
/// deployment settings take) in a ".pub" file beside it.
/// </summary>
public static class UpdateKeys
{
    public const string PublicKeyExtension = ".pub";

    /// <summary>Reads the private key at <paramref name="path"/>; throws FileNotFoundException or CryptographicException.</summary>
    public static ECDsa Load(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new CryptographicException($"{path} holds no PEM private key: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new CryptographicException($"{path} holds a {key.KeySize}-bit key; a P-256 key is needed");
        }
        return key;
    }

    /// <summary>Makes a new key pair, writing the private key (readable by the owner only) and the public key file.</summary>
    public static ECDsa Create(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(tmp, key.ExportPkcs8PrivateKeyPem() + "\n");
        File.Move(tmp, path, overwrite: true);
        File.WriteAllText(path + PublicKeyExtension, PublicKeyOf(key) + "\n");
        return key;
    }

    public static ECDsa LoadOrCreate(string path) => File.Exists(path) ? Load(path) : Create(path);

    /// <summary>The public key as the deployment settings hold it.</summary>
    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
