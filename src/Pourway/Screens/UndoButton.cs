using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The undo button of the level screen (and the U key): for 10 coins it takes the last turn back,
/// exactly to the position before that tap, again and again back to the level's start; the lose popup
/// and the notice of a lost position offer it too. It is grey and takes no press while a turn plays
/// out, after the level has been won, with fewer than 10 coins or with nothing to undo; a press refused
/// at rest says why (the price, or that there is nothing to undo).
/// </summary>
public sealed class UndoButton : Component
{
    /// <summary>The price on its face: an undo's price.</summary>
    public const int Cost = Prices.Undo;
    public static readonly string TooFewCoinsText = $"An undo costs {Cost} coins";
    public const string NothingToUndoText = "Nothing to undo";

    public Board? board;

    /// <summary>The coins to pay with, the button's sound, pulse and the analytics line.</summary>
    public ScreenServices? Screens { get; set; }

    public Button? button;
    public Image? face;

    /// <summary>Where a refusal is said on the board.</summary>
    public MessageLine? line;

    /// <summary>The coin counter's flights: the coins this button spends fly to it.</summary>
    public CoinFlights? Flights { get; set; }

    private bool? _shownEnabled;
    private Action<GameKey>? _keyListener;

    /// <summary>A turn was taken back (from the button, the key, the lose popup or the lost notice).</summary>
    public event Action? Undone;

    protected internal override void Start()
    {
        _keyListener = key =>
        {
            // a popup open over the board takes the keys (the lose popup and the lost notice have their own)
            if (key == GameKey.Undo && Node.Engine.Popups.Count == 0) Request();
        };
        Node.Engine.KeyPressed += _keyListener;
    }

    protected internal override void OnDestroy()
    {
        if (_keyListener is not null) Node.Engine.KeyPressed -= _keyListener;
        _keyListener = null;
    }

    /// <summary>Whether a turn can be undone now, and paid for.</summary>
    public bool CanUndo => Refusal == Refusal.None;

    /// <summary>Why an undo would not be bought now (<see cref="Prices.UndoRefusal"/>), with the board's own rest.</summary>
    private Refusal Refusal =>
        board?.context is { } ctx && Screens is { } s ? Prices.UndoRefusal(ctx.Session, board.UndoPlayback, s.Player.money) : Refusal.NotNow;

    /// <summary>
    /// Why a press would be refused now, in the player's words: the price when coins are short, or that
    /// there is nothing to undo; null when it would be taken, or while the board is not at rest (a turn
    /// playing out, a won level: the grey button says enough).
    /// </summary>
    public string? RefusalText => Refusal switch
    {
        Refusal.NothingToUndo => NothingToUndoText,
        Refusal.TooFewCoins => TooFewCoinsText,
        _ => null,
    };

    /// <summary>The press handler of the button and the U key (and of the popups that offer undo): true when a turn was taken back.</summary>
    public bool Request() => Request(line);

    /// <summary>As <see cref="Request()"/>, saying a refusal on <paramref name="refusals"/>.</summary>
    public bool Request(MessageLine? refusals)
    {
        if (!CanUndo || !board!.Undo())
        {
            if (RefusalText is { } why)
            {
                refusals?.Say(why);
                if (face is not null && !Node.Engine.Tweens.IsTweening(face.Node) && Node.Engine.Popups.Count == 0)
                    face.Node.ShakeRotation(0.4f, 12f).SetUpdate(true);
            }
            return false;
        }
        var screens = Screens!;
        if (Flights is not null) Flights.SpentOn = Node;
        screens.Pay(Purchase.Undo);
        screens.Haptics.Light();
        screens.Play(SoundType.UIButton);
        Refresh();
        Undone?.Invoke();
        return true;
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
    public static UndoButton Build(Node topBar, Board board, ScreenServices screens, MessageLine line)
    {
        var face = CoinButton.Build(topBar, "Undo", Ui.V(0, 0), Ui.V(40, -24), Icons.Undo(), Cost, HintButton.DisabledFace);

        var undo = face.Node.AddComponent<UndoButton>();
        undo.board = board;
        undo.Screens = screens;
        undo.face = face;
        undo.line = line;
        undo.button = Ui.Button(face.Node, () => undo.Request());
        return undo;
    }
}
