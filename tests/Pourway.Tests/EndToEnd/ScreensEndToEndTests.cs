using System.Text.Json;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The real desktop build under a private virtual X server, played like a player: the level list and the
/// settings by mouse clicks, level 1's tutorial by keys alone. What the game stored tells what happened.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScreensEndToEndTests : IDisposable
{
    private readonly GameDataFolder _folder = new("pourway-screens-");

    private string _data => _folder.Path;

    // Logical screen points (origin bottom-left) of what the tests press; the window shows them at half size.
    private const float TopBarButtonsY = 1745;
    private const float LevelListX = 96, SettingsX = 226;
    private const float SoundSwitchX = 540, SoundSwitchY = 1205, VibrateSwitchY = SoundSwitchY - 200;

    [SkippableFact]
    public void TheLevelListAndTheSettingsWorkByClicks()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var display = VirtualDisplay.Start();
        display.StartGame("--level", "3", "--data-dir", _data);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Started().Contains(3), 20), "level 3 did not start");
        Thread.Sleep(2600); // the goal intro takes the presses for its first two seconds

        var entryFive = ListEntryPoint(current: 3, entry: 5);
        display.Click(LevelListX, TopBarButtonsY);
        Thread.Sleep(700);
        display.Click(entryFive.X, entryFive.Y);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("SelectedLevelIndex") == 5 && _folder.Started().Contains(5), 10),
            $"level 5 was not chosen: {_folder.Prefs()}");
        Thread.Sleep(2600);

        display.Click(SettingsX, TopBarButtonsY);
        Thread.Sleep(700);
        display.Click(SoundSwitchX, SoundSwitchY);
        if (VirtualDisplay.WaitFor(() => _folder.Pref("SoundFx") == 0, 5))
        {
            display.Click(SoundSwitchX, SoundSwitchY);
            Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("SoundFx") == 1, 5), $"sound did not switch on: {_folder.Prefs()}");
        }
        else
        {
            // no sound device here: the row says so and takes no press; the vibration switch under it does
            Assert.NotEqual(0, _folder.Pref("SoundFx"));
            display.Click(SoundSwitchX, VibrateSwitchY);
            Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("vibrate") == 0, 5), $"vibration did not switch off: {_folder.Prefs()}");
        }
        Assert.False(display.GameExited);
    }

    [SkippableFact]
    public void LevelOnesTutorialPlaysThroughByKeysAlone()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var display = VirtualDisplay.Start();
        display.StartGame("--data-dir", _data);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Started().Contains(1), 20), "level 1 did not start");
        Thread.Sleep(2600);

        // the cursor starts on each highlighted cell of the tutorial; after it, arrows walk it to each tap
        // of the rest of the line
        var text = ShippedLine.LevelText(1);
        var taps = ShippedLine.WinningTaps(text);
        var tutorialSteps = Pourway.Platform.Data.JsonValue.Parse(text)["ftuePipePos"].Count;
        var cursor = taps[0];
        for (var i = 0; i < taps.Count; i++)
        {
            var keys = new List<string>();
            if (i >= tutorialSteps)
            {
                for (var x = cursor.x; x < taps[i].x; x++) keys.Add("Right");
                for (var x = cursor.x; x > taps[i].x; x--) keys.Add("Left");
                for (var y = cursor.y; y < taps[i].y; y++) keys.Add("Up");
                for (var y = cursor.y; y > taps[i].y; y--) keys.Add("Down");
            }
            keys.Add("Return");
            display.Keys([.. keys]);
            cursor = taps[i];
            Thread.Sleep(4500); // the turn, and the jar sequence and refill when it sets one off
        }
        var coins = 2 * WinningJars(text, taps);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("SelectedLevelIndex") == 2 && _folder.Pref("money") == coins, 15),
            $"level 1 was not won: {_folder.Prefs()}");

        // the result popup's button has the focus
        Thread.Sleep(800);
        display.Keys("Return");
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Started().Contains(2), 10), "the next level did not start");
        Assert.Contains("\"event\":\"level_completed\",\"level\":1", File.ReadAllText(Path.Combine(_data, "analytics.jsonl")));
    }

    /// <summary>The jars the line fills, as the rules count them.</summary>
    private static int WinningJars(string text, List<GridPos> taps)
    {
        var rules = LevelData.FromJson(Pourway.Platform.Data.JsonValue.Parse(text));
        var scratch = new FlowScratch(rules.CellCount);
        var state = TurnRules.Start(rules, 1, scratch);
        foreach (var t in taps) TurnRules.Tap(rules, state, t.x, t.y, scratch);
        Assert.Equal(Outcome.Won, state.Result);
        return state.JarsFilled;
    }

    /// <summary>Where an entry of the level list shows once the list has opened (the list scrolls to the current level).</summary>
    private static System.Numerics.Vector2 ListEntryPoint(int current, int entry)
    {
        var (_, list) = ShippedLine.ListOpen(("SelectedLevelIndex", current));
        var node = list.RowOf(entry - 1)!.Node;
        return node.TransformPoint(node.UiRect!.LocalCenter);
    }

    public void Dispose() => _folder.Dispose();
}
