using System.Diagnostics;
using Pourway.Play;
using Pourway.Rules;

namespace Pourway.Tests.Play;

/// <summary>Alone, because these tests keep every thread of the shared pool busy for a while.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BusyPoolCollection
{
    public const string Name = "Busy thread pool";
}

/// <summary>
/// The hint's search and the editor's solver answer at once even when every thread of the pool is busy
/// (a press waits under a second for a hint: a search queued behind other work would miss it).
/// </summary>
[Collection(BusyPoolCollection.Name)]
public class BusyPoolSearchTests
{
    private static readonly string Level2 = File.ReadAllText(Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels", "Level 2.json"));

    private static void WithBusyPool(Action test)
    {
        using var release = new ManualResetEventSlim();
        ThreadPool.GetMinThreads(out var workers, out _);
        var blockers = Enumerable.Range(0, workers * 2).Select(_ => Task.Run(() => release.Wait(TimeSpan.FromSeconds(30)))).ToArray();
        try { test(); }
        finally
        {
            release.Set();
            Task.WaitAll(blockers);
        }
    }

    [Fact]
    public void TheHintSearchAnswersWhileThePoolIsBusy() => WithBusyPool(() =>
    {
        var data = DraftSolve.Level(LevelDraft.Read("2", Level2, Pourway.Editor.LevelEditor.Rules).Draft);
        var search = new HintSearch();
        var clock = Stopwatch.StartNew();
        search.Start(data, TurnRules.Start(data, 0, new FlowScratch(data.CellCount)), 4);
        while (!search.Collect() && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        Assert.True(clock.Elapsed.TotalSeconds < 2, $"answered after {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(search.TryAnswer(TurnRules.Start(data, 0, new FlowScratch(data.CellCount)).Hash64(), out _, out _));
    });

    [Fact]
    public void TheEditorsSolverAnswersWhileThePoolIsBusy() => WithBusyPool(() =>
    {
        var draft = LevelDraft.Read("2", Level2, Pourway.Editor.LevelEditor.Rules).Draft;
        var solve = new DraftSolve();
        var clock = Stopwatch.StartNew();
        solve.Start(draft, DraftSolveKind.Line, 0);
        DraftSolveAnswer? answer = null;
        while ((answer = solve.Collect()) is null && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        Assert.True(clock.Elapsed.TotalSeconds < 2, $"answered after {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(answer!.Result.Found);
    });
}
