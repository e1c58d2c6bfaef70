namespace Glimmet.Engine;

/// <summary>
/// A multicast callback list. Listeners wired by a scene builder are persistent; <see cref="RemoveAllListeners"/>
/// clears only those added at run time. Invoking is safe while listeners add or remove listeners.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _persistent = new();
    private readonly List<TDelegate> _runtime = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    public void AddListener(TDelegate listener) { _runtime.Add(listener); _dirty = true; }
    public void AddPersistentListener(TDelegate listener) { _persistent.Add(listener); _dirty = true; }

    public void RemoveListener(TDelegate listener)
    {
        if (_runtime.Remove(listener)) _dirty = true;
    }

    /// <summary>Removes the listeners added at run time; the persistent ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        _runtime.Clear();
        _dirty = true;
    }

    public int RuntimeListenerCount => _runtime.Count;
    public int PersistentListenerCount => _persistent.Count;

    protected TDelegate[] Listeners()
    {
        if (_dirty)
        {
            _dirty = false;
            // Listeners taken off and put back as they were (a pooled object wired again) keep the snapshot.
            if (SnapshotMatches()) return _snapshot;
            var arr = new TDelegate[_persistent.Count + _runtime.Count];
            _persistent.CopyTo(arr, 0);
            _runtime.CopyTo(arr, _persistent.Count);
            _snapshot = arr;
        }
        return _snapshot;
    }

    private bool SnapshotMatches()
    {
        var snapshot = _snapshot;
        if (snapshot.Length != _persistent.Count + _runtime.Count) return false;
        for (var i = 0; i < _persistent.Count; i++)
            if (!ReferenceEquals(snapshot[i], _persistent[i])) return false;
        for (var i = 0; i < _runtime.Count; i++)
            if (!ReferenceEquals(snapshot[_persistent.Count + i], _runtime[i])) return false;
        return true;
    }

    protected static void Report(Exception e) => Log.Error($"Exception in event listener: {e}");
}

public sealed class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners())
        {
            try { l(); } catch (Exception e) { Report(e); }
        }
    }
}

public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Listeners())
        {
            try { l(arg); } catch (Exception e) { Report(e); }
        }
    }
}

public sealed class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Listeners())
        {
            try { l(a, b); } catch (Exception e) { Report(e); }
        }
    }
}
