using System.Collections;
using Pourway.Platform.Timing;
using Pourway.Play;

namespace Pourway.Game;

/// <summary>How far a board has played the turn the rules resolved.</summary>
public enum TurnPhase
{
    /// <summary>The turn's steps are being shown: taps are refused, and a press finishes the turn at once.</summary>
    Playing,
    /// <summary>Every step is shown and taps are taken, but jars are still flying to their goals.</summary>
    Landing,
    /// <summary>Everything has landed: the half second before the level ends (or play simply goes on).</summary>
    Ending,
    /// <summary>Nothing of the turn moves or waits any more.</summary>
    AtRest,
}

/// <summary>
/// Plays a board's turn: the one owner of the loop over the steps of the session's script and of every
/// playback state. For each step it tells the session which step the screen shows and asks the board's
/// views to show it (the pipe's quarter turn, the flow, the jar sequence, the refill); the next step comes
/// when the view reports that its animation has ended (the turn's tween, the sequence's timeline) or, for
/// a jar sequence, once the last refill's pipes have landed. After the script's last step it waits for the
/// jars still flying and half a second, and finishes the level by the script's outcome alone. A skip stops
/// all of it, puts back what the turn had started, shows the script's last position and goes to the same end.
/// </summary>
public sealed class TurnPlayer
{
    /// <summary>Seconds between the end of a turn (everything landed) and the level's result.</summary>
    public const float EndWaitSeconds = 0.5f;

    private readonly Board _board;
    private readonly LevelSession _session;
    // the turn's timelines (the jar check, the jar sequences with their blasts and jars) run on the one
    // node, the end on the other, so that a skip stops them all, and a new tap only the end
    private readonly Platform.Scene.Node _node, _endNode;
    // every timeline started and not yet seen to end, to halt on a skip
    private readonly List<TurnTimeline> _started;
    private readonly Predicate<TurnTimeline> _ended = t => !t.Busy;
    private readonly JarCheckRun _jarCheck;
    private readonly EndRun _end;
    private bool _playing, _ending;
    private int _flights, _falling;
    private readonly int[] _flightsTo;

    internal TurnPlayer(Board board, LevelSession session)
    {
        _board = board;
        _session = session;
        _node = new Platform.Scene.Node("TurnPlayer", board.Node);
        _endNode = new Platform.Scene.Node("TurnEnd", _node);
        // room for a blast of the whole board with every jar flying
        _started = new List<TurnTimeline>(2 * session.Data.CellCount + 4 * session.Data.Height + 4);
        _flightsTo = new int[session.Data.Targets.Length];
        _jarCheck = new JarCheckRun(this);
        _end = new EndRun(this);
    }

    /// <summary>Where the board is in playing its turn: the one answer to "is the board at rest".</summary>
    public TurnPhase Phase =>
        _playing ? TurnPhase.Playing : _flights > 0 ? TurnPhase.Landing : _ending ? TurnPhase.Ending : TurnPhase.AtRest;

    /// <summary>The turn's steps are being shown (taps refused; a press finishes the turn at once).</summary>
    public bool Playing => _playing;

    /// <summary>Nothing of the turn is on its way: every step shown, every pipe in place, no jar in the air (the end's wait may still run).</summary>
    public bool Landed => !_playing && _flights == 0;

    /// <summary>Nothing moves or waits: the turn and the wait after it are over.</summary>
    public bool AtRest => Phase == TurnPhase.AtRest;

    /// <summary>Jars whose flight to a goal has not landed yet.</summary>
    public int FlightsInAir => _flights;

    /// <summary>Jars of the sequences shown so far that have not yet landed on goal <paramref name="target"/> to count it down.</summary>
    public int FlightsCountingDown(int target) => target >= 0 && target < _flightsTo.Length ? _flightsTo[target] : 0;

    /// <summary>Pipes of the last refill still falling or hopping into place.</summary>
    public int PiecesFalling => _falling;

    /// <summary>A turn is about to be skipped: what follows the turn's steps can still read what the rest of it holds.</summary>
    public event Action? Skipping;

    /// <summary>Starts playing the level's start (its first flow and the jar sequences it sets off).</summary>
    internal void Begin()
    {
        SetPlaying(true);
        PlayOn();
    }

    /// <summary>
    /// A press that would turn the pipe of <paramref name="cell"/>: the session takes it (the rules resolve
    /// the whole turn) and the turn starts playing. False, changing nothing, when it is not taken.
    /// </summary>
    internal bool Tap(int cell)
    {
        if (_playing || _board.cells[cell].pipeChild is null || !_session.Tap(cell)) return false;
        StopEnd();
        SetPlaying(true);
        PlayOn();
        return true;
    }

    // The one writer of the busy flag the session refuses taps by.
    private void SetPlaying(bool playing)
    {
        _playing = playing;
        _session.BoardState = playing ? BoardState.blasting : BoardState.stable;
    }

    /// <summary>
    /// Shows the script's next steps: the session first, then the board. A step that animates (the quarter
    /// turn, a jar sequence) ends the loop here; its view calls <see cref="StepEnded"/> when it is over.
    /// </summary>
    private void PlayOn()
    {
        var script = _session.Script;
        while (!_session.ScriptPlayed)
        {
            var at = _session.ShownStep + 1;
            var step = script[at];
            switch (step.Kind)
            {
                case TurnStepKind.Turned:
                    _session.Show(at);
                    _board.cells[step.Cell].pipeChild!.ChangePipeRotation(script.After(at).RotationOf(step.Cell));
                    return;
                case TurnStepKind.Flow:
                    _session.Show(at);
                    _board.ResetBoardFilledStatus(script.After(at));
                    // the next jar sequence waits for the pipes to land; the end waits for the jars too
                    _node.RunRoutine(CheckBoom());
                    if (_session.ScriptPlayed) _endNode.RunRoutine(CheckGameOverCR());
                    return;
                case TurnStepKind.JarSequence:
                    _session.Show(at);
                    // the position counts the goals down now; they show it as each jar lands
                    var sequence = script.SequenceOf(at);
                    for (var j = 0; j < sequence.JarCount; j++)
                        if (sequence.JarAt(j) is { Counts: true, Target: var t } && t >= 0 && t < _flightsTo.Length) _flightsTo[t]++;
                    var jarCell = _board.cells[step.Cell];
                    var body = jarCell.CheckJar(sequence, script.After(at - 1));
                    Run(jarCell.Sequence!, body);
                    return;
                case TurnStepKind.Refill:
                    _session.Show(at);
                    // the next flow shows at once, while the pipes are still falling
                    _board.FallPipes(script.RefillOf(at));
                    break;
            }
        }
    }

    /// <summary>The view of the step being shown has played it out (the quarter turn, a jar sequence).</summary>
    internal void StepEnded()
    {
        if (!_playing || _board.Destroyed) return;
        PlayOn();
    }

    /// <summary>
    /// The jar check after a flow: once the refill's pipes have landed, the script's next jar sequence
    /// starts, or the turn is over and taps are taken again. Start the routine it returns at once.
    /// </summary>
    public IEnumerator CheckBoom() => _jarCheck.Start();

    /// <summary>
    /// The end after the script's last step: once every pipe and jar has landed and the turn is over, half
    /// a second, then the session finishes by the script's outcome (nothing happens while play goes on).
    /// Start the routine it returns at once.
    /// </summary>
    public IEnumerator CheckGameOverCR()
    {
        _ending = true;
        return _end.Start();
    }

    // The end of the level, once the turn the rules decided it in has played: the session tells the
    // screen (the result popup shows), then the haptic pattern follows.
    private void Finish()
    {
        if (!_session.Finish()) return;
        if (_session.Result == true) _board.Context.Haptics.Success(); else _board.Context.Haptics.Failure();
    }

    /// <summary>Runs a timeline of the turn (a jar sequence, a blast, a jar): the player can halt it with the rest of the turn.</summary>
    internal void Run(TurnTimeline timeline, IEnumerator body)
    {
        if (_started.Count == _started.Capacity) _started.RemoveAll(_ended);
        _started.Add(timeline);
        _node.RunRoutine(body);
    }

    /// <summary>A pipe of a refill starts to fall into its cell.</summary>
    internal void PieceFalling() => _falling++;

    /// <summary>A falling pipe has hopped into place.</summary>
    internal void PieceLanded()
    {
        if (_falling > 0) _falling--;
    }

    /// <summary>A jar sets off for its goal.</summary>
    internal void FlightStarted() => _flights++;

    /// <summary>A jar has landed on its goal.</summary>
    internal void FlightLanded(int target, bool counts)
    {
        if (_flights > 0) _flights--;
        if (counts && target >= 0 && target < _flightsTo.Length && _flightsTo[target] > 0) _flightsTo[target]--;
    }

    /// <summary>Where the board is in its turn as a press sees it (<see cref="PressRules"/>): playing until the turn's last jar check has found no more.</summary>
    public Playback PressPlayback => _playing ? Playback.Playing : Playback.AtRest;

    /// <summary>Where the board is in its turn as an undo sees it: at rest once the turn has landed.</summary>
    public Playback UndoPlayback => Landed ? Playback.AtRest : Playback.Playing;

    /// <summary>Whether a press now finishes the turn at once: a turn plays out on a level that has not ended.</summary>
    public bool CanSkip => PressRules.Skips(PressPlayback, _session.Result);

    /// <summary>
    /// Finishes the turn playing out at once: the player's own waits stop, the board puts back what the
    /// turn had on its way (<see cref="Board.HaltTurn"/>), the session and the board show the script's last
    /// position, taps are taken at once, and the end runs as after a turn watched to its end. False,
    /// changing nothing, when no turn plays out.
    /// </summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        Skipping?.Invoke();
        var closing = _board.ClosingSound();
        Stop();
        _session.FinishScript();
        _board.ShowPosition(_session.Shown);
        SetPlaying(false);
        _endNode.RunRoutine(CheckGameOverCR());
        if (closing is { } sound) _board.Context.Sounds?.PlayOneShot(sound.Type, sound.Volume);
        return true;
    }

    /// <summary>A turn undone (only once it has landed): the end's wait, if it still runs, stops.</summary>
    internal void Undone() => StopEnd();

    // Stops the turn's timelines and the player's waits, and forgets what was on its way.
    private void Stop()
    {
        _node.StopAllRoutines();
        _endNode.StopAllRoutines();
        _jarCheck.Abandon();
        foreach (var timeline in _started)
            if (timeline.Busy) timeline.Halt();
        _started.Clear();
        _board.HaltTurn();
        _ending = false;
        _end.Abandon();
        _flights = 0;
        _falling = 0;
        Array.Clear(_flightsTo);
    }

    private void StopEnd()
    {
        if (!_ending) return;
        _ending = false;
        _endNode.StopAllRoutines();
        _end.Abandon();
    }

    private sealed class JarCheckRun : RepeatingRoutine
    {
        private readonly TurnPlayer _player;
        private readonly Wait _landed;

        public JarCheckRun(TurnPlayer player)
        {
            _player = player;
            _landed = Wait.Until(() => _player._falling == 0);
            MakeBody();
        }

        public IEnumerator Start() => Begin();

        protected override IEnumerator Play()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                yield return _landed;
                var player = _player;
                if (player._session.ScriptPlayed) player.SetPlaying(false);
                else player.PlayOn();
                yield return Ended();
            }
        }
    }

    private sealed class EndRun : RepeatingRoutine
    {
        private readonly TurnPlayer _player;
        private readonly Wait _landed, _over, _wait = Wait.Seconds(EndWaitSeconds);

        public EndRun(TurnPlayer player)
        {
            _player = player;
            _landed = Wait.Until(() => _player._falling == 0 && _player._flights == 0);
            _over = Wait.Until(() => !_player._playing);
            MakeBody();
        }

        public IEnumerator Start() => Begin();

        protected override IEnumerator Play()
        {
            while (true)
            {
                yield return _landed;
                yield return _over;
                yield return _wait;
                var player = _player;
                player.Finish();
                player._ending = false;
                yield return Ended();
            }
        }
    }
}
