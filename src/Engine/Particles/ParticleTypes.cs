using System.Numerics;

namespace Glimmet.Engine;

/// <summary>A number that is either constant or drawn between two bounds (both included) for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public bool IsConstant => Min == Max;
    public float Evaluate(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);
    public static implicit operator MinMax(float constant) => new(constant);
}

/// <summary>A colour that is either constant or drawn between two colours for each particle.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }
    public Color Evaluate(RandomSource random) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, random.Value);
    public static implicit operator MinMaxColor(Color constant) => new(constant);
}

public readonly record struct GradientColorKey(float Time, Color Color);
public readonly record struct GradientAlphaKey(float Time, float Alpha);

/// <summary>Colour over 0..1 from colour keys and separate alpha keys, linear between keys, held past the ends.</summary>
public sealed class Gradient
{
    private readonly GradientColorKey[] _colors;
    private readonly GradientAlphaKey[] _alphas;

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        _colors = (GradientColorKey[])colors.Clone();
        _alphas = (GradientAlphaKey[])alphas.Clone();
        Array.Sort(_colors, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(_alphas, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, alpha included.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new(0, from), new(1, to)], [new(0, from.A), new(1, to.A)]);

    /// <summary>White throughout, alpha going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Gradient Fade(float from = 1f, float to = 0f) =>
        new([new(0, Color.White)], [new(0, from), new(1, to)]);

    public IReadOnlyList<GradientColorKey> ColorKeys => _colors;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphas;

    public Color Evaluate(float t)
    {
        var rgb = Color.White;
        var c = _colors;
        if (c.Length > 0)
        {
            int i = 0;
            while (i < c.Length && c[i].Time <= t) i++;
            if (i == 0) rgb = c[0].Color;
            else if (i == c.Length) rgb = c[^1].Color;
            else rgb = Color.Lerp(c[i - 1].Color, c[i].Color, Fraction(c[i - 1].Time, c[i].Time, t));
        }
        float alpha = 1f;
        var a = _alphas;
        if (a.Length > 0)
        {
            int i = 0;
            while (i < a.Length && a[i].Time <= t) i++;
            if (i == 0) alpha = a[0].Alpha;
            else if (i == a.Length) alpha = a[^1].Alpha;
            else alpha = a[i - 1].Alpha + (a[i].Alpha - a[i - 1].Alpha) * Fraction(a[i - 1].Time, a[i].Time, t);
        }
        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }

    private static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
}

public enum ParticleShapeKind
{
    /// <summary>From the emitter's position in a random direction of its x-y plane.</summary>
    Point,
    /// <summary>From within a disc (radius, arc from local +x counter-clockwise), moving outward.</summary>
    Circle,
    /// <summary>From a base of the given radius along local x, moving along local +y spread by the angle.</summary>
    Cone,
    /// <summary>From within a box centred on the emitter, moving along local +y.</summary>
    Box,
}

/// <summary>Where particles are born and which way they start moving, in the emitter's local space.</summary>
public sealed class ParticleShape
{
    public ParticleShapeKind Kind { get; set; } = ParticleShapeKind.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Degrees of the circle used, from local +x counter-clockwise.</summary>
    public float Arc { get; set; } = 360f;
    /// <summary>Half-angle in degrees of the cone's spread either side of local +y.</summary>
    public float Angle { get; set; } = 25f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    public static ParticleShape Point() => new() { Kind = ParticleShapeKind.Point, Radius = 0f };
    public static ParticleShape Circle(float radius, float arc = 360f) => new() { Kind = ParticleShapeKind.Circle, Radius = radius, Arc = arc };
    public static ParticleShape Cone(float angle, float radius) => new() { Kind = ParticleShapeKind.Cone, Angle = angle, Radius = radius };
    public static ParticleShape Box(Vector3 size) => new() { Kind = ParticleShapeKind.Box, BoxSize = size };

    /// <summary>A birth point and unit direction in local space.</summary>
    internal void Sample(RandomSource rng, out Vector3 position, out Vector3 direction)
    {
        switch (Kind)
        {
            case ParticleShapeKind.Point:
            {
                float a = rng.Value * MathF.Tau;
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                return;
            }
            case ParticleShapeKind.Circle:
            {
                float a = rng.Value * Arc * (MathF.PI / 180f);
                float r = Radius * MathF.Sqrt(rng.Value);
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * r;
                return;
            }
            case ParticleShapeKind.Cone:
            {
                float u = rng.Range(-1f, 1f);
                float spread = u * Angle * (MathF.PI / 180f);
                position = new Vector3(u * Radius, 0f, 0f);
                direction = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0f);
                return;
            }
            default:
            {
                var s = BoxSize;
                position = new Vector3(rng.Range(-0.5f, 0.5f) * s.X, rng.Range(-0.5f, 0.5f) * s.Y, rng.Range(-0.5f, 0.5f) * s.Z);
                direction = Vector3.UnitY;
                return;
            }
        }
    }
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
    /// <summary>Particles move with the emitter; positions are in its local space.</summary>
    Local,
}

/// <summary>
/// One live particle. Positions and velocities are in the system's simulation space. <see cref="Size"/>,
/// <see cref="Color"/> and <see cref="Rotation"/> are the start values; <see cref="CurrentSize"/> and
/// <see cref="CurrentColor"/> include the over-lifetime changes and are what is drawn.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float RemainingLifetime;
    public float StartLifetime;
    public float Size;
    public Color Color;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    public float CurrentSize;
    public Color CurrentColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>A particle meeting a collision plane this frame: the world point, the plane's normal, the velocity before.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 Intersection, Vector3 Normal, Vector3 Velocity, Transform Plane);

/// <summary>Told once per frame and plane when particles of a system hit it (see <see cref="ParticleSystem.CollisionHandlers"/>).</summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(ParticleSystem system, Transform plane);
}
