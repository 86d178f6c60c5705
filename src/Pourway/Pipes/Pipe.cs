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
    /// <summary>Openings at rotation 0..3 for each shape, in stored order.</summary>
    private static readonly HoleDirection[][][] OpeningTable =
    [
        // T
        [
            [HoleDirection.left, HoleDirection.up, HoleDirection.down],
            [HoleDirection.left, HoleDirection.right, HoleDirection.down],
            [HoleDirection.down, HoleDirection.right, HoleDirection.up],
            [HoleDirection.left, HoleDirection.up, HoleDirection.right],
        ],
        // P
        [
            [HoleDirection.left, HoleDirection.right, HoleDirection.down, HoleDirection.up],
            [HoleDirection.left, HoleDirection.right, HoleDirection.down, HoleDirection.up],
            [HoleDirection.left, HoleDirection.right, HoleDirection.down, HoleDirection.up],
            [HoleDirection.left, HoleDirection.right, HoleDirection.down, HoleDirection.up],
        ],
        // L
        [
            [HoleDirection.right, HoleDirection.up],
            [HoleDirection.left, HoleDirection.up],
            [HoleDirection.left, HoleDirection.down],
            [HoleDirection.right, HoleDirection.down],
        ],
        // S
        [
            [HoleDirection.left, HoleDirection.right],
            [HoleDirection.up, HoleDirection.down],
            [HoleDirection.left, HoleDirection.right],
            [HoleDirection.up, HoleDirection.down],
        ],
    ];

    /// <summary>The same rows ordered by value, highest first (down, right, left, up): the order the flow tries them.</summary>
    private static readonly HoleDirection[][][] DescendingTable =
        OpeningTable.Select(shape => shape.Select(row => row.OrderByDescending(d => (int)d).ToArray()).ToArray()).ToArray();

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

    /// <summary>The open sides ordered down, right, left, up: the order in which liquid leaves the pipe.</summary>
    internal HoleDirection[] openingsDescending = [];

    internal override bool WantsUpdates => false;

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
        pipeRotation = (pipeRotation + 1) % 4;
        Board.RaiseBoardStateChanged(BoardState.blasting);
        Rotate();
        RefreshHoleDirections();
    }

    /// <summary>The animated quarter turn; its end tells the board that the pipe is in place.</summary>
    public void Rotate()
    {
        Sounds.Play(SoundType.Rotate);
        if (rotationTween is { IsPlaying: true }) rotationTween.Complete();
        rotationTween = Node.RotateBy(90f, 0.2f)
            .SetEase(Ease.Linear)
            .OnComplete(() => Board.RaiseBoardStateChanged(BoardState.stable));
    }

    /// <summary>
    /// Offers liquid of a colour arriving with a rank; the pipe takes it unless it already carries liquid
    /// of a higher rank. An offer of −1 (the reset) is always taken.
    /// </summary>
    public bool ChangeColor(int colorIndex, int filledDirectionParam)
    {
        if (colorIndex != -1 && filledDirectionParam < filledDirection) return false;
        filledColorIndex = colorIndex;
        filledDirection = filledDirectionParam;
        var c = colorIndex == -1 ? 0 : colorIndex;
        if (groundRenderer is not null)
        {
            groundRenderer.SetMaterialColor(0, GameConfig.PipeColors[c]);
            groundRenderer.SetMaterialColor(1, GameConfig.PipeGroundColors[c]);
        }
        return true;
    }

    public void RefreshHoleDirections()
    {
        var type = (int)pipeType;
        if (type is < 0 or > 3 || pipeRotation is < 0 or > 3) return;
        holeDirections = OpeningTable[type][pipeRotation];
        openingsDescending = DescendingTable[type][pipeRotation];
    }

    /// <summary>Whether the pipe is open on this side.</summary>
    public bool IsOpen(HoleDirection side) => Array.IndexOf(holeDirections, side) >= 0;

    /// <summary>The openings of a shape at a rotation (0..3), as the table gives them.</summary>
    public static IReadOnlyList<HoleDirection> Openings(PipeType type, int rotation) => OpeningTable[(int)type][rotation];
}
