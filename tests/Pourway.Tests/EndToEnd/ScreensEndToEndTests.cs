using System.Text.Json;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The real desktop build under a private virtual X server, played like a player: the level list and the
/// settings by mouse clicks, level 1's tutorial by keys alone. What the game stored tells what happened.
/// </summary>
public sealed class ScreensEndToEndTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("pourway-screens-").FullName;

    // Logical screen points (origin bottom-left) of what the tests press; the window shows them at half size.
    private const float TopBarButtonsY = 1745;
    private const float LevelListX = 96, SettingsX = 226;
    private const float EntryFiveX = 540, EntryFiveY = 1001; // second row, middle column of the list of 12
    private const float SoundSwitchX = 540, SoundSwitchY = 1130;

    [SkippableFact]
    public void TheLevelListAndTheSettingsWorkByClicks()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var display = VirtualDisplay.Start();
        display.StartGame("--level", "3", "--data-dir", _data);
        Assert.True(VirtualDisplay.WaitFor(() => Started().Contains(3), 20), "level 3 did not start");
        Thread.Sleep(2600); // the goal intro takes the presses for its first two seconds

        display.Click(LevelListX, TopBarButtonsY);
        Thread.Sleep(700);
        display.Click(EntryFiveX, EntryFiveY);
        Assert.True(VirtualDisplay.WaitFor(() => Pref("SelectedLevelIndex") == 5 && Started().Contains(5), 10),
            $"level 5 was not chosen: {Prefs()}");
        Thread.Sleep(2600);

        display.Click(SettingsX, TopBarButtonsY);
        Thread.Sleep(700);
        display.Click(SoundSwitchX, SoundSwitchY);
        Assert.True(VirtualDisplay.WaitFor(() => Pref("SoundFx") == 0, 5), $"sound did not switch off: {Prefs()}");
        display.Click(SoundSwitchX, SoundSwitchY);
        Assert.True(VirtualDisplay.WaitFor(() => Pref("SoundFx") == 1, 5), $"sound did not switch on: {Prefs()}");
        Assert.False(display.GameExited);
    }

    [SkippableFact]
    public void LevelOnesTutorialPlaysThroughByKeysAlone()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var display = VirtualDisplay.Start();
        display.StartGame("--data-dir", _data);
        Assert.True(VirtualDisplay.WaitFor(() => Started().Contains(1), 20), "level 1 did not start");
        Thread.Sleep(2600);

        // the cursor starts on the highlighted cell; each press blasts the row, twice over
        display.Keys("Return");
        Thread.Sleep(4000);
        display.Keys("Return");
        Thread.Sleep(4000);
        // free play: turn (2,1), then (0,1) two cells to the left
        display.Keys("Return");
        Thread.Sleep(1000);
        display.Keys("Left", "Left", "Return");
        Assert.True(VirtualDisplay.WaitFor(() => Pref("SelectedLevelIndex") == 2 && Pref("money") == 6, 15),
            $"level 1 was not won: {Prefs()}");

        // the result popup's button has the focus
        Thread.Sleep(800);
        display.Keys("Return");
        Assert.True(VirtualDisplay.WaitFor(() => Started().Contains(2), 10), "the next level did not start");
        Assert.Contains("\"event\":\"level_completed\",\"level\":1", File.ReadAllText(Path.Combine(_data, "analytics.jsonl")));
    }

    private string Prefs()
    {
        try { return File.ReadAllText(Path.Combine(_data, "prefs.json")); }
        catch (IOException) { return ""; }
    }

    private int? Pref(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(Prefs());
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
        }
        catch (JsonException) { return null; }
    }

    private List<int> Started()
    {
        var path = Path.Combine(_data, "analytics.jsonl");
        var levels = new List<int>();
        try
        {
            foreach (var line in File.ReadAllLines(path))
            {
                if (!line.Contains("level_started")) continue;
                using var doc = JsonDocument.Parse(line);
                levels.Add(doc.RootElement.GetProperty("level").GetInt32());
            }
        }
        catch (Exception e) when (e is IOException or JsonException) { }
        return levels;
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
