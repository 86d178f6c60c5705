using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;

namespace Pourway.Screens;

/// <summary>The parts the game's popups share: a top-level canvas, a dimming backdrop, the panel and its close button.</summary>
public static class PopupBuilder
{
    public static readonly Color PanelColor = Color.FromHex("#222842");

    /// <summary>A popup's root: a canvas of its own, so the popup stack can sort it over whatever is open.</summary>
    public static Node Root(string name, Node? parent)
    {
        var root = new Node(name, parent);
        root.AddComponent<Canvas>().SortOrder = PopupStack.BaseSortOrder;
        return root;
    }

    /// <summary>The full-screen backdrop; it keeps presses from whatever lies beneath the popup.</summary>
    public static Image Backdrop(Node root, Color color)
    {
        var bgr = Ui.Stretch(root, "Bgr").Node.AddComponent<Image>();
        bgr.Color = color;
        bgr.BlocksPresses = true;
        return bgr;
    }

    /// <summary>
    /// The panel in the middle of the screen, the part that scales in and out. It sits in a layer over
    /// the whole screen that shrinks it to fit a screen too small for it (a landscape window).
    /// </summary>
    public static UiRect Panel(Node root, Vector2 size, Vector2 offset = default)
    {
        var fit = Ui.Stretch(root, "Fit");
        fit.Node.AddComponent<FitToScreen>().DesignSize = size + 2 * new Vector2(MathF.Abs(offset.X), MathF.Abs(offset.Y));
        var panel = Ui.Image(fit.Node, "InsideBgr", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), offset, size, PanelColor, 48);
        panel.BlocksPresses = true;
        return panel.Node.UiRect!;
    }

    /// <summary>The panel's title along its top edge.</summary>
    public static Label Title(Node panel, string text) =>
        Ui.Label(panel, "Title", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -34), Ui.V(560, 90), text, 62, Ui.Ink);

    /// <summary>The round close button in the panel's top-right corner.</summary>
    public static Button CloseButton(Node panel, Action onPress)
    {
        var close = Ui.Image(panel, "Close", Ui.V(1, 1), Ui.V(1, 1), Ui.V(-26, -26), Ui.V(104, 104), Ui.PanelLight, 52);
        var cross = Ui.Image(close.Node, "Cross", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(84, 84), Color.White);
        cross.Sprite = Icons.Close();
        return Ui.Button(close.Node, onPress);
    }
}
