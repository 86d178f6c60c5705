using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;


/// <summary>
/// A pipe piece in a cell, as the screen shows it: its shape, the rotation it is drawn at (in quarter
/// turns counter-clockwise), the sides that rotation opens, and the liquid shown in it. The turn's
/// script tells it what to show; it decides nothing.
/// </summary>
public sealed class Pipe : Component
{
    public Cell? owner;
    public Animator? animator;
    public ShapeRenderer? waterRenderer;
    public PipeType pipeType = PipeType.S;
    public int pipeRotation = 1;
    public Tween? rotationTween;
    public ShapeRenderer? groundRenderer;
    public HoleDirection[] holeDirections = [];
    public bool visualMoveActive;

    private readonly Action _landed, _hopped, _turned;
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
            Context?.Haptics.Light();
            Node.JumpLocal(System.Numerics.Vector2.Zero, 0.1f, 1, 0.2f).SetRecyclable().OnComplete(_hopped!);
        };
        _hopped = () =>
        {
            if (holder?.pipeChild is { } landed) landed.visualMoveActive = false;
            holder?.BoardOrNull?.PlayerOrNull?.PieceLanded();
        };
        _turned = () => (holder ?? owner)?.BoardOrNull?.PlayerOrNull?.StepEnded();
    }

    /// <summary>The colour index of the liquid shown in the pipe (−1: empty).</summary>
    public int filledColorIndex { get; private set; } = -1;

    /// <summary>
    /// The end of a fall into a cell: a light pulse and a little hop in place; once it has hopped, the
    /// pipe of that cell is in place.
    /// </summary>
    internal Action Landed => _landed;

    /// <summary>The context of the level whose board holds the pipe, or null off the board.</summary>
    private LevelContext? Context => (holder ?? owner)?.BoardOrNull?.context;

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
        holeDirections = []; // a new pipe has no openings until its rotation is set
        if (animator is not null)
        {
            animator.ResetState();
            animator.ClearTriggerLog();
            animator.Node.LocalRotation = 0;
        }
        waterRenderer?.SetMaterialColor(0, Color.White);
        ShowLiquid(-1);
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

    /// <summary>
    /// The quarter turn a tap took, to <paramref name="rotation"/>: the openings change at once, the
    /// graphics turn over 0.2 s, and the board's player goes on once they have.
    /// </summary>
    public void ChangePipeRotation(int rotation)
    {
        pipeRotation = rotation;
        Rotate();
        RefreshHoleDirections();
    }

    /// <summary>The animated quarter turn; its end tells the board's player that the pipe is in place.</summary>
    public void Rotate()
    {
        Context?.Play(SoundType.Rotate);
        // the turn's tween object is used again once it has ended, so it counts as ours only while its version holds
        if (rotationTween is { IsPlaying: true } turning && turning.Version == _rotationVersion) turning.Complete();
        rotationTween = Node.RotateBy(90f, 0.2f)
            .SetEase(Ease.Linear)
            .SetRecyclable()
            .OnComplete(_turned);
        _rotationVersion = rotationTween.Version;
    }

    /// <summary>Shows the liquid the flow found in this pipe: its tube and tile in that colour (the neutral one when empty).</summary>
    internal void ShowLiquid(int colorIndex) => ShowLiquid(colorIndex, Context?.Config);

    /// <summary>Shows the liquid in the colours of <paramref name="config"/>, for a pipe whose board is not a level's (none: only empty shows).</summary>
    internal void ShowLiquid(int colorIndex, GameConfig? config)
    {
        filledColorIndex = colorIndex;
        var c = colorIndex == -1 ? 0 : colorIndex;
        ShowSymbol(colorIndex, config is not null && c < config.CellColors.Count ? config.CellColors[c] : Color.White);
        if (groundRenderer is null) return;
        // a spare pipe off the board is only ever shown empty
        if (config is null)
        {
            groundRenderer.SetMaterialColor(0, ShippedConfig.NeutralTube);
            groundRenderer.SetMaterialColor(1, ShippedConfig.NeutralTile);
            return;
        }
        groundRenderer.SetMaterialColor(0, config.PipeColors[c]);
        groundRenderer.SetMaterialColor(1, config.PipeGroundColors[c]);
    }

    /// <summary>
    /// The colour's symbol on the hub of a filled pipe, on a disc of its liquid, kept upright whatever way
    /// the pipe is turned. An empty pipe's hub is bare tube, so a filled one never reads as empty.
    /// </summary>
    public FlowSymbol? symbol;

    private void ShowSymbol(int colorIndex, Color liquid)
    {
        if (symbol is null) return;
        symbol.Node.LocalRotation = -pipeRotation * 90f;
        symbol.Show(colorIndex, liquid);
    }

    public void RefreshHoleDirections()
    {
        if (!PipeShapes.IsShape(pipeType) || !PipeShapes.IsRotation(pipeRotation)) return;
        holeDirections = PipeShapes.Openings(pipeType, pipeRotation);
    }

    /// <summary>Whether the pipe is open on this side.</summary>
    public bool IsOpen(HoleDirection side) => Array.IndexOf(holeDirections, side) >= 0;
}
