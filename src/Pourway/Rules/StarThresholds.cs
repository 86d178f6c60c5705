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
}
