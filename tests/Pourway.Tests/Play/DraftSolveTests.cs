/*
 * Runs the background solver on drafts of the shipped level 1 and checks that its answers can be
 * put back into the editing session. Each test opens its own session, changes the budget or
 * reserve, starts a solve with the session's version and waits for the answer. Where the answer is
 * applied to the session, a separate solver run then proves that the changed level can be won.
 */
using Pourway.Game;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Play;

public class DraftSolveTests
{
    private static readonly LevelRules Rules = ShippedConfig.Create().LevelRules(4);

    private static EditSession Level1()
    {
        var text = TextResources.Default().LoadText(LevelProgress.FilePath(1));
        return new EditSession(LevelDraft.Read("Level 1", text, Rules).Draft, Rules);
    }

    /// <summary>
    /// Solves the draft afresh, for up to 30 seconds, instead of relying on the answer under test.
    /// The fallback is off unless asked for.
    /// </summary>
    private static SolveResult Prove(LevelDraft draft, bool fallback = false)
    {
        var level = DraftSolve.Level(draft);
        return new Solver(level).SolveStart(0, new SolverOptions { Seconds = 30, AllowFallback = fallback });
    }

    [Fact]
    public void SolveFindsTheLineAndBudgetSetsTheMarginOverIt()
    {
        var session = Level1();
        session.SetBudget(-1);
        var solve = new DraftSolve();
        solve.Start(session.Draft, DraftSolveKind.Line, session.Version);
        Assert.True(solve.Busy);
        var answer = solve.Wait();
        Assert.NotNull(answer);
        Assert.True(answer.Result.Found);
        // The answer hands back the version given to Start, which ties it to the state of the
        // draft that was solved.
        Assert.Equal(session.Version, answer.Version);
        Assert.True(answer.Result.States > 0);

        Assert.True(session.SetBudgetFromLine(answer.Result.Taps, answer.Result.Moves));
        var moves = answer.Result.Moves;
        // A fifth more than the line's moves, rounded up, but at least 3 more: 10 moves give
        // max(12, 13) = 13, 20 moves give max(24, 23) = 24.
        Assert.Equal(Math.Max((moves * 6 + 4) / 5, moves + 3), session.Draft.MoveCount);
        Assert.NotNull(session.Draft.Stars);
        Assert.Equal(answer.Result.Taps, session.Draft.Line);
        Assert.True(session.IsValid, string.Join("; ", session.Issues));
        var proven = Prove(session.Draft);
        Assert.True(proven.Found);
        Assert.True(proven.Moves <= session.Draft.MoveCount);
    }

    [Fact]
    public void ReserveCutsADeepReserveToWhatTheLineUsesAndTheLevelIsStillProven()
    {
        var session = Level1();
        while (session.Draft.Reserve.Count > 0) session.RemoveReserveRow(0);
        // The session's own reserve is empty by now, so the rows checked below come from the
        // answer.
        var solve = new DraftSolve();
        solve.Start(session.Draft, DraftSolveKind.Reserve, session.Version, seed: 7);
        var answer = solve.Wait();
        Assert.NotNull(answer);
        Assert.True(answer.Result.Found && !answer.Result.Fallback);
        Assert.NotNull(answer.Reserve);
        Assert.InRange(answer.Reserve.Count, DraftSolve.SpareReserveRows, DraftSolve.DeepReserveRows);
        Assert.True(session.SetReserve(answer.Reserve));
        Assert.True(session.IsValid);
        // Cutting the reserve changes the level, so it is solved once more with the rows that were
        // kept.
        var proven = Prove(session.Draft);
        Assert.True(proven.Found && !proven.Fallback);
    }

    [Fact]
    public void AnUnwinnableBudgetIsProvenSo()
    {
        var session = Level1();
        session.SetBudget(1);
        var solve = new DraftSolve();
        solve.Start(session.Draft, DraftSolveKind.Line, session.Version);
        var answer = solve.Wait();
        Assert.Equal(SolveStatus.NoLine, answer!.Result.Status);
    }
}
