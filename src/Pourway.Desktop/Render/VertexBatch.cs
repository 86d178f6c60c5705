using System.Runtime.InteropServices;
using Pourway.Platform.Drawing;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>A triangle corner as the graphics card takes it: window pixels and 8-bit colour, 12 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct PackedVertex
{
    public float X;
    public float Y;
    public uint Rgba;
}

/// <summary>
/// A frame's triangles in one vertex buffer: the draw list is converted to window pixels and uploaded
/// with one call, then drawn in ranges with one call each, instead of two native calls per vertex.
/// Ranges are drawn with the current projection, so the same vertices can go into a render texture.
/// Needs an open window; <see cref="IsAvailable"/> is false when the driver refuses the shader.
/// </summary>
internal sealed class VertexBatch
{
    private const int PositionLocation = 0; // Rlgl binds "vertexPosition" here
    private const int ColorLocation = 3;    // and "vertexColor" here

    private const string VertexShader =
        """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly Shader _shader;
    private readonly int _mvpLocation;
    private uint _vao;
    private uint _vbo;
    private int _capacity;
    // outside the managed heap, as the draw lists' vertices are (see NativeBuffer)
    private readonly NativeBuffer<PackedVertex> _packed = new(4096);

    public VertexBatch()
    {
        _shader = LoadShader();
        IsAvailable = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (IsAvailable) _mvpLocation = Raylib.GetShaderLocation(_shader, "mvp");
    }

    public bool IsAvailable { get; }

    private static unsafe Shader LoadShader()
    {
        var vs = System.Text.Encoding.UTF8.GetBytes(VertexShader + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(FragmentShader + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
    }

    /// <summary>The converted vertices; valid after <see cref="Pack"/>, growing with <see cref="Reserve"/>.</summary>
    public Span<PackedVertex> Packed => _packed.Span;

    /// <summary>Converts every vertex of the frame (logical screen, y up) to window pixels.</summary>
    public void Pack(ReadOnlySpan<Vertex> vertices, in Letterbox box)
    {
        // the frame, and room for a copy of each of its pieces going into the atlas (see PieceAtlas)
        Reserve(2 * vertices.Length);
        var scale = box.Scale;
        var ox = box.OffsetX;
        var oy = box.OffsetY + box.LogicalHeight * scale;
        var packed = _packed.Span;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref var p = ref packed[i];
            p.X = ox + v.Position.X * scale;
            p.Y = oy - v.Position.Y * scale;
            p.Rgba = v.Rgba;
        }
    }

    /// <summary>Makes room for <paramref name="count"/> packed vertices, keeping those already there.</summary>
    public void Reserve(int count)
    {
        // room for half as much again as the busiest frame so far, once it grows (see DrawList.Clear)
        if (count > _packed.Length) _packed.Resize((int)(count * DrawList.Headroom));
    }

    /// <summary>Sends the first <paramref name="count"/> packed vertices to the graphics card.</summary>
    public unsafe void Upload(int count)
    {
        if (count == 0) return;
        fixed (PackedVertex* data = _packed.Span)
        {
            if (_vao == 0 || count > _capacity)
            {
                Release();
                _capacity = _packed.Length;
                _vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_vao);
                // the buffer is made empty and only the vertices there are filled in: the room beyond them is
                // not written, so neither here nor in the driver is it memory in use until a frame needs it
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(PackedVertex), true);
                Rlgl.UpdateVertexBuffer(_vbo, data, count * sizeof(PackedVertex), 0);
                Rlgl.SetVertexAttribute(PositionLocation, 2, Rlgl.FLOAT, false, sizeof(PackedVertex), 0);
                Rlgl.EnableVertexAttribute(PositionLocation);
                Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, sizeof(PackedVertex), 8);
                Rlgl.EnableVertexAttribute(ColorLocation);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, count * sizeof(PackedVertex), 0);
            }
        }
    }

    /// <summary>Draws uploaded vertices first .. first + count − 1 (whole triangles) with the current blending.</summary>
    public void Draw(int first, int count)
    {
        if (count <= 0 || _vao == 0) return;
        Rlgl.EnableShader(_shader.Id);
        // what Rlgl's own batch uses: the window's projection times the current model-view
        Rlgl.SetUniformMatrix(_mvpLocation, Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Unload()
    {
        Release();
        if (IsAvailable) Raylib.UnloadShader(_shader);
    }

    private void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vao = _vbo = 0;
        _capacity = 0;
    }

    public static byte ToByte(float v) => Pourway.Platform.Drawing.Color.Byte(v);
}
