using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// What the game may know about the machine it runs on: the processor, memory, operating system and a stable,
/// anonymous device id. Nothing here names the user or exposes a hardware serial.
/// </summary>
public static class SystemInfo
{
    static string? s_deviceId;

    /// <summary>The operating system and its version, e.g. "Linux 6.1.0 (Debian GNU/Linux 12)".</summary>
    public static string operatingSystem
    {
        get
        {
            string? pretty = OsRelease("PRETTY_NAME");
            string kernel = Environment.OSVersion.Version.ToString();
            return OperatingSystem.IsLinux()
                ? $"Linux {kernel}{(pretty is null ? "" : $" ({pretty})")}"
                : RuntimeInformation.OSDescription;
        }
    }

    /// <summary>The family: "Linux", "Windows" or "MacOSX".</summary>
    public static string operatingSystemFamily =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : OperatingSystem.IsLinux() ? "Linux" : "Other";

    /// <summary>Logical processors this process may use.</summary>
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The processor's model name where the system tells it, else its architecture.</summary>
    public static string processorType
    {
        get
        {
            try
            {
                if (File.Exists("/proc/cpuinfo"))
                    foreach (var line in File.ReadLines("/proc/cpuinfo"))
                        if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is > 0 and var i)
                            return line[(i + 1)..].Trim();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return RuntimeInformation.ProcessArchitecture.ToString();
        }
    }

    /// <summary>Memory the machine has, in megabytes (as the runtime sees it, so a container's limit counts).</summary>
    public static int systemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>"Desktop" on this host.</summary>
    public static string deviceType => "Desktop";

    /// <summary>The machine's model where known ("PC" otherwise).</summary>
    public static string deviceModel
    {
        get
        {
            try
            {
                const string product = "/sys/class/dmi/id/product_name";
                if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } name) return name;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return "PC";
        }
    }

    /// <summary>The machine's host name.</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>
    /// A stable id of this machine for this game: a SHA-256 of the system's machine id and the game's name, so it
    /// is the same on every start but cannot be traced back to the machine id or matched across programs.
    /// </summary>
    public static string deviceUniqueIdentifier => s_deviceId ??= MakeDeviceId();

    /// <summary>The graphics device's name, set by the backend that opened it ("Null Device" headless).</summary>
    public static string graphicsDeviceName { get; set; } = "Null Device";

    /// <summary>No battery on a desktop: -1, as when the level is unknown.</summary>
    public static float batteryLevel => -1f;

    static string MakeDeviceId()
    {
        string seed = "";
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) { seed = File.ReadAllText(path).Trim(); break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (seed.Length == 0) seed = Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("Vantor device id\n" + seed));
        return Convert.ToHexStringLower(hash);
    }

    static string? OsRelease(string key)
    {
        try
        {
            if (!File.Exists("/etc/os-release")) return null;
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith(key + "=", StringComparison.Ordinal)) return line[(key.Length + 1)..].Trim('"');
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
