using System.Globalization;
using Pourway.Platform.Services;

namespace Pourway.Play;

/// <summary>What the player has made of one level: whether it was won, its best stars and its best moves left.</summary>
/// <param name="Stars">The most stars a win earned (1 to 3), 0 when the level was never won.</param>
/// <param name="MovesLeft">The most moves a win left, or null (never won, or won with unlimited moves).</param>
public readonly record struct LevelRecord(int Stars, int? MovesLeft)
{
    public bool Won => Stars > 0;

    public static readonly LevelRecord NotWon = new(0, null);
}

/// <summary>
/// The player's progress, beside the level being played: the furthest level reached and what each
/// level won earned. Kept in the preference store as flat whole-number keys, so a file from before
/// progress was kept loads as it is and nothing in it is lost:
/// <c>"FurthestLevel": 14</c>, <c>"Level 12 Stars": 3</c>, <c>"Level 12 MovesLeft": 4</c>.
/// A level counts as won when it has a stars entry; a win is never taken back, a later win only
/// raises what it keeps. Without a "FurthestLevel" entry (an older file) the level being played is the
/// furthest reached, and the entry is written before the level being played first changes, so
/// choosing a lower level never loses it.
/// </summary>
public sealed partial class CurrentGame
{
    public const string FurthestLevelKey = "FurthestLevel";

    /// <summary>The key of a level's best stars: "Level 12 Stars".</summary>
    public static string StarsKey(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture) + " Stars";

    /// <summary>The key of a level's best moves left: "Level 12 MovesLeft".</summary>
    public static string MovesLeftKey(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture) + " MovesLeft";

    /// <summary>
    /// The furthest level reached by winning the one before it (or by starting there), from 1. Choosing a
    /// level ahead in the list does not move it; winning there does.
    /// </summary>
    public int furthestLevel => FurthestLevel(services.Preferences);

    /// <summary>The furthest level reached, as <see cref="furthestLevel"/>, of a store.</summary>
    public static int FurthestLevel(IPreferenceStore preferences)
    {
        var playing = Math.Max(1, preferences.GetInt(SelectedLevelKey, 1));
        return preferences.HasKey(FurthestLevelKey) ? Math.Max(1, preferences.GetInt(FurthestLevelKey, 1)) : playing;
    }

    /// <summary>
    /// Makes <paramref name="level"/> (at least 1) the level being played, keeping the furthest level
    /// reached: an older file, which has none stored, gets it written first.
    /// </summary>
    public static void ChooseLevel(IPreferenceStore preferences, int level)
    {
        if (!preferences.HasKey(FurthestLevelKey)) preferences.SetInt(FurthestLevelKey, FurthestLevel(preferences));
        preferences.SetInt(SelectedLevelKey, Math.Max(1, level));
    }

    /// <summary>
    /// How two copies of the game on one data folder merge an entry both have written: progress (the
    /// furthest level, each level's stars and moves left) is never lowered, and the coin balance adds up
    /// what each copy earned and spent since it read the file; the rest goes to the copy that changed it last.
    /// </summary>
    public static PreferenceMerge MergeOf(string key) =>
        key == MoneyKey ? PreferenceMerge.Balance
        : key == FurthestLevelKey || (key.StartsWith("Level ", StringComparison.Ordinal) || key.StartsWith("User level ", StringComparison.Ordinal))
            && (key.EndsWith(" Stars", StringComparison.Ordinal) || key.EndsWith(" MovesLeft", StringComparison.Ordinal)) ? PreferenceMerge.Highest
        : PreferenceMerge.Latest;

    /// <summary>The key of a saved level's best stars: "User level my pipes Stars" (apart from the game's numbered levels).</summary>
    public static string UserStarsKey(string name) => "User level " + name + " Stars";

    /// <summary>The key of a saved level's best moves left: "User level my pipes MovesLeft".</summary>
    public static string UserMovesLeftKey(string name) => "User level " + name + " MovesLeft";

    /// <summary>What the player has made of <paramref name="level"/>.</summary>
    public LevelRecord Record(int level) => Record(StarsKey(level), MovesLeftKey(level));

    /// <summary>What the player has made of their saved level <paramref name="name"/>.</summary>
    public LevelRecord UserRecord(string name) => Record(UserStarsKey(name), UserMovesLeftKey(name));

    private LevelRecord Record(string starsKey, string movesKey)
    {
        var preferences = services.Preferences;
        // a hand-edited entry: no stars is no win, and a win shows at most three
        var stars = preferences.HasKey(starsKey) ? Math.Clamp(preferences.GetInt(starsKey, 0), 0, 3) : 0;
        if (stars == 0) return LevelRecord.NotWon;
        int? moves = preferences.HasKey(movesKey) ? Math.Max(0, preferences.GetInt(movesKey, 0)) : null;
        return new LevelRecord(stars, moves);
    }

    /// <summary>
    /// Keeps a win of the saved level <paramref name="name"/>, as <see cref="RecordWin(int, int, int)"/>
    /// does for one of the game's levels.
    /// </summary>
    public void RecordUserWin(string name, int stars, int movesLeft) =>
        RecordWin(Record(UserStarsKey(name), UserMovesLeftKey(name)), UserStarsKey(name), UserMovesLeftKey(name), stars, movesLeft);

    /// <summary>The stars the win <paramref name="session"/> shows earns, from the moves it used (nothing is kept).</summary>
    public static int StarsOf(LevelSession session)
    {
        var data = session.Data;
        return data.StarsEarned(data.MoveCount < 0 ? 0 : data.MoveCount - Math.Max(0, session.Shown.Moves));
    }

    /// <summary>
    /// Keeps a win of <paramref name="level"/> with <paramref name="stars"/> stars (1 to 3) and
    /// <paramref name="movesLeft"/> moves left (negative for unlimited moves): the best stars and the
    /// most moves left of every win so far. Nothing else changes; the level's result moves the player on.
    /// </summary>
    public void RecordWin(int level, int stars, int movesLeft) => RecordWin(Record(level), StarsKey(level), MovesLeftKey(level), stars, movesLeft);

    private void RecordWin(LevelRecord before, string starsKey, string movesKey, int stars, int movesLeft)
    {
        var preferences = services.Preferences;
        stars = Math.Clamp(stars, 1, 3);
        if (stars > before.Stars) preferences.SetInt(starsKey, stars);
        if (movesLeft >= 0 && (before.MovesLeft is not { } best || movesLeft > best)) preferences.SetInt(movesKey, movesLeft);
    }
}
