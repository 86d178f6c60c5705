using System.Numerics;
using Pourway.Game;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Screens;

namespace Pourway.Tests.Game;

/// <summary>The strip over the board that shows each column's next refill pipe, and its switch.</summary>
public class RefillPreviewTests
{
    // Tapping (1, 0) joins the bottom row: it blasts, the top row falls and joins again (a chain of two).
    // Only column 0 has a reserve, and the last row comes in first: a T turned once, then an L turned
    // once. Columns 1 and 2 get random pipes from the start.
    private static readonly string Chain = LevelFixture.LevelJson(
        [[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 9}]", 9, [[22], [32]]);

    private static LevelFixture Ready(string level, int coins = 0, bool preview = true) => LevelFixture.PastIntro(level, coins, preview);

    private static bool AtRest(LevelFixture f) => f.Still;

    private static RefillPreview Preview(LevelFixture f) => f.Board.preview!;

    /// <summary>Each column as the strip shows it: "T1" for a T turned once, "?" for a random pipe.</summary>
    private static string Shown(LevelFixture f) =>
        string.Join(" ", Enumerable.Range(0, f.Board.boardSize.x).Select(x => Preview(f).ShownAt(x) is { } p ? $"{p.Type}{p.Rotation}" : "?"));

    /// <summary>What the rules say comes next in each column of the screen's position, in the same words.</summary>
    private static string Expected(LevelFixture f)
    {
        var ctx = f.Board.context!;
        return string.Join(" ", Enumerable.Range(0, ctx.Data.Width).Select(x =>
        {
            var cursor = ctx.Shown.ReserveCursors[x];
            var reserve = ctx.Data.Reserve[x];
            return cursor < reserve.Length ? $"{reserve[cursor].Type}{reserve[cursor].Rotation}" : "?";
        }));
    }

    [Fact]
    public void EachColumnShowsItsNextReservePipeAsItWillLandAndAMarkOnceTheReserveRunsOut()
    {
        var f = Ready(Chain);
        Assert.Equal("T1 ? ?", Shown(f));
        // the strip's pieces are turned as the reserve pipe will be once it has landed in its cell
        var shownTurn = Preview(f).PipeAt(0).Node.LocalRotation;

        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        var session = f.Board.context!.Session;
        // mid-turn, in the frame the first refill is shown, the strip moves on to what follows
        Assert.True(f.Host.StepUntil(() => session.Shown.ReserveCursors[0] == 1, 10));
        Assert.True(f.Board.Player.PiecesFalling > 0); // the new pipes are still falling
        Assert.Equal("L1 ? ?", Shown(f));
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.Equal(2, f.Board.blastedJarCount);
        Assert.Equal("? ? ?", Shown(f));

        // the first reserve pipe has landed in the bottom row, in the shape and turn the strip showed
        var landed = f.CellAt(0, 0).pipeChild!;
        Assert.Equal((Pourway.Rules.PipeType.T, 1), (landed.pipeType, landed.pipeRotation));
        Assert.Equal(shownTurn, landed.Node.LocalRotation, 2);
        var marks = f.Board.preview!.Node.FindPath("Strip/Random 1")!;
        Assert.True(marks.ActiveInHierarchy);
        Assert.Equal(RefillPreview.RandomMark, marks.GetComponent<Pourway.Platform.Drawing.Label>()!.Text);
    }

    [Fact]
    public void AFinishedTurnAndAnUndoShowTheCursorsOfThePositionOnScreen()
    {
        var f = Ready(Chain, coins: 20);
        var start = Shown(f);
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        f.Host.Step(3);
        Assert.Equal(start, Shown(f)); // the pipe is still turning
        f.Host.PressWorld(f.CellAt(2, 1).Node.Position); // finishes the turn at once
        f.Host.Step();
        Assert.Equal("? ? ?", Shown(f));
        Assert.Equal(Expected(f), Shown(f));
        Assert.True(f.Host.StepUntil(() => AtRest(f), 5));

        f.Host.Key(GameKey.Undo);
        f.Host.Step();
        Assert.Equal(start, Shown(f));
        Assert.Equal(Expected(f), Shown(f));
    }

    [Fact]
    public void RandomTurnsKeepTheStripOnTheShownPositionAndNeverMoveTheReserve()
    {
        // a taller board with a deep reserve: every refill moves some column on
        var level = LevelFixture.LevelJson(
            [[11, 21, 31, 41], [21, 11, 12, 31], [12, 21, 41, 11], [11, 12, 11, 21]], [1, 2, 0, 1],
            "[{\"color\": 0, \"count\": 99}]", 60,
            [[21, 22, 23, 24], [31, 32, 33, 34], [11, 12, 13, 14], [41, 42, 43, 44], [22, 31, 14, 43]]);
        var f = Ready(level);
        var random = new Random(7);
        for (var turn = 0; turn < 80 && f.Board.context!.State.Result == Pourway.Rules.Outcome.None; turn++)
        {
            f.Host.PressWorld(f.CellAt(random.Next(4), random.Next(4)).Node.Position);
            // look at it at every frame of the turn's playback
            for (var frame = 0; frame < 600 && !AtRest(f); frame++)
            {
                f.Host.Step();
                Assert.Equal(Expected(f), Shown(f));
            }
            f.Host.Step();
            Assert.Equal(Expected(f), Shown(f));
        }
        Assert.True(f.Board.context!.State.ReserveCursors.ToArray().Sum() > 4, "the turns used the reserve: " + string.Join(",", f.Board.context!.State.ReserveCursors.ToArray()));
    }

    [Fact]
    public void TheSettingsSwitchHidesTheStripGivesItsRoomToTheBoardAndIsStored()
    {
        var f = Ready(Chain);
        var withStrip = f.Level.layout!.Current!;
        Assert.True(withStrip.ShowsPreview);
        Assert.True(f.Board.preview!.Node.Find("Strip")!.ActiveSelf);
        // the strip is drawn where the layout keeps its room
        var at = f.Host.Engine.MainCamera!.WorldToScreenPoint(f.Board.preview.Node.Position);
        Assert.Equal(withStrip.Preview.Center.X, at.X, 1);
        Assert.Equal(withStrip.Preview.Center.Y, at.Y, 1);

        f.Host.Press(Center(f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Settings")!));
        var popup = f.Host.Engine.Scenes.Active.Find(SettingsPopup.TemplatePath)!.GetComponent<SettingsPopup>()!;
        f.Host.StepSeconds(0.4);
        Assert.Same(popup.checkSprites[1], popup.previewImage!.Sprite);
        f.Host.Press(Center(popup.previewImage.Node.Parent!)); // the row is one button
        Assert.Same(popup.checkSprites[0], popup.previewImage.Sprite);
        Assert.Equal(0, f.Preferences.GetInt(Pourway.Play.CurrentGame.RefillPreviewKey, 9));
        f.Host.Step();
        Assert.False(f.Board.preview.Node.Find("Strip")!.ActiveSelf);
        var without = f.Level.layout.Current!;
        Assert.False(without.ShowsPreview);
        Assert.True(without.CellSize >= withStrip.CellSize);
        Assert.Equal(without.CellSize, f.Host.Engine.MainCamera!.PixelsPerUnit, 2);

        // a level started with the switch off has no strip from its first frame
        var off = Ready(Chain, preview: false);
        Assert.False(off.Board.preview!.Node.Find("Strip")!.ActiveSelf);
        Assert.False(off.Level.layout!.Current!.ShowsPreview);
    }

    private static Vector2 Center(Node node) => node.TransformPoint(node.UiRect!.LocalCenter);
}
