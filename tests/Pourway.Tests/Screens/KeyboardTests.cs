/*
 * Drives the game with simulated keys through a LevelFixture and checks what KeyboardPlay does
 * with them on the board, in the top bar and inside popups. Most tests begin with Started, which
 * returns a running level together with its KeyboardPlay, then send keys and read cursorPos,
 * Focus, the stored settings or the scene nodes. An arrow key takes effect by the time Key
 * returns, but Confirm only queues a press, so a Step must follow before its result can be read.
 */
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Input;
using Pourway.Play;
using Pourway.Screens;
using Pourway.Tests.Game;

namespace Pourway.Tests.Screens;


public class KeyboardTests
{
    // three columns, two rows; the valve row is broken at (1,0), so turns do not blast
    private static readonly string Small = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9);

    /// <summary>
    /// Steps 2.5 seconds past the goal intro, because a Confirm during the intro hurries it instead
    /// of turning a pipe. KeyboardPlay is then looked up by node name in the active scene.
    /// </summary>
    private static (LevelFixture, KeyboardPlay) Started()
    {
        var level = new LevelFixture(60, Small, Small).Start();
        level.Host.StepSeconds(2.5);
        var keys = level.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        return (level, keys);
    }

    [Fact]
    public void ArrowsMoveTheCursorWithinTheBoardAndConfirmPressesItsCell()
    {
        var (level, keys) = Started();
        Assert.False(keys.cursor!.ActiveSelf);

        level.Host.Key(GameKey.Right); // the first key only shows the cursor
        Assert.True(keys.cursor.ActiveSelf);
        Assert.Equal(new GridPos(1, 1), keys.cursorPos);
        // Walks the board's edge from (1,1). Keys that would leave the three by two board must
        // change nothing: the second Right stays at x = 2, the first Up at y = 1, the second Down
        // at y = 0 and the third Left at x = 0.
        foreach (var (key, expected) in new[]
                 {
                     (GameKey.Right, new GridPos(2, 1)), (GameKey.Right, new GridPos(2, 1)), (GameKey.Up, new GridPos(2, 1)),
                     (GameKey.Down, new GridPos(2, 0)), (GameKey.Down, new GridPos(2, 0)), (GameKey.Left, new GridPos(1, 0)),
                     (GameKey.Left, new GridPos(0, 0)), (GameKey.Left, new GridPos(0, 0)), (GameKey.Up, new GridPos(0, 1)),
                 })
        {
            level.Host.Key(key);
            Assert.Equal(expected, keys.cursorPos);
        }
        // The cursor's node is compared with its cell only after a further frame, while cursorPos
        // was checked directly after each key.
        level.Host.Step();
        Assert.Equal(level.CellAt(0, 1).Node.Position, keys.cursor.Position);

        // Rotation counts quarter turns and wraps, so a pipe at 3 must come back to 0. The 30
        // frames let the queued press arrive and the turn finish.
        var rotation = level.CellAt(0, 1).pipeChild!.pipeRotation;
        var moves = level.Board.MoveCount;
        level.Host.Key(GameKey.Confirm);
        level.Host.Step(30);
        Assert.Equal((rotation + 1) % 4, level.CellAt(0, 1).pipeChild!.pipeRotation);
        Assert.Equal(moves - 1, level.Board.MoveCount);
    }

    [Fact]
    public void TheCursorHidesOnMouseUseAndComesBackWhereItWas()
    {
        // Up only shows the cursor at (1,1) and Left moves it to (0,1). After the pointer hides
        // it, Down again only shows it; had it also moved, the position would be (0,0).
        var (level, keys) = Started();
        level.Host.Key(GameKey.Up);
        level.Host.Key(GameKey.Left);
        level.Host.Engine.NotePointerUsed();
        level.Host.Step();
        Assert.False(keys.cursor!.ActiveSelf);

        level.Host.Key(GameKey.Down);
        Assert.True(keys.cursor.ActiveSelf);
        Assert.Equal(new GridPos(0, 1), keys.cursorPos);
    }

    [Fact]
    public void ConfirmDuringTheGoalIntroHurriesItAsAClickWould()
    {
        // Does not use Started, since its wait would run past the intro this test needs. The press
        // must cost no move and must run the goal tween at four times its speed.
        var level = new LevelFixture(60, Small).Start();
        var moves = level.Board.MoveCount;
        level.Host.Key(GameKey.Confirm);
        level.Host.Step();
        Assert.Equal(moves, level.Board.MoveCount);
        Assert.Equal(4f, level.Board.goalMoveTween!.TimeScale);
    }

    [Theory]
    [InlineData(GameKey.LevelList, "LevelSelector")]
    [InlineData(GameKey.Settings, "SettingsPopup")]
    public void ShortcutsPressTheTopBarButtons(GameKey key, string popup)
    {
        // A reload would put the transition node in the persistent scene within one step, as
        // RestartReloadsTheLevel shows, so finding none there means Restart was ignored.
        var (level, _) = Started();
        level.Host.Key(key);
        level.Host.Step();
        Assert.Equal(popup, level.Host.Engine.Popups.TopNode?.Name);

        // while it is open the other shortcuts do nothing
        level.Host.Key(GameKey.Restart);
        level.Host.Step();
        Assert.Null(level.Host.Engine.Scenes.Persistent.Find(SceneTransition.TemplatePath));
    }

    [Fact]
    public void RestartReloadsTheLevel()
    {
        var (level, _) = Started();
        var before = level.LevelOrNull;
        level.Host.Key(GameKey.Restart);
        level.Host.Step();
        Assert.NotNull(level.Host.Engine.Scenes.Persistent.Find(SceneTransition.TemplatePath));
        level.Host.StepSeconds(1.5);
        Assert.NotSame(before, level.LevelOrNull);
    }

    [Fact]
    public void InAPopupTheArrowsMoveTheFocusAndConfirmPressesIt()
    {
        var (level, keys) = Started();
        level.Host.Key(GameKey.Settings);
        // Gives the popup time to open before its focus is read.
        level.Host.StepSeconds(0.4);
        var settings = level.Host.Engine.Popups.TopNode!.GetComponent<SettingsPopup>()!;

        // opened by a key: the focus shows at once, on the sound switch
        Assert.Same(settings.soundImage!.Node.Parent, keys.Focus!.Node);
        Assert.NotNull(keys.Focus.Node.Find("KeyFocus"));
        // The KeyFocus marker must leave the old row as well as appear on the new one, or two rows
        // would look focused.
        level.Host.Key(GameKey.Down);
        Assert.Same(settings.vibrateImage!.Node.Parent, keys.Focus.Node);
        Assert.Null(settings.soundImage.Node.Parent!.Find("KeyFocus"));
        level.Host.Key(GameKey.Confirm);
        level.Host.Step();
        Assert.False(level.Player.vibrate);

        // From the vibration row the first Up reaches the sound row and the second the close
        // button.
        level.Host.Key(GameKey.Up);
        level.Host.Key(GameKey.Up); // past the top row: the close button
        Assert.Equal("Close", keys.Focus.Node.Name);
        level.Host.Key(GameKey.Confirm);
        level.Host.StepSeconds(0.4);
        Assert.True(settings.Node.IsDestroyed);
    }

    /// <summary>Without a sound device the sound row has no switch: the keys start on the vibration row, and Enter on the sound row stores nothing.</summary>
    [Fact]
    public void WithoutASoundDeviceEnterOnTheSoundRowStoresNothing()
    {
        var (level, keys) = Started();
        // Set before the popup opens, so that the sound row is without its switch when the focus
        // is first placed.
        level.Audio.HasDevice = false;
        level.Host.Key(GameKey.Settings);
        level.Host.StepSeconds(0.4);
        var settings = level.Host.Engine.Popups.TopNode!.GetComponent<SettingsPopup>()!;
        Assert.Same(settings.vibrateImage!.Node.Parent, keys.Focus!.Node);

        level.Host.Key(GameKey.Up);
        level.Host.Key(GameKey.Confirm);
        level.Host.Step();
        // The fallback of 1 accepts a missing entry, so only a stored 0 fails here. The vibrate
        // check below shows that Confirm did not land on the other row instead.
        Assert.Equal(1, level.Preferences.GetInt("SoundFx", 1));
        Assert.True(level.Player.SoundFx);
        Assert.True(level.Player.vibrate);
    }
}
