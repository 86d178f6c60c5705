using System.Numerics;
using Pourway.Platform.Drawing;
using Raylib_cs;

using DrawColor = Pourway.Platform.Drawing.Color;
using RlColor = Raylib_cs.Color;

namespace Pourway.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> at the window's own resolution: the logical screen is scaled
/// into the letterbox; triangles go up in one vertex buffer per frame (<see cref="VertexBatch"/>); art that
/// holds still is drawn from the atlas as one picture each (<see cref="PieceAtlas"/>); labels through the
/// loaded font. The frame is drawn into a kept copy of the last one, only where it changed
/// (<see cref="DamageTracker"/>), and the presenter takes it to the window (<see cref="Presenter"/>).
/// Nothing is allocated per frame once every label has been measured and every piece seen.
/// </summary>
internal sealed class DrawListRenderer
{
    /// <summary>Colour of the bars around the letterbox.</summary>
    public static readonly RlColor BarColor = new(8, 9, 14, 255);

    private readonly LoadedFont _font;
    private readonly TextLayoutCache _text;
    private readonly VertexBatch _batch;
    private readonly PieceAtlas _atlas = new();
    private readonly DamageTracker _damage = new();
    private readonly Presenter _presenter;
    // shows a frame the kept frame could not be had for (on a high-density screen), drawn straight into the window
    private readonly DirectPresenter _direct = new();
    private readonly LoopObservers _observers;
    private readonly ShownFrame _shownFrame = new();
    private Presenter _showing;
    private Mode _mode = Mode.Text;

    /// <summary>What is being drawn; switching flushes what Rlgl has queued and sets the blending for the next kind.</summary>
    private enum Mode { OpaqueTriangles, Triangles, Pictures, Text }

    /// <summary>
    /// <paramref name="presenter"/>: how frames reach the window (its kept frame is drawn into);
    /// <paramref name="observers"/>: told when a frame has been drawn (the drawing check). The batch and the
    /// presenter are the renderer's from here: <see cref="Unload"/> frees them.
    /// </summary>
    public DrawListRenderer(LoadedFont font, VertexBatch batch, Presenter presenter, LoopObservers observers)
    {
        _font = font;
        _text = new TextLayoutCache(font);
        _batch = batch;
        _presenter = presenter;
        _showing = _direct;
        _observers = observers;
        _pictureShader = LoadPictureShader();
        WarmTextCalls();
    }

    /// <summary>How frames reach the window.</summary>
    public Presenter Presenter => _presenter;

    /// <summary>The kept frame the last <see cref="Render"/> drew into; null when it drew straight into the window.</summary>
    public KeptFrame? DrewInto { get; private set; }

    // The first call into the native text functions sets up its binding (a little managed memory, once):
    // make both calls now with an empty text, rather than the first time a text turns in play.
    private unsafe void WarmTextCalls()
    {
        byte nothing = 0;
        Raylib.DrawTextEx(_font.Font, (sbyte*)&nothing, Vector2.Zero, 10, 1, RlColor.Blank);
        Raylib.DrawTextPro(_font.Font, (sbyte*)&nothing, Vector2.Zero, Vector2.Zero, 1, 10, 1, RlColor.Blank);
    }

    // Atlas pictures are copied as they are (no tint): the simplest shader keeps the software renderer fast.
    private readonly Shader? _pictureShader;

    private const string PictureFragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private static unsafe Shader? LoadPictureShader()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(PictureFragmentShader + "\0");
        fixed (byte* fs = code)
        {
            var shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        }
        return null;
    }

    /// <summary>Texts measured so far: a frame that measures one shows new text.</summary>
    public long TextMeasured => _text.Measured;

    public void Unload()
    {
        _presenter.Dispose();
        _atlas.Unload();
        _batch.Unload();
        if (_pictureShader is { } shader) Raylib.UnloadShader(shader);
    }

    /// <summary>
    /// Draws between BeginDrawing and <see cref="Show"/>. <paramref name="previous"/> is the list this renderer
    /// drew last, unchanged since (null when unknown): then only the part of the window that changed is drawn
    /// again, into the kept frame, which the presenter takes to the window. <paramref name="covered"/>: something
    /// is drawn over the frame afterwards (a notice, the crash line) or it is read back (a screenshot).
    /// </summary>
    public void Render(DrawList list, DrawList? previous, in Letterbox box, bool covered = true)
    {
        var vertices = list.Vertices;
        var bulk = _batch.IsAvailable;
        if (bulk)
        {
            _batch.Pack(vertices, box);
            var total = _atlas.PlanFrame(list, _batch, box.WindowWidth, box.WindowHeight);
            _batch.Upload(total);
            _atlas.DrawNewPieces(_batch);
        }

        var (sx, sy, sw, sh) = box.PixelRect;
        var bars = sx > 0 || sy > 0 || sw < box.WindowWidth || sh < box.WindowHeight;
        var letterbox = new PixelBox { X0 = sx, Y0 = sy, X1 = sx + sw, Y1 = sy + sh };
        var kept = _presenter.Frame;
        if (!bulk || kept is null || !kept.Ensure(box.WindowWidth, box.WindowHeight))
        {
            _damage.Forget();
            DrewInto = null;
            _showing = _direct;
            // straight into the window. With bars: clear the window in the bar colour, then (a clear honours
            // the scissor) the letterbox in the scene's colour, and keep drawing inside it.
            if (bars) Raylib.ClearBackground(BarColor);
            DrawWhole(list, box, letterbox);
            _observers.DrawnIntoWindow(this, list, box, letterbox);
            return;
        }

        CollectItems(list, box);
        if (kept.Fresh) _damage.Forget();
        kept.Fresh = false;
        _shownFrame.Begin(letterbox, box.WindowWidth, box.WindowHeight, bars, covered);
        // one pass into the kept frame for all the boxes: each switch of the drawing target makes a software
        // renderer finish its work and wake its threads again
        Raylib.BeginTextureMode(kept.Target);
        var inPart = _damage.TryChangedBoxes(list, previous);
        if (inPart)
        {
            foreach (var changed in _damage.Boxes)
            {
                var clipped = changed.Intersect(letterbox);
                if (clipped.Area <= 0) continue;
                DrawInto(list, box, clipped);
                _shownFrame.Add(clipped);
            }
        }
        else
        {
            DrawInto(list, box, letterbox);
            _shownFrame.DrawnWhole();
        }
        Raylib.EndTextureMode();
        DrewInto = kept;
        _observers.KeptFrameDrawn(this, list, box, letterbox);
        _showing = _presenter;
        _presenter.Compose(_shownFrame);
    }

    /// <summary>Shows the frame the last <see cref="Render"/> drew, with whatever was drawn over it since.</summary>
    public void Show() => _showing.Show();

    /// <summary>Draws the whole letterbox of the frame, with every item, into the current target (for the drawing check too).</summary>
    public void DrawWhole(DrawList list, in Letterbox box, in PixelBox letterbox)
    {
        Raylib.BeginScissorMode(letterbox.X0, letterbox.Y0, letterbox.X1 - letterbox.X0, letterbox.Y1 - letterbox.Y0);
        Raylib.ClearBackground(ToRaylib(list.ClearColor, 1f));
        DrawCommands(list, box, letterbox);
        Raylib.EndScissorMode();
    }

    /// <summary>Draws the frame inside one box only (into the kept frame, already the target).</summary>
    private void DrawInto(DrawList list, in Letterbox box, in PixelBox only)
    {
        Raylib.BeginScissorMode(only.X0, only.Y0, only.X1 - only.X0, only.Y1 - only.Y0);
        Raylib.ClearBackground(ToRaylib(list.ClearColor, 1f));
        DrawItemsIn(list, box, only);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws, in order, only the frame's items that reach into the box: a small change (a pipe landing, a
    /// jar filling) sends a few hundred triangles to the renderer instead of the whole screen's.
    /// Neighbouring runs of triangles go as one.
    /// </summary>
    private void DrawItemsIn(DrawList list, in Letterbox box, in PixelBox only)
    {
        Rlgl.DisableBackfaceCulling();
        var commands = list.Commands;
        int runFirst = 0, runCount = 0;
        var runMode = Mode.Triangles;
        foreach (ref readonly var item in _damage.Items)
        {
            if (item.X0 >= only.X1 || item.X1 <= only.X0 || item.Y0 >= only.Y1 || item.Y1 <= only.Y0) continue;
            if (item.Kind == DrawCommandKind.Text)
            {
                if (runCount > 0) { DrawRun(runMode, runFirst, runCount); runCount = 0; }
                var command = commands[item.Command];
                if (command.Label is not { } label) continue;
                Switch(Mode.Text);
                DrawLabelClipped(label, command, box, only);
                continue;
            }
            if (item.Picture)
            {
                if (runCount > 0) { DrawRun(runMode, runFirst, runCount); runCount = 0; }
                Switch(Mode.Pictures);
                _atlas.DrawPicture(item.SlotX, item.SlotY, item.X0, item.Y0, item.X1 - item.X0, item.Y1 - item.Y0);
                continue;
            }
            var mode = commands[item.Command].Opaque ? Mode.OpaqueTriangles : Mode.Triangles;
            if (runCount > 0 && mode == runMode && item.First == runFirst + runCount)
            {
                runCount += item.Count;
                continue;
            }
            if (runCount > 0) DrawRun(runMode, runFirst, runCount);
            (runFirst, runCount, runMode) = (item.First, item.Count, mode);
        }
        if (runCount > 0) DrawRun(runMode, runFirst, runCount);
        Switch(Mode.Text);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The frame's items with the window pixels each covers, for the damage tracker.</summary>
    private void CollectItems(DrawList list, in Letterbox box)
    {
        _damage.BeginFrame();
        var commands = list.Commands;
        var pieces = list.Pieces;
        var packed = _batch.Packed;
        var p = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.Kind == DrawCommandKind.Text)
            {
                if (command.Label is { } label)
                {
                    var item = TextItem(label, command, i, box);
                    if (command.Clipped)
                    {
                        // a masked label changes no pixel outside its mask
                        var inside = new PixelBox { X0 = item.X0, Y0 = item.Y0, X1 = item.X1, Y1 = item.Y1 }.Intersect(box.ToPixels(command.Clip));
                        if (inside.Area <= 0) continue;
                        (item.X0, item.Y0, item.X1, item.Y1) = (inside.X0, inside.Y0, inside.X1, inside.Y1);
                    }
                    _damage.Add(item);
                }
                continue;
            }
            var at = command.First;
            var end = command.First + command.Count;
            for (; p < pieces.Count && pieces[p].First < end; p++)
            {
                if (pieces[p].First > at) _damage.Add(TrianglesItem(packed, at, pieces[p].First - at, null, i));
                _damage.Add(_atlas.Plan[p] is { } picture
                    ? PictureItem(picture, pieces[p], i)
                    : TrianglesItem(packed, pieces[p].First, pieces[p].Count, pieces[p].Owner, i));
                at = pieces[p].First + pieces[p].Count;
            }
            if (end > at) _damage.Add(TrianglesItem(packed, at, end - at, null, i));
        }
    }

    private static DrawItem PictureItem(AtlasEntry picture, in DrawPiece piece, int command) => new()
    {
        Kind = DrawCommandKind.Triangles, First = piece.First, Count = piece.Count, Owner = piece.Owner, Command = command,
        X0 = picture.X, Y0 = picture.Y, X1 = picture.X + picture.Width, Y1 = picture.Y + picture.Height,
        Picture = true, SlotX = picture.SlotX, SlotY = picture.SlotY, Generation = picture.Generation,
    };

    private static DrawItem TrianglesItem(ReadOnlySpan<PackedVertex> packed, int first, int count, object? owner, int command)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in packed.Slice(first, count))
        {
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        return Item(DrawCommandKind.Triangles, first, count, owner, command, minX, minY, maxX, maxY);
    }

    private static DrawItem Item(DrawCommandKind kind, int first, int count, object? owner, int command, float minX, float minY, float maxX, float maxY)
    {
        var item = new DrawItem { Kind = kind, First = first, Count = count, Owner = owner, Command = command };
        if (!(minX <= maxX) || !(minY <= maxY)) return item; // nothing, or not a number: an empty box
        // a pixel of room: a pixel is touched when an edge passes near its centre
        item.X0 = (int)Math.Clamp(MathF.Floor(minX) - 1, -1e6f, 1e6f);
        item.Y0 = (int)Math.Clamp(MathF.Floor(minY) - 1, -1e6f, 1e6f);
        item.X1 = (int)Math.Clamp(MathF.Ceiling(maxX) + 1, -1e6f, 1e6f);
        item.Y1 = (int)Math.Clamp(MathF.Ceiling(maxY) + 1, -1e6f, 1e6f);
        return item;
    }

    /// <summary>The window pixels a label may cover: its laid-out lines (and shadow) with room for overhanging letters.</summary>
    private DrawItem TextItem(Label label, in DrawCommand command, int index, in Letterbox box)
    {
        var layout = _text.Get(label);
        var look = command.Look;
        var fontSize = look.FontSize;
        var lineStep = fontSize * look.LineSpacing;
        var lines = Math.Max(1, layout.Lines.Length);
        var blockHeight = fontSize + (lines - 1) * lineStep;
        var widest = 0f;
        foreach (var line in layout.Lines) widest = MathF.Max(widest, line.Width * fontSize);
        var (min, size) = (look.RectMin, look.RectSize);
        var top = look.VerticalAlign switch
        {
            TextVerticalAlign.Top => min.Y + size.Y,
            TextVerticalAlign.Bottom => min.Y + blockHeight,
            _ => min.Y + size.Y / 2f + blockHeight / 2f,
        };
        var margin = fontSize * 0.5f;
        // lines are placed within the rectangle by alignment, but may be wider than it
        var left = MathF.Min(min.X, min.X + size.X - widest) - margin;
        var right = MathF.Max(min.X + size.X, min.X + widest) + margin;
        var upper = top + margin;
        var lower = top - blockHeight - margin;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<System.Numerics.Vector2> corners = [new(left, lower), new(right, lower), new(right, upper), new(left, upper)];
        foreach (var corner in corners)
        {
            var w = box.ToWindow(System.Numerics.Vector2.Transform(corner, command.Transform));
            minX = MathF.Min(minX, w.X);
            maxX = MathF.Max(maxX, w.X);
            minY = MathF.Min(minY, w.Y);
            maxY = MathF.Max(maxY, w.Y);
        }
        return Item(DrawCommandKind.Text, 0, 0, label, index, minX, minY, maxX, maxY);
    }

    /// <summary>Draws every command; <paramref name="outer"/> is the scissor already set, which a masked label narrows for itself.</summary>
    private void DrawCommands(DrawList list, in Letterbox box, in PixelBox outer)
    {
        // The flip from y-up to y-down reverses every triangle's winding; draw both sides.
        Rlgl.DisableBackfaceCulling();
        var vertices = list.Vertices;
        var bulk = _batch.IsAvailable;
        var commands = list.Commands;
        var pieces = list.Pieces;
        var plan = _atlas.Plan;
        var p = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.Triangles when bulk:
                    // the batch in runs: triangles as they are, and pieces kept in the atlas as pictures
                    var at = command.First;
                    var end = command.First + command.Count;
                    var kind = command.Opaque ? Mode.OpaqueTriangles : Mode.Triangles;
                    for (; p < pieces.Count && pieces[p].First < end; p++)
                    {
                        if (plan[p] is not { } entry) continue;
                        if (pieces[p].First > at) DrawRun(kind, at, pieces[p].First - at);
                        Switch(Mode.Pictures);
                        _atlas.DrawPiece(entry);
                        at = pieces[p].First + pieces[p].Count;
                    }
                    if (end > at) DrawRun(kind, at, end - at);
                    break;
                case DrawCommandKind.Triangles:
                    Switch(command.Opaque ? Mode.OpaqueTriangles : Mode.Triangles);
                    DrawTriangles(vertices.Slice(command.First, command.Count), box);
                    break;
                case DrawCommandKind.Text when command.Label is { } label:
                    Switch(Mode.Text);
                    DrawLabelClipped(label, command, box, outer);
                    break;
            }
        }
        Switch(Mode.Text);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A label under a mask is drawn with the scissor narrowed to the mask (within <paramref name="outer"/>,
    /// the scissor already set, which is put back after it).
    /// </summary>
    private void DrawLabelClipped(Label label, in DrawCommand command, in Letterbox box, in PixelBox outer)
    {
        if (!command.Clipped)
        {
            DrawLabel(label, command.Transform, command.Alpha, box);
            return;
        }
        var clip = box.ToPixels(command.Clip).Intersect(outer);
        if (clip.Area <= 0) return;
        Raylib.BeginScissorMode(clip.X0, clip.Y0, clip.X1 - clip.X0, clip.Y1 - clip.Y0);
        DrawLabel(label, command.Transform, command.Alpha, box);
        Raylib.BeginScissorMode(outer.X0, outer.Y0, outer.X1 - outer.X0, outer.Y1 - outer.Y0); // draws the label first
    }

    private void DrawRun(Mode kind, int first, int count)
    {
        Switch(kind);
        _batch.Draw(first, count);
    }

    /// <summary>
    /// Opaque triangles are drawn with blending off: the picture is the same, and a software renderer saves
    /// reading back every covered pixel. Atlas pictures hold premultiplied colour.
    /// </summary>
    private void Switch(Mode mode)
    {
        if (mode == _mode) return;
        Rlgl.DrawRenderBatchActive();
        if (_mode == Mode.Pictures && _pictureShader is not null) Raylib.EndShaderMode();
        switch (mode)
        {
            case Mode.OpaqueTriangles:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableColorBlend();
                break;
            case Mode.Triangles or Mode.Text:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case Mode.Pictures:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
                if (_pictureShader is { } shader) Raylib.BeginShaderMode(shader);
                break;
        }
        _mode = mode;
    }

    /// <summary>The slow path, for a driver that will not take our shader: one native call per vertex attribute.</summary>
    private static void DrawTriangles(ReadOnlySpan<Vertex> vertices, in Letterbox box)
    {
        const int chunk = 3 * 1024; // well under Rlgl's batch size
        var scale = box.Scale;
        var ox = box.OffsetX;
        var oy = box.OffsetY + box.LogicalHeight * scale;
        for (var start = 0; start < vertices.Length; start += chunk)
        {
            var count = Math.Min(chunk, vertices.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = start; i < start + count; i++)
            {
                ref readonly var v = ref vertices[i];
                var c = v.Rgba;
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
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

    private static byte ToByte(float v) => VertexBatch.ToByte(v);
}
