using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Play;

namespace Pourway.Screens;


/// <summary>
/// Playing without a mouse. The arrow keys move a cursor over the board's cells and the confirm key
/// presses the cell under it; the shortcut keys press the top bar's buttons. While a popup is open the
/// arrow keys move a focus frame between its buttons and the confirm key presses the focused one.
/// Every press is queued at the screen point of what it presses, exactly as a click there, so the same
/// blockers and rules apply. The cursor and the focus frame hide while the mouse is in use and come
/// back with the next key (the board's cursor with the next arrow key or Enter: a shortcut leaves it
/// hidden); an arrow key that brings them back does not move them. Enter presses the cell under a
/// hidden cursor only when the player chose that cell (moved the cursor there, or a hint or the
/// tutorial put it there); otherwise it only shows the cursor, so a press never lands on a cell
/// nobody picked.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public static readonly Color CursorColor = Color.FromHex("#FFE08A");

    public Board? board;

    /// <summary>What the level screen's buttons work with.</summary>
    public ScreenServices? Screens { get; set; }

    /// <summary>The cursor drawn over the board (a world node).</summary>
    public Node? cursor;

    public Node? restartButton;
    public Node? levelListButton;
    public Node? settingsButton;

    /// <summary>The cell the cursor is on.</summary>
    public GridPos cursorPos;

    private bool _placed;
    private bool _chosen;
    private bool _shown;
    private bool _cursorShown;
    private Action<GameKey>? _handler;
    private Action? _backHandler;
    private Node? _focusPopup;
    private Button? _focus;
    private Node? _focusFrame;
    private readonly List<Button> _buttons = new();

    /// <summary>The popup button the focus is on, or null.</summary>
    public Button? Focus => _focus;

    /// <summary>Whether the cursor and the focus frame show (false while the mouse is in use).</summary>
    public bool Shown => _shown;

    protected internal override void Awake()
    {
        _handler = OnKey;
        Node.Engine.KeyPressed += _handler;
        _backHandler = EndGoalIntro;
        Node.Engine.BackPressed += _backHandler;
    }

    protected internal override void OnDestroy()
    {
        if (_handler is not null) Node.Engine.KeyPressed -= _handler;
        if (_backHandler is not null) Node.Engine.BackPressed -= _backHandler;
        _handler = null;
        _backHandler = null;
    }

    /// <summary>Puts the cursor on a cell (the tutorial puts it on the cell to tap, a hint on its cell).</summary>
    public void PlaceCursor(GridPos pos)
    {
        cursorPos = pos;
        _placed = true;
        _chosen = true;
    }

    /// <summary>
    /// The cell under the cursor is no longer one the player chose (a hint asked for gave no tap): the
    /// next Enter only shows the cursor, and presses nothing, unless an arrow key moves it first.
    /// </summary>
    public void ForgetCursor() => _chosen = false;

    /// <summary>Whether the cursor is on a cell the player chose (moved there, or put there by a hint or the tutorial).</summary>
    public bool CursorChosen => _chosen;

    // A shortcut key (or Esc) during the goal intro ends it at once, then does what it does.
    private void EndGoalIntro() => board?.EndGoalIntro();

    private void OnKey(GameKey key)
    {
        var shortcut = key is GameKey.Restart or GameKey.LevelList or GameKey.Settings or GameKey.Hint or GameKey.Undo;
        if (shortcut) EndGoalIntro();
        var wasHidden = !_shown;
        _shown = true;
        var top = Node.Engine.Popups.Top;
        if (top is not null)
        {
            PopupKey(top, key, wasHidden);
            return;
        }
        // a shortcut does not bring the board's cursor back: it would show on a cell nobody chose
        wasHidden = !_cursorShown;
        if (!shortcut) _cursorShown = true;
        switch (key)
        {
            case GameKey.Up: if (!wasHidden) MoveCursor(0, 1); break;
            case GameKey.Down: if (!wasHidden) MoveCursor(0, -1); break;
            case GameKey.Left: if (!wasHidden) MoveCursor(-1, 0); break;
            case GameKey.Right: if (!wasHidden) MoveCursor(1, 0); break;
            // a hidden cursor on a cell nobody chose only shows itself: the press goes where the player can see
            case GameKey.Confirm:
                if (wasHidden && !_chosen && WouldTap) _chosen = true;
                else PressCell();
                break;
            case GameKey.Restart: PressButton(restartButton); break;
            case GameKey.LevelList: PressButton(levelListButton); break;
            case GameKey.Settings: PressButton(settingsButton); break;
        }
    }

    // a press on the board now would turn a pipe (rather than hurry the goal intro or finish a turn)
    private bool WouldTap =>
        board?.PlayerOrNull is { Playing: false } && board.clickCanceler is not { ActiveSelf: true };

    private void MoveCursor(int dx, int dy)
    {
        if (board is null || board.boardSize.x <= 0 || board.boardSize.y <= 0) return;
        EnsurePlaced();
        _chosen = true;
        cursorPos = new GridPos(
            Math.Clamp(cursorPos.x + dx, 0, board.boardSize.x - 1),
            Math.Clamp(cursorPos.y + dy, 0, board.boardSize.y - 1));
    }

    private void EnsurePlaced()
    {
        if (_placed || board is null) return;
        cursorPos = new GridPos(board.boardSize.x / 2, board.boardSize.y / 2);
        _placed = true;
    }

    /// <summary>The cell under the cursor, or null before the board exists.</summary>
    public Cell? CursorCell
    {
        get
        {
            if (board is null) return null;
            EnsurePlaced();
            foreach (var c in board.cells)
                if (c.gridPos == cursorPos) return c;
            return null;
        }
    }

    private void PressCell()
    {
        if (CursorCell is not { } cell || Node.Engine.MainCamera is not { } camera) return;
        QueueClick(camera.WorldToScreenPoint(cell.Node.Position));
    }

    private void PressButton(Node? button)
    {
        if (button?.UiRect is not { } rect || !button.ActiveInHierarchy) return;
        QueueClick(button.TransformPoint(rect.LocalCenter));
    }

    private void QueueClick(Vector2 screenPoint)
    {
        Node.Engine.QueuePress(screenPoint);
        Node.Engine.QueueRelease(screenPoint);
    }

    // ---- popups ----

    private void PopupKey(PopupEntry popup, GameKey key, bool wasHidden)
    {
        SyncFocus(popup);
        switch (key)
        {
            case GameKey.Up: if (!wasHidden) MoveFocus(new Vector2(0, 1)); break;
            case GameKey.Down: if (!wasHidden) MoveFocus(new Vector2(0, -1)); break;
            case GameKey.Left: if (!wasHidden) MoveFocus(new Vector2(-1, 0)); break;
            case GameKey.Right: if (!wasHidden) MoveFocus(new Vector2(1, 0)); break;
            case GameKey.Confirm:
                if (_focus is null) break;
                if (ScrollOf(_focus.Node) is { } scroll && _focus.Node.UiRect is { } r) scroll.ScrollToShow(r, instant: true);
                QueueClick(Center(_focus));
                break;
        }
        popup.Focus = _focus?.Node;
        ShowFocusFrame();
    }

    // A new popup on top: the focus starts on its chosen button, else its first one.
    private void SyncFocus(PopupEntry popup)
    {
        if (ReferenceEquals(_focusPopup, popup.Node) && _focus is { IsActive: true }) return;
        _focusPopup = popup.Node;
        CollectButtons(popup.Node);
        _focus = popup.DefaultFocus?.GetComponent<Button>() is { } chosen && _buttons.Contains(chosen)
            ? chosen
            : _buttons.Count > 0 ? _buttons[0] : null;
    }

    private void CollectButtons(Node root)
    {
        _buttons.Clear();
        Collect(root);

        void Collect(Node n)
        {
            if (!n.ActiveSelf) return;
            if (n.GetComponent<Button>() is { Interactable: true, Enabled: true } b) _buttons.Add(b);
            var children = n.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i]);
        }
    }

    // The nearest button in the pressed direction, preferring ones straight ahead.
    private void MoveFocus(Vector2 direction)
    {
        if (_focus is null || _focusPopup is null) return;
        CollectButtons(_focusPopup);
        var from = Center(_focus);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (ReferenceEquals(b, _focus)) continue;
            var d = Center(b) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is null) return;
        _focus = best;
        if (ScrollOf(best.Node) is { } scroll && best.Node.UiRect is { } rect) scroll.ScrollToShow(rect);
    }

    // Positions inside a scrolling list are read as if it were not scrolled, so moving through it is steady.
    private static Vector2 Center(Button b) =>
        b.Node.UiRect is { } rect ? b.Node.TransformPoint(rect.LocalCenter) : b.Node.Position;

    private static ScrollView? ScrollOf(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { } s) return s;
        return null;
    }

    private void ShowFocusFrame()
    {
        if (_focus is null) { HideFocusFrame(); return; }
        if (_focusFrame is { IsDestroyed: false } && ReferenceEquals(_focusFrame.Parent, _focus.Node)) return;
        HideFocusFrame();
        _focusFrame = BuildFocusFrame(_focus.Node);
    }

    private void HideFocusFrame()
    {
        if (_focusFrame is { IsDestroyed: false }) _focusFrame.Destroy();
        _focusFrame = null;
    }

    /// <summary>A bright frame just outside a button's rectangle.</summary>
    public static Node BuildFocusFrame(Node button)
    {
        var frame = new Node("KeyFocus", button).AddComponent<UiRect>().Stretch(-12, -12, -12, -12);
        const float t = 8f;
        Edge(frame.Node, Ui.V(0, 1), Ui.V(1, 1), Ui.V(0, t));
        Edge(frame.Node, Ui.V(0, 0), Ui.V(1, 0), Ui.V(0, t));
        Edge(frame.Node, Ui.V(0, 0), Ui.V(0, 1), Ui.V(t, 0));
        Edge(frame.Node, Ui.V(1, 0), Ui.V(1, 1), Ui.V(t, 0));
        return frame.Node;

        static void Edge(Node parent, Vector2 min, Vector2 max, Vector2 size)
        {
            var edge = new Node("Edge", parent).AddComponent<UiRect>();
            edge.AnchorMin = min;
            edge.AnchorMax = max;
            edge.Pivot = new Vector2(0.5f, 0.5f);
            edge.SizeDelta = size;
            edge.AnchoredPosition = Vector2.Zero;
            var image = edge.Node.AddComponent<Image>();
            image.Color = CursorColor;
            image.CornerRadius = 4;
        }
    }

    // the board cursor breathes while it shows
    protected internal override double SecondsUntilDue => cursor is { ActiveSelf: true } ? 0 : double.PositiveInfinity;

    protected internal override void LateUpdate()
    {
        if (Node.Engine.PointerInUse) _shown = _cursorShown = false;
        var top = Node.Engine.Popups.Top;
        if (top is null || !_shown) HideFocusFrame();
        else { SyncFocus(top); top.Focus = _focus?.Node; ShowFocusFrame(); }

        if (cursor is null) return;
        var cell = top is null && _cursorShown ? CursorCell : null;
        cursor.SetActive(cell is not null);
        if (cell is null) return;
        cursor.Position = cell.Node.Position;
        // a gentle breathing on real time (no tween, so a board at rest has none running)
        var breath = 0.97f + 0.03f * MathF.Cos((float)(Node.Engine.Time.UnscaledTime * Math.PI / 0.45));
        cursor.LocalScale = new Vector2(breath, breath);
    }

    /// <summary>The dark rim the cursor's bright line lies on, so the frame shows on any liquid, the yellow too.</summary>
    public static readonly Color CursorRimColor = Color.FromHex("#1B2033").WithAlpha(0.9f);

    /// <summary>The widths of the cursor's dark rim and of the bright line on it, in cells.</summary>
    public const float CursorRimWidth = 0.18f, CursorLineWidth = 0.06f;

    /// <summary>The board cursor: a bright square outline on a wider dark one, a little inside the cell.</summary>
    public static Node BuildCursor(Node? parent)
    {
        var node = new Node("KeyCursor", parent);
        var r = node.AddComponent<ShapeRenderer>();
        r.SortingOrder = 40;
        r.Materials = [CursorRimColor, CursorColor];
        Square(r, 0.46f, CursorRimWidth, 0);
        Square(r, 0.46f, CursorLineWidth, 1);
        node.SetActive(false);
        return node;

        static void Square(ShapeRenderer r, float h, float width, int slot)
        {
            var corners = new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) };
            for (var i = 0; i < 4; i++) r.Add(Shape.Line(corners[i], corners[(i + 1) % 4], width, slot, roundCaps: true));
        }
    }
}
