using Pourway.Platform;
using Pourway.Platform.Data;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Rules;
using Pourway.Tests.Game;

namespace Pourway.Tests.Play;

/// <summary>
/// What the end of a level decides and keeps, without a popup: the coins, the stars, the figures beside
/// them, the entries stored and the analytics event, for the game's levels and the player's own.
/// </summary>
public class LevelResultTests
{
    // one tap on (1,0) sets off a chain of three jar sequences: a win with 5 of 9 moves left (4 used: two
    // stars, three need 2) and 3 jars filled
    private static readonly string Win = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9)
        .TrimEnd('}') + ", \"stars\": [4, 2]}";

    private static readonly string Unlimited = Win.Replace("\"moveCount\": 9", "\"moveCount\": -1");

    // the one move turns the first straight; the second still stands across: no moves, no jar
    private static readonly string Loss = LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1);

    /// <summary>A preference store that tells which entries a result wrote with a new value.</summary>
    private sealed class WatchedStore : IPreferenceStore
    {
        private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, int> _changed = new(StringComparer.Ordinal);

        public bool Watching { get; set; }

        public string Changes => string.Join(", ", _changed.Select(e => e.Key + "=" + e.Value));

        public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

        public void SetInt(string key, int value)
        {
            if (Watching && (!_values.TryGetValue(key, out var old) || old != value)) _changed[key] = value;
            _values[key] = value;
        }

        public bool HasKey(string key) => _values.ContainsKey(key);

        public void DeleteKey(string key) => _values.Remove(key);
    }

    private sealed record Played(GameRun Run, WatchedStore Store, RecordingAnalytics Analytics, LevelSession Session, bool Won);

    /// <summary>A run whose store holds <paramref name="entries"/> ("key=value, ..."), having played <paramref name="level"/> with one tap to its end.</summary>
    private static Played Play(string level, string entries, OwnLevel? own = null)
    {
        var store = new WatchedStore();
        foreach (var entry in entries.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (key, value) = (entry[..entry.LastIndexOf('=')], entry[(entry.LastIndexOf('=') + 1)..]);
            store.SetInt(key, int.Parse(value));
        }
        var analytics = new RecordingAnalytics();
        var engine = new HeadlessHost().Engine;
        engine.Services = new EngineServices { Preferences = store, Analytics = analytics };
        var run = new GameRun(engine) { Playing = own };
        var data = LevelData.FromJson(JsonValue.Parse(level));
        var session = run.Begin(data, 1234);
        session.FinishScript();
        session.BoardState = BoardState.stable;
        Assert.True(session.Tap(data.Index(level == Loss ? 0 : 1, 0)));
        session.FinishScript();
        Assert.True(session.Finish(), "the tap does not end the level");
        store.Watching = true;
        return new Played(run, store, analytics, session, session.Result == true);
    }

    private static readonly OwnLevel Saved = new(OwnLevelKind.UserLevel, "my pipes", "");
    private static readonly OwnLevel Trying = new(OwnLevelKind.TestPlay, "draft", "");

    /// <summary>
    /// Each case: the level played (one tap to its end), the store before, whose level it is, then what the
    /// result decides (coins, stars, best shown, whether it is a new best) and the entries it stored with a
    /// new value, and the analytics it sent. Level 7 is being played with 30 coins.
    /// </summary>
    public static TheoryData<string, string, string, OwnLevel?, string, string, string> Cases => new()
    {
        {
            "first win", Win, "", null,
            "6 coins, 2 stars, best 4", "FurthestLevel=8, Level 7 MovesLeft=5, Level 7 Stars=2, SelectedLevelIndex=8, money=36", "level_completed 7"
        },
        {
            // a replay pays its jars again; it raises what the level keeps, never the furthest level beyond itself
            "better replay", Win, "FurthestLevel=12, Level 7 Stars=1, Level 7 MovesLeft=2", null,
            "6 coins, 2 stars, best 4 new", "Level 7 MovesLeft=5, Level 7 Stars=2, SelectedLevelIndex=8, money=36", "level_completed 7"
        },
        {
            "worse replay", Win, "FurthestLevel=12, Level 7 Stars=3, Level 7 MovesLeft=8", null,
            "6 coins, 2 stars, best 1", "SelectedLevelIndex=8, money=36", "level_completed 7"
        },
        {
            "as good a replay", Win, "FurthestLevel=12, Level 7 Stars=2, Level 7 MovesLeft=5", null,
            "6 coins, 2 stars, best 4", "SelectedLevelIndex=8, money=36", "level_completed 7"
        },
        {
            // unlimited moves: three stars, no moves left kept, no figures
            "unlimited moves", Unlimited, "", null,
            "6 coins, 3 stars, unlimited", "FurthestLevel=8, Level 7 Stars=3, SelectedLevelIndex=8, money=36", "level_completed 7"
        },
        {
            "the balance stops at the largest", Win, "money=2147483646", null,
            "6 coins, 2 stars, best 4", "FurthestLevel=8, Level 7 MovesLeft=5, Level 7 Stars=2, SelectedLevelIndex=8, money=2147483647", "level_completed 7"
        },
        {
            "a loss", Loss, "Level 7 Stars=2, Level 7 MovesLeft=0", null,
            "0 coins, 0 stars, best 1", "", "level_failed 7"
        },
        {
            // the player's saved level: no coins, its win kept under its name, nothing reported, no move on
            "a saved level's first win", Win, "", Saved,
            "0 coins, 2 stars, best 4", "User level my pipes MovesLeft=5, User level my pipes Stars=2", ""
        },
        {
            "a saved level's better replay", Win, "User level my pipes Stars=1, User level my pipes MovesLeft=1, Level 7 Stars=3, Level 7 MovesLeft=8", Saved,
            "0 coins, 2 stars, best 4 new", "User level my pipes MovesLeft=5, User level my pipes Stars=2", ""
        },
        {
            "a saved level lost", Loss, "", Saved,
            "0 coins, 0 stars, best none", "", ""
        },
        {
            // a test play keeps nothing and measures against nothing
            "a test play won", Win, "Level 7 Stars=3, Level 7 MovesLeft=8", Trying,
            "0 coins, 2 stars, best 4", "", ""
        },
        {
            "a test play lost", Loss, "", Trying,
            "0 coins, 0 stars, best none", "", ""
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AResultDecidesItsCoinsStarsAndFiguresAndKeepsWhatItShould(string why, string level, string entries, OwnLevel? own, string decided, string stored, string reported)
    {
        var played = Play(level, "SelectedLevelIndex=7, FurthestLevel=7, money=30, " + entries, own);
        var result = LevelResult.Of(played.Run, played.Won);
        var f = result.Figures;
        var figures = !f.Limited ? "unlimited" : "best " + (f.Best?.ToString() ?? "none") + (f.NewBest ? " new" : "");
        Assert.Equal((why, decided), (why, $"{result.Coins} coins, {result.Stars} stars, {figures}"));
        // nothing is kept before the result is carried out
        Assert.Equal((why, ""), (why, played.Store.Changes));

        result.Commit(played.Run, played.Analytics);
        Assert.Equal((why, stored), (why, played.Store.Changes));
        Assert.Equal((why, reported), (why, string.Join(", ", played.Analytics.Events.Select(e => e.Name + " " + e.Level))));
        Assert.Equal((why, result.Coins), (why, played.Session.CoinsEarned));
    }

    [Fact]
    public void AResultWithNoLevelBehindItPaysNothingAndStillMovesOn()
    {
        var result = LevelResult.Decide(true, 3, null, null, new LevelRecord(3, 4));
        Assert.Equal((0, 0, -1, false), (result.Coins, result.Stars, result.MovesLeft, result.KeepsWin));
        Assert.True(result.Advances);
        Assert.Equal(new AnalyticsEvent(AnalyticsEvent.LevelCompletedName, 3), result.Report);
    }
}
