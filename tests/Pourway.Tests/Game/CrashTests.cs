/*
 * Breaks a turn on purpose in a running level and checks what is left behind. A crash log and a
 * preference store share one temporary folder and one captured terminal, and both are handed to
 * the engine before the level starts. A tap then makes the added component throw from a routine
 * and from its frame update, and the test compares the log, the terminal and the stored file with
 * the number of throws.
 */
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Platform.Services;
using Pourway.Platform.Timing;
using Pourway.Play;
using Pourway.Tests.Platform.Services;

namespace Pourway.Tests.Game;


public class CrashTests
{
    /// <summary>
    /// Stands in for a turn that breaks halfway: a tap on the cell starts a routine that waits a frame
    /// and then fails, and the cell's frame update fails while that turn is under way.
    /// </summary>
    private sealed class FailsMidTurn : Component
    {
        /// <summary>
        /// Raised just before each throw from either place, so that the test can match it against
        /// the reports.
        /// </summary>
        public int Failures;
        private bool _turning;

        protected internal override void Start() =>
            Node.GetComponent<PressArea>()!.Pressed += () =>
            {
                _turning = true;
                Node.StartRoutine(Turn());
            };

        private IEnumerator<object?> Turn()
        {
            // The wait moves the throw out of the press handler and into a later frame, where the
            // engine is running the routine.
            yield return Wait.Frame;
            Failures++;
            throw new InvalidOperationException("the turn broke");
        }

        protected internal override void Update()
        {
            // The flag is never cleared, so after the tap the update throws in every frame in
            // which it runs.
            if (!_turning) return;
            Failures++;
            throw new InvalidOperationException("the turn broke");
        }
    }

    [Fact]
    public void AnErrorMidTurnIsLoggedWithItsStackAndTheStoreStaysIntact()
    {
        using var temp = new TempFolder();
        var terminal = new StringWriter();
        var crashes = new CrashLog(temp.Path, terminal);
        var store = new FilePreferenceStore(temp.Path, terminal);
        store.SetInt("SelectedLevelIndex", 1);
        store.SetInt("money", 40);
        var level = new LevelFixture(60, LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 7));
        level.Host.Engine.Services.Preferences = store;
        level.Host.Engine.ErrorHandler = crashes.Report;
        level.Start();
        // The file is read only once the opening flow has settled, so that writes made while the
        // level starts are not mistaken for damage.
        Assert.True(level.Host.StepUntil(() => !level.Board.Player.Playing, 10));
        var saved = File.ReadAllText(store.FilePath);

        var cell = level.CellAt(1, 0).Node;
        var failing = cell.AddComponent(new FailsMidTurn());
        level.Host.StepSeconds(3); // the goal intro is over
        level.Host.PressWorld(cell.Position);
        level.Host.StepSeconds(2);

        Assert.True(failing.Failures > 0, "the tap never started a turn");
        Assert.Equal(saved, File.ReadAllText(store.FilePath));
        // A second store reads the value back from disk, not from the first one's memory.
        Assert.Equal(40, new FilePreferenceStore(temp.Path, TextWriter.Null).GetInt("money", 0));
        var log = File.ReadAllText(crashes.FilePath);
        Assert.Contains("System.InvalidOperationException: the turn broke", log);
        Assert.Contains(nameof(FailsMidTurn) + ".Update()", log);
        Assert.Contains(nameof(FailsMidTurn) + ".Turn()", log);
        // the player reads one line, however often it fails
        var first = terminal.ToString().Split('\n')[0];
        Assert.StartsWith("pourway: something went wrong (InvalidOperationException: the turn broke); your progress is saved; details are in ", first);
        Assert.Single(terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Splitting gives one piece more than there are separators, and the first entry has no
        // line break before its header, so the pieces equal the entries. The log stops at
        // MaxEntries while Count goes on.
        Assert.Equal(Math.Min(failing.Failures, CrashLog.MaxEntries), log.Split("\n--- ").Length);
        Assert.Equal(failing.Failures, crashes.Count);
    }
}
