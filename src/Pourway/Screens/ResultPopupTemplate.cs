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

    /// <summary>The panel as designed; on a screen too small for it (a landscape or short window) it is drawn smaller, whole.</summary>
    public static readonly Vector2 PanelSize = new(860, 1200);

    /// <summary>Room kept free around the panel when it is fitted to the screen.</summary>
    public const float FitMargin = 30;

    /// <summary>The scale the panel is drawn at on a logical screen of <paramref name="screen"/> units.</summary>
    public static float PanelScale(Vector2 screen) => Platform.Drawing.FitToScreen.ScaleFor(PanelSize, screen, FitMargin);

    public static Node Build(Node? parent)
    {
        var root = new Node(ResultPopup.TemplatePath, parent);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var popup = root.AddComponent<ResultPopup>();

        var backdrop = Ui.Stretch(root, "Backdrop").Node.AddComponent<Image>();
        backdrop.Color = popup.green;
        backdrop.BlocksPresses = true;
        popup.bgr = backdrop;

        var panel = Ui.Image(root, "Panel", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, PanelSize, Ui.Panel, 64);
        panel.BlocksPresses = true;
        popup.insideBgr = panel.Node;
        Ui.Image(panel.Node, "Band", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -36), Ui.V(760, 190), Ui.PanelLight, 48);

        // from the top: title, stars, the moves (used and best), the moves the stars need, coins, button
        var successArea = Ui.Stretch(panel.Node, "SuccessArea").Node;
        popup.successArea = successArea;
        popup.successTitleText = Ui.Label(successArea, "SuccessTitle", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -60), Ui.V(740, 140),
            "Level Complete!", 66, Ui.Ink);
        popup.stars = Stars(successArea);
        var moves = Ui.Rect(successArea, "Moves", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 40), Ui.V(760, 150)).Node;
        popup.movesRow = moves;
        (_, popup.movesUsedText) = Figure(moves, "Used", -195, "MOVES");
        (popup.bestCaption, popup.bestText) = Figure(moves, "Best", 195, "BEST");
        popup.unlimitedNote = Ui.Label(successArea, "Unlimited", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, -36), Ui.V(740, 150),
            "Unlimited moves:\nevery win earns three stars", 44, Ui.Muted);
        popup.unlimitedNote.Node.SetActive(false);
        var needs = Ui.Rect(successArea, "StarMoves", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, -112), Ui.V(760, 96)).Node;
        popup.starMovesRow = needs;
        (popup.threeStarsChip, popup.threeStarsText) = StarChip(needs, "Three", -195, 3);
        (popup.twoStarsChip, popup.twoStarsText) = StarChip(needs, "Two", 195, 2);
        Ui.Label(successArea, "Earned", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(-150, -230), Ui.V(300, 60), "COINS", 40, Ui.Muted, TextAlign.Right);
        var coin = Ui.Image(successArea, "Coin", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(60, -230), Ui.V(110, 110), Color.White);
        coin.Sprite = Icons.Coin();
        var spin = coin.Node.AddComponent<WillTurner>();
        spin.isActivated = true;
        (spin.spinSpeedX, spin.spinSpeedY, spin.spinSpeedZ) = (0f, 200f, 0f);
        popup.earnedText = Ui.Label(successArea, "EarnedCoins", Ui.V(0.5f, 0.5f), Ui.V(0, 0.5f), Ui.V(130, -230), Ui.V(260, 110),
            "0", 90, Ui.Accent, TextAlign.Left);
        Button(successArea, "NEXT LEVEL", popup);

        var failArea = Ui.Stretch(panel.Node, "FailArea").Node;
        popup.failArea = failArea;
        popup.failTitleText = Ui.Label(failArea, "FailTitle", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -60), Ui.V(740, 140),
            "Level Failed", 66, Ui.Ink);
        Ui.Label(failArea, "Comfort", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 150), Ui.V(720, 200),
            "Out of moves.\nEvery pipe counts: try again!", 48, Ui.Muted);
        popup.lossFiguresText = Ui.Label(failArea, "Figures", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, -40), Ui.V(740, 120), "", 44, Ui.Ink);
        Button(failArea, "RESTART", popup);
        LossButtons(failArea, popup);
        return root;
    }

    /// <summary>Three star slots under the title, the middle one larger and higher, each with its lit star over it.</summary>
    private static ResultStars Stars(Node area)
    {
        var row = Ui.Rect(area, "Stars", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 255), Ui.V(640, 200));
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

    /// <summary>A figure of the result: a caption over a large number, on a box of its own.</summary>
    private static (Label Caption, Label Value) Figure(Node row, string name, float x, string caption)
    {
        var box = Ui.Image(row, name, Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(x, 0), Ui.V(360, 150), Ui.PanelLight, 32);
        var top = Ui.Label(box.Node, "Caption", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -10), Ui.V(330, 44), caption, 34, Ui.Muted);
        var value = Ui.Label(box.Node, "Value", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(0, 8), Ui.V(330, 92), "0", 76, Ui.Ink);
        return (top, value);
    }

    /// <summary>A chip that says how many moves a win may use for <paramref name="stars"/> stars: the stars, then the moves.</summary>
    private static (Image Chip, Label Moves) StarChip(Node row, string name, float x, int stars)
    {
        var chip = Ui.Image(row, name, Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(x, 0), Ui.V(360, 96), ChipColor, 48);
        for (var i = 0; i < stars; i++)
        {
            var star = Ui.Image(chip.Node, "Star " + (i + 1), Ui.V(0, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(44 + i * 46, 0), Ui.V(48, 48), Color.White);
            star.Sprite = Icons.Star();
        }
        var left = 44 + stars * 46 - 8f;
        var moves = Ui.Label(chip.Node, "Moves", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(left, 2), Ui.V(360 - left - 24, 70), "0 moves", 42, Ui.Ink, TextAlign.Left);
        return (chip, moves);
    }

    /// <summary>A star chip's plate, and the plate of the one the win reached.</summary>
    public static readonly Color ChipColor = Color.FromHex("#1A2033"), ChipReached = Color.FromHex("#3D4A2A");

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

        var said = Ui.Label(area, "Message", Ui.V(0.5f, 0), Ui.V(0.5f, 0.5f), Ui.V(0, 455), Ui.V(720, 60), "", 38, Ui.Accent);
        var line = said.Node.AddComponent<MessageLine>();
        line.label = said;
        said.Node.SetActive(false);
        popup.failLine = line;
    }

    private static void Button(Node area, string text, ResultPopup popup)
    {
        // The radius is half the height, which makes the ends fully round. A second press does
        // nothing, because OnRestartClick returns once the popup is no longer open.
        var button = Ui.Image(area, "Button", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(0, 90), Ui.V(560, 150), Ui.Accent, 75);
        Ui.Label(button.Node, "Text", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 2), Ui.V(540, 110), text, 60, Color.FromHex("#1B2033"));
        Ui.Button(button.Node, popup.OnRestartClick);
    }
}
