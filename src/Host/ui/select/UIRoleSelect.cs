using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// Role cards on a ring around the component's own vertical axis. Dragging spins the ring, a release coasts with a
/// per-frame decay, then the ring snaps to the nearest card and reports it. Only a window of cards around the
/// current one is alive; the others go back to the pool.
/// </summary>
[Vantor.Lua.Binding.LuaType("UIRoleSelect")]
public class UIRoleSelect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Text? text;
    public int maxNum = 20;
    public int interval_angle = 10;
    public float init_angel;
    public float changeAngle = 10f;
    public float selectScale = 1f;
    public int showNum = 8;
    public float radius;
    public SceneObject? cardTpl;
    public int leftNum = 2;
    public int rightNum = 6;
    public float moveSpeed = 3f;
    public float inertanceSpeed = 0.9f;
    public float correctSpeed = 10f;

    [NonSerialized] public Action<int, UIRoleSelectCell?>? onSelectHandler;
    [NonSerialized] public Action<int, UIRoleSelectCell>? onCellHandle;
    [NonSerialized] public Action<int>? onDragHandle;

    [NonSerialized] public Dictionary<string, UIRoleSelectCell> rectList = [];
    public float _minAngle;
    public float _maxAngle;
    public bool dragOk;
    public bool isMove;
    public bool inertanceOK;
    public float willAngle;
    public float inertanceDistance;
    public Vector3 oldDragPos;

    [NonSerialized] Zu_Item_Pool? _pool;
    Action<int, UIRoleSelectCell>? _place;

    public Zu_Item_Pool? Pool => _pool;

    string Describe() => "UIRoleSelect '" + sceneObject.GetPath() + "'";

    protected override void Awake()
    {
        _pool = new Zu_Item_Pool();
        _pool.Init(cardTpl, 10, radius, transform);
    }

    // Turned off mid-drag or mid-coast: the ring snaps to the nearest card once it runs again.
    protected override void OnDisable()
    {
        if (!isMove && !inertanceOK) return;
        isMove = inertanceOK = false;
        inertanceDistance = 0;
        DoDragOk();
    }

    protected override void Update()
    {
        RefreshDateList();
        if (inertanceOK) CoastStep();
        if (dragOk) SnapStep();
    }

    static int Nearest(float v) => (int)Mathf.Round(v);

    int Current => interval_angle == 0 ? 0 : Nearest(init_angel / interval_angle);

    /// <summary>Turns the ring, keeps the cards of the window around the current one and updates their emphasis.</summary>
    public void RefreshDateList()
    {
        if (!isMove && !inertanceOK && !dragOk) return;
        if (text is not null) text.text = init_angel.ToString(CultureInfo.InvariantCulture) + " ";
        int c = Current;
        transform.localEulerAngles = new Vector3(0, init_angel, 0);
        int from = Math.Max(0, c - leftNum), to = Math.Min(maxNum, c + rightNum);
        _pool?.KeepWindow(rectList, from, to, onCellHandle, this, _place ??= PlaceCard);
        SetState();
    }

    // a new card of the window goes to its place on the ring
    void PlaceCard(int i, UIRoleSelectCell card)
    {
        card.transform.RotateAround(transform.position, Vector3.UnitY, -i * interval_angle);
    }

    /// <summary>Degrees between a card's facing and the front, 0 to 180.</summary>
    public static float AngleFromFront(Transform card)
    {
        float yaw = Rotation.ToEuler(card.rotation).Y;
        yaw = ((yaw % 360f) + 360f) % 360f;
        float a = yaw - 180f;
        a = a <= 0 ? a + 180f : a - 180f;
        return MathF.Abs(a);
    }

    /// <summary>Scales the cards near the front up and brings the nearest to the top.</summary>
    public void SetState()
    {
        UIRoleSelectCell? front = null;
        float best = float.MaxValue;
        foreach (var cell in rectList.Values)
        {
            if (!EngineObject.IsAlive(cell)) continue;
            float a = AngleFromFront(cell.transform);
            float s = a < changeAngle ? (changeAngle - a) / changeAngle * (selectScale - 1f) + 1f : 1f;
            cell.transform.localScale = new Vector3(s, s, s);
            cell.SetCellState(a, changeAngle);
            if (a <= best) { best = a; front = cell; }
        }
        front?.transform.SetAsLastSibling();
    }

    void CoastStep()
    {
        inertanceDistance *= inertanceSpeed;
        if (init_angel < _minAngle || init_angel > _maxAngle) inertanceDistance *= 0.5f;
        init_angel += inertanceDistance * Time.deltaTime * 10f;
        if (MathF.Abs(inertanceDistance) < 1f)
        {
            Log.Info("惯性结束");
            inertanceDistance = 0;
            inertanceOK = false;
            DoDragOk();
        }
    }

    /// <summary>Starts snapping to the nearest card.</summary>
    public void DoDragOk()
    {
        dragOk = true;
        SetWillAngle(-1);
    }

    /// <summary>The snapping target: card <paramref name="myPos"/> (-1: the nearest), kept inside the allowed angles.</summary>
    public void SetWillAngle(int myPos)
    {
        int pos = myPos == -1 ? Current : myPos;
        willAngle = pos * interval_angle;
        willAngle = MathF.Min(willAngle, _maxAngle);
        willAngle = MathF.Max(willAngle, _minAngle);
    }

    void SnapStep()
    {
        init_angel = Mathf.Lerp(init_angel, willAngle, Time.deltaTime * correctSpeed);
        if (MathF.Abs(init_angel - willAngle) >= 0.1f) return;
        init_angel = willAngle;
        RefreshDateList();
        int index = Current;
        rectList.TryGetValue(CardKeys.Of(index), out var card);
        dragOk = false;
        if (onSelectHandler is not null)
            try { onSelectHandler(index, card); } catch (Exception e) { Log.Exception(e, Describe() + " onSelectHandler " + index); }
        Log.Info("调整结束 isMove =" + isMove + "  inertanceOK=" + inertanceOK + "  dragOk=" + dragOk);
    }

    public void SetNum(int num, int rotateNum)
    {
        if (num < 0) { Log.Warning(Describe() + ": SetNum with a negative count (" + num + ") is ignored"); return; }
        maxNum = num;
        _maxAngle = interval_angle * (rotateNum == 0 ? num : rotateNum) - interval_angle;
        if (num == 0) Log.Warning(Describe() + ": no cards to show");
    }

    /// <summary>Snaps to card <paramref name="pos"/>; with <paramref name="noMoveIng"/> the ring jumps there at once.</summary>
    public void ReloadData(int pos, bool noMoveIng)
    {
        dragOk = true;
        inertanceOK = false;
        SetWillAngle(pos);
        if (noMoveIng) init_angel = willAngle;
    }

    void Fire(int phase)
    {
        if (onDragHandle is null) return;
        try { onDragHandle(phase); } catch (Exception e) { Log.Exception(e, Describe() + " onDragHandle " + phase); }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragOk = inertanceOK = false;
        inertanceDistance = 0;
        oldDragPos = new Vector3(eventData.position, 0);
        Log.Info("拖拽开始");
        Fire(1);
    }

    public void OnDrag(PointerEventData eventData)
    {
        isMove = true;
        float d = oldDragPos.X - eventData.position.X;
        inertanceDistance = d;
        init_angel += d * Time.deltaTime * moveSpeed;
        oldDragPos = new Vector3(eventData.position, 0);
        Log.Info("拖拽");
        Fire(2);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isMove = false;
        inertanceOK = true;
        Log.Info("拖拽结束");
        Fire(3);
    }
}

/// <summary>One role card: dimmed away from the front unless a script shades it.</summary>
[Vantor.Lua.Binding.LuaType("UIRoleSelectCell")]
public class UIRoleSelectCell : Behaviour
{
    public CanvasGroup? canvasGroup;
    public Image? image;
    public Image? lockImage;
    public Image? coverImage;

    /// <summary>(image, degrees from the front, emphasis window, canvas group).</summary>
    [NonSerialized] public Action<Image?, float, float, CanvasGroup?>? luaSetCellHandler;

    bool _warned;

    public void SetCellState(float angle, float changeAngle)
    {
        if (luaSetCellHandler is not null)
        {
            try { luaSetCellHandler(image, angle, changeAngle, canvasGroup); }
            catch (Exception e) { Log.Exception(e, "UIRoleSelectCell '" + sceneObject.GetPath() + "' luaSetCellHandler"); }
            return;
        }
        if (image is null) return;
        float v = angle > changeAngle * 0.5f ? 0.7f - 0.01f * angle : 1f;
        var c = new Color(v, v, v, v);
        image.color = c;
        if (lockImage is not null) lockImage.color = c;
        else if (!_warned)
        {
            _warned = true;
            Log.Warning("UIRoleSelectCell '" + sceneObject.GetPath() + "': has an image but no lockImage");
        }
    }
}
