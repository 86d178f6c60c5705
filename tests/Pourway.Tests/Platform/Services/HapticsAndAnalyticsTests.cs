/*
 * Exercises the haptics recorder and two analytics logs: one that records in memory and one that
 * also writes JSON lines to disk. Each file test builds its log on a path inside its own temporary
 * folder, raises events, then compares three outputs: the lines on disk, the events held in memory
 * and the text sent to the warnings writer. The failure tests put a folder or a named pipe where
 * the log belongs, and expect one warning while events go on being recorded.
 */
using System.Text.Json;
using Pourway.Platform.Services;

namespace Pourway.Tests.Platform.Services;

public class HapticsAndAnalyticsTests
{
    [Fact]
    public void Haptics_record_only_while_enabled()
    {
        var haptics = new RecordingHaptics();

        // Requests made while disabled are dropped, not held back for later: medium and the first
        // failure are missing from the list even after haptics are switched on again.
        haptics.Light();
        haptics.Enabled = false;
        haptics.Medium();
        haptics.Failure();
        haptics.Enabled = true;
        haptics.Success();
        haptics.Failure();

        Assert.Equal(["light", "success", "failure"], haptics.Requests);
    }

    [Fact]
    public void Recording_analytics_names_events_and_never_rejects_a_blank_type()
    {
        var analytics = new RecordingAnalytics();

        analytics.LevelStarted(3);
        analytics.LevelFailed(3);
        analytics.LevelCompleted(3);
        analytics.Event("hint_used", 4);
        // A name made of spaces is stored as "unnamed" and keeps its level, 5, so the event still
        // counts.
        analytics.Event("  ", 5);

        Assert.Equal(
            [new("level_started", 3), new("level_failed", 3), new("level_completed", 3), new("hint_used", 4), new AnalyticsEvent("unnamed", 5)],
            analytics.Events);
    }

    [Fact]
    public void File_analytics_appends_one_json_line_per_event()
    {
        using var temp = new TempFolder();
        // The temporary folder starts empty, so the log has to create "stats" itself before it can
        // write.
        string path = temp.Combine("stats", "events.jsonl");
        var warnings = new StringWriter();
        var time = new DateTime(2024, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc);

        // The lambda captures the variable, not its value, so moving time on by a second below
        // changes the stamp of the next event from 09.010 to 10.010.
        var analytics = new FileAnalytics(path, warnings, () => time);
        analytics.LevelStarted(5);
        time = time.AddSeconds(1);
        analytics.Event("said \"hi\"", -1);
        // A second log on the same path must append rather than truncate. Its event makes the
        // third line on disk but is absent from the first log's Events, which hold two.
        new FileAnalytics(path, warnings, () => time).LevelCompleted(5);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Comparing the whole line fixes the key order, the lack of spaces and the three-digit
        // milliseconds (10 ms becomes .010) with a Z for UTC.
        Assert.Equal("{\"event\":\"level_started\",\"level\":5,\"time\":\"2024-05-06T07:08:09.010Z\"}", lines[0]);
        // Parsed instead of compared as text, because JSON allows more than one way to escape a
        // quote.
        using (JsonDocument second = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("said \"hi\"", second.RootElement.GetProperty("event").GetString());
            Assert.Equal(-1, second.RootElement.GetProperty("level").GetInt32());
            Assert.Equal("2024-05-06T07:08:10.010Z", second.RootElement.GetProperty("time").GetString());
        }
        Assert.Equal([new("level_started", 5), new AnalyticsEvent("said \"hi\"", -1)], analytics.Events);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void File_analytics_that_cannot_write_warns_once_and_keeps_going()
    {
        using var temp = new TempFolder();
        string path = temp.Combine("events.jsonl");
        // A folder at the log's own path makes opening the file fail, whatever rights the tests
        // run with.
        Directory.CreateDirectory(path);
        var warnings = new StringWriter();

        var analytics = new FileAnalytics(path, warnings);
        analytics.LevelStarted(1);
        analytics.LevelFailed(1);

        Assert.Equal(2, analytics.Events.Count);
        string warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, warning);
    }

    [Fact]
    public void Several_logs_on_one_file_at_once_keep_every_line_whole()
    {
        using var temp = new TempFolder();
        string file = temp.Combine("analytics.jsonl");
        // Sixteen separate instances share the path, so a lock held inside one instance would not
        // keep their lines apart.
        var logs = Enumerable.Range(0, 16).Select(_ => new FileAnalytics(file, TextWriter.Null)).ToArray();

        Parallel.For(0, logs.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            // Each writer has its own range of numbers, for example 3000 to 3039 for writer 3, so
            // no two events are alike.
            for (int n = 0; n < 40; n++) logs[i].LevelStarted(i * 1000 + n);
        });

        string[] lines = File.ReadAllLines(file);
        // Writers may interleave in any order, hence the sort. A torn line would fail to parse,
        // and a lost or doubled one would break the comparison with the 640 expected numbers.
        var levels = lines.Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("level").GetInt32()).Order();
        Assert.Equal(Enumerable.Range(0, 16).SelectMany(i => Enumerable.Range(i * 1000, 40)), levels);
    }

    [SkippableFact]
    public void A_pipe_in_place_of_the_log_gives_one_warning_instead_of_waiting()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "makes a named pipe with mkfifo (Linux only)");
        using var temp = new TempFolder();
        string file = temp.Combine("analytics.jsonl");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
        var warnings = new StringWriter();
        var log = new FileAnalytics(file, warnings);

        // Opening a pipe for writing normally blocks until a reader appears, and there is none
        // here, so a log that simply opened the path would hang the test.
        log.LevelStarted(1);
        log.LevelStarted(2);

        Assert.Contains("pipe, device or socket", Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(2, log.Events.Count);
    }
}
