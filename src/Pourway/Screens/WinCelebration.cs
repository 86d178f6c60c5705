using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Play;

namespace Pourway.Screens;

/// <summary>
/// The moment a level is won: as soon as the board shows the winning position at rest (every target
/// reached, every jar landed, the turn played out), confetti in the level's colours bursts from the
/// middle of the board and "Well Done!" pops up, both over everything on the screen, the result popup
/// included, which comes half a second later when the session ends the level. It only watches the
/// position the screen shows: the win and its moment are the rules' and the session's.
/// </summary>
public sealed class WinCelebration : Component
{
    public const string Text = "Well Done!";

    /// <summary>Over the popups (from 100) and under the scene cover (1000).</summary>
    public const int SortOrder = 900;

    public const int Pieces = 64;

    /// <summary>Seconds the celebration lasts: the pop, a hold, then the text rises and fades with the last confetti.</summary>
    public const float Seconds = 1.8f;

    public Board? board;
    public Label? label;
    public CanvasGroup? fade;
    public ShapeRenderer? confetti;

    private struct Piece
    {
        public Vector2 Position, Velocity;
        public float Angle, Spin, Length;
    }

    private readonly Piece[] _pieces = new Piece[Pieces];
    private readonly Random _random = new(2026);
    private double _startedAt = -1;
    private Vector2 _origin, _resting;
    private bool _roomAbove;
    private float _unit = 1, _fit = 1, _pace = 1;

    /// <summary>How much larger than its size the popup's panel grows as it opens (its out-back ease).</summary>
    public const float PanelOvershoot = 1.11f;

    /// <summary>The box the letters of "Well Done!" take at full size, on a 1080-unit screen.</summary>
    public static readonly Vector2 LabelBox = new(760, 130);

    /// <summary>Where "Well Done!" rests and the scale it has there (for the layout tests).</summary>
    public (Vector2 At, float Scale) Resting => (_resting, _unit * _fit);

    /// <summary>Whether the celebration has started for this level (it plays once).</summary>
    public bool HasBegun => _startedAt >= 0;

    /// <summary>Whether it is on the screen now.</summary>
    public bool Playing => HasBegun && Node.Engine.Time.UnscaledTime - _startedAt < Seconds;

    /// <summary>Builds the celebration's own canvas, hidden until a win.</summary>
    public static WinCelebration Build(Board board)
    {
        var root = new Node("Celebration");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var celebration = root.AddComponent<WinCelebration>();
        celebration.board = board;
        var pieces = new Node("Confetti", root);
        pieces.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var renderer = pieces.AddComponent<ShapeRenderer>();
        renderer.Shapes.Capacity = Pieces;
        for (var i = 0; i < Pieces; i++) renderer.Add(Shape.Line(Vector2.Zero, Vector2.Zero, 1, 0));
        celebration.confetti = renderer;
        var label = Ui.Label(root, "WellDone", Ui.V(0, 0), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(1000, 200), Text, 132, Color.FromHex("#B6F06A"));
        label.Shadow = Color.FromHex("#0B0E18").WithAlpha(0.95f);
        celebration.label = label;
        celebration.fade = label.Node.AddComponent<CanvasGroup>();
        root.SetActive(true);
        pieces.SetActive(false);
        label.Node.SetActive(false);
        return celebration;
    }

    protected internal override void LateUpdate()
    {
        if (!HasBegun)
        {
            if (ShowsTheWin()) Begin();
            return;
        }
        Animate();
    }

    /// <summary>The board shows the rules' win, played out and at rest.</summary>
    private bool ShowsTheWin() =>
        board?.context is { } ctx && ctx.Session.ScriptPlayed && ctx.Session.Script.Outcome == Outcome.Won
        && board.Player.Landed;

    private void Begin()
    {
        var engine = Node.Engine;
        _startedAt = engine.Time.UnscaledTime;
        var screen = engine.ScreenSize;
        _unit = MathF.Min(screen.X, screen.Y) / 1080f;
        _origin = engine.MainCamera is { } camera ? camera.WorldToScreenPoint(board!.Node.Position) : screen / 2f;

        // the level's colours: its valves' (and its targets') liquids, or every colour for a level of none
        var ctx = board!.context!;
        var colors = new List<Color>(8);
        foreach (var c in ctx.Data.RowColor)
            if (c > 0 && c < ctx.Config.PipeColors.Count && !colors.Contains(ctx.Config.PipeColors[c])) colors.Add(ctx.Config.PipeColors[c]);
        if (colors.Count == 0) for (var c = 1; c < ctx.Config.PipeColors.Count; c++) colors.Add(ctx.Config.PipeColors[c]);
        colors.Add(Color.White);
        confetti!.Materials = colors.ToArray();

        var shapes = confetti.Shapes;
        for (var i = 0; i < Pieces; i++)
        {
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            var speed = (700f + 900f * (float)_random.NextDouble()) * _unit;
            _pieces[i] = new Piece
            {
                Position = _origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.8f + 0.45f) * speed,
                Angle = (float)(_random.NextDouble() * Math.PI),
                Spin = (float)(_random.NextDouble() * 14 - 7),
                Length = (14f + 16f * (float)_random.NextDouble()) * _unit,
            };
            var s = shapes[i];
            s.Slot = i % colors.Count;
            s.Radius = 0;
            s.Hidden = false;
            shapes[i] = s;
        }
        confetti.Node.SetActive(true);
        label!.Node.SetActive(true);
        // where it rests: above the result popup's panel (as large as it grows while it opens) where the
        // screen has room, else beside it on the board's side, drawn smaller to fit; it rises there from
        // the board before the popup opens (the popup's half second is game time, so at the game's pace)
        var panel = ResultPopupTemplate.PanelSize * ResultPopupTemplate.PanelScale(screen);
        var panelTop = screen.Y / 2f + panel.Y / 2f * PanelOvershoot;
        var labelHalf = LabelBox / 2f * _unit;
        _roomAbove = panelTop + 2 * labelHalf.Y + 10 * _unit <= screen.Y;
        var side = (screen.X - panel.X * PanelOvershoot) / 2f;
        _fit = 1f;
        if (_roomAbove) _resting = new Vector2(screen.X / 2f, panelTop + labelHalf.Y);
        else if (side >= labelHalf.X)
        {
            _fit = MathF.Min(1f, (side - 20 * _unit) / (2 * labelHalf.X));
            var right = _origin.X >= screen.X / 2f;
            _resting = new Vector2(right ? screen.X - side / 2f : side / 2f, screen.Y / 2f);
            _roomAbove = true;
        }
        else _resting = _origin;
        _pace = engine.Time.Speed;
        label.Node.Position = _origin;
        label.Node.LocalScale = Vector2.Zero;
        Animate();
    }

    private void Animate()
    {
        var engine = Node.Engine;
        var t = (float)(engine.Time.UnscaledTime - _startedAt);
        var dt = engine.Time.UnscaledDeltaTime;
        if (t >= Seconds)
        {
            if (confetti!.Node.ActiveSelf) confetti.Node.SetActive(false);
            if (label!.Node.ActiveSelf) label.Node.SetActive(false);
            return;
        }
        // confetti: thrown out, slowed by the air, falling and turning, fading at the end
        var last = Math.Clamp((Seconds - t) / 0.5f, 0f, 1f);
        var shapes = confetti!.Shapes;
        for (var i = 0; i < Pieces; i++)
        {
            ref var p = ref _pieces[i];
            p.Velocity.Y -= 1500f * _unit * dt;
            p.Velocity *= MathF.Max(0f, 1f - 2.2f * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            var d = new Vector2(MathF.Cos(p.Angle), MathF.Sin(p.Angle)) * (p.Length / 2f);
            var s = shapes[i];
            s.A = p.Position - d;
            s.B = p.Position + d;
            s.Radius = 9f * _unit; // the line's thickness
            s.Alpha = last;
            shapes[i] = s;
        }
        // "Well Done!": pops in on the board, rises clear of the popup's panel, holds and fades
        var node = label!.Node;
        var pop = Math.Clamp(t / 0.25f, 0f, 1f);
        var scale = pop < 1f ? EaseOutBack(pop) : 1f;
        // it rises to its place in the first 0.35 s of game time, before the result opens (after 0.5 s)
        var rise = Math.Clamp((t * _pace - 0.05f) / 0.3f, 0f, 1f);
        rise = rise * rise * (3 - 2 * rise);
        node.LocalScale = new Vector2(scale, scale) * _unit * (1f + (_fit - 1f) * rise);
        node.Position = Vector2.Lerp(_origin, _resting, rise);
        // a screen with no room beside or above the panel: it fades before the popup opens instead
        var alpha = _roomAbove ? Math.Clamp((Seconds - t) / 0.4f, 0f, 1f) : 1f - Math.Clamp((t * _pace - 0.2f) / 0.2f, 0f, 1f);
        if (this.fade is not null) this.fade.Alpha = alpha; // the shadow fades with the letters
    }

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(x - 1f, 3) + c1 * MathF.Pow(x - 1f, 2);
    }
}
