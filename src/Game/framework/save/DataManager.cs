using System.Buffers.Binary;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The one place where the game reads and writes its save files: one file per slot, "Saves/&lt;slot&gt;.binary"
/// in the data folder, holding one record graph in the binary object-graph format. Slots are named by
/// <see cref="DataPath"/> values or by plain string keys (letters, digits, '_' and '-').
/// </summary>
/// <remarks>
/// A save is written to "&lt;slot&gt;.binary.tmp", flushed to disk and renamed over the old file, so a crash
/// in the middle of a save leaves the previous save readable. A damaged file makes
/// <see cref="LoadData{T}(string)"/> throw <see cref="SaveFormatException"/>, a file the device cannot read the
/// device's error; owners that must start anyway use <see cref="LoadOrRecover{T}(string, Func{T})"/>. Files are
/// reached through the host's <see cref="HostContext.Files"/>; which slots are held in memory and which writes
/// failed is kept per host (<see cref="SaveFolderState"/>).
/// </remarks>
public static class DataManager
{
    public const string FolderName = "Saves";
    public const string Extension = ".binary";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged";

    /// <summary>The largest save file that is read; a longer one is treated as damaged.</summary>
    public const int MaxFileBytes = 4 << 20;

    // Written and deleted at start to learn whether anything can be saved.
    private const string WriteCheckFile = "write-check.tmp";

    // Shared by every host of the process (tests run several at once); guarded by its own lock.
    private static readonly Dictionary<Type, RootCodec> Codecs = [];

    // A save is encoded here, straight from the record, before the one file write; the encoder keeps its tables
    // and its buffer between saves unless a save was large.
    internal const int KeptBufferBytes = 1 << 20;

    [ThreadStatic]
    private static NrbfEncoder? _encoder;

    [ThreadStatic]
    private static bool _encoding;

    /// <summary>Raised after <see cref="DeleteAllData"/> deleted the saves and the preferences.</summary>
    public static event Action? OnDeleteAllData
    {
        add => DeleteListeners.Listeners += value;
        remove => DeleteListeners.Listeners -= value;
    }

    /// <summary>The host's listeners of <see cref="OnDeleteAllData"/> (the save layer works without a world).</summary>
    private sealed class DeleteAllListeners
    {
        public Action? Listeners;
    }

    private static DeleteAllListeners DeleteListeners => HostContext.Current.Items.GetOrAdd(() => new DeleteAllListeners());

    /// <summary>The persistent data folder.</summary>
    public static string PersDataPath => DataFolder.Path;

    /// <summary>The folder of the save files.</summary>
    public static string FolderPath => Paths().Folder;

    public static void SaveData(DataPath slot, object? data) => SaveData(NameOf(slot), data);

    /// <summary>
    /// Writes <paramref name="data"/> (a saved record, a list of saved records or an int) to the slot. Nothing is
    /// written, with an error log, for null data or a key that is not a plain name; nothing is written either to a
    /// slot whose file could not be read this run (see <see cref="LoadOrRecover{T}(string, Func{T})"/>). A failed
    /// write leaves the previous file as it was and is logged once until a save of the slot succeeds again. A value
    /// of a type that cannot be saved throws <see cref="ArgumentException"/>.
    /// </summary>
    public static void SaveData(string key, object? data)
    {
        if (!TryGetPath(key, out string path))
        {
            return;
        }

        if (data is null)
        {
            Log.Error("No " + key + " data to save");
            return;
        }

        SaveFolderState state = State();
        if (state.Held.Contains(key) || state.Closed)
        {
            return;
        }

        // A save asked for while one is being encoded (never from the records themselves) gets an encoder of its own.
        NrbfEncoder encoder = _encoding ? new NrbfEncoder() : _encoder ??= new NrbfEncoder();
        bool outer = !_encoding;
        _encoding = true;
        try
        {
            ReadOnlySpan<byte> encoded = CodecOf(data.GetType()).Encode(data, encoder);
            // During a frame the slot is written once, at its end, with the last record asked for.
            SaveQueue? queue = SaveQueue.Current;
            if (queue is { Deferring: true })
            {
                queue.Put(key, encoded);
                return;
            }

            queue?.Forget(key);
            SaveWriter.Of(HostContext.Current).Submit(key, path, encoded, state);
        }
        finally
        {
            if (outer)
            {
                _encoding = false;
                encoder.TrimBuffer(KeptBufferBytes);
            }
        }
    }

    /// <summary>Hands an encoded record of its slot to the writer (the save queue's end of frame).</summary>
    internal static void WriteEncoded(string key, ReadOnlySpan<byte> encoded)
    {
        if (!TryGetPath(key, out string path))
        {
            return;
        }

        SaveFolderState state = State();
        if (!state.Held.Contains(key) && !state.Closed)
        {
            SaveWriter.Of(HostContext.Current).Submit(key, path, encoded, state);
        }
    }

    /// <summary>
    /// Puts a save in its file through a temporary file and a rename, so a slot's file is always whole; a failure is
    /// logged once until the slot saves again. Runs on the save writer's thread when it writes in the background.
    /// </summary>
    internal static void WriteFile(string key, string path, ReadOnlySpan<byte> encoded, SaveFolderState state)
    {
        string temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteWhole(temp, encoded);
            File.Move(temp, path, overwrite: true);
            lock (state.FailedWrites) state.FailedWrites.Remove(key);
        }
        catch (Exception e)
        {
            // Whatever the device does (a full disk, a folder that is a file, permissions), the game goes on.
            bool first;
            lock (state.FailedWrites) first = state.FailedWrites.Add(key);
            if (first)
            {
                string kept = File.Exists(path) ? " The previous save is kept." : " There is no earlier save of it.";
                Log.Error($"Could not save {key} to {path}: {e.Message}{kept} Its changes live in memory until a save succeeds.");
            }

            TryDelete(temp);
        }
    }

    public static void SaveDataList<T>(DataPath slot, List<T> data) => SaveDataList(NameOf(slot), data);

    /// <summary>
    /// Saves the list as a new list that holds its elements, added in order, stores it (the file never holds the
    /// live list's spare capacity or change count).
    /// </summary>
    public static void SaveDataList<T>(string key, List<T>? data) => SaveData(key, data);

    public static T? LoadData<T>(DataPath slot) => LoadData<T>(NameOf(slot));

    /// <summary>
    /// Reads the slot as a <typeparamref name="T"/>. A missing file (or a key that is not a plain name, which is
    /// logged) gives the default of T; a stored null gives the default too. A damaged file, one longer than
    /// <see cref="MaxFileBytes"/> or one of another record type throws <see cref="SaveFormatException"/> naming the
    /// file; a file the device cannot read throws the device's error. The file is never changed.
    /// </summary>
    public static T? LoadData<T>(string key)
    {
        if (IsPlainKey(key)) SaveQueue.Current?.WriteNow(key);
        if (!TryGetPath(key, out string path))
        {
            return default;
        }

        // A save still on its way to the disk is what the slot holds.
        byte[]? pending = SaveWriter.Of(HostContext.Current).PendingImage(path);
        if (pending == null && !File.Exists(path))
        {
            return default;
        }

        RootCodec codec = CodecOf(typeof(T));
        try
        {
            byte[] bytes = pending ?? HostContext.Current.Files.ReadAll(path, MaxFileBytes);
            if (IsNullRoot(bytes))
            {
                return default;
            }

            return (T)codec.Decode(NrbfReader.Read(bytes, codec.Type));
        }
        catch (SaveFormatException e)
        {
            throw new SaveFormatException($"{path}: {e.Message}", e);
        }
    }

    public static List<T>? LoadDataList<T>(DataPath slot) => LoadDataList<T>(NameOf(slot));

    /// <summary>The stored list; a missing file gives null with a warning.</summary>
    public static List<T>? LoadDataList<T>(string key)
    {
        if (!IsThereStoredData(key))
        {
            Log.Warning("No stored data of type " + key + "yet");
            return null;
        }

        return LoadData<List<T>>(key);
    }

    public static T LoadOrRecover<T>(DataPath slot, Func<T> fresh)
        where T : class => LoadOrRecover(NameOf(slot), fresh);

    /// <summary>
    /// The owner's start: the stored record when the slot holds one, else a record made by
    /// <paramref name="fresh"/> and saved at once. A damaged file is logged, moved aside as
    /// "&lt;slot&gt;.binary.damaged" (".damaged.1", ".2"... when earlier copies exist, which are never replaced)
    /// and a fresh record is saved. A file that cannot be read for any other reason (permissions, the device, any
    /// unexpected failure) is not damage: it stays where it is, the failure is logged, and the slot runs on a
    /// fresh record in memory that is never written over the file for the rest of the run.
    /// </summary>
    public static T LoadOrRecover<T>(string key, Func<T> fresh)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(fresh);
        if (IsThereStoredData(key))
        {
            try
            {
                if (LoadData<T>(key) is { } loaded)
                {
                    return loaded;
                }

                Log.Warning($"The {key} save holds nothing; starting with a fresh record.");
            }
            catch (SaveFormatException e)
            {
                string path = GetStoredDataPath(key);
                try
                {
                    string aside = HostFiles.MoveAside(path, DamagedSuffix);
                    Log.Error($"<color=red>Could not load the {key} save</color>: {e.Message} It is kept as {aside}; starting with a fresh record.");
                }
                catch (Exception moveError)
                {
                    Log.Error($"<color=red>Could not load the {key} save</color>: {e.Message} It could not be moved aside "
                        + $"({moveError.Message}), so it stays as it is and {key} runs in memory without saving this run.");
                    return Held(key, fresh);
                }
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>Could not read the {key} save</color> {GetStoredDataPath(key)} ({e.GetType().Name}: "
                    + $"{e.Message}). It is not damaged and stays as it is; {key} runs in memory without saving this run.");
                return Held(key, fresh);
            }
        }

        T record = fresh() ?? throw new InvalidOperationException($"The fresh {key} record is null.");
        SaveData(key, record);
        return record;
    }

    /// <summary>A fresh record for a slot that is not written this run.</summary>
    private static T Held<T>(string key, Func<T> fresh)
        where T : class
    {
        State().Held.Add(key);
        return fresh() ?? throw new InvalidOperationException($"The fresh {key} record is null.");
    }

    /// <summary>Whether the slot's file could not be read this run, so the slot runs in memory and is not saved.</summary>
    public static bool IsHeld(string key) => State().Held.Contains(key);

    /// <summary>
    /// The start of a run: forgets which slots were held or failed, clears temporary files left by saves that never
    /// finished and checks that the save folder can be written. When it cannot, that is logged once here; every
    /// slot then logs its own first failed save.
    /// </summary>
    public static void Open()
    {
        SaveFolderState state = State();
        state.Held.Clear();
        lock (state.FailedWrites) state.FailedWrites.Clear();
        string folder = FolderPath;
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (string stale in Directory.EnumerateFiles(folder, "*" + Extension + TempSuffix))
                {
                    TryDelete(stale);
                }
            }

            Directory.CreateDirectory(folder);
            // A file made and removed shows the folder takes writes; it holds nothing, so it is not forced to the disk.
            string check = Path.Combine(folder, WriteCheckFile);
            HostContext.Current.Files.Create(check).Dispose();
            File.Delete(check);
        }
        catch (Exception e)
        {
            Log.Error($"Nothing can be saved in {folder}: {e.Message} The game runs, but its progress is not kept this run.");
        }
    }

    /// <summary>
    /// From now on nothing is written to the save folder in this run: the saves were erased and a new start
    /// follows, so what this run still saves on its way out must not come back. Pending saves are dropped.
    /// </summary>
    public static void StopSavingForThisRun()
    {
        foreach (string name in Enum.GetNames<DataPath>())
        {
            SaveQueue.Current?.Forget(name);
        }

        SaveWriter.Of(HostContext.Current).DropAll();
        State().Closed = true;
        Log.Info("Saving is off until the game starts again.");
    }

    public static bool IsThereStoredData(DataPath slot) => IsThereStoredData(NameOf(slot));

    /// <summary>Whether the slot's file exists (false, with an error log, for a key that is not a plain name).</summary>
    public static bool IsThereStoredData(string key)
    {
        if (IsPlainKey(key)) SaveQueue.Current?.WriteNow(key);
        return TryGetPath(key, out string path)
            && (File.Exists(path) || SaveWriter.Of(HostContext.Current).HasPending(path));
    }

    /// <summary>
    /// From now on saves go to disk on a writer thread, so a save costs the frame only its encoding; reads see a
    /// save still on its way, quitting and relaunching wait for the writes. Without this a save is on disk when
    /// the call (or the frame, for saves during a frame) ends.
    /// </summary>
    public static void WriteInBackground() => SaveWriter.Of(HostContext.Current).StartBackground();

    /// <summary>Waits until every save handed to the writer is on disk (or its failure logged).</summary>
    public static void WaitForWrites() => SaveWriter.Of(HostContext.Current).WaitForAll();

    /// <summary>The file of a slot. Throws <see cref="ArgumentException"/> for a key that is not a plain name.</summary>
    public static string GetStoredDataPath(string key) =>
        IsPlainKey(key) ? FileOf(key) : throw new ArgumentException(KeyError(key), nameof(key));

    public static void DeleteData(DataPath slot) => DeleteData(NameOf(slot));

    /// <summary>Deletes the slot's file when there is one.</summary>
    public static void DeleteData(string key)
    {
        if (IsPlainKey(key)) SaveQueue.Current?.Forget(key);
        if (!TryGetPath(key, out string path))
        {
            return;
        }

        SaveWriter.Of(HostContext.Current).Drop(path);
        if (!Directory.Exists(FolderPath))
        {
            return;
        }

        TryDelete(path + TempSuffix);
        if (File.Exists(path))
        {
            File.Delete(path);
            State().Held.Remove(key);
            Log.Info("<color=green>" + key + " data erased </color>");
        }
    }

    /// <summary>
    /// Deletes the file of every <see cref="DataPath"/> slot (files of string keys stay), then every player
    /// preference, then raises <see cref="OnDeleteAllData"/>.
    /// </summary>
    public static void DeleteAllData()
    {
        foreach (string name in Enum.GetNames<DataPath>())
        {
            DeleteData(name);
        }

        Prefs.DeleteAll();
        Prefs.Save();
        HostContext.Current.Items.Get<DeleteAllListeners>()?.Listeners?.Invoke();
    }

    /// <summary>Whether <paramref name="key"/> can name a slot: letters, digits, '_' and '-' only.</summary>
    public static bool IsPlainKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryGetPath(string? key, out string path)
    {
        if (!IsPlainKey(key))
        {
            Log.Error(KeyError(key));
            path = "";
            return false;
        }

        path = FileOf(key!);
        return true;
    }

    private static string KeyError(string? key) =>
        $"Refused save slot key \"{key}\": a slot key is made of letters, digits, '_' and '-' only.";

    // The stream the standard formatter writes for a null graph: a header, a null record and the end record.
    private static bool IsNullRoot(byte[] bytes) =>
        bytes.Length == 19 && bytes[0] == 0 && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9)) == 1
        && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(13)) == 0 && bytes[17] == 10 && bytes[18] == 11;

    private static SaveFolderState State() => SaveFolderState.Of(HostContext.Current, FolderPath);

    // The slot names of the named slots, so that naming one makes no string.
    private static readonly string[] SlotNames = SlotNamesByValue();

    private static string NameOf(DataPath slot) =>
        (uint)slot < (uint)SlotNames.Length && SlotNames[(int)slot] is { } name ? name : slot.ToString();

    private static string[] SlotNamesByValue()
    {
        DataPath[] slots = Enum.GetValues<DataPath>();
        var names = new string[(int)slots.Max() + 1];
        foreach (DataPath slot in slots)
        {
            names[(int)slot] = slot.ToString();
        }

        return names;
    }

    /// <summary>The save folder of a data folder and the files of its slots, made once per data folder.</summary>
    private sealed class SavePaths
    {
        public string? DataFolder;
        public string Folder = "";
        public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
    }

    private static SavePaths Paths()
    {
        HostContext host = HostContext.Current;
        SavePaths paths = host.Items.Get<SavePaths>() ?? host.Items.GetOrAdd(static () => new SavePaths());
        string data = host.DataFolder.Path;
        lock (paths)
        {
            if (!ReferenceEquals(paths.DataFolder, data))
            {
                paths.DataFolder = data;
                paths.Folder = Path.Combine(data, FolderName);
                paths.Files.Clear();
            }
        }

        return paths;
    }

    private static string FileOf(string key)
    {
        SavePaths paths = Paths();
        lock (paths)
        {
            if (!paths.Files.TryGetValue(key, out string? file))
            {
                file = Path.Combine(paths.Folder, key + Extension);
                paths.Files.Add(key, file);
            }

            return file;
        }
    }

    // Through the host's file access, flushed to disk.
    private static void WriteWhole(string path, ReadOnlySpan<byte> encoded)
    {
        using Stream stream = HostContext.Current.Files.Create(path);
        stream.Write(encoded);
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Readies the save codec on a worker thread: the record tables are made and a step number and a settings
    /// record go through the encoder and the decoder in memory, so the first loads of the run (the root object's
    /// managers, all in one frame) find that code compiled. Touches no file and no slot.
    /// </summary>
    public static Task WarmUpInBackground() => Task.Run(() =>
    {
        _ = SaveSchema.ByType;
        RoundTrip(ShippedStep);
        RoundTrip(new UserSettings { Language = "en" });
    });

    private const int ShippedStep = 1;

    private static void RoundTrip(object record)
    {
        RootCodec codec = CodecOf(record.GetType());
        byte[] bytes = codec.Encode(record, new NrbfEncoder()).ToArray();
        _ = codec.Decode(NrbfReader.Read(bytes, codec.Type));
    }

    /// <summary>How one root type of a save file is written straight from the record and read back from the file's value model.</summary>
    private sealed class RootCodec(NrbfType type, NrbfShape? shape, Func<object, object> decode)
    {
        public NrbfType Type => type;

        public object Decode(object value) => decode(value);

        /// <summary>The file's bytes, in the encoder's buffer until its next write; an int root has no shape.</summary>
        public ReadOnlySpan<byte> Encode(object data, NrbfEncoder encoder) =>
            shape is null ? encoder.WritePrimitive(NrbfPrimitiveType.Int32, NrbfValue.Of((int)data)) : encoder.Write(data, shape);
    }

    private static RootCodec CodecOf(Type type)
    {
        lock (Codecs) return CodecOfLocked(type);
    }

    private static RootCodec CodecOfLocked(Type type)
    {
        if (Codecs.TryGetValue(type, out RootCodec? codec))
        {
            return codec;
        }

        if (type == typeof(int))
        {
            codec = new RootCodec(NrbfType.Int32, null, v => v);
        }
        else if (SaveSchema.ByType.TryGetValue(type, out IRecordMap? map))
        {
            codec = new RootCodec(map.Type, map.Shape, v => map.Decode((NrbfObject)v, new SaveDecoder()));
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && SaveSchema.ByType.TryGetValue(type.GetGenericArguments()[0], out IRecordMap? elementMap))
        {
            codec = new RootCodec(elementMap.ListShape.ListType, elementMap.ListShape, v => elementMap.DecodeList((NrbfList)v, new SaveDecoder()));
        }
        else
        {
            throw new ArgumentException($"{type.Name} is not a saved record type, a list of one or an int.", nameof(type));
        }

        Codecs[type] = codec;
        return codec;
    }
}
