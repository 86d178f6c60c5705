/*
 * Turns two image encodings into one in-memory form, four bytes a pixel with rows from the top, so
 * that tests can compare colours by position whatever the source. PNG bytes go through Decode,
 * which gathers the compressed chunks, inflates them, undoes the row filters and widens the result
 * to RGBA; window dumps go through FromXwd, which picks the channels out by their masks. Both end
 * in the private constructor, and input in an unsupported format throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pourway.Tests.EndToEnd;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what the game's screenshots are) into RGBA pixels.</summary>
internal sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at column x, row y (row 0 is the top).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows lie end to end, so with a width of 10 the pixel (3, 2) starts at byte (2 * 10 +
            // 3) * 4 = 92. Callers keep x below Width, since a larger x lands in a later row.
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>
    /// An X window dump (what <c>xwd</c> writes) of a 24-bit true-colour window, 32 bits a pixel: the
    /// header's fields are big-endian 32-bit words, the pixels follow the colour map in the dump's byte order.
    /// </summary>
    public static PngImage FromXwd(byte[] dump)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(dump.AsSpan(i * 4, 4));
        var headerSize = (int)Field(0);
        var (width, height) = ((int)Field(4), (int)Field(5));
        var lsbFirst = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var (redMask, greenMask, blueMask) = (Field(14), Field(15), Field(16));
        var colors = (int)Field(19);
        if (bitsPerPixel != 32) throw new InvalidDataException($"a window dump of {bitsPerPixel} bits a pixel");
        // A colour map entry takes 12 bytes, and the map has to be skipped even though the colours
        // come from the masks.
        var start = headerSize + colors * 12;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Rows are stepped by the dump's own bytesPerLine, because a line may be padded
                // beyond width * 4.
                var at = dump.AsSpan(start + y * bytesPerLine + x * 4, 4);
                var pixel = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var i = (y * width + x) * 4;
                rgba[i] = Channel(pixel, redMask);
                rgba[i + 1] = Channel(pixel, greenMask);
                rgba[i + 2] = Channel(pixel, blueMask);
                rgba[i + 3] = 255;
            }
        return new PngImage(width, height, rgba);

        // Shifts the masked bits down to bit 0: with mask 0xFF0000, pixel 0x222842 gives 0x22.
        static byte Channel(uint pixel, uint mask) =>
            mask == 0 ? (byte)0 : (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
    }

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");

        // A colorType of -1 means no IHDR has been read, which is checked after the loop.
        int width = 0, height = 0, colorType = -1;
        using var compressed = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            // Moved on before the switch so that IEND can override it to end the loop. A 13-byte
            // IHDR at 8 takes pos to 33; the CRC is skipped, not verified.
            pos += 12 + length; // length, type, data, CRC
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    colorType = data[9];
                    if (bitDepth != 8 || (colorType != 2 && colorType != 6) || data[12] != 0)
                        throw new InvalidDataException($"Unsupported PNG: bit depth {bitDepth}, colour type {colorType}, interlace {data[12]}.");
                    break;
                case "IDAT":
                    // The IDAT chunks are pieces of a single zlib stream, so they are joined
                    // before anything is inflated.
                    compressed.Write(data);
                    break;
                case "IEND":
                    pos = file.Length;
                    break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("The PNG has no header chunk.");

        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        // Every row is preceded by its filter byte: 10 x 4 RGB pixels need 4 * 31 = 124 bytes.
        // ReadExactly throws if the stream holds fewer.
        var raw = new byte[height * (stride + 1)];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // Filters refer to rows already restored, so rows go top down; the first one sees
            // zeros above it.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a; left of the first pixel counts as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = up[i];
                int c = i >= channels ? up[i - channels] : 0;
                // The sum wraps modulo 256, as the filters require: 200 + 100 becomes 44. The
                // average is taken in int, so a + b keeps its carry.
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
