using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>
/// A virtual X display of the test's own, so that windows of other test processes sharing the
/// session's display cannot sit under the pointer when XTest moves it. While it lives, DISPLAY
/// (in the native environment, which GLFW reads) names it.
/// </summary>
sealed partial class PrivateDisplay : IDisposable
{
    readonly Process _server;
    readonly string? _previous;

    public string Name { get; }

    public PrivateDisplay(int width = 640, int height = 480)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd picks a free display number and writes it to the descriptor once the server accepts clients
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number || !int.TryParse(number, out _))
        {
            Kill();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        Name = ":" + number.Trim();
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(Name);
    }

    static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    void Kill()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }

    public void Dispose()
    {
        SetDisplay(_previous);
        Kill();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int setenv(string name, string value, int overwrite);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int unsetenv(string name);
}
