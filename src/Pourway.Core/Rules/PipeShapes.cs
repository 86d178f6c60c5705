namespace Pourway.Rules;

/// <summary>
/// The pipe shapes: which sides each shape is open on at every rotation, the order the liquid tries
/// them, the grid step of each side, and how a cell code names a template and a rotation. The one copy
/// of these tables; the flow walk, the pipes on screen and the level checks all read them.
/// </summary>
public static class PipeShapes
{
    /// <summary>The board's template list as level files number it: 1 = S, 2 = L, 3 = T, 4 = P.</summary>
    public static readonly PipeType[] TemplateOrder = [PipeType.S, PipeType.L, PipeType.T, PipeType.P];

    /// <summary>"1 = S, 2 = L, 3 = T, 4 = P", for messages about template numbers.</summary>
    public static string TemplateNames =>
        string.Join(", ", TemplateOrder.Select((t, i) => $"{i + 1} = {t}"));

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

    /// <summary>The same rows ordered by value, highest first (down, right, left, up): the order the liquid leaves by.</summary>
    private static readonly HoleDirection[][][] DescendingTable =
        OpeningTable.Select(shape => shape.Select(row => row.OrderByDescending(d => (int)d).ToArray()).ToArray()).ToArray();

    /// <summary>Open sides as bits (1 &lt;&lt; side), by shape × 4 + rotation.</summary>
    private static readonly byte[] MaskTable = BuildMasks();

    /// <summary>Grid steps indexed by <see cref="HoleDirection"/>: up (0, +1), left (−1, 0), right (+1, 0), down (0, −1).</summary>
    public static readonly GridPos[] Steps = [new(0, 1), new(-1, 0), new(1, 0), new(0, -1)];

    private static byte[] BuildMasks()
    {
        var masks = new byte[16];
        for (var t = 0; t < 4; t++)
            for (var r = 0; r < 4; r++)
                foreach (var d in OpeningTable[t][r]) masks[t * 4 + r] |= (byte)(1 << (int)d);
        return masks;
    }

    public static bool IsShape(PipeType type) => (int)type is >= 0 and <= 3;

    public static bool IsRotation(int rotation) => rotation is >= 0 and <= 3;

    /// <summary>The openings of a shape at a rotation (0..3), as the table gives them.</summary>
    public static HoleDirection[] Openings(PipeType type, int rotation) => OpeningTable[(int)type][rotation];

    /// <summary>The openings ordered down, right, left, up.</summary>
    public static HoleDirection[] OpeningsDescending(PipeType type, int rotation) => DescendingTable[(int)type][rotation];

    /// <summary>Open sides as bits; a rotation outside 0..3 (a piece turned back) is open nowhere.</summary>
    public static int Mask(PipeType type, int rotation) =>
        IsShape(type) && IsRotation(rotation) ? MaskTable[(int)type * 4 + rotation] : 0;

    public static bool IsOpen(int mask, HoleDirection side) => (mask & (1 << (int)side)) != 0;

    /// <summary>up ↔ down, left ↔ right; anything else gives left.</summary>
    public static HoleDirection Opposite(HoleDirection direction) => direction switch
    {
        HoleDirection.up => HoleDirection.down,
        HoleDirection.down => HoleDirection.up,
        HoleDirection.left => HoleDirection.right,
        HoleDirection.right => HoleDirection.left,
        _ => HoleDirection.left,
    };

    /// <summary>A quarter turn counter-clockwise: 3 wraps to 0 and a piece turned back (−1) comes to 0.</summary>
    public static int NextRotation(int rotation) => (rotation + 1) % 4;

    /// <summary>The side liquid came in by: from the left for a valve's own pipe (rank 5), else opposite the way it moved.</summary>
    public static HoleDirection EntrySide(int rank) => rank == FlowRank.Valve ? HoleDirection.left : Opposite((HoleDirection)rank);

    /// <summary>The template number a cell code names (code div 10, counted from 1).</summary>
    public static int TemplateNumber(int code) => code / 10;

    /// <summary>The rotation a cell code names: units digit − 1 (0 gives −1, a piece turned back).</summary>
    public static int CodeRotation(int code) => code % 10 - 1;

    /// <summary>The shape of a template number, or null when the list has no such template.</summary>
    public static PipeType? TemplateShape(int templateNumber) =>
        templateNumber >= 1 && templateNumber <= TemplateOrder.Length ? TemplateOrder[templateNumber - 1] : null;
}

/// <summary>Ranks of the flows that coloured a pipe (the direction the liquid moved, or the valve's own).</summary>
public static class FlowRank
{
    public const int Empty = -1;
    public const int Valve = 5;

    /// <summary>
    /// Whether a pipe carrying a flow of rank <paramref name="currentRank"/> takes liquid of
    /// <paramref name="color"/> arriving with <paramref name="rank"/>: the reset (−1) always, otherwise
    /// when the new rank is not lower.
    /// </summary>
    public static bool Accepts(int currentRank, int color, int rank) => color == -1 || rank >= currentRank;
}
