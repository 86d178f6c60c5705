using System.Numerics;
using Pourway.LevelScreen;
using Pourway.Platform.Scene;

namespace Pourway.Tests;

/// <summary>Where UI elements are drawn on the logical screen.</summary>
internal static class UiBoxes
{
    /// <summary>A UI element's rectangle on the logical screen (origin bottom-left).</summary>
    public static ScreenBox OnScreen(Node node)
    {
        var (min, size) = node.UiRect!.Rect;
        var a = node.TransformPoint(min);
        var b = node.TransformPoint(min + size);
        return new ScreenBox(Vector2.Min(a, b), Vector2.Abs(b - a));
    }
}
