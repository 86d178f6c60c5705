using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The hint button of the level screen (and the H key): for 10 coins it pulses the cell of the next
/// tap of a winning line from the position on the board. Whenever the board shows a position at rest,
/// a line from it is searched for off the frame loop while the player thinks (one search per
/// position; it ends when it has an answer, and the worker's end wakes the window). A press takes the
/// answer at once when it is there; while the search still runs the button shows that it is thinking
/// and answers as soon as the search does. The coins are taken once the marker has been on the screen
/// for a frame with the game running: a restart or a level change started before that costs nothing.
/// When the search proves the position lost (no line wins with the moves left) it says so, free, with
/// <see cref="ProvenLost"/>; a search that ends without an answer says so too and costs nothing. It is
/// disabled with fewer than 10 coins, while a turn resolves, after the level has ended, while a press is
/// waiting for its answer and while a hint is showing; the H key with too few coins shakes it and says
/// what a hint costs.
/// </summary>
public sealed class HintButton : Component
{
    /// <summary>The price on its face: a hint's price.</summary>
    public const int Cost = Prices.Hint;
    public const string NoLineText = "No winning line left: restart?";
    public const string NoAnswerText = "No hint found in time: try again";
    public static readonly string TooFewCoinsText = $"A hint costs {Cost} coins";

    /// <summary>Seconds one search may take; a press waiting for it waits at most this long.</summary>
    public const double SearchSeconds = 8;

    /// <summary>Seconds a message stays on the screen.</summary>
    public const double MessageSeconds = MessageLine.Seconds;

    /// <summary>Turns a second of the thinking sign round the button.</summary>
    public const float ThinkingTurnsPerSecond = 0.8f;

    public static readonly Color EnabledFace = Color.FromHex("#5AC8A8");
    public static readonly Color DisabledFace = Color.FromHex("#3A4260");

    public Board? board;

    /// <summary>The coins to pay with, the button's sound and pulse.</summary>
    public ScreenServices? Screens { get; set; }
    public Button? button;
    public Image? face;
    public Label? message;
    public MessageLine? line;
    public HintMarker? marker;
    /// <summary>The sign that turns round the button while a press waits for the search.</summary>
    public Node? thinking;

    private HintSearch _search = new();
    private Action? _signal;
    private bool _waiting;
    private int _askedAtTap = -1;
    private int _markedAtTap = -1;
    private int _saidLostAt = -1;
    // the frame the marker was shown on, while its coins are still to be taken; -1 when paid or none
    private long _unpaidSince = -1;
    private bool? _shownEnabled;
    private Action<GameKey>? _keyListener;

    /// <summary>A hint shows on this cell (the keyboard cursor goes there too).</summary>
    public event Action<GridPos>? Shown;

    /// <summary>A press got no tap: refused (too few coins) or no answer (none found, or the position is lost).</summary>
    public event Action? Unanswered;

    /// <summary>The search proved the position on the board lost: no line wins with the moves left.</summary>
    public event Action? ProvenLost;

    /// <summary>Whether a press is waiting for its answer.</summary>
    public bool Waiting => _waiting;

    /// <summary>Whether a search runs in the background.</summary>
    public bool Searching => _search.Busy;

    /// <summary>The background search (a test may give it a solver of its own before the board comes to rest).</summary>
    public HintSearch Search
    {
        get => _search;
        set
        {
            _search.Dispose();
            _search = value;
        }
    }

    /// <summary>Whether the position on the board is known to be lost.</summary>
    public bool PositionLost
    {
        get
        {
            if (!AtRest) return false;
            _search.TryAnswer(board!.context!.State.Hash64(), out _, out var lost);
            return lost;
        }
    }

    protected internal override void Start()
    {
        _keyListener = key =>
        {
            // a popup open over the board takes the keys (the one that says a position is lost has its own)
            if (key == GameKey.Hint && Node.Engine.Popups.Count == 0) Request();
        };
        Node.Engine.KeyPressed += _keyListener;
    }

    protected internal override void OnDestroy()
    {
        if (_keyListener is not null) Node.Engine.KeyPressed -= _keyListener;
        _keyListener = null;
        _search.Dispose();
    }

    /// <summary>Whether the position on the board is at rest and the level still running.</summary>
    private bool AtRest =>
        board?.context is { } ctx && board.result is null && ctx.State.Result == Outcome.None
        && ctx.BoardState == BoardState.stable && board.IsSettled && ctx.FlightsInAir == 0;

    /// <summary>Whether a hint can be asked for now.</summary>
    public bool CanAsk => Refusal == Refusal.None;

    // at rest with no hint asked for or showing, only the coins can stand in the way
    private Refusal Refusal => AtRest && !_waiting && marker?.Cell is null ? Prices.CoinsFor(Purchase.Hint, Screens!.Player.money) : Refusal.NotNow;

    /// <summary>The press handler of the button and the H key.</summary>
    public void Request()
    {
        // a position proven lost: the notice says it again, free, whatever the coins
        if (!_waiting && marker?.Cell is null && PositionLost)
        {
            _saidLostAt = -1;
            Think();
            return;
        }
        var refusal = Refusal;
        if (refusal != Refusal.None)
        {
            if (refusal == Refusal.TooFewCoins) RefuseForCoins();
            return;
        }
        Screens!.Haptics.Light();
        Screens.Play(SoundType.UIButton);
        marker?.Hide();
        _waiting = true;
        _askedAtTap = board!.context!.Session.PositionVersion;
        Think();
        Refresh();
    }

    // a press waiting turns the thinking sign; a running search needs no frames: its end wakes the game
    protected internal override double SecondsUntilDue => _waiting ? 0 : _lostUnsaid ? LostRetrySeconds : double.PositiveInfinity;

    // a lost position waiting for the goal intro or a popup to go is looked at this often
    private const double LostRetrySeconds = 0.2;
    private bool _lostUnsaid;

    protected internal override void Update()
    {
        var ctx = board?.context;
        // the pointer goes as soon as the player turns a pipe
        if (marker?.Cell is not null && (ctx is null || ctx.Session.PositionVersion != _markedAtTap || board!.result is not null)) marker.Hide();
        if (marker?.Cell is null) _unpaidSince = -1; // gone before it was seen: no charge
        // shown and drawn at least once with the game running (a restart's cover freezes time at once)
        else if (_unpaidSince >= 0 && Node.Engine.Time.FrameCount > _unpaidSince && Node.Engine.Time.TimeScale > 0)
        {
            _unpaidSince = -1;
            Screens!.Pay(Purchase.Hint);
        }
        Think();
        Refresh();
        ShowThinking();
    }

    /// <summary>Takes what the worker found, starts the search from a new position, and answers a waiting press.</summary>
    private void Think()
    {
        _search.Collect();
        _lostUnsaid = false;
        var ctx = board?.context;
        if (_waiting && (ctx is null || ctx.Session.PositionVersion != _askedAtTap || board!.result is not null))
            _waiting = false; // the player moved on: no answer, no charge
        if (ctx is null) return;
        if (!AtRest)
        {
            // a turn plays out or the level ended: the search from the position before is of no use now
            if (_search.Busy && (board!.result is not null || ctx.Session.PositionVersion != _searchedAtTap)) _search.Cancel();
            return;
        }

        var position = ctx.State.Hash64();
        if (_search.TryAnswer(position, out var tap, out var lost))
        {
            if (!_waiting) return;
            _waiting = false;
            _unpaidSince = Node.Engine.Time.FrameCount;
            _markedAtTap = ctx.Session.PositionVersion;
            marker?.Show(tap, board!.CellPosition(tap.x, tap.y));
            Shown?.Invoke(tap);
            return;
        }
        if (lost)
        {
            if (_waiting)
            {
                _waiting = false;
                Unanswered?.Invoke();
            }
            if (_saidLostAt == ctx.Session.PositionVersion) return;
            // said once per position, not during the goal intro nor under a popup: looked at again soon
            _lostUnsaid = Node.Engine.Popups.Count > 0 || board!.GoalIntroShowing;
            if (_lostUnsaid) return;
            _saidLostAt = ctx.Session.PositionVersion;
            if (ProvenLost is { } said) said();
            else Say(NoLineText);
            return;
        }
        var searching = _search.Busy && _search.SearchingFor == position;
        if (!searching && !_search.GaveUpOn(position) && (_waiting || Node.Engine.Services.ThinkAhead))
        {
            _search.Start(ctx.Data, ctx.State, SearchSeconds, _signal ??= Node.Engine.SignalChange);
            _searchedAtTap = ctx.Session.PositionVersion;
            searching = true;
        }
        if (_waiting && !searching)
        {
            _waiting = false;
            Say(NoAnswerText);
            Unanswered?.Invoke();
        }
    }

    private int _searchedAtTap = -1;

    // the sign turns while a press waits, on real time (no tween, so the board still counts as idle)
    private void ShowThinking()
    {
        if (thinking is null) return;
        if (thinking.ActiveSelf != _waiting) thinking.SetActive(_waiting);
        if (_waiting) thinking.LocalRotation = -(float)(Node.Engine.Time.UnscaledTime * ThinkingTurnsPerSecond * 360.0 % 360.0);
    }

    // too few coins: the button shakes and the message line gives the price
    private void RefuseForCoins()
    {
        if (face is not null && !Node.Engine.Tweens.IsTweening(face.Node))
            face.Node.ShakeRotation(0.4f, 12f).SetUpdate(true);
        Say(TooFewCoinsText);
        Unanswered?.Invoke();
    }

    /// <summary>Shows a line on the level screen's message line for a few seconds (the level screen's other notices use it too).</summary>
    public void Say(string text) => line?.Say(text);

    private void Refresh()
    {
        var enabled = CanAsk;
        // while it thinks for a press the face stays lit (it takes no second press)
        var lit = enabled || _waiting;
        if (_shownEnabled == enabled && _shownLit == lit) return;
        _shownEnabled = enabled;
        _shownLit = lit;
        if (face is not null) face.Color = lit ? EnabledFace : DisabledFace;
        if (button is not null) button.Interactable = enabled;
    }

    private bool _shownLit;

    /// <summary>
    /// The button under the right end of the top bar (beside the goal panel), its price, its thinking
    /// sign, the message line, and the pulsing marker on the board's grid.
    /// </summary>
    public static HintButton Build(Node topBar, Node canvas, Board board, ScreenServices screens, MessageLine line)
    {
        var face = CoinButton.Build(topBar, "Hint", Ui.V(1, 0), Ui.V(-40, -24), Bulb(), Cost, DisabledFace);

        var hint = face.Node.AddComponent<HintButton>();
        hint.board = board;
        hint.Screens = screens;
        hint.face = face;
        hint.button = Ui.Button(face.Node, hint.Request);
        hint.line = line;
        hint.message = line.label;
        hint.marker = HintMarker.Create(board.boardGrid ?? board.Node);
        var sign = Ui.Image(face.Node, "Thinking", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(156, 156), Color.White);
        sign.Sprite = ThinkingSign();
        sign.Node.SetSiblingIndex(0); // under the bulb and the price tag
        sign.Node.SetActive(false);
        hint.thinking = sign.Node;
        return hint;
    }

    /// <summary>Three dots of a fading arc round the button, in a unit box: the sign of a search still running.</summary>
    public static Sprite ThinkingSign()
    {
        var s = new Sprite("thinking") { Palette = [Color.FromHex("#FFE08A"), Color.FromHex("#FFE08A").WithAlpha(0.65f), Color.FromHex("#FFE08A").WithAlpha(0.35f)] };
        s.Add(Shape.Ring(Vector2.Zero, 0.445f, 0.5f, 2, 0, 300));
        for (var i = 0; i < 3; i++)
        {
            var angle = (90 - i * 34) * MathF.PI / 180f;
            s.Add(Shape.Circle(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.4725f, 0.075f - 0.013f * i, i));
        }
        return s;
    }

    /// <summary>A light bulb in a unit box, for the button's face.</summary>
    public static Sprite Bulb()
    {
        var s = new Sprite("hint") { Palette = [Color.FromHex("#1B2033"), Color.FromHex("#FFE08A")] };
        s.Add(Shape.Circle(new Vector2(0, 0.08f), 0.27f, 0));
        s.Add(Shape.Circle(new Vector2(0, 0.08f), 0.19f, 1));
        s.Add(Shape.RoundedRect(new Vector2(0, -0.24f), new Vector2(0.22f, 0.16f), 0.04f, 0));
        s.Add(Shape.Line(new Vector2(-0.09f, -0.35f), new Vector2(0.09f, -0.35f), 0.06f, 0, roundCaps: true));
        return s;
    }
}
