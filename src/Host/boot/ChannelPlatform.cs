/// <summary>The publishing channel of a build.</summary>
public enum ChannelPlatform
{
    None = 0,
    /// <summary>iOS channel build.</summary>
    IOS_Kw = 1,
    /// <summary>Android channel build.</summary>
    ANDROID_Kw = 2,
    /// <summary>Android TapTap build.</summary>
    ANDROID_TAP = 3,
}
