namespace Vantor;

/// <summary>One process-wide pool of lists of T; a released list is cleared.</summary>
public static class ListPool<T>
{
    static readonly ObjectPool<List<T>> s_ListPool = new(static () => [], static l => l.Clear());

    public static int countAll => s_ListPool.countAll;
    public static int countActive => s_ListPool.countActive;
    public static int countInactive => s_ListPool.countInactive;

    public static List<T> Get() => s_ListPool.Get()!;

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
