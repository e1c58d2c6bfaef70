using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// The drawing side of a particle system: one renderer in the camera's sorted queue, at the system's sorting layer
/// and order, writing one camera-facing quad per live particle in one draw run. A quad is
/// <see cref="Particle.CurrentSize"/> wide (times the emitter's world x scale in local simulation space), as tall
/// as the sprite's aspect makes it, turned by <see cref="Particle.Rotation"/> degrees counterclockwise as the
/// camera sees it and tinted by <see cref="Particle.CurrentColor"/>. Without <see cref="SpritePath"/> the quads
/// show <see cref="DefaultSpritePath"/>, a soft round dot (plain tinted squares while no sprite can be loaded).
/// </summary>
public sealed partial class ParticleSystem
{
    /// <summary>The soft round dot drawn when no sprite is set.</summary>
    public const string DefaultSpritePath = "fx/soft_dot";

    private const float RotatedReach = 1.4143f; // a square's half diagonal over its half side

    /// <summary>How the particles blend over what is behind them.</summary>
    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    /// <summary>World bounds of the live particles' quads (any rotation); a point at the emitter when none live.</summary>
    public override Bounds Bounds
    {
        get
        {
            var live = Particles;
            if (live.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            float biggest = 0f;
            bool local = SimulationSpace == ParticleSimulationSpace.Local;
            var toWorld = Transform.LocalToWorldMatrix;
            foreach (ref readonly var p in live)
            {
                var w = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                biggest = MathF.Max(biggest, MathF.Abs(p.CurrentSize));
            }
            var sprite = DrawSprite(out _);
            float reach = biggest * 0.5f * SizeScale() * MathF.Max(1f, Aspect(sprite)) * RotatedReach;
            return Bounds.FromMinMax(min - new Vector3(reach), max + new Vector3(reach));
        }
    }

    internal override void CollectSprites(SpriteCatalog catalog, HashSet<Sprite> into)
    {
        if (catalog.Peek(SpritePath ?? DefaultSpritePath) is { } sprite) into.Add(sprite);
    }

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        var live = Particles;
        if (live.Length == 0) return;
        var sprite = DrawSprite(out var texture);
        bool tinted = sprite is not { IsPlaceholder: true } || SpritePath == null;
        float aspect = Aspect(sprite);
        float scale = SizeScale();
        var camRotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRotation);
        var up = Vector3.Transform(Vector3.UnitY, camRotation);
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = Transform.LocalToWorldMatrix;

        list.Begin(this, texture, Primitive.Quads, BlendMode, HasMaterial ? Material : null, sprite);
        foreach (ref readonly var p in live)
        {
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.CurrentSize * scale * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Rotation * MathUtil.Deg2Rad);
            var x = (right * cos + up * sin) * half;
            var y = (up * cos - right * sin) * (half * aspect);
            var color = tinted ? p.CurrentColor : Color.Magenta.WithAlpha(p.CurrentColor.A);
            list.ImageVertex(centre - x - y, new Vector2(0f, 0f), color);
            list.ImageVertex(centre + x - y, new Vector2(1f, 0f), color);
            list.ImageVertex(centre + x + y, new Vector2(1f, 1f), color);
            list.ImageVertex(centre - x + y, new Vector2(0f, 1f), color);
        }
        list.End();
    }

    /// <summary>
    /// The sprite the particles show and its texture. A missing default dot is not an error: headless there are no
    /// images at all, and plain tinted squares stand in.
    /// </summary>
    private Sprite? DrawSprite(out object? texture)
    {
        texture = null;
        if (SpritePath == null && Sprites.Source == null) return null;
        var sprite = Sprites.Get(SpritePath ?? DefaultSpritePath);
        if (!sprite.IsPlaceholder) texture = sprite.Texture;
        return sprite;
    }

    /// <summary>Height over width of a particle's quad.</summary>
    private static float Aspect(Sprite? sprite) =>
        sprite is { IsPlaceholder: false, PixelWidth: > 0f } ? sprite.PixelHeight / sprite.PixelWidth : 1f;

    private float SizeScale() => SimulationSpace == ParticleSimulationSpace.Local ? MathF.Abs(Transform.LossyScale.X) : 1f;
}
