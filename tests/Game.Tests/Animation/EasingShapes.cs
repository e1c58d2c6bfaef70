using Glimmet.Engine;
using Glimmet.Game;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Tests.Animation;

/// <summary>
/// The exact shapes behind content/config/AnimCurves.json and the generator of that file: each shape is sampled
/// into Hermite keys with its own slopes, refined until the keyed curve stays within <see cref="Tolerance"/>.
/// Run the tests with GLIMMET_WRITE_CURVES=1 to rewrite the file from these shapes.
/// </summary>
internal static class EasingShapes
{
    public const double Tolerance = 0.002;

    private const double C1 = 1.70158, C2 = C1 * 1.525, C3 = C1 + 1, C4 = 2 * Math.PI / 3, C5 = 2 * Math.PI / 4.5;

    private static double Pow(double t, int n) => Math.Pow(t, n);
    private static double In(double t, int n) => Pow(t, n);
    private static double Out(double t, int n) => 1 - Pow(1 - t, n);
    private static double InOut(double t, int n) => t < 0.5 ? Math.Pow(2, n - 1) * Pow(t, n) : 1 - Pow(-2 * t + 2, n) / 2;

    // Exponential ease normalised so it starts at exactly 0 and ends at exactly 1.
    private static double InExpo(double t) => (Math.Pow(2, 10 * t) - 1) / 1023;

    private static double OutBounce(double t)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5 / d1; return n1 * t * t + 0.75; }
        if (t < 2.5 / d1) { t -= 2.25 / d1; return n1 * t * t + 0.9375; }
        t -= 2.625 / d1;
        return n1 * t * t + 0.984375;
    }

    public static double Shape(CurveType type, double t) => type switch
    {
        CurveType.LINEAR => t,
        CurveType.IN_QUAD => In(t, 2), CurveType.OUT_QUAD => Out(t, 2), CurveType.IN_OUT_QUAD => InOut(t, 2),
        CurveType.IN_CUBIC => In(t, 3), CurveType.OUT_CUBIC => Out(t, 3), CurveType.IN_OUT_CUBIC => InOut(t, 3),
        CurveType.IN_QUART => In(t, 4), CurveType.OUT_QUART => Out(t, 4), CurveType.IN_OUT_QUART => InOut(t, 4),
        CurveType.IN_QUINT => In(t, 5), CurveType.OUT_QUINT => Out(t, 5), CurveType.IN_OUT_QUINT => InOut(t, 5),
        CurveType.IN_SINE => 1 - Math.Cos(t * Math.PI / 2),
        CurveType.OUT_SINE => Math.Sin(t * Math.PI / 2),
        CurveType.IN_OUT_SINE => -(Math.Cos(Math.PI * t) - 1) / 2,
        CurveType.IN_EXPO => InExpo(t),
        CurveType.OUT_EXPO => 1 - InExpo(1 - t),
        CurveType.IN_OUT_EXPO => t < 0.5 ? InExpo(2 * t) / 2 : 1 - InExpo(2 - 2 * t) / 2,
        CurveType.IN_CIRC => 1 - Math.Sqrt(Math.Max(0, 1 - t * t)),
        CurveType.OUT_CIRC => Math.Sqrt(Math.Max(0, 1 - (t - 1) * (t - 1))),
        CurveType.IN_OUT_CIRC => t < 0.5
            ? (1 - Math.Sqrt(Math.Max(0, 1 - 4 * t * t))) / 2
            : (Math.Sqrt(Math.Max(0, 1 - (-2 * t + 2) * (-2 * t + 2))) + 1) / 2,
        CurveType.IN_ELASTIC => t <= 0 ? 0 : t >= 1 ? 1 : -Math.Pow(2, 10 * t - 10) * Math.Sin((10 * t - 10.75) * C4),
        CurveType.OUT_ELASTIC => t <= 0 ? 0 : t >= 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((10 * t - 0.75) * C4) + 1,
        CurveType.IN_OUT_ELASTIC => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * C5)) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * C5) / 2 + 1,
        CurveType.IN_BACK => C3 * t * t * t - C1 * t * t,
        CurveType.OUT_BACK => 1 + C3 * Math.Pow(t - 1, 3) + C1 * Math.Pow(t - 1, 2),
        CurveType.IN_OUT_BACK => t < 0.5
            ? Math.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
            : (Math.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
        CurveType.IN_BOUNCE => 1 - OutBounce(1 - t),
        CurveType.OUT_BOUNCE => OutBounce(t),
        CurveType.IN_OUT_BOUNCE => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        CurveType.STEP => t < 0.5 ? 0 : 1,
        // A press pulse: soft out to 1 at the middle and softly back to 0.
        CurveType.SOFT_LOOP => Math.Pow(Math.Sin(Math.PI * t), 2),
        // Rocking: leaves and returns briskly, lingers at the far side; endless loops join without a pause.
        CurveType.BOOMERANG_LOOP => Math.Sin(Math.PI * t),
        // A big hop up to 1 and down, then a small rebound of a quarter, back to 0 by the end.
        CurveType.JUMP_CURVY_LOOP => t < 0.7 ? Math.Sin(Math.PI * t / 0.7) : 0.25 * Math.Sin(Math.PI * (t - 0.7) / 0.3),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>Points where a shape's slope jumps (or is infinite); they get a key with separate tangents.</summary>
    private static double[] Breaks(CurveType type)
    {
        const double d1 = 2.75;
        double[] bounce = [1 / d1, 2 / d1, 2.5 / d1];
        return type switch
        {
            CurveType.OUT_BOUNCE => bounce,
            CurveType.IN_BOUNCE => bounce.Select(b => 1 - b).ToArray(),
            CurveType.IN_OUT_BOUNCE => bounce.Select(b => (1 - b) / 2).Concat(bounce.Select(b => (1 + b) / 2)).Append(0.5).ToArray(),
            CurveType.IN_OUT_CIRC or CurveType.IN_OUT_EXPO or CurveType.IN_OUT_ELASTIC => [0.5],
            CurveType.JUMP_CURVY_LOOP => [0.7],
            _ => [],
        };
    }

    /// <summary>Shapes that never fall (their keyed curves are kept monotonic too).</summary>
    public static bool IsMonotonic(CurveType type) => type <= CurveType.IN_OUT_CIRC || type == CurveType.STEP;

    /// <summary>The value a curve must have at t = 1.</summary>
    public static float EndValue(CurveType type) => type >= CurveType.SOFT_LOOP ? 0f : 1f;

    public static Curve[] BuildAll() => Enumerable.Range(0, CurveCount).Select(i => Build((CurveType)i)).ToArray();

    public static Curve Build(CurveType type)
    {
        if (type == CurveType.STEP)
            return new Curve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(0.5f, 1, float.PositiveInfinity, 0),
                new Keyframe(1, 1, 0, 0));
        if (type == CurveType.LINEAR) return Curve.Linear(0, 0, 1, 1);

        var times = new SortedSet<double>(Enumerable.Range(0, 9).Select(i => i / 8.0));
        foreach (var b in Breaks(type)) times.Add(b);
        while (true)
        {
            var keys = Keys(type, times.ToArray());
            var curve = new Curve(keys);
            var added = false;
            for (var i = 0; i + 1 < keys.Length; i++)
            {
                double a = keys[i].Time, b = keys[i + 1].Time;
                if (b - a < 1.0 / 1024) continue;
                var worst = 0.0;
                for (var s = 1; s < 24; s++)
                {
                    var t = a + (b - a) * s / 24;
                    worst = Math.Max(worst, Math.Abs(curve.Evaluate((float)t) - Shape(type, t)));
                }
                if (worst > Tolerance) { times.Add((a + b) / 2); added = true; }
            }
            if (!added) return curve;
        }
    }

    private static Keyframe[] Keys(CurveType type, double[] times)
    {
        const double h = 1e-6;
        var n = times.Length;
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++)
        {
            var t = times[i];
            var v = i == 0 ? 0.0 : i == n - 1 ? EndValue(type) : Shape(type, t);
            // One-sided slopes so a kink keeps its two sides.
            var slopeIn = i == 0 ? double.NaN : (Shape(type, t) - Shape(type, t - h)) / h;
            var slopeOut = i == n - 1 ? double.NaN : (Shape(type, t + h) - Shape(type, t)) / h;
            if (double.IsNaN(slopeIn)) slopeIn = slopeOut;
            if (double.IsNaN(slopeOut)) slopeOut = slopeIn;
            keys[i] = new Keyframe((float)t, (float)v, (float)slopeIn, (float)slopeOut);
        }
        if (IsMonotonic(type))
        {
            // Tangents within 0..3 times the segment's slope keep a Hermite segment from turning back.
            for (var i = 0; i + 1 < n; i++)
            {
                var delta = (keys[i + 1].Value - keys[i].Value) / (keys[i + 1].Time - keys[i].Time);
                keys[i] = keys[i] with { OutTangent = Math.Clamp(keys[i].OutTangent, 0f, 3f * delta) };
                keys[i + 1] = keys[i + 1] with { InTangent = Math.Clamp(keys[i + 1].InTangent, 0f, 3f * delta) };
            }
        }
        return keys;
    }
}
