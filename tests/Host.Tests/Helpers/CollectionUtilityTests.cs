/*
 * Pins the CollectionUtility helpers with small literal inputs and with comparisons against LINQ.
 * Peek and Pop share one index rule, so one theory drives both on the same list, peeking first
 * because Pop removes the element. The sort cases fill lists from a seeded generator and compare
 * two SortEx overloads with OrderBy, while the search cases cover rising, falling and undirected
 * lists.
 */
namespace Vantor.Host.Tests.Helpers;

public sealed class CollectionUtilityTests
{
    /// <summary>
    /// The index wraps modulo the count in both directions: with three items, -1 and -4 both land
    /// on slot 2, and 4 lands on slot 1.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(-1, "c")]
    [InlineData(-3, "a")]
    [InlineData(-4, "c")]
    [InlineData(5, "c")]   // n + 2: the third
    [InlineData(4, "b")]
    public void PeekAndPopUseTheWrappedIndex(int index, string expected)
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.Equal(expected, CollectionUtility.Peek(list, index));
        Assert.Equal(3, list.Count);
        Assert.Equal(expected, CollectionUtility.Pop(list, index));
        Assert.Equal(2, list.Count);
        // The three letters differ, so the absence of the expected one proves that Pop removed the
        // slot it returned.
        Assert.DoesNotContain(expected, list);
    }

    [Fact]
    public void PeekAndPopOfEmptyOrMissingGiveTheDefault()
    {
        var empty = new List<int>();
        Assert.Equal(0, CollectionUtility.Pop(empty, -1));
        Assert.Empty(empty);
        Assert.Null(CollectionUtility.Peek<string>(null, 0));
    }

    [Fact]
    public void NullSafeSizesAndLookups()
    {
        Assert.True(CollectionUtility.IsNullOrEmpty<int>(null));
        Assert.True(CollectionUtility.IsNullOrEmpty(new List<int>()));
        Assert.Equal(0, CollectionUtility.CountOrZero<int>(null));
        Assert.Equal(2, CollectionUtility.LengthOrZero(new[] { 1, 2 }));
        Assert.Equal(0, CollectionUtility.LengthOrZero<int>(null));
        Assert.Equal("v", CollectionUtility.TryGetValueEx(new Dictionary<int, string> { [1] = "v" }, 1));
        Assert.Null(CollectionUtility.TryGetValueEx(new Dictionary<int, string>(), 1));
        Assert.Equal([1, 2, 3], CollectionUtility.AddRangeEx(new List<int> { 1 }, [2, 3]));
        // A missing target stays missing; no list is created to hold the 2.
        Assert.Null(CollectionUtility.AddRangeEx<int>(null, [2]));
        Assert.True(CollectionUtility.Equal<int>(null, null));
        Assert.True(CollectionUtility.Equal([1, 2], [1, 2]));
        Assert.False(CollectionUtility.Equal([1, 2], [2, 1]));
        Assert.False(CollectionUtility.Equal([1], [1, 1]));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(50, 5)]
    [InlineData(200, 3)]
    [InlineData(201, 50)]
    public void SortExMatchesAStableLibrarySort(int count, int distinctKeys)
    {
        // The seed comes from the case's own numbers, so a failing case replays with the same
        // data.
        var rng = new Random(count * 31 + distinctKeys);
        var items = Enumerable.Range(0, count).Select(i => (key: rng.Next(Math.Max(1, distinctKeys)), id: i)).ToList();
        var expected = items.OrderBy(x => x.key).ToList(); // LINQ's ordering is stable
        CollectionUtility.SortEx(items, (a, b) => a.key.CompareTo(b.key));
        Assert.Equal(expected, items);

        // Reversing puts equal keys in descending id order, so a sort that broke ties by id would
        // fail here even if it passed above.
        var again = expected.AsEnumerable().Reverse().ToList();
        var stableDescending = again.OrderBy(x => x.key).ToList();
        CollectionUtility.SortEx(again, Comparer<(int key, int id)>.Create((a, b) => a.key.CompareTo(b.key)));
        Assert.Equal(stableDescending, again);
    }

    static int Cmp(int element, int key) => element.CompareTo(key);

    [Theory]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11 }, 7, 7)]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11 }, 1, 1)]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11 }, 11, 11)]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11 }, 4, null)]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11 }, 12, null)]
    [InlineData(new[] { 11, 9, 7, 5, 3, 1 }, 3, 3)]
    [InlineData(new[] { 11, 9, 7, 5, 3, 1 }, 9, 9)]
    [InlineData(new[] { 11, 9, 7, 5, 3, 1 }, 6, null)]
    [InlineData(new[] { 4, 4, 4 }, 5, null)]   // equal ends: no direction
    [InlineData(new int[0], 5, null)]
    public void BinarySearchFollowsTheListsDirection(int[] values, int key, int? expected)
    {
        // The nullable element type lets a miss come back as null instead of 0, which could be
        // mistaken for a found value.
        var list = values.Cast<int?>().ToList();
        Assert.Equal(expected, CollectionUtility.BinarySearch<int?, int>(list, key, (e, k) => Cmp(e!.Value, k)));
    }
}
