using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// CPU time used by the whole process (including the threads of the graphics driver) or by one thread so
/// far. On Linux it reads the kernel's clocks directly, which allocates nothing; elsewhere it asks the runtime.
/// </summary>
internal static partial class CpuClock
{
    private const int ClockProcessCpuTimeId = 2;
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public static double ProcessSeconds()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ClockProcessCpuTimeId, out var t) == 0)
            return t.Seconds + t.Nanoseconds * 1e-9;
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>CPU time used by the calling thread so far (on Linux; elsewhere the whole process's).</summary>
    public static double ThreadSeconds()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ClockThreadCpuTimeId, out var t) == 0)
            return t.Seconds + t.Nanoseconds * 1e-9;
        return ProcessSeconds();
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clockId, out TimeSpec time);
}
