using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Configuration read once per content folder and shared read-only by every world of the process; a host may use
/// its own instead (<see cref="Use"/>, for tests), which no other host sees.
/// </summary>
internal sealed class ContentCache<T> where T : class
{
    private readonly Func<T> _load;
    private readonly Dictionary<string, T> _loaded = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <param name="load">Reads and checks the files of the current content folder (throws on a bad file).</param>
    public ContentCache(Func<T> load) => _load = load;

    // One per cache, so several caches of one type never share a host's replacement.
    private sealed class Replacement
    {
        public required ContentCache<T> Owner { get; init; }
        public required T Value { get; init; }
    }

    /// <summary>The host's replacement, else what the content folder holds (read and checked on first use).</summary>
    public T Value
    {
        get
        {
            if (HostContext.Current.Items.Get<Replacement>() is { } own && ReferenceEquals(own.Owner, this)) return own.Value;
            var key = ContentFiles.Root ?? "";
            lock (_gate)
            {
                if (_loaded.TryGetValue(key, out var loaded)) return loaded;
                loaded = _load();
                _loaded[key] = loaded;
                return loaded;
            }
        }
    }

    /// <summary>Makes the current host use <paramref name="value"/>; null goes back to the files.</summary>
    public void Use(T? value)
    {
        var items = HostContext.Current.Items;
        if (value is null) items.Remove<Replacement>();
        else items.Add(new Replacement { Owner = this, Value = value });
    }

    /// <summary>Drops the host's replacement and what was read from the current content folder, so the next use reads again.</summary>
    public void Reset()
    {
        Use(null);
        lock (_gate) _loaded.Remove(ContentFiles.Root ?? "");
    }
}
