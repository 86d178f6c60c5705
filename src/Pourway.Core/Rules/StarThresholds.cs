namespace Pourway.Rules;

/// <summary>
/// How many stars a won level earns: at most <see cref="Three"/> moves used give three stars, at most
/// <see cref="Two"/> two, any other win one. A level file sets them with <c>"stars": [two, three]</c>;
/// the designer's tools write them from the solver's line, so three stars mean playing within a move or
/// two of it.
/// </summary>
public readonly record struct StarThresholds(int Two, int Three)
{
    /// <summary>The stars a win with <paramref name="movesUsed"/> moves earns: 1, 2 or 3.</summary>
    public int Earned(int movesUsed) => movesUsed <= Three ? 3 : movesUsed <= Two ? 2 : 1;

    /// <summary>
    /// The thresholds of a level file without the key: three stars for using at most three quarters of
    /// the budget, two for at most nine tenths (rounded down, never below one move).
    /// </summary>
    public static StarThresholds ForBudget(int budget)
    {
        var three = Math.Max(1, budget * 3 / 4);
        return new StarThresholds(Math.Max(three, budget * 9 / 10), three);
    }

    /// <summary>
    /// The thresholds the designer's tools write for a line that uses <paramref name="line"/> moves:
    /// three stars within one move of a line under 20 moves or two of a longer one, two stars halfway
    /// from there to the budget, so only the last moves of the budget give a single star.
    /// </summary>
    public static StarThresholds FromLine(int line, int budget)
    {
        var three = Math.Clamp(line + (line < 20 ? 1 : 2), 1, Math.Max(1, budget));
        return new StarThresholds(Math.Max(three, three + (budget - three) / 2), three);
    }

    /// <summary>
    /// The thresholds for a level that a careful player, planning only one blast ahead with what the
    /// screen shows, wins in <paramref name="careful"/> moves (null: not within the budget). Three stars
    /// for such a win, never tighter than <see cref="FromLine"/> allows the designer's line, two halfway
    /// from there to the budget. A careful win that takes the whole budget (its last tap sets off blasts
    /// that are free once the moves are spent) earns two: three stars then need one move less, so that
    /// not every win earns three.
    /// </summary>
    public static StarThresholds FromLines(int line, int? careful, int budget)
    {
        var byLine = FromLine(line, budget);
        if (careful is not { } c || c <= byLine.Three) return byLine;
        if (c >= budget) return new StarThresholds(budget, Math.Max(byLine.Three, budget - 1));
        return new StarThresholds(c + (budget - c) / 2, c);
    }
}
