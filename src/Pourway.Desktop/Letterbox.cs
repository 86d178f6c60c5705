using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Desktop;

/// <summary>
/// Where the logical screen (1080 × 1920, origin bottom-left, y up) sits in the window: scaled to fit
/// without cropping and centred, with bars on the sides or top and bottom when the window's shape differs.
/// Window pixels have their origin at the top-left with y down.
/// </summary>
internal readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / Screen.Width, WindowHeight / Screen.Height);
        Width = Screen.Width * Scale;
        Height = Screen.Height * Scale;
        OffsetX = (WindowWidth - Width) / 2f;
        OffsetY = (WindowHeight - Height) / 2f;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per logical unit.</summary>
    public float Scale { get; }

    public float Width { get; }
    public float Height { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    public Vector2 ToWindow(Vector2 logical) =>
        new(OffsetX + logical.X * Scale, OffsetY + (Screen.Height - logical.Y) * Scale);

    public Vector2 ToLogical(Vector2 window) =>
        new((window.X - OffsetX) / Scale, Screen.Height - (window.Y - OffsetY) / Scale);

    /// <summary>True when a window pixel shows part of the logical screen (not a bar).</summary>
    public bool Contains(Vector2 window)
    {
        var p = ToLogical(window);
        return p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height;
    }

    /// <summary>The letterbox in whole window pixels, for the scissor.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var x = (int)MathF.Round(OffsetX);
            var y = (int)MathF.Round(OffsetY);
            return (x, y, (int)MathF.Round(OffsetX + Width) - x, (int)MathF.Round(OffsetY + Height) - y);
        }
    }

    /// <summary>A clip rectangle of the logical screen in whole window pixels (edges rounded to the nearest pixel).</summary>
    public PixelBox ToPixels(in ClipRect clip)
    {
        var a = ToWindow(new Vector2(clip.MinX, clip.MaxY));
        var b = ToWindow(new Vector2(clip.MaxX, clip.MinY));
        return new PixelBox
        {
            X0 = (int)Math.Clamp(MathF.Round(a.X), -1e6f, 1e6f), Y0 = (int)Math.Clamp(MathF.Round(a.Y), -1e6f, 1e6f),
            X1 = (int)Math.Clamp(MathF.Round(b.X), -1e6f, 1e6f), Y1 = (int)Math.Clamp(MathF.Round(b.Y), -1e6f, 1e6f),
        };
    }
}
