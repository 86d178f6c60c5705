using System.Globalization;
using Pourway.Rules;

namespace Pourway.Play;

/// <summary>
/// The numbers a level's result shows beside its stars: the moves this play used, the fewest any win of
/// the level has used (this one included, on a win), and the most moves that three and two stars allow.
/// Levels with unlimited moves count none of this (every win of one earns three stars).
/// </summary>
/// <param name="Limited">The level has a move budget; without one the other figures mean nothing.</param>
/// <param name="Used">Moves this play used (on a loss: the whole budget).</param>
/// <param name="Best">The fewest moves a win of the level used so far, or null when it was never won.</param>
/// <param name="NewBest">This win used fewer moves than every win before it (not on a first win).</param>
public readonly record struct ResultFigures(bool Limited, int Used, int? Best, bool NewBest, StarThresholds Stars)
{
    /// <summary>
    /// The figures of a play of <paramref name="level"/> that ended with <paramref name="movesLeft"/> moves
    /// left, won or not, given what the player had made of the level before it (<paramref name="before"/>).
    /// </summary>
    public static ResultFigures For(LevelData level, int movesLeft, bool won, LevelRecord before)
    {
        if (level.MoveCount < 0) return new ResultFigures(false, 0, null, false, level.StarRule);
        var budget = level.MoveCount;
        var used = Math.Clamp(budget - Math.Max(0, movesLeft), 0, budget);
        // a best kept from a file with another budget still reads as moves, never below none
        int? bestBefore = before.Won && before.MovesLeft is { } left ? Math.Clamp(budget - left, 0, budget) : null;
        if (!won) return new ResultFigures(true, used, bestBefore, false, level.StarRule);
        var best = bestBefore is { } b ? Math.Min(b, used) : used;
        return new ResultFigures(true, used, best, bestBefore is { } earlier && used < earlier, level.StarRule);
    }

    /// <summary>The stars a win with these moves earns.</summary>
    public int StarsEarned => Limited ? Stars.Earned(Used) : 3;

    /// <summary>"7 moves", "1 move".</summary>
    public static string Moves(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " move" : " moves");

    /// <summary>
    /// The line a lost level shows: what a win needs for its stars, and the best so far when there is one
    /// ("3 stars within 7 moves, 2 within 8. Your best: 6 moves").
    /// </summary>
    public string LossLine()
    {
        if (!Limited) return "";
        var line = "3 stars within " + Moves(Stars.Three) + (Stars.Two > Stars.Three ? ", 2 within " + Stars.Two.ToString(CultureInfo.InvariantCulture) : "") + ".";
        return Best is { } best ? line + "\nYour best: " + Moves(best) : line;
    }
}
