using System.Globalization;
using Pourway.Platform.Data;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>bench-hint [--positions N] [--seed N] [--seconds S] [--decide S] [--from A] [--to B] [--shard I/K] [--list]</c>:
/// how fast the hint answers away from a level's start. From a fixed seed it picks shipped levels A..B
/// (30 to 60 by default), plays a few random taps on each to reach a position, and runs the hint's
/// search on it with a bound of S seconds (3 by default), until N positions (500 by default) with a
/// winning line have been met. A position the search proves lost is left out; one it gives up on is
/// searched again for up to <c>--decide</c> seconds (30 by default) to learn whether it has a line
/// (then it counts as not answered) or is lost (left out); one still unknown is counted apart. Prints
/// the answer rate within S, the median and slowest time, and the solver's positions per second.
/// The search runs on the calling thread alone: pin the process (<c>taskset -c 2,3</c>) to give it
/// its cores. <c>--shard I/K</c> takes only every K-th position, from the I-th (counted from 0), so that K
/// processes on their own cores share one run; <c>--list</c> prints a line per position, numbered in
/// the whole run, to put the shares together.
/// </summary>
public static class BenchHintCommand
{
    public const string Usage = "usage: Pourway.Desktop bench-hint [--positions N] [--seed N] [--seconds S] [--decide S] [--from A] [--to B] [--shard I/K] [--list]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var wanted = 500;
        var seed = 1;
        var seconds = 3.0;
        var decide = 30.0;
        int from = 30, to = 60;
        var list = false;
        int shard = 0, shards = 1;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            bool Int(out int n, int min, int max) =>
                int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
            bool Seconds(out double s) =>
                double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && s > 0 && s <= 3600;
            var ok = true;
            switch (args[i])
            {
                case "--positions": ok = Int(out wanted, 1, 100_000); i++; break;
                case "--seed": ok = Int(out seed, int.MinValue, int.MaxValue); i++; break;
                case "--from": ok = Int(out from, 1, int.MaxValue); i++; break;
                case "--to": ok = Int(out to, 1, int.MaxValue); i++; break;
                case "--seconds": ok = Seconds(out seconds); i++; break;
                case "--decide": ok = Seconds(out decide); i++; break;
                case "--list": list = true; break;
                case "--shard":
                    var parts = (value ?? "").Split('/');
                    ok = parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out shard)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out shards) && shards >= 1 && shard < shards;
                    i++;
                    break;
                default: ok = false; break;
            }
            if (!ok || from > to)
            {
                error.WriteLine($"bench-hint: '{args[i]}{(value is null ? "" : " " + value)}' is not understood.");
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
        }

        var shipped = ShippedContent.Default();
        var levels = new List<(int number, LevelData level)>();
        for (var n = from; n <= to; n++)
        {
            if (shipped.LoadText(LevelProgress.FilePath(n)) is not { } text) continue;
            levels.Add((n, LevelData.FromJson(JsonValue.Parse(text))));
        }
        if (levels.Count == 0)
        {
            error.WriteLine($"bench-hint: no shipped levels from {from} to {to}.");
            return 1;
        }

        var hint = new SolverOptions { Seconds = seconds, Shortest = false };
        // one table of lost positions for every search, as the hint's worker keeps one
        var table = new LostTable();
        var random = new Random(seed);
        var answered = new List<double>();
        var missed = new List<double>();
        int lost = 0, lostLate = 0, undecided = 0, ended = 0;
        long states = 0;
        var searching = 0.0;
        var lostTimes = new List<double>();
        var share = (wanted + shards - 1) / shards;
        // levels that random taps nearly always lose would keep it looking for ever
        var most = 100L * wanted + 1000;
        var index = 0L;
        for (; answered.Count + missed.Count < share && index < most; index++)
        {
            var (number, level) = levels[random.Next(levels.Count)];
            var scratch = new FlowScratch(level.CellCount);
            var position = TurnRules.Start(level, (ulong)random.Next(), scratch);
            var taps = random.Next(1, Math.Max(2, level.MoveCount / 2 + 1));
            for (var t = 0; t < taps && position.Result == Outcome.None; t++)
                TurnRules.Tap(level, position, random.Next(level.Width), random.Next(level.Height), scratch);
            if (index % shards != shard) continue;
            if (position.Result != Outcome.None)
            {
                ended++;
                continue;
            }
            var result = new Solver(level, table).Solve(position, hint);
            states += result.States;
            searching += result.Seconds;
            var verdict = result.Status;
            if (verdict == SolveStatus.GaveUp)
            {
                verdict = new Solver(level, table).Solve(position, new SolverOptions { Seconds = decide, Shortest = false }).Status;
                if (verdict == SolveStatus.NoLine) lostLate++;
            }
            switch (verdict)
            {
                case SolveStatus.Found when result.Found:
                    answered.Add(result.Seconds);
                    break;
                case SolveStatus.Found:
                    missed.Add(result.Seconds);
                    break;
                case SolveStatus.NoLine:
                    lost++;
                    if (result.Status == SolveStatus.NoLine) lostTimes.Add(result.Seconds);
                    break;
                default:
                    undecided++;
                    break;
            }
            if (list)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"position {index}: level {number} after {taps} taps, {position.Moves} moves left: {result.Status} in {result.Seconds:F3} s, {result.States} states{(verdict != result.Status ? $" (then {verdict})" : "")}"));
        }

        var all = answered.Concat(missed).Order().ToArray();
        var kept = all.Length;
        if (kept < share)
            error.WriteLine($"bench-hint: only {kept} positions with a winning line among the first {index}; the figures cover those.");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"positions with a winning line: {kept} (levels {from}-{to}, seed {seed}); also met: {lost} proven lost ({lostLate} of them only by the longer search), {undecided} unknown after {decide:F0} s, {ended} ended during the random taps"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"answered within {seconds:F1} s: {answered.Count} of {kept} ({100.0 * answered.Count / Math.Max(1, kept):F1}%)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time to answer: median {Median(all):F3} s, slowest {(answered.Count == 0 ? 0 : answered.Max()):F3} s answered{(missed.Count > 0 ? $", {missed.Count} not answered within {seconds:F1} s" : "")}"));
        if (lostTimes.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"proofs of loss within {seconds:F1} s: {lostTimes.Count} of {lost}, median {Median(lostTimes.Order().ToArray()):F3} s, slowest {lostTimes.Max():F3} s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"solver: {states} positions in {searching:F1} s of search ({states / Math.Max(1e-9, searching):F0} positions/s)"));
        return ExitCodes.Ok;
    }

    private static double Median(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
