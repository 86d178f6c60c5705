using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>
/// The result popup: a full-screen wash in the outcome's colour over the board, and a panel with the
/// title, the stars and coins earned (a win) or a word of comfort (a loss) and one button to play on.
/// </summary>
public static class ResultPopupTemplate
{
    public const int SortOrder = 500;

    public static Node Build(Node? parent)
    {
        var root = new Node(ResultPopup.TemplatePath, parent);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var popup = root.AddComponent<ResultPopup>();

        var backdrop = Ui.Stretch(root, "Backdrop").Node.AddComponent<Image>();
        backdrop.Color = popup.green;
        backdrop.BlocksPresses = true;
        popup.bgr = backdrop;

        var panel = Ui.Image(root, "Panel", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 40), Ui.V(860, 1080), Ui.Panel, 64);
        panel.BlocksPresses = true;
        popup.insideBgr = panel.Node;
        Ui.Image(panel.Node, "Band", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -36), Ui.V(760, 190), Ui.PanelLight, 48);

        var successArea = Ui.Stretch(panel.Node, "SuccessArea").Node;
        popup.successArea = successArea;
        popup.successTitleText = Ui.Label(successArea, "SuccessTitle", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -60), Ui.V(740, 140),
            "Level Complete!", 66, Ui.Ink);
        popup.stars = Stars(successArea);
        Ui.Label(successArea, "Earned", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 60), Ui.V(700, 70), "COINS EARNED", 40, Ui.Muted);
        var coin = Ui.Image(successArea, "Coin", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(-90, -60), Ui.V(150, 150), Color.White);
        coin.Sprite = Icons.Coin();
        var spin = coin.Node.AddComponent<WillTurner>();
        spin.isActivated = true;
        (spin.spinSpeedX, spin.spinSpeedY, spin.spinSpeedZ) = (0f, 200f, 0f);
        popup.earnedText = Ui.Label(successArea, "EarnedCoins", Ui.V(0.5f, 0.5f), Ui.V(0, 0.5f), Ui.V(10, -60), Ui.V(300, 140),
            "0", 110, Ui.Accent, TextAlign.Left);
        Button(successArea, "NEXT LEVEL", popup);

        var failArea = Ui.Stretch(panel.Node, "FailArea").Node;
        popup.failArea = failArea;
        popup.failTitleText = Ui.Label(failArea, "FailTitle", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -60), Ui.V(740, 140),
            "Level Failed", 66, Ui.Ink);
        Ui.Label(failArea, "Comfort", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 150), Ui.V(720, 200),
            "Out of moves.\nEvery pipe counts: try again!", 48, Ui.Muted);
        Button(failArea, "RESTART", popup);
        LossButtons(failArea, popup);
        return root;
    }

    /// <summary>Three star slots under the title, the middle one larger and higher, each with its lit star over it.</summary>
    private static ResultStars Stars(Node area)
    {
        var row = Ui.Rect(area, "Stars", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 215), Ui.V(640, 200));
        var stars = row.Node.AddComponent<ResultStars>();
        var lit = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var size = i == 1 ? 190f : 150f;
            var at = Ui.V((i - 1) * 185f, i == 1 ? 14f : -10f);
            var slot = Ui.Image(row.Node, "Slot " + (i + 1), Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), at, Ui.V(size, size), Color.White);
            slot.Sprite = Icons.StarSlot();
            lit[i] = Ui.Image(slot.Node, "Star", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(size, size), Color.White);
            lit[i].Sprite = Icons.Star();
            lit[i].Node.SetActive(false);
        }
        stars.stars = lit;
        return stars;
    }

    /// <summary>A loss's second row: Undo with its price, and the level list; and the line that says why an undo was refused.</summary>
    private static void LossButtons(Node area, ResultPopup popup)
    {
        var ink = Color.FromHex("#1B2033");
        var undo = Ui.Image(area, "Undo", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(-145, 280), Ui.V(270, 130), HintButton.EnabledFace, 65);
        var icon = Ui.Image(undo.Node, "Icon", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(14, 0), Ui.V(80, 80), Color.White);
        icon.Sprite = Icons.Undo();
        Ui.Label(undo.Node, "Text", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(100, 18), Ui.V(160, 64), "UNDO", 46, ink, TextAlign.Left);
        var coin = Ui.Image(undo.Node, "Coin", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(102, -30), Ui.V(38, 38), Color.White);
        coin.Sprite = Icons.Coin();
        Ui.Label(undo.Node, "Price", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(146, -30), Ui.V(80, 42),
            UndoButton.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, ink, TextAlign.Left);
        Ui.Button(undo.Node, popup.OnUndoClick);
        popup.undoFace = undo;

        var list = Ui.Image(area, "Levels", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(145, 280), Ui.V(270, 130), Ui.PanelLight, 65);
        var glyph = Ui.Image(list.Node, "Icon", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(14, 0), Ui.V(80, 80), Color.White);
        glyph.Sprite = Icons.LevelList();
        Ui.Label(list.Node, "Text", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(98, 2), Ui.V(164, 70), "LEVELS", 44, Ui.Ink, TextAlign.Left);
        Ui.Button(list.Node, popup.OnLevelListClick);

        var said = Ui.Label(area, "Message", Ui.V(0.5f, 0), Ui.V(0.5f, 0.5f), Ui.V(0, 450), Ui.V(720, 60), "", 38, Ui.Accent);
        var line = said.Node.AddComponent<MessageLine>();
        line.label = said;
        said.Node.SetActive(false);
        popup.failLine = line;
    }

    private static void Button(Node area, string text, ResultPopup popup)
    {
        var button = Ui.Image(area, "Button", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(0, 90), Ui.V(560, 150), Ui.Accent, 75);
        Ui.Label(button.Node, "Text", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 2), Ui.V(540, 110), text, 60, Color.FromHex("#1B2033"));
        Ui.Button(button.Node, popup.OnRestartClick);
    }
}
