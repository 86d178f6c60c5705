using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Play;

namespace Pourway.Game;

/// <summary>
/// The next refill in view: on a strip of its own right above the board, over each column, the pipe that
/// column's reserve hands out next, built from the board's own pipe templates, drawn smaller and dimmed,
/// and turned as it will land. Where the column's reserve has run out a "?" says that a random pipe will
/// come. It is a view of the position the screen shows: it reads that position's reserve cursors every
/// frame and changes a column only when its cursor has moved (a refill, a finished turn, an undo); it
/// never changes them. Its pipes are built with the board and drawn anew as another shape when needed,
/// so showing another allocates nothing. The strip hides while the player's switch is off.
/// </summary>
public sealed class RefillPreview : Component
{
    /// <summary>The strip's height, in cells.</summary>
    public const float StripHeight = 0.8f;

    /// <summary>How far the board's frame reaches above the top row's edge, where the strip starts.</summary>
    public const float BoardEdge = 0.3f;

    /// <summary>The preview's pipes against the board's.</summary>
    public const float PipeScale = 0.62f;

    /// <summary>Above the cover over the refill, so the strip shows where new pipes slide in; below the jars that fly past it.</summary>
    public const int Order = Board.RefillCoverOrder + 1;

    /// <summary>The text over a column whose next pipe is a random one.</summary>
    public const string RandomMark = "?";

    public static readonly Color StripColor = Color.FromHex("#0F1322");
    public static readonly Color MarkColor = Color.FromHex("#9AA3BA");

    /// <summary>How much of the strip's colour lies over the preview's pipes.</summary>
    public const float Dim = 0.25f;

    private LevelSession? _session;
    private CurrentGame? _player;
    private Node? _strip;
    private Pipe[] _pipes = [];
    private Node[] _marks = [];
    private int[] _shownCursor = [];
    private bool _visible = true;

    /// <summary>Whether the strip shows (the player's switch, read every frame).</summary>
    public bool Visible => _visible;

    /// <summary>
    /// Column <paramref name="x"/> as shown: the shape and turn of the pipe over it, or null where the
    /// "?" shows.
    /// </summary>
    public (PipeType Type, int Rotation)? ShownAt(int x)
    {
        if (x < 0 || x >= _pipes.Length || _marks[x].ActiveSelf || !_pipes[x].Node.ActiveSelf) return null;
        return (_pipes[x].pipeType, _pipes[x].pipeRotation);
    }

    /// <summary>The pipe over column <paramref name="x"/> (for looking at it).</summary>
    public Pipe PipeAt(int x) => _pipes[x];

    /// <summary>
    /// Builds the strip under the board's node for <paramref name="session"/>'s level, with one pipe of
    /// the board's templates over each column, drawn anew as another shape when the next pipe is one
    /// (as the board's spare pipes are).
    /// </summary>
    public static RefillPreview Build(Node board, LevelSession session, PipePrefab[] prefabs, CurrentGame? player)
    {
        var (w, h) = (session.Data.Width, session.Data.Height);
        var node = new Node("RefillPreview", board) { LocalPosition = new Vector2(0, h / 2f + BoardEdge + StripHeight / 2f) };
        var preview = node.AddComponent<RefillPreview>();
        preview._session = session;
        preview._player = player;
        var strip = preview._strip = new Node("Strip", node);

        var back = strip.AddComponent<ShapeRenderer>();
        back.SortingOrder = Order;
        back.Materials = [StripColor];
        back.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(w, StripHeight - 0.06f), 0.16f, 0));

        preview._pipes = new Pipe[w];
        preview._marks = new Node[w];
        preview._shownCursor = new int[w];
        var top = Order;
        for (var x = 0; x < w; x++)
        {
            var slot = new Node($"Column {x}", strip) { LocalPosition = new Vector2(Column(x, w), 0) };
            var pipe = preview._pipes[x] = prefabs[0].Instantiate(slot);
            pipe.Node.LocalScale = new Vector2(PipeScale, PipeScale);
            top = Math.Max(top, RaiseAboveCover(pipe.Node));
            pipe.ShowLiquid(-1);
            preview._shownCursor[x] = -1;
        }

        // one veil over every pipe of the strip, in the strip's colour: they read as a step back from the board
        var veil = new Node("Veil", strip).AddComponent<ShapeRenderer>();
        veil.SortingOrder = top;
        veil.Materials = [StripColor.WithAlpha(Dim)];
        veil.Add(Shape.RoundedRect(Vector2.Zero, new Vector2(w, StripHeight - 0.06f), 0.16f, 0));

        for (var x = 0; x < w; x++)
        {
            var mark = new Node($"Random {x}", strip) { LocalPosition = new Vector2(Column(x, w), 0) };
            var label = mark.AddComponent<Label>();
            label.Text = RandomMark;
            label.FontSize = 0.46f;
            label.Size = new Vector2(0.7f, 0.66f);
            label.Color = MarkColor;
            label.SortingOrder = top;
            preview._marks[x] = mark;
        }
        // a column with no reserve shows its "?" from the start and never a pipe: every pipe it shows
        // later has been shown (and started) from the first frame
        preview.Refresh();
        return preview;
    }

    private static float Column(int x, int w) => x - (w - 1) / 2f;

    /// <summary>
    /// Moves a pipe's renderers above the cover over the refill, keeping the order among them (by rank,
    /// so they stay below the jars): returns the highest order used.
    /// </summary>
    private static int RaiseAboveCover(Node pipe)
    {
        var renderers = new List<ShapeRenderer>();
        Collect(pipe, renderers);
        var orders = renderers.Select(r => r.SortingOrder).Distinct().Order().ToList();
        foreach (var r in renderers) r.SortingOrder = Order + orders.IndexOf(r.SortingOrder);
        return Order + Math.Max(0, orders.Count - 1);
    }

    private static void Collect(Node node, List<ShapeRenderer> into)
    {
        if (node.GetComponent<ShapeRenderer>() is { } r) into.Add(r);
        foreach (var child in node.Children) Collect(child, into);
    }

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Shows the switch's state and every column whose reserve cursor has moved since it was last shown.</summary>
    public void Refresh()
    {
        var visible = _player?.RefillPreview ?? true;
        if (visible != _visible)
        {
            _visible = visible;
            _strip?.SetActive(visible);
        }
        if (_session is not { } session) return;
        var data = session.Data;
        var cursors = session.Shown.ReserveCursors;
        for (var x = 0; x < _pipes.Length; x++)
        {
            var cursor = cursors[x];
            if (cursor == _shownCursor[x]) continue;
            _shownCursor[x] = cursor;
            var reserve = data.Reserve[x];
            var next = cursor < reserve.Length ? reserve[cursor] : (ReservePipe?)null;
            var pipe = _pipes[x];
            if (next is { } n)
            {
                if (n.Type != pipe.pipeType)
                {
                    pipe.ResetForReuse(n.Type);
                    pipe.Node.LocalScale = new Vector2(PipeScale, PipeScale);
                }
                // turned at once, as a pipe entering from the reserve is
                pipe.pipeRotation = n.Rotation;
                pipe.HardRotate();
            }
            // hidden, not taken away: its components stay started, so showing it again allocates nothing
            pipe.Node.SetActive(next is not null);
            _marks[x].SetActive(next is null);
        }
    }
}
