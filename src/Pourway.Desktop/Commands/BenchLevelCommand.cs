using System.Diagnostics;
using System.Globalization;
using Pourway.Level;
using Pourway.Platform.Services;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>bench-level [FILE] [--runs N]</c>: times loading a level and building its board, and one flow
/// recompute, headless; prints medians and the managed bytes one recompute allocates. Without FILE it
/// uses the largest shipped level.
/// </summary>
public static class BenchLevelCommand
{
    public const string Usage = "usage: Pourway.Desktop bench-level [FILE] [--runs N]";

    /// <summary>Each run builds a whole level; more than this would take minutes.</summary>
    public const int MaxRuns = 100_000;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var runs = 200;
        string? file = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    || n < 1 || n > MaxRuns)
                {
                    var given = i + 1 < args.Length ? $", not '{args[i + 1]}'" : "";
                    error.WriteLine($"bench-level: --runs takes a whole number of runs from 1 to {MaxRuns}{given}.");
                    error.WriteLine(Usage);
                    return 2;
                }
                runs = n;
                i++;
            }
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && file is null) file = args[i];
            else
            {
                error.WriteLine(file is null || args[i].StartsWith("--", StringComparison.Ordinal)
                    ? $"bench-level: unexpected argument '{args[i]}'."
                    : $"bench-level: one level file at a time ('{file}' was named before '{args[i]}').");
                error.WriteLine(Usage);
                return 2;
            }
        }

        string text;
        if (file is null)
        {
            var shipped = TextResources.Default();
            var count = shipped.CountInFolder("Levels");
            var largest = Enumerable.Range(1, count).Select(LevelProgress.FilePath)
                .Select(p => shipped.LoadText(p) ?? "").OrderByDescending(t => t.Length).FirstOrDefault();
            if (string.IsNullOrEmpty(largest)) { error.WriteLine("bench-level: no shipped level files."); return 1; }
            text = largest;
        }
        else
        {
            var read = CheckCommand.ReadFile(file, out var readError);
            if (read is null) { error.WriteLine($"{file}: cannot be read ({readError})"); return 1; }
            text = read;
        }
        var check = LevelValidator.Validate(file ?? "shipped level", text, CheckCommand.Rules);
        if (!check.IsValid) { error.WriteLine(check.Summary); return 1; }

        var loads = new double[runs];
        var recomputes = new double[runs];
        long allocated = 0;
        var size = "";
        for (var r = 0; r < runs; r++)
        {
            var session = new PlaySession(text, seed: 1);
            var start = Stopwatch.GetTimestamp();
            session.Host.Engine.Scenes.LoadNow(Level.Level.SceneName);
            session.Host.Step();
            loads[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            var board = session.Board;
            size = $"{board.boardSize.x}x{board.boardSize.y}";
            board.ResetBoardFilledStatus(BoardState.stable); // warm
            var before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            board.ResetBoardFilledStatus(BoardState.stable);
            recomputes[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board={size} runs={runs} load_and_build_ms_median={Median(loads):F3} recompute_ms_median={Median(recomputes):F4} recompute_alloc_bytes={allocated}"));
        return 0;
    }

    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
