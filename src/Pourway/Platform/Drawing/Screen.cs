using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// The logical screen every layout is made for: a portrait 1080 × 1920 area with the origin at the
/// bottom-left corner and y growing upward. Hosts letterbox it into their window; screen points
/// (presses, camera conversions, canvases) are always in these units.
/// </summary>
public static class Screen
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    public static Vector2 Size => new(Width, Height);

    public static Vector2 Center => new(Width / 2f, Height / 2f);
}
