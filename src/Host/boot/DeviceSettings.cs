namespace Vantor;

/// <summary>
/// Device settings of a phone build that the desktop has no equivalent for (the screen never sleeping).
/// The settings routine records them here, so scripts and tests can read what was asked.
/// </summary>
public static class DeviceSettings
{
    public static bool screenNeverSleeps;
}
