/*
 * Checks the start-up log lines by writing marks 30 ms apart, parsing the captured messages back
 * into numbers and comparing each total with the one before it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public sealed partial class StartupMarksTests
{
    /// <summary>
    /// Captures the stage, the milliseconds since process start and those since the previous mark.
    /// The "mark-test-" prefix keeps other start-up lines out.
    /// </summary>
    [GeneratedRegex(@"^start-up: (mark-test-\w+) at (\d+) ms \(\+(\d+)\)$")]
    private static partial Regex Line();

    [Fact]
    public void Marks_count_from_the_process_start_add_up_and_end_with_the_last_one()
    {
        using var log = new TestLog();
        StartupMarks.Restart();
        StartupMarks.Mark("mark-test-one");
        Thread.Sleep(30);
        StartupMarks.Mark("mark-test-two");
        Thread.Sleep(30);
        StartupMarks.Finish("mark-test-three");
        // Comes after Finish and must leave no line, so three marks are expected below.
        StartupMarks.Mark("mark-test-after");

        var marks = log.Sink.Lines.Select(l => Line().Match(l.Message)).Where(m => m.Success)
            .Select(m => (Stage: m.Groups[1].Value, At: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Since: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(["mark-test-one", "mark-test-two", "mark-test-three"], marks.Select(m => m.Stage));
        // the first counts from the process's start, which was well before this test
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var alive = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Assert.InRange(marks[0].At, 1, alive + 1);
        Assert.Equal(marks[0].At, marks[0].Since);
        for (int i = 1; i < marks.Count; i++)
        {
            // Times are logged in whole milliseconds, so a 30 ms sleep may show as 29, and a
            // difference of two totals may be off by 1.
            Assert.True(marks[i].Since >= 29, $"{marks[i].Stage}: +{marks[i].Since}");
            Assert.InRange(marks[i].At - marks[i - 1].At, marks[i].Since - 1, marks[i].Since + 1);
        }
        StartupMarks.Restart();
    }
}
