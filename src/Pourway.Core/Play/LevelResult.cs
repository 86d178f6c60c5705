using Pourway.Platform.Services;

namespace Pourway.Play;

/// <summary>
/// What the end of a level decides for the player, made before anything is shown: the coins it pays,
/// the stars it earns, what the result screen says beside them, whether the win is kept and the player
/// moves on, and the analytics event it reports. <see cref="Commit"/> carries it out at once, so quitting
/// at the result loses nothing.
/// <list type="bullet">
/// <item>A win of one of the game's levels pays <see cref="CoinsPerJar"/> coins per jar filled in the
/// level, keeps its stars and moves left (only ever raised), moves the player on to the next level and
/// reports the level completed.</item>
/// <item>A loss pays nothing, keeps nothing and reports the level failed.</item>
/// <item>The player's own saved level pays no coins and keeps its win under its own name; the editor's
/// test play keeps nothing. Neither moves the player on nor reports anything.</item>
/// </list>
/// </summary>
/// <param name="Won">The level was won.</param>
/// <param name="Level">The level number being played when it ended (the selected level).</param>
/// <param name="Own">The player's own level being played, or null for the game's levels.</param>
/// <param name="Coins">Coins the result pays.</param>
/// <param name="Stars">Stars the win earned (1 to 3), 0 on a loss or without a level.</param>
/// <param name="MovesLeft">Moves the play left, −1 for unlimited moves (or without a level).</param>
/// <param name="Figures">The moves used, the best so far and the moves each number of stars allows.</param>
/// <param name="KeepsWin">The win's stars and moves left are stored.</param>
/// <param name="Advances">The player moves on to the next level.</param>
/// <param name="Report">The analytics event the result sends, or null.</param>
public sealed record LevelResult(
    bool Won, int Level, OwnLevel? Own, int Coins, int Stars, int MovesLeft, ResultFigures Figures,
    bool KeepsWin, bool Advances, AnalyticsEvent? Report)
{
    /// <summary>Coins a won level of the game pays for each jar filled in it.</summary>
    public const int CoinsPerJar = 2;

    /// <summary>The result of the level <paramref name="run"/> plays, won or lost, against what its player had made of it.</summary>
    public static LevelResult Of(GameRun run, bool won)
    {
        var player = run.CurrentGame;
        var level = player.selectedIndex;
        var own = run.Playing;
        var session = run.Session;
        // what the level had before this play: the result's best is measured against it
        var before = session is null || own is { IsTestPlay: true } ? LevelRecord.NotWon
            : own is null ? player.Record(level) : player.UserRecord(own.Name);
        return Decide(won, level, own, session, before);
    }

    /// <summary>
    /// The result of <paramref name="session"/> (null: a result with no level behind it) on level
    /// <paramref name="level"/> or the player's level <paramref name="own"/>, given the record
    /// <paramref name="before"/> this play.
    /// </summary>
    public static LevelResult Decide(bool won, int level, OwnLevel? own, LevelSession? session, LevelRecord before)
    {
        var coins = won && own is null ? CoinsPerJar * (session?.Shown.JarsFilled ?? 0) : 0;
        var stars = won && session is not null ? CurrentGame.StarsOf(session) : 0;
        var movesLeft = session is null || session.Data.MoveCount < 0 ? -1 : session.Shown.Moves;
        var figures = session is null ? default : ResultFigures.For(session.Data, session.Shown.Moves, won, before);
        var keeps = won && session is not null && own is not { IsTestPlay: true };
        AnalyticsEvent? report = own is not null ? null
            : new AnalyticsEvent(won ? AnalyticsEvent.LevelCompletedName : AnalyticsEvent.LevelFailedName, level);
        return new LevelResult(won, level, own, coins, stars, movesLeft, figures, keeps, won && own is null, report);
    }

    /// <summary>
    /// Carries the result out for the player of <paramref name="run"/>: pays the coins (a win's, even
    /// none), keeps the win, moves the player on, and reports to <paramref name="analytics"/>, in that order.
    /// </summary>
    public void Commit(GameRun run, IAnalytics analytics)
    {
        if (Won)
        {
            run.Earn(Coins);
            if (KeepsWin)
            {
                if (Own is null) run.CurrentGame.RecordWin(Level, Stars, MovesLeft);
                else run.CurrentGame.RecordUserWin(Own.Name, Stars, MovesLeft);
            }
            if (Advances) run.CurrentGame.AdvanceLevel();
        }
        if (Report is not { } report) return;
        if (Won) analytics.LevelCompleted(report.Level);
        else analytics.LevelFailed(report.Level);
    }
}
