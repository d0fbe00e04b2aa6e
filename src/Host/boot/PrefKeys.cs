namespace Vantor;

/// <summary>The keys of the stored preferences the host reads and writes.</summary>
public static class PrefKeys
{
    /// <summary>int: the package version seen last; a newer package clears downloaded resources.</summary>
    public const string APP_VERSION = "APP_VERSION";
    /// <summary>string major.minor.build: the resource version present on the device.</summary>
    public const string RES_VERSION = "RES_VERSION";
    /// <summary>int 0/1: the player switched the music off.</summary>
    public const string DisableMusic = "disableMusic";
    /// <summary>int 0/1: the player switched the sound effects off.</summary>
    public const string DisableSound = "disableSound";
}
