/// <summary>Null-safe list and array helpers for host code, a stable in-place sort and a binary
/// search that works on ascending and descending lists alike.</summary>
public static class CollectionUtility
{
    public static bool IsNullOrEmpty<T>(ICollection<T>? collection) => collection is null || collection.Count == 0;

    public static int CountOrZero<T>(ICollection<T>? collection) => collection?.Count ?? 0;

    public static int LengthOrZero<T>(T[]? array) => array?.Length ?? 0;

    public static void Push<T>(List<T> list, T item) => list.Add(item);

    // -1 is the last element, n + 2 the third
    static int Wrap(int index, int n) => (n + index % n) % n;

    public static T? Peek<T>(List<T>? list, int index)
    {
        if (list is null || list.Count == 0) return default;
        return list[Wrap(index, list.Count)];
    }

    public static T? Pop<T>(List<T>? list, int index)
    {
        if (list is null || list.Count == 0) return default;
        int i = Wrap(index, list.Count);
        var item = list[i];
        list.RemoveAt(i);
        return item;
    }

    public static List<T>? AddRangeEx<T>(List<T>? list, IEnumerable<T>? items)
    {
        if (list is not null && items is not null) list.AddRange(items);
        return list;
    }

    public static V? TryGetValueEx<K, V>(Dictionary<K, V>? dict, K key) where K : notnull =>
        dict is not null && dict.TryGetValue(key, out var v) ? v : default;

    /// <summary>Both missing, or the same length with pairwise equal elements.</summary>
    public static bool Equal<T>(T[]? a, T[]? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Length) return false;
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < a.Length; i++) if (!eq.Equals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>
    /// A bidirectional bubble sort: equal elements never swap, so the order is stable, unlike
    /// <see cref="List{T}.Sort(Comparison{T})"/>. Quadratic; meant for the short lists the UI sorts.
    /// </summary>
    public static void SortEx<T>(IList<T>? list, Comparison<T> comparison)
    {
        if (list is null || list.Count < 2) return;
        int upper = list.Count - 1;
        int i = 0;
        while (i < upper)
        {
            for (int j = i; j < upper; j++)
                if (comparison(list[j], list[j + 1]) > 0) Swap(list, j, j + 1);
            for (int j = upper - 1; j > i; j--)
                if (comparison(list[j], list[j - 1]) < 0) Swap(list, j, j - 1);
            upper--;
            i++;
        }
    }

    public static void SortEx<T>(IList<T>? list, IComparer<T> comparer) => SortEx(list, comparer.Compare);

    static void Swap<T>(IList<T> list, int a, int b) => (list[a], list[b]) = (list[b], list[a]);

    /// <summary>
    /// The element comparing equal to the key, or default. The direction is read from the ends:
    /// first below last is ascending, first above last descending; equal ends hold no answer.
    /// </summary>
    public static T? BinarySearch<T, K>(IList<T>? list, K key, Func<T, K, int> comparison)
    {
        if (list is null || list.Count == 0) return default;
        int n = list.Count;
        int first = comparison(list[0], key);
        if (first == 0) return list[0];
        int last = comparison(list[n - 1], key);
        if (last == 0) return list[n - 1];
        int direction;
        if (first < last) direction = 1;
        else if (first > last) direction = -1;
        else return default;

        int low = 0, high = n - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int c = comparison(list[mid], key) * direction;
            if (c == 0) return list[mid];
            if (c < 0) low = mid + 1;
            else high = mid - 1;
        }
        return default;
    }
}
