using System.Text.Json;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// A data folder of its own for one run of the real game: what the game stored there (prefs.json, the
/// analytics lines, F12 screenshots) tells a test what happened. Removed when the test ends.
/// </summary>
internal sealed class GameDataFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>prefs.json as it stands (empty while the game has written none).</summary>
    public string Prefs()
    {
        try { return File.ReadAllText(System.IO.Path.Combine(Path, "prefs.json")); }
        catch (IOException) { return ""; }
    }

    /// <summary>One stored whole number, or null while prefs.json lacks it or is being replaced.</summary>
    public int? Pref(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(Prefs());
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The levels whose start the analytics lines report, in order.</summary>
    public List<int> Started()
    {
        var levels = new List<int>();
        try
        {
            foreach (var line in File.ReadAllLines(System.IO.Path.Combine(Path, "analytics.jsonl")))
            {
                if (!line.Contains("level_started")) continue;
                using var doc = JsonDocument.Parse(line);
                levels.Add(doc.RootElement.GetProperty("level").GetInt32());
            }
        }
        catch (Exception e) when (e is IOException or JsonException) { }
        return levels;
    }

    /// <summary>Takes a screenshot with F12 and loads it from the folder.</summary>
    public PngImage Capture(VirtualDisplay display)
    {
        var known = Directory.GetFiles(Path, "pourway-*.png").ToHashSet();
        display.Keys("F12");
        string[] fresh = [];
        Assert.True(VirtualDisplay.WaitFor(() => (fresh = Directory.GetFiles(Path, "pourway-*.png").Where(f => !known.Contains(f)).ToArray()).Length > 0, 10), "F12 saved no screenshot");
        Thread.Sleep(200); // written through a temporary file, renamed when whole
        return PngImage.Load(fresh[0]);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
