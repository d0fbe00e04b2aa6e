/*
 * Starts protoc as a child process and passes it schemas, text and wire bytes. Every operation
 * goes through Run, which returns standard output; Compile ignores that output and reads the file
 * protoc wrote instead. The schema folder and the full descriptor set are computed on first use
 * and then shared. protoc must be startable by its bare name.
 */
using System.Diagnostics;

namespace Vantor.Lua.Tests.Pb;

/// <summary>
/// Runs Debian's protoc as the real peer: compiles the test schemas once into a binary
/// FileDescriptorSet and encodes/decodes messages in protoc's text format.
/// </summary>
public static class Protoc
{
    /// <summary>
    /// Walks up from the test output folder until a parent holds the solution file, so the working
    /// directory does not matter.
    /// </summary>
    private static readonly Lazy<string> Dir = new(() =>
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) d = d.Parent;
        if (d == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(d.FullName, "tests", "Lua.Tests", "Pb", "protos");
    });

    /// <summary>
    /// Callers receive the same array instance, so they must not modify it.
    /// </summary>
    private static readonly Lazy<byte[]> Set = new(() => Compile(includeImports: true, "all3.proto", "all2.proto", "nopkg.proto"));

    public static string ProtoDir => Dir.Value;

    /// <summary>The FileDescriptorSet of every test schema, imports included.</summary>
    public static byte[] DescriptorSet => Set.Value;

    /// <summary>
    /// Without includeImports the set holds just the named files, which lets a test load a schema
    /// before the types it refers to.
    /// </summary>
    public static byte[] Compile(bool includeImports, params string[] files)
    {
        string outFile = Path.Combine(Path.GetTempPath(), $"vantor-pb-{Guid.NewGuid():N}.pb");
        try
        {
            var args = new List<string> { "-o", outFile, "-I", ProtoDir };
            if (includeImports) args.Add("--include_imports");
            args.AddRange(files);
            Run(args, []);
            return File.ReadAllBytes(outFile);
        }
        finally
        {
            File.Delete(outFile);
        }
    }

    /// <summary>protoc --encode: text format in, wire bytes out.</summary>
    public static byte[] Encode(string type, string text) =>
        Run(["--encode=" + type, "-I", ProtoDir, "all3.proto", "all2.proto", "nopkg.proto"], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>protoc --decode: wire bytes in, text format out.</summary>
    public static string Decode(string type, byte[] data) =>
        System.Text.Encoding.UTF8.GetString(Run(["--decode=" + type, "-I", ProtoDir, "all3.proto", "all2.proto", "nopkg.proto"], data));

    /// <summary>protoc --encode over the given schema files.</summary>
    public static byte[] EncodeWith(string[] files, string type, string text) =>
        Run(["--encode=" + type, "-I", ProtoDir, .. files], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>protoc --decode over the given schema files.</summary>
    public static string DecodeWith(string[] files, string type, byte[] data) =>
        System.Text.Encoding.UTF8.GetString(Run(["--decode=" + type, "-I", ProtoDir, .. files], data));

    private static byte[] Run(IEnumerable<string> args, byte[] input)
    {
        var psi = new ProcessStartInfo("protoc")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("protoc did not start");
        // Both output pipes are drained while input is being written; otherwise a full pipe could
        // block protoc and, with it, the write below.
        var stderr = p.StandardError.ReadToEndAsync();
        var ms = new MemoryStream();
        var stdout = p.StandardOutput.BaseStream.CopyToAsync(ms);
        p.StandardInput.BaseStream.Write(input);
        // Closing the stream marks the end of input, which protoc waits for when it encodes or
        // decodes.
        p.StandardInput.Close();
        // The copy has to finish before the memory stream is read.
        stdout.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"protoc {string.Join(' ', args)} failed: {stderr.Result}");
        return ms.ToArray();
    }
}
