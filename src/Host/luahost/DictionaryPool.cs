namespace Vantor;

/// <summary>One process-wide pool of dictionaries from K to V; a released dictionary is cleared.</summary>
public static class DictionaryPool<K, V> where K : notnull
{
    static readonly ObjectPool<Dictionary<K, V>> s_DictPool = new(static () => [], static d => d.Clear());

    public static int countAll => s_DictPool.countAll;
    public static int countActive => s_DictPool.countActive;
    public static int countInactive => s_DictPool.countInactive;

    public static Dictionary<K, V> Get() => s_DictPool.Get()!;

    public static void Release(Dictionary<K, V> toRelease) => s_DictPool.Release(toRelease);
}
