using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Raylib's font rasterizer trusts every number in a glyph, and a single damaged byte can kill the
/// process; no check of the tables in managed code reaches every path through it. So before a font
/// file is used, a short-lived copy of this program rasterizes exactly the bytes that will be loaded,
/// the same glyphs at the same size: only when that copy comes back alive is the font used. The verdict
/// is kept in the data folder by path, size, change time and content hash, so a start with a font that
/// passed before costs nothing extra.
/// </summary>
internal static class FontProbe
{
    /// <summary>The hidden command the copy runs: it reads the font from standard input.</summary>
    public const string CommandName = "font-probe";

    /// <summary>The file that keeps the verdicts, in the data folder.</summary>
    public const string CacheFileName = "font-checks.txt";

    public const int Fine = 0;
    public const int LacksLetters = 4;
    public const int Unreadable = 5;

    private const int KeptVerdicts = 32;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Null when the font in <paramref name="data"/> (read from <paramref name="path"/>) rasterizes safely
    /// and has the game's letters, else why not. Verdicts go to and come from <paramref name="cacheFolder"/>.
    /// </summary>
    public static string? Problem(string path, byte[] data, string? cacheFolder, TextWriter log)
    {
        var key = Key(path, data);
        // a path that would break the file's lines is checked every time
        var cache = cacheFolder is null || path.AsSpan().IndexOfAny("\t\r\n") >= 0 ? null : Path.Combine(cacheFolder, CacheFileName);
        var known = cache is null ? [] : ReadCache(cache);
        if (known.TryGetValue(key, out var kept))
        {
            log.WriteLine($"font {path}: verdict kept from an earlier start ({(kept.Length == 0 ? "fine" : kept)})");
            return kept.Length == 0 ? null : kept;
        }

        var watch = Stopwatch.StartNew();
        var (problem, keep) = Run(data);
        log.WriteLine($"font {path}: checked in a separate process in {watch.ElapsedMilliseconds} ms ({problem ?? "fine"})");
        if (keep && cache is not null)
        {
            known.Remove(key);
            known[key] = problem ?? "";
            WriteCache(cache, known);
        }
        return problem;
    }

    /// <summary>The copy's verdict, and whether it is worth keeping (a copy that could not start is not).</summary>
    private static (string? Problem, bool Keep) Run(byte[] data)
    {
        Process? process;
        try
        {
            var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // run as "dotnet Pourway.Desktop.dll": the host needs the program's path (a single-file
            // build runs as itself, never through the host, so an empty location does not matter there)
#pragma warning disable IL3000
            if (Path.GetFileNameWithoutExtension(info.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
                && typeof(FontProbe).Assembly.Location is { Length: > 0 } dll)
                info.ArgumentList.Add(dll);
#pragma warning restore IL3000
            info.ArgumentList.Add(CommandName);
            // the copy opens no window and needs no display
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return ($"it could not be checked ({e.Message})", false);
        }
        if (process is null) return ("it could not be checked (the check did not start)", false);
        using (process)
        {
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            try
            {
                process.StandardInput.BaseStream.Write(data);
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // the copy died before it had read everything: its exit code says how
            }
            if (!process.WaitForExit(Patience))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return ("the font engine took too long to read it", false);
            }
            return process.ExitCode switch
            {
                Fine => (null, true),
                LacksLetters => ("it lacks the game's letters", true),
                Unreadable => ("the font engine could not read it", true),
                // killed by a signal (a shell reports 128 + its number; .NET the same on Unix)
                _ => ("the font engine crashed on it (a damaged glyph)", true),
            };
        }
    }

    /// <summary>The copy's side: rasterizes the font from standard input as the game would load it.</summary>
    public static unsafe int RunInChild(string[] args)
    {
        if (args.Length != 0) return Unreadable;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using var input = Console.OpenStandardInput();
        var buffer = new MemoryStream();
        input.CopyTo(buffer);
        var data = buffer.ToArray();
        if (data.Length == 0) return Unreadable;

        // the very calls the game makes on the font
        var codepoints = FontLoader.Codepoints();
        var glyphs = PreparedFont.LoadGlyphs(data, codepoints);
        if (glyphs is null) return Unreadable;
        // letters and digits that draw nothing: the font does not have them
        for (var i = 0; i < codepoints.Length; i++)
            if (char.IsAsciiLetterOrDigit((char)codepoints[i]) && (glyphs[i].Image.Data is null || glyphs[i].Image.Width <= 0))
                return LacksLetters;
        var atlas = PreparedFont.PackAtlas(glyphs, codepoints.Length, out _);
        if (atlas.Data is null) return Unreadable;
        return Fine;
    }

    private static string Key(string path, byte[] data)
    {
        long ticks = 0;
        try { ticks = File.GetLastWriteTimeUtc(path).Ticks; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return string.Create(CultureInfo.InvariantCulture, $"{data.Length}\t{ticks}\t{ContentHash(data):X16}\t{path}");
    }

    /// <summary>
    /// 64-bit FNV-1a of the file's bytes: with its size and change time it tells a file that was replaced
    /// from the one checked. Computed here rather than with a cryptographic hash, whose library alone
    /// would add megabytes and milliseconds to every start.
    /// </summary>
    internal static ulong ContentHash(ReadOnlySpan<byte> data)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in data) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    // one verdict a line: size, change time, hash, path, then the problem (empty when fine), tab-separated
    private static Dictionary<string, string> ReadCache(string cache)
    {
        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Pourway.Platform.Files.BoundedFile.ReadText(cache, 256 * 1024, out _);
        if (text is null) return known;
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length != 5) continue;
            known[string.Join('\t', fields[..4])] = fields[4];
        }
        return known;
    }

    private static void WriteCache(string cache, Dictionary<string, string> known)
    {
        var lines = known.Skip(Math.Max(0, known.Count - KeptVerdicts)).Select(p => p.Key + "\t" + p.Value);
        var temp = $"{cache}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            // the font loads before anything else has made the data folder
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            File.WriteAllText(temp, string.Join('\n', lines) + "\n");
            File.Move(temp, cache, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the verdict is only not kept: the next start checks again
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
