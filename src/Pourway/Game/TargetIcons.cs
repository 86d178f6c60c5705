using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// Goal icons drawn by code: a jar-drop badge per colour, each colour with its own symbol, so colours
/// can be told apart by shape as well.
/// </summary>
public static class TargetIcons
{
    public static Sprite Create(int colorIndex, Color color)
    {
        var sprite = new Sprite($"target-{colorIndex}")
        {
            Palette = [color, Color.FromHex("#1B2033"), Color.White.WithAlpha(0.35f), Color.FromHex("#1B2033").WithAlpha(0.85f)],
        };
        // badge: a round disc with a darker rim and a soft highlight
        sprite.Add(Shape.Circle(Vector2.Zero, 0.5f, 3));
        if (colorIndex == 0)
        {
            // any colour: a ring of all the level colours
            string[] hues = ["#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7"];
            var step = 360f / hues.Length;
            for (var i = 0; i < hues.Length; i++)
            {
                var s = Shape.Ring(Vector2.Zero, 0.22f, 0.44f, 4 + i, 90 + i * step, 90 + (i + 1) * step);
                sprite.Add(s);
            }
            sprite.Palette = [.. sprite.Palette, .. hues.Select(Color.FromHex)];
            sprite.Add(Shape.Circle(Vector2.Zero, 0.14f, 2));
            return sprite;
        }
        sprite.Add(Shape.Circle(Vector2.Zero, 0.44f, 0));
        sprite.Add(Shape.Ring(Vector2.Zero, 0.33f, 0.38f, 2, 105, 165));
        AddSymbol(sprite, colorIndex);
        return sprite;
    }

    private static void AddSymbol(Sprite s, int colorIndex)
    {
        const int ink = 1;
        switch ((colorIndex - 1) % 7)
        {
            case 0: // drop
                s.Add(Shape.Circle(new Vector2(0, -0.05f), 0.15f, ink));
                s.Add(Shape.Triangle(new Vector2(-0.13f, -0.0f), new Vector2(0.13f, -0.0f), new Vector2(0, 0.24f), ink));
                break;
            case 1: // square
                s.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.32f, 0.32f), 0.05f, ink));
                break;
            case 2: // triangle
                s.Add(Shape.Triangle(new Vector2(-0.2f, -0.15f), new Vector2(0.2f, -0.15f), new Vector2(0, 0.2f), ink));
                break;
            case 3: // diamond
                s.Add(Shape.Triangle(new Vector2(-0.19f, 0), new Vector2(0.19f, 0), new Vector2(0, 0.22f), ink));
                s.Add(Shape.Triangle(new Vector2(0.19f, 0), new Vector2(-0.19f, 0), new Vector2(0, -0.22f), ink));
                break;
            case 4: // ring
                s.Add(Shape.Ring(Vector2.Zero, 0.1f, 0.19f, ink));
                break;
            case 5: // plus
                s.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.38f, 0.12f), 0.04f, ink));
                s.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.12f, 0.38f), 0.04f, ink));
                break;
            default: // star
                for (var i = 0; i < 5; i++)
                {
                    var a = (90 + i * 72) * MathF.PI / 180f;
                    var l = (90 + i * 72 - 36) * MathF.PI / 180f;
                    var r = (90 + i * 72 + 36) * MathF.PI / 180f;
                    s.Add(Shape.Triangle(
                        new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.24f,
                        new Vector2(MathF.Cos(l), MathF.Sin(l)) * 0.1f,
                        new Vector2(MathF.Cos(r), MathF.Sin(r)) * 0.1f, ink));
                }
                s.Add(Shape.Circle(Vector2.Zero, 0.1f, ink));
                break;
        }
    }
}
