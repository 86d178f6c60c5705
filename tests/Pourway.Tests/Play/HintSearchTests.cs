using System.Diagnostics;
using Pourway.Play;
using Pourway.Rules;

namespace Pourway.Tests.Play;

/// <summary>The hint's background search: what the game thread pays for it, and which answer it takes.</summary>
public class HintSearchTests
{
    private static readonly string Level2 = File.ReadAllText(Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels", "Level 2.json"));

    private static LevelData Data() => DraftSolve.Level(LevelDraft.Read("2", Level2, Pourway.Editor.LevelEditor.Rules).Draft);

    private static void Take(HintSearch search)
    {
        var started = Stopwatch.GetTimestamp();
        while (!search.Collect())
        {
            Assert.True(Stopwatch.GetElapsedTime(started).TotalSeconds < 10, "the search gave no answer in 10 s");
            Thread.Yield();
        }
    }

    /// <summary>A search starts at every rest of the board: once it has its room, starting one and taking its answer allocate nothing on the game thread.</summary>
    [Fact]
    public void StartingASearchAndTakingItsAnswerAllocateNothingOnTheGameThread()
    {
        var data = Data();
        var start = TurnRules.Start(data, 0, new FlowScratch(data.CellCount));
        using var search = new HintSearch();
        search.Start(data, start, 4);
        Take(search);
        var later = start.Clone();
        Assert.True(TurnRules.Tap(data, later, 0, 0, new FlowScratch(data.CellCount)));
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() =>
        {
            search.Start(data, later, 4);
            Take(search);
        }));
        Assert.True(search.TryAnswer(start.Hash64(), out _, out _));
    }

    /// <summary>A search stopped, or overtaken by a search from a newer position, never gives its answer.</summary>
    [Fact]
    public void OnlyTheAnswerOfTheNewestSearchIsTaken()
    {
        var data = Data();
        var first = TurnRules.Start(data, 0, new FlowScratch(data.CellCount));
        var second = first.Clone();
        Assert.True(TurnRules.Tap(data, second, 0, 0, new FlowScratch(data.CellCount)));
        using var running = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        using var search = new HintSearch((level, from, options) =>
        {
            // the first position's search runs until released, whatever its cancellation says, then says "lost"
            if (from.Hash64() != first.Hash64()) return new SolveResult(SolveStatus.GaveUp, [], 0, 0, 0, 1, false, 0, 0);
            running.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
            return new SolveResult(SolveStatus.NoLine, [], 0, 0, 0, 1, false, 0, 0);
        });
        search.Start(data, first, 4);
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
        search.Start(data, second, 4);
        Assert.Equal(second.Hash64(), search.SearchingFor);
        gate.Set();
        Take(search);
        Assert.True(search.GaveUpOn(second.Hash64()));
        Assert.False(search.Collect());
        search.TryAnswer(first.Hash64(), out _, out var firstLost);
        Assert.False(firstLost, "the overtaken search's proof was taken");

        // stopped: nothing is taken
        search.Start(data, first, 4);
        search.Cancel();
        Assert.False(search.Busy);
        Assert.False(search.Collect());
    }
}
