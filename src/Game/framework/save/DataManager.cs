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
/// in the middle of a save leaves the previous save readable. A file that cannot be read makes
/// <see cref="LoadData{T}(string)"/> throw <see cref="SaveFormatException"/>; owners that must start anyway use
/// <see cref="LoadOrRecover{T}(string, Func{T})"/>.
/// </remarks>
public static class DataManager
{
    public const string FolderName = "Saves";
    public const string Extension = ".binary";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged";

    private static readonly Dictionary<Type, RootCodec> Codecs = [];

    // The bytes of a save are built here before the one file write; kept between saves unless a save was large.
    private const int KeptBufferBytes = 1 << 20;

    [ThreadStatic]
    private static MemoryStream? _saveBuffer;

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
    public static string FolderPath => Path.Combine(PersDataPath, FolderName);

    public static void SaveData(DataPath slot, object? data) => SaveData(slot.ToString(), data);

    /// <summary>
    /// Writes <paramref name="data"/> (a saved record, a list of saved records or an int) to the slot. Nothing is
    /// written, with an error log, for null data or a key that is not a plain name; a failed write is logged and
    /// leaves the previous file as it was. A value of a type that cannot be saved throws <see cref="ArgumentException"/>.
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

        MemoryStream buffer = SaveBuffer();
        NrbfWriter.Write(buffer, CodecOf(data.GetType()).Encode(data));
        string temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(FolderPath);

            // Unbuffered: the whole file goes down in one write.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save {key} to {path}: {e.Message} The previous save is kept.");
            TryDelete(temp);
        }
        finally
        {
            if (buffer.Capacity > KeptBufferBytes)
            {
                _saveBuffer = null;
            }
        }
    }

    public static void SaveDataList<T>(DataPath slot, List<T> data) => SaveDataList(slot.ToString(), data);

    /// <summary>Saves a new list that holds the elements of <paramref name="data"/>, added in order.</summary>
    public static void SaveDataList<T>(string key, List<T>? data)
    {
        if (data is null)
        {
            SaveData(key, null);
            return;
        }

        var copy = new List<T>();
        foreach (T item in data)
        {
            copy.Add(item);
        }

        SaveData(key, copy);
    }

    public static T? LoadData<T>(DataPath slot) => LoadData<T>(slot.ToString());

    /// <summary>
    /// Reads the slot as a <typeparamref name="T"/>. A missing file (or a key that is not a plain name, which is
    /// logged) gives the default of T; a stored null gives the default too. A file that cannot be read or holds
    /// another record type throws <see cref="SaveFormatException"/> naming the file; the file is not changed.
    /// </summary>
    public static T? LoadData<T>(string key)
    {
        if (!TryGetPath(key, out string path) || !File.Exists(path))
        {
            return default;
        }

        RootCodec codec = CodecOf(typeof(T));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFormatException($"{path}: the save file could not be read: {e.Message}", e);
        }

        if (IsNullRoot(bytes))
        {
            return default;
        }

        try
        {
            return (T)codec.Decode(NrbfReader.Read(bytes, codec.Type));
        }
        catch (SaveFormatException e)
        {
            throw new SaveFormatException($"{path}: {e.Message}", e);
        }
    }

    public static List<T>? LoadDataList<T>(DataPath slot) => LoadDataList<T>(slot.ToString());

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
        where T : class => LoadOrRecover(slot.ToString(), fresh);

    /// <summary>
    /// The owner's start: the stored record when the slot holds one, else a record made by
    /// <paramref name="fresh"/> and saved at once. When the file cannot be read, the failure is logged, the file
    /// is moved aside as "&lt;slot&gt;.binary.damaged" (replacing an older one) and a fresh record is saved, so
    /// the game starts and the bad file is kept for inspection.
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
                Log.Error($"<color=red>Could not load the {key} save</color>: {e.Message} It is kept as {path + DamagedSuffix}; starting with a fresh record.");
                try
                {
                    File.Move(path, path + DamagedSuffix, overwrite: true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Could not move the damaged save {path} aside: {moveError.Message}");
                }
            }
        }

        T record = fresh() ?? throw new InvalidOperationException($"The fresh {key} record is null.");
        SaveData(key, record);
        return record;
    }

    public static bool IsThereStoredData(DataPath slot) => IsThereStoredData(slot.ToString());

    /// <summary>Whether the slot's file exists (false, with an error log, for a key that is not a plain name).</summary>
    public static bool IsThereStoredData(string key) => TryGetPath(key, out string path) && File.Exists(path);

    /// <summary>The file of a slot. Throws <see cref="ArgumentException"/> for a key that is not a plain name.</summary>
    public static string GetStoredDataPath(string key) =>
        IsPlainKey(key) ? Path.Combine(FolderPath, key + Extension) : throw new ArgumentException(KeyError(key), nameof(key));

    public static void DeleteData(DataPath slot) => DeleteData(slot.ToString());

    /// <summary>Deletes the slot's file when there is one.</summary>
    public static void DeleteData(string key)
    {
        if (!TryGetPath(key, out string path) || !Directory.Exists(FolderPath))
        {
            return;
        }

        TryDelete(path + TempSuffix);
        if (File.Exists(path))
        {
            File.Delete(path);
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

        path = Path.Combine(FolderPath, key + Extension);
        return true;
    }

    private static string KeyError(string? key) =>
        $"Refused save slot key \"{key}\": a slot key is made of letters, digits, '_' and '-' only.";

    // The stream the standard formatter writes for a null graph: a header, a null record and the end record.
    private static bool IsNullRoot(byte[] bytes) =>
        bytes.Length == 19 && bytes[0] == 0 && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9)) == 1
        && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(13)) == 0 && bytes[17] == 10 && bytes[18] == 11;

    private static MemoryStream SaveBuffer()
    {
        MemoryStream buffer = _saveBuffer ??= new MemoryStream();
        buffer.SetLength(0);
        return buffer;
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

    /// <summary>How one root type of a save file is turned into the file's value model and back.</summary>
    private sealed record RootCodec(NrbfType Type, Func<object, object> Encode, Func<object, object> Decode);

    private static RootCodec CodecOf(Type type)
    {
        if (Codecs.TryGetValue(type, out RootCodec? codec))
        {
            return codec;
        }

        if (type == typeof(int))
        {
            codec = new RootCodec(NrbfType.Int32, v => v, v => v);
        }
        else if (SaveSchema.ByType.TryGetValue(type, out IRecordMap? map))
        {
            codec = new RootCodec(map.Type, v => map.Encode(v, new SaveEncoder()), v => map.Decode((NrbfObject)v, new SaveDecoder()));
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && SaveSchema.ByType.TryGetValue(type.GetGenericArguments()[0], out IRecordMap? elementMap))
        {
            codec = new RootCodec(NrbfType.ListOf(elementMap.Type), v => elementMap.EncodeList(v, new SaveEncoder()),
                v => elementMap.DecodeList((NrbfList)v, new SaveDecoder()));
        }
        else
        {
            throw new ArgumentException($"{type.Name} is not a saved record type, a list of one or an int.", nameof(type));
        }

        Codecs[type] = codec;
        return codec;
    }
}
