/*
 * Runs the level list, settings and result popups inside a simulated level and checks what they
 * show, what they store and which presses reach them. Started builds a level past its intro,
 * OpenList and OpenSettings press the real top bar buttons, and Center turns a node into a point
 * to press. Time moves only as a test steps the host, so popups need about 0.35 seconds to finish
 * opening or closing. The fixture's audio, haptics and analytics keep a record of requests, which
 * tests clear before the action they judge.
 */
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Platform.Services;
using Pourway.Screens;
using Pourway.Tests.Game;

namespace Pourway.Tests.Screens;


public class PopupTests
{
    // the valve row is broken in the middle: nothing blasts until the player turns (1,0)
    private static readonly string Small = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9);

    /// <summary>
    /// Makes as many levels as asked for, each with the same small board. The selected level must
    /// be stored before Start, because the level is chosen from the preferences as it starts.
    /// </summary>
    private static LevelFixture Started(int files = 3, int selected = 1)
    {
        var level = new LevelFixture(60, Enumerable.Repeat(Small, files).ToArray());
        level.Preferences.SetInt(Pourway.Play.CurrentGame.SelectedLevelKey, selected);
        level.Start();
        level.Host.StepSeconds(2.5); // past the goal intro, whose backdrop takes every press
        return level;
    }

    /// <summary>
    /// Converts the middle of the node's rectangle from its own coordinates to the ones presses
    /// use. The node must have a UiRect.
    /// </summary>
    private static Vector2 Center(Node node) => node.TransformPoint(node.UiRect!.LocalCenter);

    private static Node TopBarButton(LevelFixture level, string name) =>
        level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/" + name)!;

    /// <summary>
    /// Opens the list as a player would, and returns one frame into its opening tween. Tests that
    /// press something inside wait first, until the panel has its full size.
    /// </summary>
    private static LevelSelector OpenList(LevelFixture level)
    {
        level.Host.Press(Center(TopBarButton(level, "LevelList")));
        return level.Host.Engine.Scenes.Active.Find(LevelSelector.TemplatePath)!.GetComponent<LevelSelector>()!;
    }

    /// <summary>
    /// Like OpenList, this needs no other popup open, since a popup keeps presses from the top bar.
    /// </summary>
    private static SettingsPopup OpenSettings(LevelFixture level)
    {
        level.Host.Press(Center(TopBarButton(level, "Settings")));
        return level.Host.Engine.Scenes.Active.Find(SettingsPopup.TemplatePath)!.GetComponent<SettingsPopup>()!;
    }

    [Fact]
    public void TheLevelListHasOneEntryPerFileAndMarksProgress()
    {
        // With level 4 selected and no furthest level stored, level 4 counts as the furthest too.
        // Levels 1 to 3 are then reached and 5 to 7 ahead, and the total is out of 7 x 3 = 21
        // stars.
        var level = Started(files: 7, selected: 4);
        var list = OpenList(level);

        Assert.Equal(Enumerable.Range(1, 7).Select(i => "LEVEL\n" + i), list.rows.Select(i => i.titleText!.Text));
        Assert.Equal(Enumerable.Range(1, 7), list.rows.Select(i => i.index));
        Assert.Equal(Enumerable.Range(1, 7), list.entries.Select(i => i.index));
        // nothing won yet: the levels below the one being played are reached, not won
        Assert.Equal("1 reached, 2 reached, 3 reached, 4 reached current furthest, 5 ahead, 6 ahead, 7 ahead",
            string.Join(", ", list.rows.Select(i => i.ToString())));
        Assert.False(list.rows[0].wonMark!.ActiveSelf);
        Assert.True(list.rows[3].currentMark!.ActiveSelf);
        Assert.True(list.rows[3].furthestMark!.ActiveSelf);
        Assert.Equal("0 / 21", list.totalText!.Text);

        // it opens with its own tweens on real time, whatever the game's time scale
        level.Host.Engine.Time.TimeScale = 0;
        // A tween on game time would still be at its start value here, as the time scale is 0.
        // Reaching alpha 0.7 and full size proves that real time drives it.
        level.Host.StepSeconds(0.35);
        Assert.Equal(0.7f, list.bgr!.Color.A, 3);
        Assert.Equal(Vector2.One, list.insideBgr!.Node.LocalScale);
        // the last, incomplete row of the grid is centred under the full ones
        var row = list.rows.Select(i => Center(i.Node)).ToArray();
        // Seven entries in three columns leave one in the last row. Its centre must line up with
        // the second entry, which stands in the middle column.
        Assert.Equal(row[1].X, row[6].X, 2);
    }

    [Fact]
    public void WithNoLevelFilesTheListIsEmptyButStillOpens()
    {
        // Without files there is nothing to lay out, yet the opening tween must still run to its
        // end.
        var level = new LevelFixture(60).Start();
        var list = OpenList(level);
        level.Host.StepSeconds(0.35);
        Assert.Empty(list.entries);
        Assert.Empty(list.rows);
        Assert.Equal(Vector2.One, list.insideBgr!.Node.LocalScale);
    }

    [Fact]
    public void PressingAnEntryStoresItsLevelAndReloadsIntoIt()
    {
        var level = Started(files: 12);
        var list = OpenList(level);
        level.Host.StepSeconds(0.4);
        // The records are cleared once the list is open, so the empty checks below cover the press
        // on the entry alone.
        level.Analytics.Clear();
        level.Haptics.Clear();
        level.Audio.Clear();

        // ShowEntry takes a position counted from 0, so 11 is level 12, and scrolls it into view
        // so that it can be pressed.
        var entry = list.ShowEntry(11)!;
        level.Host.Press(Center(entry.Node));
        Assert.Equal(12, level.Preferences.GetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 0));
        Assert.Empty(level.Haptics.Requests);
        Assert.Empty(level.Audio.Requests);
        Assert.Empty(level.Analytics.Events);

        // Leaves time for the transition and the reload. The one analytics event must belong to
        // level 12, and no popup may survive into the new level.
        level.Host.StepSeconds(1.5);
        Assert.Equal("LEVEL 12", level.Level.levelNoText!.Text);
        Assert.Equal(12, level.Analytics.Events.Single().Level);
        Assert.Equal(0, level.Host.Engine.Popups.Count);
    }

    [Fact]
    public void WhileAPopupIsOpenTheBoardTakesNoPressesAndEscClosesIt()
    {
        var level = Started();
        var list = OpenList(level);
        var moves = level.Board.MoveCount;
        // Tries the board and then the Restart button behind the popup. A turn would lower the
        // move count and a restart would create the transition node.
        level.Host.PressWorld(level.CellAt(1, 1).Node.Position);
        level.Host.Step(20);
        Assert.Equal(moves, level.Board.MoveCount);
        level.Host.Press(Center(TopBarButton(level, "Restart")));
        Assert.Null(level.Host.Engine.Scenes.Persistent.Find(SceneTransition.TemplatePath));

        // Back is queued and handled in the next step, where closing only starts. The node lives
        // on through its closing tween and is destroyed at the end of it.
        level.Host.Engine.QueueBack();
        level.Host.Step();
        Assert.False(list.Node.IsDestroyed);
        level.Host.StepSeconds(0.35);
        Assert.True(list.Node.IsDestroyed);
        Assert.Equal(0, level.Host.Engine.Popups.Count);

        // The same press now costs a move, which shows that the popup, and not the cell, stopped
        // it before.
        level.Host.PressWorld(level.CellAt(1, 1).Node.Position);
        level.Host.Step(20);
        Assert.Equal(moves - 1, level.Board.MoveCount);
    }

    [Fact]
    public void PressesAndEscReachOnlyTheTopPopupAndAResultHasNoClose()
    {
        // a popup takes every press, so no player can open one over another: the stack is built here directly
        var level = Started();
        var list = LevelSelector.Show(level.Screens);
        var settings = SettingsPopup.show(level.Screens);
        level.Host.StepSeconds(0.4);
        var stack = level.Host.Engine.Popups;
        // The popup shown last is on top of the stack and must also be drawn above the others, so
        // that what the player sees is what takes the presses.
        Assert.Same(settings.Node, stack.TopNode);
        Assert.True(settings.Node.GetComponent<Canvas>()!.SortOrder > list.Node.GetComponent<Canvas>()!.SortOrder);

        // an entry of the list lies under the settings' backdrop: pressing it does nothing
        level.Host.Press(Center(list.rows[0].Node));
        Assert.Equal(1, level.Preferences.GetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 1));

        // One Back closes one popup: the settings go and the list beneath stays open.
        level.Host.Engine.QueueBack();
        level.Host.StepSeconds(0.4);
        Assert.True(settings.Node.IsDestroyed);
        Assert.False(list.Node.IsDestroyed);

        // With the result on top of the list the stack holds two popups. Back must leave both, as
        // it may neither close the result nor pass through to the list.
        ResultPopup.Show(level.Screens, false);
        level.Host.Step();
        level.Host.Engine.QueueBack();
        level.Host.StepSeconds(0.4);
        Assert.Equal(2, stack.Count);
        Assert.True(level.ResultShowing);
        Assert.False(list.Node.IsDestroyed);
    }

    [Fact]
    public void ACloseButtonClosesItsPopup()
    {
        var level = Started();
        var settings = OpenSettings(level);
        level.Host.StepSeconds(0.4);
        // The button is looked for under the panel, and pressed only after the opening tween has
        // brought it to its final place.
        level.Host.Press(Center(settings.insideBgr!.Node.Find("Close")!));
        level.Host.StepSeconds(0.35);
        Assert.True(settings.Node.IsDestroyed);
    }

    [Fact]
    public void SettingsOpenWithAPulseAndASoundAndShowTheStoredSwitches()
    {
        var level = Started();
        // Cleared before opening, so the single light pulse and the single UIButton sound can only
        // come from the popup itself.
        level.Haptics.Clear();
        level.Audio.Clear();
        var settings = OpenSettings(level);

        Assert.Equal(["light"], level.Haptics.Requests);
        Assert.Equal(["UIButton"], level.Audio.Requests.Select(r => r.ClipName));
        Assert.Equal("Version " + AppInfo.Version, settings.versionText!.Text);
        // Sprite 1 is the switch turned on and sprite 0 turned off. A fresh store shows both
        // switches on.
        Assert.Same(settings.checkSprites[1], settings.soundImage!.Sprite);
        Assert.Same(settings.checkSprites[1], settings.vibrateImage!.Sprite);
        Assert.InRange(settings.insideBgr!.Node.LocalScale.X, 0.9f, 0.95f); // from 0.9, one frame in
        level.Host.StepSeconds(0.35);
        Assert.Equal(Vector2.One, settings.insideBgr.Node.LocalScale);
    }

    [Fact]
    public void WithoutASoundDeviceTheSoundRowSaysSo()
    {
        var level = Started();
        // Must come before the popup opens, as the caption is read straight after.
        level.Audio.HasDevice = false;
        var settings = OpenSettings(level);
        var row = settings.soundImage!.Node.Parent!;
        Assert.Equal(SettingsPopup.NoSoundDeviceText, row.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.False(settings.soundImage.Node.ActiveSelf);
        Assert.True(settings.vibrateImage!.Node.ActiveSelf);

        // the row takes no press
        level.Host.StepSeconds(0.4);
        // Presses the row itself, which is the target that toggles the switch when there is a
        // device.
        level.Host.Press(Center(row));
        level.Host.Step();
        Assert.True(level.Player.SoundFx, "the row without a switch stored the sound switch off");
    }

    [Fact]
    public void TheSwitchesWriteTheStoreApplyAtOnceAndMakeNoSoundOfTheirOwn()
    {
        var level = Started();
        var settings = OpenSettings(level);
        level.Host.StepSeconds(0.4);
        // Opening the popup makes a pulse and a sound, so the records are cleared after it and the
        // empty checks below cover the switches alone.
        level.Haptics.Clear();
        level.Audio.Clear();
        // The row around the switch takes the press, so the points are taken from the parents of
        // the two images.
        var sound = Center(settings.soundImage!.Node.Parent!);
        var vibrate = Center(settings.vibrateImage!.Node.Parent!);

        level.Host.Press(sound);
        // The fallback of 9 is neither on nor off, so a value that was never written fails the
        // check.
        Assert.Equal(0, level.Preferences.GetInt("SoundFx", 9));
        Assert.Equal(0f, level.Audio.MasterVolume);
        Assert.Same(settings.checkSprites[0], settings.soundImage.Sprite);
        level.Host.Press(sound);
        Assert.Equal(1, level.Preferences.GetInt("SoundFx", 9));
        Assert.Equal(1f, level.Audio.MasterVolume);
        Assert.Same(settings.checkSprites[1], settings.soundImage.Sprite);

        level.Host.Press(vibrate);
        Assert.Equal(0, level.Preferences.GetInt("vibrate", 9));
        Assert.Same(settings.checkSprites[0], settings.vibrateImage.Sprite);
        Assert.Empty(level.Audio.Requests);
        Assert.Empty(level.Haptics.Requests);

        // the next tap on a pipe gives no pulse, and a popup opened with sound off asks silently
        level.Host.Engine.QueueBack();
        level.Host.StepSeconds(0.4);
        level.Host.PressWorld(level.CellAt(1, 1).Node.Position);
        level.Host.Step(30);
        Assert.Empty(level.Haptics.Requests);
        // The two presses left the sound switch on, so it is turned off directly here. The popup
        // still makes its request, but with a master volume of 0.
        level.Player.SoundFx = false;
        OpenSettings(level);
        Assert.Equal(0f, level.Audio.Requests[^1].MasterVolume);
    }

    [Fact]
    public void SixtyEntriesScrollByWheelDragAndKeysAndADragPressesNothing()
    {
        var level = Started(files: 60);
        var list = OpenList(level);
        level.Host.StepSeconds(0.4);
        var scroll = list.scroll!;
        Assert.True(scroll.CanScroll);
        Assert.Equal(0f, scroll.Offset);
        var view = Center(scroll.Node);

        // A negative wheel amount moves down the list. The scroll is eased, so a second passes
        // before the offset is compared with two wheel steps.
        level.Host.Engine.QueueWheel(view, -2);
        level.Host.StepSeconds(1);
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset, 1);

        var start = scroll.Offset;
        // Each drag gives the pointer's new position and the distance since the last one: 100 and
        // then 200, so 300 in all. Dragging up moves the list down by the same distance. A release
        // taken as a press would have stored the level under the pointer.
        level.Host.Engine.QueuePress(view);
        level.Host.Engine.QueueDrag(view + new Vector2(0, 100), new Vector2(0, 100));
        level.Host.Engine.QueueDrag(view + new Vector2(0, 300), new Vector2(0, 200));
        level.Host.Engine.QueueRelease(view + new Vector2(0, 300));
        level.Host.Step();
        Assert.Equal(start + 300, scroll.Offset, 1);
        Assert.Equal(1, level.Preferences.GetInt(Pourway.Play.CurrentGame.SelectedLevelKey, 1));

        // entries out of sight are neither drawn nor pressed
        Assert.Contains(list.rows, i => i.Node.GetComponent<CanvasGroup>() is { Alpha: 0, BlocksPresses: false });

        // the keys walk the focus down the list, which follows it to the last entry
        for (var i = 0; i < 25; i++) level.Host.Key(GameKey.Down);
        // Sixty entries in three columns make 20 rows, so 25 Down keys run past the end and the
        // focus must stop in the last row, at level 58 or later.
        level.Host.StepSeconds(1);
        var keys = level.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        var focused = list.rows.Single(i => ReferenceEquals(i.Node, keys.Focus!.Node));
        Assert.True(focused.index >= 58, $"focus on {focused.index}");
        Assert.True(scroll.Shows(focused.Node.UiRect!));
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 1);

        // an entry cut by the view's edge is drawn, cut at that edge: none of its plate reaches past the view
        level.Host.Engine.QueueWheel(view, 7.4f);
        level.Host.StepSeconds(1);
        // Scrolling back by a fractional amount leaves rows lying across an edge of the view. An
        // entry counts as cut when the view's bottom or top falls strictly between its own bottom
        // and top.
        var (viewBottom, viewTop) = VerticalSpan(scroll.Node);
        var cut = list.rows.Where(i => VerticalSpan(i.Node) is var (b, t) && (b < viewBottom && t > viewBottom || b < viewTop && t > viewTop)).ToList();
        Assert.NotEmpty(cut);
        Assert.All(cut, i => Assert.True(i.Node.GetComponent<CanvasGroup>() is not { Alpha: < 1 }, $"entry {i.index} is not drawn whole"));
        // a plate drawn from a sprite is a piece of its own in the list, so its triangles can be found
        foreach (var item in cut) item.plate!.Sprite = Pourway.Art.Icons.Fill("plate", Color.White);
        // The frame is built only after the plates have their sprites, so that each plate can be
        // found as its own piece.
        var drawn = new DrawList();
        new DrawListBuilder().Build(level.Host.Engine, drawn, 0.5f);
        foreach (var item in cut)
        {
            // A plate is cut in its geometry, so its vertices must lie within the view, give or
            // take 0.01.
            var piece = drawn.Pieces.Single(p => ReferenceEquals(p.Owner, item.plate));
            foreach (var v in drawn.Vertices.Slice(piece.First, piece.Count)) Assert.InRange(v.Position.Y, viewBottom - 0.01f, viewTop + 0.01f);
            // A title is cut differently: its draw command carries a clip rectangle, which must
            // match the view's edges exactly.
            var title = drawn.Commands.Single(c => ReferenceEquals(c.Label, item.titleText));
            Assert.True(title.Clipped);
            Assert.Equal((viewBottom, viewTop), (title.Clip.MinY, title.Clip.MaxY));
        }
        // and a press on the part of it cut away reaches no entry
        var hidden = cut[0];
        var (hb, ht) = VerticalSpan(hidden.Node);
        // Picks the middle of the part that sticks out. With the view's top at 500 and the entry's
        // at 560 the point is at 530; an entry cut at the bottom uses its lower part instead.
        var outside = new Vector2(Center(hidden.Node).X, ht > viewTop ? (viewTop + ht) / 2 : (hb + viewBottom) / 2);
        Assert.False(ReferenceEquals(level.Host.Engine.Presses.HitTest(outside)?.Node, hidden.Node), $"entry {hidden.index} took a press outside the view");
    }

    /// <summary>
    /// Gives the node's lower and upper edge in the coordinates presses use, so nodes with
    /// different parents can be compared. It takes the rectangle's two opposite corners, which
    /// holds for nodes that are not rotated or flipped.
    /// </summary>
    private static (float Bottom, float Top) VerticalSpan(Node node)
    {
        var (min, size) = node.UiRect!.Rect;
        return (node.TransformPoint(min).Y, node.TransformPoint(min + size).Y);
    }
}
