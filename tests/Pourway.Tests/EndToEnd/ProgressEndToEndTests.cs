using System.Text.Json;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The real desktop build, played like a player: a level won by clicks shows its stars in the level
/// list, and choosing a lower level from the list keeps the furthest level and the win in prefs.json.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ProgressEndToEndTests : IDisposable
{
    private readonly GameDataFolder _folder = new("pourway-progress-");

    private string _data => _folder.Path;

    [SkippableFact]
    public void AWonLevelShowsItsStarsInTheListAndChoosingALowerLevelKeepsTheProgress()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);

        // where level 2's cells are, and where the list shows the stars of levels 1 and 2 once level 2 is won
        var text = ShippedLine.LevelText(2);
        var taps = ShippedLine.WinningTaps(text);
        var cells = CellPoints(text, taps);
        var (wonStar, otherStar, firstEntry) = ListPoints(current: 3);

        using var display = VirtualDisplay.Start();
        display.StartGame("--level", "2", "--data-dir", _data);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Started().Contains(2), 20), "level 2 did not start");
        Thread.Sleep(2600); // the goal intro takes the presses for its first two seconds
        foreach (var cell in cells)
        {
            display.Click(cell.X, cell.Y);
            Thread.Sleep(4700); // the turn, and the jar sequence and refill when it sets one off
        }
        // the win is stored a key at a time: wait for all of it
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("SelectedLevelIndex") == 3 && _folder.Pref("FurthestLevel") == 3 && _folder.Pref("Level 2 Stars") is not null && _folder.Pref("Level 2 MovesLeft") is not null, 15),
            $"level 2 was not won: {_folder.Prefs()}");
        var stars = _folder.Pref("Level 2 Stars");
        Assert.True(stars is >= 1 and <= 3, $"stars stored for level 2: {_folder.Prefs()}");
        var movesLeft = _folder.Pref("Level 2 MovesLeft");

        // the result's button has the focus; then the level list of level 3
        Thread.Sleep(2500);
        display.Keys("Return");
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Started().Contains(3), 10), "level 3 did not start");
        Thread.Sleep(2600);
        display.Keys("l");
        Thread.Sleep(900);
        var shot = _folder.Capture(display);
        var gold = shot[(int)wonStar.X, (int)wonStar.Y];
        var dim = shot[(int)otherStar.X, (int)otherStar.Y];
        Assert.True(gold.R > 180 && gold.G > 120 && gold.B < 140, $"level 2's first star is not lit: {gold}");
        Assert.True(dim.R < 90 && dim.G < 90, $"level 1, never won, shows a lit star: {dim}");

        // choosing level 1 plays it; the furthest level and level 2's win stay
        display.Click(firstEntry.X, firstEntry.Y);
        Assert.True(VirtualDisplay.WaitFor(() => _folder.Pref("SelectedLevelIndex") == 1 && _folder.Started().Contains(1), 10), $"level 1 was not chosen: {_folder.Prefs()}");
        Assert.Equal((3, stars, movesLeft), (_folder.Pref("FurthestLevel"), _folder.Pref("Level 2 Stars"), _folder.Pref("Level 2 MovesLeft")));
        Assert.False(display.GameExited);
    }

    /// <summary>The logical screen points of the cells tapped, as the level screen lays level <paramref name="text"/> out.</summary>
    private static List<System.Numerics.Vector2> CellPoints(string text, List<GridPos> taps)
    {
        var level = new Pourway.Tests.Game.LevelFixture(60, text).Start();
        var camera = level.Host.Engine.MainCamera!;
        return taps.Select(t => camera.WorldToScreenPoint(level.CellAt(t.x, t.y).Node.Position)).ToList();
    }

    /// <summary>
    /// With level 2 won and level <paramref name="current"/> being played: the window pixels of the first
    /// star of level 2's entry and of level 1's, and the logical point of level 1's entry.
    /// </summary>
    private static (System.Numerics.Vector2 won, System.Numerics.Vector2 other, System.Numerics.Vector2 first) ListPoints(int current)
    {
        var (_, list) = ShippedLine.ListOpen(("SelectedLevelIndex", current), ("FurthestLevel", current), ("Level 2 Stars", 1));
        System.Numerics.Vector2 Window(Node node)
        {
            var p = node.TransformPoint(node.UiRect!.LocalCenter);
            return new(p.X * VirtualDisplay.WindowScale, (Screen.Height - p.Y) * VirtualDisplay.WindowScale);
        }
        var first = list.RowOf(0)!.Node;
        return (Window(list.RowOf(1)!.Node.FindPath("Stars/Star 1")!), Window(first.FindPath("Stars/Star 1")!), first.TransformPoint(first.UiRect!.LocalCenter));
    }

    public void Dispose() => _folder.Dispose();
}
