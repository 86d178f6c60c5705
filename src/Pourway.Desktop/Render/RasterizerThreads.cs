using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Chooses how many threads Mesa's software rasterizer (llvmpipe) draws with, before the window opens.
/// By itself it starts one per processor and shares every frame's few changed boxes out among them;
/// waking them and waiting for them costs more than they save at this game's size, while rasterizing on
/// the main thread alone would make the busiest frames (the board shaking in a blast) too long there.
/// Set only on Linux and only when the player has not chosen a count (LP_NUM_THREADS) themselves; a
/// graphics card's driver never reads it.
/// </summary>
internal static partial class RasterizerThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>
    /// The game's choice: two rasterizing threads next to the main thread, fewer where there are fewer
    /// processors besides it (none on a single one, where they could only take turns with it).
    /// </summary>
    public const int Chosen = 2;

    /// <summary>The count to set, or null to leave the environment as it is.</summary>
    internal static int? Choose(bool linux, string? playersValue, int processors)
    {
        if (!linux || playersValue is not null) return null;
        return Math.Clamp(processors - 1, 0, Chosen);
    }

    /// <summary>Sets the count for this process's own rasterizer (call before the window opens); returns what it did, for the log.</summary>
    public static string Apply()
    {
        if (!OperatingSystem.IsLinux()) return "left to the driver";
        try
        {
            var players = Marshal.PtrToStringUTF8(GetEnv(Variable));
            if (Choose(true, players, Environment.ProcessorCount) is not { } count) return $"{Variable}={players} (set by the player)";
            // the native environment, which Mesa reads: .NET keeps its own copy on Unix
            return SetEnv(Variable, count.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0
                ? $"{Variable}={count}"
                : "left to the driver (could not be set)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "left to the driver";
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
