using System.Security.Cryptography;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>This part holds the digests and the editor's check of the generated runtime files.</summary>
public static partial class Util
{
    /// <summary>The folder under the framework root that holds the generated binding code.</summary>
    internal const string GeneratedBindingFolder = "Source/Generate";

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string? text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""))).PadLeft(32, '0');

    /// <summary>MD5 of a file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// In the editor, whether the files the runtime needs are in place: 0 when they are, −1 when the
    /// streaming assets lack "files.txt", −2 when no binding code has been generated. Always 0 elsewhere.
    /// </summary>
    public static int CheckRuntimeFile() => CheckRuntimeFileFor(Platform, AppFolders.DataPath, AppConst.FrameworkRoot);

    internal static int CheckRuntimeFileFor(HostPlatform platform, string dataPath, string frameworkRoot)
    {
        if (!platform.IsEditor()) return 0;
        var streaming = dataPath + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any()
            || !File.Exists(streaming + "files.txt"))
            return -1;
        var generated = frameworkRoot + "/" + GeneratedBindingFolder;
        if (!Directory.Exists(generated) || !Directory.EnumerateFiles(generated).Any()) return -2;
        return 0;
    }
}
