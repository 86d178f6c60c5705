/*
 * Plays levels headlessly at both animation speeds and compares how long the same stretch of play
 * takes. Start builds a level whose preferences already hold the speed, Measure plays one named
 * stretch to its end and returns the seconds it took, and the two timing theories call it once for
 * each speed, on separate levels. The other tests follow the speed from the settings row through
 * the preferences and a scene reload, and check that keys pressed during the goal intro end it at
 * once.
 */
using Pourway.Game;
using Pourway.Platform.Input;
using Pourway.Play;
using Pourway.Screens;
using Xunit.Abstractions;

namespace Pourway.Tests.Game;

using BoardState = Pourway.Play.BoardState;

/// <summary>
/// The animation speed: stored with the other switches and applied to every timeline of the level
/// screen. The timelines are measured on the real (unscaled) headless clock: at Fast each takes about
/// half the time it takes at Normal, and a whole turn at most half.
/// </summary>
public class AnimationSpeedTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only the middle pipe is upright, so one press on (1, 0) joins valve and jar. The goal asks
    /// for 2, so that single blast leaves the level unfinished and the board comes back to rest.
    /// </summary>
    private static readonly string OneRow = LevelFixture.LevelJson([[11, 12, 11]], [1], "[{\"color\": 1, \"count\": 2}]", 3, [[12, 12, 12]]);
    /// <summary>
    /// The last row of the file is the bottom row and colour 0 gives the upper row no valve.
    /// Turning (1, 0) blasts the bottom row, the three level straights above drop into it and
    /// connect again, and the second blast meets the goal of 2.
    /// </summary>
    private static readonly string Chain = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 2}]", 5, [[12, 12, 12], [12, 12, 12]]);

    private static LevelFixture Start(string level, bool fast)
    {
        // The speed is stored between building the fixture and starting it, so that the level
        // finds it there from its first frame. At Normal the key is left unset.
        var f = new LevelFixture(60, level);
        if (fast) f.Preferences.SetInt(CurrentGame.AnimationSpeedKey, 1);
        return f.Start();
    }

    /// <summary>
    /// Scaled time would speed up along with the animations and hide the difference that these
    /// tests measure.
    /// </summary>
    private static double Real(LevelFixture f) => f.Host.Engine.Time.UnscaledTime;

    private static void Press(LevelFixture f, int x, int y) => f.Host.PressWorld(f.CellAt(x, y).Node.Position);

    private static bool AtRest(LevelFixture f) =>
        f.Board.Player.AtRest;

    /// <summary>Real seconds of one measured stretch of the level screen at Normal or Fast.</summary>
    public delegate double Timeline(bool fast);

    /// <summary>
    /// Each name selects a case in Measure, except "refill fall", which the default branch plays. A
    /// new timeline therefore needs its own case, or it would be measured as a refill fall.
    /// </summary>
    public static TheoryData<string> Timelines => ["intro", "turn", "one blast", "chain to result", "refill fall"];

    /// <summary>
    /// Every case starts a fresh level, notes the clock just before the stretch and steps frames
    /// until its end condition holds. The number given to StepUntil is a limit: a stretch that
    /// never ends fails the assertion instead of hanging the run.
    /// </summary>
    private static double Measure(string name, bool fast)
    {
        switch (name)
        {
            case "intro":
            {
                // from the first frame until the goal intro's backdrop has gone
                var f = Start(OneRow, fast);
                var from = Real(f);
                Assert.True(f.Host.StepUntil(() => !f.Board.GoalIntroShowing, 5));
                return Real(f) - from;
            }
            case "turn":
            {
                // Turning the valve's own straight upright closes the row, so nothing is blasted
                // and the time covers the turn alone.
                var f = Start(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]), fast);
                // Lets the goal intro pass first, so that the press reaches the board and the
                // intro is not part of the measured time.
                f.Host.StepSeconds(2.2);
                var from = Real(f);
                Press(f, 0, 0);
                Assert.True(f.Host.StepUntil(() => f.Board.boardState == BoardState.stable, 1));
                return Real(f) - from;
            }
            case "one blast":
            {
                var f = Start(OneRow, fast);
                f.Host.StepSeconds(2.2);
                var from = Real(f);
                Press(f, 1, 0);
                // The blast count alone could be met while new pipes are still falling, so rest is
                // required as well.
                Assert.True(f.Host.StepUntil(() => f.Board.blastedJarCount == 1 && AtRest(f), 10));
                return Real(f) - from;
            }
            case "chain to result":
            {
                var f = Start(Chain, fast);
                f.Host.StepSeconds(2.2);
                var from = Real(f);
                Press(f, 1, 0);
                Assert.True(f.Host.StepUntil(() => f.ResultShowing, 20));
                return Real(f) - from;
            }
            default:
            {
                // a single cell that connects at the start: its new pipe enters two rows up, falls and hops
                var f = Start(LevelFixture.LevelJson([[11]], [1], "[{\"color\": 1, \"count\": 3}]", 5, [[12]]), fast);
                var cell = f.CellAt(0, 0);
                Assert.True(f.Host.StepUntil(() => cell.pipeChild is { visualMoveActive: true }, 5));
                // The pipe is kept in a local so that the wait below follows this one pipe,
                // whatever the cell holds later. The reserve's 12 is upright, so it does not
                // connect again after landing.
                var pipe = cell.pipeChild!;
                var from = Real(f);
                Assert.True(f.Host.StepUntil(() => !pipe.visualMoveActive, 2));
                return Real(f) - from;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Timelines))]
    public void AtFastEveryTimelineTakesAboutHalfItsNormalTime(string timeline)
    {
        var normal = Measure(timeline, fast: false);
        var fast = Measure(timeline, fast: true);
        output.WriteLine($"{timeline}: normal {normal:0.000} s, fast {fast:0.000} s");
        // game time runs a little more than twice as fast; a frame or two of waiting between steps stays a frame or two
        Assert.True(fast <= normal / 2 + 1.5 / 60, $"{timeline}: fast {fast:0.000} s against normal {normal:0.000} s");
        // The lower bound catches a speed applied twice. A stretch of 1 s at Normal would then
        // take less than 0.25 s, while the bound lies only 0.025 s under the time that FastSpeed
        // alone gives.
        Assert.True(fast >= normal / CurrentGame.FastSpeed - 1.5 / 60, $"{timeline}: fast {fast:0.000} s against normal {normal:0.000} s");
    }

    /// <summary>
    /// Unlike the theory above, this one allows no extra frames: over a whole turn, the part of the
    /// speed beyond two has to make up for the frames spent waiting between steps.
    /// </summary>
    [Theory]
    [InlineData("one blast")]
    [InlineData("chain to result")]
    public void FromTapToRestFastTakesAtMostHalfOfNormal(string timeline)
    {
        var normal = Measure(timeline, fast: false);
        var fast = Measure(timeline, fast: true);
        output.WriteLine($"{timeline}: normal {normal:0.000} s, fast {fast:0.000} s");
        Assert.True(fast <= normal / 2, $"{timeline}: fast {fast:0.000} s against normal {normal:0.000} s");
    }

    [Fact]
    public void TheSettingsRowSwitchesTheSpeedStoresItAndTheNextLevelKeepsIt()
    {
        var f = Start(OneRow, fast: false);
        Assert.Equal(1f, f.Host.Engine.Time.Speed);
        f.Host.StepSeconds(2.2);
        var popup = SettingsPopup.show(f.Screens);
        f.Host.StepSeconds(0.4);
        Assert.Equal(SettingsPopup.NormalSpeedText, popup.speedText!.Text);
        f.Host.Press(popup.speedText.Node.Parent!.Parent!.Position); // the row is one button
        Assert.Equal(SettingsPopup.FastSpeedText, popup.speedText.Text);
        // The fallback 0 differs from the expected 1, so the value must really have been stored.
        Assert.Equal(1, f.Preferences.GetInt(CurrentGame.AnimationSpeedKey, 0));
        Assert.Equal(CurrentGame.FastSpeed, f.Host.Engine.Time.Speed);

        // the cover freezes game time and lets it run again at the chosen pace
        SceneTransition.Reload(f.Host.Engine, 0);
        f.Host.Step();
        Assert.Equal(0f, f.Host.Engine.Time.DeltaTime);
        // The old level goes before the new one exists, so the wait asks for a level and for a
        // time scale back at 1. The cover works through TimeScale while the player's choice stays
        // in Speed, which is why the pace survives the freeze.
        Assert.True(f.Host.StepUntil(() => f.LevelOrNull is not null && f.Host.Engine.Time.TimeScale == 1, 3));
        // One more frame, so that DeltaTime is that of a frame run wholly at the restored scale.
        f.Host.Step();
        Assert.Equal(CurrentGame.FastSpeed * f.Host.Engine.Time.UnscaledDeltaTime, f.Host.Engine.Time.DeltaTime, 5);

        // and back to Normal
        f.Player.FastAnimations = false;
        f.Host.Step();
        Assert.Equal(f.Host.Engine.Time.UnscaledDeltaTime, f.Host.Engine.Time.DeltaTime, 5);
        // Here the fallback is 1, so reading 0 shows that Normal was written and not merely that
        // the key is missing.
        Assert.Equal(0, f.Preferences.GetInt(CurrentGame.AnimationSpeedKey, 1));
    }

    [Theory]
    [InlineData(GameKey.Settings, "SettingsPopup")]
    [InlineData(GameKey.LevelList, "LevelSelector")]
    [InlineData(GameKey.Restart, null)]
    public void AShortcutKeyDuringTheGoalIntroEndsItAtOnceThenActs(GameKey key, string? popup)
    {
        var f = Start(OneRow, fast: false);
        f.Host.StepSeconds(0.3);
        Assert.True(f.Board.GoalIntroShowing);
        // Taken while the intro still animates the goal. The last assertion requires it to differ
        // from One, since otherwise the check after the key press would prove nothing.
        var home = f.Board.visualGoal!.LocalScale;
        f.Host.Key(key);
        Assert.False(f.Board.GoalIntroShowing);
        Assert.Equal(System.Numerics.Vector2.One, f.Board.visualGoal.LocalScale);
        f.Host.Step(2);
        // Restart opens no popup, so it is recognised by frozen time or by the transition's cover
        // in the scene.
        if (popup is not null) Assert.NotNull(f.Host.Engine.Scenes.Active.Find(popup));
        else Assert.True(f.Host.Engine.Time.TimeScale == 0 || f.Host.Engine.Scenes.Active.Find(SceneTransition.TemplatePath) is not null);
        Assert.NotEqual(System.Numerics.Vector2.One, home);
    }

    [Theory]
    [InlineData("H")]
    [InlineData("U")]
    [InlineData("Esc")]
    public void TheHintUndoAndBackKeysDuringTheGoalIntroEndItAtOnce(string key)
    {
        var f = Start(OneRow, fast: false);
        f.Host.StepSeconds(0.3);
        Assert.True(f.Board.GoalIntroShowing);
        switch (key)
        {
            case "H": f.Host.Key(GameKey.Hint); break;
            case "U": f.Host.Key(GameKey.Undo); break;
            default:
                // Back is queued on the engine and takes effect in the next frame, hence the
                // explicit step.
                f.Host.Engine.QueueBack();
                f.Host.Step();
                break;
        }
        Assert.False(f.Board.GoalIntroShowing);
        Assert.Equal(System.Numerics.Vector2.One, f.Board.visualGoal!.LocalScale);
    }
}
