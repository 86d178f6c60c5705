using System.Globalization;
using Pourway.Platform.Data;
using Pourway.Platform.Drawing;
using Pourway.Screens;

namespace Pourway.Level;

/// <summary>
/// The controller of the level scene. When the scene is created it fixes the number format and frame
/// rate and re-applies the sound and vibration switches; on its first frame it shows the level number,
/// reports the start, reads the level file and has the board built from it.
/// </summary>
public sealed class Level : Component
{
    public const string SceneName = "Level";
    public const string SelectedLevelKey = "SelectedLevelIndex";

    public GameConfig _gameConfig = new();
    public JsonValue? json;
    public Board? board;
    public Label? levelNoText;
    public Label? moneyText;
    public Label? moveCountText;
    public Node? infinityImage;

    /// <summary>Shows what is wrong when the level file cannot be played.</summary>
    public Label? errorText;

    /// <summary>The problem that kept this level from loading, or null.</summary>
    public string? loadError;

    /// <summary>Pipe templates the level files may name; fixed by the board's scene data.</summary>
    public int TemplateCount => board?.pipePrefabs.Length ?? 0;

    public static Level? Instance { get; private set; }

    /// <summary>
    /// The player's level number, from 1. Every read and write goes to the preference store; a stored
    /// number below 1 (a hand-edited file) reads as level 1.
    /// </summary>
    public static int selectedIndex
    {
        get => Math.Max(1, Platform.Engine.Require.Services.Preferences.GetInt(SelectedLevelKey, 1));
        set => Platform.Engine.Require.Services.Preferences.SetInt(SelectedLevelKey, Math.Max(1, value));
    }

    public static GameConfig? GameConfig => Instance?._gameConfig;

    /// <summary>The level screen lists this many problems of a broken level file, then how many more there are.</summary>
    public const int ShownProblems = 6;

    /// <summary>Where problems with level files are reported besides the level screen.</summary>
    public static TextWriter ErrorOutput { get; set; } = Console.Error;

    protected internal override void Awake()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        Node.Engine.Time.TargetFrameRate = 60;
        Instance = this;
        Node.Engine.Services.Haptics.Enabled = CurrentGame.vibrate;
        CurrentGame.SoundFx = CurrentGame.SoundFx;
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected internal override void Start()
    {
        CurrentGame.money = CurrentGame.money;
        var preferences = Node.Engine.Services.Preferences;
        // a level below 1 is level 1 in the store as well as on the screen
        if (preferences.HasKey(SelectedLevelKey) && preferences.GetInt(SelectedLevelKey, 1) < 1) selectedIndex = 1;
        var text = Node.Engine.Services.Text;
        var n = text.CountInFolder("Levels");
        if (levelNoText is not null) levelNoText.Text = "LEVEL " + selectedIndex.ToString(CultureInfo.InvariantCulture);
        TolvinAnalytics.LevelStarted(selectedIndex);

        var f = LevelProgress.FileNumber(selectedIndex, n);
        if (f == 0)
        {
            ShowLoadError("No level files were found in the folder \"Levels\"; the game cannot start a level.");
            return;
        }

        var path = LevelProgress.FilePath(f);
        var content = text.LoadText(path, out var readError);
        // messages name the file given on the command line, when the level came from one
        var shown = text.NameOf(path);
        var check = LevelValidator.Validate(shown, content, LevelRules.For(_gameConfig, TemplateCount));
        if (!check.IsValid)
        {
            if (content is null && readError is not null) ShowLoadError($"{shown}: cannot be read ({readError})");
            else ShowLoadError(check.ProblemList(ShownProblems), check.Summary);
            return;
        }

        json = check.Json;
        board?.Init(json!["board"], json["hiddenBoard"]);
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
        ErrorOutput.WriteLine("pourway: level cannot be played: " + (oneLine ?? message).ReplaceLineEndings(" "));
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
        if (moveCountText is not null) moveCountText.Text = Screens.NumberText.Of(moveCount);
    }

    /// <summary>The restart button: plays the same level again from the start.</summary>
    public void OnRestartClick()
    {
        GameHaptics.Light();
        Sounds.Play(SoundType.UIButton);
        SceneTransition.Reload(0);
    }
}
