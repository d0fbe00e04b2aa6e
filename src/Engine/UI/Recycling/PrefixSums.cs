namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// Running sums of item sizes as a binary indexed tree: an item's start, a size change and the search for the
/// item at a position each take O(log n), so one item measured in a list of 100,000 does not walk them all.
/// Sums are kept in doubles: millions of pixels of content stay exact to well under a pixel.
/// </summary>
sealed class PrefixSums
{
    double[] _tree = [0];
    int _n;

    public int Count => _n;

    public void Build(float[] sizes, int n)
    {
        _n = n;
        if (_tree.Length < n + 1) _tree = new double[n + 1];
        else Array.Clear(_tree, 0, n + 1);
        for (int i = 1; i <= n; i++)
        {
            _tree[i] += sizes[i - 1];
            int p = i + (i & -i);
            if (p <= n) _tree[p] += _tree[i];
        }
    }

    public void Add(int index, double delta)
    {
        for (int i = index + 1; i <= _n; i += i & -i) _tree[i] += delta;
    }

    /// <summary>The sum of the first <paramref name="count"/> sizes (where item <paramref name="count"/> starts).</summary>
    public float Sum(int count)
    {
        double s = 0;
        for (int i = Math.Min(count, _n); i > 0; i -= i & -i) s += _tree[i];
        return (float)s;
    }

    /// <summary>The first index whose item ends after <paramref name="at"/> (<see cref="Count"/> when none).</summary>
    public int FirstEndingAfter(float at)
    {
        // the largest k with Sum(k) <= at is the index sought (items of zero size are skipped over)
        int pos = 0;
        double rest = at;
        int step = 1;
        while (step * 2 <= _n) step *= 2;
        for (; step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next <= _n && _tree[next] <= rest) { pos = next; rest -= _tree[next]; }
        }
        return Math.Min(pos, _n);
    }
}
