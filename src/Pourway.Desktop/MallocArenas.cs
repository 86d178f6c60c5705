using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Caps how many heaps the C library's allocator keeps for the process's threads, before the window opens.
/// By itself glibc gives threads that allocate at the same time heaps of their own, up to eight per
/// processor; the software renderer's and the sound's threads and the runtime's each take one, and memory
/// freed in one is kept there for that heap's threads. Two heaps measured about 1 MiB less at the peak on
/// the largest level, with no frame slower. Only on Linux with glibc, and only when the player has not
/// chosen a count themselves (MALLOC_ARENA_MAX, or the allocator's settings in GLIBC_TUNABLES).
/// </summary>
internal static partial class MallocArenas
{
    public const string Variable = "MALLOC_ARENA_MAX";
    public const int Chosen = 2;

    // mallopt's parameter for the largest number of heaps (malloc.h)
    private const int ArenaMax = -8;

    /// <summary>Whether to set the count: not when the player's environment already sets the allocator.</summary>
    internal static bool ShouldSet(bool linux, string? arenaMax, string? tunables) =>
        linux && arenaMax is null && (tunables is null || !tunables.Contains("glibc.malloc.", StringComparison.Ordinal));

    /// <summary>Sets the count for this process (call first thing in Main); returns what it did, for the log.</summary>
    public static string Apply()
    {
        if (!ShouldSet(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable(Variable), Environment.GetEnvironmentVariable("GLIBC_TUNABLES")))
            return OperatingSystem.IsLinux() ? "left as set by the player" : "left to the system";
        try
        {
            return MallOpt(ArenaMax, Chosen) == 1 ? $"at most {Chosen}" : "left as it was (not taken)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "left as it was (no glibc)";
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
