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
        ["bench-hint"] = args => Desktop.Commands.BenchHintCommand.Run(args, Console.Out, Console.Error),
        ["icon"] = args => Desktop.Commands.IconCommand.Run(args, Console.Out, Console.Error),
        ["check-native"] = args => NativeCheck.Run(args, Console.Out, Console.Error),
    };

    /// <summary>What each command prints for --help.</summary>
    internal static readonly Dictionary<string, string> CommandUsages = new(StringComparer.Ordinal)
    {
        ["check"] = Desktop.Commands.CheckCommand.Usage,
        ["play"] = Desktop.Commands.PlayCommand.Usage,
        ["solve"] = Desktop.Commands.SolveCommand.Usage,
        ["generate"] = Desktop.Commands.GenerateCommand.Usage,
        ["levels-report"] = Desktop.Commands.LevelsReportCommand.Usage,
        ["bench-level"] = Desktop.Commands.BenchLevelCommand.Usage,
        ["bench-list"] = Desktop.Commands.BenchListCommand.Usage,
        ["bench-hint"] = Desktop.Commands.BenchHintCommand.Usage,
        ["icon"] = Desktop.Commands.IconCommand.Usage,
        ["check-native"] = NativeCheck.Usage,
    };

    public static int Main(string[] args)
    {
        // the separate font check (see FontProbe): not a command players use
        if (args.Length > 0 && args[0] == FontProbe.CommandName) return FontProbe.RunInChild(args[1..]);
        // the game's start-up figure counts from here (the runtime's own start before Main is left out;
        // tools/bench.sh measures the whole from outside)
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var command))
        {
            // every command answers --help with its own usage, before it reads anything
            if (args.Skip(1).Any(a => a is "--help" or "-h" or "-?"))
            {
                Console.WriteLine(CommandUsages[args[0]]);
                return ExitCodes.Ok;
            }
            return command(args[1..]);
        }

        // edit [FILE] [options]: the window opens on the level editor
        var edit = args.Length > 0 && args[0] == "edit";
        string? editFile = null;
        if (edit)
        {
            args = args[1..];
            if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) (editFile, args) = (Path.GetFullPath(args[0]), args[1..]);
        }
        var options = CommandLine.Parse(args, out var error);
        if (options is not null) (options.Edit, options.EditFile) = (edit, editFile);
        if (options is { BenchEdits: not null, Edit: false })
        {
            options = null;
            error = "--bench-edits measures the level editor: run it as edit [FILE] --bench N --bench-edits N.";
        }
        if (options is null)
        {
            Console.Error.WriteLine($"pourway: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(edit ? CommandLine.EditUsage : CommandLine.Usage);
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(edit ? CommandLine.EditUsage : CommandLine.Usage);
            return ExitCodes.Ok;
        }

        // Raylib kills the process when it cannot open a window, so find out first, before any native call.
        if (!DisplayCheck.TryEnsureDisplay(out var problem))
        {
            Console.Error.WriteLine($"pourway: {problem}");
            return ExitCodes.NoDisplay;
        }

        if (options.BenchBareFrames is { } bare) return Bench.RunBare(options, bare, options.BenchBareSleeping, options.BenchBareShape, started);
        // the sound effects are synthesized while the window opens and the font loads
        Pourway.Game.Sounds.StartMakingClips();
        return DesktopApp.Run(options, started);
    }
}

/// <summary>
/// Exit codes, one meaning each across the game and its commands: 1 a failure (no display, an invalid
/// or unwinnable level, a file that cannot be written), 2 a search or a script that ran out of time,
/// 3 the game ran but could not do what was asked of it on exit (such as saving the screenshot), and
/// 64 a command line that is not understood.
/// </summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int NoDisplay = 1;
    /// <summary>A level file that cannot be read or fails its checks.</summary>
    public const int Invalid = 1;
    public const int Failed = 3;
    public const int Usage = 64;
}
