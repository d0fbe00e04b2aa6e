namespace Vantor.Engine;

/// <summary>
/// The project's named sorting layers, back to front. Canvases, particle renderers and world renderers on a later
/// layer draw after those on an earlier one whatever their orders; within a layer the sorting order decides.
/// "Default" is always one of them; a name that is not a layer sorts as "Default".
/// </summary>
public static class SortingLayer
{
    /// <summary>How many layers may sit on either side of "Default".</summary>
    public const int MaxLayersEachSide = 7;

    /// <summary>Sort keys step by this much per layer; orders are clamped to a 16-bit range inside a layer.</summary>
    public const int LayerStride = 1 << 16;

    static string[] _names = ["Default"];
    static int _default;

    public static IReadOnlyList<string> layers => _names;

    /// <summary>Sets the layers, back to front. Throws unless "Default" is among them, names are distinct and few enough.</summary>
    public static void SetLayers(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int d = Array.IndexOf(names, "Default");
        if (d < 0) throw new ArgumentException("the sorting layers must include \"Default\"", nameof(names));
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Length) throw new ArgumentException("sorting layer names must be distinct", nameof(names));
        if (d > MaxLayersEachSide || names.Length - 1 - d > MaxLayersEachSide)
            throw new ArgumentException($"at most {MaxLayersEachSide} sorting layers before and after \"Default\"", nameof(names));
        _names = (string[])names.Clone();
        _default = d;
    }

    /// <summary>The layer's place relative to "Default" (negative before it); 0 for "Default" and unknown names.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (name is null) return 0;
        var names = _names;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i - _default;
        return 0;
    }

    /// <summary>One number ordering (layer, order): layers apart by <see cref="LayerStride"/>, "Default" keys equal their order.</summary>
    public static int Key(string? layerName, int order) =>
        GetLayerValueFromName(layerName) * LayerStride + Math.Clamp(order, short.MinValue, short.MaxValue);
}
