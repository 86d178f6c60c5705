using System.Globalization;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Per-frame CPU time (of the whole process, so the software renderer's threads count too) and managed
/// allocation of the main thread, measured over the steady frames after a warm-up.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 120;

    private readonly double[] _cpuMs;
    private readonly int _warmUp;
    private int _frame;
    private int _measured;
    private long _allocated;
    private double _cpuStart;
    private long _allocStart;

    public FrameStats(int frames)
    {
        Frames = frames;
        _warmUp = Math.Min(WarmUpFrames, frames / 2);
        _cpuMs = new double[Math.Max(1, frames - _warmUp)];
    }

    public int Frames { get; }

    public void BeginFrame()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _cpuStart = CpuClock.ProcessSeconds();
    }

    public void EndFrame()
    {
        var cpu = CpuClock.ProcessSeconds() - _cpuStart;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        if (_frame++ < _warmUp || _measured >= _cpuMs.Length) return;
        _cpuMs[_measured++] = cpu * 1000.0;
        _allocated += allocated;
    }

    /// <summary>The one-line summary the benchmark prints.</summary>
    public string Summary(double processCpuSeconds)
    {
        var ms = _cpuMs.AsSpan(0, _measured).ToArray();
        Array.Sort(ms);
        var median = ms.Length == 0 ? 0 : ms.Length % 2 == 1 ? ms[ms.Length / 2] : (ms[ms.Length / 2 - 1] + ms[ms.Length / 2]) / 2;
        var p99 = ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        var alloc = _measured == 0 ? 0 : (double)_allocated / _measured;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={Frames} cpu_ms_per_frame_median={median:0.000} p99={p99:0.000} alloc_bytes_per_frame={alloc:0.#} process_cpu_s={processCpuSeconds:0.000}");
    }
}

internal static class Bench
{
    /// <summary>A window of the game's size that only clears itself: the floor any frame costs here.</summary>
    public static int RunBare(DesktopOptions options, int frames)
    {
        DesktopApp.OpenWindow(options);
        var stats = new FrameStats(frames);
        var color = new Color(28, 43, 74, 255);
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            stats.BeginFrame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(color);
            Raylib.EndDrawing();
            stats.EndFrame();
        }
        Raylib.CloseWindow();
        Console.WriteLine(stats.Summary(CpuClock.ProcessSeconds()));
        return ExitCodes.Ok;
    }
}
