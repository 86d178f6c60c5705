/*
 * Breaks filled shapes into triangles and appends them to a DrawList, with each corner already
 * carried through the caller's matrix. Emit picks the routine by shape kind, and the public
 * routines can also be called directly. Curves become straight steps: Segments sets their number
 * from a radius scaled by ScaleOf, and Dir turns degrees into unit vectors. No state is kept
 * between calls.
 */
using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>Turns shapes into triangles in logical screen space.</summary>
internal static class Tessellator
{
    // pixelScale: host pixels per logical screen unit, used only to choose how smooth curves are
    private static int Segments(float radiusScreen, float degrees, float pixelScale)
    {
        var px = MathF.Abs(radiusScreen) * pixelScale;
        var full = Math.Clamp((int)(MathF.Sqrt(px) * 7f), 12, 120);
        // Example: radius 100 at pixelScale 1 gives a full circle of 70 steps, so 90 degrees needs
        // 17.5, rounded up to 18. The minimum of 2 matters for narrow arcs: 12 * 30 / 360 would
        // give just 1.
        return Math.Max(2, (int)MathF.Ceiling(full * MathF.Abs(degrees) / 360f));
    }

    /// <summary>
    /// The determinant is the area scale, so its root is an average length scale: stretching by 4
    /// and 1 gives 2. Abs keeps mirrored matrices, whose determinant is negative, from yielding
    /// NaN.
    /// </summary>
    private static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    public static void Emit(DrawList list, in Shape s, in Matrix3x2 m, Color color, float pixelScale)
    {
        // Only this entry point skips hidden or nearly transparent shapes; direct calls to the
        // routines below do not.
        if (s.Hidden || color.A <= 0.001f) return;
        switch (s.Kind)
        {
            case ShapeKind.RoundedRect: RoundedRect(list, s.A, s.B, s.Radius, m, color, pixelScale); break;
            case ShapeKind.Circle: Sector(list, s.A, s.Radius, s.StartAngle, s.EndAngle, m, color, pixelScale); break;
            case ShapeKind.Ring: Ring(list, s.A, s.InnerRadius, s.Radius, s.StartAngle, s.EndAngle, m, color, pixelScale); break;
            // Radius serves as the full thickness here, so 4 gives a bar 4 wide with caps of
            // radius 2.
            case ShapeKind.Line: Line(list, s.A, s.B, s.Radius, s.RoundCaps, m, color, pixelScale); break;
            case ShapeKind.Triangle:
                list.AddTriangle(Vector2.Transform(s.A, m), Vector2.Transform(s.B, m), Vector2.Transform(s.C, m), color);
                break;
        }
    }

    public static void RoundedRect(DrawList list, Vector2 center, Vector2 size, float radius, in Matrix3x2 m, Color color, float pixelScale)
    {
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2f;
        if (half.X <= 0 || half.Y <= 0) return;
        // A radius beyond half the shorter side would make the corner arcs cross.
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        if (radius <= 0.0001f)
        {
            var a = Vector2.Transform(center + new Vector2(-half.X, -half.Y), m);
            var b = Vector2.Transform(center + new Vector2(half.X, -half.Y), m);
            var c = Vector2.Transform(center + new Vector2(half.X, half.Y), m);
            var d = Vector2.Transform(center + new Vector2(-half.X, half.Y), m);
            list.AddTriangle(a, b, c, color);
            list.AddTriangle(a, c, d, color);
            return;
        }
        var n = Segments(radius * ScaleOf(m), 90, pixelScale);
        var mid = Vector2.Transform(center, m);
        Vector2 first = default, prev = default;
        var started = false;
        for (var corner = 0; corner < 4; corner++)
        {
            // Corner centres follow the angle: 0 is (+,+) from 0 to 90 degrees, 1 is (-,+), 2 is
            // (-,-), 3 is (+,-). This order keeps the outline continuous for the fan around mid.
            var cx = corner is 0 or 3 ? half.X - radius : -(half.X - radius);
            var cy = corner is 0 or 1 ? half.Y - radius : -(half.Y - radius);
            var baseAngle = corner * 90f;
            for (var i = 0; i <= n; i++)
            {
                var ang = (baseAngle + 90f * i / n) * MathF.PI / 180f;
                var p = Vector2.Transform(center + new Vector2(cx + MathF.Cos(ang) * radius, cy + MathF.Sin(ang) * radius), m);
                // The step from one corner's last point to the next corner's first also fills the
                // straight side between them.
                if (!started) { first = p; started = true; }
                else list.AddTriangle(mid, prev, p, color);
                prev = p;
            }
        }
        list.AddTriangle(mid, prev, first, color);
    }

    public static void Sector(DrawList list, Vector2 center, float radius, float start, float end, in Matrix3x2 m, Color color, float pixelScale)
    {
        if (radius <= 0) return;
        // The sweep is signed and not wrapped: 350 to 10 covers -340 degrees, not 20.
        var sweep = end - start;
        if (MathF.Abs(sweep) < 0.01f) return;
        var n = Segments(radius * ScaleOf(m), sweep, pixelScale);
        var mid = Vector2.Transform(center, m);
        var prev = Vector2.Transform(center + Dir(start) * radius, m);
        for (var i = 1; i <= n; i++)
        {
            var p = Vector2.Transform(center + Dir(start + sweep * i / n) * radius, m);
            list.AddTriangle(mid, prev, p, color);
            prev = p;
        }
    }

    public static void Ring(DrawList list, Vector2 center, float inner, float outer, float start, float end, in Matrix3x2 m, Color color, float pixelScale)
    {
        if (outer <= inner || outer <= 0) return;
        var sweep = end - start;
        if (MathF.Abs(sweep) < 0.01f) return;
        var n = Segments(outer * ScaleOf(m), sweep, pixelScale);
        var pi = Vector2.Transform(center + Dir(start) * inner, m);
        var po = Vector2.Transform(center + Dir(start) * outer, m);
        for (var i = 1; i <= n; i++)
        {
            // Both edges share one direction per step, so each step is a four-sided piece split
            // into two triangles.
            var d = Dir(start + sweep * i / n);
            var ni = Vector2.Transform(center + d * inner, m);
            var no = Vector2.Transform(center + d * outer, m);
            list.AddTriangle(pi, po, no, color);
            list.AddTriangle(pi, no, ni, color);
            pi = ni;
            po = no;
        }
    }

    public static void Line(DrawList list, Vector2 a, Vector2 b, float thickness, bool roundCaps, in Matrix3x2 m, Color color, float pixelScale)
    {
        var d = b - a;
        var len = d.Length();
        // Also avoids dividing by zero below; a zero-length line draws nothing, even with round
        // caps.
        if (len < 1e-6f || thickness <= 0) return;
        // Example: (0,0) to (10,0) with thickness 4 gives (0,2), half the width to each side.
        var nrm = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        var p0 = Vector2.Transform(a + nrm, m);
        var p1 = Vector2.Transform(b + nrm, m);
        var p2 = Vector2.Transform(b - nrm, m);
        var p3 = Vector2.Transform(a - nrm, m);
        list.AddTriangle(p0, p1, p2, color);
        list.AddTriangle(p0, p2, p3, color);
        if (!roundCaps) return;
        // Measured before the matrix is applied, because Sector applies m itself. At angle 0 the
        // cap at b spans -90 to 90 and the one at a 90 to 270, so each half disc only touches the
        // bar's end.
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Sector(list, b, thickness / 2f, angle - 90f, angle + 90f, m, color, pixelScale);
        Sector(list, a, thickness / 2f, angle + 90f, angle + 270f, m, color, pixelScale);
    }

    private static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }
}
