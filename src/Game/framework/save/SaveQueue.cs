using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Saves asked for while a frame runs: each slot is encoded when it is asked for (so the file holds the record as
/// it was then) and handed to the save writer once, at the end of the frame, however often it was asked for. A read
/// of a slot with a save waiting hands it over first; a deletion drops it. Outside a frame (start, quitting, tests
/// between frames) a save goes to the writer at once.
/// </summary>
public sealed class SaveQueue
{
    private readonly Dictionary<string, MemoryStream> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    // Each slot's buffer between frames, so that a slot saved again reuses its own, already large enough.
    private readonly Dictionary<string, MemoryStream> _kept = new(StringComparer.Ordinal);

    /// <summary>Whether saves wait for the end of the frame.</summary>
    public bool Deferring { get; internal set; }

    /// <summary>Slots waiting to be written.</summary>
    public int PendingCount => _order.Count;

    /// <summary>The queue of the running world, or null without one (a save is then written at once).</summary>
    internal static SaveQueue? Current => World.CurrentOrNull?.Services.Get<SaveQueue>();

    internal void Put(string key, ReadOnlySpan<byte> encoded)
    {
        if (!_pending.TryGetValue(key, out var copy))
        {
            if (!_kept.Remove(key, out copy)) copy = new MemoryStream();
            _pending[key] = copy;
            _order.Add(key);
        }
        copy.SetLength(0);
        copy.Write(encoded);
    }

    /// <summary>Hands the slot's waiting save to the writer now, if it has one.</summary>
    internal void WriteNow(string key)
    {
        if (!_pending.Remove(key, out var bytes)) return;
        _order.Remove(key);
        DataManager.WriteEncoded(key, Bytes(bytes));
        Keep(key, bytes);
    }

    /// <summary>Drops the slot's waiting save (the slot is deleted, or written at once with newer data).</summary>
    internal void Forget(string key)
    {
        if (!_pending.Remove(key, out var bytes)) return;
        _order.Remove(key);
        Keep(key, bytes);
    }

    /// <summary>Hands every waiting save to the writer, in the order the slots were first asked for.</summary>
    public void Flush()
    {
        for (var i = 0; i < _order.Count; i++)
        {
            var bytes = _pending[_order[i]];
            DataManager.WriteEncoded(_order[i], Bytes(bytes));
            Keep(_order[i], bytes);
        }
        _pending.Clear();
        _order.Clear();
    }

    private static ReadOnlySpan<byte> Bytes(MemoryStream stream) => stream.GetBuffer().AsSpan(0, (int)stream.Length);

    private void Keep(string key, MemoryStream bytes)
    {
        // A very large record does not keep its buffer.
        if (bytes.Capacity <= DataManager.KeptBufferBytes) _kept[key] = bytes;
    }
}

/// <summary>
/// Runs the world's <see cref="SaveQueue"/>: saves wait during the frame and go to the writer at its end; quitting
/// waits for the writer.
/// </summary>
public sealed class SaveQueueSystem : EngineSystem
{
    private SaveQueue? _queue;

    private SaveQueue Queue => _queue ??= World.Services.GetOrAdd(() => new SaveQueue());

    protected override void BeginFrame() => Queue.Deferring = true;

    protected override void EndFrame()
    {
        var queue = Queue;
        queue.Deferring = false;
        queue.Flush();
    }

    protected override void Shutdown()
    {
        if (_queue != null)
        {
            _queue.Deferring = false;
            _queue.Flush();
        }

        // Quitting: what the writer still holds goes to disk before the game ends.
        DataManager.WaitForWrites();
    }
}
