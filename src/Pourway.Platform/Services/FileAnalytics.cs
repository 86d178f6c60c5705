using System.Globalization;
using System.Text;
using System.Text.Json;
using Pourway.Platform.Files;

namespace Pourway.Platform.Services;

/// <summary>
/// Analytics written to a local file, one JSON object per line:
/// <c>{"event":"level_started","level":5,"time":"2025-01-31T18:04:05.123Z"}</c>.
/// Events are also kept in memory. A file that cannot be written gives one warning and is then left alone;
/// the game is never interrupted.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly TextWriter _warnings;
    private readonly Func<DateTime> _utcClock;
    private bool _warningShown;

    /// <param name="path">The log file; its folder is created when missing.</param>
    /// <param name="warnings">Where one-line warnings go; standard error when null.</param>
    public FileAnalytics(string path, TextWriter? warnings = null)
        : this(path, warnings, null)
    {
    }

    internal FileAnalytics(string path, TextWriter? warnings, Func<DateTime>? utcClock)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = Path.GetFullPath(path);
        _warnings = warnings ?? Console.Error;
        _utcClock = utcClock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The log file (absolute).</summary>
    public string FilePath { get; }

    /// <summary>Events so far, oldest first, including any that could not be written.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_gate) { return _events.ToArray(); } }
    }

    public void LevelStarted(int level) => Event(AnalyticsEvent.LevelStartedName, level);

    public void LevelCompleted(int level) => Event(AnalyticsEvent.LevelCompletedName, level);

    public void LevelFailed(int level) => Event(AnalyticsEvent.LevelFailedName, level);

    public void Event(string type, int level)
    {
        var entry = new AnalyticsEvent(AnalyticsEvent.CleanName(type), level);
        lock (_gate)
        {
            _events.Add(entry);
            Append(FormatLine(entry, _utcClock()));
        }
    }

    internal static string FormatLine(AnalyticsEvent entry, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("event", entry.Name);
            writer.WriteNumber("level", entry.Level);
            writer.WriteString("time", DateTime.SpecifyKind(utc, DateTimeKind.Utc)
                .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(string line)
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            // one write of one whole line on a file opened for appending: copies of the game running at
            // the same time never overwrite each other's lines
            AppendOnlyFile.Append(FilePath, Utf8NoBom.GetBytes(line + "\n"));
        }
        catch (Exception ex)
        {
            if (_warningShown)
            {
                return;
            }
            _warningShown = true;
            try
            {
                _warnings.WriteLine($"pourway: could not write play statistics to {FilePath} ({Files.FileKind.WriteProblem(ex, Path.GetDirectoryName(FilePath) ?? "")}); they are kept for this session only."
                    .ReplaceLineEndings(" "));
            }
            catch (Exception)
            {
                // A broken warning channel must not take the game down.
            }
        }
    }
}
