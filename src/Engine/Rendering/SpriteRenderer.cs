using System.Numerics;

namespace Glimmet.Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a sprite (or a plain tinted quad when it has none) in world space.</summary>
public partial class SpriteRenderer : Renderer
{
    [ThreadStatic] private static List<SpriteQuad>? _scratch;
    private static readonly Rect FullImage = new(0, 0, 1, 1);

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;
    /// <summary>World size used by sliced and tiled modes, and by plain quads without a sprite.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The world size this renderer covers before the transform's scale.</summary>
    public Vector2 DrawSize => DrawMode != SpriteDrawMode.Simple || Sprite == null ? Size : Sprite.WorldSize;

    /// <summary>The rectangle covered in local space (around the sprite's pivot).</summary>
    public Rect LocalRect => SpriteGeometry.PlacedRect(DrawSize, Sprite?.Pivot ?? new Vector2(0.5f, 0.5f));

    public override Bounds Bounds => RectBounds(Transform.LocalToWorldMatrix, LocalRect);

    /// <summary>A fully transparent sprite, or one scaled flat to nothing, draws nothing.</summary>
    public override bool DrawsNothing
    {
        get
        {
            if (Color.A <= 0f) return true;
            var s = Transform.LossyScale;
            return s.X == 0f || s.Y == 0f;
        }
    }

    internal static Bounds RectBounds(in Matrix4x4 m, Rect r)
    {
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
    }

    /// <summary>The quads of this renderer in local space, appended to <paramref name="output"/>.</summary>
    public virtual void GetQuads(List<SpriteQuad> output)
    {
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        switch (DrawMode)
        {
            case SpriteDrawMode.Sliced when Sprite != null:
                SpriteGeometry.Sliced(Size, pivot, new Vector2(Sprite.PixelWidth, Sprite.PixelHeight), Sprite.Border, output);
                break;
            case SpriteDrawMode.Tiled when Sprite != null:
                SpriteGeometry.Tiled(Size, pivot, TileSize(Sprite), output);
                break;
            default:
                SpriteGeometry.Simple(DrawSize, pivot, output);
                break;
        }
    }

    private static Vector2 TileSize(Sprite s) => s.WorldSize;

    internal override void CollectSprites(SpriteCatalog catalog, HashSet<Sprite> into)
    {
        if (Sprite != null) into.Add(Sprite);
    }

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        // A plain sprite is one quad: made here, without the list the other modes fill.
        var single = (DrawMode == SpriteDrawMode.Simple || Sprite == null) && GetType() == typeof(SpriteRenderer);
        List<SpriteQuad>? quads = null;
        if (!single)
        {
            quads = _scratch ??= new List<SpriteQuad>(16);
            quads.Clear();
            GetQuads(quads);
            if (quads.Count == 0) return;
        }
        var color = Color;
        object? texture = null;
        if (Sprite != null)
        {
            if (Sprite.IsPlaceholder) color = Color.Magenta.WithAlpha(color.A);
            else texture = Sprite.Texture;
        }
        list.Begin(this, texture, Primitive.Quads, BlendMode.Alpha, HasMaterial ? Material : null, Sprite);
        var m = Transform.LocalToWorldMatrix;
        // Clear margins of the image are left out; an effect (an outline, say) may draw there, so not under one.
        var content = Sprite?.ContentRect ?? FullImage;
        var trim = texture != null && content != FullImage && !(HasMaterial && !Material.IsNeutral);
        // Where this sprite hides what lies under it: all of a plain quad, a band of rows of an image.
        var opaqueRows = texture == null ? new Vector2(0f, 1f) : Sprite!.IsOpaque ? new Vector2(0f, 1f) : Sprite.OpaqueRows;
        // And an opaque rectangle that does not reach the image's sides (a building's body), unless the rows hold it.
        var opaqueRect = texture == null || Sprite!.IsOpaque ? default : Sprite.OpaqueRect;
        if (opaqueRect.YMin >= opaqueRows.X && opaqueRect.YMax <= opaqueRows.Y) opaqueRect = default;
        if (quads == null)
            Emit(list, m, SpriteGeometry.SimpleQuad(DrawSize, Sprite?.Pivot ?? new Vector2(0.5f, 0.5f)), content, trim, color, opaqueRows, opaqueRect);
        else
            foreach (var q in quads) Emit(list, m, q, content, trim, color, opaqueRows, opaqueRect);
        list.End();
    }

    private void Emit(DrawList list, in Matrix4x4 m, in SpriteQuad q, Rect content, bool trim, Color color, Vector2 opaqueRows, Rect opaqueRect)
    {
        var piece = q;
        if (trim && !SpriteGeometry.TrimTo(q, content, FlipX, FlipY, out piece)) return;
        list.Quad(m, piece, color, FlipX, FlipY);
        if (SpriteGeometry.RowsSpan(piece, opaqueRows, FlipY, out var from, out var to)) list.MarkOpaqueBand(from, to);
        if (SpriteGeometry.RectSpan(piece, opaqueRect, FlipX, FlipY, out var s0, out var s1, out var t0, out var t1))
            list.MarkOpaqueRect(s0, s1, t0, t1);
    }
}
