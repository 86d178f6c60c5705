using System.Numerics;

namespace Pourway.Platform.Drawing;

public enum ShapeKind
{
    RoundedRect,
    Circle,
    Ring,
    Line,
    Triangle,
}

/// <summary>
/// One filled vector primitive in its node's local space. <see cref="Slot"/> picks the colour: the
/// material slot of a <see cref="ShapeRenderer"/> or the palette entry of a <see cref="Sprite"/>.
/// </summary>
public struct Shape
{
    public ShapeKind Kind;
    /// <summary>Centre (rectangle, circle, ring), start point (line) or first corner (triangle).</summary>
    public Vector2 A;
    /// <summary>Size (rectangle), end point (line) or second corner (triangle).</summary>
    public Vector2 B;
    /// <summary>Third corner (triangle).</summary>
    public Vector2 C;
    /// <summary>Corner radius (rectangle), radius (circle), outer radius (ring), thickness (line).</summary>
    public float Radius;
    /// <summary>Inner radius (ring).</summary>
    public float InnerRadius;
    /// <summary>Arc start and end in degrees, counter-clockwise from +x (ring, circle sector).</summary>
    public float StartAngle, EndAngle;
    public int Slot;
    /// <summary>Extra alpha of this primitive (1 = as its colour).</summary>
    public float Alpha;
    /// <summary>Lines only: round caps at both ends.</summary>
    public bool RoundCaps;
    public bool Hidden;

    public static Shape RoundedRect(Vector2 center, Vector2 size, float cornerRadius, int slot = 0) =>
        new() { Kind = ShapeKind.RoundedRect, A = center, B = size, Radius = cornerRadius, Slot = slot, Alpha = 1 };

    public static Shape Rect(Vector2 center, Vector2 size, int slot = 0) => RoundedRect(center, size, 0, slot);

    public static Shape Circle(Vector2 center, float radius, int slot = 0) =>
        new() { Kind = ShapeKind.Circle, A = center, Radius = radius, StartAngle = 0, EndAngle = 360, Slot = slot, Alpha = 1 };

    public static Shape Sector(Vector2 center, float radius, float startDeg, float endDeg, int slot = 0) =>
        new() { Kind = ShapeKind.Circle, A = center, Radius = radius, StartAngle = startDeg, EndAngle = endDeg, Slot = slot, Alpha = 1 };

    public static Shape Ring(Vector2 center, float innerRadius, float outerRadius, int slot = 0, float startDeg = 0, float endDeg = 360) =>
        new() { Kind = ShapeKind.Ring, A = center, Radius = outerRadius, InnerRadius = innerRadius, StartAngle = startDeg, EndAngle = endDeg, Slot = slot, Alpha = 1 };

    public static Shape Line(Vector2 from, Vector2 to, float thickness, int slot = 0, bool roundCaps = false) =>
        new() { Kind = ShapeKind.Line, A = from, B = to, Radius = thickness, Slot = slot, Alpha = 1, RoundCaps = roundCaps };

    public static Shape Triangle(Vector2 a, Vector2 b, Vector2 c, int slot = 0) =>
        new() { Kind = ShapeKind.Triangle, A = a, B = b, C = c, Slot = slot, Alpha = 1 };

    public Shape WithAlpha(float alpha) { var s = this; s.Alpha = alpha; return s; }
}
