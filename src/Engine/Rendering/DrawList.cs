using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmet.Engine;

/// <summary>One vertex in world space: position, texture coordinate (texture space, v down) and colour.</summary>
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public byte R, G, B, A;
}

public enum Primitive { Quads, Triangles }

/// <summary>A run of vertices that share texture, primitive, blending, material and mask.</summary>
public struct DrawCommand
{
    /// <summary>The backend texture (a sprite's or a font atlas's); null draws untextured.</summary>
    public object? Texture;
    public Sprite? Sprite;
    public int First, Count;
    public Primitive Primitive;
    public BlendMode Blend;
    /// <summary>A material with a non-neutral effect, else null.</summary>
    public Material? Material;
    public SpriteMask? Mask;
    public MaskInteraction MaskInteraction;
    /// <summary>Depth-tested and depth-written (opaque meshes).</summary>
    public bool Opaque;
    /// <summary>
    /// Every pixel it draws is fully opaque (untextured or an opaque sprite, alpha-blended, no effect, every vertex
    /// at full alpha), so drawing it without blending gives the same picture.
    /// </summary>
    public bool Solid;
    public Renderer? Source;
}

/// <summary>
/// The vertices and commands one camera draws this frame, in draw order. Reused frame to frame: building
/// allocates only when it grows past its largest size so far.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private readonly List<DrawCommand> _commands = new();
    private int _count;
    private DrawCommand _current;
    private bool _open;
    // The open run continues the last command in the list (which End then updates where it stands).
    private bool _reopened;
    // Where the image of the run being written lies in its texture (a sprite's place on a shared page).
    private Rect _region = Sprite.FullUv;
    private byte _alphas = 255; // the vertex alphas of the open run, and-ed together
    private readonly List<OpaqueBand> _bands = new();

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _count);
    public int VertexCount => _count;
    public List<DrawCommand> Commands => _commands;
    /// <summary>The tint lights give what is drawn next (white when unlit).</summary>
    internal Color LightTint = Color.White;

    /// <summary>Quads known to hide what is under part of them, in draw order (see <see cref="MarkOpaqueBand"/>).</summary>
    internal List<OpaqueBand> OpaqueBands => _bands;
    internal Span<DrawVertex> WritableVertices => _vertices.AsSpan(0, _count);
    /// <summary>Bands smaller than this (world units squared) are not worth remembering; the queue sets it per camera.</summary>
    internal float MinBandArea = float.PositiveInfinity;

    public void Clear()
    {
        _count = 0;
        _commands.Clear();
        _bands.Clear();
        _open = false;
    }

    /// <summary>Starts a run; consecutive runs with the same state are merged.</summary>
    public void Begin(Renderer? source, object? texture, Primitive primitive, BlendMode blend = BlendMode.Alpha,
        Material? material = null, Sprite? sprite = null, bool opaque = false)
    {
        if (material != null && material.IsNeutral) material = null;
        _region = texture != null && sprite != null ? sprite.UvRect : Sprite.FullUv;
        var mask = source?.EffectiveMask();
        var interaction = mask == null ? MaskInteraction.None : source!.MaskInteraction;
        var solid = blend == BlendMode.Alpha && material == null && mask == null
            && (texture == null || (sprite is { IsOpaque: true } && ReferenceEquals(sprite.Texture, texture)));
        _alphas = 255;
        _reopened = false;
        if (_commands.Count > 0)
        {
            ref readonly var last = ref CollectionsMarshal.AsSpan(_commands)[^1];
            if (last.Texture == texture && last.Primitive == primitive && last.Blend == blend && material == null
                && last.Material == null && last.Mask == mask && last.MaskInteraction == interaction && last.Opaque == opaque)
            {
                // The last run goes on; it is written back in its place at the end.
                _current = last;
                _current.Solid &= solid;
                _reopened = true;
                _open = true;
                return;
            }
        }
        _current = new DrawCommand
        {
            Texture = texture, Sprite = sprite, First = _count, Count = 0, Primitive = primitive, Blend = blend,
            Material = material, Mask = mask, MaskInteraction = interaction, Opaque = opaque, Source = source,
            Solid = solid,
        };
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        _open = false;
        _current.Count = _count - _current.First;
        if (_alphas != 255) _current.Solid = false;
        if (_reopened) CollectionsMarshal.AsSpan(_commands)[^1] = _current;
        else if (_current.Count > 0) _commands.Add(_current);
    }

    public void Vertex(Vector3 position, Vector2 uv, Color color)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var v = ref _vertices[_count++];
        v.Position = position;
        v.Uv = uv;
        var c = color * LightTint;
        v.R = ToByte(c.R);
        v.G = ToByte(c.G);
        v.B = ToByte(c.B);
        v.A = ToByte(c.A);
        _alphas &= v.A;
    }

    /// <summary>A quad of four corners in order lower-left, lower-right, upper-right, upper-left.</summary>
    public void Quad(in Matrix4x4 toWorld, in SpriteQuad q, Color color, bool flipX = false, bool flipY = false)
    {
        if (_count + 4 > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + 4));
        // One colour for all four corners, converted once.
        var c = color * LightTint;
        var shade = new DrawVertex { R = ToByte(c.R), G = ToByte(c.G), B = ToByte(c.B), A = ToByte(c.A) };
        _alphas &= shade.A;
        // Corners lie in the quad's plane (z = 0): the matrix's first two rows and its translation place them.
        var ax = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13);
        var ay = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23);
        var origin = toWorld.Translation;
        Corner(ref _vertices[_count], shade, q.A.X * ax + q.A.Y * ay + origin, TexUv(q.UvA, flipX, flipY));
        Corner(ref _vertices[_count + 1], shade, q.B.X * ax + q.B.Y * ay + origin, TexUv(q.UvB, flipX, flipY));
        Corner(ref _vertices[_count + 2], shade, q.C.X * ax + q.C.Y * ay + origin, TexUv(q.UvC, flipX, flipY));
        Corner(ref _vertices[_count + 3], shade, q.D.X * ax + q.D.Y * ay + origin, TexUv(q.UvD, flipX, flipY));
        _count += 4;
    }

    private static void Corner(ref DrawVertex v, in DrawVertex shade, Vector3 position, Vector2 uv)
    {
        v = shade;
        v.Position = position;
        v.Uv = uv;
    }

    /// <summary>
    /// Notes that the quad just added covers every pixel fully opaquely across its width from fraction
    /// <paramref name="from"/> to <paramref name="to"/> of the way from its first corner to its fourth. Ignored
    /// when the run could let anything show through there (another blend, an effect, a mask, a faded vertex).
    /// </summary>
    public void MarkOpaqueBand(float from, float to) => MarkOpaqueRect(0f, 1f, from, to);

    /// <summary>
    /// As <see cref="MarkOpaqueBand"/> for a part of the quad that need not reach its sides: from fraction
    /// <paramref name="left"/> to <paramref name="right"/> of the way from its first corner to its second.
    /// </summary>
    public void MarkOpaqueRect(float left, float right, float from, float to)
    {
        if (!_open || _count - _current.First < 4 || !(to > from) || !(right > left) || _current.Primitive != Primitive.Quads) return;
        if (_current.Blend != BlendMode.Alpha || _current.Material != null || _current.Mask != null) return;
        var first = _count - 4;
        var side1 = _vertices[first + 1].Position - _vertices[first].Position;
        var side2 = _vertices[first + 3].Position - _vertices[first].Position;
        if (Vector3.Cross(side1, side2).Length() * (to - from) * (right - left) < MinBandArea) return;
        for (var i = first; i < _count; i++)
            if (_vertices[i].A != 255) return;
        _bands.Add(new OpaqueBand(first, from, to, left, right));
    }

    /// <summary>
    /// Adds quads right after the quads that start at the given vertices (in increasing order), inside their runs:
    /// later vertices and runs move up. Marked bands are dropped (their places change).
    /// </summary>
    internal void InsertQuadsAfter(ReadOnlySpan<(int After, Quad4 Quad)> inserts)
    {
        if (inserts.Length == 0) return;
        var grown = _count + 4 * inserts.Length;
        if (grown > _vertices.Length) Array.Resize(ref _vertices, Math.Max(grown, _vertices.Length * 2));
        // From the end backwards, so every vertex moves once.
        var src = _count;
        var dst = grown;
        for (var k = inserts.Length - 1; k >= 0; k--)
        {
            var after = inserts[k].After + 4;
            var run = src - after;
            Array.Copy(_vertices, after, _vertices, dst - run, run);
            dst -= run;
            src = after;
            var q = inserts[k].Quad;
            _vertices[--dst] = q.D;
            _vertices[--dst] = q.C;
            _vertices[--dst] = q.B;
            _vertices[--dst] = q.A;
        }
        _count = grown;
        var span = CollectionsMarshal.AsSpan(_commands);
        for (var c = 0; c < span.Length; c++)
        {
            ref var cmd = ref span[c];
            int before = 0, inside = 0;
            foreach (var (after, _) in inserts)
            {
                if (after < cmd.First) before++;
                else if (after < cmd.First + cmd.Count) inside++;
            }
            cmd.First += 4 * before;
            cmd.Count += 4 * inside;
        }
        _bands.Clear();
    }

    /// <summary>A vertex with an image UV (0,0 = the image's lower-left corner) of the run's sprite.</summary>
    public void ImageVertex(Vector3 position, Vector2 imageUv, Color color) =>
        Vertex(position, TexUv(imageUv, false, false), color);

    /// <summary>Image UV (0,0 lower-left) to texture UV (v down) inside the run's image, with flips.</summary>
    private Vector2 TexUv(Vector2 uv, bool flipX, bool flipY)
    {
        var r = _region;
        return new Vector2(r.X + (flipX ? 1f - uv.X : uv.X) * r.Width, r.Y + (flipY ? uv.Y : 1f - uv.Y) * r.Height);
    }

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}

/// <summary>Four corners of a quad, as added to a draw list.</summary>
internal readonly record struct Quad4(DrawVertex A, DrawVertex B, DrawVertex C, DrawVertex D);

/// <summary>
/// A drawn quad (by its first vertex) opaque between two fractions of its height (first corner to fourth), and
/// between two of its width (first corner to second; 0 and 1 for all of it).
/// </summary>
internal readonly record struct OpaqueBand(int FirstVertex, float From, float To, float Left = 0f, float Right = 1f);
