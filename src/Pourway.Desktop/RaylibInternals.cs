using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Functions and data inside Raylib's own library that it does not export (the window library's calls,
/// the sound device), found once through the library's full symbol table and located in memory from an
/// exported function, which a second one must agree with. Read once at start-up for every part of the
/// game that needs one (<see cref="MouseButtonHook"/>, <see cref="WindowEvents"/>, <see cref="AudioDeviceSwitch"/>,
/// <see cref="SharedMemoryPut"/>).
/// Only on Linux; elsewhere, or when the library is not what was expected, nothing is found and each part
/// does without.
/// </summary>
internal sealed class RaylibInternals
{
    /// <summary>Every symbol looked for; the ones in <see cref="DataNames"/> are data, the rest functions.</summary>
    public static readonly string[] Names =
    [
        "glfwSetMouseButtonCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwSetWindowRefreshCallback",
        "AUDIO", "ma_device_start", "ma_device_stop", "ma_device_get_state", "glfwGetX11Window",
    ];

    private static readonly string[] DataNames = ["AUDIO"];
    private const string Anchor = "GetMouseX", Check = "GetMouseY";

    private readonly Dictionary<string, ulong> _values;
    private readonly Dictionary<string, ulong> _sizes;
    private readonly nint _base;

    private RaylibInternals(Dictionary<string, ulong> values, Dictionary<string, ulong> sizes, nint baseAddress, string? problem)
    {
        _values = values;
        _sizes = sizes;
        _base = baseAddress;
        Problem = problem;
    }

    /// <summary>Why nothing was found, or null.</summary>
    public string? Problem { get; }

    /// <summary>Where a symbol is in memory, or 0 when it was not found.</summary>
    public nint Address(string name) => _base != 0 && _values.TryGetValue(name, out var v) ? _base + (nint)v : 0;

    /// <summary>The size in bytes of a data symbol, or 0.</summary>
    public long Size(string name) => (long)_sizes.GetValueOrDefault(name);

    /// <summary>Reads the symbol table of the loaded Raylib library once.</summary>
    public static RaylibInternals Read()
    {
        var values = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux()) return new RaylibInternals(values, sizes, 0, "not on Linux");
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var path = MouseButtonHook.LibraryPath(library);
            if (path is null) return new RaylibInternals(values, sizes, 0, "Raylib's library file was not found");
            values = ElfSymbols.Read(path, [.. Names, Anchor, Check], DataNames, sizes);
            if (!values.ContainsKey(Anchor) || !values.ContainsKey(Check))
                return new RaylibInternals(values, sizes, 0, "Raylib's symbol table lacks its own functions");
            // where the library sits in memory, from an exported function; a second one must agree
            var baseAddress = NativeLibrary.GetExport(library, Anchor) - (nint)values[Anchor];
            if (baseAddress + (nint)values[Check] != NativeLibrary.GetExport(library, Check))
                return new RaylibInternals(values, sizes, 0, "Raylib's symbol table does not match the loaded library");
            return new RaylibInternals(values, sizes, baseAddress, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or BadImageFormatException or OverflowException)
        {
            return new RaylibInternals(values, sizes, 0, e.Message);
        }
    }
}
