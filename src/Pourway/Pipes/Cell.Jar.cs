using System.Collections;
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Screens;

namespace Pourway.Pipes;

using Board = Pourway.Level.Board;
using Level = Pourway.Level.Level;

using BoardState = Pourway.Level.BoardState;
using GameConfig = Pourway.Level.GameConfig;
using Target = Pourway.Level.Target;

public sealed partial class Cell
{
    /// <summary>Seconds of one step of the liquid running through a blast group, at speed 1.</summary>
    public const float FillStep = 0.333f;

    /// <summary>
    /// The jar sequence of a jar cell that liquid pours out of: the whole flow throbs, its valve turns,
    /// the liquid runs through it step by step filling a jar beside each outlet, each jar flies to a
    /// target, the flow's pipes pop one distance step after another, and the board refills.
    /// </summary>
    public IEnumerator CheckJar()
    {
        var board = this.board;
        var ctx = board.Context;
        Board.RaiseBoardStateChanged(BoardState.blasting);
        var sequence = TurnRules.RunJarSequence(ctx.Data, ctx.State, ctx.Scratch, index, record: true)!;
        var group = sequence.Group;

        // the group's pipes under one node, so the whole flow throbs together
        var groupNode = new Node("BlastGroup", board.Node);
        var centre = Vector2.Zero;
        foreach (var i in group) centre += board.cells[i].Node.Position;
        groupNode.Position = centre / group.Length;
        foreach (var i in group) board.cells[i].pipeChild?.Node.SetParent(groupNode, keepWorld: true);
        yield return null;

        GameHaptics.Medium();
        groupNode.PunchScale(new Vector2(1f / 30f, 1f / 30f), 0.5f, 5, 1f).SetEase(Ease.InBounce);
        yield return null;
        yield return Wait.Seconds(0.2);

        board.cells[group[0]].valve?.Turn();
        var speed = sequence.DistanceSteps / 5f * GameConfig.AnimationSpeed;
        Sounds.Play(SoundType.LiquidFill);
        var previous = -1;
        var jars = 0; // jars filled so far in this sequence
        for (var k = 0; k < group.Length; k++)
        {
            var cell = board.cells[group[k]];
            if (sequence.GroupPrios[k] != previous)
            {
                previous = sequence.GroupPrios[k];
                yield return Wait.Seconds(FillStep / speed);
            }
            var color = sequence.GroupColors[k];
            if (cell.pipeChild is { } pipe)
            {
                pipe.waterRenderer?.SetMaterialColor(0, GameConfig.CellColors[Math.Max(0, color)]);
                StartRoutine(cell.SetPipeEmitterDirection(PipeShapes.EntrySide(pipe.filledDirection), speed));
            }
            if (jars < sequence.Jars.Length && sequence.Jars[jars].Cell == cell.index)
            {
                board.blastedJarCount++;
                var fill = sequence.Jars[jars++];
                if (fill.Target >= 0) ctx.FlightsInAir++;
                StartRoutine(cell.AnimateJar(color, speed, fill));
            }
        }

        board.AnimateTextParticle(jars);
        yield return Wait.Seconds(GameConfig.WaitBeforeBlastDuration);

        previous = -1;
        if (Node.Engine.MainCamera is { } camera)
            camera.Node.ShakeRotation(0.5f, 1f / 20f, 10, 90, fadeOut: true);
        for (var k = 0; k < group.Length; k++)
        {
            var cell = board.cells[group[k]];
            var pipe = cell.ReleasePipe();
            if (pipe is not null) StartRoutine(cell.AnimateBlast(sequence.GroupColors[k], pipe));
            if (sequence.GroupPrios[k] != previous)
            {
                previous = sequence.GroupPrios[k];
                yield return Wait.Seconds(0.05);
            }
        }

        yield return Wait.Seconds(GameConfig.WaitBeforeFallingDuration);
        groupNode.Destroy();
        board.FallPipes();
        yield return null;
    }

    /// <summary>A pipe blasted out of this cell: particles, a pop, and it shrinks away.</summary>
    public IEnumerator AnimateBlast(int colorIndex, Pipe oldChild)
    {
        oldChild.Node.SetParent(null, keepWorld: true);
        if (boomParticle is not null)
        {
            if (colorIndex != -1) boomParticle.StartColor = GameConfig.PipeColors[colorIndex];
            boomParticle.Play();
        }
        GameHaptics.Light();
        Sounds.Play(SoundType.PipePop);
        yield return oldChild.Node.ScaleTo(Vector2.Zero, 0.5f).SetEase(Ease.OutBounce);
        oldChild.Node.SetActive(false);
        oldChild.Node.Destroy();
    }

    /// <summary>Fills the jar beside this cell and sends it off to its target.</summary>
    public IEnumerator AnimateJar(int colorIndex, float animSpeed, JarFill fill)
    {
        var shown = Math.Max(0, colorIndex);
        jarRenderer?.SetMaterialColor(1, GameConfig.PipeColors[shown]);
        yield return Wait.Seconds(FillStep / animSpeed);

        var jar = board.jarPrefab!.Instantiate<Jar>(Node);
        jar.Node.LocalPosition = new Vector2(1, 0);
        jar.floatingText?.Init();
        jar.Fill(GameConfig.CellColors[shown], GameConfig.PipeColors[shown], animSpeed);
        yield return Wait.Seconds(0.5);

        jar.Node.ScaleTo(Vector2.Zero, 0.5f);
        yield return null;

        GameHaptics.Medium();
        Sounds.Play(SoundType.PickJar);
        StartRoutine(AnimateJarSprite(colorIndex, jar, () =>
        {
            jarRenderer?.SetMaterialColor(1, GameConfig.PipeColors[0]);
            for (var i = 0; i < jar.Node.ChildCount; i++)
            {
                var child = jar.Node.GetChild(i);
                if (!child.ActiveSelf) continue;
                child.SetActive(false);
                break;
            }
        }, fill));
    }

    /// <summary>
    /// The flight of a filled jar: a goal icon of its colour grows beside the cell and flies to its
    /// target, which counts down when it lands; the jar's drop of liquid flies along.
    /// </summary>
    public IEnumerator AnimateJarSprite(int colorIndex, Jar visualJar, Action callback, JarFill fill)
    {
        var board = this.board;
        var ctx = board.Context;
        var camera = Node.Engine.MainCamera;
        if (fill.Target < 0 || fill.Target >= board.targets.Count)
        {
            // no targets: the jar counts for the coins only
            callback();
            yield break;
        }
        if (camera is null || board.canvas is null)
        {
            // nowhere to show the flight: the jar lands on its target at once
            callback();
            ctx.FlightsInAir--;
            if (fill.Counts) board.targets[fill.Target].Decrease();
            yield break;
        }
        var target = board.targets[fill.Target];
        var start = Node.Position + new Vector2(1, 0);

        var icon = board.targetPrefab!.Instantiate<Target>(board.canvas);
        icon.SetData(Math.Max(0, colorIndex), 0);
        icon.Node.LocalScale = Vector2.Zero;
        icon.Node.LocalRotation = 90;
        icon.Node.Position = camera.WorldToScreenPoint(start);
        yield return Wait.Seconds(0.1);

        icon.Node.ScaleTo(Vector2.One, 0.2f);
        Node? drop = null;
        if (visualJar.Node.ChildCount > 0)
        {
            drop = visualJar.Node.GetChild(0);
            if (drop.GetComponent<ShapeRenderer>() is { } liquid)
            {
                var tint = GameConfig.CellColors[Math.Max(0, colorIndex)];
                liquid.SetMaterialColor(0, tint);
                liquid.SetMaterialColor(1, tint.WithAlpha(0.35f));
            }
            drop.SetParent(null, keepWorld: true);
            drop.LocalScale = Vector2.One;
            drop.Position = start;
        }
        callback();
        var landing = camera.ScreenToWorldPoint(target.Node.Position);
        drop?.Move(landing, 0.5f);
        yield return null;

        icon.Node.RotateTo(0, 0.5f);
        yield return icon.Node.Move(target.Node.Position, 0.5f);

        ctx.FlightsInAir--;
        if (fill.Counts) target.Decrease();

        icon.Node.ScaleTo(Vector2.Zero, 0.4f);
        yield return Wait.Seconds(0.5);

        drop?.SetActive(false);
        yield return null;
        icon.Node.Destroy();
        drop?.Destroy();
        visualJar.Node.Destroy();
    }

    /// <summary>
    /// Starts the liquid running through this cell's pipe from the side it enters by: the trigger of
    /// that side in the pipe's own drawing (a cross is turned to face the liquid instead).
    /// </summary>
    public IEnumerator SetPipeEmitterDirection(HoleDirection direction, float animSpeed)
    {
        if (pipeChild is { animator: { } animator } pipe)
        {
            animator.SetFloat("speed", animSpeed);
            var trigger = EmitterTrigger(pipe.pipeType, pipe.pipeRotation, direction, out var crossAngle);
            if (pipe.pipeType == PipeType.P) animator.Node.Rotation = crossAngle;
            if (trigger is not null) animator.SetTrigger(trigger);
        }
        yield return null;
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
