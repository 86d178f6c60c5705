using System.Globalization;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;

using Level = Pourway.Level.Level;

/// <summary>
/// The screen that ends a level. A win pays two coins per jar filled (the balance stops at the largest
/// the store holds) and moves the player on to the next level the moment it shows (the level number
/// stops at the largest); the result is reported then too, so quitting at the popup loses nothing.
/// Its button (a win's and a loss's alike) reloads the level screen, which then plays the next level
/// or the same one again.
/// </summary>
public sealed class ResultPopup : Component
{
    public const string TemplatePath = "ResultPopup";

    /// <summary>True from the moment a result shows until its button is pressed or it is closed.</summary>
    public static new bool IsActive { get; set; }

    public Image? bgr;
    public Node? insideBgr;
    public Label? successTitleText;
    public Label? failTitleText;
    public Label? earnedText;
    public Node? successArea;
    public Node? failArea;
    public int earnedCoins;
    public bool success;
    public Color green = Color.FromHex("#1C5C46").WithAlpha(0.9f);
    public Color red = Color.FromHex("#6E2A33").WithAlpha(0.9f);

    /// <summary>The level the result is for (the selected level when it showed).</summary>
    private int _level;

    internal override bool WantsUpdates => false;

    /// <summary>Creates the popup and shows the result.</summary>
    public static void Show(bool _success) => create().ShowClass(_success);

    private static ResultPopup create() => Engine.Require.Templates.Create<ResultPopup>(TemplatePath);

    public void ShowClass(bool _success)
    {
        IsActive = true;
        success = _success;
        Node.Engine.Popups.Push(Node, null); // it owns the input and only its button ends it
        _level = Level.selectedIndex;
        var number = _level.ToString(CultureInfo.InvariantCulture);
        if (_success)
        {
            Sounds.Play(SoundType.LevelSuccess);
            if (bgr is not null) bgr.Color = green;
            successArea?.SetActive(true);
            failArea?.SetActive(false);
            if (successTitleText is not null) successTitleText.Text = "Level " + number + " Complete!";
            earnedCoins = 2 * (Level.Instance?.board?.blastedJarCount ?? 0);
            if (earnedText is not null) earnedText.Text = earnedCoins.ToString(CultureInfo.InvariantCulture);
            CurrentGame.money = (int)Math.Min(int.MaxValue, (long)CurrentGame.money + earnedCoins);
            if (_level < int.MaxValue) Level.selectedIndex = _level + 1;
            TolvinAnalytics.LevelCompleted(_level);
        }
        else
        {
            Sounds.Play(SoundType.LevelFail);
            if (bgr is not null) bgr.Color = red;
            successArea?.SetActive(false);
            failArea?.SetActive(true);
            if (failTitleText is not null) failTitleText.Text = "Level " + number + " Failed";
            earnedCoins = 0;
            TolvinAnalytics.LevelFailed(_level);
        }
        if (insideBgr is null) return;
        insideBgr.LocalScale = Vector2.Zero;
        insideBgr.ScaleTo(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>The popup's button: plays on (the next level after a win).</summary>
    public void OnRestartClick()
    {
        if (!IsActive) return; // one press is enough; the cover is already coming
        IsActive = false;
        SceneTransition.Reload(0);
    }

    /// <summary>Closes the popup without leaving the level.</summary>
    public void hideClass()
    {
        IsActive = false;
        if (insideBgr is null) { Node.Destroy(); return; }
        insideBgr.ScaleTo(Vector2.Zero, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => Node.Destroy());
    }
}
