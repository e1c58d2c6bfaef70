using System.Numerics;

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
    private byte _alphas = 255; // the vertex alphas of the open run, and-ed together

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _count);
    public int VertexCount => _count;
    public List<DrawCommand> Commands => _commands;
    /// <summary>The tint lights give what is drawn next (white when unlit).</summary>
    internal Color LightTint = Color.White;

    public void Clear()
    {
        _count = 0;
        _commands.Clear();
        _open = false;
    }

    /// <summary>Starts a run; consecutive runs with the same state are merged.</summary>
    public void Begin(Renderer? source, object? texture, Primitive primitive, BlendMode blend = BlendMode.Alpha,
        Material? material = null, Sprite? sprite = null, bool opaque = false)
    {
        if (material != null && material.IsNeutral) material = null;
        var mask = source?.EffectiveMask();
        var interaction = mask == null ? MaskInteraction.None : source!.MaskInteraction;
        var solid = blend == BlendMode.Alpha && material == null && mask == null
            && (texture == null || (sprite is { IsOpaque: true } && ReferenceEquals(sprite.Texture, texture)));
        _alphas = 255;
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Texture == texture && last.Primitive == primitive && last.Blend == blend && material == null
                && last.Material == null && last.Mask == mask && last.MaskInteraction == interaction && last.Opaque == opaque)
            {
                _commands.RemoveAt(_commands.Count - 1);
                _current = last;
                _current.Solid &= solid;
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
        if (_current.Count > 0) _commands.Add(_current);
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
        Vertex(Vector3.Transform(new Vector3(q.A, 0), toWorld), TexUv(q.UvA, flipX, flipY), color);
        Vertex(Vector3.Transform(new Vector3(q.B, 0), toWorld), TexUv(q.UvB, flipX, flipY), color);
        Vertex(Vector3.Transform(new Vector3(q.C, 0), toWorld), TexUv(q.UvC, flipX, flipY), color);
        Vertex(Vector3.Transform(new Vector3(q.D, 0), toWorld), TexUv(q.UvD, flipX, flipY), color);
    }

    /// <summary>Image UV (0,0 lower-left) to texture UV (v down), with flips.</summary>
    private static Vector2 TexUv(Vector2 uv, bool flipX, bool flipY) =>
        new(flipX ? 1f - uv.X : uv.X, flipY ? uv.Y : 1f - uv.Y);

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
