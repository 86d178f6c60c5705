/*
 * Tests the haptics recorder and the analytics logs that stand behind the platform services. The
 * in-memory recorders are checked by comparing their recorded lists with the calls made. The file
 * log is checked through what reaches the disk, what its Events list keeps and what it writes to
 * the warnings writer passed to it. The later tests put obstacles in its way: a folder or a pipe
 * at its path, sixteen logs sharing one file, and a full disk. Those that need mkfifo or a mount
 * skip themselves where these are unavailable.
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

        haptics.Light();
        // Requests made while disabled are dropped, not queued: the medium and the first failure
        // stay absent after Enabled is set back to true.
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
        // A blank name is still recorded with its level, under the name "unnamed".
        analytics.Event("  ", 5);

        Assert.Equal(
            [new("level_started", 3), new("level_failed", 3), new("level_completed", 3), new("hint_used", 4), new AnalyticsEvent("unnamed", 5)],
            analytics.Events);
    }

    [Fact]
    public void File_analytics_appends_one_json_line_per_event()
    {
        using var temp = new TempFolder();
        // The stats folder does not exist yet, so the log has to create it before its first line
        // can land.
        string path = temp.Combine("stats", "events.jsonl");
        var warnings = new StringWriter();
        var time = new DateTime(2024, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc);

        var analytics = new FileAnalytics(path, warnings, () => time);
        analytics.LevelStarted(5);
        // The lambda captures the variable, not its value, so this moves the log's clock on to
        // 07:08:10.010.
        time = time.AddSeconds(1);
        analytics.Event("said \"hi\"", -1);
        // A second log on the same path must append, not truncate; its event reaches the file but
        // not the first log's Events.
        new FileAnalytics(path, warnings, () => time).LevelCompleted(5);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"event\":\"level_started\",\"level\":5,\"time\":\"2024-05-06T07:08:09.010Z\"}", lines[0]);
        // Parsed instead of compared as text, so any valid JSON escaping of the quotes passes.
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
        // A folder at the log's own path makes each write fail, even for root, whom read-only
        // permissions would not stop.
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
        var logs = Enumerable.Range(0, 16).Select(_ => new FileAnalytics(file, TextWriter.Null)).ToArray();

        Parallel.For(0, logs.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            // Each log gets its own range of levels, so log 3 writes 3000 to 3039 and no number
            // occurs twice.
            for (int n = 0; n < 40; n++) logs[i].LevelStarted(i * 1000 + n);
        });

        string[] lines = File.ReadAllLines(file);
        // Threads interleave freely, so the levels are sorted first; a torn line would fail to
        // parse, and a lost one would leave a gap in the 640 numbers.
        var levels = lines.Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("level").GetInt32()).Order();
        Assert.Equal(Enumerable.Range(0, 16).SelectMany(i => Enumerable.Range(i * 1000, 40)), levels);
    }

    [SkippableFact]
    public void A_pipe_in_place_of_the_log_gives_one_warning_instead_of_waiting()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "makes a named pipe with mkfifo (Linux only)");
        using var temp = new TempFolder();
        string file = temp.Combine("analytics.jsonl");
        // Opening a pipe for writing normally blocks until a reader appears, and none ever does
        // here, so a log that simply opened it would hang the test.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
        var warnings = new StringWriter();
        var log = new FileAnalytics(file, warnings);

        log.LevelStarted(1);
        log.LevelStarted(2);

        Assert.Contains("pipe, device or socket", Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(2, log.Events.Count);
    }

    /// <summary>
    /// A full disk: the line that does not fit leaves nothing behind, and once there is room again the
    /// next line starts on a line of its own; a line left half written by an older copy is ended first.
    /// </summary>
    [SkippableFact]
    public void A_line_that_does_not_fit_on_a_full_disk_is_all_or_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "mounts a small file system (Linux only)");
        using var temp = new TempFolder();
        var disk = Directory.CreateDirectory(temp.Combine("disk")).FullName;
        Skip.IfNot(Mount(disk), "a small file system cannot be mounted here (needs root)");
        try
        {
            string file = Path.Combine(disk, "analytics.jsonl");
            // one line, then a file that fills every page but the log's own, whose last page has room for a few bytes only
            var log = new FileAnalytics(file, TextWriter.Null);
            log.LevelStarted(1);
            var first = File.ReadAllText(file);
            // Brings the file to 4077 bytes, leaving 19 in its 4096-byte page, while a log line
            // takes about 70.
            File.AppendAllText(file, new string(' ', 4096 - first.Length - 20) + "\n");
            var kept = File.ReadAllBytes(file);
            try
            {
                using var filler = File.Create(Path.Combine(disk, "filler"));
                var block = new byte[4096];
                // Writes until the disk is full; the resulting IOException is the loop's only
                // exit.
                while (true) { filler.Write(block); filler.Flush(); }
            }
            catch (IOException) { }

            log.LevelStarted(2);
            log.LevelStarted(3);
            // Compared byte for byte, so even a fragment of the two failed lines would show.
            Assert.Equal(kept, File.ReadAllBytes(file));

            File.Delete(Path.Combine(disk, "filler"));
            // No newline at the end, so the next event must first end this line to get one of its
            // own.
            File.AppendAllText(file, "{\"event\":\"level_sta"); // cut short by a copy that went down
            log.LevelStarted(4);
            var lines = File.ReadAllLines(file);
            Assert.Equal(first.TrimEnd(), lines[0]);
            Assert.Equal(4, System.Text.Json.JsonDocument.Parse(lines[^1]).RootElement.GetProperty("level").GetInt32());
            Assert.Equal("{\"event\":\"level_sta", lines[^2]);
        }
        finally
        {
            // Runs before temp is disposed, since a folder that is still a mount point cannot be
            // deleted.
            using var umount = System.Diagnostics.Process.Start("umount", [disk]);
            umount.WaitForExit();
        }
    }

    /// <summary>
    /// Returns false instead of throwing when mount cannot be started or refuses, so the caller can
    /// skip.
    /// </summary>
    private static bool Mount(string folder)
    {
        // 16k is four 4096-byte pages, small enough to fill at once.
        var info = new System.Diagnostics.ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=16k", "tmpfs", folder]) { RedirectStandardError = true };
        try
        {
            using var mount = System.Diagnostics.Process.Start(info)!;
            // Drained before waiting, because a child blocked on a full error pipe would never
            // exit.
            _ = mount.StandardError.ReadToEnd();
            mount.WaitForExit();
            // The second field of each mounts line is the mount point, which confirms that the
            // folder really is a separate file system.
            return mount.ExitCode == 0 && File.ReadAllLines("/proc/self/mounts").Any(l => l.Split(' ').ElementAtOrDefault(1) == folder);
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
