using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// The logical screen every layout is made for, with the origin at the bottom-left corner and y growing
/// upward. Its shape follows the window's: the layouts are designed for a portrait 1080 × 1920 area (a
/// landscape window for 1920 × 1080), and the logical screen is the smallest area of the window's shape
/// that holds that design area, so a window of the design's shape gets exactly it and other shapes get
/// more room in one direction. Each engine has its own (<see cref="Engine.ScreenSize"/>); screen points
/// (presses, camera conversions, canvases) are always in its units.
/// </summary>
public static class Screen
{
    /// <summary>The portrait design area, and the logical screen until a host tells the engine its window.</summary>
    public const float Width = 1080f;
    public const float Height = 1920f;

    public static Vector2 Size => new(Width, Height);

    public static Vector2 Center => new(Width / 2f, Height / 2f);

    /// <summary>The logical screen for a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels.</summary>
    public static Vector2 ForWindow(float windowWidth, float windowHeight)
    {
        var w = MathF.Max(1, windowWidth);
        var h = MathF.Max(1, windowHeight);
        var aspect = w / h;
        // portrait and square windows hold the portrait design area, landscape ones the landscape area
        var (dw, dh) = aspect <= 1 ? (Width, Height) : (Height, Width);
        return aspect < dw / dh ? new Vector2(dw, MathF.Round(dw / aspect)) : new Vector2(MathF.Round(dh * aspect), dh);
    }

    /// <summary>Whether a logical screen is wider than tall.</summary>
    public static bool IsLandscape(Vector2 size) => size.X > size.Y;
}
