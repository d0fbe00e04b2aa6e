namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// One item prefab of a loop view: the object copied for new items (its name is the prefab name scripts ask for),
/// the space left after each of its items, and how many copies are made ahead into its pool when the view starts.
/// </summary>
[Serializable]
public sealed class ItemPrefabConfData
{
    public SceneObject? prefab;
    public float padding;
    public int initialPoolSize;
    /// <summary>Offset across the scrolled axis (from the left of a vertical list, from the top of a horizontal one).</summary>
    public float crossOffset;
}

/// <summary>
/// Which way a loop list runs: items from the top down or from the bottom up (it scrolls vertically; bottom-up
/// suits a chat whose first item is the newest), from the left or from the right (horizontally).
/// </summary>
public enum ListItemArrangeType { TopToBottom, LeftToRight, BottomToTop, RightToLeft }

/// <summary>Which count of a loop grid is fixed: the columns (it scrolls vertically) or the rows (horizontally).</summary>
public enum GridFixedType { ColumnCountFixed, RowCountFixed }
