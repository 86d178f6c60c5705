using System.Numerics;
using Pourway.Editor;
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The real desktop build, used as a level designer uses it: the editor opened from the level list, a
/// 3 × 3 level drawn with the mouse, solved, test-played to its win, saved, and found in the level list's
/// second tab.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class EditorEndToEndTests : IDisposable
{
    private readonly GameDataFolder _folder = new("pourway-editor-");

    private string _data => _folder.Path;

    [SkippableFact]
    public void ALevelDrawnWithTheMouseIsSolvedPlayedToItsWinSavedAndListed()
    {
        var missing = VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        var points = Points();

        using var display = VirtualDisplay.Start();
        display.StartGame("--level", "2", "--data-dir", _data);
        Thread.Sleep(3500); // the window, then the goal intro
        display.Keys("l");
        Thread.Sleep(900);
        display.Click(points.NewLevel.X, points.NewLevel.Y);
        Thread.Sleep(1200);
        // 4 × 4 to 3 × 3, then two bottom pipes turned: the solver's line wins it
        display.Click(points.LessRight.X, points.LessRight.Y);
        Thread.Sleep(300);
        display.Click(points.LessTop.X, points.LessTop.Y);
        Thread.Sleep(300);
        foreach (var cell in points.Drawn) { display.Click(cell.X, cell.Y); Thread.Sleep(250); }
        display.Click(points.Solve.X, points.Solve.Y);
        Thread.Sleep(1500);
        display.Click(points.Play.X, points.Play.Y);
        Thread.Sleep(1200 + 2600); // the cover, then the goal intro
        foreach (var tap in points.Taps)
        {
            display.Click(tap.X, tap.Y);
            Thread.Sleep(4700); // the turn, and the jar sequence and refill when it sets one off
        }
        Thread.Sleep(1500); // the result
        // the result's button goes back to the editor; the popup grows into place, so a click too early is made again
        for (var tries = 0; tries < 6; tries++)
        {
            display.Click(points.ResultButton.X, points.ResultButton.Y);
            Thread.Sleep(1500);
            var shot = _folder.Capture(display);
            var wash = shot[10, 950];
            if (!(wash.G > wash.R + 20 && wash.G > wash.B)) break; // the win's green wash has gone: the editor is back
        }
        display.Click(points.Save.X, points.Save.Y);
        var saved = Path.Combine(UserLevels.Folder(_data), "new level.json");
        Assert.True(VirtualDisplay.WaitFor(() => File.Exists(saved), 5), "the level was not saved");
        var text = File.ReadAllText(saved);
        Assert.Equal(points.Level, text);

        display.Keys("Escape"); // back to the game
        Thread.Sleep(1500 + 2600);
        display.Keys("l");
        Thread.Sleep(900);
        display.Click(points.OwnTab.X, points.OwnTab.Y);
        Thread.Sleep(500);
        // the saved level's entry is there: a press plays it
        display.Click(points.FirstEntry.X, points.FirstEntry.Y);
        Thread.Sleep(1500);
        Assert.False(display.GameExited);
        Assert.DoesNotContain("Exception", Crash());
    }

    private string Crash()
    {
        var log = Path.Combine(_data, "crash.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private sealed record Plan(Vector2 NewLevel, Vector2 LessRight, Vector2 LessTop, Vector2[] Drawn, Vector2 Solve, Vector2 Play,
        Vector2[] Taps, Vector2 ResultButton, Vector2 Save, Vector2 OwnTab, Vector2 FirstEntry, string Level);

    /// <summary>Where the buttons and cells are, found by doing the same in a headless game; and the level file it makes.</summary>
    private static Plan Points()
    {
        static Vector2 Center(Node node) => node.TransformPoint(node.UiRect!.LocalCenter);
        static Node Named(IEnumerable<Node> roots, string name) =>
            roots.Select(r => r.Name == name ? r : Descendant(r, name)).FirstOrDefault(n => n is not null) ?? throw new InvalidOperationException(name + " was not found");
        static Node? Descendant(Node node, string name) =>
            node.Children.Select(c => c.Name == name ? c : Descendant(c, name)).FirstOrDefault(n => n is not null);
        var (level, list) = ShippedLine.ListOpen(("SelectedLevelIndex", 2));
        var newLevel = Center(Named([list.Node], "Tab NEW"));
        var ownTab = Center(Named([list.Node], "Tab MY LEVELS"));
        // the first entry of the second tab, with one saved level
        var folder = Directory.CreateTempSubdirectory("pourway-editor-plan-").FullName;
        UserLevels.Save(folder, "new level", ShippedLine.LevelText(2), out _);
        level.Host.Engine.Services.DataFolder = folder;
        list.ShowTab(true);
        var firstEntry = Center(Assert.Single(list.rows).Node);
        Directory.Delete(folder, recursive: true);

        // the editor as the level list's NEW opens it, changed as the mouse changes it
        (level, _) = ShippedLine.ListOpen(("SelectedLevelIndex", 2));
        var engine = level.Host.Engine;
        level.Host.Press(newLevel);
        Assert.True(level.Host.StepUntil(() => LevelEditor.In(engine) is not null, 5), "NEW opened no editor");
        level.Host.StepSeconds(1.2);
        var editor = LevelEditor.In(engine)!;
        var scene = engine.Scenes.Active;
        Vector2 Button(string name) => Center(Named(scene.Roots, name));
        var (lessRight, lessTop) = (Button("-Right"), Button("-Top"));
        level.Host.Press(lessRight);
        level.Host.Press(lessTop);
        level.Host.Step();
        var camera = engine.MainCamera!;
        Vector2 Cell(int x, int y) => camera.WorldToScreenPoint(editor.View.Node.TransformPoint(editor.View.SpotPosition(DraftSpot.Cell(x, y))));
        Vector2[] drawn = [Cell(0, 0), Cell(1, 0)];
        foreach (var cell in drawn) level.Host.Press(cell);
        level.Host.Step();
        editor.StartSolve(DraftSolveKind.Line);
        var solved = editor.Solver.Wait()!;
        Assert.True(solved.Result.Found);
        var file = editor.Session.ToText();

        // the test play as the window lays it out (540 x 960 shows the 1080 x 1920 logical screen)
        var played = new Pourway.Tests.Game.LevelFixture(60, file);
        played.Host.Engine.SetScreenSize(Pourway.Platform.Drawing.Screen.ForWindow(540, 960));
        played.Start();
        played.Host.StepSeconds(2.5);
        var taps = solved.Result.Taps.Select(t => played.Host.Engine.MainCamera!.WorldToScreenPoint(played.CellAt(t.x, t.y).Node.Position)).ToArray();
        var popup = Pourway.Screens.ResultPopupTemplate.Build(null);
        var resultButton = popup.FindPath("Panel/SuccessArea/Button")!.Position;
        return new Plan(newLevel, lessRight, lessTop, drawn, Button("Solve"), Button("Play"), taps, resultButton, Button("Save"), ownTab, firstEntry, file);
    }

    public void Dispose() => _folder.Dispose();
}
