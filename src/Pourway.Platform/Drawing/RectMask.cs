namespace Pourway.Platform.Drawing;

/// <summary>
/// Clips what an overlay element and everything under it draws to the element's rectangle: shapes are
/// cut at its edges and labels drawn only inside it, so a row of a scrolling list that reaches past the
/// view shows cut at the view's edge. Presses outside the rectangle do not reach what lies under it.
/// A mask inside another clips to the overlap of the two. The rectangle is taken as the screen-aligned
/// box around the element (a turned element clips to the box that holds it).
/// </summary>
public sealed class RectMask : Component
{
    internal override bool WantsUpdates => false;
}

/// <summary>A rectangle of the logical screen (origin bottom-left, y up) that drawing is clipped to.</summary>
public readonly record struct ClipRect(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>Whether nothing lies inside it.</summary>
    public bool IsEmpty => !(MaxX > MinX && MaxY > MinY);

    public ClipRect Intersect(in ClipRect other) => new(
        MathF.Max(MinX, other.MinX), MathF.Max(MinY, other.MinY),
        MathF.Min(MaxX, other.MaxX), MathF.Min(MaxY, other.MaxY));

    public bool Contains(System.Numerics.Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    /// <summary>The screen-aligned box around an element's rectangle under a transform.</summary>
    public static ClipRect Around(System.Numerics.Vector2 min, System.Numerics.Vector2 size, in System.Numerics.Matrix3x2 m)
    {
        var a = System.Numerics.Vector2.Transform(min, m);
        var b = System.Numerics.Vector2.Transform(min + size, m);
        var c = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(min.X, min.Y + size.Y), m);
        var d = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(min.X + size.X, min.Y), m);
        return new ClipRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
