using System.Globalization;
using System.Text;
using System.Text.Json;
using Pourway.Platform.Data;
using Pourway.Platform.Files;

namespace Pourway.Platform.Services;

/// <summary>
/// Preferences kept in <c>prefs.json</c> (an object of key to 32-bit integer) in a folder.
/// The file is read once when the store is made and rewritten as a whole, atomically, on every change;
/// entries of any other kind are kept exactly as they were written. A whole number written another way
/// ("55.0", "1E2") reads as that number, one beyond the range as the nearest end of it, and is written
/// back as it was until the game changes it; when the game reads a number where the file holds something
/// else, a copy of the file is kept before the default replaces it. A file that is not JSON is moved
/// aside (never overwritten) and the game starts from defaults. A file that cannot be read right now
/// (held by another program, a read error), is too large, or is not a regular file is left untouched
/// and the session runs on the values in memory. A symbolic link is written through to its target.
/// Storage trouble is reported once as a one-line warning; values stay in memory so play goes on.
/// Temporary files of saves cut short (the game killed while writing) are removed at the next start.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>Name of the preferences file inside the folder.</summary>
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    /// <summary>A preferences file larger than this is not the game's: it is left as it is.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>How often a read that fails for a passing reason is tried, and the pause between tries.</summary>
    internal const int ReadAttempts = 5;
    internal static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(40);

    private SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // entries whose value is not a 32-bit whole number, as the file's own bytes, written back unchanged
    private SortedDictionary<string, byte[]> _others = new(StringComparer.Ordinal);
    // entries whose key is not text (a lone surrogate, bytes that are not UTF-8): no key the game reads, kept byte for byte
    private List<(byte[] Key, byte[] Value)> _untextual = [];
    // what the file held when this copy last read or wrote it: a save merges what another copy wrote since
    private PreferenceSnapshot _base = PreferenceSnapshot.Empty;
    private readonly Action<TimeSpan> _pause;
    private readonly TextWriter _warnings;
    private readonly Func<DateTime> _clock;

    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private bool _mustNotOverwrite;
    private bool _writeWarningShown;
    private bool _unsaved;
    private readonly Func<string, byte[]> _reader;
    private readonly Action<string, string> _move;
    // whole numbers read from the file as written ("55.0", "1E2", "99999999999999"), written back
    // unchanged until the game stores another value under their key
    private Dictionary<string, (int Value, string Raw)> _written = new(StringComparer.Ordinal);
    private bool _copyKept;

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    /// <param name="warnings">Where one-line warnings go; standard error when null.</param>
    public FilePreferenceStore(string folder, TextWriter? warnings = null)
        : this(folder, warnings, null)
    {
    }

    internal FilePreferenceStore(string folder, TextWriter? warnings, Func<DateTime>? clock,
        Action<TimeSpan>? pause = null, Func<string, byte[]>? reader = null, Action<string, string>? move = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _warnings = warnings ?? Console.Error;
        _clock = clock ?? (() => DateTime.Now);
        _pause = pause ?? Thread.Sleep;
        _reader = reader ?? ReadFile;
        _move = move ?? ((from, to) => File.Move(from, to));
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    /// <summary>
    /// How a save merges an entry another copy of the game changed on disk since this one read it: the
    /// game says which keys are progress (never lowered) and which a balance (changes of both copies add
    /// up); every other key takes the value of the copy that changed it last.
    /// </summary>
    public Func<string, PreferenceMerge> MergeOf { get; set; } = _ => PreferenceMerge.Latest;

    /// <summary>The folder holding the preferences file (absolute).</summary>
    public string Folder { get; }

    /// <summary>Full path of <c>prefs.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>False after a write failed or writing was withheld; the values are then only in memory.</summary>
    public bool IsSaved
    {
        get { lock (_gate) { return !_unsaved; } }
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int value)) return value;
            // the game reads a number here and the file holds something else: the game's default is
            // used and stored on the next save, so a copy of the file as it was is kept first
            if (_others.TryGetValue(key, out byte[]? raw)) KeepCopy(key, Encoding.UTF8.GetString(raw));
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int old) && old == value && !_unsaved)
            {
                return;
            }
            _values[key] = value;
            _others.Remove(key);
            _written.Remove(key);
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) | _others.Remove(key) | _written.Remove(key) || _unsaved)
            {
                Save();
            }
        }
    }

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception)
        {
            // Reported when the first write fails; reading can still go ahead.
        }

        RemoveStaleTemporaryFiles();

        switch (FileKind.Of(FilePath))
        {
            case FileKindValue.Missing:
                return;
            case FileKindValue.Regular:
                break;
            default:
                LeaveUntouched($"is {FileKind.Problem(FilePath)!.Replace("it is ", "", StringComparison.Ordinal)}");
                return;
        }

        byte[]? bytes = null;
        for (int attempt = 1; bytes is null; attempt++)
        {
            try
            {
                bytes = _reader(FilePath);
            }
            catch (FileNotFoundException)
            {
                return; // removed meanwhile: a fresh start
            }
            catch (PreferencesTooLargeException ex)
            {
                LeaveUntouched(ex.Message);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // held by another program or a passing read error: never a reason to give up the player's progress
                if (attempt >= ReadAttempts)
                {
                    LeaveUntouched($"could not be read ({ex.Message.ReplaceLineEndings(" ")})");
                    return;
                }
                _pause(RetryPause);
            }
        }

        var parsed = Parse(bytes);
        if (parsed.Problem is null)
        {
            Take(parsed);
            _base = parsed;
            return;
        }
        KeepAside(parsed.Problem);
    }

    private void Take(PreferenceSnapshot parsed)
    {
        _values = new SortedDictionary<string, int>(parsed.Values.ToDictionary(), StringComparer.Ordinal);
        _others = new SortedDictionary<string, byte[]>(parsed.Others.ToDictionary(), StringComparer.Ordinal);
        _written = new Dictionary<string, (int, string)>(parsed.Written.ToDictionary(), StringComparer.Ordinal);
        _untextual = [.. parsed.Untextual];
    }

    private static byte[] ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > MaxFileBytes)
        {
            throw new PreferencesTooLargeException(
                $"is {stream.Length} bytes long, more than the {MaxFileBytes} bytes (1 MiB) a preferences file may have");
        }
        var buffer = new MemoryStream((int)stream.Length);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // the file may grow while it is read
            if (buffer.Length + read > MaxFileBytes)
                throw new PreferencesTooLargeException($"is over {MaxFileBytes} bytes long, more than a preferences file may have");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private sealed class PreferencesTooLargeException(string message) : Exception(message);

    /// <summary>The file stays as it is and nothing is written this session.</summary>
    private void LeaveUntouched(string problem)
    {
        _mustNotOverwrite = true;
        _unsaved = true;
        Warn($"pourway: preferences file {FilePath} {problem}; left it untouched and running on the values in memory, " +
             "settings for this session will not be saved.");
    }

    /// <summary>
    /// The entries of a preferences file: whole numbers (a whole number written with a fraction of zero
    /// or an exponent reads as that number, one beyond the 32-bit range as the nearest end of it, and
    /// how it was written is kept), other values as their bytes, and entries whose key is not text as
    /// their bytes; or what is wrong with the file. Nesting depth is not limited: the file's size is.
    /// </summary>
    private static PreferenceSnapshot Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var others = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var written = new Dictionary<string, (int, string)>(StringComparer.Ordinal);
        var untextual = new List<(byte[], byte[])>();
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = int.MaxValue });
            if (!reader.Read()) return PreferenceSnapshot.Damaged("is damaged (it is empty)");
            if (reader.TokenType != JsonTokenType.StartObject) return PreferenceSnapshot.Damaged("is damaged (it does not hold a JSON object)");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var keyStart = (int)reader.TokenStartIndex;
                var keyBytes = text[keyStart..(keyStart + reader.ValueSpan.Length + 2)].ToArray();
                string? key;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { key = null; }
                reader.Read();
                var valueStart = (int)reader.TokenStartIndex;
                var tokenType = reader.TokenType;
                int? whole = null;
                if (tokenType == JsonTokenType.Number)
                    whole = reader.TryGetInt32(out int exact) ? exact : WholeNumber(reader.ValueSpan);
                else if (tokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    reader.Skip();
                var raw = text[valueStart..(int)reader.BytesConsumed].ToArray();
                if (key is null)
                {
                    untextual.Add((keyBytes, raw));
                    continue;
                }
                values.Remove(key);
                others.Remove(key);
                written.Remove(key);
                if (whole is { } number)
                {
                    values[key] = number;
                    if (!reader.TryGetInt32(out _)) written[key] = (number, System.Text.Encoding.ASCII.GetString(raw));
                }
                else others[key] = raw;
            }
            if (reader.TokenType != JsonTokenType.EndObject) return PreferenceSnapshot.Damaged("is damaged (it does not hold a JSON object)");
            // nothing but white space may follow the object
            if (reader.Read()) return PreferenceSnapshot.Damaged("is damaged (there is more after the object)");
        }
        catch (JsonException ex)
        {
            string detail = JsonFormatException.FromReaderError(ex).Message;
            return PreferenceSnapshot.Damaged("is damaged (" + char.ToLowerInvariant(detail[0]) + detail[1..] + ")");
        }
        return new PreferenceSnapshot(values, others, written, untextual, null);
    }

    /// <summary>A JSON number with no fractional part as an int, saturated at the ends of the range; else null.</summary>
    private static int? WholeNumber(ReadOnlySpan<byte> number)
    {
        string raw = System.Text.Encoding.ASCII.GetString(number);
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal exact))
        {
            if (decimal.Truncate(exact) != exact) return null;
            return exact > int.MaxValue ? int.MaxValue : exact < int.MinValue ? int.MinValue : (int)exact;
        }
        // beyond decimal's range (about 8E28) every double is whole
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || double.IsNaN(value))
            value = raw.StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
        return value > 0 ? int.MaxValue : int.MinValue;
    }

    /// <summary>
    /// Copies the file aside once, before a value the game could not read as a number is replaced by
    /// the game's default, so nothing the file held is lost.
    /// </summary>
    private void KeepCopy(string key, string raw)
    {
        if (_copyKept || _mustNotOverwrite) return;
        _copyKept = true;
        string shown = raw.Length > 40 ? raw[..40] + "…" : raw;
        string aside = AsideName();
        try
        {
            File.Copy(FilePath, aside);
            Warn($"pourway: preferences file {FilePath} holds {shown} for \"{key}\", which is not a whole number; " +
                 $"kept a copy as {aside} and used the default.");
        }
        catch (Exception ex)
        {
            // without a copy the file must not be replaced: what it holds would be gone
            _mustNotOverwrite = true;
            _unsaved = true;
            Warn($"pourway: preferences file {FilePath} holds {shown} for \"{key}\", which is not a whole number, " +
                 $"and no copy could be kept ({ex.Message}); left it untouched, settings for this session will not be saved.");
        }
    }

    private string AsideName()
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = FilePath + ".corrupt-" + stamp;
        string aside = baseName;
        for (int counter = 1; File.Exists(aside) || Directory.Exists(aside); counter++)
        {
            aside = baseName + "-" + counter.ToString(CultureInfo.InvariantCulture);
        }
        return aside;
    }

    /// <summary>
    /// Removes the temporary files of saves that never finished (the game was killed while writing):
    /// <c>prefs.json.&lt;process id&gt;-&lt;id&gt;.tmp</c> of processes that no longer run.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            foreach (string path in Directory.EnumerateFiles(Folder, FileName + ".*.tmp"))
            {
                string middle = Path.GetFileName(path)[(FileName.Length + 1)..^".tmp".Length];
                int dash = middle.IndexOf('-');
                if (dash <= 0 || !int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || ProcessRuns(pid)) continue;
                TryDelete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an unreadable folder is reported by the first save
        }
    }

    internal static bool ProcessRuns(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void KeepAside(string problem)
    {
        string aside = AsideName();
        try
        {
            _move(FilePath, aside);
            Warn($"pourway: preferences file {FilePath} {problem}; kept it as {aside} and started from default settings.");
        }
        catch (Exception ex)
        {
            _mustNotOverwrite = true;
            _unsaved = true;
            Warn($"pourway: preferences file {FilePath} {problem} and could not be moved aside ({ex.Message}); " +
                 "left it untouched, settings for this session will not be saved.");
        }
    }

    private void Save()
    {
        if (_mustNotOverwrite)
        {
            _unsaved = true;
            return;
        }

        string tempPath = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            // a link to the file elsewhere stays a link: the file it points to is the one replaced
            var file = new FileInfo(FilePath);
            string target = file.LinkTarget is null ? FilePath : file.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? FilePath;
            MergeWithDisk(target);
            // one temporary file per save, so several copies of the game never write into each other's
            tempPath = $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            byte[] bytes = Serialize();
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, target, overwrite: true);
            _unsaved = false;
            _base = Snapshot();
        }
        catch (Exception ex)
        {
            _unsaved = true;
            TryDelete(tempPath);
            if (!_writeWarningShown)
            {
                _writeWarningShown = true;
                Warn($"pourway: could not save preferences to {FilePath} ({FileKind.WriteProblem(ex, Folder)}); " +
                     "settings are kept for this session only.");
            }
        }
    }

    private PreferenceSnapshot Snapshot() => new(
        new Dictionary<string, int>(_values, StringComparer.Ordinal), new Dictionary<string, byte[]>(_others, StringComparer.Ordinal),
        new Dictionary<string, (int, string)>(_written, StringComparer.Ordinal), [.. _untextual], null);

    /// <summary>
    /// Another copy of the game on the same folder may have saved since this one last read or wrote the
    /// file: each entry takes the change made on disk unless this copy changed it too; progress is never
    /// lowered and the changes of a balance add up (see <see cref="MergeOf"/>). A file that is missing,
    /// unreadable or damaged now has nothing to merge.
    /// </summary>
    private void MergeWithDisk(string path)
    {
        if (FileKind.Of(path) != FileKindValue.Regular) return;
        PreferenceSnapshot disk;
        try { disk = Parse(_reader(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PreferencesTooLargeException) { return; }
        if (disk.Problem is not null) return;

        var keys = new SortedSet<string>(StringComparer.Ordinal);
        keys.UnionWith(_values.Keys);
        keys.UnionWith(_others.Keys);
        keys.UnionWith(_base.Values.Keys);
        keys.UnionWith(_base.Others.Keys);
        keys.UnionWith(disk.Values.Keys);
        keys.UnionWith(disk.Others.Keys);
        foreach (var key in keys)
        {
            var mine = Entry.Of(key, _values, _others);
            var before = Entry.Of(key, _base.Values, _base.Others);
            var theirs = Entry.Of(key, disk.Values, disk.Others);
            if (theirs.SameAs(before)) continue; // nobody else changed it
            Entry result = MergeOf(key) switch
            {
                // progress: the higher stands, whichever copy has it
                PreferenceMerge.Highest when theirs.Number is { } b => mine.Number is { } a && a >= b ? mine : theirs,
                // a balance: the other copy's change and this one's both count
                PreferenceMerge.Balance when mine.Raw is null && theirs.Raw is null && before.Raw is null =>
                    new Entry((int)Math.Clamp((long)(theirs.Number ?? 0) + (mine.Number ?? 0) - (before.Number ?? 0), int.MinValue, int.MaxValue), null),
                // anything else: the other copy's change, unless this one changed it too (its change is the later)
                _ => mine.SameAs(before) ? theirs : mine,
            };
            if (result.SameAs(mine)) continue;
            _values.Remove(key);
            _others.Remove(key);
            _written.Remove(key);
            if (result.Number is { } n)
            {
                _values[key] = n;
                if (disk.Written.TryGetValue(key, out var asWritten) && asWritten.Value == n) _written[key] = asWritten;
            }
            else if (result.Raw is { } raw) _others[key] = raw;
        }
        foreach (var entry in disk.Untextual)
            if (!_untextual.Any(e => e.Key.AsSpan().SequenceEqual(entry.Key))) _untextual.Add(entry);
    }

    /// <summary>One entry as a copy sees it: a whole number, other JSON as bytes, or absent (both null).</summary>
    private readonly record struct Entry(int? Number, byte[]? Raw)
    {
        public static Entry Of(string key, IReadOnlyDictionary<string, int> values, IReadOnlyDictionary<string, byte[]> others) =>
            values.TryGetValue(key, out var n) ? new Entry(n, null) : others.TryGetValue(key, out var raw) ? new Entry(null, raw) : default;

        public bool SameAs(Entry other) =>
            Number == other.Number && (Raw is null ? other.Raw is null : other.Raw is not null && Raw.AsSpan().SequenceEqual(other.Raw));
    }

    /// <summary>
    /// The file as the game writes it: one entry a line, two spaces in, the game's whole numbers first
    /// (sorted, each as the file wrote it while it holds the same number), then the other entries
    /// (sorted), then those whose key is not text, every one of them byte for byte as read.
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        var first = true;
        void Key(string key)
        {
            buffer.Write(first ? "{\n  "u8 : ",\n  "u8);
            first = false;
            buffer.WriteByte((byte)'"');
            buffer.Write(JsonEncodedText.Encode(key).EncodedUtf8Bytes);
            buffer.Write("\": "u8);
        }
        foreach (KeyValuePair<string, int> pair in _values)
        {
            Key(pair.Key);
            string number = _written.TryGetValue(pair.Key, out var asWritten) && asWritten.Value == pair.Value
                ? asWritten.Raw
                : pair.Value.ToString(CultureInfo.InvariantCulture);
            buffer.Write(Encoding.ASCII.GetBytes(number));
        }
        foreach (KeyValuePair<string, byte[]> pair in _others)
        {
            Key(pair.Key);
            buffer.Write(pair.Value);
        }
        foreach (var (key, value) in _untextual)
        {
            buffer.Write(first ? "{\n  "u8 : ",\n  "u8);
            first = false;
            buffer.Write(key);
            buffer.Write(": "u8);
            buffer.Write(value);
        }
        buffer.Write(first ? "{}\n"u8 : "\n}\n"u8);
        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception)
        {
            // Nothing more to do; a stale temporary file is harmless and replaced on the next save.
        }
    }

    private void Warn(string message)
    {
        try
        {
            _warnings.WriteLine(message.ReplaceLineEndings(" "));
        }
        catch (Exception)
        {
            // A broken warning channel must not take the game down.
        }
    }
}
