/*
 * Gives a test a uniquely named directory under the system temp path, created on construction and
 * deleted with its contents on Dispose.
 */
namespace Vantor.Host.Tests.Boot;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantor-host-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Write(string name, string text)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so the check allows repeated disposal.
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
