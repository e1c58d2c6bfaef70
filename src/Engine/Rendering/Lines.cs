/*
 * Draws polylines as strips of quads turned towards the camera, for a line with settable points
 * and for a trail that records where its object has been. Both renderers hand a span of world
 * points to Ribbon, which measures the length, offsets each point to both sides and emits one quad
 * per segment. The same points, padded by half the larger width, give the bounds. The trail adds
 * and expires points in OnLateFrame, so its bounds and geometry show what that call last left.
 * Spans lie directly over the lists, which must not change size while one is in use.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmet.Engine;

/// <summary>Shared ribbon building of lines and trails: a strip facing the camera along a polyline.</summary>
internal static class Ribbon
{
    /// <summary>Width and colour go from the first point (start) to the last (end) by length along the line.</summary>
    public static void Emit(DrawList list, Camera camera, Renderer source, ReadOnlySpan<Vector3> points, float startWidth,
        float endWidth, Color startColor, Color endColor, Curve? widthCurve, bool loop)
    {
        var n = points.Length;
        if (n < 2) return;
        // A loop has one more segment, from the last point back to the first: 4 points give 3
        // segments open and 4 looped, with index 4 wrapping to 0.
        var segments = loop ? n : n - 1;
        var total = 0f;
        for (var i = 0; i < segments; i++) total += Vector3.Distance(points[i], points[(i + 1) % n]);
        // Points that all coincide have no length to divide by below, so nothing is begun.
        if (total <= 0f) return;
        list.Begin(source, null, Primitive.Quads);
        var along = 0f;
        var prevL = Vector3.Zero; var prevR = Vector3.Zero; var prevC = startColor;
        // Runs once more than there are segments, as the first pass only stores an edge. A loop's
        // last pass is back at point 0 but with t = 1, so it takes the end width and colour.
        for (var i = 0; i <= segments; i++)
        {
            var p = points[i % n];
            if (i > 0) along += Vector3.Distance(points[(i - 1) % n], p);
            var t = along / total;
            var dir = Tangent(points, i, n, loop);
            // An orthographic camera looks the same way everywhere; in perspective the line of
            // sight differs per point.
            var view = camera.Orthographic ? camera.Transform.Forward : p - camera.Transform.Position;
            var side = Vector3.Cross(dir, view);
            // A line running straight along the line of sight has no sideways direction, and
            // normalizing a zero vector would give NaN.
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
            // Halved because the point is the middle of the strip: widths 0.2 to 0 at t = 0.5 give
            // 0.1, so 0.05 to each side.
            var w = MathUtil.Lerp(startWidth, endWidth, t) * (widthCurve?.Evaluate(t) ?? 1f) * 0.5f;
            var c = Color.Lerp(startColor, endColor, t);
            Vector3 l = p + side * w, r = p - side * w;
            if (i > 0)
            {
                // Starts on the edge the previous quad ended on, so segments join without gaps.
                // The UVs run from 0 to 1 again in each segment.
                list.Vertex(prevR, new Vector2(0, 1), prevC);
                list.Vertex(r, new Vector2(1, 1), c);
                list.Vertex(l, new Vector2(1, 0), c);
                list.Vertex(prevL, new Vector2(0, 0), prevC);
            }
            prevL = l; prevR = r; prevC = c;
        }
        list.End();
    }

    /// <summary>
    /// Runs from the previous neighbour to the next, so both segments at a corner share one edge.
    /// The ends of an open line use their single segment: with 3 points, index 2 gives pts[2] -
    /// pts[1]. Neighbours that coincide fall back to the x axis.
    /// </summary>
    private static Vector3 Tangent(ReadOnlySpan<Vector3> pts, int i, int n, bool loop)
    {
        Vector3 prev, next;
        if (loop) { prev = pts[(i - 1 + n) % n]; next = pts[(i + 1) % n]; }
        else { prev = pts[Math.Max(0, i - 1)]; next = pts[Math.Min(n - 1, i)]; if (i < n - 1) next = pts[i + 1]; }
        var d = next - prev;
        return d.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(d);
    }

    /// <summary>
    /// Pads every axis, since the strip turns with the camera and its width may point any way.
    /// </summary>
    public static Bounds Of(ReadOnlySpan<Vector3> pts, float width)
    {
        if (pts.Length == 0) return default;
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var pad = new Vector3(width * 0.5f);
        return Bounds.FromMinMax(min - pad, max + pad);
    }
}

/// <summary>A polyline drawn as a camera-facing strip; points in world space unless <see cref="UseWorldSpace"/> is off.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _points = new();
    /// <summary>
    /// Refilled on each WorldPoints call in local space, which overwrites the span handed out
    /// before.
    /// </summary>
    private readonly List<Vector3> _world = new();

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Curve? WidthCurve { get; set; }
    public bool Loop { get; set; }
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>
    /// Shrinking drops points from the end; growing keeps the existing ones and appends zeros.
    /// </summary>
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    /// <summary>
    /// The index must exist already, so raise PositionCount or call SetPositions first.
    /// </summary>
    public void SetPosition(int index, Vector3 p) => _points[index] = p;
    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
    }

    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (UseWorldSpace) return CollectionsMarshal.AsSpan(_points);
        _world.Clear();
        var m = Transform.LocalToWorldMatrix;
        foreach (var p in _points) _world.Add(Vector3.Transform(p, m));
        return CollectionsMarshal.AsSpan(_world);
    }

    public override Bounds Bounds => Ribbon.Of(WorldPoints(), MathF.Max(StartWidth, EndWidth));

    internal override void BuildGeometry(DrawList list, Camera camera) =>
        Ribbon.Emit(list, camera, this, WorldPoints(), StartWidth, EndWidth, StartColor, EndColor, WidthCurve, Loop);
}

/// <summary>
/// A ribbon through the recent positions of its object: points older than <see cref="Lifetime"/> seconds fall
/// off the end. Width and colour run from the head (start, newest) to the tail (end).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>
    /// Oldest first, with _times holding the moment each point was added at the same index; both
    /// lists must change together.
    /// </summary>
    private readonly List<Vector3> _points = new();
    private readonly List<float> _times = new();

    public float Lifetime { get; set; } = 1f;
    public float MinVertexDistance { get; set; } = 0.05f;
    public bool Emitting { get; set; } = true;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public Curve? WidthCurve { get; set; }

    public int PositionCount => _points.Count;
    public Vector3 GetPosition(int i) => _points[i];

    /// <summary>Forgets every point (a teleport should not leave a streak).</summary>
    public void Clear()
    {
        _points.Clear();
        _times.Clear();
    }

    /// <summary>
    /// Expiry comes before the Emitting check, so a trail that stopped emitting still shortens and
    /// vanishes.
    /// </summary>
    protected internal override void OnLateFrame()
    {
        var now = Time.TimeSinceStart;
        // Times only grow along the list, so counting stops at the first young point: at 5 s with
        // a lifetime of 1, times 3.5, 3.9 and 4.2 drop two.
        var drop = 0;
        while (drop < _times.Count && now - _times[drop] > Lifetime) drop++;
        if (drop > 0) { _points.RemoveRange(0, drop); _times.RemoveRange(0, drop); }
        if (!Emitting) return;
        var pos = Transform.Position;
        // Measured from the newest stored point, not the last frame, so slow movement adds up
        // until it earns a point.
        if (_points.Count == 0 || Vector3.Distance(_points[^1], pos) >= MinVertexDistance)
        {
            _points.Add(pos);
            _times.Add(now);
        }
    }

    public override Bounds Bounds => Ribbon.Of(CollectionsMarshal.AsSpan(_points), MathF.Max(StartWidth, EndWidth));

    internal override void BuildGeometry(DrawList list, Camera camera)
    {
        // Points are stored oldest first; the head is the start of the ribbon.
        _reversed.Clear();
        for (var i = _points.Count - 1; i >= 0; i--) _reversed.Add(_points[i]);
        Ribbon.Emit(list, camera, this, CollectionsMarshal.AsSpan(_reversed), StartWidth, EndWidth, StartColor, EndColor, WidthCurve, false);
    }

    private readonly List<Vector3> _reversed = new();
}
