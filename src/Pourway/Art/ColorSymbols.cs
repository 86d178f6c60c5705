using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Art;

/// <summary>
/// The symbol of each level colour (drop, square, triangle, diamond, ring, plus, star, then round again),
/// so a colour can be told by its shape as well: on its goal icon, its valve, its jars and the hubs of
/// the pipes it fills. Drawn in a unit badge: the symbol reaches about 0.24 from the centre.
/// </summary>
public static class ColorSymbols
{
    /// <summary>The most shapes one symbol takes (the star), so a renderer can make room for any.</summary>
    public const int MaxShapes = 6;

    /// <summary>Adds the symbol of <paramref name="colorIndex"/> (1 and up; nothing for 0 or below) to a shape list.</summary>
    public static void Add(List<Shape> into, int colorIndex, Vector2 centre, float scale, int slot)
    {
        if (colorIndex < 1) return;
        Vector2 P(float x, float y) => centre + new Vector2(x, y) * scale;
        switch ((colorIndex - 1) % 7)
        {
            case 0: // drop
                into.Add(Shape.Circle(P(0, -0.05f), 0.15f * scale, slot));
                into.Add(Shape.Triangle(P(-0.13f, 0), P(0.13f, 0), P(0, 0.24f), slot));
                break;
            case 1: // square
                into.Add(Shape.RoundedRect(centre, new Vector2(0.32f, 0.32f) * scale, 0.05f * scale, slot));
                break;
            case 2: // triangle
                into.Add(Shape.Triangle(P(-0.2f, -0.15f), P(0.2f, -0.15f), P(0, 0.2f), slot));
                break;
            case 3: // diamond
                into.Add(Shape.Triangle(P(-0.19f, 0), P(0.19f, 0), P(0, 0.22f), slot));
                into.Add(Shape.Triangle(P(0.19f, 0), P(-0.19f, 0), P(0, -0.22f), slot));
                break;
            case 4: // ring
                into.Add(Shape.Ring(centre, 0.1f * scale, 0.19f * scale, slot));
                break;
            case 5: // plus
                into.Add(Shape.RoundedRect(centre, new Vector2(0.38f, 0.12f) * scale, 0.04f * scale, slot));
                into.Add(Shape.RoundedRect(centre, new Vector2(0.12f, 0.38f) * scale, 0.04f * scale, slot));
                break;
            default: // star
                for (var i = 0; i < 5; i++)
                {
                    var a = (90 + i * 72) * MathF.PI / 180f;
                    var l = (90 + i * 72 - 36) * MathF.PI / 180f;
                    var r = (90 + i * 72 + 36) * MathF.PI / 180f;
                    into.Add(Shape.Triangle(
                        P(MathF.Cos(a) * 0.24f, MathF.Sin(a) * 0.24f),
                        P(MathF.Cos(l) * 0.1f, MathF.Sin(l) * 0.1f),
                        P(MathF.Cos(r) * 0.1f, MathF.Sin(r) * 0.1f), slot));
                }
                into.Add(Shape.Circle(centre, 0.1f * scale, slot));
                break;
        }
    }
}
