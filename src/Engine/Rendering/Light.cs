using System.Numerics;

namespace Glimmet.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light tints the renderers it covers towards its colour (by intensity and fall-off) and, for point and spot
/// lights, draws a soft additive glow: a disc for a point light, a cone along the aim (+z of its transform,
/// projected on the view) for a spot. Directional lights also give meshes their shading direction.
/// </summary>
public sealed class Light : Renderer
{
    private const int Segments = 24;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 5f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;
    /// <summary>Layers this light tints.</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    public bool ShowGlow { get; set; } = true;
    /// <summary>Alpha of the glow at its brightest (times the intensity).</summary>
    public float GlowStrength { get; set; } = 0.35f;

    public Vector3 Aim => Transform.Forward;

    public override Bounds Bounds => Type == LightType.Directional
        ? new Bounds(Transform.Position, new Vector3(1e6f))
        : new Bounds(Transform.Position, new Vector3(Range * 2f));

    /// <summary>0..1 strength of this light at a world point.</summary>
    public float Falloff(Vector3 p)
    {
        if (Type == LightType.Directional) return 1f;
        var d = p - Transform.Position;
        var dist = d.Length();
        if (Range <= 0 || dist > Range) return 0f;
        var f = 1f - dist / Range;
        if (Type == LightType.Spot && dist > 1e-5f)
        {
            var cos = Vector3.Dot(d / dist, Aim);
            var half = MathF.Cos(SpotAngle * 0.5f * MathUtil.Deg2Rad);
            if (cos < half) return 0f;
            f *= MathF.Min(1f, (cos - half) / MathF.Max(1e-4f, 1f - half) * 2f);
        }
        return f;
    }

    /// <summary>The product of the tints of every light covering a renderer (white when none does).</summary>
    internal static Color TintAt(IReadOnlyList<Light> lights, Renderer r)
    {
        var tint = Color.White;
        var layer = r.SceneObject.Layer;
        var p = r.Transform.Position;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!Layers.InMask(layer, l.CullingMask)) continue;
            var k = Math.Clamp(l.Intensity * l.Falloff(p), 0f, 1f);
            if (k <= 0f) continue;
            tint *= Color.Lerp(Color.White, l.Color.WithAlpha(1f), k);
        }
        return tint;
    }

    /// <summary>The direction of the first live directional light of a world.</summary>
    internal static Vector3? KeyDirection(World world)
    {
        foreach (var l in RenderRegistry.For(world).Lights)
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l.Aim;
        return null;
    }

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        if (!ShowGlow || Type == LightType.Directional || Range <= 0f) return;
        var centre = Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var inner = Color.WithAlpha(Math.Clamp(GlowStrength * Intensity, 0f, 1f));
        var outer = Color.WithAlpha(0f);
        float from = 0f, to = MathF.Tau;
        if (Type == LightType.Spot)
        {
            var aim = new Vector2(Vector3.Dot(Aim, right), Vector3.Dot(Aim, up));
            if (aim.LengthSquared() > 1e-6f)
            {
                var a = MathF.Atan2(aim.Y, aim.X);
                var half = SpotAngle * 0.5f * MathUtil.Deg2Rad;
                (from, to) = (a - half, a + half);
            }
        }
        list.Begin(this, null, Primitive.Triangles, BlendMode.Additive);
        for (var i = 0; i < Segments; i++)
        {
            var a0 = from + (to - from) * i / Segments;
            var a1 = from + (to - from) * (i + 1) / Segments;
            list.Vertex(centre, Vector2.Zero, inner);
            list.Vertex(centre + (right * MathF.Cos(a0) + up * MathF.Sin(a0)) * Range, Vector2.Zero, outer);
            list.Vertex(centre + (right * MathF.Cos(a1) + up * MathF.Sin(a1)) * Range, Vector2.Zero, outer);
        }
        list.End();
    }
}
