using System.Globalization;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform;
using Pourway.Play;
using Pourway.Rules;
using Pourway.Screens;
using Pourway.Tutorial;

namespace Pourway.Desktop;

/// <summary>
/// With --verbose, says on standard output when a level screen starts, when it is ready for a tap,
/// when a tap has been taken as a move and when its level has been decided (and every ten seconds the
/// process's memory), so that a script driving the window waits for the game instead of for wall time.
/// </summary>
internal sealed class PlayReport(TextWriter log)
{
    private bool _ready;
    private bool? _result;
    private int _turned;
    private int _movesBefore;
    private Board? _board;
    private FTUE? _tutorial;

    private long _frames;

    /// <summary>Frames between the memory lines (ten seconds at the game's rate).</summary>
    public const int MemoryEveryFrames = 600;

    /// <summary>Looks at the level screen after a frame and reports what changed.</summary>
    public void Update(Engine engine)
    {
        // the process's resident size beside what the managed heap holds: a climb in one and not the other is native
        if (++_frames % MemoryEveryFrames == 0)
        {
            var info = GC.GetGCMemoryInfo();
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory: frame {_frames} resident_mib={self.WorkingSet64 / 1048576.0:F1} managed_heap_mib={info.HeapSizeBytes / 1048576.0:F1} managed_committed_mib={info.TotalCommittedBytes / 1048576.0:F1} collections={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        }
        var level = Level.In(engine);
        var board = level?.board;
        if (!ReferenceEquals(board, _board))
        {
            _board = board;
            _ready = false;
            _result = null;
            _turned = 0;
            _tutorial = null;
            if (board is not null)
                foreach (var root in board.Node.Engine.Scenes.Active.Roots)
                    _tutorial ??= root.GetComponentInChildren<FTUE>();
            if (board is not null)
                log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play: level {level!.selectedIndex} started"));
        }
        if (board?.context is not { } ctx || level is null) return;
        var number = level.selectedIndex;
        if (board.result is { } result && _result is null)
        {
            _result = result;
            // after a win the stored level has already moved on
            var decided = result ? number - 1 : number;
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play: level {decided} {(result ? "won" : "lost")}"));
        }
        // a tap is taken as a move (on a level of unlimited moves nothing is counted)
        if (ctx.AcceptedTaps == _turned) _movesBefore = ctx.State.Moves;
        else if (ctx.State.Moves != _movesBefore)
        {
            _turned = ctx.AcceptedTaps;
            _movesBefore = ctx.State.Moves;
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play: level {number} move taken (taps taken: {_turned})"));
        }
        var ready = board.result is null && ctx.State.Result == Outcome.None
            && board.Player.Landed
            && board.clickCanceler?.ActiveSelf != true && level.Node.Engine.Time.TimeScale > 0
            && TutorialTakesATap();
        if (ready && !_ready)
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play: level {number} ready for a tap (taps taken: {ctx.AcceptedTaps})"));
        _ready = ready;
    }

    // the tutorial blocks every cell but its next one until it has pointed at it, and all of them
    // until the board is at rest again; after its last step it lets the player tap anywhere
    private bool TutorialTakesATap()
    {
        if (_tutorial is not { } ftue || ftue.Node.IsDestroyed || !ftue.Node.ActiveInHierarchy) return true;
        return ftue.step >= ftue.ftuePipePos.Count || ftue.handRoutine?.IsRunning == true;
    }
}
