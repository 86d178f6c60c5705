/*
 * Checks how a level opens: which level file a stored number picks, how stored settings and coins
 * are read and corrected, and what the labels, goal intro and restart show. The first tests call
 * the number mapping and the money format directly, or read the player's data with no scene
 * loaded. The others build a LevelFixture from level texts in memory, write preferences, call
 * Start and step the headless host, then read labels, analytics, audio and the board. Preferences
 * must be written before Start, because the first frame already shows and reports them.
 */
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.Tests.Game;


public class LevelStartTests
{
    /// <summary>
    /// One row of three cells with 7 moves. The intro test cuts off the last character to add a
    /// property, so this text has to end with the object's closing brace.
    /// </summary>
    private static readonly string Small = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 7);

    /// <summary>
    /// Each row gives the file count, the level number, then the expected file. Numbers up to the
    /// count map to themselves; past it, only files from 11 on repeat. With 50 files the cycle is
    /// 40 long, so 51, 91 and 131 all give file 11. With 12 files only 11 and 12 alternate.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 1)]
    [InlineData(50, 50, 50)]
    [InlineData(50, 51, 11)]
    [InlineData(50, 52, 12)]
    [InlineData(50, 90, 50)]
    [InlineData(50, 91, 11)]
    [InlineData(50, 131, 11)]
    [InlineData(12, 13, 11)]
    [InlineData(12, 14, 12)]
    [InlineData(12, 15, 11)]
    [InlineData(11, 12, 11)]
    [InlineData(11, 999, 11)]
    // ten files or fewer: every file takes part in the cycle
    [InlineData(10, 11, 1)]
    [InlineData(10, 25, 5)]
    [InlineData(3, 4, 1)]
    [InlineData(1, 7, 1)]
    // no files, and a broken stored level number
    [InlineData(0, 1, 0)]
    [InlineData(12, 0, 1)]
    [InlineData(12, int.MaxValue, 11)]
    public void LevelNumbersMapOntoFiles(int n, int s, int f) => Assert.Equal(f, LevelProgress.FileNumber(s, n));

    /// <summary>
    /// Rounding to one decimal can carry into the next unit: 999949 is 999.9K, but 999950 would
    /// round to 1000K and so must read 1M. In the same way 999.96 becomes 1K. Negative amounts read
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, "0")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1050, "1.1K")]
    [InlineData(1234, "1.2K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999949, "999.9K")]
    [InlineData(999950, "1M")]
    [InlineData(999999, "1M")]
    [InlineData(999.96, "1K")]
    [InlineData(1000000, "1M")]
    [InlineData(int.MaxValue, "2.1B")]
    public void ShortMoney(double value, string text) => Assert.Equal(text, Pourway.Play.CurrentGame.ShortMoney(value));

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void SwitchesReadOnOnlyForAStoredOne(int? stored, bool on)
    {
        // The level is not started, so the fixture's Player is built anew on each read. A value
        // can pass from one read to the next only through the stored preferences.
        var level = new LevelFixture(60, Small);
        if (stored is { } v)
        {
            level.Preferences.SetInt("vibrate", v);
            level.Preferences.SetInt("SoundFx", v);
        }
        Assert.Equal(on, level.Player.vibrate);
        Assert.Equal(on, level.Player.SoundFx);

        level.Player.SoundFx = !on;
        level.Player.vibrate = !on;
        // The fallback 9 is neither 0 nor 1, so a setter that stored nothing fails here.
        Assert.Equal(on ? 0 : 1, level.Preferences.GetInt("SoundFx", 9));
        Assert.Equal(on ? 0 : 1, level.Preferences.GetInt("vibrate", 9));
        // The setters also act at once: sound moves the master volume between 0 and 1, and vibrate
        // switches the haptics.
        Assert.Equal(on ? 0f : 1f, level.Audio.MasterVolume);
        Assert.Equal(!on, level.Haptics.Enabled);
    }

    [Fact]
    public void FirstFrameShowsTheLevelAndReportsTheStoredNumber()
    {
        // The fixture numbers files from 1, so index 10 is file 11, which level 13 maps to when
        // there are 12 files.
        var files = Enumerable.Repeat(Small, 12).ToArray();
        files[10] = LevelFixture.LevelJson([[11, 12]], [2], moveCount: 3); // file 11
        var level = new LevelFixture(60, files);
        level.Preferences.SetInt("SelectedLevelIndex", 13);
        level.Preferences.SetInt("money", 1500);
        level.Preferences.SetInt("SoundFx", 0);
        level.Start();

        Assert.Equal("LEVEL 13", level.Level.levelNoText!.Text);
        Assert.Equal("1.5K", level.Level.moneyText!.Text);
        Assert.Equal("3", level.Level.moveCountText!.Text);
        // Analytics gets the stored number 13, not file number 11, and comparing the whole list
        // proves that the start is reported just once.
        Assert.Equal(new[] { new AnalyticsEvent(AnalyticsEvent.LevelStartedName, 13) }, level.Analytics.Events);
        // Two columns, like the 3 moves above, occur only in file 11, as the other files have
        // three columns and 7 moves.
        Assert.Equal(2, level.Board.boardSize.x);
        Assert.Equal(0f, level.Audio.MasterVolume);
        Assert.Null(level.Level.loadError);
    }

    [Theory]
    [InlineData(-5, -100)]
    [InlineData(0, int.MinValue)]
    [InlineData(int.MinValue, -1)]
    public void StoredValuesOutOfRangeAreLevelOneAndNoCoinsEverywhere(int storedLevel, int storedMoney)
    {
        var level = new LevelFixture(60, Small);
        level.Preferences.SetInt("SelectedLevelIndex", storedLevel);
        level.Preferences.SetInt("money", storedMoney);
        level.Start();

        Assert.Equal("LEVEL 1", level.Level.levelNoText!.Text);
        Assert.Equal(new[] { new AnalyticsEvent(AnalyticsEvent.LevelStartedName, 1) }, level.Analytics.Events);
        // The corrected value must be written back to the store, not just shown: the raw value or
        // the fallback 99 would fail.
        Assert.Equal(1, level.Preferences.GetInt("SelectedLevelIndex", 99));
        Assert.Equal("0", level.Level.moneyText!.Text);
        Assert.Equal(0, level.Preferences.GetInt("money", 99));
        Assert.Equal(0, level.Player.money);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIntroLineShowsWithTheGoalIntroAndOutlastsTheBackdrop(bool hurried)
    {
        const string intro = "A cross is open on all four sides.";
        // Drops the closing brace of the level text and appends an intro property with a new
        // brace.
        var level = new LevelFixture(60, Small[..^1] + $$""", "intro": "{{intro}}"}""").Start();
        var line = level.Board.introLine!.Node;
        var group = level.Board.introLine;
        Assert.Equal(intro, level.Board.introText!.Text);
        Assert.True(line.ActiveInHierarchy);
        if (hurried)
        {
            // two presses on the canceler: the rest of the intro, its line too, runs 16 times as fast
            level.Board.PassGoalAnimation();
            level.Board.PassGoalAnimation();
            // At 16 times the speed, 0.2 s covers 3.2 s of intro, just past the 3.1 s after which
            // the unhurried case below expects the line to be gone.
            level.Host.StepSeconds(0.2);
            Assert.False(line.ActiveInHierarchy);
            return;
        }
        // The steps add up, so the checks fall at 1.2, 2.3, 2.8 and 3.1 s after the first frame.
        level.Host.StepSeconds(1.2);
        Assert.Equal(1f, group.Alpha, 2); // readable while the goal panel shows large
        level.Host.StepSeconds(1.1);
        Assert.False(level.Board.blackBg!.Node.ActiveSelf);
        Assert.Equal(1f, group.Alpha, 2); // still whole after the backdrop has gone
        level.Host.StepSeconds(0.5);
        Assert.True(group.Alpha < 1f); // fading
        level.Host.StepSeconds(0.3);
        Assert.False(line.ActiveInHierarchy);
    }

    [Fact]
    public void ALevelWithoutAnIntroLineShowsNone()
    {
        var level = new LevelFixture(60, Small).Start();
        // The line's node is there even without an intro; it is only inactive.
        Assert.False(level.Board.introLine!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void EveryLabelFitsItsBoxAtTheLargestValuesAndTheGoalsStayOnScreen()
    {
        var targets = "[" + string.Join(",", Enumerable.Range(0, 12).Select(i => $$"""{"color": {{i % 8}}, "count": 999}""")) + "]";
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 12, 11]], [1], targets, moveCount: 9999));
        level.Preferences.SetInt("SelectedLevelIndex", int.MaxValue);
        level.Preferences.SetInt("money", int.MaxValue);
        level.Start();
        level.Host.StepSeconds(3); // the goal intro has put the panel in its place
        Assert.Null(level.Level.loadError);

        var labels = level.Host.Engine.Scenes.Active.Roots.SelectMany(Descendants)
            .Select(n => n.GetComponent<Pourway.Platform.Drawing.Label>()).OfType<Pourway.Platform.Drawing.Label>()
            .Where(l => l.Node.ActiveInHierarchy && l.Text.Length > 0).ToList();
        // These checks keep the loop below from passing merely because the longest labels were
        // missing from the list.
        Assert.Contains(labels, l => l.Text == "LEVEL 2147483647");
        Assert.Contains(labels, l => l.Text == "9999");
        Assert.Contains(labels, l => l.Text == "2.1B");
        Assert.Equal(12, labels.Count(l => l.Text == "999"));
        foreach (var label in labels)
        {
            var box = label.LocalRect.Size;
            // LineWidth is multiplied by the font size to get the width in the box's units, and
            // the widest wrapped line counts.
            var widest = label.Lines.Max(l => Pourway.Platform.Drawing.TextWrap.LineWidth(l, label.Node.Engine.TextMeasure)) * label.FontSize;
            Assert.True(widest <= box.X + 0.5f, $"\"{label.Text}\" is {widest} wide in a box of {box.X}");
            Assert.True(label.FontSize <= box.Y + 0.5f, $"\"{label.Text}\" is {label.FontSize} tall in a box of {box.Y}");
        }

        foreach (var target in level.Board.targets)
        {
            var rect = target.Node.UiRect!;
            // Both edges go through the node's transform, so the panel's final place and scale are
            // included.
            var left = target.Node.TransformPoint(rect.Rect.Min).X;
            var right = target.Node.TransformPoint(rect.Rect.Min + rect.Rect.Size).X;
            Assert.InRange(left, 0, Pourway.Platform.Drawing.Screen.Width);
            Assert.InRange(right, 0, Pourway.Platform.Drawing.Screen.Width);
        }

        // Yields the node itself before its descendants, inactive ones too, which is why the label
        // query filters on ActiveInHierarchy.
        static IEnumerable<Pourway.Platform.Scene.Node> Descendants(Pourway.Platform.Scene.Node node) =>
            node.Children.SelectMany(Descendants).Prepend(node);
    }

    [Fact]
    public void MoveLabelShowsNumbersOrTheInfinitySign()
    {
        // A move count of -1 means unlimited: the number stays empty, the infinity image shows and
        // the board keeps -1.
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11]], [1], moveCount: -1)).Start();
        Assert.Equal("", level.Level.moveCountText!.Text);
        Assert.True(level.Level.infinityImage!.ActiveSelf);
        Assert.Equal(-1, level.Board.MoveCount);

        // Zero is an ordinary count, so it must be written out.
        level.Level.SetMoveCountText(0);
        Assert.Equal("0", level.Level.moveCountText.Text);
    }

    [Fact]
    public void RestartReloadsTheSameLevelBehindTheCover()
    {
        // Two files and stored level 2 make a restart that fell back to level 1 visible.
        var level = new LevelFixture(60, Small, Small);
        level.Preferences.SetInt("SelectedLevelIndex", 2);
        level.Start();
        var first = level.Level;
        var engine = level.Host.Engine;
        level.Host.StepSeconds(2.2); // the goal intro takes every press until it is over

        var restart = engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Restart")!;
        level.Host.Press(restart.TransformPoint(restart.UiRect!.LocalCenter));
        Assert.Equal(0, engine.Time.TimeScale);
        Assert.Contains(level.Haptics.Requests, r => r == "light");
        Assert.Equal(Pourway.Game.SoundType.UIButton.ToString(), level.Audio.Requests.Last().ClipName);

        // covering takes 0.5 s of real time while game time stands still
        var gameTime = engine.Time.Time;
        // Stops just short of the full cover, so the old level must still be the running one.
        level.Host.StepSeconds(0.45);
        Assert.Equal(gameTime, engine.Time.Time);
        Assert.Same(first, level.LevelOrNull);

        // A new controller instance marks the reload. LevelOrNull is read because Level throws
        // while no level is running.
        Assert.True(level.Host.StepUntil(() => !ReferenceEquals(level.LevelOrNull, first), 2));
        Assert.True(level.Host.StepUntil(() => engine.Scenes.Persistent.Roots.Count == 0, 2));
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.Equal(2, level.Player.selectedIndex);
        Assert.Equal("LEVEL 2", level.Level.levelNoText!.Text);
        // The restart reports a second start with the same level number.
        Assert.Equal(new[] { 2, 2 }, level.Analytics.Events.Select(e => e.Level));
        Assert.Null(engine.Scenes.Active.Find(SceneTransition.TemplatePath));
    }
}
