using System.Collections;
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;


public sealed partial class Cell
{
    /// <summary>Seconds of one step of the liquid running through a blast group, at speed 1.</summary>
    public const float FillStep = 0.333f;

    // Each timeline of a cell plays through an enumerator that runs again and again: once it has ended
    // it waits to be started anew with fresh values, so a blast starts nothing new. A cell keeps one of
    // each (a jar cell two jar flights, as its jar may fill again while the last one is still flying);
    // should all be busy, another is made.
    private SequenceRun? _sequence;
    private readonly List<BlastRun> _blastRuns = new(1);
    private readonly List<JarRun> _jarRuns = new(2);

    /// <summary>Makes the timelines this cell plays during a blast ahead of play (two jar flights for a jar cell).</summary>
    internal void PrepareTimelines()
    {
        if (_blastRuns.Count == 0) _blastRuns.Add(new BlastRun(this));
        if (!isNextToJar) return;
        _sequence ??= new SequenceRun(this);
        while (_jarRuns.Count < 2) _jarRuns.Add(new JarRun(this));
        Node.ReserveChildren(2); // the jars beside it
    }

    /// <summary>
    /// The jar sequence of a jar cell that liquid pours out of: the whole flow throbs, its valve turns,
    /// the liquid runs through it step by step filling a jar beside each outlet, each jar flies to a
    /// target, the flow's pipes pop one distance step after another; then the board's player goes on
    /// (the refill). <paramref name="flow"/> is the flow that reached the jar (where the liquid enters
    /// each pipe). Start the routine it returns at once.
    /// </summary>
    public IEnumerator CheckJar(JarSequenceRecord sequence, GameState flow)
    {
        if (_sequence is not { Busy: false }) _sequence = new SequenceRun(this);
        return _sequence.Start(sequence, flow);
    }

    /// <summary>The timeline <see cref="CheckJar"/> last started, for the player that runs it.</summary>
    internal TurnTimeline? Sequence => _sequence;

    /// <summary>A pipe blasted out of this cell: particles, a pop, and it shrinks away. The board's player runs it as a timeline of the turn.</summary>
    public void AnimateBlast(int colorIndex, Pipe oldChild)
    {
        var run = RepeatingRoutine.FirstIdle(_blastRuns);
        if (run is null) _blastRuns.Add(run = new BlastRun(this));
        board.Player.Run(run, run.Start(colorIndex, oldChild));
    }

    /// <summary>
    /// Brings what a skipped turn left on this cell to rest: the jar slot back to the neutral colour and
    /// the valve's wheel where its turn ends. (The timelines themselves are halted by the board's player.)
    /// </summary>
    internal void ComeToRest()
    {
        jarRenderer?.SetMaterialColor(1, board.Context.Config.PipeColors[0]);
        if (valve?.valveRenderer?.Node is { } wheel) Node.Engine.Tweens.Kill(wheel, complete: true);
    }

    /// <summary>
    /// Fills the jar beside this cell and sends it off to its target: a goal icon of its colour grows
    /// beside the cell and flies to the target, which counts down when it lands; the jar's drop of liquid
    /// flies along. The board's player runs it as a timeline of the turn.
    /// </summary>
    public void AnimateJar(int colorIndex, float animSpeed, JarFill fill)
    {
        var run = RepeatingRoutine.FirstIdle(_jarRuns);
        if (run is null) _jarRuns.Add(run = new JarRun(this));
        board.Player.Run(run, run.Start(colorIndex, animSpeed, fill));
    }

    private sealed class SequenceRun : TurnTimeline
    {
        private readonly Cell cell;
        // the waits of the timeline that never change, made with it
        private readonly Wait _beforeValve = Wait.Seconds(0.2), _betweenPops = Wait.Seconds(0.05);
        private readonly Wait.Delay _fillStep = new();
        private readonly Wait _beforeBlast, _beforeFalling;

        public SequenceRun(Cell cell)
        {
            this.cell = cell;
            var config = cell.board.Context.Config;
            _beforeBlast = Wait.Seconds(config.WaitBeforeBlastDuration);
            _beforeFalling = Wait.Seconds(config.WaitBeforeFallingDuration);
            MakeBody();
        }

        private JarSequenceRecord? _record;
        private GameState? _flow;

        public IEnumerator Start(JarSequenceRecord sequence, GameState flow)
        {
            _record = sequence;
            _flow = flow;
            return Begin();
        }

        /// <summary>The sequence stops where it stands; the blasts and jars it started are halted on their own.</summary>
        public override void Halt()
        {
            _record = null;
            _flow = null;
            Abandon();
        }

        protected override IEnumerator Play()
        {
            while (true)
            {
                var board = cell.board;
                var ctx = board.Context;
                var sequence = _record!;
                var flow = _flow!;
                var count = sequence.Count;

                // the group's pipes under one node, so the whole flow throbs together
                var groupNode = board.BlastGroup;
                var centre = Vector2.Zero;
                for (var k = 0; k < count; k++) centre += board.cells[sequence.CellAt(k)].Node.Position;
                groupNode.Position = count > 0 ? centre / count : Vector2.Zero;
                for (var k = 0; k < count; k++) board.cells[sequence.CellAt(k)].pipeChild?.Node.SetParent(groupNode, keepWorld: true);
                yield return null;

                cell.board.Context.Haptics.Medium();
                groupNode.PunchScale(new Vector2(1f / 30f, 1f / 30f), 0.5f, 5, 1f).SetEase(Ease.InBounce).SetRecyclable();
                yield return null;
                yield return _beforeValve;

                if (count > 0) board.cells[sequence.CellAt(0)].valve?.Turn();
                var speed = sequence.DistanceSteps / 5f * ctx.Config.AnimationSpeed;
                cell.board.Context.Play(SoundType.LiquidFill);
                var previous = -1;
                var jars = 0; // jars filled so far in this sequence
                for (var k = 0; k < count; k++)
                {
                    var step = board.cells[sequence.CellAt(k)];
                    if (sequence.PrioAt(k) != previous)
                    {
                        previous = sequence.PrioAt(k);
                        yield return _fillStep.Of(FillStep / speed);
                    }
                    var color = sequence.ColorAt(k);
                    if (step.pipeChild is { } pipe)
                    {
                        pipe.waterRenderer?.SetMaterialColor(0, cell.board.Context.Config.CellColors[Math.Max(0, color)]);
                        step.SetPipeEmitterDirection(PipeShapes.EntrySide(flow.Ranks[step.index]), speed);
                    }
                    if (jars < sequence.JarCount && sequence.JarAt(jars).Cell == step.index)
                    {
                        var fill = sequence.JarAt(jars++);
                        if (fill.Target >= 0) board.Player.FlightStarted();
                        step.AnimateJar(color, speed, fill);
                    }
                }

                board.AnimateTextParticle(jars, count > 0 ? sequence.ColorAt(0) : -1, groupNode.Position);
                yield return _beforeBlast;

                previous = -1;
                if (cell.Node.Engine.MainCamera is { } camera)
                    camera.Node.ShakeRotation(0.5f, 1f / 20f, 10, 90, fadeOut: true).SetRecyclable();
                for (var k = 0; k < count; k++)
                {
                    var step = board.cells[sequence.CellAt(k)];
                    var pipe = step.ReleasePipe();
                    if (pipe is not null) step.AnimateBlast(sequence.ColorAt(k), pipe);
                    if (sequence.PrioAt(k) != previous)
                    {
                        previous = sequence.PrioAt(k);
                        yield return _betweenPops;
                    }
                }

                yield return _beforeFalling;
                board.ResetBlastGroup();
                _record = null;
                _flow = null;
                board.Player.StepEnded(); // the refill
                yield return null;

                yield return Ended();
            }
        }
    }

    private sealed class BlastRun : TurnTimeline
    {
        private readonly Cell cell;
        private int _color;
        private Pipe? _pipe;

        public BlastRun(Cell cell)
        {
            this.cell = cell;
            MakeBody();
        }

        public IEnumerator Start(int colorIndex, Pipe oldChild)
        {
            _color = colorIndex;
            _pipe = oldChild;
            return Begin();
        }

        /// <summary>The pipe that was shrinking away goes to the spares at once.</summary>
        public override void Halt()
        {
            if (!Busy) return;
            if (_pipe is { } pipe)
            {
                cell.Node.Engine.Tweens.Kill(pipe.Node);
                cell.board.Pools.GivePipe(pipe);
            }
            _pipe = null;
            Abandon();
        }

        protected override IEnumerator Play()
        {
            while (true)
            {
                var oldChild = _pipe!;
                oldChild.Node.SetParent(null, keepWorld: true);
                if (cell.boomParticle is { } particle)
                {
                    if (_color != -1) particle.StartColor = cell.board.Context.Config.PipeColors[_color];
                    particle.Play();
                }
                cell.board.Context.Haptics.Light();
                cell.board.Context.Play(SoundType.PipePop);
                yield return oldChild.Node.ScaleTo(Vector2.Zero, 0.5f).SetEase(Ease.OutBounce).SetRecyclable();
                oldChild.Node.SetActive(false);
                cell.board.Pools.GivePipe(oldChild);

                _pipe = null;
                yield return Ended();
            }
        }
    }

    private sealed class JarRun : TurnTimeline
    {
        private readonly Cell cell;
        private int _color;
        private float _speed;
        private JarFill _fill;
        private readonly Wait _half = Wait.Seconds(0.5), _tenth = Wait.Seconds(0.1);
        private readonly Wait.Delay _fillStep = new();

        public JarRun(Cell cell)
        {
            this.cell = cell;
            MakeBody();
        }

        public IEnumerator Start(int colorIndex, float animSpeed, JarFill fill)
        {
            _color = colorIndex;
            _speed = animSpeed;
            _fill = fill;
            return Begin();
        }

        // the pieces of the run on their way, so that a skipped turn can put them away
        private Jar? _jar;
        private Target? _icon;

        /// <summary>The jar, its drop and the goal icon on their way go back to the spares at once.</summary>
        public override void Halt()
        {
            if (!Busy) return;
            var tweens = cell.Node.Engine.Tweens;
            if (_jar is { } jar)
            {
                tweens.Kill(jar.Node);
                if (jar.drop is { } drop) tweens.Kill(drop);
                cell.board.Pools.GiveJar(jar);
            }
            if (_icon is { } icon)
            {
                tweens.Kill(icon.Node);
                cell.board.Pools.GiveIcon(icon);
            }
            _jar = null;
            _icon = null;
            Abandon();
        }

        protected override IEnumerator Play()
        {
            while (true)
            {
                var board = cell.board;
                var colorIndex = _color;
                var fill = _fill;
                var shown = Math.Max(0, colorIndex);
                cell.jarRenderer?.SetMaterialColor(1, cell.board.Context.Config.PipeColors[shown]);
                yield return _fillStep.Of(FillStep / _speed);

                var jar = _jar = board.Pools.TakeJar(cell.Node);
                jar.Node.LocalPosition = new Vector2(1, 0);
                jar.floatingText?.Init();
                jar.Fill(cell.board.Context.Config.CellColors[shown], cell.board.Context.Config.PipeColors[shown], _speed, shown);
                yield return _half;

                jar.Node.ScaleTo(Vector2.Zero, 0.5f).SetRecyclable();
                yield return null;

                cell.board.Context.Haptics.Medium();
                cell.board.Context.Play(SoundType.PickJar);

                // the flight
                var ctx = board.Context;
                var camera = cell.Node.Engine.MainCamera;
                if (fill.Target < 0 || fill.Target >= board.targets.Count)
                {
                    // no targets: the jar counts for the coins only
                    JarEmptied(jar);
                    yield return _half; // the jar shrinks out of sight
                }
                else if (camera is null || board.canvas is null)
                {
                    // nowhere to show the flight: the jar lands on its target at once
                    JarEmptied(jar);
                    board.Player.FlightLanded(fill.Target, fill.Counts);
                    if (fill.Counts) board.targets[fill.Target].Decrease(board.GoalLeft(fill.Target));
                    Landed(board.targets[fill.Target], fill.Counts);
                    yield return _half;
                }
                else
                {
                    var target = board.targets[fill.Target];
                    var start = cell.Node.Position + new Vector2(1, 0);

                    var icon = _icon = board.Pools.TakeIcon(board.canvas);
                    icon.SetData(shown, 0);
                    icon.Node.LocalScale = Vector2.Zero;
                    icon.Node.LocalRotation = 90;
                    icon.Node.Position = camera.WorldToScreenPoint(start);
                    yield return _tenth;

                    icon.Node.ScaleTo(Vector2.One, 0.2f).SetRecyclable();
                    var drop = jar.drop is { } d && ReferenceEquals(d.Parent, jar.Node) ? d : null;
                    if (drop is not null)
                    {
                        if (drop.GetComponent<ShapeRenderer>() is { } liquid)
                        {
                            var tint = cell.board.Context.Config.CellColors[shown];
                            liquid.SetMaterialColor(0, tint);
                            liquid.SetMaterialColor(1, tint.WithAlpha(0.35f));
                        }
                        drop.SetParent(null, keepWorld: true);
                        drop.LocalScale = Vector2.One;
                        drop.Position = start;
                    }
                    JarEmptied(jar);
                    var landing = camera.ScreenToWorldPoint(target.Node.Position);
                    drop?.Move(landing, 0.5f).SetRecyclable();
                    yield return null;

                    icon.Node.RotateTo(0, 0.5f).SetRecyclable();
                    yield return icon.Node.Move(target.Node.Position, 0.5f).SetRecyclable();

                    board.Player.FlightLanded(fill.Target, fill.Counts);
                    if (fill.Counts) target.Decrease(board.GoalLeft(fill.Target));
                    Landed(target, fill.Counts);

                    icon.Node.ScaleTo(Vector2.Zero, 0.4f).SetRecyclable();
                    yield return _half;

                    drop?.SetActive(false);
                    yield return null;
                    _icon = null;
                    board.Pools.GiveIcon(icon);
                }
                _jar = null;
                board.Pools.GiveJar(jar);

                yield return Ended();
            }
        }

        // The jar reached its goal: a tick, and the goal's pop when it was the last one the goal needed.
        private void Landed(Target target, bool counted)
        {
            var ctx = cell.board.Context;
            ctx.Play(SoundType.JarLanded);
            if (counted && target.count == 0) ctx.Play(SoundType.GoalComplete);
        }

        // The jar has given up its liquid: the jar slot goes back to the neutral colour and the jar's
        // first shown part (the glass, once the drop has left) is hidden.
        private void JarEmptied(Jar jar)
        {
            cell.jarRenderer?.SetMaterialColor(1, cell.board.Context.Config.PipeColors[0]);
            for (var i = 0; i < jar.Node.ChildCount; i++)
            {
                var child = jar.Node.GetChild(i);
                if (!child.ActiveSelf) continue;
                child.SetActive(false);
                break;
            }
        }
    }

    /// <summary>
    /// Starts the liquid running through this cell's pipe from the side it enters by: the trigger of
    /// that side in the pipe's own drawing (a cross is turned to face the liquid instead).
    /// </summary>
    public void SetPipeEmitterDirection(HoleDirection direction, float animSpeed)
    {
        if (pipeChild is { animator: { } animator } pipe)
        {
            animator.SetFloat("speed", animSpeed);
            var trigger = EmitterTrigger(pipe.pipeType, pipe.pipeRotation, direction, out var crossAngle);
            if (pipe.pipeType == PipeType.P) animator.Node.Rotation = crossAngle;
            if (trigger is not null) animator.SetTrigger(trigger);
        }
    }

    /// <summary>
    /// The fill trigger of a pipe for liquid entering by <paramref name="entry"/>, or null for a closed
    /// side or a rotation outside 0..3. For a cross, <paramref name="crossAngle"/> is the world rotation that
    /// turns its drawing to face the liquid.
    /// </summary>
    public static string? EmitterTrigger(PipeType type, int rotation, HoleDirection entry, out float crossAngle)
    {
        crossAngle = entry switch
        {
            HoleDirection.left => 90f,
            HoleDirection.right => -90f,
            HoleDirection.down => 180f,
            _ => 0f,
        };
        if (type == PipeType.P) return "d1";
        if (!PipeShapes.IsRotation(rotation)) return null;
        // undo the counter-clockwise quarter turns: up → right → down → left → up
        var side = entry;
        for (var i = 0; i < rotation; i++)
        {
            side = side switch
            {
                HoleDirection.up => HoleDirection.right,
                HoleDirection.right => HoleDirection.down,
                HoleDirection.down => HoleDirection.left,
                _ => HoleDirection.up,
            };
        }
        return (type, side) switch
        {
            (PipeType.T, HoleDirection.up) => "d1",
            (PipeType.T, HoleDirection.left) => "d2",
            (PipeType.T, HoleDirection.down) => "d3",
            (PipeType.L, HoleDirection.up) => "d1",
            (PipeType.L, HoleDirection.right) => "d2",
            (PipeType.S, HoleDirection.left) => "d1",
            (PipeType.S, HoleDirection.right) => "d2",
            _ => null,
        };
    }
}
