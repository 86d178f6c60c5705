/*
 * Checks how FilePreferenceStore keeps integer settings in a JSON file, using real files in a
 * TempFolder made by each test. A test typically writes or blocks the file, constructs the store,
 * which loads it at once, calls SetInt or DeleteKey, and then looks at the disk through raw text
 * or a second store, because the first would also answer from memory. Warnings go to a
 * StringWriter that Lines splits, so that a test can demand exactly one warning or none. Together
 * the tests hold the store to one rule: content it cannot use is kept aside, written back or left
 * untouched, and is not lost silently.
 */
using System.Text.Json;
using Pourway.Platform.Services;

namespace Pourway.Tests.Platform.Services;

/// <summary>
/// Failures that are hard to provoke on a real disk come in through constructor arguments: a clock,
/// a pause between read attempts, a read function and a move function. Tests that leave these out
/// run against the real file system.
/// </summary>
public class FilePreferenceStoreTests
{
    /// <summary>
    /// Returned by the clock that some tests pass in, so that the name of the kept-aside copy is
    /// known beforehand.
    /// </summary>
    private static readonly DateTime Stamp = new(2024, 1, 2, 3, 4, 5);
    /// <summary>
    /// Must match Stamp written as yyyyMMdd-HHmmss; change the two together or the tests will look
    /// for a copy under the wrong name.
    /// </summary>
    private const string AsideSuffix = ".corrupt-20240102-030405";

    /// <summary>
    /// Gives one element per warning, provided each warning is a single line. Trimming drops the
    /// carriage return that Windows line ends leave after the split on '\n', and empty pieces are
    /// removed, so the final line end does not count as an extra warning.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Saving needs no explicit call: each SetInt and DeleteKey must reach the disk by itself,
    /// since nothing flushes or closes the first store before the second one loads.
    /// </summary>
    [Fact]
    public void Values_survive_into_a_new_store_on_the_same_folder()
    {
        using var temp = new TempFolder();
        var warnings = new StringWriter();
        var first = new FilePreferenceStore(temp.Path, warnings);
        first.SetInt("level", 12);
        first.SetInt("lowest", int.MinValue);
        // Quotes and a non-ASCII character in the key show that keys are escaped on writing and
        // restored on reading.
        first.SetInt("say \"hi\" ✓", int.MaxValue);
        first.SetInt("gone", 3);
        first.DeleteKey("gone");

        var second = new FilePreferenceStore(temp.Path, warnings);

        Assert.Equal(12, second.GetInt("level", 0));
        Assert.Equal(int.MinValue, second.GetInt("lowest", 0));
        Assert.Equal(int.MaxValue, second.GetInt("say \"hi\" ✓", 0));
        Assert.False(second.HasKey("gone"));
        // With -1 as the default, a deleted key cannot be confused with its old value 3 or with a
        // stored 0.
        Assert.Equal(-1, second.GetInt("gone", -1));
        Assert.Empty(warnings.ToString());
        // The folder must hold the preference file alone, so a temporary file left by any of the
        // five saves would fail here.
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(second.FilePath));
        Assert.Equal(JsonValueKind.Object, saved.RootElement.ValueKind);
    }

    /// <summary>
    /// The cases cover an empty file, an object cut short, text that is not JSON, valid JSON whose
    /// root is not an object, and an object cut short after complete entries. The flag adds a copy
    /// already sitting under the expected name, which must push the new copy to the next free one.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{\"level\": 4", false)]
    [InlineData("not json at all", true)]
    [InlineData("[1, 2, 3]", false)]
    [InlineData("{\"ok\": 1, \"level\": 3000000000", true)]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string content, bool earlierCopyExists)
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        File.WriteAllText(prefs, content);
        string expectedAside = prefs + AsideSuffix;
        if (earlierCopyExists)
        {
            // An earlier copy must survive too: with the plain name taken, the damaged content is
            // expected under the same name followed by "-1".
            File.WriteAllText(expectedAside, "older copy");
            expectedAside += "-1";
        }
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings, () => Stamp);

        Assert.Equal(7, store.GetInt("level", 7));
        // In the last case "ok" is complete before the damage begins, yet it must not be loaded: a
        // damaged file yields no values at all, rather than some of them.
        Assert.False(store.HasKey("ok"));
        Assert.Equal(content, File.ReadAllText(expectedAside));
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains(prefs, warning);
        Assert.Contains(expectedAside, warning);

        // Saving afterwards writes a fresh file and leaves the kept copy alone.
        store.SetInt("level", 2);
        Assert.Equal(2, new FilePreferenceStore(temp.Path, warnings).GetInt("level", 0));
        Assert.Equal(content, File.ReadAllText(expectedAside));
        // The count is still one because the store opened just above shares this writer and found
        // a sound file, so it added nothing.
        Assert.Single(Lines(warnings));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_one_warning_and_keeps_values_in_memory()
    {
        using var temp = new TempFolder();
        // Unix file modes cannot be set on Windows, where the call throws, so Windows goes
        // straight to the blocking folder below.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute |
                UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        if (OperatingSystem.IsWindows() || TempFolder.CanWriteInto(temp.Path))
        {
            // Running as root ignores folder permissions: block the file by putting a folder in its place.
            if (!OperatingSystem.IsWindows())
            {
                // Gives the owner write permission back before the blocking folder is created
                // inside.
                File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // A folder holding the file's own name makes the final move of a save fail, even for a
            // user whom permissions do not stop.
            Directory.CreateDirectory(temp.Combine(FilePreferenceStore.FileName));
        }
        var warnings = new StringWriter();
        var store = new FilePreferenceStore(temp.Path, warnings);

        // Three changes in a row fail to save, but only one warning may appear; the values must
        // still follow every change in memory, including the deletion.
        store.SetInt("level", 5);
        store.SetInt("music", 0);
        store.DeleteKey("music");

        Assert.Equal(5, store.GetInt("level", 0));
        Assert.False(store.HasKey("music"));
        Assert.False(store.IsSaved);
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains(store.FilePath, warning);
        // the failed saves wrote their temporary files before the move failed: none is left
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    [Fact]
    public void Setting_the_same_value_after_a_failed_save_tries_again()
    {
        using var temp = new TempFolder();
        string blocker = temp.Combine(FilePreferenceStore.FileName);
        var warnings = new StringWriter();
        var store = new FilePreferenceStore(temp.Path, warnings);
        // Made only after the store was constructed, so loading found nothing wrong and the
        // failure belongs to the save alone.
        Directory.CreateDirectory(blocker); // a folder where the file belongs: the save fails
        store.SetInt("level", 5);
        Assert.False(store.IsSaved);
        // the temporary file was written before the move failed: it went with the failure
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));

        Directory.Delete(blocker);
        // Memory already holds 5, so a store that skipped every unchanged value would never write
        // it. An unchanged value may be skipped only when the last save succeeded.
        store.SetInt("level", 5);

        Assert.True(store.IsSaved);
        Assert.Equal(5, new FilePreferenceStore(temp.Path, TextWriter.Null).GetInt("level", 0));
        // The one warning comes from the failed save; the successful retry adds none.
        Assert.Single(Lines(warnings));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        const string content = "{\"SelectedLevelIndex\": 40, damaged";
        File.WriteAllText(prefs, content);
        var warnings = new StringWriter();

        // The move function always throws, so the damaged file has to stay where it is. Saving
        // would then destroy the only copy of its content, which is why the store must work in
        // memory and report IsSaved as false.
        var store = new FilePreferenceStore(temp.Path, warnings, () => Stamp,
            move: (_, _) => throw new IOException("read-only file system"));
        store.SetInt("SelectedLevelIndex", 2);
        store.SetInt("money", 7);

        Assert.Equal(content, File.ReadAllText(prefs));
        Assert.False(store.IsSaved);
        Assert.Equal(2, store.GetInt("SelectedLevelIndex", 1));
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains("could not be moved aside (read-only file system)", warning);
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Numbers are judged by value, not by spelling: 1E2 reads as 100, and anything beyond the int
    /// range reads as the nearest limit, so 1e400 gives int.MaxValue. The original spelling stays
    /// in the file until a different value is set.
    /// </summary>
    [Theory]
    [InlineData("55.0", 55)]
    [InlineData("1E2", 100)]
    [InlineData("7.000", 7)]
    [InlineData("-0.0", 0)]
    [InlineData("99999999999999", int.MaxValue)]
    [InlineData("-99999999999999", int.MinValue)]
    [InlineData("1e400", int.MaxValue)]
    [InlineData("-1e400", int.MinValue)]
    public void A_whole_number_written_another_way_reads_as_that_number_and_is_written_back_as_it_was(string written, int expected)
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        File.WriteAllText(prefs, $"{{\"money\": {written}, \"SelectedLevelIndex\": 3}}");
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings);
        // The default -1 differs from every expected value, so a pass proves the entry was read,
        // also for -0.0, which gives 0.
        Assert.Equal(expected, store.GetInt("money", -1));
        store.SetInt("money", store.GetInt("money", 0)); // what the level screen does at start
        // Changing another key forces a real save, which shows that "money" keeps its spelling
        // through a rewrite and not merely because nothing was written.
        store.SetInt("SelectedLevelIndex", 4);

        Assert.Empty(warnings.ToString());
        Assert.Contains($"\"money\": {written}", File.ReadAllText(prefs));
        // A value that really differs does replace the old spelling: 55.0 becomes 12.
        store.SetInt("money", 12);
        Assert.Equal(12, new FilePreferenceStore(temp.Path, TextWriter.Null).GetInt("money", 0));
    }

    /// <summary>
    /// These values have no whole-number reading, not even 4.5 by rounding or "55" by parsing the
    /// string. Unlike in a damaged file, the other entries stay usable, so the file is copied aside
    /// and also remains in place.
    /// </summary>
    [Theory]
    [InlineData("\"55\"")]
    [InlineData("4.5")]
    [InlineData("null")]
    [InlineData("[55]")]
    public void A_value_the_game_cannot_read_as_a_number_is_kept_in_a_copy_before_the_default_replaces_it(string written)
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        string content = $"{{\"money\": {written}, \"SelectedLevelIndex\": 3}}";
        File.WriteAllText(prefs, content);
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings, () => Stamp);
        Assert.Equal(0, store.GetInt("money", 0));
        // Reading a second time must not make a second copy or a second warning.
        Assert.Equal(0, store.GetInt("money", 0));
        // The default is stored over the unreadable value, which is why the whole earlier content
        // must already be in the copy.
        store.SetInt("money", 0);

        Assert.Equal(content, File.ReadAllText(prefs + AsideSuffix));
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains("\"money\"", warning);
        Assert.Contains(prefs + AsideSuffix, warning);
        // SelectedLevelIndex must still be 3, since one unreadable entry does not reset the rest.
        Assert.Equal(3, new FilePreferenceStore(temp.Path, TextWriter.Null).GetInt("SelectedLevelIndex", 1));
    }

    [Fact]
    public void Start_removes_the_temporary_files_of_saves_whose_process_is_gone()
    {
        using var temp = new TempFolder();
        // a process that has ended: its id is free (until reused, when its file is merely left)
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true })!;
        // The process must have exited before the store starts, or its temporary file would count
        // as belonging to a live process.
        ended.WaitForExit();
        // The process id in the name decides whether a leftover may be removed. This name and the
        // next differ in that id and in a random part, so the pair isolates the liveness check.
        string stale = temp.Combine($"{FilePreferenceStore.FileName}.{ended.Id}-{Guid.NewGuid():N}.tmp");
        string running = temp.Combine($"{FilePreferenceStore.FileName}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        // Ends in .tmp but does not begin with the preference file's name, so the cleanup must
        // pass it by.
        string foreign = temp.Combine("notes.123.tmp");
        foreach (var path in new[] { stale, running, foreign }) File.WriteAllText(path, "{}");

        // Constructing the store is enough to run the cleanup; no value is read or set.
        _ = new FilePreferenceStore(temp.Path, TextWriter.Null);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running)); // another store of this process may be saving right now
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void A_missing_folder_is_created_without_complaint()
    {
        using var temp = new TempFolder();
        // Three levels are missing, so the parents have to be created as well as the last folder.
        string folder = temp.Combine("a", "b", "pourway");
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(folder, warnings);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(9, store.GetInt("level", 9));

        store.SetInt("level", 1);
        Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStore.FileName)));
        Assert.True(store.IsSaved);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void Entries_of_any_other_kind_are_kept_as_written_and_never_reset_progress()
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        File.WriteAllText(prefs, """
            {"SelectedLevelIndex": 7, "extra": {"a": [1]}, "name": "x\u00e9", "big": 3000000000, "half": 4.5, "none": null, "on": true}
            """);
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings);
        Assert.Equal(7, store.GetInt("SelectedLevelIndex", 1));
        // 3000000000 exceeds int.MaxValue, 2147483647, so the read is clamped while the file keeps
        // the larger number.
        Assert.Equal(int.MaxValue, store.GetInt("big", -1)); // beyond the range: the largest, written back as it was
        Assert.False(store.HasKey("extra"));
        store.SetInt("money", 3);
        // "half" is overwritten without having been read first, and here no copy or warning is
        // expected, unlike for a 4.5 that GetInt has met.
        store.SetInt("half", 2); // the game's own value replaces the foreign one

        Assert.Empty(warnings.ToString());
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(prefs));
        // Integers come first in ordinal key order, where capitals precede small letters; the
        // foreign entries follow with their raw text, so the escape in "name" and the space inside
        // "extra" must survive unchanged.
        Assert.Equal(
            ["SelectedLevelIndex=7", "big=3000000000", "half=2", "money=3", "extra={\"a\": [1]}", "name=\"x\\u00e9\"", "none=null", "on=true"],
            saved.RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetRawText()}"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_for_a_passing_reason_is_retried_and_never_moved_aside()
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        const string content = "{\"SelectedLevelIndex\": 9}";
        File.WriteAllText(prefs, content);
        var pauses = 0;
        var failures = 2;
        // Fails while the counter is above zero: calls one and two throw, and the third reads the
        // file, so exactly two pauses are expected.
        byte[] Flaky(string path) => failures-- > 0 ? throw new IOException("held by another process") : File.ReadAllBytes(path);

        var warnings = new StringWriter();
        var store = new FilePreferenceStore(temp.Path, warnings, null, _ => pauses++, Flaky);
        Assert.Equal((9, 2), (store.GetInt("SelectedLevelIndex", 1), pauses));
        Assert.Empty(warnings.ToString());

        // still held after every try: run on the values in memory, say so, and leave the file alone
        var held = new FilePreferenceStore(temp.Path, warnings, null, _ => { }, _ => throw new IOException("held by another process"));
        Assert.Equal(1, held.GetInt("SelectedLevelIndex", 1));
        // Saving now would replace content the store has never seen, namely level 9, so the change
        // must stay in memory.
        held.SetInt("SelectedLevelIndex", 2);
        Assert.Equal(2, held.GetInt("SelectedLevelIndex", 1));
        Assert.False(held.IsSaved);
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains("held by another process", warning);
        Assert.Contains("not be saved", warning);
        Assert.Equal(content, File.ReadAllText(prefs));
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_too_large_is_left_untouched()
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        // The padding alone equals the limit and the other characters add 8 bytes, so the file is
        // just over it. It is still valid JSON, which leaves size as the only reason to refuse it.
        string huge = "{\"a\": 1" + new string(' ', (int)FilePreferenceStore.MaxFileBytes) + "}";
        File.WriteAllText(prefs, huge);
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings);
        store.SetInt("a", 2);
        Assert.False(store.IsSaved);
        Assert.Contains("more than the 1048576 bytes (1 MiB)", Assert.Single(Lines(warnings)));
        Assert.Equal(huge, File.ReadAllText(prefs));
    }

    [SkippableFact]
    public void A_named_pipe_in_place_of_the_file_is_left_untouched()
    {
        // On other systems the test is reported as skipped instead of failed.
        Skip.IfNot(OperatingSystem.IsLinux(), "makes a named pipe with mkfifo (Linux only)");
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        // Waiting for mkfifo to exit ensures that the pipe exists before the store looks at the
        // path.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [prefs])) mkfifo.WaitForExit();
        var warnings = new StringWriter();
        // a named pipe would wait for a writer forever
        var fromPipe = new FilePreferenceStore(temp.Path, warnings);
        fromPipe.SetInt("a", 2);
        Assert.Contains("is a pipe, device or socket, not a regular file", Assert.Single(Lines(warnings)));
        Assert.False(fromPipe.IsSaved);
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("real"));
        Directory.CreateDirectory(temp.Combine("data"));
        string target = temp.Combine("real", "mine.json");
        File.WriteAllText(target, "{\"money\": 5}");
        string link = temp.Combine("data", FilePreferenceStore.FileName);
        File.CreateSymbolicLink(link, target);

        var store = new FilePreferenceStore(temp.Combine("data"), TextWriter.Null);
        Assert.Equal(5, store.GetInt("money", 0));
        store.SetInt("money", 8);

        // Moving a new file onto the link's own path would replace the link with a regular file,
        // so the link must still point to its target after the save.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"money\": 8", File.ReadAllText(target));
        // Nothing besides the target may remain in its folder, such as a temporary file from the
        // save.
        Assert.Equal(["mine.json"], Directory.GetFiles(temp.Combine("real")).Select(Path.GetFileName));
    }

    [Fact]
    public void Many_stores_saving_into_one_folder_at_once_all_succeed()
    {
        using var temp = new TempFolder();
        var warnings = new StringWriter();
        // ToArray constructs all 16 stores before the first save, so each starts from an empty
        // folder.
        var stores = Enumerable.Range(0, 16).Select(_ => new FilePreferenceStore(temp.Path, TextWriter.Synchronized(warnings))).ToArray();

        Parallel.For(0, stores.Length, i =>
        {
            // Every store writes its own key, giving 400 saves on one path. The assertions cover
            // success, the absence of warnings and leftovers, and a readable file, but not the
            // final values.
            for (int n = 0; n < 25; n++) stores[i].SetInt("k" + i, n);
        });

        Assert.All(stores, store => Assert.True(store.IsSaved));
        Assert.Empty(warnings.ToString());
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(temp.Combine(FilePreferenceStore.FileName)));
        Assert.Equal(JsonValueKind.Object, saved.RootElement.ValueKind);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_named_as_such()
    {
        using var temp = new TempFolder();
        string file = temp.Combine("data");
        File.WriteAllText(file, "");
        var warnings = new StringWriter();

        // Both classes are given a path that needs "data" to be a folder, and each must report the
        // real cause in one line with the same wording.
        new FilePreferenceStore(file, warnings).SetInt("level", 2);
        new FileAnalytics(Path.Combine(file, "analytics.jsonl"), warnings).LevelStarted(2);

        var lines = Lines(warnings);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Contains($"({file} is a file, not a folder)", line));
        Assert.All(lines, line => Assert.StartsWith("pourway: ", line));
    }

    /// <summary>Entries the game never reads, however they are written: the key and value bytes as in the file.</summary>
    public static TheoryData<string, byte[]> ForeignEntries() => new()
    {
        { "a lone surrogate in a key", "\"\\ud800\": 1"u8.ToArray() },
        { "a lone surrogate in a value", "\"note\": \"\\udc00 left\""u8.ToArray() },
        { "a key that is not UTF-8", [(byte)'"', 0xC3, (byte)'x', (byte)'"', (byte)':', (byte)' ', (byte)'2'] },
        { "a value that is not UTF-8", [.. "\"latin\": \"caf"u8, 0xE9, 0xFF, (byte)'"'] },
        { "65 arrays deep", System.Text.Encoding.UTF8.GetBytes("\"deep\": " + new string('[', 65) + new string(']', 65)) },
        { "20000 objects deep", System.Text.Encoding.UTF8.GetBytes("\"deeper\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 20000)) + "1" + new string('}', 20000)) },
    };

    /// <summary>
    /// The entry sits between known keys, so reading "money" as 12 proves that loading found the
    /// end of the entry and carried on behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignEntries))]
    public void An_entry_the_game_does_not_know_is_kept_byte_for_byte_whatever_its_text_or_depth(string what, byte[] entry)
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        // The file is put together from bytes because some entries are not valid UTF-8 and would
        // be altered by a trip through a string.
        File.WriteAllBytes(prefs, [.. "{\"SelectedLevelIndex\": 7, \"FurthestLevel\": 9, "u8, .. entry, .. ", \"money\": 12}"u8]);
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings);
        Assert.Equal((7, 9, 12), (store.GetInt("SelectedLevelIndex", 1), store.GetInt("FurthestLevel", 1), store.GetInt("money", 0)));
        store.SetInt("vibrate", 0);

        Assert.True(warnings.ToString() == "", what + ": " + warnings);
        var saved = File.ReadAllBytes(prefs);
        Assert.True(saved.AsSpan().IndexOf(entry) >= 0, what + ": the entry was not written back as it was");
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        // A second load and save shows that the entry also survives being read back from the
        // store's own output.
        var again = new FilePreferenceStore(temp.Path, warnings);
        Assert.Equal((7, 0), (again.GetInt("SelectedLevelIndex", 1), again.GetInt("vibrate", 1)));
        again.SetInt("SoundFx", 0);
        Assert.True(File.ReadAllBytes(prefs).AsSpan().IndexOf(entry) >= 0, what + ": lost on the second save");
    }

    /// <summary>
    /// MergeOf tells the store how to combine a key when another copy has changed the file. The
    /// other tests leave it unset; here it is the game's own rule set.
    /// </summary>
    private static FilePreferenceStore Copy(string folder) =>
        new(folder, TextWriter.Null) { MergeOf = Pourway.Play.CurrentGame.MergeOf };

    /// <summary>
    /// Two copies of the game on one folder, each saving from its own view: the change one copy made
    /// is not undone by the other's older view; progress is never lowered and coins add up.
    /// </summary>
    [Fact]
    public void Two_copies_on_one_folder_keep_each_others_progress_and_coins()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.Combine(FilePreferenceStore.FileName),
            """{"SelectedLevelIndex": 2, "FurthestLevel": 2, "money": 100, "Level 1 Stars": 2, "Level 1 MovesLeft": 1, "vibrate": 1}""");
        // Both copies load before either saves, so both begin with 100 coins and level 2, and
        // neither is told of the other's later changes.
        var first = Copy(temp.Path);
        var second = Copy(temp.Path);

        // the first wins level 2 and earns coins; the second, still on its old view, spends some and switches the vibration off
        first.SetInt("Level 2 Stars", 3);
        first.SetInt("Level 2 MovesLeft", 4);
        first.SetInt("FurthestLevel", 3);
        first.SetInt("SelectedLevelIndex", 3);
        first.SetInt("money", 106);
        // Seen from this copy, 100 became 90, a change of -10. Applied to the 106 on disk, it
        // gives 96, instead of wiping out the 6 coins the first copy earned.
        second.SetInt("money", 90);
        second.SetInt("vibrate", 0);
        // both win level 1 again: the better of the two stays, whichever saves last
        second.SetInt("Level 1 Stars", 3);
        first.SetInt("Level 1 Stars", 2);
        first.SetInt("Level 1 MovesLeft", 5);
        second.SetInt("Level 1 MovesLeft", 2);

        var disk = new FilePreferenceStore(temp.Path, TextWriter.Null);
        var want = new Dictionary<string, int>
        {
            ["SelectedLevelIndex"] = 3, ["FurthestLevel"] = 3, ["money"] = 96, ["vibrate"] = 0,
            ["Level 1 Stars"] = 3, ["Level 1 MovesLeft"] = 5, ["Level 2 Stars"] = 3, ["Level 2 MovesLeft"] = 4,
        };
        // A key missing from the disk shows up as -1, so the comparison fails on lost entries as
        // well as on wrong values.
        Assert.Equal(want, want.ToDictionary(p => p.Key, p => disk.GetInt(p.Key, -1)));
        // the copy that saved last sees what the other one had saved
        Assert.Equal((3, 96), (second.GetInt("Level 2 Stars", 0), second.GetInt("money", 0)));

        // an older copy's level choice is a choice, not progress: the later one stands, and the furthest level stays
        second.SetInt("SelectedLevelIndex", 1);
        disk = new FilePreferenceStore(temp.Path, TextWriter.Null);
        // SelectedLevelIndex falls from 3 to 1 because the latest choice wins, while FurthestLevel
        // stays 3.
        Assert.Equal((1, 3), (disk.GetInt("SelectedLevelIndex", 0), disk.GetInt("FurthestLevel", 0)));
    }
}
