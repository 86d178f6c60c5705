using System.Globalization;
using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>The round face of a top-bar button that costs coins: its icon above a price tag with a coin.</summary>
public static class CoinButton
{
    /// <summary>Builds the face under <paramref name="topBar"/>, its corner at <paramref name="anchor"/>, and returns it.</summary>
    public static Image Build(Node topBar, string name, Vector2 anchor, Vector2 position, Sprite icon, int cost, Color face)
    {
        var round = Ui.Image(topBar, name, anchor, new Vector2(anchor.X, 1), position, Ui.V(124, 124), face, 62);
        var glyph = Ui.Image(round.Node, "Icon", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 4), Ui.V(100, 100), Color.White);
        glyph.Sprite = icon;
        var price = Ui.Image(round.Node, "Price", Ui.V(0.5f, 0), Ui.V(0.5f, 0.5f), Ui.V(0, -6), Ui.V(96, 40), Ui.PanelLight, 20);
        var coin = Ui.Image(price.Node, "Coin", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(6, 0), Ui.V(30, 30), Color.White);
        coin.Sprite = Icons.Coin();
        Ui.Label(price.Node, "Amount", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(40, 1), Ui.V(50, 36), cost.ToString(CultureInfo.InvariantCulture), 28, Ui.Ink, TextAlign.Left);
        return round;
    }
}
