using System.Diagnostics;
using System.Globalization;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.Desktop.Commands;

/// <summary>
/// <c>bench-list [--entries N] [--frames N]</c>: opens the level list with N entries (default 60) headless,
/// scrolls it up and down with the wheel for a number of frames while building each frame's draw list,
/// and prints the median and slowest frame times, the managed bytes a frame allocates and what a frame draws.
/// </summary>
public static class BenchListCommand
{
    public const string Usage = "usage: Pourway.Desktop bench-list [--entries N (1 to 100000)] [--frames N (1 to 100000)]";

    /// <summary>Opening the list reads every entry's progress once (and the run makes every level file first): a run stays within seconds up to here.</summary>
    public const int MaxEntries = 100_000;
    public const int MaxFrames = 100_000;

    private const string Level = """{"board": [[11, 11, 11], [11, 12, 11]], "hiddenBoard": [[11, 11, 11]], "colors": [1, 0], "targets": [{"color": 1, "count": 1}], "moveCount": 9}""";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var entries = 60;
        var frames = 600;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--entries" or "--frames")
            {
                var (max, what) = args[i] == "--entries" ? (MaxEntries, "entries") : (MaxFrames, "frames");
                if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= max)
                {
                    if (args[i] == "--entries") entries = n; else frames = n;
                    i++;
                    continue;
                }
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench-list: {args[i]} takes a whole number of {what} from 1 to {max}{(i + 1 < args.Length ? $", not '{args[i + 1]}'" : "")}."));
                error.WriteLine(Usage);
                return ExitCodes.Usage;
            }
            error.WriteLine($"bench-list: unexpected argument '{args[i]}'.");
            error.WriteLine(Usage);
            return ExitCodes.Usage;
        }

        var host = new HeadlessHost(60) { DrawList = new DrawList() };
        var levels = new MemoryTextResources();
        for (var i = 1; i <= entries; i++) levels.Set(Pourway.Play.LevelProgress.FilePath(i), Level);
        host.Engine.Services = new EngineServices { Text = levels, Tutorial = false, RandomSeed = 1 };
        GameSetup.Start(host.Engine);
        host.StepSeconds(2.5);
        var list = LevelSelector.Show(Pourway.LevelScreen.Level.In(host.Engine)!.Screens!);
        host.StepSeconds(0.5);
        var view = list.scroll!.Node;
        var point = view.TransformPoint(view.UiRect!.LocalCenter);

        var times = new double[frames];
        long allocated = 0;
        for (var f = 0; f < frames; f++)
        {
            // a wheel notch every few frames, down the list and back up, so it is always moving
            if (f % 6 == 0) host.Engine.QueueWheel(point, f / 120 % 2 == 0 ? -1 : 1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (f >= frames / 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var sorted = times.OrderBy(t => t).ToArray();
        var list2 = host.DrawList!;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"entries={entries} frames={frames} frame_ms_median={sorted[frames / 2]:F3} frame_ms_max={sorted[^1]:F3} " +
            $"alloc_bytes_per_frame={allocated / Math.Max(1, frames - frames / 2)} draw_commands={list2.Commands.Count} vertices={list2.VertexCount} " +
            $"scroll_max={list.scroll.MaxOffset:F0}"));
        return 0;
    }
}
