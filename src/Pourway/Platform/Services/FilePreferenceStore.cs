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

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // entries whose value is not a 32-bit whole number, as raw JSON, written back unchanged
    private readonly SortedDictionary<string, string> _others = new(StringComparer.Ordinal);
    private readonly Action<TimeSpan> _pause;
    private readonly TextWriter _warnings;
    private readonly Func<DateTime> _clock;

    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private bool _mustNotOverwrite;
    private bool _writeWarningShown;
    private bool _unsaved;
    private readonly Func<string, string> _reader;
    private readonly Action<string, string> _move;
    // whole numbers read from the file as written ("55.0", "1E2", "99999999999999"), written back
    // unchanged until the game stores another value under their key
    private readonly Dictionary<string, (int Value, string Raw)> _written = new(StringComparer.Ordinal);
    private bool _copyKept;

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    /// <param name="warnings">Where one-line warnings go; standard error when null.</param>
    public FilePreferenceStore(string folder, TextWriter? warnings = null)
        : this(folder, warnings, null)
    {
    }

    internal FilePreferenceStore(string folder, TextWriter? warnings, Func<DateTime>? clock,
        Action<TimeSpan>? pause = null, Func<string, string>? reader = null, Action<string, string>? move = null)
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
            if (_others.TryGetValue(key, out string? raw)) KeepCopy(key, raw);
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

        string? text = null;
        for (int attempt = 1; text is null; attempt++)
        {
            try
            {
                text = _reader(FilePath);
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

        string? problem = Parse(text, _values, _others, _written);
        if (problem is null)
        {
            return;
        }

        _values.Clear();
        _others.Clear();
        _written.Clear();
        KeepAside(problem);
    }

    private static string ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > MaxFileBytes)
        {
            throw new PreferencesTooLargeException(
                $"is {stream.Length} bytes long, more than the {MaxFileBytes} bytes (1 MiB) a preferences file may have");
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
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
    /// Fills <paramref name="into"/> with the whole-number entries and <paramref name="others"/> with the
    /// rest, as raw JSON; returns what is wrong with the file, or null. A whole number written with a
    /// fraction of zero or an exponent reads as that number, one beyond the 32-bit range as the nearest
    /// end of it; <paramref name="written"/> keeps how those were written.
    /// </summary>
    private static string? Parse(string text, IDictionary<string, int> into, IDictionary<string, string> others,
        IDictionary<string, (int, string)> written)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            string detail = JsonFormatException.FromReaderError(ex).Message;
            return "is damaged (" + char.ToLowerInvariant(detail[0]) + detail[1..] + ")";
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "is damaged (it does not hold a JSON object)";
            }

            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value))
                {
                    into[property.Name] = value;
                    others.Remove(property.Name);
                    written.Remove(property.Name);
                }
                else if (property.Value.ValueKind == JsonValueKind.Number && WholeNumber(property.Value) is { } whole)
                {
                    into[property.Name] = whole;
                    others.Remove(property.Name);
                    written[property.Name] = (whole, property.Value.GetRawText());
                }
                else
                {
                    others[property.Name] = property.Value.GetRawText();
                    into.Remove(property.Name);
                    written.Remove(property.Name);
                }
            }
        }
        return null;
    }

    /// <summary>A JSON number with no fractional part as an int, saturated at the ends of the range; else null.</summary>
    private static int? WholeNumber(JsonElement number)
    {
        if (number.TryGetDecimal(out decimal exact))
        {
            if (decimal.Truncate(exact) != exact) return null;
            return exact > int.MaxValue ? int.MaxValue : exact < int.MinValue ? int.MinValue : (int)exact;
        }
        // beyond decimal's range (about 8E28) every double is whole
        if (!number.TryGetDouble(out double value) || double.IsNaN(value))
        {
            value = number.GetRawText().StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
        }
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
            // one temporary file per save, so several copies of the game never write into each other's
            tempPath = $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            byte[] bytes = Serialize(_values, _others, _written);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, target, overwrite: true);
            _unsaved = false;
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

    private static byte[] Serialize(SortedDictionary<string, int> values, SortedDictionary<string, string> others,
        Dictionary<string, (int Value, string Raw)> written)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> pair in values)
            {
                if (written.TryGetValue(pair.Key, out var asWritten) && asWritten.Value == pair.Value)
                {
                    writer.WritePropertyName(pair.Key);
                    writer.WriteRawValue(asWritten.Raw, skipInputValidation: true);
                }
                else
                {
                    writer.WriteNumber(pair.Key, pair.Value);
                }
            }
            foreach (KeyValuePair<string, string> pair in others)
            {
                writer.WritePropertyName(pair.Key);
                writer.WriteRawValue(pair.Value, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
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
