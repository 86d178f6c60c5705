using System.Diagnostics;
using Pourway.Platform.Files;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>The font the host draws text with, and how it was found.</summary>
internal sealed class LoadedFont
{
    public LoadedFont(Font font, string source, bool builtIn)
    {
        Font = font;
        Source = source;
        BuiltIn = builtIn;
    }

    public Font Font { get; }

    /// <summary>The file it came from, or a note that it is Raylib's own.</summary>
    public string Source { get; }

    public bool BuiltIn { get; }

    /// <summary>The size the glyphs were rasterized at; text of other sizes is scaled from it.</summary>
    public float BaseSize => Font.BaseSize;

    /// <summary>Extra space between letters as a fraction of the font size (the pixel font needs some).</summary>
    public float SpacingRatio => BuiltIn ? 0.1f : 0f;
}

/// <summary>
/// Finds a real TrueType font at run time: the one named with --font, then what fontconfig picks, then
/// the usual font folders, and falls back to Raylib's built-in pixel font. Raylib crashes on a broken
/// font file, so every candidate is read once, its structure checked in managed code
/// (<see cref="FontFileCheck"/>), its glyphs rasterized in a separate process (<see cref="FontProbe"/>),
/// and only those checked bytes are handed to Raylib.
/// </summary>
internal static class FontLoader
{
    /// <summary>Letters are rasterized this tall; smaller text uses mipmaps, so it stays smooth.</summary>
    public const int LoadSize = 96;

    private const long MinFileBytes = 10 * 1024;
    private const long MaxFileBytes = 50L * 1024 * 1024;

    /// <summary>Printable ASCII and the few symbols the game shows.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        list.AddRange(['∞', '×', '✓', '…', '−']);
        return list.ToArray();
    }

    /// <summary>Needs an open window (the glyph atlas becomes a texture).</summary>
    /// <param name="cacheFolder">Where the verdicts of the separate check are kept (the data folder), or null.</param>
    public static LoadedFont Load(string? requested, TextWriter log, string? cacheFolder)
    {
        foreach (var (path, origin) in Candidates(requested))
        {
            // the bytes that were checked are the bytes Raylib gets: the file is read once
            var data = Read(path, out var problem);
            if (data is not null && FontProbe.Problem(path, data, cacheFolder, log) is { } probed)
            {
                problem = probed;
                data = null;
            }
            if (data is not null)
            {
                var font = LoadTrueType(data);
                if (font is not null) return new LoadedFont(font.Value, path, builtIn: false);
                problem = "Raylib could not load it";
            }
            // A font the player named deserves a word when it is not used; the others are guesses.
            if (origin == "--font") Console.Error.WriteLine($"pourway: not using the font {path}: {problem}; using the system font.");
            else log.WriteLine($"font candidate {path} ({origin}) skipped: {problem}");
        }
        return new LoadedFont(Raylib.GetFontDefault(), "Raylib's built-in font", builtIn: true);
    }

    private static IEnumerable<(string Path, string Origin)> Candidates(string? requested)
    {
        if (!string.IsNullOrWhiteSpace(requested)) yield return (Path.GetFullPath(requested), "--font");
        if (!OperatingSystem.IsWindows() && FontConfigMatch("DejaVu Sans:bold") is { } matched)
            yield return (matched, "fontconfig");
        foreach (var folder in KnownFolders())
            foreach (var name in KnownFiles)
                yield return (Path.Combine(folder, name), "font folder");
    }

    private static readonly string[] KnownFiles =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "arialbd.ttf", "segoeuib.ttf", "arial.ttf",
        "Arial Bold.ttf", "Arial.ttf", "Helvetica.ttf", "Supplemental/Arial Bold.ttf", "Supplemental/Arial.ttf",
    ];

    private static IEnumerable<string> KnownFolders()
    {
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/TTF";
        yield return "/usr/share/fonts/dejavu";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
    }

    /// <summary>The file fontconfig picks for a pattern, or null when it is missing, slow or says nothing.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Null when the file is a font Raylib can read safely, else why not.</summary>
    internal static string? Check(string path)
    {
        Read(path, out var problem);
        return problem;
    }

    /// <summary>The font file's bytes when it is a regular file of a font's size whose structure checks out.</summary>
    private static byte[]? Read(string path, out string? problem)
    {
        var data = BoundedFile.ReadBytes(path, MaxFileBytes, out problem);
        if (data is null) return null;
        if (data.Length < MinFileBytes)
        {
            problem = $"too small for a font ({data.Length} bytes)";
            return null;
        }
        problem = FontFileCheck.Problem(data);
        return problem is null ? data : null;
    }

    private static Font? LoadTrueType(byte[] data)
    {
        var codepoints = Codepoints();
        var font = Raylib.LoadFontFromMemory(".ttf", data, LoadSize, codepoints, codepoints.Length);
        // A file Raylib cannot read gives either nothing or its built-in font back; neither is ours.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.BaseSize != LoadSize) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
