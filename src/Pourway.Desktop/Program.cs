namespace Pourway.Desktop;

public static class Program
{
    /// <summary>
    /// Sub-commands by name: when the first argument is one of these, it runs instead of the window
    /// and its result is the exit code. Each gets the arguments that follow its name.
    /// </summary>
    internal static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["check"] = args => Desktop.Commands.CheckCommand.Run(args, Console.Out, Console.Error),
        ["play"] = args => Desktop.Commands.PlayCommand.Run(args, Console.Out, Console.Error),
        ["solve"] = args => Desktop.Commands.SolveCommand.Run(args, Console.Out, Console.Error),
        ["generate"] = args => Desktop.Commands.GenerateCommand.Run(args, Console.Out, Console.Error),
        ["levels-report"] = args => Desktop.Commands.LevelsReportCommand.Run(args, Console.Out, Console.Error),
        ["bench-level"] = args => Desktop.Commands.BenchLevelCommand.Run(args, Console.Out, Console.Error),
        ["bench-list"] = args => Desktop.Commands.BenchListCommand.Run(args, Console.Out, Console.Error),
        ["icon"] = args => Desktop.Commands.IconCommand.Run(args, Console.Out, Console.Error),
    };

    public static int Main(string[] args)
    {
        // the game's start-up figure counts from here (the runtime's own start before Main is left out;
        // tools/bench.sh measures the whole from outside)
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var command))
            return command(args[1..]);

        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"pourway: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }

        // Raylib kills the process when it cannot open a window, so find out first, before any native call.
        if (!DisplayCheck.TryEnsureDisplay(out var problem))
        {
            Console.Error.WriteLine($"pourway: {problem}");
            return ExitCodes.NoDisplay;
        }

        if (options.BenchBareFrames is { } bare) return Bench.RunBare(options, bare, options.BenchBareSleeping, started);
        // the sound effects are synthesized while the window opens and the font loads
        Pourway.Screens.Sounds.StartMakingClips();
        return DesktopApp.Run(options, started);
    }
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int NoDisplay = 1;
    public const int Usage = 2;
    /// <summary>The game ran but could not do what was asked of it on exit (such as saving the screenshot).</summary>
    public const int Failed = 3;
}
