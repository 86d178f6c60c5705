/*
 * Builds the node tree of one goal and hands its icon, count and done mark to the Target
 * component, whose SetData fills in sprite and number and whose Decrease swaps count for mark at
 * 0.
 */
using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>A goal item: the colour's icon with the number of jars still needed, and a done mark.</summary>
public static class TargetTemplate
{
    public static Node Build(Node? parent)
    {
        var root = new Node("Target", parent);
        root.AddComponent<UiRect>().SizeDelta = new Vector2(130, 130);
        var target = root.AddComponent<Target>();

        var icon = Ui.Image(root, "Icon", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 6), Ui.V(112, 112), Color.White);
        target.colorImage = icon;

        var badge = Ui.Rect(root, "Count", Ui.V(1, 0), Ui.V(1, 0), Ui.V(6, -6), Ui.V(70, 58));
        var badgeImage = badge.Node.AddComponent<Image>();
        badgeImage.Color = Color.FromHex("#F4F6FB");
        // Half the badge's height of 58, so its ends are fully round.
        badgeImage.CornerRadius = 29;
        // Shares the badge's node, so deactivating countText.Node hides the badge together with
        // the number.
        var count = badge.Node.AddComponent<Label>();
        count.FontSize = 42;
        count.ShrinkToFit = true; // up to 999 jars
        count.MinFontSize = 42 * Ui.MinFontScale;
        count.Color = Color.FromHex("#1B2033");
        count.Text = "0";
        target.countText = count;

        var done = Ui.Image(root, "Done", Ui.V(1, 0), Ui.V(1, 0), Ui.V(6, -6), Ui.V(64, 64), Color.White);
        done.Sprite = Icons.Check();
        // Decrease tweens the scale from here to 1; starting at 1 would show no growth.
        done.Node.LocalScale = new Vector2(0.4f, 0.4f);
        done.Node.SetActive(false);
        target.iconDone = done;
        return root;
    }
}
