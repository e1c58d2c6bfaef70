namespace Glimmet.Engine;

/// <summary>Crossfade times between pairs of animations of one rig.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(SkeletalAnimation From, SkeletalAnimation To), float> mixes = new();

    public AnimationStateData(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        SkeletonData = skeletonData;
    }

    public SkeletonData SkeletonData { get; }
    /// <summary>Crossfade seconds for pairs without their own mix time.</summary>
    public float DefaultMix { get; set; }

    /// <summary>Sets the crossfade seconds from one animation to another; unknown names log a warning and change nothing.</summary>
    public bool SetMix(string from, string to, float seconds)
    {
        var a = Find(from);
        var b = Find(to);
        if (a == null || b == null) return false;
        mixes[(a, b)] = MathF.Max(0f, seconds);
        return true;
    }

    public float GetMix(SkeletalAnimation from, SkeletalAnimation to) =>
        mixes.TryGetValue((from, to), out float m) ? m : DefaultMix;

    private SkeletalAnimation? Find(string name)
    {
        var a = name == null ? null : SkeletonData.FindAnimation(name);
        if (a == null) SkeletonData.Warn($"Skeleton '{SkeletonData.Name}': no animation named '{name}' for a mix time");
        return a;
    }
}

/// <summary>
/// Plays animations on numbered tracks (higher tracks override lower ones), queues, crossfades and raises
/// callbacks. Call <see cref="Update"/> with the frame time, then <see cref="Apply"/>, then
/// <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
/// <remarks>
/// Callbacks run after the state is consistent: during <see cref="Update"/> they are collected and run at its end;
/// a call from game code (SetAnimation, ClearTrack...) runs its own callbacks before it returns. A callback may call
/// any method of the state: the callbacks it causes run after the current one, in order.
/// Entries are pooled: once an entry has left its track for good (replaced or cleared and no longer faded from, or
/// dropped from the queue) and its callbacks have run, a later SetAnimation or AddAnimation may hand it out again,
/// so keep no reference to an entry past its End.
/// </remarks>
public sealed class AnimationState
{
    private const int MaxMixChain = 4;

    private readonly List<TrackEntry?> tracks = new();
    private readonly List<QueuedCallback> queue = new();
    private int queueIndex;
    private bool draining;
    // Entries that left for good, handed back to the pool once the callbacks that name them have run.
    private readonly List<TrackEntry> leaving = new();
    private readonly Stack<TrackEntry> pool = new();

    public AnimationState(SkeletonData data) : this(new AnimationStateData(data)) { }

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public AnimationStateData Data { get; }
    /// <summary>Speed of every track; 0 freezes, negative values count as 0.</summary>
    public float TimeScale { get; set; } = 1f;
    public int TrackCount => tracks.Count;

    /// <summary>An entry became the current one of its track.</summary>
    public event Action<TrackEntry>? Start;
    /// <summary>An entry reached the end of its animation (every loop for a looping entry).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>A current entry was replaced or its track cleared.</summary>
    public event Action<TrackEntry>? End;
    /// <summary>An event key of the current entry's animation was passed.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays the animation now on the track, dropping what was queued; unknown names warn and return null.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var a = Find(name);
        return a == null ? null : SetAnimation(track, a, loop);
    }

    public TrackEntry SetAnimation(int track, SkeletalAnimation animation, bool loop) =>
        SetAnimation(track, animation, loop, null);

    private TrackEntry SetAnimation(int track, SkeletalAnimation animation, bool loop, float? mix)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(track);
        var current = GetCurrent(track);
        var entry = Obtain(track, animation, loop);
        if (current != null)
        {
            LeaveQueue(current.Next);
            current.Next = null;
            var mixFrom = current.HasAdvanced ? current : current.MixingFrom;
            if (mixFrom != null) entry.MixDuration = mix ?? Data.GetMix(mixFrom.Animation, animation);
        }
        SetCurrent(track, entry, current);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the animation after the track's last entry. A positive delay counts seconds from that entry's start;
    /// a delay &lt;= 0 counts back from its end (for a looping entry the end of its current loop), so 0 starts it
    /// right at the end and -1 one second before. On an empty track the entry plays after max(delay, 0) seconds.
    /// Unknown names warn and return null.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        var a = Find(name);
        return a == null ? null : AddAnimation(track, a, loop, delay);
    }

    public TrackEntry AddAnimation(int track, SkeletalAnimation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(track);
        var entry = Obtain(track, animation, loop);
        var last = GetCurrent(track);
        if (last == null)
        {
            entry.StartDelay = MathF.Max(0f, delay);
            SetCurrent(track, entry, null);
            Drain();
            return entry;
        }
        while (last.Next != null) last = last.Next;
        entry.MixDuration = Data.GetMix(last.Animation, animation);
        if (delay <= 0f) delay = MathF.Max(0f, EndOf(last) + delay);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Crossfades the track to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration) =>
        SetAnimation(track, SkeletalAnimation.Empty, false, MathF.Max(0f, mixDuration));

    /// <summary>Queues a crossfade to the setup pose; delay as for <see cref="AddAnimation(int,string,bool,float)"/>.</summary>
    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var e = AddAnimation(track, SkeletalAnimation.Empty, false, delay);
        e.MixDuration = MathF.Max(0f, mixDuration);
        return e;
    }

    /// <summary>Removes the track's entries (the current one gets End; queued ones are dropped silently).</summary>
    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current == null) return;
        tracks[track] = null;
        Retire(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var current = tracks[i];
            if (current == null) continue;
            tracks[i] = null;
            Retire(current);
        }
        Drain();
    }

    /// <summary>Advances time, starts queued entries and raises callbacks. Allocates nothing.</summary>
    public void Update(float deltaSeconds)
    {
        float dt = deltaSeconds * TimeScale;
        if (!(dt > 0f)) dt = 0f;
        for (int t = 0; t < tracks.Count; t++)
        {
            var e = tracks[t];
            if (e == null) continue;
            float delta = dt * e.Speed;
            if (e.StartDelay > 0f)
            {
                e.StartDelay -= delta;
                if (e.StartDelay > 0f) continue;
                delta = -e.StartDelay;
                e.StartDelay = 0f;
                MarkStarted(e);
            }
            AdvanceMix(e, dt);
            AdvanceTrack(t, e, delta);
        }
        Drain();
    }

    /// <summary>
    /// Poses the skeleton: it starts from the setup pose (bones, slots, draw order), then each track is applied
    /// in order. Pose bones by hand after this call. Returns whether any entry was applied. Allocates nothing.
    /// </summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data.SkeletonData)
            throw new ArgumentException("The skeleton was made from another rig than this animation state", nameof(skeleton));
        skeleton.SetToSetupPose();
        bool any = false;
        foreach (var e in tracks)
        {
            if (e == null || e.StartDelay > 0f) continue;
            ApplyEntry(e, skeleton, null, 0f);
            any = true;
        }
        return any;
    }

    private void ApplyEntry(TrackEntry e, Skeleton skeleton, TrackEntry? fadingInto, float fadeMix)
    {
        float ownMix = 1f;
        if (e.MixingFrom != null)
        {
            ownMix = e.MixDuration > 0f ? MathF.Min(1f, e.MixTime / e.MixDuration) : 1f;
            ApplyEntry(e.MixingFrom, skeleton, e, ownMix);
        }
        float time = e.AnimationTime;
        // An outgoing entry keeps its attachments and draw order until halfway through the crossfade.
        bool discrete = fadingInto == null || fadeMix < 0.5f;
        foreach (var tl in e.Animation.Timelines)
        {
            if (tl.IsDiscrete)
            {
                if (discrete) tl.Apply(skeleton, time, 1f);
                continue;
            }
            float alpha = ownMix;
            // What the incoming animation does not key fades back toward the pose underneath.
            if (fadingInto != null && !fadingInto.Animation.HasProperty(tl.PropertyId)) alpha *= 1f - fadeMix;
            if (alpha > 0f) tl.Apply(skeleton, time, alpha);
        }
    }

    private void AdvanceMix(TrackEntry e, float dt)
    {
        if (e.MixingFrom == null) return;
        e.MixTime += dt;
        if (e.MixTime >= e.MixDuration)
        {
            LeaveWithMixChain(e.MixingFrom);
            e.MixingFrom = null;
            return;
        }
        int depth = 0;
        for (var from = e.MixingFrom; from != null; from = from.MixingFrom)
        {
            from.TrackTime += dt * from.Speed;
            if (++depth >= MaxMixChain)
            {
                LeaveWithMixChain(from.MixingFrom);
                from.MixingFrom = null;
            }
        }
    }

    private void AdvanceTrack(int track, TrackEntry e, float delta)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            var next = e.Next;
            if (next == null || e.TrackTime + delta < next.Delay)
            {
                AdvanceEntry(e, e.TrackTime + delta);
                return;
            }
            float step = MathF.Max(0f, next.Delay - e.TrackTime);
            // Land exactly on the switch time so a Complete due right there is not lost to rounding.
            AdvanceEntry(e, MathF.Max(e.TrackTime, next.Delay));
            float leftover = e.Speed > 0f ? (delta - step) / e.Speed : 0f;
            SetCurrent(track, next, e);
            e = next;
            delta = leftover * e.Speed;
        }
    }

    /// <summary>Moves an entry's time forward, queueing its events and completions in the order they happen.</summary>
    private void AdvanceEntry(TrackEntry e, float next)
    {
        float prev = e.TrackTime;
        bool first = !e.HasAdvanced;
        e.HasAdvanced = true;
        e.TrackTime = next;
        var anim = e.Animation;
        float d = anim.Duration;
        if (d <= 0f)
        {
            if (first)
            {
                QueueEvents(e, -1f, 0f);
                Enqueue(CallbackKind.Complete, e, null);
            }
            return;
        }
        if (!e.Loop)
        {
            QueueEvents(e, first ? -1f : MathF.Min(prev, d), MathF.Min(next, d));
            if ((first || prev < d) && next >= d) Enqueue(CallbackKind.Complete, e, null);
            return;
        }
        long prevLoop = (long)MathF.Floor(prev / d);
        long nextLoop = (long)MathF.Floor(next / d);
        float from = first ? -1f : prev - prevLoop * d;
        // A frame spanning many loops reports a bounded number of them.
        if (nextLoop - prevLoop > 16) prevLoop = nextLoop - 16;
        for (long loop = prevLoop; loop < nextLoop; loop++)
        {
            QueueEvents(e, from, d);
            Enqueue(CallbackKind.Complete, e, null);
            from = -1f;
        }
        QueueEvents(e, from, next - nextLoop * d);
    }

    /// <summary>Queues the event keys with <paramref name="after"/> &lt; time &lt;= <paramref name="upTo"/>.</summary>
    private void QueueEvents(TrackEntry e, float after, float upTo)
    {
        var times = e.Animation.EventTimes;
        for (int i = 0; i < times.Length; i++)
        {
            if (times[i] > upTo) break;
            if (times[i] > after) Enqueue(CallbackKind.Event, e, e.Animation.Events[i]);
        }
    }

    private void SetCurrent(int track, TrackEntry entry, TrackEntry? replaced)
    {
        while (tracks.Count <= track) tracks.Add(null);
        if (replaced != null)
        {
            replaced.Next = null;
            if (replaced.Started) Enqueue(CallbackKind.End, replaced, null);
            // An entry that never advanced was never seen: fade from what it was fading from instead.
            var mixFrom = replaced.HasAdvanced ? replaced : replaced.MixingFrom;
            if (mixFrom != null && entry.MixDuration > 0f)
            {
                entry.MixingFrom = mixFrom;
                entry.MixTime = 0f;
                if (mixFrom != replaced) Leave(replaced);
            }
            else
            {
                LeaveWithMixChain(replaced);
            }
        }
        tracks[track] = entry;
        if (entry.StartDelay <= 0f) MarkStarted(entry);
    }

    private void MarkStarted(TrackEntry e)
    {
        e.Started = true;
        Enqueue(CallbackKind.Start, e, null);
    }

    /// <summary>Detaches an entry leaving its track; End is raised only for an entry that had started.</summary>
    private void Retire(TrackEntry e)
    {
        LeaveQueue(e.Next);
        e.Next = null;
        LeaveWithMixChain(e.MixingFrom);
        e.MixingFrom = null;
        if (e.Started) Enqueue(CallbackKind.End, e, null);
        Leave(e);
    }

    /// <summary>A fresh entry, from the pool when one is there.</summary>
    private TrackEntry Obtain(int track, SkeletalAnimation animation, bool loop)
    {
        if (!pool.TryPop(out var entry)) return new TrackEntry(track, animation, loop);
        entry.Reset(track, animation, loop);
        return entry;
    }

    /// <summary>The entry leaves for good; it goes back to the pool after the callbacks under way.</summary>
    private void Leave(TrackEntry e)
    {
        if (e.Leaving) return;
        e.Leaving = true;
        leaving.Add(e);
    }

    /// <summary>The entry and every entry it was fading from leave.</summary>
    private void LeaveWithMixChain(TrackEntry? e)
    {
        for (; e != null; e = e.MixingFrom) Leave(e);
    }

    /// <summary>The queued entry and the ones queued after it leave.</summary>
    private void LeaveQueue(TrackEntry? e)
    {
        for (; e != null; e = e.Next) Leave(e);
    }

    private static float EndOf(TrackEntry last)
    {
        float d = last.Animation.Duration;
        if (d <= 0f) return last.TrackTime;
        if (last.Loop) return d * (1f + MathF.Floor(last.TrackTime / d));
        return MathF.Max(d, last.TrackTime);
    }

    private SkeletalAnimation? Find(string name)
    {
        var a = name == null ? null : Data.SkeletonData.FindAnimation(name);
        if (a == null) SkeletonData.Warn($"Skeleton '{Data.SkeletonData.Name}': no animation named '{name}'");
        return a;
    }

    private static void CheckTrack(int track)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track), track, "Track indices start at 0");
    }

    private void Enqueue(CallbackKind kind, TrackEntry entry, SkeletonEvent? ev) =>
        queue.Add(new QueuedCallback(kind, entry, ev));

    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            while (queueIndex < queue.Count)
            {
                var q = queue[queueIndex++];
                var e = q.Entry;
                switch (q.Kind)
                {
                    case CallbackKind.Start: e.RaiseStart(); Start?.Invoke(e); break;
                    case CallbackKind.Complete: e.RaiseComplete(); Complete?.Invoke(e); break;
                    case CallbackKind.End: e.RaiseEnd(); End?.Invoke(e); break;
                    case CallbackKind.Event: e.RaiseEvent(q.Event!); Event?.Invoke(e, q.Event!); break;
                }
            }
        }
        finally
        {
            draining = false;
            if (queueIndex >= queue.Count)
            {
                queue.Clear();
                queueIndex = 0;
                // No callback names them any more.
                foreach (var e in leaving)
                {
                    e.Clear();
                    pool.Push(e);
                }
                leaving.Clear();
            }
        }
    }

    private enum CallbackKind : byte { Start, Complete, End, Event }

    private readonly record struct QueuedCallback(CallbackKind Kind, TrackEntry Entry, SkeletonEvent? Event);
}

/// <summary>One animation played (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletalAnimation animation, bool loop) => Reset(track, animation, loop);

    public int TrackIndex { get; private set; }
    public SkeletalAnimation Animation { get; private set; } = null!;
    public bool Loop { get; set; }
    /// <summary>Speed of this entry, multiplied with the state's time scale; negative values count as 0.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds this entry has played (scaled by the time scales); keeps growing after a non-looping end.</summary>
    public float TrackTime { get; set; }
    /// <summary>Time within the animation: wraps for a looping entry, holds at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0f) return 0f;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }
    /// <summary>The animation's duration in seconds.</summary>
    public float AnimationEnd => Animation.Duration;
    /// <summary>A non-looping entry that reached its end.</summary>
    public bool IsComplete => !Loop && HasAdvanced && TrackTime >= Animation.Duration;
    /// <summary>For a queued entry: the previous entry's track time at which this one starts.</summary>
    public float Delay { get; set; }
    /// <summary>Crossfade seconds from the entry it replaces; may be changed before the entry starts.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>The entry being faded out while this one fades in.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal bool HasAdvanced;
    internal bool Started;
    internal float StartDelay;
    internal bool Leaving;

    /// <summary>As new: the pooled entry plays <paramref name="animation"/> on the track.</summary>
    internal void Reset(int track, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        TimeScale = 1f;
        TrackTime = Delay = MixDuration = MixTime = StartDelay = 0f;
        Next = MixingFrom = null;
        HasAdvanced = Started = Leaving = false;
    }

    /// <summary>Back in the pool: links and listeners dropped, so nothing is held alive through it.</summary>
    internal void Clear()
    {
        Next = MixingFrom = null;
        Start = Complete = End = null;
        Event = null;
    }
    internal float Speed => TimeScale > 0f ? TimeScale : 0f;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
