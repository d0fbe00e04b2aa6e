using System.Security.Cryptography;

namespace Vantor.Engine;

/// <summary>
/// Detached ECDSA P-256 signatures over lists and manifests (SHA-256, IEEE P1363 form, Base64 text in a
/// ".sig" file beside the signed file). The client holds only the public key, as Base64 SubjectPublicKeyInfo.
/// </summary>
public sealed class UpdateSignature : IDisposable
{
    readonly ECDsa[] _keys;

    UpdateSignature(ECDsa[] keys) => _keys = keys;

    /// <summary>
    /// A verifier trusting every key given (a key rotation: clients trust the old and the new key while releases
    /// move from one to the other); throws FormatException when one of them is not a P-256 key.
    /// </summary>
    public static UpdateSignature FromPublicKeys(IEnumerable<string> base64Keys)
    {
        var keys = new List<ECDsa>();
        try
        {
            foreach (var k in base64Keys)
                if (!string.IsNullOrWhiteSpace(k)) keys.Add(Import(k));
        }
        catch
        {
            foreach (var k in keys) k.Dispose();
            throw;
        }
        if (keys.Count == 0) throw new FormatException("no update public key given");
        return new UpdateSignature([.. keys]);
    }

    /// <summary>A verifier from a Base64 SubjectPublicKeyInfo; throws FormatException when the text is not a P-256 key.</summary>
    public static UpdateSignature FromPublicKey(string base64) => new([Import(base64)]);

    static ECDsa Import(string base64)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            throw new FormatException("the update public key is not a Base64 SubjectPublicKeyInfo: " + e.Message, e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new FormatException($"the update public key has {key.KeySize} bits; a P-256 key is needed");
        }
        return key;
    }

    /// <summary>True when <paramref name="signatureText"/> (the ".sig" file's text) signs <paramref name="data"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureText) => VerifyDigest(SHA256.HashData(data), signatureText);

    /// <summary>
    /// True when <paramref name="signatureText"/> signs the file whose SHA-256 digest is <paramref name="sha256"/>
    /// (taken as the file arrived, so a large manifest is not read a second time; one digest serves every key).
    /// </summary>
    public bool VerifyDigest(ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signatureText)
    {
        if (sha256.Length != SHA256.HashSizeInBytes) return false;
        byte[] sig;
        try { sig = Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(signatureText).Trim()); }
        catch (FormatException) { return false; }
        foreach (var key in _keys)
            if (key.VerifyHash(sha256, sig, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return true;
        return false;
    }

    /// <summary>The ".sig" text for <paramref name="data"/> signed with a private key.</summary>
    public static byte[] Sign(ECDsa privateKey, ReadOnlySpan<byte> data) =>
        System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(
            privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n");

    public void Dispose()
    {
        foreach (var k in _keys) k.Dispose();
    }
}
