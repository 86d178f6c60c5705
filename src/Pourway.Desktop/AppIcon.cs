using System.Numerics;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// The game's icon, drawn by code: a board tile holding a bend of pipe with sky-blue liquid in it, as on
/// the board. Drawn on the CPU at four times the size and scaled down, so its edges are smooth; needs no
/// window. The window shows it, and the <c>icon</c> command writes it out for the release packages.
/// </summary>
internal static class AppIcon
{
    private static readonly Color Frame = new(30, 37, 64, 255);
    private static readonly Color Tile = new(43, 49, 70, 255);
    private static readonly Color Tube = new(126, 136, 156, 255);
    private static readonly Color Collar = new(96, 105, 125, 255);
    private static readonly Color Liquid = new(86, 180, 233, 255); // the game's sky blue
    private static readonly Color Shine = new(170, 222, 248, 255);

    /// <summary>The icon as a square RGBA image of <paramref name="size"/> pixels; the caller unloads it.</summary>
    public static Image Create(int size)
    {
        const int ss = 4;
        var s = size * ss;
        // transparent pixels carry the frame's colour, so scaling down leaves no dark fringe
        var image = Raylib.GenImageColor(s, s, Frame with { A = 0 });
        RoundedRect(ref image, 0.02f * s, 0.02f * s, 0.96f * s, 0.96f * s, 0.2f * s, Frame);
        RoundedRect(ref image, 0.1f * s, 0.1f * s, 0.8f * s, 0.8f * s, 0.14f * s, Tile);

        // a bend from the left edge to the bottom edge through the middle, like an L piece on the board
        var centre = new Vector2(0.5f * s, 0.5f * s);
        var left = new Vector2(0.1f * s, 0.5f * s);
        var bottom = new Vector2(0.5f * s, 0.9f * s);
        Line(ref image, left, centre, 0.3f * s, Tube);
        Line(ref image, centre, bottom, 0.3f * s, Tube);
        Raylib.ImageDrawCircleV(ref image, centre, (int)(0.15f * s), Tube);
        Raylib.ImageDrawRectangle(ref image, (int)(0.16f * s), (int)(0.32f * s), (int)(0.07f * s), (int)(0.36f * s), Collar);
        Raylib.ImageDrawRectangle(ref image, (int)(0.32f * s), (int)(0.77f * s), (int)(0.36f * s), (int)(0.07f * s), Collar);
        Line(ref image, left, centre, 0.14f * s, Liquid);
        Line(ref image, centre, bottom, 0.14f * s, Liquid);
        Raylib.ImageDrawCircleV(ref image, centre, (int)(0.1f * s), Liquid);
        Raylib.ImageDrawCircleV(ref image, centre + new Vector2(-0.035f * s, -0.035f * s), (int)(0.03f * s), Shine);

        Raylib.ImageResize(ref image, size, size);
        return image;
    }

    /// <summary>Writes the icon as PNG files of the given sizes, and as one Windows icon holding them all.</summary>
    public static unsafe bool Write(string folder, IReadOnlyList<int> sizes, TextWriter output, TextWriter error)
    {
        Directory.CreateDirectory(folder);
        var pngs = new List<(int Size, byte[] Bytes)>();
        foreach (var size in sizes)
        {
            var image = Create(size);
            try
            {
                var length = 0;
                byte* data;
                fixed (byte* kind = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)kind, &length);
                if (data is null || length <= 0)
                {
                    error.WriteLine($"icon: could not encode the {size} px icon");
                    return false;
                }
                var bytes = new ReadOnlySpan<byte>(data, length).ToArray();
                Raylib.MemFree(data);
                pngs.Add((size, bytes));
                var file = Path.Combine(folder, $"pourway-{size}.png");
                File.WriteAllBytes(file, bytes);
                output.WriteLine(file);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        var ico = Path.Combine(folder, "pourway.ico");
        File.WriteAllBytes(ico, IcoFile(pngs.Where(p => p.Size <= 256).ToList()));
        output.WriteLine(ico);
        return true;
    }

    /// <summary>A Windows icon file whose images are PNGs (allowed since Windows Vista).</summary>
    internal static byte[] IcoFile(IReadOnlyList<(int Size, byte[] Bytes)> pngs)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon
        w.Write((ushort)pngs.Count);
        var offset = 6 + 16 * pngs.Count;
        foreach (var (size, bytes) in pngs)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(bytes.Length);
            w.Write(offset);
            offset += bytes.Length;
        }
        foreach (var (_, bytes) in pngs) w.Write(bytes);
        w.Flush();
        return stream.ToArray();
    }

    private static void RoundedRect(ref Image image, float x, float y, float w, float h, float r, Color color)
    {
        Raylib.ImageDrawRectangle(ref image, (int)(x + r), (int)y, (int)(w - 2 * r), (int)h, color);
        Raylib.ImageDrawRectangle(ref image, (int)x, (int)(y + r), (int)w, (int)(h - 2 * r), color);
        Raylib.ImageDrawCircleV(ref image, new Vector2(x + r, y + r), (int)r, color);
        Raylib.ImageDrawCircleV(ref image, new Vector2(x + w - r, y + r), (int)r, color);
        Raylib.ImageDrawCircleV(ref image, new Vector2(x + r, y + h - r), (int)r, color);
        Raylib.ImageDrawCircleV(ref image, new Vector2(x + w - r, y + h - r), (int)r, color);
    }

    private static void Line(ref Image image, Vector2 from, Vector2 to, float thickness, Color color)
    {
        // square ends: a rectangle along the (axis-aligned) segment
        var half = thickness / 2f;
        var min = Vector2.Min(from, to) - new Vector2(from.X == to.X ? half : 0, from.Y == to.Y ? half : 0);
        var max = Vector2.Max(from, to) + new Vector2(from.X == to.X ? half : 0, from.Y == to.Y ? half : 0);
        Raylib.ImageDrawRectangle(ref image, (int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y), color);
    }
}
