using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The bridge to the TapTap services (login, anti-addiction, ads). The desktop build has no TapTap SDK;
/// this is the entry point the boot component calls, and the SDK bridge fills in the three services.
/// </summary>
public sealed class TapKwBridge
{
    static TapKwBridge? _instance;

    public static TapKwBridge Instance => _instance ??= new TapKwBridge();

    /// <summary>The TapTap client identifier of the game (a deployment setting).</summary>
    public string m_clientId = "";

    /// <summary>How many times <see cref="Init"/> ran; Lua may call it again.</summary>
    public int initCount { get; private set; }

    /// <summary>Initialises the TapTap services; on the desktop only the anti-addiction step's log is left.</summary>
    public void Init()
    {
        initCount++;
        Log.Info("aniti init cb");
    }
}
