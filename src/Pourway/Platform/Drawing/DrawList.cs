using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>A corner of a filled triangle, in logical screen units (origin bottom-left, y up).</summary>
public struct Vertex
{
    public Vector2 Position;
    public Color Color;
}

public enum DrawCommandKind
{
    /// <summary>Vertices First .. First + Count − 1, three per triangle.</summary>
    Triangles,
    /// <summary>A label drawn with <see cref="DrawCommand.Transform"/> (label space to logical screen).</summary>
    Text,
}

public struct DrawCommand
{
    public DrawCommandKind Kind;
    public int First;
    public int Count;
    public Label? Label;
    public Matrix3x2 Transform;
    public float Alpha;
}

/// <summary>
/// What one frame shows, in drawing order: batches of coloured triangles and text labels. Built by
/// <see cref="DrawListBuilder"/>; the buffers are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private Vertex[] _vertices = new Vertex[4096];

    public Color ClearColor { get; internal set; } = Color.Black;

    public int VertexCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public List<DrawCommand> Commands { get; } = new();

    internal void Clear()
    {
        VertexCount = 0;
        Commands.Clear();
    }

    internal void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (VertexCount + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new Vertex { Position = a, Color = color };
        _vertices[VertexCount++] = new Vertex { Position = b, Color = color };
        _vertices[VertexCount++] = new Vertex { Position = c, Color = color };
        var n = Commands.Count;
        if (n > 0 && Commands[n - 1].Kind == DrawCommandKind.Triangles)
        {
            var last = Commands[n - 1];
            last.Count += 3;
            Commands[n - 1] = last;
        }
        else
        {
            Commands.Add(new DrawCommand { Kind = DrawCommandKind.Triangles, First = VertexCount - 3, Count = 3 });
        }
    }

    internal void AddText(Label label, Matrix3x2 transform, float alpha) =>
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Text, Label = label, Transform = transform, Alpha = alpha });
}
