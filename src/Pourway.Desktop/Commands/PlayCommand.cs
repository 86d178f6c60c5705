using System.Globalization;
using System.Text.Json;
using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>play FILE [--taps "x,y x,y ..."] [--seed N]</c>: plays a level file without a window, on the virtual
/// clock at 60 frames per second with an in-memory preference store and no tutorial, and prints one
/// JSON object per line: line 0 once the level has started and nothing of its start is still running,
/// then one line per tap once everything the tap set off has ended. An entry <c>u</c> undoes the last
/// turn as the undo button does (free here: play keeps no coins).
/// </summary>
public static class PlayCommand
{
    public const string Usage = "usage: Pourway.Desktop play FILE [--taps \"x,y x,y ... (u: undo)\"] [--seed N]";

    /// <summary>Game seconds a step may take before the command gives up.</summary>
    public const double TimeLimit = 600;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? file = null;
        int? seed = null;
        string? taps = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--seed":
                    error.WriteLine(i + 1 < args.Length
                        ? $"play: --seed takes a whole number from {int.MinValue} to {int.MaxValue}, not '{args[i + 1]}'."
                        : $"play: --seed needs a whole number from {int.MinValue} to {int.MaxValue}.");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
                case "--taps" when i + 1 < args.Length:
                    taps = args[++i];
                    break;
                case "--taps":
                    error.WriteLine("play: --taps needs a list such as \"1,0 2,3\".");
                    error.WriteLine(Usage);
                    return ExitCodes.Usage;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
                    {
                        error.WriteLine($"play: unexpected argument '{args[i]}'.");
                        error.WriteLine(Usage);
                        return ExitCodes.Usage;
                    }
                    file = args[i];
                    break;
            }
        }
        if (file is null)
        {
            error.WriteLine("play: name a level file.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        var script = new List<(int x, int y)?>();
        if (taps is not null && !TryParseSteps(taps, script, out var bad))
        {
            error.WriteLine($"play: --taps entry '{bad}' is not a grid position such as \"2,0\" (column from the left, row from the bottom) or u (undo).");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }

        // errors go to standard error: standard output carries the results alone
        if (CheckCommand.ReadValid(file, error) is not { Text: var text }) return 1;

        var session = new PlaySession(text, seed);
        var settled = session.Start();
        output.WriteLine(session.Describe(0, null, null, timedOut: !settled));
        if (!settled) return 2;
        for (var i = 0; i < script.Count; i++)
        {
            var accepted = script[i] is { } tap ? session.Tap(tap.x, tap.y) : session.Undo();
            settled = session.RunUntilQuiet();
            output.WriteLine(session.Describe(i + 1, script[i], accepted, timedOut: !settled, undo: script[i] is null));
            if (!settled) return 2;
        }
        return 0;
    }

    /// <summary>Reads "x,y u x,y ...": taps, and u for undo (null).</summary>
    public static bool TryParseSteps(string text, List<(int x, int y)?> steps, out string bad)
    {
        bad = "";
        var one = new List<(int x, int y)>(1);
        foreach (var entry in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (entry is "u" or "U")
            {
                steps.Add(null);
                continue;
            }
            one.Clear();
            if (!TryParseTaps(entry, one, out bad)) return false;
            steps.Add(one[0]);
        }
        return true;
    }

    /// <summary>Reads "x,y x,y ...": whole numbers, a comma between them, spaces between taps.</summary>
    public static bool TryParseTaps(string text, List<(int x, int y)> taps, out string bad)
    {
        bad = "";
        foreach (var entry in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(',');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
                || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
            {
                bad = entry;
                return false;
            }
            taps.Add((x, y));
        }
        return true;
    }
}

/// <summary>A level played headless, step by step, with everything it asked of the platform recorded.</summary>
public sealed class PlaySession
{
    private readonly HeadlessHost _host = new(60);
    private readonly NullAudioOutput _audio = new();
    private readonly RecordingHaptics _haptics = new();
    private readonly RecordingAnalytics _analytics = new();
    private int _soundsSeen, _hapticsSeen, _analyticsSeen;
    private double _startTime;

    public PlaySession(string levelText, int? seed)
    {
        var levels = new MemoryTextResources();
        levels.Set(LevelProgress.FilePath(1), levelText);
        _host.Engine.Services = new EngineServices
        {
            Text = levels,
            Preferences = new MemoryPreferenceStore(),
            Audio = _audio,
            Haptics = _haptics,
            Analytics = _analytics,
            RandomSeed = seed,
            Tutorial = false,
            ThinkAhead = false, // what the taps do, with no search beside them
        };
        GameSetup.Install(_host.Engine);
    }

    /// <summary>
    /// Presses the cell at grid position (x, y) as a player would, at its place on the screen; true when
    /// the board took the tap. A position off the board is refused.
    /// </summary>
    public bool Tap(int x, int y)
    {
        var board = Board;
        // once the level has ended the result shows over the board, and the board takes no tap
        if (board.context is not { } level || !level.Data.Contains(x, y) || board.result is not null) return false;
        var before = level.AcceptedTaps;
        _host.PressWorld(board.cells[level.Data.Index(x, y)].Node.Position);
        return level.AcceptedTaps > before;
    }

    /// <summary>Undoes the last turn as the undo button does, without its price; true when a turn was taken back.</summary>
    public bool Undo()
    {
        var board = Board;
        if (board.context is null || board.result is not null) return false;
        return board.Undo();
    }

    public HeadlessHost Host => _host;

    public Board Board => LevelScreen.Level.In(_host.Engine)?.board ?? throw new InvalidOperationException("No level is running.");

    /// <summary>Loads the level and runs it until its start has played out; false if that took too long.</summary>
    public bool Start()
    {
        _host.Engine.Scenes.LoadNow(LevelScreen.Level.SceneName);
        _startTime = _host.Engine.Time.Time;
        _host.Step();
        return RunUntilQuiet();
    }

    /// <summary>Steps until the board is idle and settled and no routine or tween of the level runs.</summary>
    public bool RunUntilQuiet()
    {
        var limit = _host.Engine.Time.Time + PlayCommand.TimeLimit;
        while (!IsQuiet)
        {
            if (_host.Engine.Time.Time >= limit) return false;
            _host.Step();
        }
        return true;
    }

    private bool IsQuiet
    {
        get
        {
            var board = Board;
            if (board.context is null) return true; // the level could not be built
            return board.Player.AtRest
                && _host.Engine.Routines.RunningCount == 0
                && _host.Engine.Tweens.ActiveCount == 0;
        }
    }

    /// <summary>One output line: the state of the level and what this step asked of the platform.</summary>
    public string Describe(int step, (int x, int y)? tap, bool? accepted, bool timedOut, bool undo = false)
    {
        var board = Board;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("step", step);
            w.WritePropertyName("tap");
            if (tap is { } t) { w.WriteStartArray(); w.WriteNumberValue(t.x); w.WriteNumberValue(t.y); w.WriteEndArray(); }
            else if (undo) w.WriteStringValue("undo");
            else w.WriteNullValue();
            w.WritePropertyName("accepted");
            if (accepted is { } a) w.WriteBooleanValue(a); else w.WriteNullValue();
            w.WriteNumber("time", Math.Round(_host.Engine.Time.Time - _startTime, 4));
            w.WriteNumber("moveCount", board.MoveCount);
            w.WriteString("boardState", board.boardState.ToString());
            w.WriteNumber("blastedJarCount", board.blastedJarCount);
            w.WriteStartArray("targets");
            foreach (var target in board.targets)
            {
                w.WriteStartObject();
                w.WriteNumber("color", target.colorIndex);
                w.WriteNumber("count", target.count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("result");
            if (board.result is { } r) w.WriteStringValue(r ? "win" : "lose"); else w.WriteNullValue();
            w.WriteStartArray("cells");
            var shown = board.context?.Shown;
            foreach (var cell in board.cells)
            {
                var pipe = cell.pipeChild;
                w.WriteStartObject();
                w.WriteNumber("x", cell.gridPos.x);
                w.WriteNumber("y", cell.gridPos.y);
                if (pipe is null)
                {
                    w.WriteNull("pipe");
                    w.WriteNull("rotation");
                    w.WriteNull("color");
                    w.WriteNull("rank");
                }
                else
                {
                    w.WriteString("pipe", pipe.pipeType.ToString());
                    w.WriteNumber("rotation", pipe.pipeRotation);
                    w.WriteNumber("color", pipe.filledColorIndex);
                    w.WriteNumber("rank", shown?.Ranks[cell.index] ?? -1);
                }
                w.WriteNumber("pathIndex", shown?.PathIndices[cell.index] ?? 0);
                w.WriteNumber("pathPrio", shown?.PathPrios[cell.index] ?? 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("sounds");
            for (; _soundsSeen < _audio.Requests.Count; _soundsSeen++) w.WriteStringValue(_audio.Requests[_soundsSeen].ClipName);
            w.WriteEndArray();
            w.WriteStartArray("haptics");
            for (; _hapticsSeen < _haptics.Requests.Count; _hapticsSeen++) w.WriteStringValue(_haptics.Requests[_hapticsSeen]);
            w.WriteEndArray();
            w.WriteStartArray("analytics");
            for (; _analyticsSeen < _analytics.Events.Count; _analyticsSeen++)
            {
                var e = _analytics.Events[_analyticsSeen];
                w.WriteStartObject();
                w.WriteString("event", e.Name);
                w.WriteNumber("level", e.Level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (timedOut) w.WriteBoolean("timedOut", true);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
