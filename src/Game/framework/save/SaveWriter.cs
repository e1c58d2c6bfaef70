using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Puts encoded saves on disk for one host. In the background (the window game) the caller only hands the bytes
/// over and the save writer thread does the slow part (temporary file, flush to disk, rename); a slot keeps at most
/// one image waiting, a newer one replacing it. Images are copied into buffers the writer hands back once written,
/// so a save in steady play makes no garbage. Until a slot's image is on disk its bytes are what a read of the slot
/// sees. Inline (the default: headless runs and tests) every image is written before the call returns.
/// </summary>
/// <remarks>
/// One writer thread serves every host of the process: made at the first background save, it waits without cost
/// while nothing is to be written, so no save has to start a thread.
/// </remarks>
internal sealed class SaveWriter
{
    private static readonly object ThreadGate = new();
    private static readonly Queue<SaveWriter> Ready = new();
    // An event rather than a monitor pulse: waking the thread so makes no garbage.
    private static readonly AutoResetEvent Wake = new(false);
    private static Thread? _thread;

    private readonly HostContext _host;
    private readonly object _gate = new();
    // By file path: the image waiting to be written and the one being written now.
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private readonly Stack<MemoryStream> _spare = new();
    // Slots with nothing waiting, by file path, each with its spare buffer for the next save of that file.
    private readonly Dictionary<string, Slot> _idle = new(StringComparer.Ordinal);
    private bool _running;
    private int _writing;

    private sealed class Slot
    {
        public string Key = "";
        public SaveFolderState State = null!;
        public MemoryStream? Next;
        public MemoryStream? Writing;
        public MemoryStream? Spare;
        public bool Queued;
    }

    private SaveWriter(HostContext host) => _host = host;

    /// <summary>The writer of the host.</summary>
    public static SaveWriter Of(HostContext host) => host.Items.Get<SaveWriter>() ?? Made(host);

    // Apart, so that the closure is made only the first time, not on every look-up.
    private static SaveWriter Made(HostContext host) => host.Items.GetOrAdd(() => new SaveWriter(host));

    /// <summary>Whether writes happen on the writer thread.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Writes from now on go to the writer thread; the host's relaunch waits for them first.</summary>
    public void StartBackground()
    {
        if (InBackground) return;
        InBackground = true;
        _host.Platform.BeforeRelaunch += WaitForAll;
    }

    /// <summary>Slots with an image not yet on disk.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _slots.Count; }
    }

    /// <summary>Hands an encoded image of the slot over; inline, it is on disk when this returns.</summary>
    public void Submit(string key, string path, ReadOnlySpan<byte> encoded, SaveFolderState state)
    {
        if (!InBackground)
        {
            DataManager.WriteFile(key, path, encoded, state);
            return;
        }

        lock (_gate)
        {
            if (!_slots.TryGetValue(path, out Slot? slot))
            {
                if (!_idle.Remove(path, out slot)) slot = new Slot();
                slot.Key = key;
                slot.State = state;
                _slots[path] = slot;
            }

            MemoryStream copy = slot.Next ?? slot.Spare ?? (_spare.Count > 0 ? _spare.Pop() : new MemoryStream());
            if (ReferenceEquals(copy, slot.Spare)) slot.Spare = null;
            copy.SetLength(0);
            copy.Write(encoded);
            slot.Next = copy;
            if (!slot.Queued)
            {
                slot.Queued = true;
                _order.Enqueue(path);
            }

            if (!_running)
            {
                _running = true;
                Schedule(this);
            }
        }
    }

    /// <summary>The newest image of the file not yet on disk, or null when there is none.</summary>
    public byte[]? PendingImage(string path)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(path, out Slot? slot)) return null;
            MemoryStream? image = slot.Next ?? slot.Writing;
            return image?.ToArray();
        }
    }

    /// <summary>Whether the file has an image not yet on disk.</summary>
    public bool HasPending(string path)
    {
        lock (_gate) return _slots.ContainsKey(path);
    }

    /// <summary>Drops the file's waiting image and waits for one being written, so nothing lands after this.</summary>
    public void Drop(string path)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(path, out Slot? slot)) return;
            if (slot.Next != null)
            {
                Recycle(slot, slot.Next);
                slot.Next = null;
            }

            while (slot.Writing != null) Monitor.Wait(_gate);
            if (slot.Next == null && _slots.Remove(path)) Idle(path, slot);
        }
    }

    /// <summary>Drops every waiting image and waits for the one being written (the saves are being erased).</summary>
    public void DropAll()
    {
        lock (_gate)
        {
            foreach (Slot slot in _slots.Values)
            {
                if (slot.Next == null) continue;
                Recycle(slot, slot.Next);
                slot.Next = null;
            }

            while (_writing > 0) Monitor.Wait(_gate);
            foreach ((string path, Slot slot) in _slots) Idle(path, slot);
            _slots.Clear();
            _order.Clear();
        }
    }

    /// <summary>Waits until every image handed over is on disk (or its write failed and was logged).</summary>
    public void WaitForAll()
    {
        lock (_gate)
        {
            while (_slots.Count > 0) Monitor.Wait(_gate);
        }
    }

    /// <summary>Gives the writer its turn on the writer thread, made the first time.</summary>
    private static void Schedule(SaveWriter writer)
    {
        lock (ThreadGate)
        {
            Ready.Enqueue(writer);
            if (_thread == null)
            {
                _thread = new Thread(Serve) { IsBackground = true, Name = "Save writer" };
                _thread.Start();
            }
        }

        Wake.Set();
    }

    private static void Serve()
    {
        while (true)
        {
            SaveWriter? next = null;
            lock (ThreadGate)
            {
                if (Ready.Count > 0) next = Ready.Dequeue();
            }

            if (next == null)
            {
                Wake.WaitOne();
                continue;
            }

            next.WriteWaiting();
        }
    }

    // A writer's turn: it writes until none of its images waits.
    private void WriteWaiting()
    {
        _host.Enter();
        while (true)
        {
            string path;
            Slot slot;
            MemoryStream image;
            lock (_gate)
            {
                if (_order.Count == 0)
                {
                    _running = false;
                    return;
                }

                path = _order.Dequeue();
                if (!_slots.TryGetValue(path, out slot!) || slot.Next == null)
                {
                    continue;
                }

                slot.Queued = false;
                image = slot.Next;
                slot.Next = null;
                slot.Writing = image;
                _writing++;
            }

            try
            {
                DataManager.WriteFile(slot.Key, path, image.GetBuffer().AsSpan(0, (int)image.Length), slot.State);
            }
            catch (Exception e)
            {
                Log.Error($"The save writer failed on {path}: {e}");
            }

            lock (_gate)
            {
                slot.Writing = null;
                _writing--;
                Recycle(slot, image);
                if (slot.Next == null && _slots.TryGetValue(path, out Slot? now) && ReferenceEquals(now, slot))
                {
                    _slots.Remove(path);
                    Idle(path, slot);
                }

                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Idle(string path, Slot slot)
    {
        slot.Next = null;
        slot.Queued = false;
        _idle[path] = slot;
    }

    // A written or dropped image's buffer: the slot's spare for its next save, else the shared spares.
    private void Recycle(Slot slot, MemoryStream bytes)
    {
        if (slot.Spare == null && bytes.Capacity <= DataManager.KeptBufferBytes)
        {
            slot.Spare = bytes;
            return;
        }

        Recycle(bytes);
    }

    private void Recycle(MemoryStream bytes)
    {
        // A very large record does not keep its buffer.
        if (bytes.Capacity <= DataManager.KeptBufferBytes && _spare.Count < 16) _spare.Push(bytes);
    }
}
