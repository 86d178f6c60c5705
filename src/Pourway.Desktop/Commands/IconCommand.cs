namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>icon [FOLDER]</c>: writes the game's icon (drawn by code, see <see cref="AppIcon"/>) as PNG files of
/// 16 to 512 pixels and one Windows .ico, for the release packages; needs no display. Default folder:
/// packaging/icons.
/// </summary>
public static class IconCommand
{
    public const string Usage = "usage: Pourway.Desktop icon [FOLDER]";

    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith('-')))
        {
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        var folder = args.Length == 1 ? args[0] : Path.Combine("packaging", "icons");
        if (OutputPath.FolderProblem(folder) is { } problem)
        {
            error.WriteLine($"icon: {problem}.");
            return 1;
        }
        try
        {
            // .ico files hold at most 256 pixels a side
            return AppIcon.Write(folder, Sizes, output, error) ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"icon: cannot write to {folder}: {e.Message}");
            return 1;
        }
    }
}
