/*
 * Builds the level screen's nodes in code and hands each controller the nodes and services it
 * works with. Build makes the camera, level, sounds and board first, then the canvas, and
 * BuildTopBar and BuildTextEffects fill in the bar and the reward effects. The class keeps no
 * state: what it makes lives on as nodes, component fields and event handlers. Order matters,
 * because later steps read fields set by earlier ones or look nodes up by name.
 */
using System.Numerics;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Screens;

namespace Pourway.LevelScreen;

/// <summary>
/// The level scene: the camera, the level controller, the board with its templates, the sound player,
/// and the screen around the board (level number, moves, coins, restart, goal panel, intro backdrop).
/// </summary>
public static class LevelScene
{
    public static Color Background => ShippedConfig.Background;

    public static void Build(GameScene scene, Play.GameRun run)
    {
        var cameraNode = new Node("Main Camera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.Background = Background;
        // Only a starting size: once the board has its context, LevelScreenLayout.PlaceCamera sets
        // it to the screen height divided by twice the cell size.
        camera.OrthographicSize = 7.5f;

        // Run is set in the initializer, so the component already has it when it joins its node.
        var level = new Node("Level").AddComponent(new Level { Run = run });
        level._gameConfig = ShippedConfig.Create();

        var sounds = new Node("Sounds").AddComponent<Sounds>();
        sounds.definitions.AddRange(Sounds.ShippedDefinitions());
        sounds.Preload();

        var boardNode = new Node("Board");
        var board = boardNode.AddComponent<Board>();
        // The level needs its board and Screens before BuildTopBar runs, since that method reads
        // both from the level and passes them to the hint and undo buttons.
        level.board = board;
        level.Sounds = sounds;
        var screens = new ScreenServices(run.Engine, run, sounds);
        level.Screens = screens;
        board.boardGrid = new Node("BoardGrid", boardNode);
        board.cellPrefab = new Template("Cell", CellTemplates.BuildCell);
        board.pipePrefabs = PipeTemplates.CreatePrefabs();
        board.cornerPrefab = new Template("FrameCorner", CellTemplates.BuildCorner);
        board.linePrefab = new Template("FrameLine", CellTemplates.BuildLine);
        board.connecterPrefab = new Template("FrameConnecter", CellTemplates.BuildConnecter);
        board.targetPrefab = new Template("Target", TargetTemplate.Build);
        board.jarPrefab = new Template("Jar", JarTemplate.Build);
        board.textParticle = BuildTextEffects(boardNode);

        var canvasNode = new Node("LevelCanvas");
        canvasNode.AddComponent<Canvas>().SortOrder = 0;
        // Made before the top bar, because BuildTopBar stores the bar's buttons in it and connects
        // the hint's events to its cursor methods.
        var keys = new Node("KeyboardPlay").AddComponent<KeyboardPlay>();
        keys.board = board;
        keys.Screens = screens;
        keys.cursor = KeyboardPlay.BuildCursor(keys.Node);
        BuildTopBar(canvasNode, level, keys);

        var blackBg = Ui.Stretch(canvasNode, "GoalBackdrop").Node.AddComponent<Image>();
        blackBg.Color = new Color(0.02f, 0.03f, 0.06f, 0.78f);
        board.blackBg = blackBg;

        var canceler = Ui.Stretch(canvasNode, "ClickCanceler").Node.AddComponent<PressArea>();
        canceler.Pressed += board.PassGoalAnimation;
        board.clickCanceler = canceler.Node;

        // the level's intro line, on a backing of its own over the goal intro's backdrop
        var intro = Ui.Image(canvasNode, "IntroLine", Ui.V(0, 0), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(980, 170), Ui.Panel.WithAlpha(0.96f), 40);
        var introGroup = intro.Node.AddComponent<CanvasGroup>();
        introGroup.BlocksPresses = false; // presses go on to the board beneath
        var introText = Ui.Label(intro.Node, "Text", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(940, 150), "", 50, Ui.Ink);
        // Stretching ties the text to its backing in place of the fixed 940 × 150 box, so the
        // margins hold when LevelScreenLayout gives the backing another size.
        introText.Node.UiRect!.Stretch(28, 12, 28, 12);
        introText.WrapWords = true;
        introText.MinFontSize = 28;
        intro.Node.SetActive(false);
        board.introLine = introGroup;
        board.introText = introText;

        // Position and size here last only until LevelScreenLayout.Apply places the panel for the
        // screen's shape; a lasting change belongs in LevelLayout. The same holds for the other
        // elements handed to the layout below.
        var goal = Ui.Image(canvasNode, "GoalPanel", Ui.V(0.5f, 1), Ui.V(0.5f, 0.5f), Ui.V(0, -360), Ui.V(720, 196), Ui.Panel, 40);
        Ui.Label(goal.Node, "Caption", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -6), Ui.V(200, 36), "GOAL", 26, Ui.Muted);
        // Holds goal targets and nothing else: LevelScreenLayout takes its child count as the
        // number of targets, arranges its children in rows, and lays the screen out again when
        // that count changes.
        var targets = new Node("Targets", goal.Node).AddComponent<UiRect>().Stretch(top: 30);
        // the screen's layout wraps and scales the targets so the panel never reaches a button
        board.targetParent = targets.Node;
        board.visualGoal = goal.Node;
        // A marker with no picture. While the goal intro's move is playing, a new layout puts the
        // goal panel back at this node's position; the layout itself moves the marker to the
        // centre of the board area.
        board.visualGoalCenter = Ui.Rect(canvasNode, "GoalCenter", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 120), Ui.V(10, 10)).Node;

        var error = Ui.Label(canvasNode, "LevelError", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, -80), Ui.V(960, 900), "", 40, Ui.Ink);
        error.LineSpacing = 1.3f;
        error.WrapWords = true; // a long file name or problem breaks inside the screen
        error.MinFontSize = 24;
        error.Node.SetActive(false);
        level.errorText = error;

        // Parent of the goal icons that fly from a filled jar to its target. Without it
        // Cell.AnimateJarSprite skips the flight and counts the target down at once.
        board.canvas = Ui.Stretch(canvasNode, "Flyers").Node;
        EditorLink.Build(canvasNode, level);

        // Comes after the top bar and the panels, whose rectangles it collects. Nothing is
        // arranged here: the layout's count of placed targets starts at −1, so its first
        // LateUpdate applies a layout even with no targets.
        var layout = canvasNode.AddComponent<LevelScreenLayout>();
        layout.board = board;
        layout.goal = goal.Node.UiRect;
        layout.targets = targets;
        layout.goalCenter = board.visualGoalCenter.UiRect;
        // The names are a contract with the code that builds the nodes. A missing TopBar fails
        // here, while a missing Moves, Coins, Hint or Undo only leaves a null that the layout
        // skips, so a renamed node would quietly stay unplaced.
        var top = canvasNode.Find("TopBar")!;
        layout.bar = top.UiRect;
        layout.levelNumber = level.levelNoText!.Node.UiRect;
        layout.levelList = keys.levelListButton!.UiRect;
        layout.settings = keys.settingsButton!.UiRect;
        layout.moves = top.Find("Moves")?.UiRect;
        layout.coins = top.Find("Coins")?.UiRect;
        layout.restart = keys.restartButton!.UiRect;
        layout.hint = top.Find("Hint")?.UiRect;
        layout.undo = top.Find("Undo")?.UiRect;
        layout.message = canvasNode.Find("HintMessage")?.UiRect;
        layout.introLine = intro.Node.UiRect;
        level.layout = layout;

        WinCelebration.Build(board);
        var flights = CoinFlights.Build();
        flights.amount = level.moneyText;
        flights.counterCoin = top.Find("Coins")?.Find("Coin");
        flights.hintButton = layout.hint?.Node;
        var engine = run.Engine;
        // Looked up at each call rather than now, so it finds the result popup in whichever scene
        // is active then; it gives null when a node on the way is missing.
        flights.paySource = () => engine.Scenes.Active.Find(ResultPopup.TemplatePath)?.Find("Panel")?.Find("SuccessArea")?.Find("Coin");
        level.coinFlights = flights;
        // The undo button was built with the top bar, before the coin flights existed, so the two
        // are joined here.
        if (top.Find("Undo")?.GetComponent<UndoButton>() is { } undo) undo.Flights = flights;

        var tutorial = Tutorial.FtueTemplate.Build(null);
        tutorial.keyboardPlay = keys;
        tutorial.Board = board;
        tutorial.Screens = screens;
        // The layout gives this text the same box as the intro line, and skips it when it is null.
        layout.tutorialText = tutorial.infoText?.Node.UiRect;
    }

    /// <summary>
    /// Needs level.board and level.Screens to be set. Results go back through fields of the level
    /// and keys, and through node names that Build looks up afterwards.
    /// </summary>
    private static void BuildTopBar(Node canvas, Level level, KeyboardPlay keys)
    {
        var screens = level.Screens!;
        var bar = new Node("TopBar", canvas).AddComponent<UiRect>();
        // The anchors span the parent's top edge, so a width delta of 0 means full width, and the
        // top pivot makes the bar's 250 units hang down from that edge.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0, 250);
        var barImage = bar.Node.AddComponent<Image>();
        barImage.Color = Color.FromHex("#1E2438");

        level.levelNoText = Ui.Label(bar.Node, "LevelNumber", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(44, 62), Ui.V(330, 76),
            "LEVEL", 52, Ui.Ink, TextAlign.Left);
        keys.levelListButton = RoundButton(bar.Node, "LevelList", Ui.V(0, 0.5f), Ui.V(40, -50), Icons.LevelList(), () => LevelSelector.Show(screens));
        keys.settingsButton = RoundButton(bar.Node, "Settings", Ui.V(0, 0.5f), Ui.V(170, -50), Icons.Settings(), () => SettingsPopup.show(screens));

        var badge = Ui.Image(bar.Node, "Moves", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, 0), Ui.V(230, 196), Ui.PanelLight, 40);
        Ui.Label(badge.Node, "Caption", Ui.V(0.5f, 1), Ui.V(0.5f, 1), Ui.V(0, -12), Ui.V(210, 44), "MOVES", 32, Ui.Muted);
        level.moveCountText = Ui.Label(badge.Node, "Count", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, -22), Ui.V(210, 120), "", 104, Ui.Ink);
        // Shares its centre (0, −22) with the move count, so the two would overlap if both showed;
        // it starts hidden and the level gets the node to switch.
        var infinity = Ui.Image(badge.Node, "Infinity", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Ui.V(0, -22), Ui.V(170, 110), Color.White);
        infinity.Sprite = Icons.Infinity();
        infinity.PreserveAspect = false;
        infinity.Node.SetActive(false);
        level.infinityImage = infinity.Node;

        // Measured from the bar's right edge: restart covers 40 to 164, and this box starts at
        // 186, leaving a gap of 22.
        var coins = Ui.Image(bar.Node, "Coins", Ui.V(1, 0.5f), Ui.V(1, 0.5f), Ui.V(-186, 6), Ui.V(230, 88), Ui.PanelLight, 44);
        var coin = Ui.Image(coins.Node, "Coin", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(12, 0), Ui.V(66, 66), Color.White);
        coin.Sprite = Icons.Coin();
        level.moneyText = Ui.Label(coins.Node, "Amount", Ui.V(0, 0.5f), Ui.V(0, 0.5f), Ui.V(90, 2), Ui.V(130, 72), "0", 50, Ui.Ink, TextAlign.Left);

        var restart = Ui.Image(bar.Node, "Restart", Ui.V(1, 0.5f), Ui.V(1, 0.5f), Ui.V(-40, 6), Ui.V(124, 124), Ui.Accent, 62);
        var arrow = Ui.Image(restart.Node, "Arrow", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(96, 96), Color.White);
        arrow.Sprite = Icons.Restart();
        Ui.Button(restart.Node, level.OnRestartClick);
        keys.restartButton = restart.Node;

        // One message line serves both the hint and undo buttons. It hangs from the canvas, not
        // the bar, and the layout places it in screen coordinates accordingly.
        var line = MessageLine.Build(canvas);
        var hint = HintButton.Build(bar.Node, canvas, level.board!, screens, line);
        hint.Shown += keys.PlaceCursor;
        // no tap shown: the cursor is not left on a cell the player never chose
        hint.Unanswered += keys.ForgetCursor;
        var undo = UndoButton.Build(bar.Node, level.board!, screens, line);
        level.undoButton = undo;
        // Connected after the undo button is built, because the notice is given that button along
        // with the restart action.
        hint.ProvenLost += () => LostNotice.Show(screens, undo, level.OnRestartClick);
    }

    /// <summary>A round top-bar button in the restart button's style, at an anchor on the left or right of the bar.</summary>
    private static Node RoundButton(Node bar, string name, Vector2 anchor, Vector2 position, Sprite icon, Action onPress)
    {
        // The anchor doubles as the pivot, so the position is measured from the button's own edge:
        // the level list at 40 ends at 152, and settings at 170 leaves a gap of 18. The radius of
        // 56 is half of 112, which makes a circle.
        var button = Ui.Image(bar, name, anchor, anchor, position, Ui.V(112, 112), Ui.Accent, 56);
        var glyph = Ui.Image(button.Node, "Icon", Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), Vector2.Zero, Ui.V(86, 86), Color.White);
        glyph.Sprite = icon;
        Ui.Button(button.Node, onPress);
        return button.Node;
    }

    /// <summary>Reward effects for jar sequences that fill two (group 1) or three and more (group 2) jars.</summary>
    private static Node BuildTextEffects(Node board)
    {
        var root = new Node("TextEffects", board);
        // Takes child index 0, so that Group 1 and Group 2 sit at the indexes equal to their
        // numbers; removing it would shift both.
        _ = new Node("Unused", root);
        for (var g = 1; g <= 2; g++)
        {
            var group = new Node("Group " + g, root);
            for (var i = 0; i < 2; i++)
            {
                // Each group has two bursts, mirrored 1.5 units left and right of the middle and 1
                // unit up; group 2 throws more particles, and faster.
                var burst = new Node("Effect " + i, group) { LocalPosition = new Vector2(i == 0 ? -1.5f : 1.5f, 1) }.AddComponent<ParticleBurst>();
                burst.Count = g == 1 ? 24 : 40;
                burst.Speed = g == 1 ? 6 : 8;
                burst.StartColor = g == 1 ? Color.FromHex("#F0E442") : Color.FromHex("#F0B429");
                burst.Lifetime = 0.9f;
            }
        }
        return root;
    }
}
