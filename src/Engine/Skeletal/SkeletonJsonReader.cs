/*
 * Turns rig JSON text into a SkeletonData, or throws a SkeletonFormatException that carries the
 * path of the offending item. A fresh reader instance serves a single document: Read parses the
 * text, and ReadRoot walks the sections in dependency order, whatever order the file lists them
 * in. Each section fills lookup fields that later ones use to turn names into indices, so bones
 * come before slots, slots before skins, and skins and events before animations. The small helpers
 * at the end check kinds, ranges and names, so malformed values are rejected before the runtime
 * objects are built.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Glimmet.Engine;

/// <summary>Reads and validates the rig JSON described in docs/skeleton-format.md.</summary>
internal sealed class SkeletonJsonReader
{
    /// <summary>
    /// Hand-written rigs may carry comments and trailing commas, which strict JSON would reject.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Serves as the prefix of error messages; nothing is read from disk here.
    /// </summary>
    private readonly string file;
    /// <summary>
    /// A bone's position in this list equals its Index; slots below follow the same rule, and
    /// CheckAttachment relies on it to get from an index back to a name.
    /// </summary>
    private readonly List<BoneData> bones = new();
    private readonly List<SlotData> slots = new();
    /// <summary>
    /// Holds the bones read so far, so while ReadBones runs a lookup finds earlier bones and no
    /// later ones.
    /// </summary>
    private readonly Dictionary<string, BoneData> boneByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> slotByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonEventData> eventByName = new(StringComparer.Ordinal);
    private readonly List<SkeletonSkin> skins = new();
    /// <summary>Every (slot, attachment name) defined by some skin, to validate references.</summary>
    private readonly HashSet<(int, string)> knownAttachments = new();

    private SkeletonJsonReader(string file) => this.file = file;

    /// <summary>
    /// Parser errors are converted to the rig's own exception type, so callers handle one kind of
    /// failure for bad syntax and bad content. The name argument becomes SkeletonData.Name, while
    /// file goes into error messages.
    /// </summary>
    public static SkeletonData Read(string json, string file, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new SkeletonFormatException(file, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message, e);
        }
        // JsonElement values are views into the document and die with it. The whole rig must
        // therefore be built inside this using, and the result must keep strings, numbers and
        // arrays but no JsonElement.
        using (doc)
            return new SkeletonJsonReader(file).ReadRoot(doc.RootElement, name);
    }

    /// <summary>
    /// Sections other than "bones" may be left out. The order of the calls below matters, because
    /// each one looks up names registered by those before it.
    /// </summary>
    private SkeletonData ReadRoot(JsonElement root, string name)
    {
        ExpectObject(root, "root");
        CheckKeys(root, "root", "bones", "slots", "skins", "events", "animations");
        if (!root.TryGetProperty("bones", out var bonesEl))
            throw Fail("root", "a rig needs a \"bones\" list");
        ReadBones(bonesEl);
        if (root.TryGetProperty("slots", out var slotsEl)) ReadSlots(slotsEl);
        SkeletonSkin? defaultSkin = null;
        if (root.TryGetProperty("skins", out var skinsEl))
        {
            ExpectObject(skinsEl, "skins");
            foreach (var p in skinsEl.EnumerateObject())
            {
                // The JSON parser accepts repeated property names in an object, so duplicates have
                // to be caught by hand; events and animations get the same check.
                if (skins.Any(s => s.Name == p.Name)) throw Fail($"skins.{p.Name}", "duplicate skin name");
                var skin = ReadSkin(p.Name, p.Value);
                skins.Add(skin);
                if (skin.Name == SkeletonSkin.DefaultName) defaultSkin = skin;
            }
        }
        // Guarantees a non-null default skin that is also part of the skin list. An added empty
        // one goes first, whereas one declared in the file keeps its place.
        if (defaultSkin == null)
        {
            defaultSkin = new SkeletonSkin(SkeletonSkin.DefaultName, new());
            skins.Insert(0, defaultSkin);
        }
        // Setup attachments can be checked no sooner than this: slots are read before skins, and
        // ReadSkin is what fills knownAttachments.
        foreach (var s in slots)
            if (s.Attachment != null) CheckAttachment(s.Index, s.Attachment, $"slots.{s.Name}.attachment");
        if (root.TryGetProperty("events", out var eventsEl)) ReadEventDefinitions(eventsEl);
        var animations = new List<SkeletalAnimation>();
        if (root.TryGetProperty("animations", out var animsEl))
        {
            ExpectObject(animsEl, "animations");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in animsEl.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw Fail($"animations.{p.Name}", "duplicate animation name");
                animations.Add(ReadAnimation(p.Name, p.Value));
            }
        }
        return new SkeletonData(name, bones.ToArray(), slots.ToArray(), defaultSkin, skins.ToArray(),
            eventByName.Values.ToArray(), animations.ToArray());
    }

    /// <summary>
    /// Requiring parents to be listed first lets code that walks the array in order reach a parent
    /// before its children, and it rules out cycles.
    /// </summary>
    private void ReadBones(JsonElement el)
    {
        ExpectArray(el, "bones");
        int i = 0;
        foreach (var b in el.EnumerateArray())
        {
            string path = $"bones[{i}]";
            ExpectObject(b, path);
            CheckKeys(b, path, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            string name = RequiredString(b, "name", path);
            // Errors use the index until the name is known, then the name: "bones[2]" becomes
            // "bones.arm".
            path = $"bones.{name}";
            if (boneByName.ContainsKey(name)) throw Fail(path, "duplicate bone name");
            BoneData? parent = null;
            string? parentName = OptionalString(b, "parent", path);
            // The bone itself is registered further down, so naming itself as parent fails here
            // just like naming a later bone. A missing or null "parent" skips the lookup and
            // leaves a root; several roots are accepted.
            if (parentName != null && !boneByName.TryGetValue(parentName, out parent))
                throw Fail(path + ".parent", $"no earlier bone named '{parentName}' (parents come before children)");
            var bone = new BoneData(i, name, parent, Number(b, "x", 0, path), Number(b, "y", 0, path),
                Number(b, "rotation", 0, path), Number(b, "scaleX", 1, path), Number(b, "scaleY", 1, path));
            bones.Add(bone);
            boneByName.Add(name, bone);
            i++;
        }
        if (bones.Count == 0) throw Fail("bones", "a rig needs at least one bone");
    }

    /// <summary>
    /// List order gives each slot its Index, which keys attachments, timelines and draw orders.
    /// Unlike the bone list, an empty slot list is accepted.
    /// </summary>
    private void ReadSlots(JsonElement el)
    {
        ExpectArray(el, "slots");
        int i = 0;
        foreach (var s in el.EnumerateArray())
        {
            string path = $"slots[{i}]";
            ExpectObject(s, path);
            CheckKeys(s, path, "name", "bone", "attachment", "color");
            string name = RequiredString(s, "name", path);
            path = $"slots.{name}";
            if (slotByName.ContainsKey(name)) throw Fail(path, "duplicate slot name");
            string boneName = RequiredString(s, "bone", path);
            if (!boneByName.TryGetValue(boneName, out var bone)) throw Fail(path + ".bone", $"no bone named '{boneName}'");
            // A slot without "color" becomes opaque white, all four components 1.
            var color = s.TryGetProperty("color", out var c) ? ParseColor(c, path + ".color") : Vector4.One;
            var slot = new SlotData(i, name, bone, OptionalString(s, "attachment", path), color);
            slots.Add(slot);
            slotByName.Add(name, slot);
            i++;
        }
    }

    /// <summary>
    /// The element maps slot name to attachment name to sprite placement. Entries are keyed by slot
    /// index as well as name, so two slots may each have an attachment called "open" without
    /// clashing.
    /// </summary>
    private SkeletonSkin ReadSkin(string skinName, JsonElement el)
    {
        string path = $"skins.{skinName}";
        ExpectObject(el, path);
        var map = new Dictionary<(int, string), SpriteAttachment>();
        foreach (var sp in el.EnumerateObject())
        {
            string slotPath = $"{path}.{sp.Name}";
            var slot = Slot(sp.Name, slotPath);
            ExpectObject(sp.Value, slotPath);
            foreach (var ap in sp.Value.EnumerateObject())
            {
                string attPath = $"{slotPath}.{ap.Name}";
                var a = ap.Value;
                ExpectObject(a, attPath);
                CheckKeys(a, attPath, "sprite", "x", "y", "rotation", "scaleX", "scaleY", "width", "height");
                string sprite = RequiredString(a, "sprite", attPath);
                // NaN stands for a missing size. Comparisons with NaN are false, so the negated
                // test below catches missing, zero and negative sizes with one message; writing it
                // as w <= 0 would let a missing width through.
                float w = Number(a, "width", float.NaN, attPath), h = Number(a, "height", float.NaN, attPath);
                if (!(w > 0) || !(h > 0)) throw Fail(attPath, "\"width\" and \"height\" are required and must be positive");
                if (!map.TryAdd((slot.Index, ap.Name), new SpriteAttachment(ap.Name, sprite, Number(a, "x", 0, attPath),
                        Number(a, "y", 0, attPath), Number(a, "rotation", 0, attPath), Number(a, "scaleX", 1, attPath),
                        Number(a, "scaleY", 1, attPath), w, h)))
                    throw Fail(attPath, "duplicate attachment name");
                // Shared by all skins, and a set, so a second skin redefining the same slot and
                // name is no error. The duplicate test above covers a single skin.
                knownAttachments.Add((slot.Index, ap.Name));
            }
        }
        return new SkeletonSkin(skinName, map);
    }

    /// <summary>
    /// The values stored here are the defaults ReadEventKeys falls back on, so this must run before
    /// animations are read. Undeclared ones become 0, 0 and the empty string.
    /// </summary>
    private void ReadEventDefinitions(JsonElement el)
    {
        ExpectObject(el, "events");
        foreach (var p in el.EnumerateObject())
        {
            string path = $"events.{p.Name}";
            if (eventByName.ContainsKey(p.Name)) throw Fail(path, "duplicate event name");
            ExpectObject(p.Value, path);
            CheckKeys(p.Value, path, "int", "float", "string");
            eventByName[p.Name] = new SkeletonEventData(p.Name, Int(p.Value, "int", 0, path), Number(p.Value, "float", 0, path),
                OptionalString(p.Value, "string", path) ?? "");
        }
    }

    /// <summary>
    /// Timelines are collected bone by bone, then slot by slot, in file order, with the draw order
    /// last. Names resolve to indices here, so the finished timelines need no lookup by name.
    /// </summary>
    private SkeletalAnimation ReadAnimation(string name, JsonElement el)
    {
        string path = $"animations.{name}";
        ExpectObject(el, path);
        CheckKeys(el, path, "bones", "slots", "drawOrder", "events");
        var timelines = new List<SkeletonTimeline>();
        if (el.TryGetProperty("bones", out var bonesEl))
        {
            ExpectObject(bonesEl, path + ".bones");
            foreach (var bp in bonesEl.EnumerateObject())
            {
                string bpath = $"{path}.bones.{bp.Name}";
                if (!boneByName.TryGetValue(bp.Name, out var bone)) throw Fail(bpath, $"no bone named '{bp.Name}'");
                ExpectObject(bp.Value, bpath);
                CheckKeys(bp.Value, bpath, "rotate", "translate", "scale");
                // The last argument gives the value of a field the key omits: 0 for angles and
                // offsets, 1 for scale. A scale key with just "x": 2 therefore stores 2 and 1.
                if (bp.Value.TryGetProperty("rotate", out var r))
                    timelines.Add(ReadCurveTimeline(TimelineKind.Rotate, bone.Index, r, bpath + ".rotate", ["angle"], [0f]));
                if (bp.Value.TryGetProperty("translate", out var t))
                    timelines.Add(ReadCurveTimeline(TimelineKind.Translate, bone.Index, t, bpath + ".translate", ["x", "y"], [0f, 0f]));
                if (bp.Value.TryGetProperty("scale", out var s))
                    timelines.Add(ReadCurveTimeline(TimelineKind.Scale, bone.Index, s, bpath + ".scale", ["x", "y"], [1f, 1f]));
            }
        }
        if (el.TryGetProperty("slots", out var slotsEl))
        {
            ExpectObject(slotsEl, path + ".slots");
            foreach (var sp in slotsEl.EnumerateObject())
            {
                string spath = $"{path}.slots.{sp.Name}";
                var slot = Slot(sp.Name, spath);
                ExpectObject(sp.Value, spath);
                CheckKeys(sp.Value, spath, "attachment", "color");
                if (sp.Value.TryGetProperty("attachment", out var a))
                    timelines.Add(ReadAttachmentTimeline(slot.Index, a, spath + ".attachment"));
                // No defaults are passed because a colour key must state its colour.
                if (sp.Value.TryGetProperty("color", out var c))
                    timelines.Add(ReadCurveTimeline(TimelineKind.Color, slot.Index, c, spath + ".color", ["color"], []));
            }
        }
        if (el.TryGetProperty("drawOrder", out var dEl)) timelines.Add(ReadDrawOrder(dEl, path + ".drawOrder"));
        // These two lists run in parallel: entry i of one is the time of entry i in the other.
        var eventTimes = new List<float>();
        var events = new List<SkeletonEvent>();
        if (el.TryGetProperty("events", out var eEl)) ReadEventKeys(eEl, path + ".events", eventTimes, events);
        return new SkeletalAnimation(name, timelines.ToArray(), eventTimes.ToArray(), events.ToArray());
    }

    /// <summary>Keys of 1 or 2 numbers, or one "color" (read into 4 components).</summary>
    private CurveTimeline ReadCurveTimeline(TimelineKind kind, int target, JsonElement el, string path, string[] fields,
        float[] defaults)
    {
        bool color = kind == TimelineKind.Color;
        // Colour has one JSON field but four stored numbers, so its stride can't come from the
        // field count.
        int stride = color ? 4 : fields.Length;
        var keys = Keys(el, path);
        var times = new float[keys.Count];
        // All keys share one flat array, with component f of key i at i * stride + f. For a
        // translate timeline the stride is 2, so the y of the second key sits at index 3.
        var values = new float[keys.Count * stride];
        var curves = new KeyCurve[keys.Count];
        string[] allowed = ["time", "curve", .. fields];
        for (int i = 0; i < keys.Count; i++)
        {
            var (k, kpath, time) = keys[i];
            CheckKeys(k, kpath, allowed);
            times[i] = time;
            if (color)
            {
                if (!k.TryGetProperty("color", out var c)) throw Fail(kpath, "a colour key needs \"color\"");
                var v = ParseColor(c, kpath + ".color");
                values[i * 4] = v.X; values[i * 4 + 1] = v.Y; values[i * 4 + 2] = v.Z; values[i * 4 + 3] = v.W;
            }
            else
            {
                for (int f = 0; f < fields.Length; f++) values[i * stride + f] = Number(k, fields[f], defaults[f], kpath);
            }
            // A key without "curve" takes the default KeyCurve value and skips ParseCurve.
            curves[i] = k.TryGetProperty("curve", out var cv) ? ParseCurve(cv, kpath + ".curve") : default;
        }
        return new CurveTimeline(kind, target, times, values, curves);
    }

    private AttachmentTimeline ReadAttachmentTimeline(int slot, JsonElement el, string path)
    {
        var keys = Keys(el, path);
        var times = new float[keys.Count];
        var names = new string?[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var (k, kpath, time) = keys[i];
            CheckKeys(k, kpath, "time", "name");
            times[i] = time;
            // OptionalString returns null both for a missing field and for an explicit null. Here
            // null means "hide the slot", so a forgotten "name" has to be told apart first.
            if (!k.TryGetProperty("name", out _)) throw Fail(kpath, "an attachment key needs \"name\" (null hides the slot)");
            names[i] = OptionalString(k, "name", kpath);
            if (names[i] != null) CheckAttachment(slot, names[i]!, kpath + ".name");
        }
        return new AttachmentTimeline(slot, times, names);
    }

    /// <summary>
    /// Turns slot names into slot indices. With slots a, b, c at 0, 1, 2, the order ["b", "a", "c"]
    /// is stored as [1, 0, 2].
    /// </summary>
    private DrawOrderTimeline ReadDrawOrder(JsonElement el, string path)
    {
        var keys = Keys(el, path);
        var times = new float[keys.Count];
        var orders = new int[]?[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var (k, kpath, time) = keys[i];
            CheckKeys(k, kpath, "time", "order");
            times[i] = time;
            // A missing or null "order" is valid and leaves a null entry for that key; its time is
            // already stored.
            if (!k.TryGetProperty("order", out var o) || o.ValueKind == JsonValueKind.Null) continue;
            ExpectArray(o, kpath + ".order");
            var order = new List<int>();
            foreach (var n in o.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String) throw Fail(kpath + ".order", "slot names expected");
                var slot = Slot(n.GetString()!, kpath + ".order");
                if (order.Contains(slot.Index)) throw Fail(kpath + ".order", $"slot '{slot.Name}' is listed twice");
                order.Add(slot.Index);
            }
            // Repeats and unknown names were refused above, so a matching count proves that the
            // list is a full permutation of the slots.
            if (order.Count != slots.Count)
                throw Fail(kpath + ".order", $"must list every slot once ({slots.Count}), back to front; it lists {order.Count}");
            orders[i] = order.ToArray();
        }
        return new DrawOrderTimeline(times, orders);
    }

    /// <summary>
    /// Appends to both of the caller's lists once per key, which keeps them in step. Fields a key
    /// leaves out take the event's declared values; a null "string" does too, while an empty one
    /// overrides the default.
    /// </summary>
    private void ReadEventKeys(JsonElement el, string path, List<float> times, List<SkeletonEvent> events)
    {
        foreach (var (k, kpath, time) in Keys(el, path))
        {
            CheckKeys(k, kpath, "time", "name", "int", "float", "string");
            string name = RequiredString(k, "name", kpath);
            if (!eventByName.TryGetValue(name, out var data)) throw Fail(kpath + ".name", $"no event named '{name}' under \"events\"");
            times.Add(time);
            events.Add(new SkeletonEvent(data, time, Int(k, "int", data.Int, kpath), Number(k, "float", data.Float, kpath),
                OptionalString(k, "string", kpath) ?? data.String));
        }
    }

    /// <summary>A key list: objects with a non-negative "time", in non-decreasing order.</summary>
    private List<(JsonElement Key, string Path, float Time)> Keys(JsonElement el, string path)
    {
        ExpectArray(el, path);
        var list = new List<(JsonElement, string, float)>();
        // Starting at 0 lets the first key sit at any non-negative time. Equal times pass: 0, 0.5,
        // 0.5 is accepted. A key without "time" counts as 0, so after a key at 0.5 it is refused.
        // An empty list yields no keys and no error.
        float last = 0f;
        int i = 0;
        foreach (var k in el.EnumerateArray())
        {
            string kpath = $"{path}[{i++}]";
            ExpectObject(k, kpath);
            float time = Number(k, "time", 0, kpath);
            if (time < 0) throw Fail(kpath + ".time", "must not be negative");
            if (time < last) throw Fail(kpath + ".time", $"keys must be in time order ({time} comes after {last})");
            last = time;
            list.Add((k, kpath, time));
        }
        return list;
    }

    /// <summary>
    /// Accepts two words or four numbers. An unknown word or an array of another length matches no
    /// branch and falls through to the throw at the end.
    /// </summary>
    private KeyCurve ParseCurve(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            switch (el.GetString())
            {
                case "linear": return new KeyCurve(KeyCurve.Linear);
                case "stepped": return new KeyCurve(KeyCurve.Stepped);
            }
        }
        else if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == 4)
        {
            var c = new float[4];
            int i = 0;
            foreach (var n in el.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number) throw Fail(path, "bezier control values must be numbers");
                c[i++] = n.GetSingle();
            }
            // Even positions are x and must lie in 0..1; odd positions are y and need only be
            // finite, so the curve may overshoot. [0.3, -0.5, 0.7, 1.5] passes, while [1.2, 0,
            // 0.7, 1] fails.
            if (c[0] < 0 || c[0] > 1 || c[2] < 0 || c[2] > 1 || !float.IsFinite(c[1]) || !float.IsFinite(c[3]))
                throw Fail(path, "bezier control x values must lie in 0..1");
            return new KeyCurve(KeyCurve.Bezier, c[0], c[1], c[2], c[3]);
        }
        throw Fail(path, "expected \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
    }

    private Vector4 ParseColor(JsonElement el, string path)
    {
        string? s = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
        // Eight hex digits fill a uint exactly, so the parse can't overflow, and the hex-only
        // style refuses signs, spaces and a leading "0x" or "#".
        if (s == null || s.Length != 8 || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw Fail(path, "expected a colour \"RRGGBBAA\" (8 hex digits)");
        // Red is in the top byte and alpha in the lowest. "FF800040" gives 255, 128, 0 and 64,
        // which is about (1, 0.502, 0, 0.251).
        return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Callers get a slot or an exception, never null, so they use the result unchecked.
    /// </summary>
    private SlotData Slot(string name, string path) =>
        slotByName.TryGetValue(name, out var s) ? s : throw Fail(path, $"no slot named '{name}'");

    /// <summary>
    /// A match in any skin is enough; the attachment need not exist in the default skin or in all
    /// of them. The slot argument must be a valid index, since the message reads the slot's name
    /// from the list.
    /// </summary>
    private void CheckAttachment(int slot, string name, string path)
    {
        if (!knownAttachments.Contains((slot, name)))
            throw Fail(path, $"no skin defines an attachment '{name}' for slot '{slots[slot].Name}'");
    }

    /// <summary>
    /// The fallback is returned without checks, which is what lets ReadSkin pass NaN. A value that
    /// is present must be a finite number: null, "1" in quotes and 1e99, too large for a float, all
    /// fail.
    /// </summary>
    private float Number(JsonElement obj, string key, float fallback, string path)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fail($"{path}.{key}", "expected a number");
        return f;
    }

    /// <summary>
    /// Fractions such as 1.5 and values outside the 32-bit range are refused, not rounded or
    /// clipped.
    /// </summary>
    private int Int(JsonElement obj, string key, int fallback, string path)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail($"{path}.{key}", "expected a whole number");
        return i;
    }

    /// <summary>
    /// Missing, null and empty all give the same error; a value of another kind is reported by
    /// OptionalString first.
    /// </summary>
    private string RequiredString(JsonElement obj, string key, string path) =>
        OptionalString(obj, key, path) is { Length: > 0 } s ? s : throw Fail($"{path}.{key}", "a non-empty text is required");

    /// <summary>
    /// Missing and null both come back as null, but an empty text is returned as it is, so callers
    /// can tell "not given" from "given as empty".
    /// </summary>
    private string? OptionalString(JsonElement obj, string key, string path)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Fail($"{path}.{key}", "expected a text");
        return v.GetString();
    }

    /// <summary>
    /// Has to run before properties are read or enumerated, because JsonElement throws
    /// InvalidOperationException on the wrong kind and that error would carry no rig path.
    /// </summary>
    private void ExpectObject(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, found {el.ValueKind}");
    }

    private void ExpectArray(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected a list, found {el.ValueKind}");
    }

    /// <summary>
    /// Optional fields fall back silently, so a misspelt one would otherwise go unnoticed: "scalex"
    /// would leave the scale at 1. The comparison is case-sensitive.
    /// </summary>
    private void CheckKeys(JsonElement obj, string path, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail($"{path}.{p.Name}", $"unknown field (allowed: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees that the path
    /// ends there and the call also fits in throw expressions.
    /// </summary>
    private SkeletonFormatException Fail(string item, string message) => new(file, item, message);
}
