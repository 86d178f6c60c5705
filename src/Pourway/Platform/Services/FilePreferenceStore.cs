using System.Globalization;
using System.Text;
using System.Text.Json;
using Pourway.Platform.Data;

namespace Pourway.Platform.Services;

/// <summary>
/// Preferences kept in <c>prefs.json</c> (an object of key to 32-bit integer) in a folder.
/// The file is read once when the store is made and rewritten as a whole, atomically, on every change.
/// A damaged file is moved aside (never overwritten) and the game starts from defaults.
/// Storage trouble is reported once as a one-line warning; values stay in memory so play goes on.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>Name of the preferences file inside the folder.</summary>
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly TextWriter _warnings;
    private readonly Func<DateTime> _clock;

    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private bool _mustNotOverwrite;
    private bool _writeWarningShown;
    private bool _unsaved;

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    /// <param name="warnings">Where one-line warnings go; standard error when null.</param>
    public FilePreferenceStore(string folder, TextWriter? warnings = null)
        : this(folder, warnings, null)
    {
    }

    internal FilePreferenceStore(string folder, TextWriter? warnings, Func<DateTime>? clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _warnings = warnings ?? Console.Error;
        _clock = clock ?? (() => DateTime.Now);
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
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) || _unsaved)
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

        if (!File.Exists(FilePath))
        {
            return;
        }

        string? problem;
        try
        {
            string text = File.ReadAllText(FilePath, Encoding.UTF8);
            problem = Parse(text, _values);
        }
        catch (Exception ex)
        {
            problem = "could not be read (" + ex.Message + ")";
        }

        if (problem is null)
        {
            return;
        }

        _values.Clear();
        KeepAside(problem);
    }

    /// <summary>Fills <paramref name="into"/> from the file text; returns what is wrong with it, or null.</summary>
    private static string? Parse(string text, IDictionary<string, int> into)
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
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    return $"is damaged (the value of \"{property.Name}\" is not a 32-bit whole number)";
                }
                into[property.Name] = value;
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
            byte[] bytes = Serialize(_values);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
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

    private static byte[] Serialize(SortedDictionary<string, int> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> pair in values)
            {
                writer.WriteNumber(pair.Key, pair.Value);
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
