namespace Pourway.Rules;

/// <summary>Something a turn did that the screen shows; cells are numbered y × width + x.</summary>
public abstract record TurnEvent;

/// <summary>A tap turned a cell's pipe a quarter turn.</summary>
public sealed record PipeTurned(int Cell, int Rotation) : TurnEvent;

/// <summary>A move was taken (by a tap or a jar sequence); the moves left after it.</summary>
public sealed record MoveTaken(int MovesLeft) : TurnEvent;

/// <summary>The flow was recomputed from the pipes.</summary>
public sealed record FlowRecomputed : TurnEvent
{
    public static readonly FlowRecomputed Instance = new();
}

/// <summary>
/// One jar filled by a jar sequence: the cell beside it, the liquid's colour, and the target its flight
/// goes to (−1 without targets) and whether that target counts it.
/// </summary>
public readonly record struct JarFill(int Cell, int Color, int Target, bool Counts);

/// <summary>
/// A jar sequence: liquid reached the jar of <paramref name="JarCell"/>, and the whole flow (the blast
/// group, ordered by distance from the valve, then higher rows first) fills its jars and blasts.
/// </summary>
public sealed record JarSequence(int JarCell, int[] Group, int[] GroupPrios, JarFill[] Jars, int[] GroupColors) : TurnEvent
{
    /// <summary>The number of different distances in the group: the steps the liquid is shown running.</summary>
    public int DistanceSteps => JarSequenceRecord.StepsOf(GroupPrios);
}

/// <summary>Where a refilled cell's pipe comes from.</summary>
public enum RefillSource
{
    /// <summary>The nearest pipe above falls down.</summary>
    Above,
    /// <summary>The next reserve pipe of the column enters from above the board.</summary>
    Reserve,
    /// <summary>The column's reserve is used up: a random pipe enters.</summary>
    Fallback,
}

/// <summary>
/// One cell of a refill, in the order the refill visits them (column by column, bottom up). A pipe from
/// above comes from <paramref name="FromCell"/>; a new pipe enters <paramref name="Height"/> rows above
/// the top row (the k-th new pipe of this refill in its column enters k rows above it).
/// </summary>
public readonly record struct RefillMove(int Cell, RefillSource Source, int FromCell, PipeType Type, int Rotation, int Height, int ReserveRow);

/// <summary>The emptied cells were refilled.</summary>
public sealed record Refilled(RefillMove[] Moves) : TurnEvent;

/// <summary>The level ended.</summary>
public sealed record LevelEnded(Outcome Outcome) : TurnEvent;
