using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Orvane.UI;

[Vantor.Lua.Binding.LuaType("Orvane.UI.RotaryType")]
public enum RotaryType { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A flat looping carousel: n copies of a template spread on a loop of length n × (spacing + item size). The item
/// at loop position 0 sits in the centre at full size; positions fold back so the loop reads as a ring seen from
/// the front, and items shrink towards the back. Drags shift the loop; a release settles on the nearest slot.
/// </summary>
[Vantor.Lua.Binding.LuaType("Orvane.UI.Rotary3DList")]
public class Rotary3DList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>One carousel item: its object and its place on the loop.</summary>
    [Vantor.Lua.Binding.LuaType("Orvane.UI.Rotary3DList.Rotary3DListItem")]
    public class Rotary3DListItem
    {
        public int index;
        public SceneObject? go;
        public float targetValue;
        public float tempValue;
    }

    public RotaryType rotaryType = RotaryType.Horizontal;
    public float spacing;
    public float maxScale = 1f;
    public float minScale = 0.5f;
    public float t = 0.1f;

    public int m_ItemCount;
    public float m_TotalValue;
    public float m_DeltaValue;
    public SceneObject? m_Tpl;
    public RectTransform? m_ItemContainer;
    [NonSerialized] public List<Rotary3DListItem> m_Rotary3DListItemList = [];
    public bool m_InDrag;
    public float m_BeginPos;
    [NonSerialized] public List<float> m_InitValueList = [];

    [NonSerialized] public Action<Rotary3DListItem>? OnSetItem;
    [NonSerialized] public Action? OnDragBegin;
    [NonSerialized] public Action? OnDragging;
    [NonSerialized] public Action? OnDragEnd;

    readonly List<Rotary3DListItem> _byScale = [];
    readonly List<float> _scales = [];

    public List<Rotary3DListItem> ListItemDataList => m_Rotary3DListItemList;

    string Describe() => "Orvane.UI.Rotary3DList '" + sceneObject.GetPath() + "'";

    void Warn(string message) => Log.Warning(Describe() + ": " + message);

    protected override void Awake() => m_ItemContainer = transform as RectTransform;

    // Turned off mid-drag: the drag ends where it is, so the items settle on slots instead of staying forced.
    protected override void OnDisable()
    {
        if (!m_InDrag) return;
        m_InDrag = false;
        foreach (var item in m_Rotary3DListItemList)
        {
            float v = Nearest(item.targetValue);
            item.targetValue = item.tempValue = v;
        }
    }

    /// <summary>Makes <paramref name="itemCount"/> copies of the template on the loop. Meant to run once per list.</summary>
    public void SetData(SceneObject? tpl, int itemCount)
    {
        if (tpl is null || tpl.destroyed) { Warn("SetData needs a template"); return; }
        if (itemCount <= 0) { Warn("SetData with no items (" + itemCount + "); the list stays empty"); return; }
        if (m_Rotary3DListItemList.Count > 0)
        {
            Warn("SetData called again; the earlier items are replaced");
            foreach (var old in m_Rotary3DListItemList) if (EngineObject.IsAlive(old.go)) EngineObject.DestroyImmediate(old.go!);
            m_Rotary3DListItemList.Clear();
        }
        m_Tpl = tpl;
        var size = tpl.transform is RectTransform rt ? rt.rect.size : Vector2.Zero;
        float length = rotaryType == RotaryType.Vertical ? size.Y : size.X;
        m_ItemCount = itemCount;
        m_DeltaValue = spacing + length;
        m_TotalValue = m_DeltaValue * itemCount;
        if (!(m_TotalValue > 0) || !float.IsFinite(m_TotalValue))
        {
            Warn("item size plus spacing must be positive (got " + m_DeltaValue + "); the list stays empty");
            m_ItemCount = 0; m_TotalValue = 0;
            return;
        }
        m_InitValueList.Clear();
        for (int i = 0; i < itemCount; i++)
        {
            var copy = EngineObject.Instantiate(tpl, transform, true);
            copy.name = string.Format("{0}_{1}", tpl.name, i);
            copy.SetActive(true);
            float v = i * m_DeltaValue;
            m_Rotary3DListItemList.Add(new Rotary3DListItem { index = i, go = copy, targetValue = v, tempValue = v });
            m_InitValueList.Add(v);
        }
        m_InitValueList.Add(m_TotalValue);
    }

    /// <summary>Lets the script fill every item, then lays them out at once.</summary>
    public void SetList()
    {
        foreach (var item in m_Rotary3DListItemList)
        {
            if (OnSetItem is null) break;
            try { OnSetItem(item); } catch (Exception e) { Log.Exception(e, Describe() + " OnSetItem " + item.index); }
        }
        UpdateItem(true);
    }

    protected override void Update()
    {
        if (m_Rotary3DListItemList.Count > 0) UpdateItem(m_InDrag);
    }

    /// <summary>Where an item at loop position <paramref name="value"/> rests, and its scale.</summary>
    public (float position, float scale) Place(float value)
    {
        float total = m_TotalValue;
        float r = value / total;
        float p = r <= 0.25f ? total * r : r <= 0.75f ? total * (0.5f - r) : total * (r - 1f);
        float s = maxScale - (maxScale - minScale) * 2f * (r <= 0.5f ? r : 1f - r);
        return (p, s);
    }

    /// <summary>Moves every item towards its place (at once when forced, else by the easing factor) and draws the largest last.</summary>
    public void UpdateItem(bool force)
    {
        if (m_TotalValue <= 0) return;
        float f = force ? 1f : t;
        _byScale.Clear();
        _scales.Clear();
        foreach (var item in m_Rotary3DListItemList)
        {
            if (!EngineObject.IsAlive(item.go)) continue;
            var (p, s) = Place(item.targetValue);
            var tr = item.go!.transform;
            var target = rotaryType == RotaryType.Horizontal ? new Vector3(p, 0, 0) : new Vector3(0, p, 0);
            var pos = Vector3.Lerp(tr.localPosition, target, f);
            if (Vector3.Distance(pos, target) < 0.01f) pos = target;
            tr.localPosition = pos;
            var goal = new Vector3(s, s, s);
            var scale = Vector3.Lerp(tr.localScale, goal, f);
            if (Vector3.Distance(scale, goal) < 0.01f) scale = goal;
            tr.localScale = scale;
            // stable insertion by ascending scale
            int at = _scales.Count;
            while (at > 0 && _scales[at - 1] > scale.X) at--;
            _scales.Insert(at, scale.X);
            _byScale.Insert(at, item);
        }
        // re-order only when the drawing order changed, so a list at rest does not touch the hierarchy
        bool ordered = true;
        for (int i = 1; i < _byScale.Count && ordered; i++)
            ordered = _byScale[i - 1].go!.transform.GetSiblingIndex() < _byScale[i].go!.transform.GetSiblingIndex();
        if (!ordered)
            foreach (var item in _byScale) item.go!.transform.SetAsLastSibling();
    }

    /// <summary>v folded into [0, total).</summary>
    float Wrap(float v)
    {
        float total = m_TotalValue;
        if (total <= 0) return 0;
        float w = v >= 0 ? v % total : total - (MathF.Abs(v) % total);
        return w >= total ? w - total : w;
    }

    float Axis(PointerEventData e) => rotaryType == RotaryType.Horizontal ? e.position.X : e.position.Y;

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_BeginPos = Axis(eventData);
        m_InDrag = true;
        Fire(OnDragBegin, nameof(OnDragBegin));
    }

    public void OnDrag(PointerEventData eventData)
    {
        Fire(OnDragging, nameof(OnDragging));
        if (m_TotalValue <= 0) return;
        float moved = Axis(eventData) - m_BeginPos;
        foreach (var item in m_Rotary3DListItemList) item.targetValue = Wrap(moved + item.tempValue);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_InDrag = false;
        Fire(OnDragEnd, nameof(OnDragEnd));
        foreach (var item in m_Rotary3DListItemList)
        {
            float v = Nearest(item.targetValue);
            item.targetValue = item.tempValue = v;
        }
    }

    float Nearest(float v)
    {
        float best = 0, bestDistance = float.MaxValue;
        foreach (var slot in m_InitValueList)
        {
            float d = MathF.Abs(slot - v);
            if (d < bestDistance) { bestDistance = d; best = slot; }
        }
        return best >= m_TotalValue ? 0 : best;
    }

    /// <summary>The index of the item nearest the front (loop position 0 or the total); -1 when the list is empty.</summary>
    public int CenterIndex()
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (var item in m_Rotary3DListItemList)
        {
            float d = MathF.Min(MathF.Abs(item.targetValue), MathF.Abs(m_TotalValue - item.targetValue));
            if (d < bestDistance) { bestDistance = d; best = item.index; }
        }
        return best;
    }

    /// <summary>Turns the loop so that item <paramref name="index"/> is in front: at once, or eased when <paramref name="isScroll"/>.</summary>
    public void MoveToIndex(int index, bool isScroll)
    {
        if (index < 0 || index >= m_Rotary3DListItemList.Count) { Log.Warning("下标超出范围,index : " + index); return; }
        int c = CenterIndex();
        foreach (var item in m_Rotary3DListItemList)
        {
            float v = Wrap(item.tempValue + m_DeltaValue * (c - index));
            item.targetValue = item.tempValue = v;
        }
        if (!isScroll) UpdateItem(true);
    }

    public Rotary3DListItem? GetListItemData(int index)
    {
        if (index < 0 || index >= m_Rotary3DListItemList.Count) { Log.Warning("下标超出范围,index : " + index); return null; }
        return m_Rotary3DListItemList[index];
    }

    void Fire(Action? slot, string name)
    {
        if (slot is null) return;
        try { slot(); } catch (Exception e) { Log.Exception(e, Describe() + " " + name); }
    }
}
