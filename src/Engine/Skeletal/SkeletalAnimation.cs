namespace Glimmet.Engine;

/// <summary>A named animation of a rig: timelines over bones and slots, a draw-order timeline and events.</summary>
public sealed class SkeletalAnimation
{
    /// <summary>An animation without timelines: fading into it returns the skeleton to its setup pose.</summary>
    public static readonly SkeletalAnimation Empty = new("<empty>", [], [], []);

    private readonly HashSet<int> properties = new();

    internal SkeletalAnimation(string name, SkeletonTimeline[] timelines, float[] eventTimes, SkeletonEvent[] events)
    {
        Name = name;
        Timelines = timelines;
        EventTimes = eventTimes;
        Events = events;
        float duration = eventTimes.Length > 0 ? eventTimes[^1] : 0f;
        foreach (var t in timelines)
        {
            properties.Add(t.PropertyId);
            duration = MathF.Max(duration, t.LastTime);
        }
        Duration = duration;
    }

    public string Name { get; }
    /// <summary>Seconds: the time of the last key of any timeline.</summary>
    public float Duration { get; }

    internal SkeletonTimeline[] Timelines { get; }
    internal float[] EventTimes { get; }
    internal SkeletonEvent[] Events { get; }

    /// <summary>Whether some timeline of this animation drives the property (see <see cref="SkeletonTimeline.PropertyId"/>).</summary>
    internal bool HasProperty(int propertyId) => properties.Contains(propertyId);

    /// <summary>How many event keys of this animation carry the event named <paramref name="eventName"/>.</summary>
    public int CountEvents(string eventName)
    {
        var n = 0;
        foreach (var e in Events)
            if (e.Name == eventName) n++;
        return n;
    }

    public override string ToString() => Name;
}

internal enum TimelineKind { Rotate, Translate, Scale, Attachment, Color, DrawOrder }

/// <summary>Eases between two keys: linear, stepped (hold) or a cubic bezier from (0,0) to (1,1).</summary>
internal readonly struct KeyCurve
{
    public const byte Linear = 0, Stepped = 1, Bezier = 2;

    public KeyCurve(byte type, float cx1 = 0, float cy1 = 0, float cx2 = 1, float cy2 = 1)
    {
        Type = type; Cx1 = cx1; Cy1 = cy1; Cx2 = cx2; Cy2 = cy2;
    }

    public readonly byte Type;
    public readonly float Cx1, Cy1, Cx2, Cy2;

    public float Ease(float p)
    {
        switch (Type)
        {
            case Stepped: return 0f;
            case Linear: return p;
        }
        // Control x values lie in [0, 1], so x(t) is monotonic: bisect for t, then evaluate y(t).
        float lo = 0f, hi = 1f, t = p;
        for (int i = 0; i < 24; i++)
        {
            float x = Cubic(Cx1, Cx2, t);
            if (MathF.Abs(x - p) < 1e-6f) break;
            if (x < p) lo = t; else hi = t;
            t = (lo + hi) * 0.5f;
        }
        return Cubic(Cy1, Cy2, t);
    }

    private static float Cubic(float c1, float c2, float t)
    {
        float u = 1f - t;
        return 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t;
    }
}

internal abstract class SkeletonTimeline
{
    protected SkeletonTimeline(TimelineKind kind, int target, float[] times)
    {
        Kind = kind;
        Target = target;
        Times = times;
    }

    public TimelineKind Kind { get; }
    /// <summary>Bone or slot index (unused for draw order).</summary>
    public int Target { get; }
    public float[] Times { get; }
    public float LastTime => Times.Length > 0 ? Times[^1] : 0f;
    /// <summary>Identifies what the timeline drives, so a crossfade knows which properties the next animation keys.</summary>
    public int PropertyId => ((int)Kind << 24) | Target;
    /// <summary>Discrete timelines switch values and are not weighted by mixing.</summary>
    public bool IsDiscrete => Kind is TimelineKind.Attachment or TimelineKind.DrawOrder;

    /// <summary>Blends the value at <paramref name="time"/> into the skeleton with weight <paramref name="alpha"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Index of the last key at or before <paramref name="time"/>; -1 before the first key.</summary>
    protected int KeyAt(float time)
    {
        var times = Times;
        if (times.Length == 0 || time < times[0]) return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>Keys with 1, 2 or 4 float components interpolated through a per-key curve.</summary>
internal sealed class CurveTimeline : SkeletonTimeline
{
    private readonly float[] values;
    private readonly KeyCurve[] curves;
    private readonly int stride;

    public CurveTimeline(TimelineKind kind, int target, float[] times, float[] values, KeyCurve[] curves)
        : base(kind, target, times)
    {
        this.values = values;
        this.curves = curves;
        stride = values.Length / Math.Max(1, times.Length);
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int key = KeyAt(time);
        if (key < 0) return;
        float p = 0f;
        int next = key;
        if (key < Times.Length - 1)
        {
            next = key + 1;
            float span = Times[next] - Times[key];
            p = span > 0 ? curves[key].Ease((time - Times[key]) / span) : 1f;
        }
        int a = key * stride, b = next * stride;
        float v0 = values[a] + (values[b] - values[a]) * p;
        switch (Kind)
        {
            case TimelineKind.Rotate:
            {
                var bone = skeleton.BoneArray[Target];
                float target = bone.Data.Rotation + v0;
                bone.Rotation = alpha >= 1f ? target : bone.Rotation + SkeletalMath.AngleDelta(bone.Rotation, target) * alpha;
                break;
            }
            case TimelineKind.Translate:
            {
                var bone = skeleton.BoneArray[Target];
                float v1 = values[a + 1] + (values[b + 1] - values[a + 1]) * p;
                bone.X += (bone.Data.X + v0 - bone.X) * alpha;
                bone.Y += (bone.Data.Y + v1 - bone.Y) * alpha;
                break;
            }
            case TimelineKind.Scale:
            {
                var bone = skeleton.BoneArray[Target];
                float v1 = values[a + 1] + (values[b + 1] - values[a + 1]) * p;
                bone.ScaleX += (bone.Data.ScaleX * v0 - bone.ScaleX) * alpha;
                bone.ScaleY += (bone.Data.ScaleY * v1 - bone.ScaleY) * alpha;
                break;
            }
            case TimelineKind.Color:
            {
                var slot = skeleton.SlotArray[Target];
                var c = new System.Numerics.Vector4(v0,
                    values[a + 1] + (values[b + 1] - values[a + 1]) * p,
                    values[a + 2] + (values[b + 2] - values[a + 2]) * p,
                    values[a + 3] + (values[b + 3] - values[a + 3]) * p);
                slot.Color += (c - slot.Color) * alpha;
                break;
            }
        }
    }
}

/// <summary>Switches a slot's attachment name (null hides the slot).</summary>
internal sealed class AttachmentTimeline(int slot, float[] times, string?[] names)
    : SkeletonTimeline(TimelineKind.Attachment, slot, times)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int key = KeyAt(time);
        if (key >= 0) skeleton.SlotArray[Target].AttachmentName = names[key];
    }
}

/// <summary>Replaces the draw order; a null key restores the setup order.</summary>
internal sealed class DrawOrderTimeline(float[] times, int[]?[] orders)
    : SkeletonTimeline(TimelineKind.DrawOrder, 0, times)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int key = KeyAt(time);
        if (key >= 0) skeleton.SetDrawOrder(orders[key]);
    }
}
