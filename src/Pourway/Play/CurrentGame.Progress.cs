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

    /// <summary>What the player has made of <paramref name="level"/>.</summary>
    public LevelRecord Record(int level)
    {
        var preferences = services.Preferences;
        var starsKey = StarsKey(level);
        // a hand-edited entry: no stars is no win, and a win shows at most three
        var stars = preferences.HasKey(starsKey) ? Math.Clamp(preferences.GetInt(starsKey, 0), 0, 3) : 0;
        if (stars == 0) return LevelRecord.NotWon;
        var movesKey = MovesLeftKey(level);
        int? moves = preferences.HasKey(movesKey) ? Math.Max(0, preferences.GetInt(movesKey, 0)) : null;
        return new LevelRecord(stars, moves);
    }

    /// <summary>
    /// Keeps the win of <paramref name="level"/> that <paramref name="session"/> shows (its stars from the
    /// moves it used, the moves it left); returns the stars this win earned.
    /// </summary>
    public int RecordWin(int level, LevelSession session)
    {
        var data = session.Data;
        var left = session.Shown.Moves;
        var stars = data.StarsEarned(data.MoveCount < 0 ? 0 : data.MoveCount - Math.Max(0, left));
        RecordWin(level, stars, data.MoveCount < 0 ? -1 : left);
        return stars;
    }

    /// <summary>
    /// Keeps a win of <paramref name="level"/> with <paramref name="stars"/> stars (1 to 3) and
    /// <paramref name="movesLeft"/> moves left (negative for unlimited moves): the best stars and the
    /// most moves left of every win so far. Nothing else changes; the result popup moves the player on.
    /// </summary>
    public void RecordWin(int level, int stars, int movesLeft)
    {
        var preferences = services.Preferences;
        var before = Record(level);
        stars = Math.Clamp(stars, 1, 3);
        if (stars > before.Stars) preferences.SetInt(StarsKey(level), stars);
        if (movesLeft >= 0 && (before.MovesLeft is not { } best || movesLeft > best)) preferences.SetInt(MovesLeftKey(level), movesLeft);
    }
}
