using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Catches mouse presses that Raylib's per-frame button state misses: a press and its release that both
/// arrive between two frames leave the button up in both, so polling never sees the click. On Linux the
/// window library's button callback is reached through the symbol table of Raylib's own library and
/// wrapped (see <see cref="RaylibInternals"/>): every press is counted as it arrives, then handed on to Raylib as before. Where that is not
/// possible (another system, an unexpected library) nothing is hooked and polling alone is used.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;
    private static int s_presses;

    public static bool Installed { get; private set; }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        var n = s_presses;
        s_presses = 0;
        return n;
    }

    /// <summary>Wraps the window's button callback; call once, after the window is open.</summary>
    public static void Install(RaylibInternals raylib, TextWriter log)
    {
        if (Installed) return;
        var set = (delegate* unmanaged<nint, nint, nint>)raylib.Address("glfwSetMouseButtonCallback");
        var window = (nint)Raylib.GetWindowHandle();
        if (set == null || window == 0)
        {
            log.WriteLine($"input: presses are polled once a frame ({raylib.Problem ?? "no button callback"})");
            return;
        }
        delegate* unmanaged<nint, int, int, int, void> ours = &OnButton;
        s_previous = (delegate* unmanaged<nint, int, int, int, void>)set(window, (nint)ours);
        Installed = s_previous != null;
        if (!Installed) set(window, 0);
        log.WriteLine(Installed ? "input: every mouse press is caught" : "input: presses are polled once a frame");
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) s_presses++;
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    internal static string? LibraryPath(nint library)
    {
        // the loaded library's file, as the process maps it
        var export = NativeLibrary.GetExport(library, "GetMouseX");
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].Contains("raylib", StringComparison.Ordinal)) continue;
            var range = parts[0].Split('-');
            var lo = Convert.ToUInt64(range[0], 16);
            var hi = Convert.ToUInt64(range[1], 16);
            if ((ulong)export >= lo && (ulong)export < hi) return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Reads the values of named functions (and data objects) from an ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <param name="objects">names among <paramref name="names"/> that are data objects rather than functions</param>
    /// <param name="sizes">when given, receives the size in bytes of each symbol found</param>
    public static Dictionary<string, ulong> Read(string path, string[] names, string[]? objects = null, Dictionary<string, ulong>? sizes = null)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var objectNames = new HashSet<string>(objects ?? [], StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sectionOffset = (long)BitConverter.ToUInt64(data, 0x28);
        int entrySize = BitConverter.ToUInt16(data, 0x3A), count = BitConverter.ToUInt16(data, 0x3C);
        for (var i = 0; i < count; i++)
        {
            var sh = checked((int)(sectionOffset + (long)i * entrySize));
            if (sh + 64 > data.Length) break;
            if (BitConverter.ToUInt32(data, sh + 4) != 2) continue; // the full symbol table
            var offset = checked((int)BitConverter.ToUInt64(data, sh + 0x18));
            var size = checked((int)BitConverter.ToUInt64(data, sh + 0x20));
            var link = (int)BitConverter.ToUInt32(data, sh + 0x28);
            var symSize = Math.Max(24, (int)BitConverter.ToUInt64(data, sh + 0x38));
            var strHeader = checked((int)(sectionOffset + (long)link * entrySize));
            var strOffset = checked((int)BitConverter.ToUInt64(data, strHeader + 0x18));
            for (var s = offset; s + symSize <= offset + size && s + symSize <= data.Length; s += symSize)
            {
                var nameAt = strOffset + (int)BitConverter.ToUInt32(data, s);
                var end = Array.IndexOf(data, (byte)0, nameAt);
                if (nameAt >= data.Length || end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(data, nameAt, end - nameAt);
                var kind = data[s + 4] & 0xF; // 1: data object, 2: function
                if (!wanted.Contains(name) || kind != (objectNames.Contains(name) ? 1 : 2)) continue;
                found[name] = BitConverter.ToUInt64(data, s + 8);
                if (sizes is not null) sizes[name] = BitConverter.ToUInt64(data, s + 16);
            }
        }
        return found;
    }
}
