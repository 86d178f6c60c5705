using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Files;
using Pourway.Play;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>check FILE...</c>: validates level files the way the game does, without opening a window.
/// Prints one line per file ("FILE: ok", or its problems) and exits with 1 when any file is invalid.
/// </summary>
public static class CheckCommand
{
    public const string Usage = "usage: Pourway.Desktop check FILE...";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("check: name at least one level file.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }

        var rules = Rules;
        var failed = false;
        foreach (var file in args)
        {
            var check = LevelValidator.Validate(file, ReadFile(file, out var readError), rules);
            if (readError is not null)
            {
                output.WriteLine($"{file}: cannot be read ({readError})");
                failed = true;
                continue;
            }
            output.WriteLine(check.Summary);
            failed |= !check.IsValid;
        }
        return failed ? 1 : 0;
    }

    /// <summary>What the shipped game accepts: its pipe templates and its colours.</summary>
    public static LevelRules Rules => ShippedConfig.Create().LevelRules(PipeTemplates.CreatePrefabs().Length);

    /// <summary>
    /// Reads a level file; null with a reason when it cannot be read, is not a regular file or is larger
    /// than a level file may be.
    /// </summary>
    public static string? ReadFile(string file, out string? error) =>
        BoundedFile.ReadText(file, LevelLimits.MaxFileBytes, out error);

    /// <summary>
    /// Reads and checks a level file for a designer command; on a problem it writes what is wrong to
    /// <paramref name="error"/> and returns null.
    /// </summary>
    public static (string Text, LevelCheck Check)? ReadValid(string file, TextWriter error)
    {
        var text = ReadFile(file, out var readError);
        if (readError is not null)
        {
            error.WriteLine($"{file}: cannot be read ({readError})");
            return null;
        }
        var check = LevelValidator.Validate(file, text, Rules);
        if (check.IsValid) return (text!, check);
        error.WriteLine(check.Summary);
        return null;
    }
}
