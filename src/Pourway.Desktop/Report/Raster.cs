/*
 * Drawing goes into one byte array holding three bytes per pixel, red first, with rows from the
 * top down. Lines and text are built from filled rectangles, and rectangles and dots set single
 * pixels through one method that drops whatever falls outside the canvas. Because PNG stores RGB
 * rows in the same order, encoding compresses the array row by row and wraps the result in
 * checksummed chunks. Encoding only reads the pixels, so drawing can continue afterwards and the
 * canvas can be encoded again.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pourway.Desktop.Report;

/// <summary>
/// A small RGB canvas for charts written to disk: filled rectangles, lines, dots and a 3 x 5 pixel
/// font for numbers and capitals, saved as an 8-bit RGB PNG.
/// </summary>
public sealed class Raster
{
    private readonly byte[] _rgb;

    public Raster(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        // Comes last because filling clips against Width and Height and writes into the array.
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Unlike Set, this does not check the range: x must be within 0 to Width - 1 and y within 0 to
    /// Height - 1. The top byte of the result is zero.
    /// </summary>
    public uint this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (uint)(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
        }
    }

    public void Set(int x, int y, uint rgb)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        // On a canvas 10 pixels wide, (2, 1) starts at byte (1 * 10 + 2) * 3 = 36.
        var i = (y * Width + x) * 3;
        _rgb[i] = (byte)(rgb >> 16);
        _rgb[i + 1] = (byte)(rgb >> 8);
        _rgb[i + 2] = (byte)rgb;
    }

    public void Fill(int x, int y, int w, int h, uint rgb)
    {
        // Clipping the loop bounds first means the parts off the canvas cost no iterations; a
        // width or height of zero or less draws nothing.
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Set(xx, yy, rgb);
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide.</summary>
    public void Line(double x0, double y0, double x1, double y1, uint rgb, int thickness = 1)
    {
        // The extra step keeps the divisor above zero when both ends coincide, and keeps samples
        // less than a pixel apart on each axis, so no gaps appear. From (0, 0) to (10, 4) there
        // are 11 steps, each moving x by about 0.91.
        var steps = (int)Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0))) + 1;
        for (var s = 0; s <= steps; s++)
        {
            var t = (double)s / steps;
            var x = (int)Math.Round(x0 + (x1 - x0) * t);
            var y = (int)Math.Round(y0 + (y1 - y0) * t);
            Fill(x - thickness / 2, y - thickness / 2, thickness, thickness, rgb);
        }
    }

    /// <summary>
    /// Sets the pixels whose squared distance from the centre is within the squared radius: centre
    /// (5, 5) with radius 1 gives a plus of five pixels.
    /// </summary>
    public void Dot(double cx, double cy, double radius, uint rgb)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius) + 1; y++)
            for (var x = (int)(cx - radius); x <= (int)(cx + radius) + 1; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius) Set(x, y, rgb);
    }

    // 3 x 5 glyphs, one row of three bits per entry, top row first
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7],
        ['4'] = [5, 5, 7, 1, 1], ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 1, 1, 1],
        ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7], ['.'] = [0, 0, 0, 0, 2], ['-'] = [0, 0, 7, 0, 0],
        ['A'] = [2, 5, 7, 5, 5], ['B'] = [6, 5, 6, 5, 6], ['C'] = [7, 4, 4, 4, 7], ['D'] = [6, 5, 5, 5, 6],
        ['E'] = [7, 4, 6, 4, 7], ['F'] = [7, 4, 6, 4, 4], ['G'] = [7, 4, 5, 5, 7], ['H'] = [5, 5, 7, 5, 5],
        ['I'] = [7, 2, 2, 2, 7], ['J'] = [1, 1, 1, 5, 7], ['K'] = [5, 5, 6, 5, 5], ['L'] = [4, 4, 4, 4, 7],
        ['M'] = [5, 7, 7, 5, 5], ['N'] = [6, 5, 5, 5, 5], ['O'] = [7, 5, 5, 5, 7], ['P'] = [7, 5, 7, 4, 4],
        ['Q'] = [7, 5, 5, 7, 1], ['R'] = [7, 5, 6, 5, 5], ['S'] = [7, 4, 7, 1, 7], ['T'] = [7, 2, 2, 2, 2],
        ['U'] = [5, 5, 5, 5, 7], ['V'] = [5, 5, 5, 5, 2], ['W'] = [5, 5, 7, 7, 5], ['X'] = [5, 5, 2, 5, 5],
        ['Y'] = [5, 5, 2, 2, 2], ['Z'] = [7, 1, 2, 4, 7], [' '] = [0, 0, 0, 0, 0],
        ['/'] = [1, 1, 2, 4, 4], [':'] = [0, 2, 0, 2, 0],
    };

    /// <summary>Text in the 3 x 5 font, each font pixel <paramref name="scale"/> pixels; returns its width.</summary>
    public int Text(int x, int y, string text, uint rgb, int scale = 3)
    {
        var cx = x;
        foreach (var ch in text.ToUpperInvariant())
        {
            // A character without a glyph draws nothing but still advances. The highest of the
            // three bits is the left column, so a row of 6 (110) fills the left and middle ones.
            if (Glyphs.TryGetValue(ch, out var rows))
                for (var r = 0; r < 5; r++)
                    for (var c = 0; c < 3; c++)
                        if ((rows[r] >> (2 - c) & 1) != 0) Fill(cx + c * scale, y + r * scale, scale, scale, rgb);
            cx += 4 * scale;
        }
        return cx - x;
    }

    /// <summary>
    /// Leaves out the gap after the last character, which Text includes in its result: for "10" at
    /// scale 3 this gives 21 and Text returns 24.
    /// </summary>
    public static int TextWidth(string text, int scale = 3) => text.Length * 4 * scale - scale;

    /// <summary>The canvas as an 8-bit RGB PNG file.</summary>
    public byte[] EncodePng()
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before the bytes are taken, since closing it writes the end of the
            // compressed data and its checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < Height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(_rgb, y * Width * 3, Width * 3);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data. Both
    /// numbers are big-endian.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    /// <summary>
    /// Entry n is the result of shifting byte n through eight steps of the reflected CRC-32
    /// polynomial, so checksums advance a byte at a time. Entry 128 reaches 1 after seven shifts,
    /// and the eighth yields 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] type, byte[] data)
    {
        // The running value carries over from type to data, giving the checksum of both joined
        // without copying them together.
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
