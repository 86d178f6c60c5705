namespace Pourway.Play;

/// <summary>What a level sells for coins.</summary>
public enum Purchase
{
    /// <summary>The next tap of a winning line, pulsed on its cell.</summary>
    Hint,

    /// <summary>The last turn taken back.</summary>
    Undo,
}

/// <summary>Why a purchase is not made now.</summary>
public enum Refusal
{
    /// <summary>Nothing stands in the way: it is bought.</summary>
    None,

    /// <summary>Not at this moment (a turn plays out, the level is won or deciding its end, a hint is on its way or showing): the grey button says enough.</summary>
    NotNow,

    /// <summary>An undo with no turn taken since the level's start.</summary>
    NothingToUndo,

    /// <summary>The balance is short of the price.</summary>
    TooFewCoins,
}

/// <summary>
/// The prices of the level's purchases and whether one can be made: the buttons that sell them show
/// what these decide (their price, grey or lit, the reason of a refusal).
/// </summary>
public static class Prices
{
    public const int Hint = 10;
    public const int Undo = 10;

    public static int Of(Purchase what) => what switch
    {
        Purchase.Hint => Hint,
        Purchase.Undo => Undo,
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    /// <summary>Whether <paramref name="balance"/> pays for <paramref name="what"/>.</summary>
    public static bool Affords(Purchase what, int balance) => balance >= Of(what);

    /// <summary>Whether the coins stand in the way of <paramref name="what"/>: <see cref="Refusal.TooFewCoins"/> or <see cref="Refusal.None"/>.</summary>
    public static Refusal CoinsFor(Purchase what, int balance) => Affords(what, balance) ? Refusal.None : Refusal.TooFewCoins;

    /// <summary>
    /// Whether the last turn of <paramref name="session"/> can be bought back with <paramref name="balance"/>
    /// coins while the screen is at <paramref name="playback"/>: only at rest, never once the level is won
    /// or while its end is on its way (a lost level's shown result can be undone), with a turn to undo and
    /// the coins for it.
    /// </summary>
    public static Refusal UndoRefusal(LevelSession session, Playback playback, int balance)
    {
        if (playback != Playback.AtRest) return Refusal.NotNow;
        if (session.Result == true || (session.Result is null && session.State.Result != Rules.Outcome.None)) return Refusal.NotNow;
        if (session.HistoryCount == 0) return Refusal.NothingToUndo;
        return CoinsFor(Purchase.Undo, balance);
    }
}
