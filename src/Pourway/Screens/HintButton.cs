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
/// tap of a winning line from the position on the board. Lines are searched off the frame loop as
/// soon as the board comes to rest (while the player can afford a hint), so a press is usually
/// answered at once; otherwise the answer comes within a second. The coins are taken once the marker
/// has been on the screen for a frame with the game running: a restart or a level change started
/// before that costs nothing. When the position can no longer be
/// won it says so and costs nothing; so does a search that finds no answer in time. It is disabled
/// with fewer than 10 coins, while a turn resolves, after the level has ended, while a press is
/// waiting for its answer and while a hint is showing; the H key with too few coins shakes it and says
/// what a hint costs.
/// </summary>
public sealed class HintButton : Component
{
    public const int Cost = 10;
    public const string NoLineText = "No winning line left: restart?";
    public const string NoAnswerText = "No hint found in time: try again";
    public static readonly string TooFewCoinsText = $"A hint costs {Cost} coins";

    /// <summary>Seconds a press waits for a search still running before it gives up (costing nothing).</summary>
    public const double AnswerSeconds = 0.9;

    /// <summary>Seconds one search may take; a press waits for it at most <see cref="AnswerSeconds"/>.</summary>
    public const double SearchSeconds = 4;

    /// <summary>Seconds a message stays on the screen.</summary>
    public const double MessageSeconds = 3;

    public static readonly Color EnabledFace = Color.FromHex("#5AC8A8");
    public static readonly Color DisabledFace = Color.FromHex("#3A4260");

    public Board? board;

    /// <summary>The coins to pay with, the button's sound and pulse.</summary>
    public ScreenServices? Screens { get; set; }
    public Button? button;
    public Image? face;
    public Label? message;
    public HintMarker? marker;

    private readonly HintSearch _search = new();
    private bool _waiting;
    private double _askedAt;
    private int _askedAtTap = -1;
    private int _markedAtTap = -1;
    // the frame the marker was shown on, while its coins are still to be taken; -1 when paid or none
    private long _unpaidSince = -1;
    private double _messageUntil;
    private bool? _shownEnabled;
    private Action<GameKey>? _keyListener;

    /// <summary>A hint shows on this cell (the keyboard cursor goes there too).</summary>
    public event Action<GridPos>? Shown;

    /// <summary>Whether a press is waiting for its answer.</summary>
    public bool Waiting => _waiting;

    /// <summary>Whether a search runs in the background.</summary>
    public bool Searching => _search.Busy;

    protected internal override void Start()
    {
        _keyListener = key =>
        {
            if (key == GameKey.Hint) Request();
        };
        Node.Engine.KeyPressed += _keyListener;
    }

    protected internal override void OnDestroy()
    {
        if (_keyListener is not null) Node.Engine.KeyPressed -= _keyListener;
        _keyListener = null;
        _search.Cancel();
    }

    /// <summary>Whether the position on the board is at rest and the level still running.</summary>
    private bool AtRest =>
        board?.context is { } ctx && board.result is null && ctx.State.Result == Outcome.None
        && ctx.BoardState == BoardState.stable && board.IsSettled && ctx.FlightsInAir == 0;

    /// <summary>Whether a hint can be asked for now.</summary>
    public bool CanAsk => AtRest && !_waiting && marker?.Cell is null && Screens!.Player.money >= Cost;

    /// <summary>The press handler of the button and the H key.</summary>
    public void Request()
    {
        if (!CanAsk)
        {
            if (AtRest && !_waiting && marker?.Cell is null && Screens!.Player.money < Cost) RefuseForCoins();
            return;
        }
        Screens!.Haptics.Light();
        Screens.Play(SoundType.UIButton);
        marker?.Hide();
        _waiting = true;
        _askedAt = Node.Engine.Time.UnscaledTime;
        _askedAtTap = board!.context!.Session.PositionVersion;
        _realWait.Restart();
        Think();
        Refresh();
    }

    // a press waiting or a search running is polled every frame; a message goes when its time is up
    protected internal override double SecondsUntilDue =>
        _waiting || _search.Busy ? 0
        : message is { Node.ActiveSelf: true } ? _messageUntil - Node.Engine.Time.UnscaledTime
        : double.PositiveInfinity;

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
            Screens!.Spend(Cost);
        }
        if (message is not null && message.Node.ActiveSelf && Node.Engine.Time.UnscaledTime >= _messageUntil) message.Node.SetActive(false);
        Think();
        Refresh();
    }

    /// <summary>Takes what the worker found, starts the next search, and answers a waiting press.</summary>
    private void Think()
    {
        _search.Collect();
        var ctx = board?.context;
        if (_waiting && (ctx is null || ctx.Session.PositionVersion != _askedAtTap || board!.result is not null))
            _waiting = false; // the player moved on: no answer, no charge
        if (ctx is null || !AtRest) return;
        if (!_waiting && Screens!.Player.money < Cost) return;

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
            if (!_waiting) return;
            _waiting = false;
            Say(NoLineText);
            return;
        }
        var searching = _search.Busy && _search.SearchingFor == position;
        if (!searching && !_search.GaveUpOn(position))
        {
            _search.Start(ctx.Data, ctx.State, SearchSeconds);
            searching = true;
        }
        // the wait is counted on the game's clock and on the wall clock and ends when both have passed
        // it, so a headless run that steps frames faster than real time waits as long as a player
        if (_waiting && (!searching || (Node.Engine.Time.UnscaledTime - _askedAt >= AnswerSeconds && _realWait.Elapsed.TotalSeconds >= AnswerSeconds)))
        {
            _waiting = false;
            Say(NoAnswerText);
        }
    }

    private readonly System.Diagnostics.Stopwatch _realWait = new();

    // too few coins: the button shakes and the message line gives the price
    private void RefuseForCoins()
    {
        if (face is not null && !Node.Engine.Tweens.IsTweening(face.Node))
            face.Node.ShakeRotation(0.4f, 12f).SetUpdate(true);
        Say(TooFewCoinsText);
    }

    /// <summary>Shows a line on the message line under the top bar for a few seconds (the level screen's other notices use it too).</summary>
    public void Say(string text)
    {
        if (message is null) return;
        message.Text = text;
        message.Node.SetActive(true);
        _messageUntil = Node.Engine.Time.UnscaledTime + MessageSeconds;
    }

    private void Refresh()
    {
        var enabled = CanAsk;
        if (_shownEnabled == enabled) return;
        _shownEnabled = enabled;
        if (face is not null) face.Color = enabled ? EnabledFace : DisabledFace;
        if (button is not null) button.Interactable = enabled;
    }

    /// <summary>
    /// The button under the right end of the top bar (beside the goal panel), its price, the message
    /// line under the goal panel, and the pulsing marker on the board's grid.
    /// </summary>
    public static HintButton Build(Node topBar, Node canvas, Board board, ScreenServices screens)
    {
        var face = CoinButton.Build(topBar, "Hint", Ui.V(1, 0), Ui.V(-40, -24), Bulb(), Cost, DisabledFace);

        var hint = face.Node.AddComponent<HintButton>();
        hint.board = board;
        hint.Screens = screens;
        hint.face = face;
        hint.button = Ui.Button(face.Node, hint.Request);
        var text = Ui.Label(canvas, "HintMessage", Ui.V(0.5f, 1), Ui.V(0.5f, 0.5f), Ui.V(0, -520), Ui.V(1000, 70), "", 40, Ui.Ink);
        text.Node.SetActive(false);
        hint.message = text;
        hint.marker = HintMarker.Create(board.boardGrid ?? board.Node);
        return hint;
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
