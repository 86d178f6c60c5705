using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;
using Pourway.Screens;

namespace Pourway.Pipes;

using Board = Pourway.Level.Board;
using BoardState = Pourway.Level.BoardState;
using GameConfig = Pourway.Level.GameConfig;

/// <summary>
/// A pipe piece in a cell: its shape, its rotation in quarter turns counter-clockwise, the sides it is
/// open on, and the liquid running through it. The logic works without drawing; the node's
/// renderers only show it.
/// </summary>
public sealed class Pipe : Component
{
    public Cell? owner;
    public Animator? animator;
    public ShapeRenderer? waterRenderer;
    public PipeType pipeType = PipeType.S;
    public int pipeRotation = 1;
    public Tween? rotationTween;
    public int filledColorIndex = -1;
    public int filledDirection = -1;
    public ShapeRenderer? groundRenderer;
    public HoleDirection[] holeDirections = [];
    public bool visualMoveActive;

    private readonly Action _landed, _hopped;
    private int _rotationVersion;

    /// <summary>
    /// The end of a fall into a cell: a light pulse and a little hop in place; once it has hopped, the
    /// pipe of that cell is in place.
    /// </summary>
    public Pipe()
    {
        // made with the pipe, so that a fall into a cell starts nothing new
        _landed = () =>
        {
            GameHaptics.Light();
            Node.JumpLocal(System.Numerics.Vector2.Zero, 0.1f, 1, 0.2f).SetRecyclable().OnComplete(_hopped!);
        };
        _hopped = () =>
        {
            if (holder?.pipeChild is { } landed) landed.visualMoveActive = false;
        };
    }

    /// <summary>
    /// The end of a fall into a cell: a light pulse and a little hop in place; once it has hopped, the
    /// pipe of that cell is in place.
    /// </summary>
    internal Action Landed => _landed;

    /// <summary>The cell that holds the pipe now (it changes when the pipe falls; <see cref="owner"/> does not).</summary>
    internal Cell? holder;

    internal override bool WantsUpdates => false;

    /// <summary>
    /// Makes a spare pipe (one that blasted earlier) look and behave as a newly built one of this shape:
    /// upright at its parent's centre, full size, empty of liquid, its clip forgotten.
    /// </summary>
    internal void ResetForReuse(PipeType type)
    {
        if (type != pipeType) PipeTemplates.DrawShape(this, type);
        Node.Engine.Tweens.Kill(Node);
        Node.LocalPosition = System.Numerics.Vector2.Zero;
        Node.LocalRotation = 0;
        Node.LocalScale = System.Numerics.Vector2.One;
        Node.SetActive(true);
        owner = null;
        holder = null;
        rotationTween = null;
        visualMoveActive = false;
        pipeRotation = 1;
        filledColorIndex = -1;
        filledDirection = -1;
        if (animator is not null)
        {
            animator.ResetState();
            animator.ClearTriggerLog();
            animator.Node.LocalRotation = 0;
        }
        waterRenderer?.SetMaterialColor(0, Color.White);
        ShowLiquid(-1, -1);
    }

    public void Init(int rotationIndex, Cell cell)
    {
        pipeRotation = rotationIndex;
        owner = cell;
        HardRotate();
    }

    /// <summary>Turns the new pipe's graphics at once to its rotation, then sets its openings.</summary>
    public void HardRotate()
    {
        Node.LocalRotation = pipeRotation * 90f;
        RefreshHoleDirections();
    }

    /// <summary>The quarter turn a tap asks for: the openings change at once, the graphics turn over 0.2 s.</summary>
    public void ChangePipeRotation()
    {
        if (holder is { } cell && Board.Current is { } level)
        {
            TurnRules.Rotate(level.State, cell.index);
            pipeRotation = level.State.RotationOf(cell.index);
        }
        else pipeRotation = PipeShapes.NextRotation(pipeRotation);
        Board.RaiseBoardStateChanged(BoardState.blasting);
        Rotate();
        RefreshHoleDirections();
    }

    /// <summary>The animated quarter turn; its end tells the board that the pipe is in place.</summary>
    public void Rotate()
    {
        Sounds.Play(SoundType.Rotate);
        // the turn's tween object is used again once it has ended, so it counts as ours only while its version holds
        if (rotationTween is { IsPlaying: true } turning && turning.Version == _rotationVersion) turning.Complete();
        rotationTween = Node.RotateBy(90f, 0.2f)
            .SetEase(Ease.Linear)
            .SetRecyclable()
            .OnComplete(static () => Board.RaiseBoardStateChanged(BoardState.stable));
        _rotationVersion = rotationTween.Version;
    }

    /// <summary>
    /// Offers liquid of a colour arriving with a rank; the pipe takes it unless it already carries liquid
    /// of a higher rank. An offer of −1 (the reset) is always taken.
    /// </summary>
    public bool ChangeColor(int colorIndex, int filledDirectionParam)
    {
        if (!FlowRank.Accepts(filledDirection, colorIndex, filledDirectionParam)) return false;
        ShowLiquid(colorIndex, filledDirectionParam);
        return true;
    }

    /// <summary>Shows the liquid the flow found in this pipe: its tube and tile in that colour (the neutral one when empty).</summary>
    internal void ShowLiquid(int colorIndex, int rank)
    {
        filledColorIndex = colorIndex;
        filledDirection = rank;
        var c = colorIndex == -1 ? 0 : colorIndex;
        if (groundRenderer is not null)
        {
            groundRenderer.SetMaterialColor(0, GameConfig.PipeColors[c]);
            groundRenderer.SetMaterialColor(1, GameConfig.PipeGroundColors[c]);
        }
    }

    public void RefreshHoleDirections()
    {
        if (!PipeShapes.IsShape(pipeType) || !PipeShapes.IsRotation(pipeRotation)) return;
        holeDirections = PipeShapes.Openings(pipeType, pipeRotation);
    }

    /// <summary>Whether the pipe is open on this side.</summary>
    public bool IsOpen(HoleDirection side) => Array.IndexOf(holeDirections, side) >= 0;
}
