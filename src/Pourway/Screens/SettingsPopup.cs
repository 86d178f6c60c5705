using Pourway.Game;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Services;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The settings: switches for the sound effects and the vibration, the animation speed (Normal or
/// Fast), the switch of the next pipes shown over the board, and the game's version. Each switch
/// shows the stored setting; a press flips it, applies it at once and shows the stored value again.
/// Opening the popup gives a light pulse and the button sound; the switches themselves are silent.
/// Without a sound device the sound row says so in place of its switch.
/// </summary>
public sealed class SettingsPopup : Component
{
    public const string TemplatePath = "SettingsPopup";

    public UiRect? insideBgr;

    /// <summary>[0] the image of a switch that is off, [1] of one that is on.</summary>
    public Sprite?[] checkSprites = new Sprite?[2];

    public Image? soundImage;
    public Image? vibrateImage;

    /// <summary>The switch of the strip over the board that shows each column's next pipe.</summary>
    public Image? previewImage;
    public Label? versionText;

    /// <summary>The animation speed's value on its row: "Normal" or "Fast".</summary>
    public Label? speedText;

    public const string NormalSpeedText = "Normal", FastSpeedText = "Fast";

    private bool _closing;

    internal override bool WantsUpdates => false;

    /// <summary>The run whose switches the popup shows and flips.</summary>
    public ScreenServices? Screens { get; set; }

    /// <summary>Opens the settings (the top bar's settings button).</summary>
    public static SettingsPopup show(ScreenServices screens)
    {
        screens.Haptics.Light();
        screens.Play(SoundType.UIButton);
        var popup = screens.Engine.Templates.Create<SettingsPopup>(TemplatePath);
        popup.Screens = screens;
        popup.showClass();
        return popup;
    }

    private CurrentGame Player => (Screens ?? throw new InvalidOperationException("The settings are shown for a run of the game.")).Player;

    public void showClass()
    {
        var entry = Node.Engine.Popups.Push(Node, hideClass);
        entry.DefaultFocus = soundImage?.Node.Parent;
        if (versionText is not null) versionText.Text = "Version " + AppInfo.Version;
        SetImage(vibrateImage, Player.vibrate);
        SetImage(soundImage, Player.SoundFx);
        SetImage(previewImage, Player.RefillPreview);
        ShowSpeed();
        if (!Node.Engine.Services.Audio.HasDevice)
        {
            ShowNoSoundDevice();
            entry.DefaultFocus = vibrateImage?.Node.Parent;
        }
        if (insideBgr is null) return;
        insideBgr.Node.LocalScale = new System.Numerics.Vector2(0.9f, 0.9f);
        insideBgr.Node.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public const string NoSoundDeviceText = "No sound device";

    // the switch could not be heard either way: the row says why instead
    private void ShowNoSoundDevice()
    {
        if (soundImage?.Node.Parent is not { } row) return;
        if (row.Find("Caption")?.GetComponent<Label>() is { } caption) caption.Text = NoSoundDeviceText;
        soundImage.Node.SetActive(false);
        // a row without a switch takes no press, from the pointer or the keys
        if (row.GetComponent<Platform.Input.Button>() is { } button) button.Interactable = false;
    }

    public void onSoundClick()
    {
        if (!Node.Engine.Services.Audio.HasDevice) return;
        Player.SoundFx = !Player.SoundFx;
        SetImage(soundImage, Player.SoundFx);
    }

    public void onVibrateClick()
    {
        Player.vibrate = !Player.vibrate;
        SetImage(vibrateImage, Player.vibrate);
    }

    public void onPreviewClick()
    {
        Player.RefillPreview = !Player.RefillPreview;
        SetImage(previewImage, Player.RefillPreview);
    }

    /// <summary>The animation speed row: Normal and Fast take turns.</summary>
    public void onSpeedClick()
    {
        Player.FastAnimations = !Player.FastAnimations;
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        if (speedText is not null) speedText.Text = Player.FastAnimations ? FastSpeedText : NormalSpeedText;
    }

    public void hideClass()
    {
        if (_closing) return;
        _closing = true;
        if (insideBgr is null) { Node.Destroy(); return; }
        insideBgr.Node.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(Node.Destroy);
    }

    protected internal override void OnDestroy() => Node.Engine.Popups.Remove(Node);

    private void SetImage(Image? image, bool on)
    {
        if (image is not null) image.Sprite = checkSprites.Length > 1 ? checkSprites[on ? 1 : 0] : null;
    }
}
