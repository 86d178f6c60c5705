using System.Globalization;
using Pourway.Art;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Screens;


/// <summary>
/// The level list: one entry per level file, numbered from 1. Pressing an entry makes that level the
/// one being played and reloads the level screen behind the scene cover; nothing else of the progress
/// changes. The entries lie in a centred grid that scrolls when they do not fit and opens scrolled to the
/// level being played; each won level shows its best stars, the level being played and the furthest
/// reached have their marks, and the header adds the stars up. Only the rows in view (and a row either
/// side) have nodes, reused as the list scrolls, so a long list costs a frame no more than a short one.
/// </summary>
public sealed partial class LevelSelector : Component
{
    public const string TemplatePath = "LevelSelector";

    /// <summary>The panel is never shorter than this, however few levels there are.</summary>
    public const float MinPanelHeight = 640f;

    public Image? bgr;
    public UiRect? insideBgr;
    public Node? contents;
    public Template? levelSelectorItemPrefab;

    /// <summary>Scrolls the entries when they outnumber the screen.</summary>
    public ScrollView? scroll;

    /// <summary>Every entry of the tab, in list order.</summary>
    public List<LevelEntry> entries = new();

    /// <summary>The header's count of stars: those won over those the listed levels can give.</summary>
    public Label? totalText;

    /// <summary>The best stars of every listed level, added up.</summary>
    public long totalStars;

    private bool _closing;
    private PopupEntry? _popup;

    internal override bool WantsUpdates => false;

    /// <summary>The run whose level number the list shows and sets.</summary>
    public ScreenServices? Screens { get; set; }

    /// <summary>Opens the level list (the top bar's level list button).</summary>
    public static LevelSelector Show(ScreenServices screens)
    {
        var selector = screens.Engine.Templates.Create<LevelSelector>(TemplatePath);
        selector.Screens = screens;
        selector.ShowClass();
        return selector;
    }

    public void ShowClass()
    {
        _popup = Node.Engine.Popups.Push(Node, hideClass);
        if (insideBgr is not null) insideBgr.Node.LocalScale = new System.Numerics.Vector2(0, 0);
        if (bgr is not null)
        {
            bgr.Color = new Color(0, 0, 0, 0);
            bgr.FadeAlpha(0.7f, 0.2f).SetUpdate(true);
        }
        insideBgr?.Node.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);

        Fill();
    }

    /// <summary>Fills the list with the tab's entries (the game's levels, or the player's saved ones), lays it out and focuses the level being played.</summary>
    private void Fill()
    {
        ClearRows();
        entries.Clear();
        var screens = Screens ?? throw new InvalidOperationException("The level list is shown for a run of the game.");
        var player = screens.Player;
        totalStars = 0;
        if (showingOwn) FillOwn(screens);
        else
        {
            var n = Node.Engine.Services.Text.CountInFolder("Levels");
            var current = screens.Run.Playing is null ? player.selectedIndex : 0;
            var furthest = player.furthestLevel;
            foreach (var i in Entries(n, player.selectedIndex, furthest))
            {
                var record = player.Record(i);
                entries.Add(new LevelEntry(i, null, null, record, isCurrent: i == current, isFurthest: i == furthest, reached: i <= furthest));
                totalStars += record.Stars;
            }
        }
        if (totalText is not null)
            totalText.Text = totalStars.ToString(CultureInfo.InvariantCulture) + " / " + (3L * entries.Count).ToString(CultureInfo.InvariantCulture);
        ShowTabs();

        // lay the list out now, so that it opens scrolled to the level the player is on
        if (Grid is { } grid && contents?.UiRect is { } rect)
        {
            grid.CellCount = entries.Count;
            rect.SizeDelta = rect.SizeDelta with { Y = grid.PreferredHeight };
            // a short list gets a shorter panel; a long one scrolls inside the tallest
            if (insideBgr is not null && scroll?.Node.UiRect is { } view)
            {
                var chrome = insideBgr.Size.Y - view.Size.Y; // the header and footer: the view stretches with the panel
                var height = Math.Clamp(chrome + grid.PreferredHeight, MinPanelHeight, LevelSelectorTemplate.PanelSize.Y);
                insideBgr.SizeDelta = insideBgr.SizeDelta with { Y = height };
            }
        }
        var focus = entries.FindIndex(e => e.isCurrent);
        if (focus < 0 && entries.Count > 0) focus = 0;
        _startFocus = focus;
        if (scroll is not null) scroll.Scrolled = BindRows;
        if (focus >= 0 && ShowEntry(focus) is { } row && _popup is { } popup && Node.Engine.Popups.Top == popup)
            popup.DefaultFocus = row.Node;
        BindRows();
    }

    /// <summary>
    /// The level numbers the list shows: one per level file, then the level being played and the furthest
    /// reached when they lie past the last file (where the files repeat), so both can be found and chosen.
    /// </summary>
    public static IEnumerable<int> Entries(int files, int current, int furthest)
    {
        if (files <= 0) yield break;
        for (var i = 1; i <= files; i++) yield return i;
        var past = files;
        foreach (var extra in new[] { Math.Min(current, furthest), Math.Max(current, furthest) })
        {
            if (extra <= past) continue;
            yield return extra;
            past = extra;
        }
    }

    public void hideClass()
    {
        if (_closing) return;
        _closing = true;
        if (insideBgr is null) { Node.Destroy(); return; }
        insideBgr.Node.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(Node.Destroy);
    }

    protected internal override void OnDestroy() => Node.Engine.Popups.Remove(Node);
}

/// <summary>
/// One entry of the level list, as it is kept for every level listed: a game's level by its number, or
/// one of the player's saved levels by its file, with what the player has made of it.
/// </summary>
public readonly record struct LevelEntry(int index, string? userFile, string? userName, LevelRecord record, bool isCurrent, bool isFurthest, bool reached)
{
    /// <summary>A short account of the entry, as a player reads it: "12 won 3★ current furthest".</summary>
    public override string ToString() => LevelSelectorItem.Describe(index, userName, record, isCurrent, isFurthest, reached);
}

/// <summary>A row of the level list on screen: it shows the entry it is bound to, and is bound to another as the list scrolls.</summary>
public sealed class LevelSelectorItem : Component
{
    /// <summary>The place in the list of the entry shown, or -1 for a row not in use.</summary>
    public int position = -1;

    public Label? titleText;
    public int index;

    /// <summary>The entry's plate, coloured by the level's progress.</summary>
    public Image? plate;

    /// <summary>Shown on a level won.</summary>
    public Node? wonMark;

    /// <summary>Shown on the level being played.</summary>
    public Node? currentMark;

    /// <summary>Shown on the furthest level reached.</summary>
    public Node? furthestMark;

    /// <summary>The row of three stars under the title, shown on a level won: lit for the best stars, dim for the rest.</summary>
    public Node? starRow;
    public Image[] stars = [];
    public Sprite? litStar, dimStar;
    /// <summary>The stars and the flag as drawn on the gold plate of the level being played, where the gold ones would not show.</summary>
    public Sprite? litStarOnGold, dimStarOnGold, flag, flagOnGold;

    /// <summary>What the player has made of the level.</summary>
    public LevelRecord record;
    public bool isCurrent, isFurthest, reached;

    internal override bool WantsUpdates => false;

    /// <summary>The player data whose level number a press sets.</summary>
    public Play.CurrentGame? Player { get; set; }

    /// <summary>The list the entry is in: what a press does depends on its tab and whether a level to edit is being picked.</summary>
    public LevelSelector? Owner { get; set; }

    /// <summary>The saved level's file, for an entry of the player's own levels (null for the game's levels).</summary>
    public string? userFile;

    /// <summary>The name a saved level is shown and kept under.</summary>
    public string? userName;

    private bool _titled;

    /// <summary>Makes the entry one of the player's saved levels, kept under a name.</summary>
    public void InitOwn(string file, string name)
    {
        if (_titled && userFile == file && userName == name) return; // already showing it
        _titled = true;
        userFile = file;
        userName = name;
        if (titleText is not null) titleText.Text = FittedName(name, titleText);
        index = 0;
    }

    /// <summary>A saved level's name on one line of its tile: cut, with an ellipsis, where it would reach past the tile.</summary>
    private string FittedName(string name, Label label) => TextFit.Ellipsized(name, label, Node.Engine.TextMeasure);

    public void Init(int _index)
    {
        if (_titled && userFile is null && index == _index) return; // already showing it
        _titled = true;
        userFile = null;
        userName = null;
        if (titleText is not null) titleText.Text = "LEVEL\n" + _index.ToString(CultureInfo.InvariantCulture);
        index = _index;
    }

    /// <summary>Shows the level's progress: won with its stars, being played, the furthest reached, reached at all.</summary>
    public void SetProgress(LevelRecord value, bool current, bool furthest, bool reached)
    {
        record = value;
        isCurrent = current;
        isFurthest = furthest;
        this.reached = reached;
        if (plate is not null)
            plate.Color = current ? Ui.Accent : value.Won ? LevelSelectorTemplate.WonColor : reached ? Ui.PanelLight : LevelSelectorTemplate.AheadColor;
        if (titleText is not null) titleText.Color = current ? LevelSelectorTemplate.DarkInk : reached || value.Won ? Ui.Ink : Ui.Muted;
        wonMark?.SetActive(value.Won);
        currentMark?.SetActive(current);
        furthestMark?.SetActive(furthest);
        if (furthestMark?.GetComponent<Image>() is { } mark) mark.Sprite = current ? flagOnGold ?? flag : flag;
        starRow?.SetActive(value.Won);
        var (lit, dim) = current ? (litStarOnGold ?? litStar, dimStarOnGold ?? dimStar) : (litStar, dimStar);
        for (var i = 0; i < stars.Length; i++) stars[i].Sprite = i < value.Stars ? lit : dim;
    }

    /// <summary>A short account of the entry, as a player reads it: "12 won 3★ current furthest".</summary>
    public override string ToString() => Describe(index, userName, record, isCurrent, isFurthest, reached);

    internal static string Describe(int index, string? userName, LevelRecord record, bool isCurrent, bool isFurthest, bool reached) =>
        (userName ?? index.ToString(CultureInfo.InvariantCulture)) + (record.Won ? " won " + record.Stars.ToString(CultureInfo.InvariantCulture) + "★" : reached ? " reached" : " ahead")
        + (isCurrent ? " current" : "") + (isFurthest ? " furthest" : "");

    /// <summary>The entry's press: that level becomes the selected one and the level screen reloads.</summary>
    public void OnClick()
    {
        if (Owner is not null && Owner.Pressed(this)) return;
        if (Player is not null) Player.selectedIndex = index;
        SceneTransition.Reload(Node.Engine, 0);
    }
}
