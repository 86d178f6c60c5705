/*
 * Turns the command line of the desktop program into a DesktopOptions object, and holds the usage
 * texts beside it. Parse walks the arguments once, storing each option as it meets it, and then
 * checks which options may stand together. TakeValue and TakeCount fetch an option's value and
 * share the loop's index with Parse, moving it past what they consumed. The first problem ends the
 * parse with a null result and one message in error, so a half-filled object never reaches the
 * caller.
 */
using System.Globalization;

namespace Pourway.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// The nullable options stay null when they were not given, and the checks at the end of Parse
    /// rely on that to tell absent from present.
    /// </summary>
    public string? DataDir { get; set; }
    public string? FontFile { get; set; }
    /// <summary>Run this many frames, then exit; null runs until the window is closed.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotFile { get; set; }
    public int? BenchFrames { get; set; }
    /// <summary>
    /// Counted apart from BenchFrames because Parse refuses a command line that sets both.
    /// </summary>
    public int? BenchBareFrames { get; set; }
    public bool BenchBareSleeping { get; set; }
    public bool BenchBareShape { get; set; }
    /// <summary>Cells the benchmark taps after its idle frames, one after the other.</summary>
    public List<(int X, int Y)> BenchTaps { get; } = new();
    /// <summary>With the benchmark of the editor: edits made after the idle frames, one every frame.</summary>
    public int? BenchEdits { get; set; }
    /// <summary>With the benchmark: compare every frame drawn in part with the same frame drawn whole.</summary>
    public bool BenchCheckDrawing { get; set; }
    /// <summary>Play this level file instead of the shipped levels.</summary>
    public string? LevelFile { get; set; }
    /// <summary>Start at this level (stored as the player's level).</summary>
    public int? Level { get; set; }
    public bool Demo { get; set; }
    /// <summary>Open the level editor (the <c>edit [FILE]</c> command), on this file or a new level.</summary>
    public bool Edit { get; set; }
    /// <summary>
    /// Parse sets neither this nor Edit, so whoever handles the edit command has to fill them in.
    /// </summary>
    public string? EditFile { get; set; }
    public bool Verbose { get; set; }
    public bool Help { get; set; }
    /// <summary>
    /// Both sides start from the constants in CommandLine, so a run without --window has a size
    /// within the limits that TryParseSize enforces.
    /// </summary>
    public int WindowWidth { get; set; } = CommandLine.DefaultWindowWidth;
    public int WindowHeight { get; set; } = CommandLine.DefaultWindowHeight;
}

/// <summary>
/// Reports problems through return values and error messages rather than printing them, which
/// leaves the output and the exit code to the caller.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The default size is also written out as 540x960 in Usage and in the example of the --window
    /// error, so a change here has to be made there too.
    /// </summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    /// <summary>
    /// Both limits are inclusive: 100x16384 is accepted, 99x960 is not. The error message takes
    /// them from these constants, but Usage spells the numbers out.
    /// </summary>
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Plain text with nothing filled in from the code: an option added to the switch in Parse, or
    /// a changed limit, shows here only when this text is edited as well.
    /// </summary>
    public const string Usage =
        """
        Usage: Pourway.Desktop [options]
               Pourway.Desktop edit [FILE] [options]    (the level editor)
               Pourway.Desktop check FILE...
               Pourway.Desktop play FILE [--taps "x,y u x,y ..."] [--seed N]    (u: undo)
               Pourway.Desktop solve FILE [--seed N] [--seconds S | --positions N] [--json]
               Pourway.Desktop generate --size WxH --valves "0,1,0" --targets "1:2,0:1" ... --out FILE
               Pourway.Desktop generate --set DIR [--from A] [--to B] [--seed N]
               Pourway.Desktop levels-report [DIR] [--docs OUT] [--write]
               Pourway.Desktop bench-level [FILE] [--runs N]
               Pourway.Desktop bench-list [--entries N] [--frames N]
               Pourway.Desktop bench-hint [--positions N] [--seed N] [--seconds S] [--decide S] [--from A] [--to B] [--shard I/K] [--list]
               Pourway.Desktop icon [FOLDER]
               Pourway.Desktop check-native [--no-audio] [--no-window]    (after a Raylib-cs upgrade)
               Pourway.Desktop COMMAND --help    (the command's own usage)

        Options:
          --data-dir DIR      keep settings, progress and screenshots in DIR
          --level N           start at level N, 1 to 2147483647 (stored as the player's level)
          --level-file FILE   play this level file (progress and the log are left alone)
          --font FILE         draw text with this TrueType/OpenType font
          --window WxH        initial window size in pixels, each side 100 to 16384 (default 540x960)
          --frames N          run N frames, then exit
          --screenshot FILE   on exit, save the last frame to FILE (PNG)
          --demo              show the demo scene instead of the game
          --bench N           measure N idle frames of the level screen (with --demo: the demo scene)
                              and print CPU time and managed bytes per frame, start-up time, peak memory
          --bench-taps "x,y ..."
                              after the idle frames, tap these cells one after the other and measure
                              every frame until they have played out (columns from the left, rows from the bottom)
          --bench-edits N     with edit and --bench: after the idle frames, make N edits, one every frame
                              (cursor moves, turns, placed pipes, undo and redo), and measure those frames
          --bench-check-drawing
                              with --bench: also draw every frame whole and compare it, pixel by pixel,
                              with what was drawn in part (slow; exits 1 when any frame differs)
          --bench-bare N      the same measurement on a bare window that only clears itself
                              (paced by Raylib's target frame rate, which spins on the clock)
          --bench-bare-sleeping
                              with --bench-bare: pace the bare window with a sleep, as the game does
          --bench-bare-shape  with --bench-bare: draw one rectangle a frame as well (the renderer then
                              builds its shaders, as for any window that draws a shape)
          --verbose           print what was found at start-up (font, audio, data folder)
                              and the graphics and sound libraries' own lines
          --help              show this text

        Keys: arrow keys move the cursor, Enter or Space taps (or finishes a turn at once), R restart,
              H hint (10 coins), U undo (10 coins), E edit the level, L level list, O settings,
              F11 full screen, F12 screenshot into the data folder, Esc back.

        Exit codes: 0 done, 1 failed (no display, an invalid, unreadable or unwinnable level, a file
        that cannot be written), 2 out of time (solve's time bound, play's 600 s), 3 the screenshot asked for
        could not be saved, 64 a command line that is not understood.
        """;

    /// <summary>What <c>edit --help</c> prints: the editor's own usage and keys.</summary>
    public const string EditUsage =
        """
        usage: Pourway.Desktop edit [FILE] [options]

        Opens the level editor on a copy of FILE (a level file; it is never written), or on a new
        4 x 4 level. Saved levels go to levels/NAME.json in the data folder.

        Options: the game's own (--data-dir DIR, --font FILE, --window WxH, --frames N,
        --screenshot FILE, --verbose), and --bench N --bench-edits N to measure the editor.

        Keys: 1 2 3 4 S L T P tools, T turn, R or right click turn the pipe under the cursor,
              B back, V valve, } { ] [ = - + _ columns and rows, N M reserve rows, . , 0 budget,
              A X C K J ( ) Tab goals, Ctrl+Z Ctrl+Y undo and redo, F solve, G budget from the line,
              E reserve search, W show the line, I intro, S save, Ctrl+R rename, P test play,
              O open the recovered level, Esc back to the game.
        """;

    /// <summary>Parses the options; on failure <paramref name="error"/> says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in place as the arguments are read. When an option that stores a single value is
        // repeated, the last one wins.
        var options = new DesktopOptions();
        error = null;
        // The step moves on by one argument, and an option with a value has already moved i onto
        // that value. For "--frames 10 --demo", i is 0 at --frames, TakeCount moves it to 1, and
        // the step brings it to 2, which is --demo.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The whole argument has to match, case included, so "--Demo" and "--frames=10" both
            // end in the default branch.
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    // Parsing goes on after this, so a mistake elsewhere on the line still gives
                    // an error instead of options with Help set.
                    options.Help = true;
                    break;
                case "--demo":
                    options.Demo = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, out var dir, out error)) return null;
                    options.DataDir = dir;
                    break;
                case "--font":
                    if (!TakeValue(args, ref i, out var font, out error)) return null;
                    options.FontFile = font;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, out var shot, out error)) return null;
                    // Checked while parsing, because the picture is saved only on exit and a bad
                    // name would otherwise come to light after the whole run. Case does not
                    // matter: shot.PNG passes.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot saves a PNG; give a file name ending in .png, not '{shot}'.";
                        return null;
                    }
                    options.ScreenshotFile = shot;
                    break;
                case "--frames":
                    if (!TakeCount(args, ref i, out var frames, out error)) return null;
                    options.Frames = frames;
                    break;
                case "--level":
                    if (!TakeValue(args, ref i, out var levelText, out error)) return null;
                    // NumberStyles.None admits digits alone, so "+5", "-1" and " 5" are refused,
                    // and so is 2147483648, which overflows an int. The test against 1 then turns
                    // away 0.
                    if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                    {
                        error = $"--level expects a level number from 1 to {int.MaxValue}, not '{levelText}'.";
                        return null;
                    }
                    options.Level = level;
                    break;
                case "--bench":
                    if (!TakeCount(args, ref i, out var bench, out error)) return null;
                    options.BenchFrames = bench;
                    break;
                case "--bench-taps":
                    if (!TakeValue(args, ref i, out var taps, out error)) return null;
                    // The cells go into the options' own list, which has no setter and is never
                    // null; bad comes back as the entry to quote in the message.
                    if (!Commands.PlayCommand.TryParseTaps(taps, options.BenchTaps, out var bad))
                    {
                        error = $"--bench-taps entry '{bad}' is not a cell such as \"3,0\" (column from the left, row from the bottom).";
                        return null;
                    }
                    break;
                case "--bench-edits":
                    if (!TakeCount(args, ref i, out var edits, out error)) return null;
                    options.BenchEdits = edits;
                    break;
                case "--bench-check-drawing":
                    options.BenchCheckDrawing = true;
                    break;
                case "--level-file":
                    if (!TakeValue(args, ref i, out var levelFile, out error)) return null;
                    options.LevelFile = levelFile;
                    break;
                case "--bench-bare":
                    if (!TakeCount(args, ref i, out var bare, out error)) return null;
                    options.BenchBareFrames = bare;
                    break;
                case "--bench-bare-sleeping":
                    options.BenchBareSleeping = true;
                    break;
                case "--bench-bare-shape":
                    options.BenchBareShape = true;
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, out var size, out error)) return null;
                    // The size is parsed into locals and stored only once both sides have passed,
                    // so the defaults are replaced together or not at all.
                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"--window expects WIDTHxHEIGHT in pixels, each from {MinWindowSide} to {MaxWindowSide} (for example 540x960), not '{size}'.";
                        return null;
                    }
                    options.WindowWidth = w;
                    options.WindowHeight = h;
                    break;
                default:
                    // A leading dash only chooses the wording. A bare word fails too, so a command
                    // name such as edit has to be taken off before the arguments come here.
                    error = arg.StartsWith('-') ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.";
                    return null;
            }
        }
        // The checks on combinations wait until every argument has been read, so the order of
        // options does not matter: "--bench-taps 3,0 --bench 60" passes just as the reverse does.
        // Where several rules are broken, the first check that fails supplies the message.
        if (options.BenchFrames is not null && options.BenchBareFrames is not null)
        {
            error = "--bench and --bench-bare cannot be combined; run them one after the other.";
            return null;
        }
        // the options that only change the bare benchmark
        var bareOnly = options.BenchBareSleeping ? "--bench-bare-sleeping" : options.BenchBareShape ? "--bench-bare-shape" : null;
        // With both bare-only options given and no --bench-bare, the message names
        // --bench-bare-sleeping alone, as it is tested first.
        if (bareOnly is not null && options.BenchBareFrames is null)
        {
            error = $"{bareOnly} belongs to the bare benchmark: give --bench-bare N too.";
            return null;
        }
        // A null test is enough to see whether --bench was given, since TakeCount refuses 0.
        if (options.BenchCheckDrawing && options.BenchFrames is null)
        {
            error = "--bench-check-drawing belongs to a benchmark: give --bench N too.";
            return null;
        }
        // The list exists even without the option, so its length, not null, tells whether there
        // are taps.
        if (options.BenchTaps.Count > 0 && options.BenchFrames is null)
        {
            error = "--bench-taps belongs to a benchmark: give --bench N too.";
            return null;
        }
        if (options.BenchEdits is not null && options.BenchFrames is null)
        {
            error = "--bench-edits belongs to a benchmark: give --bench N too.";
            return null;
        }
        // Either option has already been found to come with --bench by the checks above, so only
        // the clash between the two is left to test.
        if (options.BenchEdits is not null && options.BenchTaps.Count > 0)
        {
            error = "--bench-edits measures the editor, --bench-taps a level: choose one.";
            return null;
        }
        if (options.LevelFile is not null && options.Demo)
        {
            error = "--level-file plays a level, --demo shows the demo scene: choose one.";
            return null;
        }
        // Here error is null: it was cleared at the start, each successful TakeValue clears it
        // again, and every path that sets a message returns at once.
        return options;
    }

    /// <summary>
    /// Reads the argument after the option at i. On success i rests on the value, so the caller's
    /// loop does not take it for an option; on failure i stays put, which lets the message name the
    /// option.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        // An empty argument counts as missing, so --font "" gives the same error as --font at the
        // end of the line.
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{args[i]} needs a value.";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// TakeValue plus a check for a whole number from 1 up. For "--bench 60" it gives 60; "0",
    /// "1.5" and "1,000" are refused.
    /// </summary>
    private static bool TakeCount(IReadOnlyList<string> args, ref int i, out int value, out string? error)
    {
        // Kept before TakeValue moves i, after which args[i] is the value and the message below
        // would name the wrong thing.
        var name = args[i];
        value = 0;
        if (!TakeValue(args, ref i, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = $"{name} expects a whole number of frames from 1 to {int.MaxValue}, not '{text}'.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Splits at the first x, in either case: "540x960" has it at index 3, giving 540 and 960. On
    /// false the out values may hold a side that did parse, so they are to be used only on true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both need a value before the early return, and also when the width fails to parse, since
        // the height is then not tried at all.
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // Covers a text with no x (-1) and one with nothing before it (0). A missing height, as in
        // "540x", or a second x, as in "540x960x2", fails in the parse of the height instead.
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;
    }
}
