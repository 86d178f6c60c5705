/*
 * Times a level at two depths: through a headless play session, where loading, building the board
 * and one flow recompute are measured, and then through the rules alone, with no scene around
 * them. Run parses the arguments, settles on one level text and validates it before any clock
 * starts, then gives each run a new session. The JSON parsed during validation goes on to
 * RulesFigures, which measures recomputes, position copies and a chaining tap on reused position
 * and scratch objects. Timings are kept one per run and reduced by Median, so a few slow runs
 * barely move the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Services;
using Pourway.Play;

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

    /// <summary>
    /// Returns the usage code for bad arguments, 1 when no valid level text can be had, and 0 once
    /// both result lines are written.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var runs = 200;
        string? file = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs")
            {
                // NumberStyles.None accepts digits alone, so "-5", "+5" and "1,000" are refused
                // along with a missing value.
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    || n < 1 || n > MaxRuns)
                {
                    var given = i + 1 < args.Length ? $", not '{args[i + 1]}'" : "";
                    error.WriteLine($"bench-level: --runs takes a whole number of runs from 1 to {MaxRuns}{given}.");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
                }
                runs = n;
                // Steps over the number, which would otherwise be taken for the level file on the
                // next pass.
                i++;
            }
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && file is null) file = args[i];
            else
            {
                error.WriteLine(file is null || args[i].StartsWith("--", StringComparison.Ordinal)
                    ? $"bench-level: unexpected argument '{args[i]}'."
                    : $"bench-level: one level file at a time ('{file}' was named before '{args[i]}').");
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
        }

        string text;
        if (file is null)
        {
            var shipped = ShippedContent.Default();
            var count = shipped.CountInFolder("Levels");
            // Largest means the longest text in characters, not the most cells. Paths are built
            // for numbers 1 to count, and one that doesn't load counts as an empty text, so it can
            // win only if none loads.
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
            // Made before the clock starts, so creating the session is left out of the load
            // figure; only the scene load and the one step after it are in.
            var session = new PlaySession(text, seed: 1);
            var start = Stopwatch.GetTimestamp();
            session.Host.Engine.Scenes.LoadNow(LevelScreen.Level.SceneName);
            session.Host.Step();
            loads[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            var board = session.Board;
            size = $"{board.boardSize.x}x{board.boardSize.y}";
            board.ShowFlow(); // warm
            // Read before the timestamp, so reading the counter isn't timed. It counts this
            // thread's allocations only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            board.ShowFlow();
            recomputes[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Overwritten on each run: the printed byte count is the last run's, not a median.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board={size} runs={runs} load_and_build_ms_median={Median(loads):F3} recompute_ms_median={Median(recomputes):F4} recompute_alloc_bytes={allocated}"));
        output.WriteLine(RulesFigures(check.Json!, runs));
        return 0;
    }

    /// <summary>
    /// The rules alone: one flow recompute, one copy of a position, and a whole tap that sets off a
    /// chain of two jar sequences or more (the first such tap found from the start; none on some boards).
    /// </summary>
    private static string RulesFigures(Pourway.Platform.Data.JsonValue json, int runs)
    {
        var level = Rules.LevelData.FromJson(json);
        var scratch = new Rules.FlowScratch(level.CellCount);
        var start = Rules.TurnRules.Start(level, 1, scratch);
        var work = start.Clone();
        // Each sample is the mean of this many calls, as a single call is very short against the
        // timer; the medians are therefore medians of means.
        const int Batch = 1000;

        var recompute = new double[runs];
        // One call ahead of the counter keeps first-call costs out of both the time and the bytes.
        Rules.FlowWalk.Recompute(level, work, scratch);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < runs; r++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < Batch; i++) Rules.FlowWalk.Recompute(level, work, scratch);
            recompute[r] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / Batch;
        }
        // Divided as a double so that rare allocations show as a fraction of a byte per call
        // instead of vanishing.
        var recomputeAlloc = (GC.GetAllocatedBytesForCurrentThread() - before) / ((double)runs * Batch);

        var copy = new double[runs];
        var copyInto = new double[runs];
        for (var r = 0; r < runs; r++)
        {
            var t = Stopwatch.GetTimestamp();
            // Clone makes a new position every time, while CopyFrom below overwrites the same one;
            // the two figures set these costs side by side.
            for (var i = 0; i < Batch; i++) work = start.Clone();
            copy[r] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / Batch;
            t = Stopwatch.GetTimestamp();
            for (var i = 0; i < Batch; i++) work.CopyFrom(start);
            copyInto[r] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / Batch;
        }

        // a tap whose turn runs two jar sequences or more
        // (one tap from the start, else a first tap and then the one that chains)
        (int x, int y)? chainTap = null;
        var from = start.Clone();
        var events = new List<Rules.TurnEvent>();
        // Pass -1 makes no first tap, so single taps are tried before pairs. With 9 cells that is
        // at most 10 passes of 9 taps, 90 in all.
        for (var first = -1; first < level.CellCount && chainTap is null; first++)
        {
            from.CopyFrom(start);
            if (first >= 0 && !Rules.TurnRules.Tap(level, from, level.X(first), level.Y(first), scratch)) continue;
            for (var cell = 0; cell < level.CellCount && chainTap is null; cell++)
            {
                // Tap changes the position and adds to the list, so both are reset for each cell;
                // leftover events would let two single sequences pass as a chain.
                work.CopyFrom(from);
                events.Clear();
                if (Rules.TurnRules.Tap(level, work, level.X(cell), level.Y(cell), scratch, events)
                    && events.OfType<Rules.JarSequence>().Count() >= 2)
                    chainTap = (level.X(cell), level.Y(cell));
            }
        }
        // The search stops before from is reset again, so it still holds the position in which the
        // chaining tap was found, including any first tap.
        start = from;
        var chain = "chain_tap=none";
        if (chainTap is { } tap)
        {
            var times = new double[runs];
            for (var r = 0; r < runs; r++)
            {
                var total = 0.0;
                for (var i = 0; i < 100; i++)
                {
                    // Restored outside the timed span, so the sum covers the taps alone and every
                    // tap meets the same position.
                    work.CopyFrom(start);
                    var t = Stopwatch.GetTimestamp();
                    Rules.TurnRules.Tap(level, work, tap.x, tap.y, scratch);
                    total += Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                }
                times[r] = total / 100;
            }
            chain = string.Create(CultureInfo.InvariantCulture, $"chain_tap={tap.x},{tap.y} chain_tap_us_median={Median(times):F2}");
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"rules: recompute_us_median={Median(recompute):F3} recompute_alloc_bytes={recomputeAlloc:F1} copy_us_median={Median(copy):F3} copy_into_us_median={Median(copyInto):F3} {chain}");
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle value without averaging: 200 runs give index 100,
    /// the 101st smallest. An empty array would throw, which the minimum of one run rules out.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
