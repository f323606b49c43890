using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Platform;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Platform;

public sealed class AnalyticsTests
{
    /// <summary>
    /// The 250 milliseconds make the expected text prove that the fraction is written, with three
    /// digits and a Z for the zero offset.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, 250, TimeSpan.Zero);

    /// <summary>
    /// The rows fix the types as well as the names: a numeric parameter stays a JSON number (4), a
    /// user property's value is text ("4"), and a quote inside a value is escaped.
    /// </summary>
    public static TheoryData<AnalyticsEntry, string> Lines => new()
    {
        { AnalyticsEntry.Event("screenStart_Start", Noon), """{"time":"2025-03-14T12:00:00.250Z","name":"screenStart_Start"}""" },
        { AnalyticsEntry.Event("myNewLevelOpened", "level", 4L, Noon), """{"time":"2025-03-14T12:00:00.250Z","name":"myNewLevelOpened","param":{"level":4}}""" },
        { AnalyticsEntry.Event("actionRate", "button", "yes", Noon), """{"time":"2025-03-14T12:00:00.250Z","name":"actionRate","param":{"button":"yes"}}""" },
        { AnalyticsEntry.UserProperty("currentlevel", "4", Noon), """{"time":"2025-03-14T12:00:00.250Z","userProperty":"currentlevel","value":"4"}""" },
        { AnalyticsEntry.Event("myNewUser", "create", "a\"b", Noon), """{"time":"2025-03-14T12:00:00.250Z","name":"myNewUser","param":{"create":"a\"b"}}""" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_entry_is_one_compact_json_line(AnalyticsEntry entry, string line)
    {
        Assert.Equal(line, entry.ToJsonLine());
    }

    [Fact]
    public void The_file_holds_every_entry_in_order_after_flush_and_more_after_a_restart()
    {
        using var dir = new TempDirectory();
        using (var analytics = new JsonLinesAnalytics(dir.File(JsonLinesAnalytics.DefaultFileName), NullLog.Instance, () => Noon))
        {
            for (int i = 0; i < 500; i++)
                analytics.LogEvent("myNewLevelOpened", "level", i);
            analytics.Flush();
            Assert.Equal(500, File.ReadAllLines(analytics.FilePath).Length);
            // No Flush follows, so leaving the using block must write this line; without that the
            // final count would be 501, not 502.
            analytics.SetUserProperty("currentlevel", "499");
        }

        // Opened by directory this time, which must lead to the same default file name and append
        // to it rather than start it over.
        using (var again = JsonLinesAnalytics.InDirectory(dir.Path, NullLog.Instance))
        {
            again.LogEvent("screenStart_Start");
            again.Flush();
        }

        var lines = File.ReadAllLines(dir.File(JsonLinesAnalytics.DefaultFileName));
        Assert.Equal(502, lines.Length);
        var levels = lines.Take(500).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("param").GetProperty("level").GetInt32());
        // Comparing the whole sequence catches lines that are swapped or doubled, which the count
        // alone would miss.
        Assert.Equal(Enumerable.Range(0, 500), levels);
        Assert.Contains("\"userProperty\":\"currentlevel\"", lines[500]);
        Assert.Contains("screenStart_Start", lines[501]);
    }

    [Fact]
    public void A_file_grown_past_its_size_goes_on_in_a_new_one_keeping_three_earlier_ones()
    {
        using var dir = new TempDirectory();
        string path = dir.File(JsonLinesAnalytics.DefaultFileName);
        var full = new string('x', (int)JsonLinesAnalytics.MaxBytes);
        for (int n = 1; n <= JsonLinesAnalytics.KeptFiles; n++) File.WriteAllText($"{path}.{n}", $"old {n}");
        File.WriteAllText(path, full);
        using (var analytics = new JsonLinesAnalytics(path, NullLog.Instance, () => Noon))
        {
            analytics.LogEvent("screenStart_Start");
            analytics.Flush();
        }

        Assert.Contains("screenStart_Start", Assert.Single(File.ReadAllLines(path)));
        Assert.Equal(full, File.ReadAllText(path + ".1"));
        Assert.Equal(["old 1", "old 2"], new[] { 2, 3 }.Select(n => File.ReadAllText($"{path}.{n}")));
        Assert.False(File.Exists($"{path}.4"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_lines_wait()
    {
        using var dir = new TempDirectory();
        string path = dir.File("analytics.jsonl");
        Directory.CreateDirectory(path); // a directory where the file should be: every append fails
        var log = new MemoryLog();
        using (var analytics = new JsonLinesAnalytics(path, log))
        {
            analytics.LogEvent("screenStart_Start");
            analytics.Flush();
            analytics.LogEvent("screenStart_Learn");
            analytics.Flush();
            // Two flushes have failed by now, yet one error is logged.
            Assert.Single(log.Errors);

            // With the directory gone the path can be written, and the next flush must put the two
            // waiting lines ahead of the new one.
            Directory.Delete(path);
            analytics.LogEvent("screenStart_Play");
            analytics.Flush();
        }
        Assert.Equal(["screenStart_Start", "screenStart_Learn", "screenStart_Play"],
            File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }
}
