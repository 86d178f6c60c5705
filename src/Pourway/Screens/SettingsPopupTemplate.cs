using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>The settings popup: a panel with a title, two switch rows, the animation speed row, the refill preview's switch, the version line and a close button.</summary>
public static class SettingsPopupTemplate
{
    public static readonly Vector2 PanelSize = new(840, 1100);

    public static Node Build(Node? parent)
    {
        var root = PopupBuilder.Root(SettingsPopup.TemplatePath, parent);
        var popup = root.AddComponent<SettingsPopup>();
        PopupBuilder.Backdrop(root, new Color(0, 0, 0, 0.6f));
        var panel = PopupBuilder.Panel(root, PanelSize);
        popup.insideBgr = panel;
        popup.checkSprites = [Icons.CheckOff(), Icons.Check()];

        PopupBuilder.Title(panel.Node, "SETTINGS");
        popup.soundImage = Switch(panel.Node, "Sound", "Sound effects", 290, popup.onSoundClick);
        popup.vibrateImage = Switch(panel.Node, "Vibrate", "Vibration", 90, popup.onVibrateClick);
        popup.speedText = Choice(panel.Node, "Speed", "Animation speed", -110, popup.onSpeedClick);
        popup.previewImage = Switch(panel.Node, "RefillPreview", "Next pipes", -310, popup.onPreviewClick);
        popup.versionText = Ui.Label(panel.Node, "Version", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(0, 50), Ui.V(700, 60), "", 36, Ui.Muted);
        PopupBuilder.CloseButton(panel.Node, popup.hideClass);
        return root;
    }

    // A row that is one big button: its caption on the left, the switch image on the right.
    private static Image Switch(Node panel, string name, string caption, float y, Action onPress)
    {
        var row = Ui.Image(panel, name, Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, y), Ui.V(720, 160), Ui.PanelLight, 40);
        Ui.Label(row.Node, "Caption", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(44, 0), Ui.V(460, 90), caption, 50, Ui.Ink, TextAlign.Left);
        var image = Ui.Image(row.Node, "Check", Ui.V(1, 0.5f), Ui.V(1, 0.5f), Ui.V(-36, 0), Ui.V(104, 104), Color.White);
        Ui.Button(row.Node, onPress);
        return image;
    }

    // A row that is one big button whose value is a word on the right; a press moves to the next value.
    private static Label Choice(Node panel, string name, string caption, float y, Action onPress)
    {
        var row = Ui.Image(panel, name, Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, y), Ui.V(720, 160), Ui.PanelLight, 40);
        Ui.Label(row.Node, "Caption", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(44, 0), Ui.V(420, 90), caption, 50, Ui.Ink, TextAlign.Left);
        var value = Ui.Image(row.Node, "Value", Ui.V(1, 0.5f), Ui.V(1, 0.5f), Ui.V(-28, 0), Ui.V(210, 104), Ui.Accent, 52);
        var text = Ui.Label(value.Node, "Text", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 2), Ui.V(190, 80), SettingsPopup.NormalSpeedText, 44, Color.FromHex("#1B2033"));
        Ui.Button(row.Node, onPress);
        return text;
    }
}
