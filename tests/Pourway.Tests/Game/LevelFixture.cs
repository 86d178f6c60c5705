using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Game;


/// <summary>A level scene on the headless host, built from level files held in memory.</summary>
public sealed class LevelFixture
{
    public HeadlessHost Host { get; }
    public MemoryTextResources Levels { get; } = new();
    public MemoryPreferenceStore Preferences { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public NullAudioOutput Audio { get; } = new();
    public StringWriter Errors { get; } = new();

    public LevelFixture(int fps = 60, params string[] levelFiles)
    {

        Host = new HeadlessHost(fps);
        Host.Engine.Services = new EngineServices
        {
            Text = Levels,
            Preferences = Preferences,
            Analytics = Analytics,
            Haptics = Haptics,
            Audio = Audio,
            RandomSeed = 1234,
            // level 1's tutorial blocks every cell but one; the tests that are about it switch it on
            Tutorial = false,
            // a fixture level that cannot be won would open the lost notice whenever the worker's proof
            // ends; the tests that are about the search ahead switch it on
            ThinkAhead = false,
            ErrorOutput = Errors,
        };
        for (var i = 0; i < levelFiles.Length; i++) Levels.Set($"Levels/Level {i + 1}", levelFiles[i]);
        GameSetup.Install(Host.Engine);
    }

    /// <summary>Lets the level screen search every position at rest before it is asked (the hint, the lost notice).</summary>
    public LevelFixture ThinkingAhead()
    {
        Host.Engine.Services.ThinkAhead = true;
        return this;
    }

    /// <summary>Lets level 1 run its tutorial.</summary>
    public LevelFixture WithTutorial()
    {
        Host.Engine.Services.Tutorial = true;
        return this;
    }

    /// <summary>Loads the level scene and runs its first frame (the board is built by its end).</summary>
    public LevelFixture Start()
    {
        Host.Engine.Scenes.LoadNow(Level.SceneName);
        Host.Step();
        return this;
    }

    public Level Level => LevelOrNull ?? throw new InvalidOperationException("No level is running.");

    /// <summary>The level controller of the scene on screen, or null between scenes.</summary>
    public Level? LevelOrNull => Level.In(Host.Engine);

    /// <summary>What the level screen's buttons and popups work with.</summary>
    public Pourway.Screens.ScreenServices Screens => Level.Screens!;

    /// <summary>The player's stored data.</summary>
    public Pourway.Play.CurrentGame Player => LevelOrNull?.Player ?? new Pourway.Play.CurrentGame(Host.Engine);

    /// <summary>Whether a result popup shows and its button has not been pressed.</summary>
    public bool ResultShowing =>
        Host.Engine.Scenes.Active.Find(Pourway.Screens.ResultPopup.TemplatePath)?.GetComponent<Pourway.Screens.ResultPopup>() is { Open: true };

    public Board Board => Level.board!;

    /// <summary>A level started with some coins (and the next pipes shown or not), past its goal intro.</summary>
    public static LevelFixture PastIntro(string level, int coins = 0, bool preview = true)
    {
        var f = new LevelFixture(60, level);
        f.Preferences.SetInt("money", coins);
        if (!preview) f.Preferences.SetInt(Pourway.Play.CurrentGame.RefillPreviewKey, 0);
        f.Start();
        f.Host.StepSeconds(2.2); // the goal intro
        return f;
    }

    /// <summary>The board's turn landed (every step shown, every pipe in place, no flight in the air) and no tween running.</summary>
    public bool Still => Board.Player.Landed && Host.Engine.Tweens.ActiveCount == 0;

    public Cell CellAt(int x, int y) => Board.cells.Single(c => c.gridPos == new GridPos(x, y));

    /// <summary>A level file from rows of cell codes (top row first) and row colours (bottom row first).</summary>
    public static string LevelJson(int[][] board, int[] colors, string targets = "[{\"color\": 1, \"count\": 1}]", int moveCount = 5, int[][]? hidden = null)
    {
        static string Rows(int[][] rows) => "[" + string.Join(",", rows.Select(r => "[" + string.Join(",", r) + "]")) + "]";
        return $"{{\"board\": {Rows(board)}, \"hiddenBoard\": {Rows(hidden ?? [[11, 11, 11]])}, \"colors\": [{string.Join(",", colors)}], \"targets\": {targets}, \"moveCount\": {moveCount}}}";
    }
}
