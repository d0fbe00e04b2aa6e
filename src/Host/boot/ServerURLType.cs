/// <summary>Which server set a build talks to. There is no value 0.</summary>
public enum ServerURLType
{
    /// <summary>The intranet server.</summary>
    INTRA_URL = 1,
    /// <summary>The public server addressed by IP.</summary>
    OUTER_URL = 2,
    /// <summary>The intranet server of the TapTap build.</summary>
    INTRA_Tap = 3,
    /// <summary>The public server of the TapTap build, addressed by domain name.</summary>
    OUTER_Tap = 4,
}
