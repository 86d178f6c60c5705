using System.Globalization;
using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;

/// <summary>
/// Says, free and at once, that the position on the board can no longer be won: the hint's search has
/// proven that no line wins with the moves left. It offers Undo (paid as on the board) and Restart,
/// by mouse, by the arrow keys and Enter, and by U and R; Esc or its close button leaves the player
/// with the board (the notice is not said again for the same position).
/// </summary>
public sealed class LostNotice : Component
{
    public const string Name = "LostNotice";
    public const string TitleText = "No winning line left";
    public const string BodyText = "No line of taps wins with the moves left.";

    public Node? insideBgr;
    public Image? undoFace;
    public MessageLine? line;

    private UndoButton? _undo;
    private Action? _restart;
    private ScreenServices? _screens;
    private Action<GameKey>? _keys;
    private bool _closing;

    /// <summary>Whether the notice is open and not closing.</summary>
    public bool Open => !_closing && !Destroyed;

    /// <summary>Opens the notice over the board; <paramref name="restart"/> is the level screen's restart.</summary>
    public static LostNotice Show(ScreenServices screens, UndoButton? undo, Action restart)
    {
        var notice = Build(null);
        notice._screens = screens;
        notice._undo = undo;
        notice._restart = restart;
        screens.Engine.KeyPressed += notice._keys = notice.OnKey;
        var entry = screens.Engine.Popups.Push(notice.Node, notice.Close);
        entry.DefaultFocus = undo is { CanUndo: true } ? notice.undoFace?.Node : notice.Node.FindPath("Fit/InsideBgr/Restart");
        if (notice.undoFace is not null && undo is not null && !undo.CanUndo) notice.undoFace.Color = HintButton.DisabledFace;
        screens.Play(SoundType.UIButton);
        if (notice.insideBgr is not null)
        {
            notice.insideBgr.LocalScale = Vector2.Zero;
            notice.insideBgr.ScaleTo(Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        return notice;
    }

    // U and R while the notice is on top
    private void OnKey(GameKey key)
    {
        if (_closing || !ReferenceEquals(Node.Engine.Popups.TopNode, Node)) return;
        if (key == GameKey.Undo) OnUndo();
        else if (key == GameKey.Restart) OnRestart();
    }

    protected internal override void OnDestroy()
    {
        if (_keys is not null) Node.Engine.KeyPressed -= _keys;
        _keys = null;
    }

    internal override bool WantsUpdates => false;

    /// <summary>The Undo button: the last turn back, paid; a refusal is said on the notice.</summary>
    public void OnUndo()
    {
        if (_closing || _undo is null) return;
        if (_undo.Request(line)) Close();
    }

    /// <summary>The Restart button: the level from its start.</summary>
    public void OnRestart()
    {
        if (_closing) return;
        Close();
        _restart?.Invoke();
    }

    /// <summary>Closes the notice, leaving the board as it is.</summary>
    public void Close()
    {
        if (_closing) return;
        _closing = true;
        if (insideBgr is null) { Node.Destroy(); return; }
        insideBgr.ScaleTo(Vector2.Zero, 0.2f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => Node.Destroy());
    }

    /// <summary>The notice: a light wash over the board, a panel with the title, a line, Undo (with its price) and Restart.</summary>
    public static LostNotice Build(Node? parent)
    {
        var root = PopupBuilder.Root(Name, parent);
        var notice = root.AddComponent<LostNotice>();
        PopupBuilder.Backdrop(root, new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var panel = PopupBuilder.Panel(root, new Vector2(820, 560));
        notice.insideBgr = panel.Node;
        PopupBuilder.CloseButton(panel.Node, notice.Close);
        Ui.Label(panel.Node, "Title", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(-30, -44), Ui.V(620, 90), TitleText, 56, Ui.Ink);
        var body = Ui.Label(panel.Node, "Body", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -150), Ui.V(720, 130), BodyText, 42, Ui.Muted);
        body.WrapWords = true;

        var undo = Ui.Image(panel.Node, "Undo", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(-190, 70), Ui.V(330, 140), HintButton.EnabledFace, 70);
        var icon = Ui.Image(undo.Node, "Icon", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(20, 0), Ui.V(84, 84), Color.White);
        icon.Sprite = Icons.Undo();
        Ui.Label(undo.Node, "Text", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(110, 18), Ui.V(200, 70), "UNDO", 50, Color.FromHex("#1B2033"), TextAlign.Left);
        Price(undo.Node);
        Ui.Button(undo.Node, notice.OnUndo);
        notice.undoFace = undo;

        var restart = Ui.Image(panel.Node, "Restart", Ui.V(0.5f, 0), Ui.V(0.5f, 0), Ui.V(190, 70), Ui.V(330, 140), Ui.Accent, 70);
        var arrow = Ui.Image(restart.Node, "Icon", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(16, 0), Ui.V(84, 84), Color.White);
        arrow.Sprite = Icons.Restart();
        Ui.Label(restart.Node, "Text", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(104, 2), Ui.V(216, 80), "RESTART", 46, Color.FromHex("#1B2033"), TextAlign.Left);
        Ui.Button(restart.Node, notice.OnRestart);

        var said = Ui.Label(panel.Node, "Message", Ui.V(0.5f, 0), Ui.V(0.5f, 0.5f), Ui.V(0, 250), Ui.V(720, 60), "", 36, Ui.Accent);
        var line = said.Node.AddComponent<MessageLine>();
        line.label = said;
        said.Node.SetActive(false);
        notice.line = line;
        return notice;
    }

    // the price under the button's word: a coin and the cost
    private static void Price(Node button)
    {
        var coin = Ui.Image(button, "Coin", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(112, -30), Ui.V(40, 40), Color.White);
        coin.Sprite = Icons.Coin();
        Ui.Label(button, "Price", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(158, -30), Ui.V(80, 44), UndoButton.Cost.ToString(CultureInfo.InvariantCulture), 36, Color.FromHex("#1B2033"), TextAlign.Left);
    }
}
