using System.Numerics;
using Pourway.Platform.Drawing;
using Raylib_cs;
using DrawColor = Pourway.Platform.Drawing.Color;
using RlColor = Raylib_cs.Color;

namespace Pourway.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> straight into the window at its own resolution: the logical
/// screen is scaled into the letterbox, triangles go through Rlgl, labels through the loaded font.
/// Nothing is allocated per frame once every label has been measured.
/// </summary>
internal sealed class DrawListRenderer
{
    /// <summary>Colour of the bars around the letterbox.</summary>
    public static readonly RlColor BarColor = new(8, 9, 14, 255);

    /// <summary>Triangles per Rlgl batch check; well under the default batch size.</summary>
    private const int TrianglesPerChunk = 1024;

    private readonly LoadedFont _font;
    private readonly TextLayoutCache _text;
    private readonly Shader? _shapeShader;
    private Shader? _shader;
    private bool _blending = true;

    // Shapes need no texture: their shader only passes the vertex colour on.
    private const string ShapeFragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public DrawListRenderer(LoadedFont font)
    {
        _font = font;
        _text = new TextLayoutCache(font);
        _shapeShader = LoadShader(ShapeFragmentShader);
    }

    /// <summary>Needs an open window. Null when the driver will not take it (Raylib's own shader is used then).</summary>
    private static unsafe Shader? LoadShader(string fragmentCode)
    {
        var code = System.Text.Encoding.UTF8.GetBytes(fragmentCode + "\0");
        fixed (byte* fs = code)
        {
            var shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        }
        return null;
    }

    public void Unload()
    {
        if (_shapeShader is { } shapes) Raylib.UnloadShader(shapes);
    }

    /// <summary>Draws between BeginDrawing and EndDrawing.</summary>
    public void Render(DrawList list, in Letterbox box)
    {
        var (sx, sy, sw, sh) = box.PixelRect;
        var bars = sx > 0 || sy > 0 || sw < box.WindowWidth || sh < box.WindowHeight;
        // With bars: clear the window in the bar colour, then (a clear honours the scissor) the letterbox in
        // the scene's colour, and keep drawing inside it. Without bars the window is the letterbox.
        if (bars)
        {
            Raylib.ClearBackground(BarColor);
            Raylib.BeginScissorMode(sx, sy, sw, sh);
        }
        Raylib.ClearBackground(ToRaylib(list.ClearColor, 1f));
        // The flip from y-up to y-down reverses every triangle's winding; draw both sides.
        Rlgl.DisableBackfaceCulling();

        var vertices = list.Vertices;
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.Triangles:
                    var batch = vertices.Slice(command.First, command.Count);
                    SetState(_shapeShader, blend: !IsOpaque(batch));
                    DrawTriangles(batch, box);
                    break;
                case DrawCommandKind.Text when command.Label is { } label:
                    SetState(null, blend: true);
                    DrawLabel(label, command.Transform, command.Alpha, box);
                    break;
            }
        }
        SetState(null, blend: true);
        if (bars) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Opaque shape batches are drawn with blending off: the picture is the same, and a software renderer
    /// saves reading back every covered pixel. Switching shader or blending flushes what Rlgl has queued.
    /// </summary>
    private void SetState(Shader? shader, bool blend)
    {
        if (shader?.Id == _shader?.Id && blend == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (shader?.Id != _shader?.Id)
        {
            if (shader is { } s) Raylib.BeginShaderMode(s);
            else Raylib.EndShaderMode();
            _shader = shader;
        }
        if (blend != _blending)
        {
            if (blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            _blending = blend;
        }
    }

    private static bool IsOpaque(ReadOnlySpan<Vertex> vertices)
    {
        for (var i = 0; i < vertices.Length; i++)
            if (vertices[i].Color.A < 0.998f) return false;
        return true;
    }

    private static void DrawTriangles(ReadOnlySpan<Vertex> vertices, in Letterbox box)
    {
        var scale = box.Scale;
        var ox = box.OffsetX;
        var oy = box.OffsetY + Screen.Height * scale;
        for (var start = 0; start < vertices.Length; start += TrianglesPerChunk * 3)
        {
            var count = Math.Min(TrianglesPerChunk * 3, vertices.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = start; i < start + count; i++)
            {
                ref readonly var v = ref vertices[i];
                var c = v.Color;
                Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                Rlgl.Vertex2f(ox + v.Position.X * scale, oy - v.Position.Y * scale);
            }
            Rlgl.End();
        }
    }

    private void DrawLabel(Label label, in Matrix3x2 transform, float alpha, in Letterbox box)
    {
        var color = label.Color;
        if (alpha * color.A <= 0.002f && label.Shadow is null) return;
        var layout = _text.Get(label);
        if (layout.Lines.Length == 0) return;

        // The label's own units are scaled (and possibly turned) by its transform, then by the window.
        var unitScale = MathF.Sqrt(MathF.Abs(transform.M11 * transform.M22 - transform.M12 * transform.M21));
        var pixelSize = label.FontSize * unitScale * box.Scale;
        if (pixelSize < 1f) return;
        var rotation = -MathF.Atan2(transform.M12, transform.M11) * 180f / MathF.PI;
        var spacing = pixelSize * _font.SpacingRatio;

        var (min, size) = label.LocalRect;
        var fontSize = label.FontSize;
        var lineStep = fontSize * label.LineSpacing;
        var blockHeight = fontSize + (layout.Lines.Length - 1) * lineStep;
        var top = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => min.Y + size.Y,
            TextVerticalAlign.Bottom => min.Y + blockHeight,
            _ => min.Y + size.Y / 2f + blockHeight / 2f,
        };

        if (label.Shadow is { } shadow)
        {
            var offset = new Vector2(fontSize * 0.045f, -fontSize * 0.045f);
            DrawLines(layout, label, transform, box, top, offset, pixelSize, spacing, rotation, shadow.A * alpha, shadow);
        }
        DrawLines(layout, label, transform, box, top, Vector2.Zero, pixelSize, spacing, rotation, alpha, null);
    }

    private unsafe void DrawLines(
        TextLayout layout, Label label, in Matrix3x2 transform, in Letterbox box, float top, Vector2 offset,
        float pixelSize, float spacing, float rotation, float alpha, DrawColor? only)
    {
        var (min, size) = label.LocalRect;
        var fontSize = label.FontSize;
        var lineStep = fontSize * label.LineSpacing;
        var turned = MathF.Abs(rotation) > 0.01f;
        for (var l = 0; l < layout.Lines.Length; l++)
        {
            var line = layout.Lines[l];
            var width = line.Width * fontSize;
            var left = label.Align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => min.X + size.X - width,
                _ => min.X + (size.X - width) / 2f,
            };
            var lineTop = top - l * lineStep;
            for (var r = 0; r < line.Runs.Length; r++)
            {
                var run = line.Runs[r];
                var tint = only ?? run.Color ?? label.Color;
                var a = only is null ? tint.A * alpha : alpha;
                if (a <= 0.002f) continue;
                var corner = new Vector2(left + run.Offset * fontSize, lineTop) + offset;
                var at = box.ToWindow(Vector2.Transform(corner, transform));
                fixed (byte* text = run.Utf8)
                {
                    if (turned)
                        Raylib.DrawTextPro(_font.Font, (sbyte*)text, at, Vector2.Zero, rotation, pixelSize, spacing, WithAlpha(tint, a));
                    else
                        Raylib.DrawTextEx(_font.Font, (sbyte*)text, at, pixelSize, spacing, WithAlpha(tint, a));
                }
            }
        }
    }

    private static RlColor ToRaylib(DrawColor c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static RlColor WithAlpha(DrawColor c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
