namespace Pourway.Rules;

/// <summary>The four pipe shapes (openings at rotation 0 in brackets).</summary>
public enum PipeType
{
    /// <summary>Three openings: left, up, down.</summary>
    T = 0,
    /// <summary>A cross: all four sides.</summary>
    P = 1,
    /// <summary>A bend: right, up.</summary>
    L = 2,
    /// <summary>Straight: left, right.</summary>
    S = 3,
}

/// <summary>
/// The four sides of a cell; y grows upward. The numeric order is also the rank of a flow that entered a
/// pipe moving in that direction: down ranks highest, up lowest.
/// </summary>
public enum HoleDirection
{
    up = 0,
    left = 1,
    right = 2,
    down = 3,
}
