using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua;

namespace Lui;

/// <summary>
/// A recycled cell handed to scripts: the object it shows (<see cref="node"/>), the index it shows (-1 while
/// pooled) and a free slot for the script's own per-cell data.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LTableViewCell")]
public class LTableViewCell
{
    SceneObject? _node;

    /// <summary>The script's per-cell data; cleared before a refill when the view has autoRemoveCell set.</summary>
    public LuaTable? table;

    public int idx = LScrollView.INVALID_INDEX;

    public LTableViewCell() { }

    /// <summary>The cell's object. Assigning gives it a rectangle (if it has none) with pivot and anchors at the bottom-left.</summary>
    public SceneObject? node
    {
        get => _node;
        set
        {
            _node = value;
            if (value is null) return;
            var rt = value.transform as RectTransform ?? (RectTransform)value.AddComponent(typeof(RectTransform));
            rt.pivot = Vector2.Zero;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
        }
    }

    public RectTransform? rectTransform => _node is { destroyed: false } n ? n.transform as RectTransform : null;

    public void reset() => idx = LScrollView.INVALID_INDEX;
}

/// <summary>A grid's cell: a table cell plus the row it shows.</summary>
[Vantor.Lua.Binding.LuaType("Lui.LGridViewCell")]
public class LGridViewCell : LTableViewCell
{
    public int row = LScrollView.INVALID_INDEX;

    public LGridViewCell() { }
}
