using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Art;

/// <summary>The interface icons, drawn by code in a unit box.</summary>
public static class Icons
{
    public static Sprite Coin()
    {
        var s = new Sprite("coin") { Palette = [Color.FromHex("#F0B429"), Color.FromHex("#C98A0B"), Color.FromHex("#FFE08A")] };
        s.Add(Shape.Circle(new Vector2(0, -0.03f), 0.47f, 1));
        s.Add(Shape.Circle(Vector2.Zero, 0.47f, 0));
        s.Add(Shape.Ring(Vector2.Zero, 0.3f, 0.37f, 1));
        s.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.12f, 0.34f), 0.05f, 2));
        return s;
    }

    public static Sprite Restart()
    {
        var s = new Sprite("restart") { Palette = [Color.FromHex("#1B2033")] };
        s.Add(Shape.Ring(Vector2.Zero, 0.2f, 0.3f, 0, 120, 420));
        s.Add(Shape.Triangle(new Vector2(-0.32f, 0.36f), new Vector2(-0.04f, 0.36f), new Vector2(-0.16f, 0.12f), 0));
        return s;
    }

    /// <summary>An arrow that bends back to the left: take the last turn back.</summary>
    public static Sprite Undo()
    {
        var s = new Sprite("undo") { Palette = [Color.FromHex("#1B2033")] };
        // the upper half of a ring, open below, and an arrow head on its left end pointing down
        s.Add(Shape.Ring(new Vector2(0.04f, -0.06f), 0.17f, 0.27f, 0, 0, 180));
        s.Add(Shape.Triangle(new Vector2(-0.36f, -0.04f), new Vector2(-0.08f, -0.04f), new Vector2(-0.22f, -0.3f), 0));
        return s;
    }

    public static Sprite Infinity()
    {
        var s = new Sprite("infinity") { Palette = [Color.FromHex("#F4F6FB")] };
        s.Add(Shape.Ring(new Vector2(-0.2f, 0), 0.1f, 0.2f, 0));
        s.Add(Shape.Ring(new Vector2(0.2f, 0), 0.1f, 0.2f, 0));
        return s;
    }

    public static Sprite Check()
    {
        var s = new Sprite("check") { Palette = [Color.FromHex("#2BB673"), Color.White] };
        s.Add(Shape.Circle(Vector2.Zero, 0.48f, 0));
        s.Add(Shape.Line(new Vector2(-0.22f, 0.02f), new Vector2(-0.06f, -0.16f), 0.11f, 1, roundCaps: true));
        s.Add(Shape.Line(new Vector2(-0.06f, -0.16f), new Vector2(0.24f, 0.18f), 0.11f, 1, roundCaps: true));
        return s;
    }

    /// <summary>The level list button: a grid of four tiles.</summary>
    public static Sprite LevelList()
    {
        var s = new Sprite("levels") { Palette = [Color.FromHex("#1B2033")] };
        foreach (var x in new[] { -0.15f, 0.15f })
            foreach (var y in new[] { -0.15f, 0.15f })
                s.Add(Shape.RoundedRect(new Vector2(x, y), new Vector2(0.22f, 0.22f), 0.05f, 0));
        return s;
    }

    /// <summary>The settings button: a cog wheel.</summary>
    public static Sprite Settings()
    {
        var s = new Sprite("settings") { Palette = [Color.FromHex("#1B2033")] };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            s.Add(Shape.Line(d * 0.2f, d * 0.36f, 0.13f, 0));
        }
        s.Add(Shape.Ring(Vector2.Zero, 0.1f, 0.27f, 0));
        return s;
    }

    /// <summary>The close button of a popup: a cross.</summary>
    public static Sprite Close()
    {
        var s = new Sprite("close") { Palette = [Color.FromHex("#F4F6FB")] };
        s.Add(Shape.Line(new Vector2(-0.2f, -0.2f), new Vector2(0.2f, 0.2f), 0.09f, 0, roundCaps: true));
        s.Add(Shape.Line(new Vector2(-0.2f, 0.2f), new Vector2(0.2f, -0.2f), 0.09f, 0, roundCaps: true));
        return s;
    }

    /// <summary>A switch that is off: an empty ring with a cross.</summary>
    public static Sprite CheckOff()
    {
        var s = new Sprite("check-off") { Palette = [Color.FromHex("#4A5270"), Color.FromHex("#9AA3BA")] };
        s.Add(Shape.Circle(Vector2.Zero, 0.48f, 0));
        s.Add(Shape.Line(new Vector2(-0.14f, -0.14f), new Vector2(0.14f, 0.14f), 0.09f, 1, roundCaps: true));
        s.Add(Shape.Line(new Vector2(-0.14f, 0.14f), new Vector2(0.14f, -0.14f), 0.09f, 1, roundCaps: true));
        return s;
    }

    /// <summary>The tutorial's pointing hand: a round fingertip over a palm.</summary>
    public static Sprite Hand()
    {
        var s = new Sprite("hand") { Palette = [Color.FromHex("#1B2033"), Color.FromHex("#FFF4E0")] };
        s.Add(Shape.Line(new Vector2(0, 0.34f), new Vector2(0, -0.02f), 0.24f, 0, roundCaps: true));
        s.Add(Shape.RoundedRect(new Vector2(0.06f, -0.24f), new Vector2(0.5f, 0.46f), 0.16f, 0));
        s.Add(Shape.Line(new Vector2(0, 0.3f), new Vector2(0, -0.02f), 0.16f, 1, roundCaps: true));
        s.Add(Shape.RoundedRect(new Vector2(0.06f, -0.24f), new Vector2(0.42f, 0.38f), 0.13f, 1));
        return s;
    }

    /// <summary>A five-pointed star with a lighter face; <paramref name="fill"/> and <paramref name="face"/> colour it (an empty slot is a dark one).</summary>
    public static Sprite Star(Color fill, Color face)
    {
        var s = new Sprite("star") { Palette = [fill, face] };
        AddStar(s, 0.5f, 0.21f, 0);
        AddStar(s, 0.34f, 0.14f, 1);
        return s;
    }

    /// <summary>A star earned, drawn on a gold plate (the level being played in the level list): dark ink.</summary>
    public static Sprite StarOnGold() => Star(Color.FromHex("#1B2033"), Color.FromHex("#3A4466"));

    /// <summary>A star not earned on a gold plate: a hollow outline, darker than the gold, filled with the gold.</summary>
    public static Sprite StarSlotOnGold() => Star(Color.FromHex("#8A5E08"), Color.FromHex("#F0B429"));

    /// <summary>A gold star, as a win earns it.</summary>
    public static Sprite Star() => Star(Color.FromHex("#F0B429"), Color.FromHex("#FFD766"));

    /// <summary>A star not earned: a dim slot.</summary>
    public static Sprite StarSlot() => Star(Color.FromHex("#171C2E"), Color.FromHex("#2A3150"));

    // the star's ten corners around its centre, point up, laid down as a fan of triangles
    private static void AddStar(Sprite s, float outer, float inner, int slot)
    {
        var centre = new Vector2(0, -0.03f);
        for (var i = 0; i < 10; i++)
        {
            var a = Corner(i, outer, inner) + centre;
            var b = Corner(i + 1, outer, inner) + centre;
            s.Add(Shape.Triangle(centre, a, b, slot));
        }
    }

    private static Vector2 Corner(int i, float outer, float inner)
    {
        var angle = MathF.PI / 2 + i * MathF.PI / 5;
        var r = i % 2 == 0 ? outer : inner;
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>The furthest level reached: a small flag on a pole.</summary>
    public static Sprite Flag() => Flag(Color.FromHex("#F4F6FB"), Color.FromHex("#F0B429"));

    /// <summary>The flag on a gold plate (the level being played is also the furthest reached): dark ink.</summary>
    public static Sprite FlagOnGold() => Flag(Color.FromHex("#1B2033"), Color.FromHex("#1B2033"));

    private static Sprite Flag(Color pole, Color cloth)
    {
        var s = new Sprite("flag") { Palette = [pole, cloth] };
        s.Add(Shape.Line(new Vector2(-0.24f, -0.42f), new Vector2(-0.24f, 0.42f), 0.08f, 0, roundCaps: true));
        s.Add(Shape.Triangle(new Vector2(-0.22f, 0.42f), new Vector2(0.36f, 0.2f), new Vector2(-0.22f, -0.02f), 1));
        return s;
    }

    /// <summary>A plain fill for covers and backdrops that stretch over any rectangle.</summary>
    public static Sprite Fill(string name, Color color)
    {
        var s = new Sprite(name) { Palette = [color] };
        s.Add(Shape.Rect(Vector2.Zero, Vector2.One, 0));
        return s;
    }
}
