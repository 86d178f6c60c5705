using System.Globalization;
using Pourway.Game;
using Pourway.Platform.Data;
using Pourway.Platform.Drawing;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.LevelScreen;

/// <summary>
/// The controller of the level scene. When the scene is created it fixes the number format and frame
/// rate and re-applies the sound and vibration switches and the animation speed; on its first frame it shows the level number,
/// reports the start, reads the level file and has the board built from it.
/// </summary>
public sealed class Level : Component
{
    public const string SceneName = "Level";
    public const string SelectedLevelKey = CurrentGame.SelectedLevelKey;

    public GameConfig _gameConfig = new();

    /// <summary>What outlives this level scene: the player's data, the session of the level being played and the flow numbering.</summary>
    public GameRun Run { get; set; } = null!; // set by the scene that builds the level

    public JsonValue? json;
    public Board? board;
    public Label? levelNoText;
    public Label? moneyText;
    public Label? moveCountText;
    /// <summary>The undo button of the top bar, which a lost level's result and the lost notice offer too.</summary>
    public UndoButton? undoButton;
    public Node? infinityImage;

    /// <summary>Colours and pulses the moves label and shows the move a jar sequence takes (made with the label when the scene has none).</summary>
    public MovesBadge? movesBadge;

    /// <summary>The coin counter's flying coins (the counter shows the balance at once without it).</summary>
    public CoinFlights? coinFlights;

    /// <summary>Arranges the screen for the window's shape.</summary>
    public LevelScreenLayout? layout;

    /// <summary>The scene's sound player.</summary>
    public Sounds? Sounds { get; set; }

    /// <summary>What the level screen's buttons and popups work with.</summary>
    public ScreenServices? Screens { get; set; }

    /// <summary>Shows what is wrong when the level file cannot be played.</summary>
    public Label? errorText;

    /// <summary>The problem that kept this level from loading, or null.</summary>
    public string? loadError;

    /// <summary>The level file being played (its name) and its text as read (null when it could not be read): what the editor copies.</summary>
    public string? levelFile, levelText;

    /// <summary>Pipe templates the level files may name; fixed by the board's scene data.</summary>
    public int TemplateCount => board?.pipePrefabs.Length ?? 0;

    /// <summary>The player's stored data: coins, switches and the level number.</summary>
    public CurrentGame Player => Run.CurrentGame;

    /// <summary>The player's level number, from 1 (a stored number below 1 reads as level 1).</summary>
    public int selectedIndex => Player.selectedIndex;

    /// <summary>The level controller of an engine's active scene, or null when it shows no level.</summary>
    public static Level? In(Platform.Engine engine) => engine.Scenes.Active.Find("Level")?.GetComponent<Level>();

    /// <summary>The level screen lists this many problems of a broken level file, then how many more there are.</summary>
    public const int ShownProblems = 6;

    private Action<int>? _showMoney;

    protected internal override void Awake()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        Node.Engine.Time.TargetFrameRate = 60;
        Node.Engine.Services.Haptics.Enabled = Player.vibrate;
        Player.SoundFx = Player.SoundFx;
        Node.Engine.Time.Speed = Player.AnimationSpeed;
        Player.MoneyChanged += _showMoney = ShowMoney;
    }

    protected internal override void OnDestroy()
    {
        if (_showMoney is not null) Player.MoneyChanged -= _showMoney;
    }

    private void ShowMoney(int value)
    {
        if (coinFlights is not null) coinFlights.Show(value);
        else if (moneyText is not null) moneyText.Text = CurrentGame.ShortMoney(value);
    }

    protected internal override void Start()
    {
        Player.money = Player.money;
        var preferences = Node.Engine.Services.Preferences;
        // a level below 1 is level 1 in the store as well as on the screen
        if (preferences.HasKey(SelectedLevelKey) && preferences.GetInt(SelectedLevelKey, 1) < 1) Player.selectedIndex = 1;
        var text = Node.Engine.Services.Text;
        var own = Run.Playing;
        // a saved level's name, however long, stays in the bar's corner
        if (levelNoText is not null)
            levelNoText.Text = own is null ? "LEVEL " + selectedIndex.ToString(CultureInfo.InvariantCulture)
                : own.IsTestPlay ? "TEST PLAY"
                : Platform.Drawing.TextFit.Ellipsized(own.Name.ToUpperInvariant(), levelNoText, Node.Engine.TextMeasure);
        if (own is null) (Screens?.Analytics ?? new TolvinAnalytics(Node.Engine.Services.Analytics)).LevelStarted(selectedIndex);

        string path;
        string? content, readError = null;
        if (own is not null)
        {
            // the editor's level or a saved one: played from its text, checked as a level file is
            (path, content, readError) = (own.Name + ".json", own.ReadError is null ? own.Text : null, own.ReadError);
        }
        else
        {
            var f = LevelProgress.FileNumber(selectedIndex, text.CountInFolder("Levels"));
            if (f == 0)
            {
                ShowLoadError("No level files were found in the folder \"Levels\"; the game cannot start a level.");
                return;
            }
            path = LevelProgress.FilePath(f);
            content = text.LoadText(path, out readError);
        }
        levelFile = path;
        levelText = content;
        // messages name the file given on the command line, when the level came from one
        var shown = text.NameOf(path);
        var check = LevelValidator.Validate(shown, content, _gameConfig.LevelRules(TemplateCount));
        if (!check.IsValid)
        {
            if (content is null && readError is not null) ShowLoadError($"{shown}: cannot be read ({readError})");
            else ShowLoadError(check.ProblemList(ShownProblems), check.Summary);
            return;
        }

        json = check.Json;
        if (board is null) return;
        board.Run = Run;
        board.Config = _gameConfig;
        board.Sounds = Sounds;
        board.LevelJson = json;
        layout?.Apply(json!["board"][0].Count, json["board"].Count, json["targets"].Count);
        board.Init();
        layout?.Apply();
        SetMoveCountText(board.MoveCount);
        if (movesBadge is null && moveCountText is not null) movesBadge = MovesBadge.Attach(moveCountText);
        movesBadge?.Begin(board.MoveCount);
        var session = board.context!.Session;
        session.MovesShown += moves =>
        {
            SetMoveCountText(moves);
            var step = session.ShownStep;
            movesBadge?.Shown(moves, step >= 0 && session.Script[step].Kind == Rules.TurnStepKind.JarSequence);
        };
        if (Screens is { } s)
        {
            session.Ended += won =>
            {
                var popup = ResultPopup.Show(s, won);
                if (!won) popup.Undo = undoButton; // a loss offers the last turn back
            };
        }
    }

    /// <summary>Shows <paramref name="message"/> on the level screen and reports it (or its one-line form) on standard error.</summary>
    private void ShowLoadError(string message, string? oneLine = null)
    {
        loadError = message;
        // no goal intro runs: its backdrop and the layer that hurries it must not cover the restart button
        if (board is not null)
        {
            board.clickCanceler?.SetActive(false);
            board.blackBg?.Node.SetActive(false);
            board.visualGoal?.SetActive(false);
        }
        // what cannot be used without a level goes too: the moves and the hint
        moveCountText?.Node.Parent?.SetActive(false);
        Node.Engine.Scenes.Active.Find("LevelCanvas")?.FindPath("TopBar/Hint")?.SetActive(false);
        Node.Engine.Services.ErrorOutput.WriteLine("pourway: level cannot be played: " + (oneLine ?? message).ReplaceLineEndings(" "));
        if (errorText is null) return;
        errorText.Text = "This level cannot be played\n\n" + message;
        errorText.Node.SetActive(true);
    }

    /// <summary>Shows the moves left, or the infinity sign for unlimited moves (−1).</summary>
    public void SetMoveCountText(int moveCount)
    {
        if (moveCount == -1)
        {
            if (moveCountText is not null) moveCountText.Text = "";
            infinityImage?.SetActive(true);
            return;
        }
        if (moveCountText is not null) moveCountText.Text = NumberText.Of(moveCount);
    }

    /// <summary>The restart button: plays the same level again from the start.</summary>
    public void OnRestartClick()
    {
        Node.Engine.Services.Haptics.Light();
        Sounds?.PlayOneShot(SoundType.UIButton);
        SceneTransition.Reload(Node.Engine, 0);
    }
}
