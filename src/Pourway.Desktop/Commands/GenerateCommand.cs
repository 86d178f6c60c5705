/*
 * Turns command-line options into level recipes, hands them to LevelGenerator and writes out the
 * boards it returns. Run collects the options as raw text, then takes one of two paths: --set
 * walks a range of LevelSetPlan recipes, and otherwise a single recipe is built from the options.
 * Both paths end in Write, which validates the generated text before it touches the disk.
 * Malformed options give ExitCodes.Usage, while an unusable path, an impossible recipe or a failed
 * search gives 1. The option helpers print their own error and return false, so their callers only
 * need to return.
 */
using System.Globalization;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Play;
using Pourway.Rules;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>generate</c>: builds levels that the solver proves winnable with a tight budget.
/// <list type="bullet">
/// <item><c>generate --size WxH --valves "0,1,0,2" --targets "1:2,0:1" [--margin M] [--weights "S,L,T,P"] [--chains N] [--reserve-taps N] [--intro TEXT] [--seed N] --out FILE</c>: one level to a recipe.</item>
/// <item><c>generate --set DIR [--from A] [--to B] [--seed N]</c>: levels A..B (default 2..60) of the shipped plan into DIR as "Level N.json".</item>
/// </list>
/// Each level written is checked like a shipped level file.
/// </summary>
public static class GenerateCommand
{
    public const string Usage =
        "usage: Pourway.Desktop generate --size WxH --valves \"0,1,0\" --targets \"1:2,0:1\" [--margin M] [--weights \"S,L,T,P\"] [--chains N] [--reserve-taps N] [--intro TEXT] [--seed N] [--seconds S] --out FILE\n" +
        "       Pourway.Desktop generate --set DIR [--from A] [--to B] [--seed N]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Values are kept as raw text and parsed later, where each one's range is known. Names
        // compare by exact case, and a repeated option keeps its last value.
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"generate: unexpected argument '{args[i]}'.");
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
            // Each option takes exactly one value, so a following word that starts with "--" means
            // the value was left out. A single dash passes here: "--seed -5" is turned down later
            // by Int, with a message about the number.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"generate: {args[i]} needs a value.");
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
            options[args[i][2..]] = args[++i];
        }
        // Without this check a misspelt name such as --margn would be ignored and the default used
        // without a word.
        var known = new HashSet<string> { "size", "valves", "targets", "margin", "weights", "chains", "reserve-taps", "intro", "seed", "seconds", "out", "set", "from", "to" };
        if (options.Keys.FirstOrDefault(k => !known.Contains(k)) is { } unknown)
        {
            error.WriteLine($"generate: unknown option --{unknown}.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        // Read before the paths split because both use the seed.
        if (!Int(options, "seed", 1, out var seed, error)) return ExitCodes.Usage;

        // --set decides the path: when it is present the recipe options further down are not read.
        if (options.TryGetValue("set", out var dir))
        {
            if (!Int(options, "from", 2, out var from, error) || !Int(options, "to", LevelSetPlan.Count, out var to, error)) return ExitCodes.Usage;
            if (from < 2 || to > LevelSetPlan.Count || from > to)
            {
                error.WriteLine($"generate: --from and --to name plan levels 2..{LevelSetPlan.Count} (level 1 is made by hand).");
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
            if (OutputPath.FolderProblem(dir) is { } folderProblem)
            {
                error.WriteLine($"generate: --set: {folderProblem}.");
                return 1;
            }
            // Levels inside the range are left out of this set because they are about to be
            // replaced; counting them would stop a rerun from making the same board again.
            var taken = ExistingBoards(dir, from, to);
            for (var n = from; n <= to; n++)
            {
                // Each level gets its own seed, so levels of one run do not share a random
                // sequence: with --seed 1, level 12 uses 1012 and level 13 uses 1013.
                var made = new LevelGenerator(seed * 1000 + n).Generate(LevelSetPlan.For(n), 400, taken);
                if (made is null)
                {
                    error.WriteLine($"generate: no board for level {n} fitted its recipe.");
                    return 1;
                }
                // Files are written as the run goes, so a failure at level 20 leaves the levels
                // before it on disk.
                if (!Write(Path.Combine(dir, $"Level {n}.json"), made, output, error)) return 1;
            }
            return 0;
        }

        if (!options.TryGetValue("out", out var file) || !options.TryGetValue("size", out var size)
            || !options.TryGetValue("valves", out var valves) || !options.TryGetValue("targets", out var targetText))
        {
            error.WriteLine("generate: name --size, --valves, --targets and --out, or --set DIR.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        // The path is checked before the search, so that a long run is not lost to a file that
        // cannot be written.
        if (OutputPath.FileProblem(file) is { } fileProblem)
        {
            error.WriteLine($"generate: --out: {fileProblem}.");
            return 1;
        }
        // "5x6" splits into 5 and 6; "5x6x7" gives three parts and "5X6" only one, and both are
        // refused.
        var dims = size.Split('x');
        if (dims.Length != 2 || !int.TryParse(dims[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(dims[1], CultureInfo.InvariantCulture, out var h)
            || w < 1 || h < 1 || w > 12 || h > 16)
        {
            error.WriteLine("generate: --size is WIDTHxHEIGHT, at most 12x16 (such as 5x6).");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        // The first number is the bottom row, and the count must equal the height: a 5x6 board
        // needs six. Numbers lets negative values through; the palette check below catches those.
        var rows = Numbers(valves);
        if (rows is null || rows.Length != h || rows.All(r => r == 0))
        {
            error.WriteLine($"generate: --valves lists one colour per row from the bottom ({h} numbers, 0 for no valve, at least one valve).");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        // "1:2,0:1" becomes two targets: two jars of colour 1 and one jar of any colour.
        var targets = new List<TargetData>();
        foreach (var part in targetText.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            if (pair.Length != 2 || !int.TryParse(pair[0], CultureInfo.InvariantCulture, out var c) || !int.TryParse(pair[1], CultureInfo.InvariantCulture, out var k) || c < 0 || k < 1 || k > 999)
            {
                error.WriteLine("generate: --targets lists COLOUR:COUNT pairs such as \"1:2,0:1\" (colour 0 takes any colour).");
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
            targets.Add(new TargetData(c, k));
        }
        if (!Int(options, "margin", 3, out var margin, error)) return ExitCodes.Usage;
        var weights = options.TryGetValue("weights", out var weightText) ? Numbers(weightText) : [5, 7, 3, 1];
        // The four shares are relative, so a single zero is fine and just drops that shape's
        // share, but all zeros would leave nothing to choose from.
        if (weights is null || weights.Length != 4 || weights.Any(x => x < 0) || weights.Sum() == 0)
        {
            error.WriteLine("generate: --weights gives four shares for S, L, T and P, such as \"5,7,3,1\".");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        if (!Seconds(options, out var seconds, error)) return ExitCodes.Usage;
        // a recipe that cannot work is said at once, not after the search
        var rules = CheckCommand.Rules;
        // 0 counts as inside because it marks a row without a valve; with a palette size of 8,
        // colours 1 to 7 pass.
        bool OutsidePalette(int c) => c < 0 || c >= rules.PaletteSize;
        if (rows.Any(OutsidePalette))
        {
            error.WriteLine($"generate: --valves: colour {rows.First(OutsidePalette)} is not in the palette (0 for no valve, 1 to {rules.PaletteSize - 1}).");
            return 1;
        }
        foreach (var t in targets)
        {
            if (t.Color >= rules.TargetImageCount)
            {
                error.WriteLine($"generate: --targets: colour {t.Color} has no target (0 for any colour, 1 to {rules.TargetImageCount - 1}).");
                return 1;
            }
            // Colour 0 is exempt because any poured colour fills it. With --valves "0,1,0", a
            // target of "2:1" stops here.
            if (t.Color > 0 && !rows.Contains(t.Color))
            {
                error.WriteLine($"generate: --targets: no valve pours colour {t.Color}, so its jars can never be filled (--valves gives {string.Join(",", rows)}).");
                return 1;
            }
        }
        if (!Int(options, "chains", 0, out var chains, error) || !Int(options, "reserve-taps", 0, out var reserveTaps, error)) return ExitCodes.Usage;
        var intro = options.GetValueOrDefault("intro");
        var recipe = new LevelRecipe
        {
            Width = w, Height = h, RowColors = rows, Targets = targets.ToArray(), Margin = margin, ShapeWeights = weights,
            Chains = chains, ReserveTaps = reserveTaps, Intro = intro,
        };
        // The clock starts when Progress is called, just before the search, so time spent on
        // checking options does not count.
        var level = new LevelGenerator(seed).Generate(recipe, 400, keepGoing: Progress(seconds, error));
        if (level is null)
        {
            error.WriteLine("generate: no board fitted the recipe (try other valves, targets or weights).");
            return 1;
        }
        return Write(file, level, output, error) ? 0 : 1;
    }

    /// <summary>
    /// Stops the search after <paramref name="seconds"/> and says every ten seconds how far it got, so a
    /// long run is never silent.
    /// </summary>
    private static Func<int, bool> Progress(double seconds, TextWriter error)
    {
        // Both locals are captured by the returned function and live across its calls, so each
        // search needs a fresh call to Progress.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var nextReport = 10.0;
        return tried =>
        {
            // Time is looked at only when the generator calls back, so the search can run past the
            // bound until the next call.
            var elapsed = clock.Elapsed.TotalSeconds;
            if (elapsed >= seconds)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"generate: stopped after {seconds:0.#} s and {tried} boards tried (--seconds sets the bound)."));
                return false;
            }
            if (elapsed >= nextReport)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"generate: {tried} boards tried in {elapsed:F0} s, still searching…"));
                // The mark moves on from its last value, not from the current time, so late calls
                // do not make it drift: a report at 10.4 s still sets the next mark to 20.
                nextReport += 10;
            }
            return true;
        };
    }

    /// <summary>
    /// Gives the default when --seconds is absent. Fractions are allowed with a dot, whatever the
    /// system's culture.
    /// </summary>
    private static bool Seconds(Dictionary<string, string> options, out double seconds, TextWriter error)
    {
        seconds = DefaultSeconds;
        if (!options.TryGetValue("seconds", out var text)) return true;
        // The range test also refuses special values: NaN fails both comparisons and infinity
        // fails the upper one.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0 && seconds <= 86400) return true;
        error.WriteLine("generate: --seconds needs a number of seconds above 0 (at most 86400).");
        error.WriteLine(Usage);
        return false;
    }

    /// <summary>How long one recipe is searched for unless --seconds says otherwise.</summary>
    public const double DefaultSeconds = 120;

    /// <summary>
    /// Last step of both paths. Returns false after reporting the problem, and the caller turns
    /// that into exit code 1.
    /// </summary>
    private static bool Write(string file, GeneratedLevel made, TextWriter output, TextWriter error)
    {
        // The text is validated in memory first, so a level that breaks the rules never replaces a
        // file already there.
        var check = LevelValidator.Validate(file, made.Json, CheckCommand.Rules);
        if (!check.IsValid)
        {
            error.WriteLine(check.Summary);
            return false;
        }
        if (!OutputPath.TryWrite(file, made.Json, out var problem))
        {
            error.WriteLine($"generate: {problem}.");
            return false;
        }
        var stars = made.Stars;
        output.WriteLine($"{file}: {made.Level.Width}x{made.Level.Height}, budget {made.Level.MoveCount}, solver line {made.MovesUsed} moves, stars at {stars.Two} and {stars.Three}, {made.Line.States} states, {made.Attempts} boards tried");
        return true;
    }

    /// <summary>The boards of the level files in DIR outside the range being made, so no board repeats.</summary>
    private static HashSet<string> ExistingBoards(string dir, int from, int to)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(dir, "Level *.json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // The search pattern guarantees the "Level " prefix that is cut off here. With a range
            // of 10 to 12, "Level 11" is skipped, while "Level 9" is read, and so is "Level 11
            // old", whose rest is not a number.
            if (int.TryParse(name["Level ".Length..], CultureInfo.InvariantCulture, out var n) && n >= from && n <= to) continue;
            // read as every command reads a level file: a pipe, a device or a huge file is passed over
            var text = CheckCommand.ReadFile(path, out _);
            if (text is null) continue;
            var check = LevelValidator.Validate(path, text, CheckCommand.Rules);
            // Invalid files are passed over, since only a valid check is relied on to carry parsed
            // Json.
            if (check.IsValid) taken.Add(LevelGenerator.BoardKey(LevelData.FromJson(check.Json!)));
        }
        return taken;
    }

    /// <summary>
    /// Parses a comma list, or gives null when any part is not a whole number. Spaces and empty
    /// parts are dropped, so "0, 1,,2" gives three values. Empty text gives an empty array, which
    /// the callers refuse by its length; sign and range are theirs to check too.
    /// </summary>
    private static int[]? Numbers(string text)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], CultureInfo.InvariantCulture, out values[i])) return null;
        return values;
    }

    /// <summary>
    /// Gives the fallback when the option is absent, and otherwise accepts 0 or more. After a false
    /// result the value must not be used, as TryParse has already overwritten the fallback.
    /// </summary>
    private static bool Int(Dictionary<string, string> options, string key, int fallback, out int value, TextWriter error)
    {
        value = fallback;
        if (!options.TryGetValue(key, out var text)) return true;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0) return true;
        error.WriteLine($"generate: --{key} needs a whole number of 0 or more.");
        error.WriteLine(Usage);
        return false;
    }
}
