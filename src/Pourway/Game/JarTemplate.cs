using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// The jar that fills beside a jar cell, drawn by code. Its first child is the drop of liquid that flies
/// to the target, then the jar itself, then its rising "+1".
/// </summary>
public static class JarTemplate
{
    public const int JarOrder = 30;

    /// <summary>Where a jar's "+1" starts (on the jar, from its centre) and how far it rises.</summary>
    public static readonly Vector2 FloatingStart = new(0, 0.2f);
    public const float FloatingRise = 0.2f;

    /// <summary>The dark pill behind the "+1".</summary>
    public static readonly Vector2 FloatingPill = new(0.56f, 0.36f);

    private static readonly Color Glass = Color.FromHex("#E6EEF8").WithAlpha(0.92f);
    internal static readonly Color Rim = Color.FromHex("#B9C4D6");
    internal static readonly Color DropColor = Color.White, DropHalo = Color.White.WithAlpha(0.35f);
    internal static readonly Color WaterColor = Color.White, WaterShine = Color.White.WithAlpha(0.4f);
    private static readonly Color Shade = Color.Black.WithAlpha(0.25f);

    public static Node Build(Node? parent)
    {
        var root = new Node("Jar", parent);
        var jar = root.AddComponent<Jar>();

        // the drop that flies off; it grows to full size when it leaves the jar
        var dropNode = new Node("Drop", root) { LocalScale = Vector2.Zero };
        var drop = dropNode.AddComponent<ShapeRenderer>();
        drop.SortingOrder = 60;
        drop.Materials = [DropColor, DropHalo];
        drop.Add(Shape.Circle(Vector2.Zero, 0.2f, 1));
        drop.Add(Shape.Circle(Vector2.Zero, 0.13f, 0));

        var body = new Node("Body", root);
        var glass = body.AddComponent<ShapeRenderer>();
        glass.SortingOrder = JarOrder;
        glass.Materials = [Glass, Shade];
        glass.Add(Shape.RoundedRect(new Vector2(0.02f, -0.1f), new Vector2(0.5f, 0.58f), 0.14f, 1));
        glass.Add(Shape.RoundedRect(new Vector2(0, -0.07f), new Vector2(0.5f, 0.58f), 0.14f, 0));

        var waterNode = new Node("Water", body);
        var water = waterNode.AddComponent<ShapeRenderer>();
        water.SortingOrder = JarOrder + 1;
        water.Materials = [WaterColor, WaterShine];
        var animator = waterNode.AddComponent<Animator>();
        animator.ClipLength = Cell.FillStep;
        animator.SetFloat("speed", 1f);
        waterNode.AddComponent<JarWater>().Setup(water, animator);

        var coverNode = new Node("Cover", body);
        var cover = coverNode.AddComponent<ShapeRenderer>();
        cover.SortingOrder = JarOrder + 2;
        cover.Materials = [Rim, Rim];
        cover.Add(Shape.RoundedRect(new Vector2(0, 0.25f), new Vector2(0.42f, 0.08f), 0.03f, 0));
        cover.Add(Shape.RoundedRect(new Vector2(0, 0.31f), new Vector2(0.36f, 0.09f), 0.04f, 1));

        // the "+1" starts on its own jar's lid and rises no higher than the gap under the jar above, so it is
        // read as this jar's and never as its neighbour's
        var textNode = new Node("FloatingText", root) { LocalPosition = FloatingStart };
        textNode.SetActive(false);
        var label = textNode.AddComponent<Label>();
        label.Text = "+1";
        label.FontSize = 0.36f;
        label.Size = new Vector2(1.2f, 0.6f);
        label.Color = Color.White;
        label.SortingOrder = 70;
        // a dark pill behind the text, so it reads over a pale jar as well as over the backdrop
        var pill = textNode.AddComponent<ShapeRenderer>();
        pill.SortingOrder = 69;
        pill.Materials = [Color.FromHex("#161B2E").WithAlpha(0.72f)];
        pill.Add(Shape.RoundedRect(Vector2.Zero, FloatingPill, 0.2f, 0));
        var floating = textNode.AddComponent<FloatingText>();
        floating._rectTransform = textNode;
        floating.floatingText = label;
        floating.rise = FloatingRise;

        jar.animator = animator;
        jar.waterRenderer = water;
        jar.coverRenderer = cover;
        jar.floatingText = floating;
        jar.drop = dropNode;
        jar.body = body;
        jar.symbol = FlowSymbol.Build(body, new Vector2(0.0f, -0.08f), 0.95f, JarOrder + 3);
        return root;
    }
}
