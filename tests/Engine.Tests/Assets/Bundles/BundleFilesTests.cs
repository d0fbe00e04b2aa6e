/*
 * Checks the reading of bundle manifests and version lists and the signatures that vouch for
 * downloaded files. Parsing turns JSON into objects whose numbers index into one another's lists,
 * and refuses with InvalidDataException any file with a bad index or a path that leaves its
 * folder. Signature checks use fresh P-256 keys in each test and are made both on whole data and
 * on a SHA-256 digest gathered piece by piece.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vantor.Engine.Tests.Assets.Bundles;

public sealed class BundleFilesTests
{
    /// <summary>
    /// Ids equal positions in their lists, and assets refer to folders and bundles by those
    /// numbers. NAME is replaced by each test, so one valid manifest serves for good and bad bundle
    /// names alike.
    /// </summary>
    const string Manifest = """
        {"bundleExtension":".bundle","version":3,"binaryVersion":{"name":"","file":"","size":0,"hash":""},
         "dirs":["Assets/UI","Assets/Common"],
         "assets":[{"id":0,"dir":0,"name":"panel.json","bundle":1},{"id":1,"dir":1,"name":"a.txt","bundle":0}],
         "bundles":[{"id":0,"name":"common.bundle","size":10,"hash":"00","deps":[],"isRaw":false},
                    {"id":1,"name":"NAME","size":20,"hash":"11","deps":[0],"isRaw":false}]}
        """;

    [Fact]
    public void A_manifest_reads_with_the_published_keys_and_writes_them_back()
    {
        var m = BundleFiles.ParseManifest(Encoding.UTF8.GetBytes(Manifest.Replace("NAME", "ui.bundle")));
        Assert.Equal((3, ".bundle"), (m.version, m.bundleExtension));
        Assert.Equal(["Assets/UI", "Assets/Common"], m.dirs);
        Assert.Equal(("ui.bundle", 20L), (m.bundles[1].name, m.bundles[1].size));
        Assert.Equal([0], m.bundles[1].deps);
        // Asset 0 lies in folder 0 and is packed in bundle 1, so its number and its bundle's
        // differ and a mix-up of the two would show.
        Assert.Equal(("panel.json", 0, 1), (m.assets[0].name, m.assets[0].dir, m.assets[0].bundle));
        var json = Encoding.UTF8.GetString(BundleFiles.Serialize(m));
        // Short keys are searched with their quotes, since a bare dir or bundle would be found
        // inside dirs and bundles as well.
        foreach (var key in new[] { "bundleExtension", "version", "binaryVersion", "dirs", "assets", "bundles", "\"id\"", "\"dir\"", "\"bundle\"", "deps", "isRaw", "\"hash\"", "\"size\"" })
            Assert.Contains(key, json);

        var list = BundleFiles.ParseList("""{"timestamp":1700000000000,"encryptionEnabled":false,"binaryEnabled":false,"offlineMode":true,"autoUpdate":true,"streamingAssets":[{"name":"x","offset":4}],"data":[{"name":"Main","file":"Main_ab.json","size":5,"hash":"ab"}]}"""u8);
        // The timestamp is far beyond the range of an int, so it has to be read as a long.
        Assert.Equal((1700000000000L, true, "Main_ab.json", 4L), (list.timestamp, list.offlineMode, list.data[0].file, list.streamingAssets[0].offset));
    }

    [Theory]
    [InlineData("../ui.bundle")]
    [InlineData("a/../../ui.bundle")]
    [InlineData("/etc/ui.bundle")]
    [InlineData("C:ui.bundle")]
    [InlineData("a\\\\..\\\\ui.bundle")]
    [InlineData("a//ui.bundle")]
    [InlineData("./ui.bundle")]
    [InlineData("")]
    public void A_bundle_path_that_leaves_the_folder_is_refused(string name)
    {
        // The name is put into the JSON text as it is, so a backslash has to arrive there doubled:
        // the case with four in the source is two in the JSON and one in the parsed name.
        var e = Assert.Throws<InvalidDataException>(() => BundleFiles.ParseManifest(Encoding.UTF8.GetBytes(Manifest.Replace("NAME", name))));
        Assert.Contains("leaves its folder", e.Message);
    }

    [Theory]
    [InlineData("""{"bundles":[{"id":1,"name":"a"}]}""", "id 1 at position 0")]
    [InlineData("""{"bundles":[{"id":0,"name":"a","deps":[0]}]}""", "bad bundle number 0")]
    [InlineData("""{"bundles":[{"id":0,"name":"a","deps":[5]}]}""", "bad bundle number 5")]
    [InlineData("""{"dirs":[],"bundles":[{"id":0,"name":"a"}],"assets":[{"dir":0,"name":"x","bundle":0}]}""", "folder number 0")]
    [InlineData("""{"dirs":["Assets"],"bundles":[],"assets":[{"dir":0,"name":"x","bundle":0}]}""", "bundle number 0")]
    [InlineData("""{ not json""", "")]
    [InlineData("""null""", "null")]
    public void A_manifest_with_bad_numbers_or_no_json_is_refused(string json, string why)
    {
        // Each id must match its position, a bundle may not depend on itself even though the
        // number is in range, and folder and bundle numbers must exist. Assert.Throws wants the
        // exact type, so broken JSON must surface as InvalidDataException too; its empty expected
        // text accepts any message.
        var e = Assert.Throws<InvalidDataException>(() => BundleFiles.ParseManifest(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The file names in a version list are held to the same rule as bundle names, since they too
    /// become paths below a folder.
    /// </summary>
    [Fact]
    public void A_list_naming_a_manifest_outside_the_folder_is_refused() =>
        Assert.Throws<InvalidDataException>(() => BundleFiles.ParseList("""{"data":[{"name":"Main","file":"../Main.json","size":1,"hash":""}]}"""u8));

    [Fact]
    public void The_linux_desktop_uses_the_elsewhere_folder()
    {
        // On other systems the test passes without checking anything.
        if (OperatingSystem.IsLinux()) Assert.Equal("Nonsupport", BundleFiles.PlatformFolder);
    }

    [Fact]
    public void Signatures_verify_only_the_signed_bytes_under_the_matching_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The public key travels as base64 of its SubjectPublicKeyInfo structure, the form
        // FromPublicKey expects.
        using var verifier = UpdateSignature.FromPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        var data = "{\"data\":[]}"u8.ToArray();
        var sig = UpdateSignature.Sign(key, data);
        Assert.True(verifier.Verify(data, sig));
        // One added space changes the bytes though the JSON means the same: the signature covers
        // the exact bytes, so a file must be verified before any reformatting.
        Assert.False(verifier.Verify("{\"data\":[ ]}"u8, sig));
        Assert.False(verifier.Verify(data, UpdateSignature.Sign(other, data)));
        // A signature that cannot be read counts as a failed check and does not throw, unlike a
        // key that cannot be read, which throws FormatException.
        Assert.False(verifier.Verify(data, "not base64!"u8));
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey("AAAA"));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The key is well formed but on another curve; only P-256 keys are accepted.
        Assert.Throws<FormatException>(() => UpdateSignature.FromPublicKey(Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
    }

    [Fact]
    public void A_digest_taken_as_the_file_arrives_verifies_as_the_file_does_under_any_trusted_key()
    {
        using var oldKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var newKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // With several keys a signature passes if any one of them made it, so files signed with
        // the old and the new key are both accepted.
        using var verifier = UpdateSignature.FromPublicKeys([Convert.ToBase64String(oldKey.ExportSubjectPublicKeyInfo()), Convert.ToBase64String(newKey.ExportSubjectPublicKeyInfo())]);
        var data = Encoding.UTF8.GetBytes(new string('m', 100_000));
        using var running = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The 100,000 bytes go in as 24 pieces of 4096 and a last one of 1696; Math.Min keeps that
        // last piece inside the array.
        for (int at = 0; at < data.Length; at += 4096) running.AppendData(data, at, Math.Min(4096, data.Length - at));
        var digest = running.GetHashAndReset();
        foreach (var (signer, trusted) in new[] { (oldKey, true), (newKey, true), (stranger, false) })
        {
            var sig = UpdateSignature.Sign(signer, data);
            Assert.Equal(trusted, verifier.Verify(data, sig));
            // The digest must give the same answer as the full data for each signer, so a file
            // hashed while it arrives need not be read again.
            Assert.Equal(trusted, verifier.VerifyDigest(digest, sig));
        }
        var good = UpdateSignature.Sign(newKey, data);
        Assert.False(verifier.VerifyDigest(SHA256.HashData(data.AsSpan(1)), good));
        // A SHA-256 digest has 32 bytes. One cut to 31, or an MD5 digest of 16, is refused with
        // false and not with an exception.
        Assert.False(verifier.VerifyDigest(digest.AsSpan(0, 31), good));
        Assert.False(verifier.VerifyDigest(MD5.HashData(data), good));
        Assert.False(verifier.VerifyDigest(digest, "%%%"u8));
    }
}
