using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>The game's text measure (width at a font size of 1) for the font the window draws with.</summary>
internal static class FontMeasure
{
    /// <summary>Needs the loaded font; measures the way the renderer lays text out.</summary>
    public static Func<string, float> For(LoadedFont font) => text =>
    {
        if (text.Length == 0) return 0f;
        var size = font.BaseSize;
        return Raylib.MeasureTextEx(font.Font, text, size, size * font.SpacingRatio).X / size;
    };
}
