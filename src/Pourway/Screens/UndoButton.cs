using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;

namespace Pourway.Screens;

/// <summary>
/// The undo button of the level screen (and the U key): for 10 coins it takes the last turn back,
/// exactly to the position before that tap, again and again back to the level's start. It is grey
/// and takes no press while a turn plays out, after the level has ended, with fewer than 10 coins or
/// with nothing to undo.
/// </summary>
public sealed class UndoButton : Component
{
    public const int Cost = 10;

    public Board? board;

    /// <summary>The coins to pay with, the button's sound, pulse and the analytics line.</summary>
    public ScreenServices? Screens { get; set; }

    public Button? button;
    public Image? face;

    /// <summary>The coin counter's flights: the coins this button spends fly to it.</summary>
    public CoinFlights? Flights { get; set; }

    private bool? _shownEnabled;
    private Action<GameKey>? _keyListener;

    protected internal override void Start()
    {
        _keyListener = key =>
        {
            if (key == GameKey.Undo) Request();
        };
        Node.Engine.KeyPressed += _keyListener;
    }

    protected internal override void OnDestroy()
    {
        if (_keyListener is not null) Node.Engine.KeyPressed -= _keyListener;
        _keyListener = null;
    }

    /// <summary>Whether a turn can be undone now, and paid for.</summary>
    public bool CanUndo => board is { CanUndo: true } && Screens is { } s && s.Player.money >= Cost;

    /// <summary>The press handler of the button and the U key.</summary>
    public void Request()
    {
        if (!CanUndo || !board!.Undo()) return;
        var screens = Screens!;
        if (Flights is not null) Flights.SpentOn = Node;
        screens.Spend(Cost);
        screens.Haptics.Light();
        screens.Play(SoundType.UIButton);
        screens.Analytics.Event("undo", screens.Player.selectedIndex);
        Refresh();
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var enabled = CanUndo;
        if (_shownEnabled == enabled) return;
        _shownEnabled = enabled;
        // the press itself is always taken and asks the board, so a press in the frame the board comes to rest counts
        if (face is not null) face.Color = enabled ? HintButton.EnabledFace : HintButton.DisabledFace;
    }

    /// <summary>The button under the left end of the top bar (the hint button's twin on the right), with its price.</summary>
    public static UndoButton Build(Node topBar, Board board, ScreenServices screens)
    {
        var face = CoinButton.Build(topBar, "Undo", Ui.V(0, 0), Ui.V(40, -24), Icons.Undo(), Cost, HintButton.DisabledFace);

        var undo = face.Node.AddComponent<UndoButton>();
        undo.board = board;
        undo.Screens = screens;
        undo.face = face;
        undo.button = Ui.Button(face.Node, undo.Request);
        return undo;
    }
}
