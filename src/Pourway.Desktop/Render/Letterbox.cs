using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Desktop;

/// <summary>
/// Where the logical screen (origin bottom-left, y up) sits in the window: scaled to fit without cropping
/// and centred. The logical screen takes the window's shape (<see cref="Screen.ForWindow"/>), so there are
/// no bars beyond a rounding pixel; a fixed portrait screen would get bars on the sides.
/// Window pixels have their origin at the top-left with y down.
/// </summary>
internal readonly struct Letterbox
{
    /// <summary>The portrait design screen in a window (bars where the window's shape differs).</summary>
    public Letterbox(int windowWidth, int windowHeight) : this(windowWidth, windowHeight, Screen.Size)
    {
    }

    public Letterbox(int windowWidth, int windowHeight, Vector2 logical)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        LogicalWidth = MathF.Max(1, logical.X);
        LogicalHeight = MathF.Max(1, logical.Y);
        Scale = MathF.Min(WindowWidth / LogicalWidth, WindowHeight / LogicalHeight);
        Width = LogicalWidth * Scale;
        Height = LogicalHeight * Scale;
        OffsetX = (WindowWidth - Width) / 2f;
        OffsetY = (WindowHeight - Height) / 2f;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>The logical screen's size in its own units.</summary>
    public float LogicalWidth { get; }
    public float LogicalHeight { get; }

    /// <summary>Window pixels per logical unit.</summary>
    public float Scale { get; }

    public float Width { get; }
    public float Height { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    public Vector2 ToWindow(Vector2 logical) =>
        new(OffsetX + logical.X * Scale, OffsetY + (LogicalHeight - logical.Y) * Scale);

    public Vector2 ToLogical(Vector2 window) =>
        new((window.X - OffsetX) / Scale, LogicalHeight - (window.Y - OffsetY) / Scale);

    /// <summary>True when a window pixel shows part of the logical screen (not a bar).</summary>
    public bool Contains(Vector2 window)
    {
        var p = ToLogical(window);
        return p.X >= 0 && p.Y >= 0 && p.X <= LogicalWidth && p.Y <= LogicalHeight;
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
