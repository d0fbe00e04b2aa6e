namespace Vantor;

/// <summary>
/// Registry names of the managers. Only Lua, Game, Sound, Network, Resource and ObjectPool are ever
/// registered; the other names have no manager.
/// </summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "LNetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string TScene = "TSceneManager";
}
