/*
 * Interpolates a value over time from keyframes. The constructor and SetKeys both store a
 * time-sorted copy, and Evaluate relies on that order to clamp at the ends and to binary-search
 * the segment between. The static factories only choose keys and tangents.
 */
namespace Glimmet.Engine;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments. Outside its key range it holds the first or last value.
/// An infinite tangent makes the segment stepped (holds the left value).
/// </summary>
public sealed class Curve
{
    private Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;

    public void SetKeys(IEnumerable<Keyframe> keys) => _keys = Sorted(keys.ToArray());

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        // Sorting a clone leaves the caller's array as it was. Array.Sort is unstable, so keys
        // sharing a time may land in either order.
        var copy = (Keyframe[])keys.Clone();
        Array.Sort(copy, (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }

    public float FirstTime => _keys.Length == 0 ? 0 : _keys[0].Time;
    public float LastTime => _keys.Length == 0 ? 0 : _keys[^1].Time;

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || t <= keys[0].Time || float.IsNaN(t)) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        // Binary search for the segment.
        int lo = 0, hi = keys.Length - 1;
        // Keeps keys[lo].Time <= t < keys[hi].Time, which the early returns establish; times 0, 1,
        // 2, 3 with t = 1.5 end on keys 1 and 2.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt rescales them to the 0..1 span of s.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static Curve Constant(float value) => new(new Keyframe(0, value), new Keyframe(1, value));

    /// <summary>
    /// Default zero tangents flatten both ends: going from 0 to 10, a quarter of the way gives
    /// 1.5625, not 2.5.
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));
}
