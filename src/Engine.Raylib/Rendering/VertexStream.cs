using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// The renderer's own vertex buffer: a camera's whole draw list is uploaded in one call, then each run is drawn
/// with one indexed call from a fixed index buffer (six indices per quad, or a plain count for triangles).
/// Vertices keep the <see cref="DrawVertex"/> layout: position, texture coordinate, colour bytes. Within a frame
/// uploads go after each other, so one camera's upload never overwrites what an earlier camera still draws from.
/// </summary>
internal sealed unsafe class VertexStream : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>Indices are 16-bit, so one draw call reaches at most this many vertices.</summary>
    public const int MaxVertices = 65536;
    private const int QuadIndexCount = MaxVertices / 4 * 6;
    private static readonly int Stride = Unsafe.SizeOf<DrawVertex>();
    private static readonly int UvAt = (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Uv));
    private static readonly int ColorAt = (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.R));

    private readonly uint _vao, _indices;
    private readonly uint _position, _texCoord, _color;
    private uint _vbo;
    private int _capacity; // vertices
    private int _used; // vertices written this frame
    private int _base; // first vertex of the current upload

    public VertexStream(uint positionLocation, uint texCoordLocation, uint colorLocation)
    {
        _position = positionLocation;
        _texCoord = texCoordLocation;
        _color = colorLocation;
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) throw new InvalidOperationException("No vertex array objects: the renderer needs OpenGL 3.3");
        Rlgl.EnableVertexArray(_vao);
        var indices = new ushort[QuadIndexCount + MaxVertices];
        for (int q = 0, v = 0, i = 0; q < MaxVertices / 4; q++, v += 4)
        {
            indices[i++] = (ushort)v;
            indices[i++] = (ushort)(v + 1);
            indices[i++] = (ushort)(v + 2);
            indices[i++] = (ushort)v;
            indices[i++] = (ushort)(v + 2);
            indices[i++] = (ushort)(v + 3);
        }
        for (var v = 0; v < MaxVertices; v++) indices[QuadIndexCount + v] = (ushort)v;
        fixed (ushort* p = indices) _indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Grow(16384);
        Rlgl.EnableVertexAttribute(_position);
        Rlgl.EnableVertexAttribute(_texCoord);
        Rlgl.EnableVertexAttribute(_color);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Starts a frame: uploads go to the start of the buffer again.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>Uploads one camera's vertices for <see cref="Draw"/>.</summary>
    public void Upload(ReadOnlySpan<DrawVertex> vertices)
    {
        if (_used + vertices.Length > _capacity) Grow(Math.Max(_capacity * 2, _used + vertices.Length));
        _base = _used;
        if (vertices.Length > 0)
            fixed (DrawVertex* p = vertices) Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * Stride, _base * Stride);
        _used += vertices.Length;
    }

    /// <summary>
    /// Draws vertices [first, first + count) of the last upload with the program in use; returns the number of draw
    /// calls made. The vertex array is bound again each time: raylib unbinds it whenever it flushes its own batch.
    /// </summary>
    public int Draw(int first, int count, Primitive primitive)
    {
        Rlgl.EnableVertexArray(_vao);
        var per = primitive == Primitive.Quads ? 4 : 3;
        var most = MaxVertices / per * per;
        var calls = 0;
        while (count >= per)
        {
            var n = Math.Min(count, most) / per * per;
            Point(_base + first);
            if (primitive == Primitive.Quads) Rlgl.DrawVertexArrayElements(0, n / 4 * 6, null);
            else Rlgl.DrawVertexArrayElements(QuadIndexCount, n, null);
            calls++;
            first += n;
            count -= n;
        }
        return calls;
    }

    /// <summary>Unbinds the stream so raylib's own drawing finds its state.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Points the attributes at a first vertex: the draw's indices then count from it.</summary>
    private void Point(int firstVertex)
    {
        var at = firstVertex * Stride;
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute(_position, 3, GlFloat, false, Stride, at);
        Rlgl.SetVertexAttribute(_texCoord, 2, GlFloat, false, Stride, at + UvAt);
        Rlgl.SetVertexAttribute(_color, 4, GlUnsignedByte, true, Stride, at + ColorAt);
    }

    private void Grow(int vertices)
    {
        // The old buffer's earlier draws this frame are already submitted; the driver keeps it until they finish.
        var old = _vbo;
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * Stride, true);
        if (_vbo == 0) throw new InvalidOperationException($"No vertex buffer of {vertices} vertices");
        if (old != 0) Rlgl.UnloadVertexBuffer(old);
        _capacity = vertices;
        _used = 0;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_indices != 0) Rlgl.UnloadVertexBuffer(_indices);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = 0;
    }
}
