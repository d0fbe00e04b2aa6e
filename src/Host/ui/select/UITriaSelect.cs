using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// Cards in a row along the depth axis of <see cref="moveTransform"/>: dragging moves the row towards or away from
/// the viewer, a release coasts (when enabled) and snaps to a card. Cards fade as they pass the front. A window of
/// five cards from the current one is alive.
/// </summary>
[Vantor.Lua.Binding.LuaType("UITriaSelect")]
public class UITriaSelect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int Window = 5;

    public int maxNum = 20;
    public float init_distance;
    public float interval_distance = 1.5f;
    public float changeAngle = 10f;
    public int showNum = 8;
    public bool inertanceEnable;
    public SceneObject? cardTpl;
    public Transform? moveTransform;

    [NonSerialized] public Action<int, UITriaSelectCell?>? onSelectHandler;
    [NonSerialized] public Action<int, UITriaSelectCell>? onCellHandle;
    [NonSerialized] public Action<int>? onDragHandle;

    [NonSerialized] public Dictionary<string, UITriaSelectCell> rectList = [];
    public float _minDistance;
    public float _maxDistance;
    public bool dragOk = true;
    public float willDistance;
    public bool isMove;
    public bool isScrollingUpdate;
    public float scrollDistance;
    public int choseIndex;
    public Vector3 oldDragPos;

    [NonSerialized] Zu_Item_Pool_Pool? _pool;
    Action<int, UITriaSelectCell>? _place;

    public Zu_Item_Pool_Pool? Pool => _pool;

    string Describe() => "UITriaSelect '" + sceneObject.GetPath() + "'";

    protected override void Awake()
    {
        if (moveTransform is null) Log.Warning(Describe() + ": no moveTransform; the cards are placed under the component itself");
        _pool = new Zu_Item_Pool_Pool();
        _pool.Init(cardTpl, 10, moveTransform ?? transform);
    }

    // Turned off mid-drag or mid-coast: the row snaps to the nearest card once it runs again.
    protected override void OnDisable()
    {
        if (!isMove && !isScrollingUpdate) return;
        isMove = isScrollingUpdate = false;
        DoDragOk();
    }

    protected override void Update()
    {
        RefreshDateList();
        if (isScrollingUpdate && inertanceEnable) CoastStep();
        if (dragOk) SnapStep();
    }

    float Interval => interval_distance == 0 ? 1f : interval_distance;

    /// <summary>The card nearest the viewer's focus.</summary>
    public int Current => (int)Mathf.Round(-init_distance / Interval);

    public void RefreshDateList()
    {
        if (!isMove && !isScrollingUpdate && !dragOk) return;
        var mover = moveTransform ?? transform;
        var p = mover.localPosition;
        mover.localPosition = new Vector3(p.X, p.Y, init_distance);
        int c = Current;
        int from = Math.Max(0, c), to = Math.Min(maxNum, c + Window);
        _pool?.KeepWindow(rectList, from, to, onCellHandle, this, _place ??= PlaceCard);
        foreach (var cell in rectList.Values) cell.SetCellState(init_distance, interval_distance);
    }

    // a new card of the window goes to its place on the row
    void PlaceCard(int i, UITriaSelectCell card)
    {
        var lp = card.transform.localPosition;
        card.transform.localPosition = new Vector3(lp.X, lp.Y, interval_distance * i);
    }

    void CoastStep()
    {
        scrollDistance *= 0.9f;
        if (init_distance < _minDistance || init_distance > _maxDistance) scrollDistance *= 0.3f;
        init_distance += scrollDistance * Time.deltaTime;
        if (MathF.Abs(scrollDistance) < 1f)
        {
            isScrollingUpdate = false;
            DoDragOk();
        }
    }

    /// <summary>Starts snapping to the nearest card.</summary>
    public void DoDragOk()
    {
        dragOk = true;
        SetWillAngle(-1);
    }

    /// <summary>
    /// The snapping target: card <paramref name="index"/>, or the current card for a negative index. Card 0 is a
    /// card like any other. An index past the last card is refused with a warning.
    /// </summary>
    public bool SetWillAngle(int index)
    {
        if (index >= maxNum && index > 0)
        {
            Log.Warning(Describe() + ": card " + index + " does not exist (" + maxNum + " cards); the snap is ignored");
            return false;
        }
        int target = index < 0 ? Current : index;
        willDistance = -interval_distance * target;
        willDistance = MathF.Min(willDistance, _maxDistance);
        willDistance = MathF.Max(willDistance, _minDistance);
        return true;
    }

    public void ScrollToIdx(int index)
    {
        if (SetWillAngle(index)) dragOk = true;
    }

    void SnapStep()
    {
        init_distance = Mathf.Lerp(init_distance, willDistance, Time.deltaTime * 10f);
        if (MathF.Abs(init_distance - willDistance) >= 0.1f) return;
        init_distance = willDistance;
        choseIndex = Math.Abs((int)Mathf.Round(willDistance / Interval));
        // the window follows the new position before the chosen card is looked up
        RefreshDateList();
        dragOk = false;
        if (!rectList.TryGetValue(CardKeys.Of(choseIndex), out var card))
        {
            Log.Warning(Describe() + ": card " + choseIndex + " has not been made; no selection is reported");
            return;
        }
        if (onSelectHandler is not null)
            try { onSelectHandler(choseIndex, card); } catch (Exception e) { Log.Exception(e, Describe() + " onSelectHandler " + choseIndex); }
    }

    public void OnBtnRightClick() => MoveTo(Math.Min(choseIndex + 1, maxNum - 1));

    public void OnBtnLeftClick() => MoveTo(Math.Max(choseIndex - 1, 0));

    /// <summary>Snaps to any card, as the arrow buttons do.</summary>
    public void SetHorizontalTargetItemIndex(int index)
    {
        if (index < 0 || index >= maxNum) { Log.Warning(Describe() + ": card " + index + " does not exist; ignored"); return; }
        MoveTo(index);
    }

    void MoveTo(int target)
    {
        if (isScrollingUpdate || target < 0) return;
        willDistance = -interval_distance * target;
        willDistance = MathF.Max(MathF.Min(willDistance, _maxDistance), _minDistance);
        dragOk = true;
        Fire(1);
    }

    public void SetNum(int num, int rotateNum)
    {
        if (num < 0) { Log.Warning(Describe() + ": SetNum with a negative count (" + num + ") is ignored"); return; }
        maxNum = num;
        _minDistance = interval_distance - interval_distance * (rotateNum == 0 ? num : rotateNum);
        if (num == 0) { _minDistance = 0; Log.Warning(Describe() + ": no cards to show"); }
    }

    void Fire(int phase)
    {
        if (onDragHandle is null) return;
        try { onDragHandle(phase); } catch (Exception e) { Log.Exception(e, Describe() + " onDragHandle " + phase); }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragOk = false;
        oldDragPos = new Vector3(eventData.position, 0);
        Fire(1);
    }

    public void OnDrag(PointerEventData eventData)
    {
        isMove = true;
        isScrollingUpdate = false;
        float d = oldDragPos.X - eventData.position.X;
        scrollDistance = d;
        init_distance += d * Time.deltaTime * 0.2f;
        oldDragPos = new Vector3(eventData.position, 0);
        Fire(2);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isMove = false;
        if (inertanceEnable) isScrollingUpdate = true;
        else dragOk = true;
        SetWillAngle(-1);
        Fire(3);
    }
}

/// <summary>One card of the depth row: world sprites and a 3D label, shaded by depth.</summary>
[Vantor.Lua.Binding.LuaType("UITriaSelectCell")]
public class UITriaSelectCell : Behaviour
{
    public SpriteRenderer? spRenderer;
    public SpriteRenderer? spLockBgRenderer;
    public SpriteRenderer? spLockImageRenderer;
    public TextMesh? lockText;

    /// <summary>The colour <see cref="SetCellState"/> computes for a card at depth <paramref name="a"/> in front of the focus.</summary>
    public static Color Shade(float a, float interval)
    {
        float h = interval * 0.5f;
        if (a > 0) { float b = a > h ? 0.8f - a / 10.5f : 1f - a / 7.5f; return new Color(b, b, b, 1f); }
        return new Color(1f, 1f, 1f, h == 0 ? 0f : a / h + 1f);
    }

    public void SetCellState(float allDistanceZ, float interval_distance)
    {
        var c = Shade(transform.localPosition.Z + allDistanceZ, interval_distance);
        if (spRenderer is not null) spRenderer.color = c;
        if (spLockBgRenderer is not null) spLockBgRenderer.color = c;
        if (spLockImageRenderer is not null) spLockImageRenderer.color = c;
        if (lockText is not null) lockText.color = c;
    }
}
