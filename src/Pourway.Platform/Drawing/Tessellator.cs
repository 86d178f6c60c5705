/*
 * Curved outlines are walked in steps, their points carried through the shape's matrix, and the
 * resulting triangles written to a DrawList. Emit is the entry TessellationCache uses; it picks
 * the method for the shape's kind, and Line in turn calls Sector for its round caps. Segments
 * chooses the number of steps, and CornerTurns and CircleTurns hold ready-made directions for the
 * common arcs. Triangles does the writing and is opened, filled and ended once per batch. Nothing
 * is remembered between calls except those constant tables, which is what lets the cache copy old
 * triangles when the inputs are unchanged.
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
        // Steps for a whole circle grow with the square root of the radius in host pixels: 100
        // pixels give 70. Below about 3.4 pixels the floor of 12 holds, and from about 294 the cap
        // of 120.
        var full = Math.Clamp((int)(MathF.Sqrt(px) * 7f), 12, 120);
        // The arc takes its share of the full circle, rounded up: 70 steps over 90 degrees are
        // 17.5, so 18. Taking the absolute angle lets a clockwise arc count the same, and callers
        // can rely on at least 2.
        return Math.Max(2, (int)MathF.Ceiling(full * MathF.Abs(degrees) / 360f));
    }

    /// <summary>
    /// The square root of the determinant's size is a mean scale: 2 for a uniform doubling, also 2
    /// for a stretch of 4 by 1, and 1 for a pure turn or mirror.
    /// </summary>
    private static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    /// <summary>
    /// Slot and Alpha of the shape are not read here, so the colour passed in is the one drawn. A
    /// skipped shape adds no vertices, which the cache records as a count of 0.
    /// </summary>
    public static void Emit(DrawList list, in Shape s, in Matrix3x2 m, Color color, float pixelScale)
    {
        if (s.Hidden || color.A <= 0.001f) return;
        switch (s.Kind)
        {
            case ShapeKind.RoundedRect: RoundedRect(list, s.A, s.B, s.Radius, m, color, pixelScale); break;
            case ShapeKind.Circle: Sector(list, s.A, s.Radius, s.StartAngle, s.EndAngle, m, color, pixelScale); break;
            case ShapeKind.Ring: Ring(list, s.A, s.InnerRadius, s.Radius, s.StartAngle, s.EndAngle, m, color, pixelScale); break;
            case ShapeKind.Line: Line(list, s.A, s.B, s.Radius, s.RoundCaps, m, color, pixelScale); break;
            case ShapeKind.Triangle:
                var one = new Triangles(list, 1, color);
                one.Add(Vector2.Transform(s.A, m), Vector2.Transform(s.B, m), Vector2.Transform(s.C, m));
                one.End();
                break;
        }
    }

    public static void RoundedRect(DrawList list, Vector2 center, Vector2 size, float radius, in Matrix3x2 m, Color color, float pixelScale)
    {
        // A negative size draws the same rectangle as its positive counterpart; a zero side draws
        // nothing.
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2f;
        if (half.X <= 0 || half.Y <= 0) return;
        // The radius is held to half the shorter side so that opposite corners cannot cross: a 100
        // by 40 rectangle with radius 30 gets 20, and its short ends become half circles.
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        if (radius <= 0.0001f)
        {
            var a = Vector2.Transform(center + new Vector2(-half.X, -half.Y), m);
            var b = Vector2.Transform(center + new Vector2(half.X, -half.Y), m);
            var c = Vector2.Transform(center + new Vector2(half.X, half.Y), m);
            var d = Vector2.Transform(center + new Vector2(-half.X, half.Y), m);
            var quad = new Triangles(list, 2, color);
            quad.Add(a, b, c);
            quad.Add(a, c, d);
            quad.End();
            return;
        }
        var n = Segments(radius * ScaleOf(m), 90, pixelScale);
        // A quarter turn gets at most 30 steps from the cap of 120 in Segments, which is as far as
        // the table goes. Raising that cap alone would send larger counts through Turn below.
        var corners = CornerTurns.For(n);
        var mid = Vector2.Transform(center, m);
        Vector2 first = default, prev = default;
        var started = false;
        // a fan over the four corners' 4 (n + 1) points, closed back to the first
        var fan = new Triangles(list, 4 * (n + 1), color);
        // Corners run counter-clockwise from the top right (+x, +y), each starting 90 degrees
        // after the last. The triangle joining one corner's last point to the next corner's first
        // covers the straight edge between them.
        for (var corner = 0; corner < 4; corner++)
        {
            var cx = corner is 0 or 3 ? half.X - radius : -(half.X - radius);
            var cy = corner is 0 or 1 ? half.Y - radius : -(half.Y - radius);
            var baseAngle = corner * 90f;
            for (var i = 0; i <= n; i++)
            {
                float cos, sin;
                if (corners.Length > 0) (cos, sin) = corners[corner * (n + 1) + i];
                else (cos, sin) = CornerTurns.Turn(baseAngle, i, n);
                var p = Vector2.Transform(center + new Vector2(cx + cos * radius, cy + sin * radius), m);
                if (!started) { first = p; started = true; }
                else fan.Add(mid, prev, p);
                prev = p;
            }
        }
        // The first point adds no triangle, so this closing one brings the total to the number
        // reserved: with n = 3, 16 points give 15 triangles in the loop and 1 here.
        fan.Add(mid, prev, first);
        fan.End();
    }

    public static void Sector(DrawList list, Vector2 center, float radius, float start, float end, in Matrix3x2 m, Color color, float pixelScale)
    {
        if (radius <= 0) return;
        // The sweep may be negative, which walks the arc clockwise; only one close to zero is
        // dropped.
        var sweep = end - start;
        if (MathF.Abs(sweep) < 0.01f) return;
        var n = Segments(radius * ScaleOf(m), sweep, pixelScale);
        var turns = CircleTurns.For(start, sweep, n);
        var mid = Vector2.Transform(center, m);
        // The starting point is computed with Dir even when a table is used; the table is built
        // with Dir too, so both agree.
        var prev = Vector2.Transform(center + Dir(start) * radius, m);
        var fan = new Triangles(list, n, color);
        for (var i = 1; i <= n; i++)
        {
            var p = Vector2.Transform(center + (turns.Length > 0 ? turns[i] : Dir(start + sweep * i / n)) * radius, m);
            fan.Add(mid, prev, p);
            prev = p;
        }
        fan.End();
    }

    public static void Ring(DrawList list, Vector2 center, float inner, float outer, float start, float end, in Matrix3x2 m, Color color, float pixelScale)
    {
        if (outer <= inner || outer <= 0) return;
        var sweep = end - start;
        if (MathF.Abs(sweep) < 0.01f) return;
        // The outer radius sets the steps for both edges, so inner and outer points pair up and
        // each step is one quad of two triangles.
        var n = Segments(outer * ScaleOf(m), sweep, pixelScale);
        var turns = CircleTurns.For(start, sweep, n);
        var pi = Vector2.Transform(center + Dir(start) * inner, m);
        var po = Vector2.Transform(center + Dir(start) * outer, m);
        var band = new Triangles(list, 2 * n, color);
        for (var i = 1; i <= n; i++)
        {
            var d = turns.Length > 0 ? turns[i] : Dir(start + sweep * i / n);
            var ni = Vector2.Transform(center + d * inner, m);
            var no = Vector2.Transform(center + d * outer, m);
            band.Add(pi, po, no);
            band.Add(pi, no, ni);
            pi = ni;
            po = no;
        }
        band.End();
    }

    public static void Line(DrawList list, Vector2 a, Vector2 b, float thickness, bool roundCaps, in Matrix3x2 m, Color color, float pixelScale)
    {
        var d = b - a;
        var len = d.Length();
        // Leaving before the division by the length avoids dividing by zero. It also means a line
        // with no length draws nothing, round caps included.
        if (len < 1e-6f || thickness <= 0) return;
        // The normal is half the thickness long, so the line extends equally to both sides of its
        // axis.
        var nrm = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        var p0 = Vector2.Transform(a + nrm, m);
        var p1 = Vector2.Transform(b + nrm, m);
        var p2 = Vector2.Transform(b - nrm, m);
        var p3 = Vector2.Transform(a - nrm, m);
        var quad = new Triangles(list, 2, color);
        quad.Add(p0, p1, p2);
        quad.Add(p0, p2, p3);
        quad.End();
        if (!roundCaps) return;
        // Each cap is a half circle facing away from the line, so it meets the quad at its end
        // without overlapping it. For a line along +x the cap at b runs from -90 to 90 degrees and
        // the one at a from 90 to 270.
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Sector(list, b, thickness / 2f, angle - 90f, angle + 90f, m, color, pixelScale);
        Sector(list, a, thickness / 2f, angle + 90f, angle + 270f, m, color, pixelScale);
    }

    internal static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>
    /// Writes a shape's triangles, all of one colour: straight into the list's vertices when nothing is
    /// clipped (the colour converted once, one command update), else one by one through the clip.
    /// </summary>
    private ref struct Triangles
    {
        private readonly DrawList _list;
        private readonly Color _color;
        private readonly Span<Vertex> _out;
        private readonly uint _rgba;
        private readonly bool _direct;
        /// <summary>
        /// Vertices written so far. Add changes it in place, so a batch has to stay in one local
        /// variable; a copy would count separately.
        /// </summary>
        private int _written;

        /// <summary>
        /// The count is the number of triangles to reserve, and Add must not be called more often
        /// than that, as writing past the span throws. Whether to clip is decided here for the
        /// whole batch.
        /// </summary>
        public Triangles(DrawList list, int count, Color color)
        {
            _list = list;
            _color = color;
            _direct = !list.Clipping;
            if (!_direct) return;
            _out = list.ReserveVertices(3 * count);
            _rgba = list.RgbaOf(color);
        }

        public void Add(Vector2 a, Vector2 b, Vector2 c)
        {
            if (!_direct)
            {
                _list.AddTriangle(a, b, c, _color);
                return;
            }
            _out[_written] = new Vertex { Position = a, Rgba = _rgba };
            _out[_written + 1] = new Vertex { Position = b, Rgba = _rgba };
            _out[_written + 2] = new Vertex { Position = c, Rgba = _rgba };
            _written += 3;
        }

        public readonly void End()
        {
            // The opacity test matches the one TessellationCache.Emit applies to copied triangles,
            // so both have to change together. Clipped triangles have already gone through
            // AddTriangle and need no commit.
            if (_direct) _list.CommitVertices(_written, _color.A >= DrawList.OpaqueAlpha);
        }
    }

    /// <summary>
    /// The cosines and sines of a rounded rectangle's corner points for each number of steps a curve can
    /// have, worked out once exactly as the corner's own angles are (so the points are the same bits).
    /// </summary>
    private static class CornerTurns
    {
        private const int Most = 30; // 120 steps round a circle
        private static readonly (float Cos, float Sin)[][] Tables = Make();

        public static ReadOnlySpan<(float Cos, float Sin)> For(int n) => n <= Most ? Tables[n] : default;

        public static (float Cos, float Sin) Turn(float baseAngle, int i, int n)
        {
            // Multiplying before dividing makes the last step exactly 90 degrees past the base
            // angle. The table and the direct path share this formula, so they give the same bits.
            var ang = (baseAngle + 90f * i / n) * MathF.PI / 180f;
            return (MathF.Cos(ang), MathF.Sin(ang));
        }

        private static (float Cos, float Sin)[][] Make()
        {
            var tables = new (float Cos, float Sin)[Most + 1][];
            for (var n = 0; n <= Most; n++)
            {
                // All four corners lie in one row, n + 1 points each: for n = 3, corner 2 at step
                // 1 is entry 2 * 4 + 1 = 9, at 210 degrees. Counts below 2 stay empty, which
                // callers read as having no table.
                tables[n] = new (float, float)[n < 2 ? 0 : 4 * (n + 1)];
                if (n < 2) continue;
                for (var corner = 0; corner < 4; corner++)
                    for (var i = 0; i <= n; i++) tables[n][corner * (n + 1) + i] = Turn(corner * 90f, i, n);
            }
            return tables;
        }
    }

    /// <summary>The directions round a whole circle (from 0 to 360 degrees) for each number of steps, as <see cref="Dir"/> makes them.</summary>
    private static class CircleTurns
    {
        /// <summary>
        /// Equal to the cap in Segments, so a full circle from 0 finds its table.
        /// </summary>
        private const int Most = 120;
        private static readonly Vector2[][] Tables = Make();

        /// <summary>The directions at steps 0 .. n, or none when the arc is not the whole circle from 0.</summary>
        public static ReadOnlySpan<Vector2> For(float start, float sweep, int n) =>
            BitConverter.SingleToInt32Bits(start) == 0 && BitConverter.SingleToInt32Bits(sweep) == BitConverter.SingleToInt32Bits(360f) && n <= Most
                ? Tables[n] : default;

        private static Vector2[][] Make()
        {
            var tables = new Vector2[Most + 1][];
            const float start = 0f, sweep = 360f;
            for (var n = 0; n <= Most; n++)
            {
                tables[n] = new Vector2[n < 2 ? 0 : n + 1];
                // The angle is written as in Sector and Ring, so that a table entry equals what
                // they would compute. Both ends are stored, 0 and 360 degrees, so index n is
                // valid.
                for (var i = 0; n >= 2 && i <= n; i++) tables[n][i] = Dir(start + sweep * i / n);
            }
            return tables;
        }
    }
}
