namespace Glimmet.Engine;

/// <summary>
/// The services of one world, keyed by type: managers register themselves when they are created and leave when
/// they go away, and the game's set-up registers the connections between its parts. Everything a running game
/// shares lives here rather than in process-wide statics, so several worlds (tests on parallel threads) never
/// see each other's objects.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly HashSet<Type> _reportedMissing = new();

    /// <summary>How many services are registered.</summary>
    public int Count => _services.Count;

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        _reportedMissing.Remove(typeof(T));
    }

    /// <summary>The service registered under <typeparamref name="T"/>, or null. A destroyed component reads as null.</summary>
    public T? Get<T>() where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var found)) return null;
        if (found is Component c && c == null) return null;
        return (T)found;
    }

    /// <summary>Whether a live service is registered under <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : class => Get<T>() != null;

    /// <summary>The registered service, else the one <paramref name="make"/> builds (and registers).</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var existing = Get<T>();
        if (existing != null) return existing;
        var made = make();
        Add(made);
        return made;
    }

    /// <summary>
    /// A connection another part of the game provides: the registered service, or null with one error in the
    /// log (per type and world) naming what asked for it, so a missing connection is never silently skipped.
    /// </summary>
    public T? Need<T>(string forWhat) where T : class
    {
        var found = Get<T>();
        if (found != null) return found;
        if (_reportedMissing.Add(typeof(T)))
            Log.Error($"No {typeof(T).Name} is registered; {forWhat} is skipped");
        return null;
    }

    /// <summary>Removes the service of <typeparamref name="T"/>; with <paramref name="only"/>, only when it is that one.</summary>
    public bool Remove<T>(T? only = null) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var found)) return false;
        if (only != null && !ReferenceEquals(found, only)) return false;
        return _services.Remove(typeof(T));
    }

    /// <summary>Forgets every service (the world shuts down).</summary>
    public void Clear()
    {
        _services.Clear();
        _reportedMissing.Clear();
    }
}
