using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Demo;

/// <summary>
/// A small still scene that exercises every path of a host's drawing: a world camera with a known
/// background, a rounded square and a ring drawn by a shape renderer, and an overlay canvas with a
/// large marked-up title and a line of symbols. Pressing the square swaps its colour, so a host's
/// press mapping can be checked by eye. Hosts run it for smoke tests and benchmarks.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>The camera background, seen wherever nothing else is drawn.</summary>
    public static readonly Color Background = Color.FromRgba(0x1C, 0x2B, 0x4A);

    public static readonly Color SquareColor = Color.FromRgba(0x2E, 0xC4, 0xB6);
    public static readonly Color SquarePressedColor = Color.FromRgba(0xFF, 0xC8, 0x57);
    public static readonly Color RingColor = Color.FromRgba(0xF5, 0xF3, 0xEE);

    /// <summary>The colour of the marked-up part of the title.</summary>
    public static readonly Color AccentColor = Color.FromRgba(0xFF, 0x3B, 0x30);

    public const string Title = "Pour<color=#FF3B30>way</color>";

    /// <summary>The title's rectangle on the logical screen: centred, its top 180 units below the top edge.</summary>
    public static readonly Vector2 TitleSize = new(1000, 260);
    public const float TitleTopMargin = 180f;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(GameScene scene)
    {
        var cameraNode = new Node("Main Camera");
        cameraNode.AddComponent(new Camera { OrthographicSize = 5f, Background = Background });

        var shapes = new Node("Shapes");
        var renderer = shapes.AddComponent<ShapeRenderer>();
        renderer.Materials = [SquareColor, RingColor];
        renderer.Add(Shape.RoundedRect(new Vector2(0, -0.6f), new Vector2(2.8f, 2.8f), 0.55f, slot: 0));
        var square = shapes.AddComponent(new PressArea { Size = new Vector2(2.8f, 2.8f), Offset = new Vector2(0, -0.6f) });
        var pressed = false;
        square.Pressed += () =>
        {
            pressed = !pressed;
            renderer.SetMaterialColor(0, pressed ? SquarePressedColor : SquareColor);
        };

        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();

        var title = new Node("Title", canvas);
        title.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -TitleTopMargin), TitleSize);
        title.AddComponent(new Label
        {
            Text = Title,
            FontSize = 170f,
            Color = Color.White,
        });

        var symbols = new Node("Symbols", canvas);
        symbols.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(1000, 220));
        symbols.AddComponent(new Label
        {
            Text = "Moves ∞  ×3  ✓ Done…\n<color=#2EC4B6>Tap the square</color>",
            FontSize = 56f,
            Color = RingColor,
            LineSpacing = 1.3f,
        });
    }
}
