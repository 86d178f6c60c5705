using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;

namespace Pourway.Tutorial;

/// <summary>
/// The tutorial's overlay: a canvas over the level screen (below every popup) that lets presses through,
/// with the hint line under the board, the pointing hand with its tap ring, and the click blocker that is
/// copied onto cells.
/// </summary>
public static class FtueTemplate
{
    public const int SortOrder = 50;
    public static readonly Color BlockerShade = Color.FromHex("#0B0E18").WithAlpha(0.55f);

    public static FTUE Build(Node? parent)
    {
        var root = new Node("FTUE", parent);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksPresses = false;
        var ftue = root.AddComponent<FTUE>();
        ftue.canvasGroup = group;

        var info = Ui.Label(root, "InfoText", Ui.V(0.5f, 0), Ui.V(0.5f, 0.5f), Ui.V(0, 250), Ui.V(1000, 120), "", 68, Ui.Ink);
        info.Shadow = Color.Black.WithAlpha(0.6f);
        info.WrapWords = true; // the level screen's layout gives it the intro line's box
        info.MinFontSize = 40;
        ftue.infoText = info;

        // anchored at the overlay's pivot (its bottom-left corner), so that a point in the overlay's own
        // coordinates is the hand's anchored position
        var hand = Ui.Rect(root, "Hand", root.UiRect!.Pivot, Ui.V(0.5f, 0.93f), Vector2.Zero, Ui.V(170, 170));
        var effect = Ui.Image(hand.Node, "ClickEffect", Ui.V(0.5f, 0.93f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(150, 150), Color.White);
        effect.Sprite = Ring();
        var finger = Ui.Image(hand.Node, "Finger", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(170, 170), Color.White);
        finger.Sprite = Icons.Hand();
        hand.Node.SetActive(false);
        ftue.handRect = hand;
        ftue.clickEffect = effect.Node.UiRect;

        ftue.clickBlocker = new Template("ClickBlocker", BuildBlocker);
        return ftue;
    }

    private static Sprite Ring()
    {
        var s = new Sprite("tap-ring") { Palette = [Color.FromHex("#FFE08A")] };
        s.Add(Shape.Ring(Vector2.Zero, 0.38f, 0.47f, 0));
        return s;
    }

    /// <summary>A blocker: it takes the press meant for its cell and dims the cell a little.</summary>
    public static Node BuildBlocker(Node? parent)
    {
        var node = new Node("ClickBlocker", parent);
        node.AddComponent<PressArea>().Size = Vector2.One;
        var shade = node.AddComponent<ShapeRenderer>();
        shade.SortingOrder = 30;
        shade.Materials = [BlockerShade];
        shade.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(0.96f, 0.96f), 0.14f, 0));
        return node;
    }
}
