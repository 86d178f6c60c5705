using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Screens;
using Pourway.Tests.Game;

namespace Pourway.Tests.Screens;

/// <summary>
/// The level list keeps nodes only for the rows in view and reuses them as it scrolls: a long list has
/// no more nodes and draws no more than a short one, and a press or a key on a reused row reaches the
/// entry it shows now.
/// </summary>
public class LevelListRowsTests
{
    private static readonly string Small = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9);

    private static (LevelFixture Level, LevelSelector List) Open(int files, int selected = 1, int? furthest = null)
    {
        var level = new LevelFixture(60, Enumerable.Repeat(Small, files).ToArray());
        level.Preferences.SetInt(Pourway.Play.CurrentGame.SelectedLevelKey, selected);
        if (furthest is { } f) level.Preferences.SetInt(Pourway.Play.CurrentGame.FurthestLevelKey, f);
        level.Start();
        level.Host.StepSeconds(2.5); // past the goal intro
        var list = LevelSelector.Show(level.Screens);
        level.Host.StepSeconds(0.5);
        return (level, list);
    }

    private static Vector2 Center(Node node) => node.TransformPoint(node.UiRect!.LocalCenter);

    private static int NodesUnder(Node node)
    {
        var n = 1;
        foreach (var child in node.Children) n += NodesUnder(child);
        return n;
    }

    private static (int Nodes, int Commands, int Vertices) Measure(LevelFixture level, LevelSelector list)
    {
        var drawn = new DrawList();
        new DrawListBuilder().Build(level.Host.Engine, drawn, 0.5f);
        return (NodesUnder(list.Node), drawn.Commands.Count, drawn.VertexCount);
    }

    [Fact]
    public void ALongListHasTheNodesAndDrawsWhatAShortOneDoesAndAllocatesNothingAtRest()
    {
        var (shortLevel, shortList) = Open(60);
        var (longLevel, longList) = Open(100_000);
        Assert.Equal(100_000, longList.entries.Count);
        Assert.Equal("0 / 300000", longList.totalText!.Text);

        // the same place in both lists, then far down the long one (rows of a single digit count more letters)
        shortList.scroll!.JumpTo(2000);
        longList.scroll!.JumpTo(2000);
        shortLevel.Host.Step();
        longLevel.Host.Step();
        var shortFigures = Measure(shortLevel, shortList);
        Assert.Equal(shortFigures, Measure(longLevel, longList));
        longList.scroll.JumpTo(longList.scroll.MaxOffset * 0.7f);
        longLevel.Host.StepSeconds(0.2);
        Assert.Equal(shortFigures.Nodes, Measure(longLevel, longList).Nodes);
        Assert.Equal(shortFigures.Commands, Measure(longLevel, longList).Commands);
        var shown = longList.rows.Where(r => longList.scroll.Shows(r.Node.UiRect!)).Select(r => r.index).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, i => Assert.InRange(i, 69_000, 71_000));

        // a list at rest costs no managed memory a frame
        longLevel.Host.Step(30);
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() => longLevel.Host.Step(60)));
    }

    [Fact]
    public void APressOnARowReusedFarDownTheListOpensTheLevelItShows()
    {
        var (level, list) = Open(1000);
        var firstRows = list.rows.ToList();
        var scroll = list.scroll!;
        var view = Center(scroll.Node);

        // down by the wheel, then by a drag, far past the rows made when the list opened
        level.Host.Engine.QueueWheel(view, -40);
        level.Host.StepSeconds(1.5);
        level.Host.Engine.QueuePress(view);
        level.Host.Engine.QueueDrag(view + new Vector2(0, 400), new Vector2(0, 400));
        level.Host.Engine.QueueRelease(view + new Vector2(0, 400));
        level.Host.Step();
        Assert.Equal(40 * scroll.WheelStep + 400, scroll.Offset, 1);

        var row = list.rows.First(r => scroll.Shows(r.Node.UiRect!) && firstRows.Contains(r));
        Assert.True(row.index > 20, $"row shows {row.index}");
        Assert.Equal("LEVEL\n" + row.index, row.titleText!.Text);
        level.Host.Press(Center(row.Node));
        Assert.Equal(row.index, level.Preferences.GetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 0));
        level.Host.StepSeconds(1.5);
        Assert.Equal("LEVEL " + row.index, level.Level.levelNoText!.Text);
    }

    [Fact]
    public void TheKeysWalkARecycledListAndTheFocusedEntryStaysWhenTheWheelScrollsItAway()
    {
        var (level, list) = Open(1000, selected: 500);
        var scroll = list.scroll!;
        var keys = level.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        LevelSelectorItem Focused() => list.rows.Single(r => ReferenceEquals(r.Node, keys.Focus?.Node));

        // it opens on the level being played, which the keys start from
        Assert.True(scroll.Shows(list.RowOf(499)!.Node.UiRect!));
        level.Host.Key(GameKey.Down); // shows the focus
        Assert.Equal(500, Focused().index);
        for (var i = 0; i < 12; i++) level.Host.Key(GameKey.Down);
        level.Host.Key(GameKey.Right);
        level.Host.StepSeconds(1);
        Assert.Equal(500 + 12 * 3 + 1, Focused().index);
        Assert.True(scroll.Shows(Focused().Node.UiRect!));
        for (var i = 0; i < 4; i++) level.Host.Key(GameKey.Up);
        level.Host.StepSeconds(1);
        Assert.Equal(537 - 4 * 3, Focused().index);

        // the wheel takes the list far away; the focus stays on its entry and the confirm key opens it
        level.Host.Engine.QueueWheel(Center(scroll.Node), 30);
        level.Host.StepSeconds(1.5);
        Assert.False(scroll.Shows(Focused().Node.UiRect!));
        Assert.Equal(525, Focused().index);
        level.Host.Key(GameKey.Confirm);
        level.Host.Step(); // the press the key queued
        Assert.Equal(525, level.Preferences.GetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 0));
    }

    [Theory]
    // level files, the level being played, the furthest reached; then the rows past the last file
    [InlineData(3, 40, 40, "LEVEL\n40: 40 reached current furthest")]
    [InlineData(3, 5, 40, "LEVEL\n5: 5 reached current | LEVEL\n40: 40 reached furthest")]
    [InlineData(3, 2, 17, "LEVEL\n17: 17 reached furthest")]
    public void TheRowsPastTheLastFileShowAndOpenTheirOwnLevel(int files, int selected, int furthest, string extra)
    {
        var (level, list) = Open(files, selected, furthest);
        var rows = Enumerable.Range(files, list.entries.Count - files).Select(p => list.ShowEntry(p)!).ToList();
        Assert.Equal(extra, string.Join(" | ", rows.Select(r => r.titleText!.Text + ": " + r)));

        // a press on the last row opens the level it shows, and the list shows it as the one being played
        var last = rows[^1];
        var shown = last.index;
        level.Host.Press(Center(last.Node));
        Assert.Equal(shown, level.Preferences.GetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 0));
        level.Host.StepSeconds(1.5);
        Assert.Equal("LEVEL " + shown, level.Level.levelNoText!.Text);
        level.Host.StepSeconds(1.5);
        var again = LevelSelector.Show(level.Screens);
        level.Host.StepSeconds(0.5);
        Assert.Equal("LEVEL\n" + shown, again.RowOf(again.entries.FindIndex(e => e.isCurrent))!.titleText!.Text);
    }

    /// <summary>A saved level's long name is cut with an ellipsis inside its tile; a short one is shown whole.</summary>
    [Fact]
    public void ALongSavedLevelNameIsCutWithAnEllipsisInsideItsTile()
    {
        using var temp = new Pourway.Tests.Platform.Services.TempFolder();
        var levels = Directory.CreateDirectory(Pourway.Play.UserLevels.Folder(temp.Path)).FullName;
        var longName = string.Concat(Enumerable.Repeat("Wide Pipes ", 23)).TrimEnd()[..250];
        File.WriteAllText(Path.Combine(levels, longName + ".json"), Small);
        File.WriteAllText(Path.Combine(levels, "mine.json"), Small);
        var (level, list) = Open(3);
        level.Host.Engine.Services.DataFolder = temp.Path;
        list.ShowTab(true);
        level.Host.Step();

        var titles = list.rows.Select(r => (r.userName, r.titleText!)).ToDictionary(t => t.userName!, t => t.Item2);
        Assert.Equal("mine", titles["mine"].Text);
        var cut = titles[longName];
        Assert.EndsWith("…", cut.Text);
        Assert.StartsWith("Wide P", cut.Text);
        var width = level.Host.Engine.TextMeasure.Width(cut.Text) * cut.FontSize;
        var room = cut.Node.UiRect!.SizeDelta.X;
        Assert.InRange(width, room * 0.6f, room);
        Assert.Equal(longName, cut.Node.Parent!.GetComponent<LevelSelectorItem>()!.userName); // kept whole for its progress

        // played, its name in the bar stays in the bar's corner too
        cut.Node.Parent!.GetComponent<LevelSelectorItem>()!.OnClick();
        level.Host.StepSeconds(2);
        var title = level.Level.levelNoText!;
        Assert.EndsWith("…", title.Text);
        Assert.StartsWith("WIDE P", title.Text);
        Assert.True(level.Host.Engine.TextMeasure.Width(title.Text) * title.FontSize <= title.Node.UiRect!.SizeDelta.X, title.Text);
    }
}
