using System.Diagnostics;

namespace Vantor.Engine.TestKit;

/// <summary>
/// Real file systems for tests of a full or read-only disk: a small tmpfs, or a read-only bind mount. Both need
/// the right to mount (tests run as root here); <see cref="Available"/> says whether this machine allows it.
/// </summary>
public sealed class Mounts : IDisposable
{
    readonly string _path;

    Mounts(string path) => _path = path;

    public string Path => _path;

    static readonly Lazy<string?> Unavailable = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("vantor-mount-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) is { } error) return error;
            Run("umount", probe);
            return null;
        }
        finally { Directory.Delete(probe, true); }
    });

    /// <summary>Null when mounting works, else why not.</summary>
    public static string? WhyUnavailable => Unavailable.Value;

    /// <summary>A tmpfs of <paramref name="bytes"/> bytes mounted at <paramref name="path"/> (made when missing).</summary>
    public static Mounts Tmpfs(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path) is { } error) throw new InvalidOperationException(error);
        return new Mounts(path);
    }

    /// <summary><paramref name="folder"/> seen read-only at <paramref name="path"/> (a bind mount; root cannot write through it either).</summary>
    public static Mounts ReadOnlyBind(string folder, string path)
    {
        Directory.CreateDirectory(path);
        if (Run("mount", "--bind", "-o", "ro", folder, path) is { } error) throw new InvalidOperationException(error);
        return new Mounts(path);
    }

    /// <summary>Changes the size of a tmpfs mounted by <see cref="Tmpfs"/>.</summary>
    public void Resize(long bytes)
    {
        if (Run("mount", "-o", $"remount,size={bytes}", _path) is { } error) throw new InvalidOperationException(error);
    }

    public void Dispose() => Run("umount", "-l", _path);

    static string? Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} {string.Join(' ', args)}: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e) { return $"{file}: {e.Message}"; }
    }
}
