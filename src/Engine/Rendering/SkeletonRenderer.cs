using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// The drawing side of a skeleton: one renderer in the camera's sorted queue, at the component's sorting layer and
/// order, writing one sprite quad per draw item of the last pose, back to front. Consecutive slots that share a
/// texture merge into one draw run. A missing sprite draws as a magenta quad, as sprite renderers do.
/// </summary>
public sealed partial class SkeletonAnimation
{
    private static readonly SpriteQuad UnitQuad = SpriteQuad.FromRects(new Rect(-0.5f, -0.5f, 1f, 1f), new Rect(0, 0, 1, 1));

    /// <summary>World bounds of every quad of the last pose; a point at the object without a rig.</summary>
    public override Bounds Bounds
    {
        get
        {
            var list = DrawList;
            if (list == null || list.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var toWorld = Transform.LocalToWorldMatrix;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (ref readonly var item in list)
            {
                var m = ToMatrix4x4(item.Transform) * toWorld;
                float hw = item.Width * 0.5f, hh = item.Height * 0.5f;
                Grow(Vector3.Transform(new Vector3(-hw, -hh, 0f), m), ref min, ref max);
                Grow(Vector3.Transform(new Vector3(hw, -hh, 0f), m), ref min, ref max);
                Grow(Vector3.Transform(new Vector3(hw, hh, 0f), m), ref min, ref max);
                Grow(Vector3.Transform(new Vector3(-hw, hh, 0f), m), ref min, ref max);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    private static void Grow(Vector3 p, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    internal override void CollectSprites(SpriteCatalog catalog, HashSet<Sprite> into)
    {
        var items = DrawList;
        if (items == null) return;
        foreach (ref readonly var item in items)
            if (catalog.Peek(item.Sprite) is { } sprite) into.Add(sprite);
    }

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        var items = DrawList;
        if (items == null || items.Count == 0) return;
        var toWorld = Transform.LocalToWorldMatrix;
        var material = HasMaterial ? Material : null;
        // Every attachment is asked for before any texture is wanted, so those loaded now share one page.
        foreach (ref readonly var item in items) Sprites.Get(item.Sprite);
        foreach (ref readonly var item in items)
        {
            var sprite = Sprites.Get(item.Sprite);
            var color = new Color(item.Color.X, item.Color.Y, item.Color.Z, item.Color.W);
            object? texture = null;
            if (sprite.IsPlaceholder) color = Color.Magenta.WithAlpha(color.A);
            else texture = sprite.Texture;
            // The unit quad scaled to the attachment, then the attachment's bone-space placement, then the object.
            var m = Matrix4x4.CreateScale(item.Width, item.Height, 1f) * ToMatrix4x4(item.Transform) * toWorld;
            list.Begin(this, texture, Primitive.Quads, BlendMode.Alpha, material, sprite);
            list.Quad(m, UnitQuad, color);
            list.End();
        }
    }
}
