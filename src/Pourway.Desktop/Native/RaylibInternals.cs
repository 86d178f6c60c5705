using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Functions and data inside Raylib's own library that it does not export (the window library's calls,
/// the sound library's device calls and Raylib's audio state), found once through the library's full
/// symbol table and located in memory from an exported function, which a second one must agree with.
/// Each is handed out typed, with the signature it has in the library versions checked here, so that no
/// other file of the backend names a symbol or casts an address. Read once at start-up for every part
/// of the game that needs one (<see cref="MouseButtonHook"/>, <see cref="WindowEvents"/>,
/// <see cref="AudioDeviceSwitch"/>, <c>SharedMemoryPut</c>); docs/native.md says what each is for and
/// what to check when Raylib-cs is upgraded.
/// <para>
/// Only on Linux; elsewhere, or when the library is not what was expected, nothing is found and each part
/// does without. The window library's calls are handed out only when it says it is GLFW 3.2 or later,
/// the sound library's only when it says it is miniaudio 0.11 (whose device record the audio scan reads).
/// </para>
/// </summary>
internal sealed unsafe class RaylibInternals
{
    /// <summary>The window library's functions looked up.</summary>
    public static readonly string[] WindowNames =
    [
        "glfwGetVersion", "glfwSetMouseButtonCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
        "glfwSetWindowRefreshCallback", "glfwGetX11Window",
    ];

    /// <summary>The sound library's functions looked up, and Raylib's audio state (<see cref="DataNames"/>).</summary>
    public static readonly string[] SoundNames = ["ma_version", "ma_device_start", "ma_device_stop", "ma_device_get_state", "AUDIO"];

    /// <summary>Every symbol looked up; the ones in <see cref="DataNames"/> are data, the rest functions.</summary>
    public static readonly string[] Names = [.. WindowNames, .. SoundNames];

    /// <summary>The data among <see cref="Names"/>.</summary>
    public static readonly string[] DataNames = ["AUDIO"];

    /// <summary>Exported functions: where the library sits in memory is worked out from the first, and checked with the second.</summary>
    public const string Anchor = "GetMouseX", Check = "GetMouseY";

    /// <summary>The window library's versions whose calls are used as declared here (major, and the least minor).</summary>
    public const int GlfwMajor = 3, GlfwLeastMinor = 2;

    /// <summary>The sound library's version whose device record <see cref="AudioDeviceSwitch"/> reads.</summary>
    public const int MiniaudioMajor = 0, MiniaudioMinor = 11;

    private readonly Dictionary<string, ulong> _values;
    private readonly Dictionary<string, ulong> _sizes;
    private readonly nint _base;
    private readonly string? _windowProblem;
    private readonly string? _soundProblem;

    private RaylibInternals(Dictionary<string, ulong> values, Dictionary<string, ulong> sizes, nint baseAddress, string? problem, string? path)
    {
        _values = values;
        _sizes = sizes;
        _base = baseAddress;
        Problem = problem;
        LibraryPath = path;
        if (problem is not null) return;
        if (Lookup("glfwGetVersion") is var glfw and not 0)
        {
            int major, minor, revision;
            ((delegate* unmanaged<int*, int*, int*, void>)glfw)(&major, &minor, &revision);
            WindowLibraryVersion = new Version(major, minor, revision);
        }
        if (Lookup("ma_version") is var ma and not 0)
        {
            uint major, minor, revision;
            ((delegate* unmanaged<uint*, uint*, uint*, void>)ma)(&major, &minor, &revision);
            SoundLibraryVersion = new Version((int)major, (int)minor, (int)revision);
        }
        _windowProblem = WindowVersionProblem(WindowLibraryVersion);
        _soundProblem = SoundVersionProblem(SoundLibraryVersion);
    }

    /// <summary>Why the window library's calls cannot be used as declared here with this version of it, or null.</summary>
    public static string? WindowVersionProblem(Version? version) =>
        version is null ? "the window library's version cannot be found"
        : version.Major != GlfwMajor || version.Minor < GlfwLeastMinor ? $"the window library is GLFW {version}, not {GlfwMajor}.{GlfwLeastMinor} or a later {GlfwMajor}.x"
        : null;

    /// <summary>Why the sound library's device record cannot be read as laid out here with this version of it, or null.</summary>
    public static string? SoundVersionProblem(Version? version) =>
        version is null ? "the sound library's version cannot be found"
        : version.Major != MiniaudioMajor || version.Minor != MiniaudioMinor ? $"the sound library is miniaudio {version}, not {MiniaudioMajor}.{MiniaudioMinor}"
        : null;

    /// <summary>Why nothing was found, or null.</summary>
    public string? Problem { get; }

    /// <summary>Why the window library's calls are not handed out, or null.</summary>
    public string? WindowLibraryProblem => Problem ?? _windowProblem;

    /// <summary>Why the sound library's calls and Raylib's audio state are not handed out, or null.</summary>
    public string? SoundLibraryProblem => Problem ?? _soundProblem;

    /// <summary>The file of the Raylib library the process loaded, when it was found.</summary>
    public string? LibraryPath { get; }

    /// <summary>The window library's version as it reports it, or null.</summary>
    public Version? WindowLibraryVersion { get; }

    /// <summary>The sound library's version as it reports it, or null.</summary>
    public Version? SoundLibraryVersion { get; }

    /// <summary>Where a symbol is in memory, whichever library it belongs to, or 0 when it was not found (for checks and tests).</summary>
    public nint Lookup(string name) => _base != 0 && _values.TryGetValue(name, out var v) ? _base + (nint)v : 0;

    /// <summary>The size in bytes of a symbol, or 0.</summary>
    public long Size(string name) => (long)_sizes.GetValueOrDefault(name);

    private nint Window(string name) => _windowProblem is null ? Lookup(name) : 0;

    private nint Sound(string name) => _soundProblem is null ? Lookup(name) : 0;

    // The window library's calls (GLFW 3.x); null where not found.

    /// <summary><c>GLFWmousebuttonfun glfwSetMouseButtonCallback(GLFWwindow*, GLFWmousebuttonfun)</c>.</summary>
    public delegate* unmanaged<nint, nint, nint> SetMouseButtonCallback => (delegate* unmanaged<nint, nint, nint>)Window("glfwSetMouseButtonCallback");

    /// <summary><c>void glfwWaitEventsTimeout(double seconds)</c>.</summary>
    public delegate* unmanaged<double, void> WaitEventsTimeout => (delegate* unmanaged<double, void>)Window("glfwWaitEventsTimeout");

    /// <summary><c>void glfwPostEmptyEvent(void)</c>, callable from any thread.</summary>
    public delegate* unmanaged<void> PostEmptyEvent => (delegate* unmanaged<void>)Window("glfwPostEmptyEvent");

    /// <summary><c>GLFWwindowrefreshfun glfwSetWindowRefreshCallback(GLFWwindow*, GLFWwindowrefreshfun)</c>.</summary>
    public delegate* unmanaged<nint, nint, nint> SetWindowRefreshCallback => (delegate* unmanaged<nint, nint, nint>)Window("glfwSetWindowRefreshCallback");

    /// <summary><c>Window glfwGetX11Window(GLFWwindow*)</c>: the X window the window library made.</summary>
    public delegate* unmanaged<nint, nint> GetX11Window => (delegate* unmanaged<nint, nint>)Window("glfwGetX11Window");

    // The sound library's device calls (miniaudio 0.11) and Raylib's audio state; null or 0 where not found.

    /// <summary><c>ma_result ma_device_start(ma_device*)</c>: 0 on success.</summary>
    public delegate* unmanaged<nint, int> DeviceStart => (delegate* unmanaged<nint, int>)Sound("ma_device_start");

    /// <summary><c>ma_result ma_device_stop(ma_device*)</c>.</summary>
    public delegate* unmanaged<nint, int> DeviceStop => (delegate* unmanaged<nint, int>)Sound("ma_device_stop");

    /// <summary><c>ma_device_state ma_device_get_state(const ma_device*)</c>.</summary>
    public delegate* unmanaged<nint, int> DeviceGetState => (delegate* unmanaged<nint, int>)Sound("ma_device_get_state");

    /// <summary>Raylib's audio state (<c>AUDIO</c> in raudio.c, its context and device first), or 0.</summary>
    public nint AudioState => Sound("AUDIO");

    /// <summary>The size in bytes of Raylib's audio state, or 0.</summary>
    public long AudioStateSize => _soundProblem is null ? Size("AUDIO") : 0;

    /// <summary>Reads the symbol table of the loaded Raylib library once.</summary>
    public static RaylibInternals Read()
    {
        var values = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux()) return new RaylibInternals(values, sizes, 0, "not on Linux", null);
        string? path = null;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            path = FileOf(NativeLibrary.GetExport(library, Anchor));
            if (path is null) return new RaylibInternals(values, sizes, 0, "Raylib's library file was not found", null);
            values = ElfSymbols.Read(path, [.. Names, Anchor, Check], DataNames, sizes);
            if (!values.ContainsKey(Anchor) || !values.ContainsKey(Check))
                return new RaylibInternals(values, sizes, 0, "Raylib's symbol table lacks its own functions", path);
            // where the library sits in memory, from an exported function; a second one must agree
            var baseAddress = NativeLibrary.GetExport(library, Anchor) - (nint)values[Anchor];
            if (baseAddress + (nint)values[Check] != NativeLibrary.GetExport(library, Check))
                return new RaylibInternals(values, sizes, 0, "Raylib's symbol table does not match the loaded library", path);
            return new RaylibInternals(values, sizes, baseAddress, null, path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or BadImageFormatException or OverflowException or UnauthorizedAccessException)
        {
            return new RaylibInternals(values, sizes, 0, e.Message, path);
        }
    }

    // The file mapped where this address is, as the process maps it (a single-file build unpacks
    // Raylib's library into a folder of its own, so the file is found from memory, not guessed).
    private static string? FileOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].Contains("raylib", StringComparison.Ordinal)) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2 || !ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var lo)
                || !ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var hi)) continue;
            if ((ulong)address >= lo && (ulong)address < hi) return parts[5].Trim();
        }
        return null;
    }
}
