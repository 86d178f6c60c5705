using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;

namespace Pourway.Art;

/// <summary>Small builders for the game's screens: rectangles, panels, labels and buttons.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#F4F6FB");
    public static readonly Color Muted = Color.FromHex("#9AA3BA");
    public static readonly Color Panel = Color.FromHex("#252B40");
    public static readonly Color PanelLight = Color.FromHex("#323A55");
    public static readonly Color Accent = Color.FromHex("#F0B429");

    /// <summary>How far a label may shrink to fit its box, as a fraction of its set size.</summary>
    public const float MinFontScale = 0.2f;

    public static UiRect Rect(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        return node.AddComponent<UiRect>().Place(anchor, pivot, position, size);
    }

    public static UiRect Stretch(Node parent, string name)
    {
        var node = new Node(name, parent);
        return node.AddComponent<UiRect>().Stretch();
    }

    public static Image Image(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float corner = 0)
    {
        var rect = Rect(parent, name, anchor, pivot, position, size);
        var image = rect.Node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    public static Label Label(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var rect = Rect(parent, name, anchor, pivot, position, size);
        var label = rect.Node.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        // every label fits its box at any value: long numbers draw smaller instead of running out of it
        label.ShrinkToFit = true;
        label.MinFontSize = fontSize * MinFontScale;
        label.Text = text;
        return label;
    }

    public static Button Button(Node node, Action onPress)
    {
        var button = node.AddComponent<Button>();
        button.Pressed += onPress;
        return button;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
