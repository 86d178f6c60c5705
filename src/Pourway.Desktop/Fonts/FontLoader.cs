using System.Diagnostics;
using System.Numerics;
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
    internal static int[] Codepoints() => Pourway.Platform.Drawing.FontLetters.Codepoints();

    /// <summary>
    /// Finds, checks and rasterizes the font on another thread (none of it needs the window), so that it
    /// happens while the window opens; <see cref="Finish"/> then makes its texture.
    /// </summary>
    /// <param name="cacheFolder">Where the verdicts of the separate check are kept (the data folder), or null.</param>
    public static Task<PreparedFont?> StartLoading(string? requested, TextWriter log, string? cacheFolder) =>
        Task.Run(() => Prepare(requested, log, cacheFolder));

    /// <summary>The first candidate that reads, checks and rasterizes, or null (the built-in font is used).</summary>
    private static PreparedFont? Prepare(string? requested, TextWriter log, string? cacheFolder)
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
                if (PreparedFont.Rasterize(path, data) is { } prepared) return prepared;
                problem = "Raylib could not load it";
            }
            // A font the player named deserves a word when it is not used; the others are guesses.
            if (origin == "--font") Console.Error.WriteLine($"pourway: not using the font {path}: {problem}; using the system font.");
            else log.WriteLine($"font candidate {path} ({origin}) skipped: {problem}");
        }
        return null;
    }

    /// <summary>On the window's thread, once it is open: the prepared font's texture, or the built-in font.</summary>
    public static LoadedFont Finish(PreparedFont? prepared, TextWriter log)
    {
        if (prepared?.ToFont() is { } font) return new LoadedFont(font, prepared.Path, builtIn: false);
        if (prepared is not null) log.WriteLine($"font {prepared.Path}: its glyphs could not become a texture");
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
}

/// <summary>
/// A font's glyphs rasterized and packed into one atlas image (what Raylib's LoadFontFromMemory does before
/// it makes the texture), ready to become a texture on the window's thread.
/// </summary>
internal sealed unsafe partial class PreparedFont
{
    // Raylib's padding around each glyph in the atlas of a TrueType font
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _rectangles;
    private Image _atlas;
    private readonly int _count;

    private PreparedFont(string path, GlyphInfo* glyphs, Rectangle* rectangles, Image atlas, int count)
    {
        Path = path;
        _glyphs = glyphs;
        _rectangles = rectangles;
        _atlas = atlas;
        _count = count;
    }

    public string Path { get; }

    /// <summary>The game's glyphs of a font file, rasterized at the size the game loads (null when it cannot read them).</summary>
    internal static GlyphInfo* LoadGlyphs(byte[] data, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            return Raylib.LoadFontData(bytes, data.Length, FontLoader.LoadSize, points, codepoints.Length, FontType.Default);
    }

    /// <summary>The glyphs packed into one atlas image, as the game draws them.</summary>
    internal static Image PackAtlas(GlyphInfo* glyphs, int count, out Rectangle* rectangles)
    {
        Rectangle* packed = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &packed, count, FontLoader.LoadSize, GlyphPadding, 0);
        rectangles = packed;
        return atlas;
    }

    /// <summary>Needs no window; null when Raylib cannot read the glyphs.</summary>
    public static PreparedFont? Rasterize(string path, byte[] data)
    {
        var codepoints = FontLoader.Codepoints();
        var glyphs = LoadGlyphs(data, codepoints);
        if (glyphs is null) return null;
        var atlas = PackAtlas(glyphs, codepoints.Length, out var rectangles);
        // each glyph's own image is only for drawing text into images on the CPU, which the game never does
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(rectangles);
            return null;
        }
        var image = OperatingSystem.IsLinux() ? CoverageWithMipmaps(atlas) : WithMipmaps(atlas);
        return new PreparedFont(path, glyphs, rectangles, image, codepoints.Length);
    }

    /// <summary>
    /// Raylib's glyph atlas is grey and alpha with the grey white throughout: the alpha, the glyphs' coverage,
    /// is all it says. This keeps that one channel with its mipmaps (half the texture's memory), drawn as
    /// white with that alpha (see <see cref="ToFont"/>), in the atlas's own memory: a buffer made here would
    /// stay with the worker thread's heap after it is freed. Any other atlas gets <see cref="WithMipmaps"/>.
    /// </summary>
    internal static Image CoverageWithMipmaps(Image atlas)
    {
        var levels = Levels(atlas);
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || levels == 0) return WithMipmaps(atlas);
        var pixels = (long)atlas.Width * atlas.Height;
        var data = (byte*)atlas.Data;
        for (long i = 0; i < pixels; i++)
            if (data[2 * i] != 255) return WithMipmaps(atlas);
        // the coverage moves to the front (each byte to an index no later than its own), and its smaller
        // copies, a third of it, follow in the half left over
        for (long i = 0; i < pixels; i++) data[i] = data[2 * i + 1];
        FillMipmaps(data, atlas.Width, atlas.Height, 1, levels);
        return atlas with { Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The coverage atlas (and its smaller copies) back as grey and alpha, the grey white (the given image is freed).</summary>
    internal static Image GreyAndAlpha(Image coverage)
    {
        var total = PixelsWithMipmaps(coverage.Width, coverage.Height, coverage.Mipmaps);
        var data = (byte*)Raylib.MemAlloc((uint)(total * 2));
        if (data is null) return coverage;
        var source = (byte*)coverage.Data;
        for (long i = 0; i < total; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = source[i];
        }
        Raylib.UnloadImage(coverage);
        return coverage with { Data = data, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>
    /// The atlas with its smaller copies after it, each half the size of the one before down to one pixel:
    /// made here, off the window's thread, as the software renderer would make them (it takes tens of
    /// milliseconds for that, most of it compiling the shader it draws them with), to the same bytes: each
    /// pixel the rounded mean of the rounded means of the two pairs of pixels it covers, row by row.
    /// </summary>
    internal static Image WithMipmaps(Image atlas)
    {
        var levels = Levels(atlas);
        if (levels == 0) return atlas;
        var channels = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        var total = PixelsWithMipmaps(atlas.Width, atlas.Height, levels) * channels;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data is null) return atlas;
        Buffer.MemoryCopy(atlas.Data, data, total, (long)atlas.Width * atlas.Height * channels);
        FillMipmaps(data, atlas.Width, atlas.Height, channels, levels);
        Raylib.UnloadImage(atlas);
        return new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
    }

    // Raylib packs glyphs as grey and alpha (or their coverage alone) on a power of two: the number of
    // mipmap levels down to one pixel; 0 for anything else, which keeps the driver's mipmaps
    private static int Levels(Image atlas)
    {
        if (atlas.Format is not (PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedGrayscale) || atlas.Mipmaps != 1
            || atlas.Data is null || !BitOperations.IsPow2(atlas.Width) || !BitOperations.IsPow2(atlas.Height)) return 0;
        var levels = 1;
        for (int w = atlas.Width, h = atlas.Height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    // the pixels of an image and its smaller copies, levels in all
    private static long PixelsWithMipmaps(int width, int height, int levels)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h;
        return total;
    }

    // Writes levels 1 and on after level 0 at data (which has room for them all).
    private static void FillMipmaps(byte* data, int width, int height, int channels, int levels)
    {
        var source = data;
        var target = data + (long)width * height * channels;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            int tw = Math.Max(1, w / 2), th = Math.Max(1, h / 2);
            for (var y = 0; y < th; y++)
            {
                // a side of one pixel has no second row or column to average
                var row0 = source + (long)Math.Min(2 * y, h - 1) * w * channels;
                var row1 = source + (long)Math.Min(2 * y + 1, h - 1) * w * channels;
                var output = target + (long)y * tw * channels;
                for (var x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1) * channels, x1 = Math.Min(2 * x + 1, w - 1) * channels;
                    for (var c = 0; c < channels; c++)
                        output[x * channels + c] = (byte)Half(Half(row0[x0 + c], row0[x1 + c]), Half(row1[x0 + c], row1[x1 + c]));
                }
            }
            source = target;
            target += (long)tw * th * channels;
            (w, h) = (tw, th);
        }
    }

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlRed = 0x1903, GlOne = 1;

    /// <summary>
    /// Has the one-channel texture read as white with the channel as alpha, as the grey-and-alpha atlas
    /// reads (Raylib maps one channel to grey, opaque); false when the driver cannot be told.
    /// </summary>
    private static bool ShowCoverageAsAlpha(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            GlErrors.ClearEarlier();
            Rlgl.EnableTexture(texture);
            var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return GlErrors.Take() == GlErrors.None;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(int target, int name, int* values);

    // the mean of two bytes, halves rounded up (as an 8-bit linear filter weighs them at 128 of 256)
    private static int Half(int a, int b) => (a + b + 1) >> 1;

    /// <summary>The font with its atlas as a mipmapped texture (once: the glyphs pass to the font); null when that fails.</summary>
    public Font? ToFont()
    {
        if (_glyphs is null) return null;
        var texture = Raylib.LoadTextureFromImage(_atlas);
        if (texture.Id != 0 && _atlas.Format == PixelFormat.UncompressedGrayscale && !ShowCoverageAsAlpha(texture.Id))
        {
            // the driver keeps its own mapping of the one channel: grey and alpha after all
            Raylib.UnloadTexture(texture);
            _atlas = GreyAndAlpha(_atlas);
            texture = Raylib.LoadTextureFromImage(_atlas);
        }
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_rectangles);
            _glyphs = null;
            _rectangles = null;
            return null;
        }
        if (texture.Mipmaps == 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = FontLoader.LoadSize,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = _rectangles,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _rectangles = null;
        return font;
    }
}
