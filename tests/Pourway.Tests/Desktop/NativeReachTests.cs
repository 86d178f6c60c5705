using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Pourway.Desktop;
using Pourway.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Pourway.Tests.Desktop;

/// <summary>
/// The backend's reach into Raylib's library against the library the Raylib-cs package ships: every
/// symbol looked up is there with the versions the calls are declared for, and (through
/// <c>check-native</c>, in a process of its own) the sound device is found in Raylib's audio state and
/// the window library's callbacks work on a real window. These fail where the game would quietly fall
/// back, so that an upgrade of Raylib-cs that breaks a reach is seen.
/// </summary>
public class NativeReachTests(ITestOutputHelper output)
{
    private const string ShippedLibrary = "runtimes/linux-x64/native/libraylib.so";

    private static string? NotHere() =>
        !OperatingSystem.IsLinux() ? "the game reaches into Raylib's library only on Linux"
        : RuntimeInformation.ProcessArchitecture != Architecture.X64 ? "Raylib-cs ships its Linux library for x64 only"
        : null;

    [SkippableFact]
    public void TheShippedLibraryHasEverySymbolLookedUpAndTheVersionsTheCallsAreDeclaredFor()
    {
        Skip.If(NotHere() is not null, NotHere());
        var raylib = RaylibInternals.Read();
        Assert.Null(raylib.Problem);
        // the library the game loads is the one the package ships, not one found elsewhere on the machine
        Assert.EndsWith(ShippedLibrary, raylib.LibraryPath);
        var missing = RaylibInternals.Names.Where(n => raylib.Lookup(n) == 0).ToArray();
        Assert.True(missing.Length == 0, $"not in {raylib.LibraryPath}'s symbol table: {string.Join(", ", missing)}");
        Assert.Null(raylib.WindowLibraryProblem);
        Assert.Null(raylib.SoundLibraryProblem);
        output.WriteLine($"GLFW {raylib.WindowLibraryVersion}, miniaudio {raylib.SoundLibraryVersion}, Raylib's audio state {raylib.AudioStateSize} bytes");
        // every typed call is handed out (null would mean the part falls back)
        unsafe
        {
            Assert.True(raylib.SetMouseButtonCallback != null && raylib.WaitEventsTimeout != null && raylib.PostEmptyEvent != null
                && raylib.SetWindowRefreshCallback != null && raylib.GetX11Window != null);
            Assert.True(raylib.DeviceStart != null && raylib.DeviceStop != null && raylib.DeviceGetState != null && raylib.AudioState != 0);
        }
    }

    [SkippableFact]
    public void EveryExportTheBackendImportsFromRaylibIsExported()
    {
        Skip.If(NotHere() is not null, NotHere());
        // functions bound by name to Raylib's library outside the Raylib-cs binding (KeptFrame's blit, ...)
        var imports = typeof(RaylibInternals).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Select(m => m.GetCustomAttribute<LibraryImportAttribute>())
            .Where(a => a is not null && a.LibraryName == Raylib_cs.Raylib.NativeLibName)
            .Select(a => a!.EntryPoint!)
            .ToArray();
        Assert.NotEmpty(imports);
        var library = NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
        var missing = imports.Where(name => !NativeLibrary.TryGetExport(library, name, out _)).ToArray();
        Assert.True(missing.Length == 0, $"not exported by Raylib's library: {string.Join(", ", missing)}");
        output.WriteLine($"exported: {string.Join(", ", imports)}");
    }

    [SkippableFact]
    public void TheSoundDeviceIsFoundInRaylibsAudioStateAndStopsAndStarts()
    {
        Skip.If(NotHere() is not null, NotHere());
        // ALSA's null output, so that a device opens on a machine with no sound card or server
        // (a running sound server, where there is one, is taken first and does as well)
        var config = Path.Combine(Path.GetTempPath(), $"pourway-null-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        try
        {
            var (code, lines) = CheckNative(null, new() { ["ALSA_CONFIG_PATH"] = config }, "--no-window");
            var skipped = lines.FirstOrDefault(l => l.StartsWith("skip  audio:", StringComparison.Ordinal));
            Skip.If(skipped is not null, $"{skipped} (the symbol checks ran and held)");
            Assert.Contains(lines, l => l.StartsWith("ok    audio device:", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("ok    audio stop and start:", StringComparison.Ordinal));
            Assert.Equal(0, code);
        }
        finally
        {
            File.Delete(config);
        }
    }

    [SkippableFact]
    public void TheWindowLibrarysCallsWorkOnARealWindow()
    {
        var missing = NotHere() ?? VirtualDisplay.Missing();
        Skip.If(missing is not null, missing);
        using var screen = VirtualDisplay.Start();
        var (code, lines) = CheckNative(screen.Display, [], "--no-audio");
        foreach (var check in new[] { "mouse button callback", "wait for events", "X window" })
            Assert.Contains(lines, l => l.StartsWith($"ok    {check}:", StringComparison.Ordinal));
        Assert.Equal(0, code);
    }

    /// <summary>Ways a library file can be cut short or damaged (where, in a few fields of its tables, what is written).</summary>
    public static TheoryData<string> Damage =>
    [
        "cut after the identification", "cut after the header", "cut in half", "section headers past the end",
        "section headers at the very end", "section header entries too short", "symbol names past the end",
        "symbol names' section index past the headers", "a symbol's name past its table", "symbol table past the end",
    ];

    [SkippableTheory]
    [MemberData(nameof(Damage))]
    public void ADamagedLibraryFileIsInvalidDataAndNeverAnotherError(string damage)
    {
        var path = Path.Combine(AppContext.BaseDirectory, ShippedLibrary);
        Skip.IfNot(File.Exists(path), $"{ShippedLibrary} is not in the build's output");
        var data = File.ReadAllBytes(path);
        var headers = (int)BitConverter.ToUInt64(data, 0x28);
        var symbols = headers + 64 * Enumerable.Range(0, BitConverter.ToUInt16(data, 0x3C)).First(i => BitConverter.ToUInt32(data, headers + 64 * i + 4) == 2);
        var names = headers + 64 * (int)BitConverter.ToUInt32(data, symbols + 0x28);
        void Write(int at, ulong value) => BitConverter.GetBytes(value).CopyTo(data, at);
        switch (damage)
        {
            case "cut after the identification": data = data[..16]; break;
            case "cut after the header": data = data[..64]; break;
            case "cut in half": data = data[..(data.Length / 2)]; break;
            case "section headers past the end": Write(0x28, long.MaxValue / 2); break;
            case "section headers at the very end": Write(0x28, (ulong)data.Length); break;
            case "section header entries too short": BitConverter.GetBytes((ushort)8).CopyTo(data, 0x3A); break;
            case "symbol names past the end": Write(names + 0x18, (ulong)data.Length - 4); break;
            case "symbol names' section index past the headers": BitConverter.GetBytes(uint.MaxValue).CopyTo(data, symbols + 0x28); break;
            case "a symbol's name past its table": BitConverter.GetBytes(0x00FF_FFFFu).CopyTo(data, (int)BitConverter.ToUInt64(data, symbols + 0x18) + 24); break;
            case "symbol table past the end": Write(symbols + 0x18, (ulong)data.Length + 1); break;
        }
        var e = Record.Exception(() => ElfSymbols.Read(data, [.. RaylibInternals.Names, RaylibInternals.Anchor], RaylibInternals.DataNames));
        Assert.True(e is null or InvalidDataException, $"{damage}: {e}");
        output.WriteLine($"{damage}: {e?.Message ?? "read"}");
    }

    [Fact]
    public void NoFileOutsideNativeNamesASymbolOrReadsAnAddress()
    {
        var desktop = Path.Combine(Repository.Root, "src", "Pourway.Desktop");
        var native = Path.Combine(desktop, "Native") + Path.DirectorySeparatorChar;
        var built = new[] { "bin", "obj" }.Select(d => Path.Combine(desktop, d) + Path.DirectorySeparatorChar).ToArray();
        var reaches = RaylibInternals.Names.Select(n => $"\"{n}\"").Append(".Lookup(").ToArray();
        var offenders = Directory.EnumerateFiles(desktop, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(native, StringComparison.Ordinal) && !built.Any(b => f.StartsWith(b, StringComparison.Ordinal)))
            .SelectMany(f => reaches.Where(r => File.ReadAllText(f).Contains(r, StringComparison.Ordinal)).Select(r => $"{Path.GetRelativePath(desktop, f)}: {r}"))
            .ToArray();
        Assert.True(offenders.Length == 0, $"reach into Raylib's library outside Native/: {string.Join("; ", offenders)}");
    }

    // Runs check-native in a process of its own (a reach that is wrong may take the process down) and
    // shows what it printed in the test's output.
    private (int Code, string[] Lines) CheckNative(string? display, Dictionary<string, string> environment, params string[] args)
    {
        // --verbose: Raylib's own lines too, to show how far a process that died got
        var info = DesktopProcess.StartInfo(display, ["check-native", "--verbose", .. args]);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var run = DesktopProcess.RunToEnd(process, TimeSpan.FromSeconds(60), "check-native");
        output.WriteLine(run.Stdout);
        if (run.Error.Length > 0) output.WriteLine($"stderr: {run.Error}");
        // a reach that is wrong can take the process down with a signal (exit code 128 + the signal)
        output.WriteLine($"exit code {run.ExitCode}");
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        return (run.ExitCode, lines);
    }
}
