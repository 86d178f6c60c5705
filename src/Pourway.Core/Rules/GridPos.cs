namespace Pourway.Rules;

/// <summary>A grid position: x = column from the left, y = row from the bottom.</summary>
public readonly record struct GridPos(int x, int y)
{
    public static GridPos operator +(GridPos a, GridPos b) => new(a.x + b.x, a.y + b.y);

    public static GridPos operator -(GridPos a) => new(-a.x, -a.y);

    public override string ToString() => $"({x}, {y})";
}
