namespace Vantor;

/// <summary>
/// The platforms the path rules tell apart. The desktop build is <see cref="Desktop"/>: "any other
/// platform" in those rules. The others exist so that the rules of the mobile and editor builds stay
/// written down and tested.
/// </summary>
public enum HostPlatform
{
    Desktop,
    Android,
    IPhonePlayer,
    OSXEditor,
    WindowsEditor,
    LinuxEditor,
}

public static class HostPlatformExtensions
{
    public static bool IsMobile(this HostPlatform p) => p is HostPlatform.Android or HostPlatform.IPhonePlayer;

    public static bool IsEditor(this HostPlatform p) =>
        p is HostPlatform.OSXEditor or HostPlatform.WindowsEditor or HostPlatform.LinuxEditor;
}
