using System.Globalization;
using System.Text.Json;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;
using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>solve FILE [--seed N] [--seconds S | --positions N] [--json]</c>: searches the level's taps from its
/// start for a line that wins within its move budget and prints it as a <c>play --taps</c> script. Exit 0
/// when a line was found, 1 when the search proved there is none within the budget (or the file is bad),
/// 2 when it gave up at its bound. A bound in positions gives the same line on every run and machine; a
/// bound in seconds depends on how fast the machine is at the time.
/// </summary>
public static class SolveCommand
{
    public const string Usage = "usage: Pourway.Desktop solve FILE [--seed N] [--seconds S | --positions N] [--json]";

    /// <summary>The most positions <c>--positions</c> takes (about an hour of search).</summary>
    public const long MaxPositions = 10_000_000_000;

    /// <summary>Runs the command; <paramref name="clock"/> is what a bound in seconds is measured on (the machine's clock when null).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TimeProvider? clock = null)
    {
        string? file = null;
        var seed = 0;
        var seconds = 30.0;
        long? positions = null;
        var secondsGiven = false;
        var json = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0 && t <= 86400:
                    seconds = t;
                    secondsGiven = true;
                    i++;
                    break;
                case "--positions" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0 && p <= MaxPositions:
                    positions = p;
                    i++;
                    break;
                case "--positions":
                    error.WriteLine($"solve: --positions needs a whole number of positions from 1 to {MaxPositions}.");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
                case "--seed":
                    error.WriteLine("solve: --seed needs a whole number.");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
                case "--seconds":
                    error.WriteLine("solve: --seconds needs a number of seconds above 0 (at most 86400).");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
                case "--json":
                    json = true;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
                    {
                        error.WriteLine($"solve: unexpected argument '{args[i]}'.");
                        error.WriteLine(Usage);
                        return ExitCodes.Usage;
                    }
                    file = args[i];
                    break;
            }
        }
        if (positions is not null && secondsGiven)
        {
            error.WriteLine("solve: give --seconds or --positions, not both.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        if (file is null)
        {
            error.WriteLine("solve: name a level file.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        // errors go to standard error: standard output carries the results alone
        if (CheckCommand.ReadValid(file, error) is not { Check: var check }) return 1;

        var level = LevelData.FromJson(check.Json!);
        // the first flow may already fill every target: the level is won before the player taps
        var start = TurnRules.Start(level, (ulong)(uint)seed, new FlowScratch(level.CellCount));
        if (start.Result == Outcome.Won || start.AllTargetsReached)
        {
            output.WriteLine("won before any tap: the first flow fills every target");
            output.WriteLine($"moves: 0 taps; jars filled: {start.JarsFilled}");
            if (json) output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"found\":true,\"taps\":\"\",\"moves\":0,\"jars\":{start.JarsFilled},\"states\":0,\"fallback\":false,\"seconds\":0}}"));
            return ExitCodes.Ok;
        }
        // a bound in positions alone: no clock can cut the search short
        var options = positions is { } most
            ? new SolverOptions { Seconds = double.PositiveInfinity, MaxStates = most, Clock = clock ?? TimeProvider.System }
            : new SolverOptions { Seconds = seconds, Clock = clock ?? TimeProvider.System };
        var result = new Solver(level).SolveStart((ulong)(uint)seed, options);
        foreach (var line in Describe(level, result)) output.WriteLine(line);
        if (json) output.WriteLine(ToJson(result));
        return (int)result.Status;
    }

    /// <summary>The human-readable lines about a search.</summary>
    public static IEnumerable<string> Describe(LevelData level, SolveResult result)
    {
        var budget = level.MoveCount == -1 ? "unlimited moves" : $"a budget of {level.MoveCount}";
        var speed = string.Create(CultureInfo.InvariantCulture, $"{result.States} states in {result.Seconds:F2} s ({result.StatesPerSecond:F0} states/s)");
        switch (result.Status)
        {
            case SolveStatus.Found:
                yield return $"winning line: {result.TapScript}";
                yield return $"moves: {result.Moves} of {budget} (the line wins with any budget of {result.MovesNeeded} or more); jars filled: {result.Jars}";
                yield return result.Fallback ? "needs random fallback pipes: yes (a column's reserve runs out on this line)" : "needs random fallback pipes: no";
                break;
            case SolveStatus.NoLine:
                yield return $"no winning line within {budget}: every line was searched";
                break;
            default:
                yield return $"gave up: no line found within {budget} before the search's bound, and none ruled out";
                break;
        }
        yield return speed;
    }

    public static string ToJson(SolveResult result)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("found", result.Found);
            w.WriteString("taps", result.TapScript);
            w.WriteNumber("moves", result.Moves);
            w.WriteNumber("jars", result.Jars);
            w.WriteNumber("states", result.States);
            w.WriteBoolean("fallback", result.Fallback);
            w.WriteNumber("seconds", Math.Round(result.Seconds, 3));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
