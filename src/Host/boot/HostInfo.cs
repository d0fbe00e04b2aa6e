namespace Vantor;

/// <summary>Identifies this build of the host.</summary>
public static class HostInfo
{
    public const string Name = "Vantor";
}
