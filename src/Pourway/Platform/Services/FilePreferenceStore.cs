using System.Globalization;
using System.Text;
using System.Text.Json;
using Pourway.Platform.Data;
using Pourway.Platform.Files;

namespace Pourway.Platform.Services;

/// <summary>
/// Preferences kept in <c>prefs.json</c> (an object of key to 32-bit integer) in a folder.
/// The file is read once when the store is made and rewritten as a whole, atomically, on every change;
/// entries of any other kind are kept exactly as they were written. A file that is not JSON is moved
/// aside (never overwritten) and the game starts from defaults. A file that cannot be read right now
/// (held by another program, a read error), is too large, or is not a regular file is left untouched
/// and the session runs on the values in memory. A symbolic link is written through to its target.
/// Storage trouble is reported once as a one-line warning; values stay in memory so play goes on.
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

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    /// <param name="warnings">Where one-line warnings go; standard error when null.</param>
    public FilePreferenceStore(string folder, TextWriter? warnings = null)
        : this(folder, warnings, null)
    {
    }

    internal FilePreferenceStore(string folder, TextWriter? warnings, Func<DateTime>? clock,
        Action<TimeSpan>? pause = null, Func<string, string>? reader = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _warnings = warnings ?? Console.Error;
        _clock = clock ?? (() => DateTime.Now);
        _pause = pause ?? Thread.Sleep;
        _reader = reader ?? ReadFile;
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
            return _values.TryGetValue(key, out int value) ? value : defaultValue;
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
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) | _others.Remove(key) || _unsaved)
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

        string? problem = Parse(text, _values, _others);
        if (problem is null)
        {
            return;
        }

        _values.Clear();
        _others.Clear();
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
        Warn($"Pourway: preferences file {FilePath} {problem}; left it untouched and running on the values in memory, " +
             "settings for this session will not be saved.");
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the whole-number entries and <paramref name="others"/> with the
    /// rest, as raw JSON; returns what is wrong with the file, or null.
    /// </summary>
    private static string? Parse(string text, IDictionary<string, int> into, IDictionary<string, string> others)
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
                }
                else
                {
                    others[property.Name] = property.Value.GetRawText();
                    into.Remove(property.Name);
                }
            }
        }
        return null;
    }

    private void KeepAside(string problem)
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = FilePath + ".corrupt-" + stamp;
        string aside = baseName;
        for (int counter = 1; File.Exists(aside) || Directory.Exists(aside); counter++)
        {
            aside = baseName + "-" + counter.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(FilePath, aside);
            Warn($"Pourway: preferences file {FilePath} {problem}; kept it as {aside} and started from default settings.");
        }
        catch (Exception ex)
        {
            _mustNotOverwrite = true;
            _unsaved = true;
            Warn($"Pourway: preferences file {FilePath} {problem} and could not be moved aside ({ex.Message}); " +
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
            byte[] bytes = Serialize(_values, _others);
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
                Warn($"Pourway: could not save preferences to {FilePath} ({ex.Message}); " +
                     "settings are kept for this session only.");
            }
        }
    }

    private static byte[] Serialize(SortedDictionary<string, int> values, SortedDictionary<string, string> others)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> pair in values)
            {
                writer.WriteNumber(pair.Key, pair.Value);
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
