using System.Text.Json;

namespace Glimmet.Engine;

/// <summary>
/// The preferences of one host: player preferences typed values (int, float, string) under string keys, kept in one JSON file
/// <c>&lt;data&gt;/prefs.json</c>. A key holds one type at a time; reading it as another type gives the default.
/// Changes are written at the end of the frame they were made in (or at once by <see cref="Save"/>),
/// atomically: a temporary file is written and flushed to disk, then renamed over the old one.
/// </summary>
public sealed class PreferenceStore
{
    internal const string FileName = "prefs.json";
    internal const string TempSuffix = ".tmp";
    internal const string DamagedSuffix = ".damaged";

    /// <summary>The largest preferences file that is read; a longer one is treated as damaged.</summary>
    public const int MaxFileBytes = 1 << 20;

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private readonly HostContext _host;
    readonly object gate = new();

    internal PreferenceStore(HostContext host) => _host = host;
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    string? loadedFrom; // the file the entries belong to; null = not loaded yet
    string? loadedFolder;
    bool dirty;
    bool heldInMemory; // the file could not be read: it is kept as it is and never written over this run
    bool writeFailed;  // the last write failed and was logged; the next failures are not logged again

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out Entry e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out Entry e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out Entry e) ? e.String! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the preferences now. A failure is logged; the values stay in memory.</summary>
    public void Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            WriteFile();
        }
    }

    /// <summary>
    /// Writes what is pending, then keeps every later change of this run in memory only (the game is about to
    /// start afresh and its file must stay as it is now).
    /// </summary>
    public void KeepInMemoryForThisRun()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (dirty) WriteFile();
            heldInMemory = true;
        }
    }

    /// <summary>Drops what is in memory (unsaved changes included) and reads the file again.</summary>
    public void Reload()
    {
        lock (gate)
        {
            loadedFrom = null;
            EnsureLoaded();
        }
    }

    /// <summary>Called by the engine at the end of every frame and at quit.</summary>
    internal void FlushIfDirty()
    {
        lock (gate)
        {
            if (dirty && loadedFrom is not null) WriteFile();
        }
    }

    internal bool IsDirty
    {
        get { lock (gate) return dirty; }
    }

    internal void ResetForTests()
    {
        lock (gate)
        {
            entries.Clear();
            loadedFrom = null;
            loadedFolder = null;
            dirty = false;
            heldInMemory = false;
            writeFailed = false;
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.TryGetValue(key, out Entry old) && old.Equals(entry) && (entry.Kind != Kind.Float
                    || BitConverter.SingleToInt32Bits(old.Float) == BitConverter.SingleToInt32Bits(entry.Float)))
                return;
            entries[key] = entry;
            dirty = true;
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    /// <summary>Loads the file of the current data folder unless its entries are already in memory.</summary>
    void EnsureLoaded()
    {
        // Compared as a folder so that reads, which may come every frame, build no string.
        string folder = _host.DataFolder.Path;
        if (loadedFrom is not null && string.Equals(loadedFolder, folder, StringComparison.Ordinal)) return;

        // The data folder moved: what was changed for the old folder is written there first.
        if (loadedFrom is not null && dirty) WriteFile();

        entries.Clear();
        dirty = false;
        heldInMemory = false;
        writeFailed = false;
        loadedFolder = folder;
        loadedFrom = System.IO.Path.Combine(folder, FileName);
        Load(loadedFrom);
    }

    void Load(string path)
    {
        // A leftover "prefs.json.tmp" comes from a write that never finished; it is never read.
        // A file that cannot be read for a reason other than its content (permissions, the device) is not
        // damaged: it stays, and the preferences of this run live in memory only so that it is not written over.
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = _host.Files.ReadAll(path, MaxFileBytes);
            Parse(bytes, entries);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException
            or SaveFormatException)
        {
            entries.Clear();
            string where;
            try
            {
                where = $"moved aside as {System.IO.Path.GetFileName(HostFiles.MoveAside(path, DamagedSuffix))}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                where = $"could not be moved aside ({moveError.Message})";
            }
            _host.Log.Error($"Prefs: {path} is damaged ({e.Message}); it {where} and the game goes on with empty preferences.");
        }
        catch (Exception e)
        {
            entries.Clear();
            heldInMemory = true;
            _host.Log.Error($"Prefs: cannot read {path} ({e.GetType().Name}: {e.Message}); the file is kept as it is and "
                + "the preferences of this run are not saved.");
        }
    }

    // The file is one object; each member is a key whose value is an object with exactly one member naming
    // its type: {"Volume": {"float": 0.5}, "Level": {"int": 3}, "Name": {"string": "Ana"}}.
    // Floats that JSON numbers cannot hold are written as the strings "NaN", "Infinity" and "-Infinity".
    static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (JsonProperty member in doc.RootElement.EnumerateObject())
        {
            JsonElement value = member.Value;
            if (value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the value of \"{member.Name}\" is not an object");
            using var inner = value.EnumerateObject();
            if (!inner.MoveNext())
                throw new FormatException($"\"{member.Name}\" has no type");
            JsonProperty typed = inner.Current;
            if (inner.MoveNext())
                throw new FormatException($"\"{member.Name}\" has more than one value");
            Entry entry = typed.Name switch
            {
                "int" => new Entry(Kind.Int, typed.Value.GetInt32(), 0f, null),
                "float" => new Entry(Kind.Float, 0, ReadFloat(typed.Value), null),
                "string" => new Entry(Kind.String, 0, 0f, typed.Value.GetString()
                    ?? throw new FormatException($"\"{member.Name}\" holds null")),
                _ => throw new FormatException($"\"{member.Name}\" has the unknown type \"{typed.Name}\""),
            };
            if (!into.TryAdd(member.Name, entry))
                throw new FormatException($"the key \"{member.Name}\" appears twice");
        }
    }

    static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                var s => throw new FormatException($"\"{s}\" is not a float"),
            };
        }
        if (!value.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new FormatException($"{value.GetRawText()} is not a float");
        return f;
    }

    void WriteFile()
    {
        if (heldInMemory)
        {
            dirty = false;
            return;
        }

        string path = loadedFrom ?? System.IO.Path.Combine(_host.DataFolder.Path, FileName);
        string temp = path + TempSuffix;
        try
        {
            // The folder of the file being written, which is not the current data folder when it just moved.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (var stream = _host.Files.Create(temp))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (key, e) in entries)
                    {
                        json.WriteStartObject(key);
                        switch (e.Kind)
                        {
                            case Kind.Int: json.WriteNumber("int", e.Int); break;
                            case Kind.String: json.WriteString("string", e.String); break;
                            default:
                                if (float.IsFinite(e.Float)) json.WriteNumber("float", e.Float);
                                else json.WriteString("float", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                                break;
                        }
                        json.WriteEndObject();
                    }
                    json.WriteEndObject();
                }
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
            dirty = false;
            writeFailed = false;
        }
        catch (Exception e)
        {
            // Not retried every frame: the next change (or Save) tries again. Nothing in memory is lost.
            dirty = false;
            try { File.Delete(temp); } catch (Exception) { }
            if (!writeFailed) _host.Log.Error($"Prefs: cannot write {path} ({e.Message}); the preferences are kept in memory.");
            writeFailed = true;
        }
    }
}

/// <summary>
/// Player preferences: typed values (int, float, string) under string keys, kept in one JSON file
/// <c>&lt;data&gt;/prefs.json</c> of the current host's data folder (see <see cref="PreferenceStore"/>).
/// </summary>
public static class Prefs
{
    internal const string FileName = PreferenceStore.FileName;
    internal const string TempSuffix = PreferenceStore.TempSuffix;
    internal const string DamagedSuffix = PreferenceStore.DamagedSuffix;

    private static PreferenceStore Store => HostContext.Current.Prefs;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>See <see cref="PreferenceStore.KeepInMemoryForThisRun"/>.</summary>
    public static void KeepInMemoryForThisRun() => Store.KeepInMemoryForThisRun();
    /// <summary>Writes the preferences now. A failure is logged; the values stay in memory.</summary>
    public static void Save() => Store.Save();
    /// <summary>Drops what is in memory (unsaved changes included) and reads the file again.</summary>
    public static void Reload() => Store.Reload();
    internal static void FlushIfDirty() => Store.FlushIfDirty();
    internal static bool IsDirty => Store.IsDirty;
    internal static void ResetForTests() => Store.ResetForTests();
}
