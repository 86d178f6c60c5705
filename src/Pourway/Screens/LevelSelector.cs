using System.Globalization;
using Pourway.Art;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;


/// <summary>
/// The level list: one entry per level file, numbered from 1. Pressing an entry makes that level the
/// selected one and reloads the level screen behind the scene cover. The entries lie in a centred grid
/// that scrolls when they do not fit; the level the player is on and the levels already won stand out.
/// </summary>
public sealed class LevelSelector : Component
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

    /// <summary>The entries in list order.</summary>
    public List<LevelSelectorItem> items = new();

    private bool _closing;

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
        var entry = Node.Engine.Popups.Push(Node, hideClass);
        if (insideBgr is not null) insideBgr.Node.LocalScale = new System.Numerics.Vector2(0, 0);
        if (bgr is not null)
        {
            bgr.Color = new Color(0, 0, 0, 0);
            bgr.FadeAlpha(0.7f, 0.2f).SetUpdate(true);
        }
        insideBgr?.Node.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);

        var n = Node.Engine.Services.Text.CountInFolder("Levels");
        var player = (Screens ?? throw new InvalidOperationException("The level list is shown for a run of the game.")).Player;
        var current = player.selectedIndex;
        for (var i = 1; i <= n; i++)
        {
            if (levelSelectorItemPrefab is null || contents is null) break;
            var item = levelSelectorItemPrefab.Instantiate<LevelSelectorItem>(contents);
            item.Player = player;
            item.Init(i);
            item.SetProgress(i < current ? LevelSelectorItem.Progress.Won
                : i == current ? LevelSelectorItem.Progress.Current
                : LevelSelectorItem.Progress.Ahead);
            items.Add(item);
        }

        // lay the list out now, so that it opens scrolled to the level the player is on
        if (contents?.GetComponent<GridLayoutGroupCentered>() is { } grid && contents.UiRect is { } rect)
        {
            grid.Apply();
            rect.SizeDelta = rect.SizeDelta with { Y = grid.PreferredHeight };
            // a short list gets a shorter panel; a long one scrolls inside the tallest
            if (insideBgr is not null && scroll?.Node.UiRect is { } view)
            {
                var chrome = insideBgr.Size.Y - view.Size.Y;
                var height = Math.Clamp(chrome + grid.PreferredHeight, MinPanelHeight, insideBgr.Size.Y);
                insideBgr.SizeDelta = insideBgr.SizeDelta with { Y = height };
            }
        }
        var focus = items.Find(i => i.index == current) ?? (items.Count > 0 ? items[0] : null);
        if (focus is not null)
        {
            entry.DefaultFocus = focus.Node;
            if (scroll is not null && focus.Node.UiRect is { } focusRect) scroll.ScrollToShow(focusRect, instant: true);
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

/// <summary>One entry of the level list.</summary>
public sealed class LevelSelectorItem : Component
{
    public enum Progress { Ahead, Current, Won }

    public Label? titleText;
    public int index;

    /// <summary>The entry's plate, coloured by <see cref="Progress"/>.</summary>
    public Image? plate;

    /// <summary>Shown on a level already won.</summary>
    public Node? wonMark;

    /// <summary>Shown on the level the player is on.</summary>
    public Node? currentMark;

    public Progress progress;

    internal override bool WantsUpdates => false;

    /// <summary>The player data whose level number a press sets.</summary>
    public Play.CurrentGame? Player { get; set; }

    public void Init(int _index)
    {
        if (titleText is not null) titleText.Text = "LEVEL\n" + _index.ToString(CultureInfo.InvariantCulture);
        index = _index;
    }

    public void SetProgress(Progress value)
    {
        progress = value;
        if (plate is not null)
            plate.Color = value switch
            {
                Progress.Current => Ui.Accent,
                Progress.Won => LevelSelectorTemplate.WonColor,
                _ => Ui.PanelLight,
            };
        if (titleText is not null) titleText.Color = value == Progress.Current ? LevelSelectorTemplate.DarkInk : Ui.Ink;
        wonMark?.SetActive(value == Progress.Won);
        currentMark?.SetActive(value == Progress.Current);
    }

    /// <summary>The entry's press: that level becomes the selected one and the level screen reloads.</summary>
    public void OnClick()
    {
        if (Player is not null) Player.selectedIndex = index;
        SceneTransition.Reload(Node.Engine, 0);
    }
}
