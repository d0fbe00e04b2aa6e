using System.Numerics;

namespace Vantor.Engine.UI.Recycling;

/// <summary>
/// One recycled item of a loop view. The view hands it out through <see cref="LoopViewBase.NewListViewItem"/>
/// (from the pool of its prefab, or a new copy of the prefab), the item callback fills it, and the view places it;
/// when it leaves the shown range it goes back to its prefab's pool, inactive, with <see cref="ItemIndex"/> −1.
/// </summary>
public sealed class LoopListViewItem : Behaviour
{
    /// <summary>The item's index in the list (0-based); −1 while it waits in its pool.</summary>
    public int ItemIndex { get; internal set; } = -1;
    /// <summary>A number the view gives each item it creates, unique within the view.</summary>
    public int ItemId { get; internal set; }
    /// <summary>The name of the prefab this item was made from (the pool it returns to).</summary>
    public string ItemPrefabName { get; internal set; } = "";
    /// <summary>The view that made this item.</summary>
    public LoopViewBase? ParentListView { get; internal set; }
    /// <summary>Row and column in a grid (row 0 at the top, column 0 at the left); in a staggered grid the column.</summary>
    public int Row { get; internal set; } = -1;
    public int Column { get; internal set; } = -1;

    /// <summary>Free slots for the script (a Lua table, a number, a string) that stay with the item while it is reused.</summary>
    public object? UserObjectData;
    public int UserIntData1;
    public int UserIntData2;
    public string? UserStringData1;
    /// <summary>The script's own flag for one-time set-up of a new item (the view never sets it).</summary>
    public bool IsInitHandlerCalled;

    /// <summary>Space the view leaves after this item along the scrolled axis (taken from its prefab's setting).</summary>
    public float Padding { get; internal set; }

    public RectTransform CachedRectTransform => sceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>The item's width and height as its rectangle has them now.</summary>
    public Vector2 ItemSize
    {
        get { var r = CachedRectTransform.rect; return new Vector2(r.width, r.height); }
    }

    public float ItemSizeWithPadding(bool vertical) => (vertical ? ItemSize.Y : ItemSize.X) + Padding;

    /// <summary>Sets the item's size along the scrolled axis (its height in vertical views).</summary>
    public void SetItemSize(float width, float height) => CachedRectTransform.sizeDelta = new Vector2(width, height);
}
