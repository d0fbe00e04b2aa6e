using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>The date wheels of one group; each <see cref="DatePicker"/> steps one component of the selected date.</summary>
[Vantor.Lua.Binding.LuaType("DatePickerGroup")]
public class DatePickerGroup : Behaviour
{
    /// <summary>A picker changed the group's date.</summary>
    public delegate void OnDateUpdate();

    public DateTime _minDate = new(1999, 1, 1, 0, 0, 0);
    public DateTime _maxDate = new(2050, 1, 1, 0, 0, 0);
    public DateTime _selectDate;
    public List<DatePicker> _datePickerList = [];
    [NonSerialized] public OnDateUpdate? _OnDateUpdate;

    /// <summary>The last date chosen in any group.</summary>
    public static DateTime _selectTime;

    [NonSerialized] OnDateUpdate? _changed;

    string Describe() => "DatePickerGroup '" + sceneObject.GetPath() + "'";

    /// <summary>True when the range holds at least one date; warns (naming the group) when it is empty.</summary>
    public bool RangeOk()
    {
        if (_minDate <= _maxDate) return true;
        Log.Warning(Describe() + ": the date range is empty (" + _minDate.ToString("s", CultureInfo.InvariantCulture) + " after "
                    + _maxDate.ToString("s", CultureInfo.InvariantCulture) + "); every step is refused");
        return false;
    }

    public bool Contains(DateTime d) => d >= _minDate && d <= _maxDate;

    /// <summary>Sets both limits (inclusive); an empty range is refused with a warning and the old one stays.</summary>
    public void SetDateRange(DateTime min, DateTime max)
    {
        if (min > max)
        {
            Log.Warning(Describe() + ": SetDateRange with an empty range is ignored");
            return;
        }
        _minDate = min; _maxDate = max;
        RefreshAll();
    }

    public void Init() => Init(DateTime.Now);

    /// <summary>Selects the date and makes every picker show it. Running it again rebuilds nothing twice.</summary>
    public void Init(DateTime date)
    {
        RangeOk();
        _selectDate = date;
        _changed ??= onDateUpdate;
        foreach (var picker in _datePickerList)
        {
            if (picker is null || !EngineObject.IsAlive(picker)) continue;
            picker.myGroup = this;
            picker.BuildRows();
            picker._onDateUpdate -= _changed;
            picker._onDateUpdate += _changed;
        }
    }

    /// <summary>A picker changed the date: remember it and show it on every wheel.</summary>
    public void onDateUpdate()
    {
        _selectTime = _selectDate;
        RefreshAll();
        if (_OnDateUpdate is not null)
            try { _OnDateUpdate(); } catch (Exception e) { Log.Exception(e, Describe() + " _OnDateUpdate"); }
    }

    void RefreshAll()
    {
        foreach (var picker in _datePickerList)
            if (picker is not null && EngineObject.IsAlive(picker)) picker.RefreshDateList();
    }
}

[Vantor.Lua.Binding.LuaType("DateType")]
public enum DateType { _year = 0, _month = 1, _day = 2, _hour = 3, _minute = 4, _second = 5 }

/// <summary>One wheel of a date group: rows around the selected date, stepped by vertical drags.</summary>
[Vantor.Lua.Binding.LuaType("DatePicker")]
public class DatePicker : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DateType _dateType;
    public int _itemNum = 5;
    public float _updateLength;
    public SceneObject? _itemObj;
    public Transform? _itemParent;
    [NonSerialized] public DatePickerGroup? myGroup;
    [NonSerialized] public DatePickerGroup.OnDateUpdate? _onDateUpdate;
    public Vector3 oldDragPos;

    readonly List<Text?> _rows = [];
    Vector3 _rest;

    public int RowCount => _rows.Count;

    string Describe() => "DatePicker '" + sceneObject.GetPath() + "'";

    protected override void Awake()
    {
        if (_itemObj is not null)
        {
            _itemObj.SetActive(false);
            if (_itemObj.transform is RectTransform rt) _updateLength = rt.rect.height;
        }
        if (_itemParent is not null) _rest = _itemParent.localPosition;
    }

    protected override void OnDisable() => Rest();

    /// <summary>The text row k shows, empty when that date lies outside the group's range.</summary>
    public string RowText(int k)
    {
        if (myGroup is null) return "";
        int h = _itemNum / 2;
        var d = Shift(myGroup._selectDate, k - h);
        if (d is null || !myGroup.Contains(d.Value)) return "";
        var v = d.Value;
        int part = _dateType switch
        {
            DateType._year => v.Year, DateType._month => v.Month, DateType._day => v.Day,
            DateType._hour => v.Hour, DateType._minute => v.Minute, _ => v.Second,
        };
        return part.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The date moved by n units of this wheel's kind, or null past the calendar's ends.</summary>
    public DateTime? Shift(DateTime d, int n)
    {
        try
        {
            return _dateType switch
            {
                DateType._year => d.AddYears(n), DateType._month => d.AddMonths(n), DateType._day => d.AddDays(n),
                DateType._hour => d.AddHours(n), DateType._minute => d.AddMinutes(n), _ => d.AddSeconds(n),
            };
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>Makes the rows once (later calls only refresh them), then shows the dates.</summary>
    public void BuildRows()
    {
        if (_rows.Count == 0)
        {
            if (_itemObj is null || _itemParent is null) { Log.Warning(Describe() + ": needs a row template and a row container"); return; }
            int h = _itemNum / 2;
            for (int k = 0; k < _itemNum; k++)
            {
                var row = EngineObject.Instantiate(_itemObj, _itemParent, false);
                row.name = _itemObj.name + k.ToString(CultureInfo.InvariantCulture);
                row.transform.localScale = Vector3.One;
                row.transform.localRotation = Quaternion.Identity;
                row.SetActive(true);
                var text = row.GetComponentInChildren<Text>(true);
                if (text is not null) text.color = new Color(1, 1, 1, 0.8f - MathF.Abs(k - h) / (float)(h + 1));
                _rows.Add(text);
            }
        }
        RefreshDateList();
    }

    public void RefreshDateList()
    {
        for (int k = 0; k < _rows.Count; k++)
            if (_rows[k] is { } t && EngineObject.IsAlive(t)) t.text = RowText(k);
    }

    public Text? Row(int k) => k >= 0 && k < _rows.Count ? _rows[k] : null;

    void Rest() { if (_itemParent is not null) _itemParent.localPosition = _rest; }

    public void OnBeginDrag(PointerEventData eventData) => oldDragPos = new Vector3(eventData.position, 0);

    public void OnDrag(PointerEventData eventData)
    {
        float dy = eventData.position.Y - oldDragPos.Y;
        float step = _updateLength > 0 ? _updateLength : 1f;
        if (MathF.Abs(dy) < step)
        {
            if (_itemParent is not null) _itemParent.localPosition = _rest + new Vector3(0, dy, 0);
            return;
        }
        Rest();
        if (myGroup is null) return;
        var next = Shift(myGroup._selectDate, dy > 0 ? 1 : -1);
        if (next is null || !myGroup.Contains(next.Value)) return;
        myGroup._selectDate = next.Value;
        oldDragPos = new Vector3(eventData.position, 0);
        if (_onDateUpdate is not null)
            try { _onDateUpdate(); } catch (Exception e) { Log.Exception(e, Describe() + " _onDateUpdate"); }
    }

    public void OnEndDrag(PointerEventData eventData) => Rest();
}
