/*
 * Checks the date wheels by building a DatePickerGroup on a test canvas, passing pointer events
 * straight to a wheel's drag handlers and reading back the row texts and the group's _selectDate.
 * Group wires up one DatePicker per requested DateType, Rows collects the labels and DragY plays a
 * whole gesture. A test calls Init after Group, because Init picks the date that the rows are laid
 * out around. The expected values rest on limits of 1999-01-01 and 2050-01-01, five rows per wheel
 * and 40 units of drag per step.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>Date wheels: rows around the selected date, inclusive limits, one step per row height of drag.</summary>
[Collection(EngineCollection.Name)]
public sealed class DatePickerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every run has
    /// its own fixture, which Dispose tears down.
    /// </summary>
    readonly ListFixture _f = new();

    public void Dispose() => _f.Dispose();

    (DatePickerGroup group, DatePicker[] pickers) Group(params DateType[] types)
    {
        var root = ListFixture.Rect("Dates", _f.Canvas.transform, new Vector2(100, 100), new Vector2(400, 200));
        // The root stays inactive until all fields are set, so the group and its wheels first
        // become active with their types, templates and list in place.
        root.sceneObject.SetActive(false);
        var group = root.sceneObject.AddComponent<DatePickerGroup>();
        var pickers = new List<DatePicker>();
        foreach (var type in types)
        {
            var wheel = ListFixture.Rect(type.ToString(), root, Vector2.Zero, new Vector2(100, 200));
            var rows = ListFixture.Rect("rows", wheel, Vector2.Zero, new Vector2(100, 200));
            // The template height of 40 agrees with five rows in a wheel 200 high (200 / 5).
            var tpl = ListFixture.Rect("row", wheel, Vector2.Zero, new Vector2(100, 40));
            tpl.sceneObject.AddComponent<Text>();
            var picker = wheel.sceneObject.AddComponent<DatePicker>();
            picker._dateType = type;
            picker._itemNum = 5;
            picker._itemObj = tpl.sceneObject;
            picker._itemParent = rows;
            pickers.Add(picker);
        }
        group._datePickerList = pickers;
        root.sceneObject.SetActive(true);
        return (group, [.. pickers]);
    }

    /// <summary>
    /// Rows come in index order, earlier dates first; with five rows, index 2 is the selected date.
    /// </summary>
    static string[] Rows(DatePicker p) => Enumerable.Range(0, p.RowCount).Select(k => p.Row(k)!.text).ToArray();

    static void DragY(DatePicker p, params float[] ys)
    {
        var es = EventSystem.current!;
        // Each y is an offset from this press point, not from the previous move, and a positive
        // one drags up towards later dates. At least one offset is required, since ys[^1] throws
        // on an empty array.
        p.OnBeginDrag(new PointerEventData(es) { position = new Vector2(150, 200) });
        foreach (var y in ys) p.OnDrag(new PointerEventData(es) { position = new Vector2(150, 200 + y) });
        p.OnEndDrag(new PointerEventData(es) { position = new Vector2(150, 200 + ys[^1]) });
    }

    [Fact]
    public void Rows_show_the_neighbouring_dates_and_nothing_outside_the_range()
    {
        var (group, p) = Group(DateType._year, DateType._month, DateType._day);
        group.Init(new DateTime(2049, 12, 31, 12, 0, 0));
        Assert.Equal(40, p[0]._updateLength);
        Assert.False(p[0]._itemObj!.activeSelf);
        // One year, month or day on from 2049-12-31 12:00 lies past 2050-01-01 00:00, so in all
        // three wheels the two rows after the middle show no date.
        Assert.Equal(new[] { "2047", "2048", "2049", "", "" }, Rows(p[0]));
        Assert.Equal(new[] { "10", "11", "12", "", "" }, Rows(p[1]));
        Assert.Equal(new[] { "29", "30", "31", "", "" }, Rows(p[2]));
        // the rows fade away from the middle: 0.8 - |k - 2| / 3
        Assert.Equal(new[] { 0.8f - 2 / 3f, 0.8f - 1 / 3f, 0.8f, 0.8f - 1 / 3f, 0.8f - 2 / 3f },
            Enumerable.Range(0, 5).Select(k => p[2].Row(k)!.color.a).ToArray());
        // A second Init moves the same wheels to the lower limit, where the two rows before the
        // middle are the ones without a date.
        group.Init(new DateTime(1999, 1, 1));
        Assert.Equal(new[] { "", "", "1", "2", "3" }, Rows(p[2]));
    }

    [Theory]
    [InlineData(2049, 12, 31, 12, 40f, "2049-12-31T12:00:00")]   // 2050-01-01 12:00 is past the upper limit
    [InlineData(2049, 12, 31, 0, 40f, "2050-01-01T00:00:00")]    // the upper limit itself is allowed
    [InlineData(1999, 1, 2, 0, -40f, "1999-01-01T00:00:00")]     // and so is the lower one
    [InlineData(1999, 1, 1, 0, -40f, "1999-01-01T00:00:00")]
    [InlineData(2020, 2, 28, 0, 39f, "2020-02-28T00:00:00")]     // less than a row: no step
    [InlineData(2020, 2, 28, 0, 45f, "2020-02-29T00:00:00")]
    public void A_day_step_stays_within_the_inclusive_limits(int y, int m, int d, int h, float drag, string expected)
    {
        var (group, p) = Group(DateType._day);
        int changes = 0;
        group._OnDateUpdate = () => changes++;
        group.Init(new DateTime(y, m, d, h, 0, 0));
        DragY(p[0], drag);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), group._selectDate);
        // The "s" format gives text such as 2020-02-28T00:00:00, the same shape as the expected
        // strings, so comparing them tells whether this row expects a step. A count of 0 for a
        // refused step also shows that Init itself raises no change.
        bool moved = expected != new DateTime(y, m, d, h, 0, 0).ToString("s");
        Assert.Equal(moved ? 1 : 0, changes);
        if (moved) Assert.Equal(group._selectDate, DatePickerGroup._selectTime);
        // The rows return to zero on release whether or not a step was made, the 39 unit drag
        // included.
        Assert.Equal(Vector3.Zero, p[0]._itemParent!.localPosition);
    }

    [Fact]
    public void Rows_follow_the_finger_until_a_step_and_a_month_step_refreshes_the_day_wheel()
    {
        var (group, p) = Group(DateType._month, DateType._day);
        group.Init(new DateTime(2021, 1, 31));
        var es = EventSystem.current!;
        var month = p[0];
        month.OnBeginDrag(new PointerEventData(es) { position = new Vector2(150, 200) });
        month.OnDrag(new PointerEventData(es) { position = new Vector2(150, 225) });
        Assert.Equal(new Vector3(0, 25, 0), month._itemParent!.localPosition);
        // 241 is 41 above the press, enough for one step. February 2021 has no 31st, so the day is
        // cut to 28, and the day wheel has to redraw although nobody dragged it.
        month.OnDrag(new PointerEventData(es) { position = new Vector2(150, 241) });
        Assert.Equal(new DateTime(2021, 2, 28), group._selectDate);
        Assert.Equal(new[] { "26", "27", "28", "1", "2" }, Rows(p[1]));
        // the step restarted from the new pointer: another 40 up is the next month
        month.OnDrag(new PointerEventData(es) { position = new Vector2(150, 281) });
        // 281 is 40 above 241, where the last step happened. The day stays 28 because the step
        // starts from 28 February, not from the 31st chosen at first.
        Assert.Equal(new DateTime(2021, 3, 28), group._selectDate);
        month.OnEndDrag(new PointerEventData(es) { position = new Vector2(150, 281) });
        Assert.Equal(Vector3.Zero, month._itemParent.localPosition);
    }

    [Fact]
    public void Init_twice_builds_the_rows_once_and_reports_each_change_once()
    {
        var (group, p) = Group(DateType._hour);
        int changes = 0;
        group._OnDateUpdate = () => changes++;
        group.Init(new DateTime(2030, 5, 5, 10, 0, 0));
        group.Init(new DateTime(2030, 5, 5, 10, 0, 0));
        // Five children rather than ten show that the second Init reuses the rows; the single
        // change counted below shows that it does not hook up the wheel twice.
        Assert.Equal(5, p[0]._itemParent!.childCount);
        Assert.Equal(new[] { "8", "9", "10", "11", "12" }, Rows(p[0]));
        DragY(p[0], -40);
        Assert.Equal((1, 9), (changes, group._selectDate.Hour));
        group.Init();      // now
        Assert.True(Math.Abs((group._selectDate - DateTime.Now).TotalMinutes) < 1);
    }

    [Fact]
    public void An_empty_range_warns_naming_the_group_and_refuses_every_step()
    {
        var (group, p) = Group(DateType._day);
        // SetDateRange turns down a minimum later than the maximum and keeps the old limits.
        // Writing the two fields directly bypasses that check, so Init has to cope with the
        // inverted range itself.
        group.SetDateRange(new DateTime(2030, 1, 1), new DateTime(2020, 1, 1));
        Assert.Equal(new DateTime(1999, 1, 1), group._minDate);
        group._minDate = new DateTime(2030, 1, 1);
        group._maxDate = new DateTime(2020, 1, 1);
        group.Init(new DateTime(2025, 1, 1));
        Assert.Equal(2, _f.Warnings.Count(w => w.StartsWith("DatePickerGroup 'Canvas/Dates'")));
        Assert.All(Rows(p[0]), r => Assert.Equal("", r));
        DragY(p[0], 40);
        DragY(p[0], -40);
        Assert.Equal(new DateTime(2025, 1, 1), group._selectDate);
        _f.Driver.Tick(2);
        Assert.Empty(_f.Errors);
    }
}
