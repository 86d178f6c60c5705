using System.Globalization;
using System.Numerics;
using Pourway.Game;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Screens;


/// <summary>
/// The screen that ends a level. It shows what the level's result decided (<see cref="LevelResult"/>:
/// the coins, the stars, the moves and the best) and carries the result out the moment it shows (the
/// coins paid, the win kept, the player moved on, the result reported), so quitting at the popup loses nothing.
/// Its button (a win's and a loss's alike) reloads the level screen, which then plays the next level
/// or the same one again. A loss also offers Undo of the last turn (paid, as on the board: the popup
/// closes and the board shows the position before the last tap) and the level list; U, R and L press
/// them too.
/// </summary>
public sealed class ResultPopup : Component
{
    public const string TemplatePath = "ResultPopup";

    public Image? bgr;
    public Node? insideBgr;
    public Label? successTitleText;
    public Label? failTitleText;
    public Label? earnedText;
    public Node? successArea;
    public Node? failArea;
    /// <summary>The stars a win earned, lighting up one by one.</summary>
    public ResultStars? stars;
    /// <summary>The moves this play used and the best of the level, side by side (a win with a move budget).</summary>
    public Node? movesRow;
    public Label? movesUsedText, bestText, bestCaption;
    /// <summary>The moves three and two stars allow, each on a chip lit when the win reached it.</summary>
    public Node? starMovesRow;
    public Image? threeStarsChip, twoStarsChip;
    public Label? threeStarsText, twoStarsText;
    /// <summary>Said in the moves' place on a level with unlimited moves.</summary>
    public Label? unlimitedNote;
    /// <summary>A loss's line: the moves the stars need and the best so far.</summary>
    public Label? lossFiguresText;
    /// <summary>What the result shows beside its stars.</summary>
    public ResultFigures figures;
    /// <summary>What the level's end decided, once shown.</summary>
    public LevelResult? Result { get; private set; }
    public int earnedCoins;
    public bool success;
    public Color green = Color.FromHex("#1C5C46").WithAlpha(0.9f);
    public Color red = Color.FromHex("#6E2A33").WithAlpha(0.9f);
    /// <summary>A loss's Undo button face (grey when the undo would be refused) and where a refusal is said.</summary>
    public Image? undoFace;
    public MessageLine? failLine;

    /// <summary>The level screen's undo, which a loss offers (null: no undo on this popup).</summary>
    public UndoButton? Undo
    {
        get => _undo;
        set
        {
            _undo = value;
            if (undoFace is not null) undoFace.Color = value is { CanUndo: true } ? HintButton.EnabledFace : HintButton.DisabledFace;
        }
    }

    private UndoButton? _undo;
    private Action<Platform.Input.GameKey>? _keys;

    /// <summary>The level the result is for (the selected level when it showed).</summary>
    private int _level;

    /// <summary>True from the moment a result shows until its button is pressed or it is closed.</summary>
    private bool _open;

    /// <summary>Whether the popup shows a result and its button has not been pressed.</summary>
    public bool Open => _open;

    /// <summary>The run the result is for: the coins to pay and the level to move on.</summary>
    public ScreenServices? Screens { get; set; }

    internal override bool WantsUpdates => false;

    /// <summary>Creates the popup and shows the result of the level being played.</summary>
    public static ResultPopup Show(ScreenServices screens, bool _success)
    {
        var popup = screens.Engine.Templates.Create<ResultPopup>(TemplatePath);
        popup.Screens = screens;
        popup.ShowClass(_success);
        return popup;
    }

    public void ShowClass(bool _success)
    {
        var screens = Screens ?? throw new InvalidOperationException("The result is shown for a run of the game.");
        _open = true;
        success = _success;
        Node.Engine.Popups.Push(Node, null); // it owns the input and only its button ends it
        var result = LevelResult.Of(screens.Run, _success);
        Result = result;
        _level = result.Level;
        var number = _level.ToString(CultureInfo.InvariantCulture);
        if (screens.Run.Session is not null) figures = result.Figures;
        earnedCoins = result.Coins;
        if (_success)
        {
            screens.Play(SoundType.LevelSuccess);
            if (bgr is not null) bgr.Color = green;
            successArea?.SetActive(true);
            failArea?.SetActive(false);
            if (successTitleText is not null) successTitleText.Text = TitleOf(result.Own, number) + " Complete!";
            if (earnedText is not null) earnedText.Text = earnedCoins.ToString(CultureInfo.InvariantCulture);
            // the win is kept, paid and reported when it is decided: quitting at the popup loses nothing
            result.Commit(screens.Run, screens.Analytics);
            stars?.Show(result.Stars, screens.Play);
            ShowFigures();
        }
        else
        {
            screens.Play(SoundType.LevelFail);
            if (bgr is not null) bgr.Color = red;
            successArea?.SetActive(false);
            failArea?.SetActive(true);
            if (failTitleText is not null) failTitleText.Text = TitleOf(result.Own, number) + " Failed";
            if (lossFiguresText is not null) lossFiguresText.Text = figures.LossLine();
            result.Commit(screens.Run, screens.Analytics);
            Node.Engine.KeyPressed += _keys ??= LossKey;
        }
        if (insideBgr is null) return;
        insideBgr.LocalScale = Vector2.Zero;
        insideBgr.ScaleTo(PanelScale, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        Node.Engine.ScreenResized += _resized = _ => Refit();
    }

    private Action<Vector2>? _resized;

    /// <summary>The panel's scale on this screen: whole, drawn smaller where the screen is too small for it.</summary>
    private float PanelScale => ResultPopupTemplate.PanelScale(Node.Engine.ScreenSize);

    // a window that changes shape while the result shows: the panel fits the new one
    private void Refit()
    {
        if (insideBgr is null || Destroyed || !_open) return;
        Node.Engine.Tweens.Kill(insideBgr);
        insideBgr.LocalScale = new Vector2(PanelScale, PanelScale);
    }

    protected internal override void OnDestroy()
    {
        if (_resized is not null) Node.Engine.ScreenResized -= _resized;
        if (_keys is not null) Node.Engine.KeyPressed -= _keys;
        _keys = null;
    }

    /// <summary>A win's moves: used and best, and the moves each number of stars allows, the ones it reached lit.</summary>
    private void ShowFigures()
    {
        var f = figures;
        movesRow?.SetActive(f.Limited);
        starMovesRow?.SetActive(f.Limited);
        unlimitedNote?.Node.SetActive(!f.Limited);
        if (!f.Limited) return;
        if (movesUsedText is not null) movesUsedText.Text = f.Used.ToString(CultureInfo.InvariantCulture);
        if (bestText is not null) bestText.Text = (f.Best ?? f.Used).ToString(CultureInfo.InvariantCulture);
        if (bestCaption is not null)
        {
            bestCaption.Text = f.NewBest ? "NEW BEST" : "BEST";
            bestCaption.Color = f.NewBest ? Art.Ui.Accent : Art.Ui.Muted;
        }
        if (threeStarsText is not null) threeStarsText.Text = ResultFigures.Moves(f.Stars.Three);
        if (twoStarsText is not null) twoStarsText.Text = ResultFigures.Moves(f.Stars.Two);
        var earned = f.StarsEarned;
        if (threeStarsChip is not null) threeStarsChip.Color = earned >= 3 ? ResultPopupTemplate.ChipReached : ResultPopupTemplate.ChipColor;
        if (twoStarsChip is not null) twoStarsChip.Color = earned >= 2 ? ResultPopupTemplate.ChipReached : ResultPopupTemplate.ChipColor;
    }

    /// <summary>The popup's button: plays on (the next level after a win).</summary>
    public void OnRestartClick()
    {
        if (!_open || Screens is null) return; // one press is enough; the cover is already coming
        _open = false;
        if (Screens.Run.Playing is { IsTestPlay: true })
        {
            // a test play goes back to the editor, won or lost
            Screens.Run.Playing = null;
            SceneTransition.Load(Node.Engine, EditorDoor.SceneName, 0);
            return;
        }
        SceneTransition.Reload(Node.Engine, 0);
    }

    // U, R and L on a loss while the popup is on top (a list opened over it takes the keys)
    private void LossKey(Platform.Input.GameKey key)
    {
        if (!_open || success || !ReferenceEquals(Node.Engine.Popups.TopNode, Node)) return;
        switch (key)
        {
            case Platform.Input.GameKey.Undo: OnUndoClick(); break;
            case Platform.Input.GameKey.Restart: OnRestartClick(); break;
            case Platform.Input.GameKey.LevelList: OnLevelListClick(); break;
        }
    }

    /// <summary>A loss's Undo: the last turn back, paid; the popup closes and play goes on. A refusal is said on the popup.</summary>
    public void OnUndoClick()
    {
        if (!_open || success || _undo is null) return;
        if (_undo.Request(failLine)) hideClass();
    }

    /// <summary>A loss's level list, over the popup.</summary>
    public void OnLevelListClick()
    {
        if (!_open || Screens is null) return;
        Screens.Play(SoundType.UIButton);
        LevelSelector.Show(Screens);
    }

    /// <summary>"Level 12", "Test play" or a saved level's name.</summary>
    private static string TitleOf(OwnLevel? own, string number) =>
        own is null ? "Level " + number : own.IsTestPlay ? "Test play" : own.Name;

    /// <summary>Closes the popup without leaving the level.</summary>
    public void hideClass()
    {
        _open = false;
        if (insideBgr is null) { Node.Destroy(); return; }
        insideBgr.ScaleTo(Vector2.Zero, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => Node.Destroy());
    }
}
