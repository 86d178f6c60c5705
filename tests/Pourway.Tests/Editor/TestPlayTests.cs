/*
 * Drives the whole game through a headless host and asserts on the screen it lands on. Most tests
 * go through EditLevelOne, which plays a won level and presses E, then queue keys, step simulated
 * time until the scene change is over and look the editor up again with EditorOf. Edits, the
 * session under test play and the way back hang on the editor's Run, while stars and coins live in
 * the fixture's preferences and player, so the tests check both sides. Input is only queued, so a
 * step must follow it before anything can be asserted.
 */
using Pourway.Editor;
using Pourway.Platform.Input;
using Pourway.Play;
using Pourway.Screens;
using Pourway.Tests.Game;
using Pourway.Tests.Platform.Services;

namespace Pourway.Tests.Editor;

/// <summary>The way from the level screen into the editor, a test play of the edited level, and back to the editor where it was.</summary>
public sealed class TestPlayTests
{
    // one tap on (1,0) wins with 5 of 9 moves left
    private static readonly string Winnable = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9)
        .TrimEnd('}') + ", \"stars\": [4, 2]}";

    /// <summary>
    /// Looked up anew after a scene change, because an editor held from before a test play is not
    /// the one on screen afterwards. It throws rather than returning null, so a way in that failed
    /// is reported as that.
    /// </summary>
    private static LevelEditor EditorOf(LevelFixture level) =>
        LevelEditor.In(level.Host.Engine) ?? throw new InvalidOperationException("The editor is not open.");

    /// <summary>Level 1 (won before, with one star) played, then E: the editor on its copy.</summary>
    private static (LevelFixture level, LevelEditor editor) EditLevelOne(string? dataFolder = null)
    {
        // Two game levels with the same content, so the tests can hold a won level 1 against a
        // level 2 that has no record.
        var level = new LevelFixture(60, Winnable, Winnable);
        level.Host.Engine.Services.DataFolder = dataFolder;
        // The star has to be stored before E is pressed: a game level without a win is not copied,
        // and EditorOf would throw.
        level.Preferences.SetInt(CurrentGame.StarsKey(1), 1);
        level.Start();
        level.Host.StepSeconds(2.5);
        // E is pressed only once no popup is open and the level's file is loaded; these two checks
        // make a slow start fail here and not later as a missing editor.
        Assert.Equal(0, level.Host.Engine.Popups.Count);
        Assert.NotNull(level.Level.levelFile);
        level.Host.Engine.QueueKey(GameKey.Edit);
        level.Host.StepSeconds(1.5);
        return (level, EditorOf(level));
    }

    [Fact]
    public void TheEKeyEditsACopyOfTheLevelBeingPlayed()
    {
        var (level, editor) = EditLevelOne();
        Assert.Equal("level 1 copy", editor.Session.Name);
        Assert.Equal(3, editor.Session.Draft.Width);
        Assert.Equal(9, editor.Session.Draft.MoveCount);
        Assert.True(editor.Session.IsValid);
        // The copy opens without history, so undo counts in the other tests are made up of their
        // own edits alone.
        Assert.Equal(0, editor.Session.UndoCount);
        Assert.Null(editor.Run.Playing);
        _ = level;
    }

    /// <summary>
    /// Covers both sides of the rule with one fixture: no star is stored at first, so E is refused,
    /// then the level is really won on the board and the same key works.
    /// </summary>
    [Fact]
    public void ELeavesAGameLevelNotWonYetAloneAndSaysWhyUntilItIsWon()
    {
        var level = new LevelFixture(60, Winnable, Winnable);
        level.Start();
        level.Host.StepSeconds(2.5);
        level.Host.Engine.QueueKey(GameKey.Edit);
        // Waits as long as a successful E needs to open the editor, so the null below means
        // refused and not merely still on its way.
        level.Host.StepSeconds(1.5);
        // no editor, and the copy would have shown the line: the message line says to win it first
        Assert.Null(LevelEditor.In(level.Host.Engine));
        Assert.Null(level.Level.Run.Editing);
        var hint = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!.GetComponent<HintButton>()!;
        Assert.True(hint.message!.Node.ActiveSelf);
        Assert.Equal(LevelSelector.WinFirstText(1), hint.message.Text);

        // once won (the result's own way), E opens the copy
        Assert.True(level.Board.Tap(level.CellAt(1, 0)));
        Assert.True(level.Host.StepUntil(() => level.ResultShowing, 10));
        Assert.True(level.Player.Record(1).Won);
        // Selects level 1 explicitly, so the reload brings back the level just won wherever the
        // win left the selection.
        level.Player.selectedIndex = 1;
        Pourway.Screens.SceneTransition.Reload(level.Host.Engine, 0);
        // LevelOrNull is used because there may be no level while the scene is being replaced; the
        // wait ends when the new one has its file and no popup covers it.
        Assert.True(level.Host.StepUntil(() => level.LevelOrNull is { levelFile: not null } && level.Host.Engine.Popups.Count == 0, 3));
        level.Host.StepSeconds(2.5);
        level.Host.Engine.QueueKey(GameKey.Edit);
        level.Host.StepSeconds(1.5);
        Assert.Equal("level 1 copy", EditorOf(level).Session.Name);
    }

    [Fact]
    public void TheLevelListCopiesOnlyGameLevelsAlreadyWonIntoTheEditor()
    {
        var level = new LevelFixture(60, Winnable, Winnable);
        level.Preferences.SetInt(CurrentGame.StarsKey(1), 3);
        level.Start();
        level.Host.StepSeconds(2.5);
        var list = LevelSelector.Show(level.Screens);
        level.Host.StepSeconds(0.4);
        // In edit mode a click on a row copies the level into the editor; without this call the
        // same click would play it.
        list.ToggleEdit();
        // level 2 is not won: the list says so and stays
        list.rows.Single(r => r.index == 2).OnClick();
        level.Host.StepSeconds(1.5);
        Assert.Null(LevelEditor.In(level.Host.Engine));
        Assert.Equal(LevelSelector.WinFirstText(2), list.hintText!.Text);
        Assert.True(list.hintText.Node.ActiveSelf);
        // level 1 is
        list.rows.Single(r => r.index == 1).OnClick();
        level.Host.StepSeconds(1.5);
        Assert.Equal("level 1 copy", EditorOf(level).Session.Name);
    }

    [Fact]
    public void ATestPlayWinsPaysNothingKeepsNothingAndComesBackWithTheHistory()
    {
        using var temp = new TempFolder();
        var (level, editor) = EditLevelOne(temp.Path);
        var engine = level.Host.Engine;
        level.Player.money = 30;
        // Taken before the test play so that a key added by the win shows up as a higher count.
        var keysBefore = level.Preferences.Count;
        // two steps of history, a tool in hand and the cursor moved
        engine.QueueTyped('.');
        engine.QueueTyped(',');
        engine.QueueTyped('2');
        engine.QueueKey(GameKey.Right);
        level.Host.Step();
        var text = editor.Session.ToText();
        // Four inputs make two steps: '.' and ',' edit the draft, while choosing the tool and
        // moving the cursor leave the history alone.
        Assert.Equal(2, editor.Session.UndoCount);

        engine.QueueTyped('p');
        level.Host.StepSeconds(1.5);
        Assert.Equal("TEST PLAY", level.Level.levelNoText!.Text);
        Assert.True(File.Exists(UserLevels.RecoveryPath(temp.Path)), "the level is kept while it is played");
        level.Host.StepSeconds(2.5); // the goal intro, as a player meets it
        Assert.True(level.Board.Tap(level.CellAt(1, 0)));
        Assert.True(level.Host.StepUntil(() => level.ResultShowing, 10));
        var popup = engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<ResultPopup>()!;
        Assert.True(popup.success);
        Assert.Equal("Test play Complete!", popup.successTitleText!.Text);
        Assert.Equal(0, popup.earnedCoins);
        Assert.Equal(30, level.Player.money);
        Assert.Equal(1, level.Player.selectedIndex);
        Assert.Equal(keysBefore, level.Preferences.Count);
        // The key count would not notice a value overwritten under an existing key, so the star
        // itself is read too.
        Assert.Equal(1, level.Preferences.GetInt(CurrentGame.StarsKey(1), 0)); // the game's level 1 keeps its one star
        Assert.False(level.Preferences.HasKey(CurrentGame.UserStarsKey("level 1 copy")));

        // After a test play this button leads back to the editor, not into another round.
        popup.OnRestartClick();
        level.Host.StepSeconds(1.5);
        var back = EditorOf(level);
        Assert.Equal(text, back.Session.ToText());
        Assert.Equal(2, back.Session.UndoCount);
        Assert.Equal(EditorTool.Bend, back.Tool);
        Assert.Equal(DraftSpot.Cell(1, 0), back.CursorSpot);
        Assert.False(File.Exists(UserLevels.RecoveryPath(temp.Path)), "the editor has the level back");
        // Undoing both steps shows that the history came back usable, not just its count.
        back.Session.Undo();
        back.Session.Undo();
        Assert.False(back.Session.CanUndo);
    }

    [Fact]
    public void EscLeavesATestPlayAndAFaultInOneReturnsToTheEditorWithTheEditIntact()
    {
        var (level, editor) = EditLevelOne();
        var engine = level.Host.Engine;
        // One edit makes the draft differ from a fresh copy of level 1, so equal text after the
        // return proves the edited session came back.
        engine.QueueTyped('k'); // the goal's count up
        level.Host.Step();
        var text = editor.Session.ToText();
        engine.QueueTyped('p');
        level.Host.StepSeconds(3);
        engine.QueueBack();
        level.Host.StepSeconds(1.5);
        Assert.Equal(text, EditorOf(level).Session.ToText());

        // a fault while the level plays: reported, and the editor comes back
        var faults = new List<Exception>();
        // Collects the faults so that the test can assert that they were reported as well as
        // survived.
        engine.ErrorHandler = faults.Add;
        engine.QueueTyped('p');
        level.Host.StepSeconds(3);
        // The node's Update throws in each frame it runs, which stands for a fault in the level
        // without touching the level's own code.
        new Pourway.Platform.Scene.Node("Faulty").AddComponent<Faulty>();
        level.Host.StepSeconds(1.5);
        Assert.NotEmpty(faults); // every frame until the cover has taken the level away
        var back = EditorOf(level);
        Assert.Equal(text, back.Session.ToText());
        Assert.Contains("stopped on a fault", back.Status.Text);
        Assert.Null(back.Run.Playing);
    }

    [Fact]
    public void ARecoveryFileLeftByATestPlayIsOfferedWhenTheEditorOpens()
    {
        using var temp = new TempFolder();
        // Written before the editor opens, since the offer is made on opening. The copy of level 1
        // stays in the editor until 'o' takes the offer, which also deletes the file.
        UserLevels.WriteRecovery(temp.Path, "lost one", Winnable, out _);
        var (level, editor) = EditLevelOne(temp.Path);
        Assert.Contains("lost one", editor.Status.Text);
        level.Host.Engine.QueueTyped('o');
        level.Host.Step();
        Assert.Equal("lost one", editor.Session.Name);
        Assert.False(File.Exists(UserLevels.RecoveryPath(temp.Path)));
    }

    [Fact]
    public void AFileDroppedOnTheWindowOpensInTheEditorWithItsMessagesAndIsNeverWritten()
    {
        using var temp = new TempFolder();
        var bad = Path.Combine(temp.Path, "broken.json");
        // Only the second number of the single row is refused: column 1, row 0, reported as cell
        // (1, 0). The budget of 5 is still readable and must survive.
        const string text = """{"board": [[11, 55]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""";
        File.WriteAllText(bad, text);
        var level = new LevelFixture(60, Winnable).Start();
        level.Host.Engine.QueueFileDrop(bad);
        level.Host.StepSeconds(1.5);
        var editor = EditorOf(level);
        Assert.Equal("broken", editor.Session.Name);
        Assert.Equal(5, editor.Session.Draft.MoveCount); // the values that can be read are kept
        Assert.False(editor.Session.IsValid);
        Assert.Contains("cell (1, 0)", editor.Checks.Text);
        // The edit does two jobs: the file must stay as it was despite it, and the 7 later tells
        // the kept session from one read again with 5.
        editor.Session.SetBudget(7);
        Assert.Equal(text, File.ReadAllText(bad));

        // a file that cannot be read opens nothing: the editor keeps the level it has, and the bottom line says why
        var notices = new List<string>();
        level.Host.Engine.Services.Notice = notices.Add;
        level.Host.Engine.Services.ErrorOutput = new StringWriter();
        level.Host.Engine.QueueFileDrop(Path.Combine(temp.Path, "missing.json"));
        level.Host.StepSeconds(1.5);
        // The same object, not an equal one: the failed drop must not even reopen the editor.
        Assert.Same(editor, EditorOf(level));
        Assert.Equal(7, editor.Session.Draft.MoveCount);
        Assert.Equal(["missing.json: cannot be opened as a level (no such file)"], notices);
    }

    [Fact]
    public void ASavedLevelIsListedInTheSecondTabAndItsWinIsKeptUnderItsName()
    {
        using var temp = new TempFolder();
        var (level, editor) = EditLevelOne(temp.Path);
        editor.Session.Name = "my first";
        level.Host.Engine.QueueTyped('s');
        level.Host.Step();
        level.Host.Engine.QueueBack(); // back to the game
        level.Host.StepSeconds(2.5);
        level.Player.money = 30;

        var list = LevelSelector.Show(level.Screens);
        level.Host.StepSeconds(0.4);
        list.ShowTab(true);
        var entry = Assert.Single(list.rows);
        Assert.Equal("my first", entry.userName);
        Assert.False(entry.record.Won);
        // The list is not in edit mode here, so the click plays the saved level.
        entry.OnClick();
        level.Host.StepSeconds(4);
        Assert.Equal("MY FIRST", level.Level.levelNoText!.Text);
        Assert.True(level.Board.Tap(level.CellAt(1, 0)));
        Assert.True(level.Host.StepUntil(() => level.ResultShowing, 10));
        Assert.Equal(30, level.Player.money); // the player's own levels pay no coins
        Assert.Equal(1, level.Player.selectedIndex);
        // EditLevelOne stored a star but no second value, hence the null; a win credited to the
        // game's level by mistake would change this record.
        Assert.Equal(new LevelRecord(1, null), level.Player.Record(1)); // the game's level 1 as it was
        // One tap wins with 5 moves left, which this level's star limits rate at two stars.
        Assert.Equal(new LevelRecord(2, 5), level.Player.UserRecord("my first"));

        level.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<ResultPopup>()!.OnRestartClick();
        level.Host.StepSeconds(1.5);
        // The list is opened afresh after the win, so its entry has to come from the stored
        // record.
        var again = LevelSelector.Show(level.Screens);
        level.Host.StepSeconds(0.4);
        again.ShowTab(true);
        Assert.Equal("my first won 2★ current", Assert.Single(again.entries).ToString());
        again.ShowTab(false);
        Assert.DoesNotContain(again.entries, i => i.isCurrent); // a saved level is being played, not a game's
        Assert.Equal(2, again.entries.Count);
    }

    /// <summary>
    /// Throws from Update, inside the frame loop, so the fault reaches the engine's ErrorHandler
    /// and not the test's own call.
    /// </summary>
    private sealed class Faulty : Pourway.Platform.Scene.Component
    {
        protected internal override void Update() => throw new InvalidOperationException("a fault in the level");
    }
}
