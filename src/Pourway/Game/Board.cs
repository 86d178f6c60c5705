using System.Numerics;
using Pourway.Platform.Data;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;

/// <summary>
/// The level's grid as a view of the session's position: the cells with their pipes, valves and jar slots,
/// the goals, the board frame and the next pipes over it, and the view methods each step of a turn is shown
/// by. <see cref="Init"/> builds it from the rules' level and start position; its <see cref="TurnPlayer"/>
/// plays the turns on it.
/// </summary>
public sealed partial class Board : Component
{
    /// <summary>Where the centre of the board sits on the logical screen, below the top bar.</summary>
    public const float BoardCenterScreenY = 760f;

    public Template? cellPrefab;
    public Node? boardGrid;
    public List<Cell> cells = new();
    public PipePrefab[] pipePrefabs = [];
    public Template? jarPrefab;
    public Node? targetParent;
    public Node? canvas;
    public Node? visualGoal;
    public Image? blackBg;
    public Node? visualGoalCenter;
    public Node? clickCanceler;
    /// <summary>The level's intro line on its backing (hidden until a level with an intro starts), its text and its fade.</summary>
    public CanvasGroup? introLine;
    public Label? introText;
    public Node? textParticle;
    public GridPos boardSize;
    public List<Target> targets = new();
    public Template? targetPrefab;
    public Dictionary<int, int> localUpCount = new();
    public Template? cornerPrefab;
    public Template? linePrefab;
    public Template? connecterPrefab;
    public Tween? goalScaleTween, backgroundBgTween, goalMoveTween;

    /// <summary>What outlives the level scene: the session the board plays and the flow numbering. Set before <see cref="Init"/>.</summary>
    public GameRun? Run { get; set; }

    /// <summary>The level file the board is built from (its "targets", "moveCount" and "colors" besides the two boards). Set before <see cref="Init"/>.</summary>
    public JsonValue? LevelJson { get; set; }

    /// <summary>The configuration record: colours, goal icons and timings. Set before <see cref="Init"/>.</summary>
    public GameConfig? Config { get; set; }

    /// <summary>The scene's sound player (none in some tests).</summary>
    public Sounds? Sounds { get; set; }

    /// <summary>The level this board plays: its data, position and services. Null until <see cref="Init"/>.</summary>
    public LevelContext? context;

    /// <summary>The marks where two flows meet face to face.</summary>
    public FlowStops? stops;

    /// <summary>The next refill of each column, over the board.</summary>
    public RefillPreview? preview;

    private PiecePools? _pools;
    private TurnPlayer? _player; // made with the context, in Init
    private Node? _blastGroup;
    private RefillRecord? _refill;

    /// <summary>The board's spare pipes, jars and goal icons.</summary>
    public PiecePools Pools => _pools ??= new PiecePools(this);

    /// <summary>The node a blasting flow's pipes throb under; it stays empty between blasts.</summary>
    internal Node BlastGroup => _blastGroup ??= new Node("BlastGroup", Node);

    /// <summary>Puts the blast node back where it rests, once the flow's pipes have left it.</summary>
    internal void ResetBlastGroup()
    {
        if (_blastGroup is null) return;
        Node.Engine.Tweens.Kill(_blastGroup);
        _blastGroup.LocalPosition = Vector2.Zero;
        _blastGroup.LocalRotation = 0;
        _blastGroup.LocalScale = Vector2.One;
    }

    internal override bool WantsUpdates => false;

    internal LevelContext Context => context ?? throw new InvalidOperationException("The board has not been built.");

    /// <summary>The player of the board's turns: the one owner of the playback state (playing, at rest, jars in the air).</summary>
    public TurnPlayer Player => _player ?? throw new InvalidOperationException("The board has not been built.");

    /// <summary>The player, or null while the board has not been built.</summary>
    public TurnPlayer? PlayerOrNull => _player;

    protected internal override void OnDestroy()
    {
        // the flow numbering outlives the level scene
        if (context is not null) Run?.End(context.Session);
    }

    /// <summary>
    /// Builds the level's board as a view of the session's position: the rules read the level file (its
    /// "board", "hiddenBoard", "targets", "moveCount" and "colors") into the level and resolve its start;
    /// the board makes the goals and the cells with their valves and jar slots, and shows the position
    /// the start is played from, each cell's pipe put in as <see cref="ShowPosition"/> puts it.
    /// </summary>
    public void Init()
    {
        var run = Run ?? throw new InvalidOperationException("The board is built for a run of the game.");
        var json = LevelJson ?? throw new InvalidOperationException("The level file has not been read.");
        var config = Config ?? throw new InvalidOperationException("The board has no configuration.");

        var data = LevelData.FromJson(json, pipePrefabs.Select(p => p.pipeType).ToArray());
        var (w, h) = (data.Width, data.Height);
        boardSize = new GridPos(w, h);
        var services = Node.Engine.Services;
        var seed = services.RandomSeed is { } fixedSeed ? (ulong)(uint)fixedSeed : (ulong)Random.Shared.NextInt64();
        // the rules resolve the level's start at once; the board plays it from the position before it
        var session = run.Begin(data, seed);
        context = new LevelContext(session, config, services, Sounds);

        foreach (var goal in data.Targets)
        {
            var target = targetPrefab!.Instantiate<Target>(targetParent);
            target.Config = config;
            target.SetData(goal.Color, goal.Count);
            targets.Add(target);
        }

        var start = session.Script.Before;
        for (var i = 0; i < data.CellCount; i++)
        {
            var (x, y) = (data.X(i), data.Y(i));
            var cell = cellPrefab!.Instantiate<Cell>(boardGrid);
            cell.board = this;
            cell.Node.Name = $"Cell {x},{y}";
            cell.Node.LocalPosition = CellPosition(x, y);
            cell.index = i;
            cell.Init(new GridPos(x, y), Math.Max(0, data.RowColor[i]), start.HasPipe(i));
            cells.Add(cell);
            ShowPipe(i, start);
            SetBoardCorner(cell);
        }

        if (Node.Engine.MainCamera is { } camera)
        {
            camera.OrthographicSize = w + 2.5f;
            // Centre the board (with its valves and jars, which stick out equally on both sides)
            // in the area below the top bar.
            camera.Node.Position = new Vector2(0, (Node.Engine.ScreenSize.Y / 2f - BoardCenterScreenY) / camera.PixelsPerUnit);
        }

        stops = FlowStops.Build(boardGrid ?? Node, session, config.PipeColors);
        foreach (var cell in cells) cell.PrepareTimelines();
        // spares for the first blasts: a refill can come before the last pipes of its blast have shrunk
        // away, and a jar cell's jar may fill again while the last one is still flying
        Pools.Prepare(pipes: Math.Max(w, h) + 2, jars: 2 * h, icons: 2 * h);
        _refill = new RefillRecord(data.CellCount);
        localUpCount.EnsureCapacity(w);
        // tweens, routines and room in the scene for a blast of the whole board with every jar flying
        var engine = Node.Engine;
        engine.Tweens.Prepare(2 * cells.Count + 4 * h);
        engine.Routines.Prepare(2 * cells.Count + 4 * h);
        Node.Scene?.ReserveRoots(cells.Count + 2 * h);
        BlastGroup.ReserveChildren(cells.Count);

        AddRefillCover(h);
        preview = RefillPreview.Build(Node, session, pipePrefabs, run.CurrentGame);
        StartRoutine(GoalAnimation());

        if (boardGrid?.UiRect is { } gridRect) gridRect.SizeDelta = new Vector2(w, h);

        // busy from the build until the start's jar checks have decided
        _player = new TurnPlayer(this, session);
        _player.Begin();
    }

    /// <summary>Sorting order of the cover over the refill: above the pipes and their liquid, below jars and particles.</summary>
    public const int RefillCoverOrder = 25;

    /// <summary>
    /// The sky above the board's top edge, in the background's colour, drawn over the pipes: new pipes
    /// that enter from above slide in from behind the edge instead of hanging in the air above the board.
    /// </summary>
    private void AddRefillCover(int h)
    {
        var node = new Node("RefillCover", Node) { LocalPosition = new Vector2(0, (h - 1) / 2f + 0.62f) };
        var cover = node.AddComponent<ShapeRenderer>();
        cover.SortingOrder = RefillCoverOrder;
        cover.Materials = [Node.Engine.MainCamera?.Background ?? ShippedConfig.Background];
        cover.Add(Shape.Rect(new Vector2(0, 40), new Vector2(200, 80)));
    }

    /// <summary>Where the grid layout puts cell (x, y): one unit per cell, row 0 at the bottom, centred.</summary>
    public Vector2 CellPosition(int x, int y) =>
        new(x - (boardSize.x - 1) / 2f, y - (boardSize.y - 1) / 2f);

    /// <summary>The frame pieces of one cell: one line per outer side, the four corners, and the joints between edge cells.</summary>
    private void SetBoardCorner(Cell cell)
    {
        var (x, y) = (cell.gridPos.x, cell.gridPos.y);
        var (w, h) = (boardSize.x, boardSize.y);
        if (x == 0 && y == 0) AddPiece(cornerPrefab, cell, 90);
        if (x == 0) AddPiece(linePrefab, cell, 90);
        if (x == 0 && y == h - 1) AddPiece(cornerPrefab, cell, null);
        if (x == 0 && y != h - 1) AddPiece(connecterPrefab, cell, 90);
        if (y == 0) AddPiece(linePrefab, cell, 180);
        if (y == 0 && x == w - 1) AddPiece(cornerPrefab, cell, 180);
        if (y == 0 && x != 0) AddPiece(connecterPrefab, cell, 180);
        if (x == w - 1) AddPiece(linePrefab, cell, 270);
        if (x == w - 1 && y != 0) AddPiece(connecterPrefab, cell, 270);
        if (y == h - 1) AddPiece(linePrefab, cell, null);
        if (y == h - 1 && x == w - 1) AddPiece(cornerPrefab, cell, 270);
        if (y == h - 1 && x != w - 1) AddPiece(connecterPrefab, cell, null);
    }

    private static void AddPiece(Template? template, Cell cell, float? rotation)
    {
        if (template is null) return;
        var piece = template.Instantiate(cell.Node);
        if (rotation is { } r) piece.Rotation = r;
    }
}
