/*
 * Builds the level list popup as a tree of nodes and hands the parts that change later to the
 * `LevelSelector` on its root. `Build` makes the popup's frame, and `BuildItem` makes one blank
 * row, which the list binds to an entry. Nothing here reads progress: texts, heights and marks
 * start empty or hidden until `ShowClass` and `Fill` run. The sizes and colours are shared with
 * that code, which limits the panel's height by `PanelSize` and colours rows from the constants.
 */
using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;

namespace Pourway.Screens;

/// <summary>
/// The level list popup: a dimmed backdrop, a tall panel with a title, the stars won and a close button,
/// and a scrolling grid of entries. The view clips its entries, so an entry cut by its edge shows cut there.
/// </summary>
public static class LevelSelectorTemplate
{
    /// <summary>
    /// Used by `SetProgress` for a won level, unless it is the one being played, whose accent plate
    /// takes precedence.
    /// </summary>
    public static readonly Color WonColor = Color.FromHex("#2E6B57");
    public static readonly Color DarkInk = Color.FromHex("#1B2033");
    /// <summary>The plate of a level not reached yet (it can still be chosen).</summary>
    public static readonly Color AheadColor = Color.FromHex("#2A3049");

    /// <summary>
    /// Both the view's top inset and the header band's height, so the band ends where the entries
    /// begin. With the footer it makes 170 + 96 = 266, the part `Fill` measures as panel height
    /// less view height.
    /// </summary>
    public const float HeaderHeight = 170f;
    public const float FooterHeight = 96f; // at least the rounded band of the panel's corners
    /// <summary>
    /// The height is the tallest the panel gets: `Fill` shortens it for a short list, leaving 1500
    /// - 266 = 1234 for the view at most.
    /// </summary>
    public static readonly Vector2 PanelSize = new(940, 1500);
    /// <summary>
    /// Three entries and two gaps of 36 take 822, inside the view's 940 - 60 = 880; a wider entry
    /// needs this sum checked again.
    /// </summary>
    public static readonly Vector2 EntrySize = new(250, 200);

    public static Node Build(Node? parent)
    {
        var root = PopupBuilder.Root(LevelSelector.TemplatePath, parent);
        var selector = root.AddComponent<LevelSelector>();
        // Starts transparent because `ShowClass` fades it in to 0.7.
        selector.bgr = PopupBuilder.Backdrop(root, new Color(0, 0, 0, 0));
        var panel = PopupBuilder.Panel(root, PanelSize, new Vector2(0, -40));
        selector.insideBgr = panel;

        // the view clips the entries at its edges; the header and footer take the presses around it
        var view = new Node("View", panel.Node).AddComponent<UiRect>().Stretch(left: 30, right: 30, top: HeaderHeight, bottom: FooterHeight);
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollView>();
        // an invisible catcher, so that a drag or a wheel turn between two entries still scrolls
        var catcher = view.Node.AddComponent<Image>();
        catcher.Color = new Color(0, 0, 0, 0);
        catcher.BlocksPresses = true;
        var contents = new Node("Contents", view.Node).AddComponent<UiRect>();
        // Pinned to the view's top edge with the pivot there too, so the height `Fill` sets
        // extends downwards and the first row stays at the top.
        contents.AnchorMin = new Vector2(0, 1);
        contents.AnchorMax = new Vector2(1, 1);
        contents.Pivot = new Vector2(0.5f, 1);
        contents.SizeDelta = new Vector2(0, 0);
        var grid = contents.Node.AddComponent<GridLayoutGroupCentered>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.StartAxis = GridAxis.Horizontal;
        grid.StartCorner = GridCorner.UpperLeft;
        grid.ChildAlignment = GridAlignment.UpperCenter;
        grid.CellSize = EntrySize;
        grid.Spacing = new Vector2(36, 36);
        grid.Padding = new GridPadding(0, 0, 24, 24);
        scroll.Content = contents;
        var track = Ui.Image(view.Node, "Handle", Ui.V(1, 1), Ui.V(1, 1), Ui.V(8, 0), Ui.V(10, 100), Ui.Muted.WithAlpha(0.6f), 5);
        scroll.Handle = track.Node.UiRect;
        selector.scroll = scroll;
        selector.contents = contents.Node;

        Cover(panel.Node, "Header", top: true, HeaderHeight);
        Cover(panel.Node, "Footer", top: false, FooterHeight);
        PopupBuilder.Title(panel.Node, "LEVELS");
        var star = Ui.Image(panel.Node, "TotalStar", Ui.V(0, 1), Ui.V(0, 1), Ui.V(34, -40), Ui.V(70, 70), Color.White);
        star.Sprite = Icons.Star();
        selector.totalText = Ui.Label(panel.Node, "TotalStars", Ui.V(0, 1), Ui.V(0, 1), Ui.V(112, -42), Ui.V(200, 66), "0 / 0", 42, Ui.Ink, TextAlign.Left);
        PopupBuilder.CloseButton(panel.Node, selector.hideClass);

        // the footer: the two tabs, and the ways into the editor
        (string label, Action press)[] footer =
        [
            ("LEVELS", () => selector.ShowTab(false)), ("MY LEVELS", () => selector.ShowTab(true)),
            ("NEW", selector.NewLevel), ("EDIT", selector.ToggleEdit),
        ];
        // Kept so that three plates can go to the selector, where `ShowTabs` recolours them; NEW
        // has no chosen state.
        var plates = new Image[footer.Length];
        for (var i = 0; i < footer.Length; i++)
        {
            // Left edges from the panel's middle: -430, -210, 30 and 250. The extra 20 sets the
            // editor buttons apart from the tabs.
            var x = -PanelSize.X / 2 + 40 + i * 220 + (i >= 2 ? 20 : 0);
            plates[i] = Ui.Image(panel.Node, "Tab " + footer[i].label, Ui.V(0.5f, 0), Ui.V(0, 0), Ui.V(x, 14), Ui.V(i >= 2 ? 190 : 210, 70), Ui.PanelLight, 22);
            Ui.Label(plates[i].Node, "Label", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(190, 60), footer[i].label, 34, Ui.Ink).ShrinkToFit = true;
            Ui.Button(plates[i].Node, footer[i].press);
        }
        (selector.gameTab, selector.ownTab, selector.editButton) = (plates[0], plates[1], plates[3]);
        selector.hintText = Ui.Label(panel.Node, "Hint", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -122), Ui.V(860, 44), "", 30, Ui.Muted);
        // An empty hint stays hidden; `ShowTabs` and `Pressed` show it once it has text.
        selector.hintText.Node.SetActive(false);

        selector.levelSelectorItemPrefab = new Template("LevelSelectorItem", BuildItem);
        return root;
    }

    // A band of the panel's own colour along its top or bottom edge: rounded on the outside, square inside.
    private static void Cover(Node panel, string name, bool top, float height)
    {
        // Anchored to the panel's own edge, so the band follows when `Fill` changes the panel's
        // height.
        var anchor = Ui.V(0.5f, top ? 1 : 0);
        var round = Ui.Image(panel, name, anchor, anchor, Vector2.Zero, new Vector2(PanelSize.X, 96), PopupBuilder.PanelColor, 48);
        round.BlocksPresses = true;
        // Starts 48 in, halfway through the rounded piece, and squares off its inner corners: the
        // header's covers 48 to 170, the footer's 48 to 96.
        var square = Ui.Image(round.Node, "Inner", anchor, Ui.V(0.5f, top ? 1 : 0), new Vector2(0, top ? -48 : 48),
            new Vector2(PanelSize.X, height - 48), PopupBuilder.PanelColor);
        square.BlocksPresses = true;
    }

    public static Node BuildItem(Node? parent)
    {
        var rect = new Node("LevelSelectorItem", parent).AddComponent<UiRect>();
        rect.SizeDelta = EntrySize;
        var node = rect.Node;
        var item = node.AddComponent<LevelSelectorItem>();
        var plate = node.AddComponent<Image>();
        plate.Color = Ui.PanelLight;
        plate.CornerRadius = 36;
        item.plate = plate;
        // Sits 14 above centre to leave room for the stars; `Init` or `InitOwn` replaces the text.
        item.titleText = Ui.Label(node, "Title", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 14), Ui.V(230, 150), "LEVEL\n", 44, Ui.Ink);
        item.titleText.LineSpacing = 1.15f;

        var won = Ui.Image(node, "Won", Ui.V(1, 1), Ui.V(0.5f, 0.5f), Ui.V(-20, -20), Ui.V(64, 64), Color.White);
        won.Sprite = Icons.Check();
        won.Node.SetActive(false);
        item.wonMark = won.Node;

        var flag = Ui.Image(node, "Furthest", Ui.V(0, 1), Ui.V(0.5f, 0.5f), Ui.V(22, -22), Ui.V(60, 60), Color.White);
        flag.Sprite = item.flag = Icons.Flag();
        item.flagOnGold = Icons.FlagOnGold();
        flag.Node.SetActive(false);
        // `SetProgress` looks for the `Image` on this very node to swap the flag's sprite, so the
        // mark must not become a wrapper node.
        item.furthestMark = flag.Node;

        var current = Ui.Image(node, "Current", Ui.V(0.5f, 1), Ui.V(0.5f, 0.5f), Ui.V(0, -14), Ui.V(90, 12), LevelSelectorTemplate.DarkInk.WithAlpha(0.5f), 6);
        current.Node.SetActive(false);
        item.currentMark = current.Node;

        var row = Ui.Rect(node, "Stars", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(0, 10), Ui.V(180, 52)).Node;
        item.litStar = Icons.Star();
        item.dimStar = Icons.StarSlot();
        item.litStarOnGold = Icons.StarOnGold();
        item.dimStarOnGold = Icons.StarSlotOnGold();
        // Three matches the `3L * entries.Count` in the header's total; a record of 2 stars lights
        // the first two.
        item.stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres at -54, 0 and 54, with the middle star raised by 4.
            item.stars[i] = Ui.Image(row, "Star " + (i + 1), Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V((i - 1) * 54f, i == 1 ? 4 : 0), Ui.V(52, 52), Color.White);
            item.stars[i].Sprite = item.dimStar;
        }
        row.SetActive(false);
        item.starRow = row;

        // Bound to the row, not to a level: `OnClick` reads the row's entry when pressed, so a
        // reused row needs no new handler.
        var button = Ui.Button(node, item.OnClick);
        button.ClickOnRelease = true;
        return node;
    }
}
