using System.Text.Json.Serialization;
using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>
/// One dance of the dance game: the level's song, how long its notes come and how far apart, its fixed lane list
/// (empty: random lanes), the dancer's animation of its special dance and the pictures of its emoji row.
/// </summary>
public sealed class Dances
{
    public string _prefixAnim { get; init; } = "";
    public string? _buttonIconPath { get; init; }
    public string[] _emojiDancesPaths { get; init; } = [];
    public string[] _emojiUnselectsPaths { get; init; } = [];
    public string[] _emojiSelectsPaths { get; init; } = [];
    public GameAudio _song { get; init; } = new();
    public float _duration { get; set; }
    public float _timeBetweenSequencer { get; init; }
    public SequenceManager.Type[] _sequencesDance { get; init; } = [];

    public string GetPrefixAnim() => _prefixAnim;
    public Sprite? ButtonIcon => _buttonIconPath == null ? null : Sprites.Get(_buttonIconPath);
    // Sprites belong to the running host, while the dances are shared configuration: each call asks the host's sprites.
    public Sprite?[] GetAllEmojiDances() => Resolve(_emojiDancesPaths);
    public Sprite?[] GetUnselectedEmoji() => Resolve(_emojiUnselectsPaths);
    public Sprite?[] GetSelectedEmoji() => Resolve(_emojiSelectsPaths);
    public GameAudio GetSong() => _song;
    public float GetDuration() => _duration;
    public void SetDuration(float seconds) => _duration = seconds;
    public float GetTimeBetweenSequencer() => _timeBetweenSequencer;
    public SequenceManager.Type[] GetSequences() => _sequencesDance;

    private static Sprite?[] Resolve(string[] paths)
    {
        var sprites = new Sprite?[paths.Length];
        for (var i = 0; i < paths.Length; i++) sprites[i] = Sprites.Get(paths[i]);
        return sprites;
    }

    /// <summary>
    /// The number of notes of a level without a fixed list: whole intervals that fit the duration (real division,
    /// with a tolerance for intervals that binary fractions cannot hold exactly).
    /// </summary>
    public static int NoteCount(float duration, float interval)
    {
        if (!(interval > 0f) || !(duration > 0f)) return 0;
        return (int)MathF.Floor(duration / interval + 1e-4f);
    }
}

/// <summary>The dances of the dance game, one per level (read from content/config/DanceData.json).</summary>
public sealed class DanceData
{
    public Dances[] _dances { get; init; } = [];

    public Dances[] GetDances() => _dances;

    /// <summary>The dance of <paramref name="level"/>; past the list, the last one with an error (never a crash).</summary>
    public Dances? DanceOf(int level)
    {
        if (_dances.Length == 0)
        {
            Log.Error("<color=orange>DanceData</color>: no dances are configured");
            return null;
        }
        if (level >= 0 && level < _dances.Length) return _dances[level];
        Log.Error($"<color=orange>DanceData</color>: level {level} has no dance of its own ({_dances.Length} are configured); the last one plays");
        return _dances[level < 0 ? 0 : _dances.Length - 1];
    }
}

/// <summary>Reads and checks content/config/DanceData.json; the read data is kept for the game.</summary>
public static partial class DanceContent
{
    public const string FileName = "DanceData.json";
    public const string DollRig = "doll";
    public const string EmojiEvent = "emoji";
    public const int EmojiSlots = 6;

    private static readonly ContentCache<DanceData> Cache = new(Load);

    /// <summary>The configured dances; read (and checked) on first use.</summary>
    public static DanceData Data => Cache.Value;

    /// <summary>Uses the given data instead of the file; null reads the file on next use.</summary>
    public static void Use(DanceData? data) => Cache.Use(data);

    public static DanceData Load()
    {
        var json = RecordsContent.Read(FileName);
        var rigFile = ContentFiles.Find("skeletons", DollRig, ".json")
            ?? throw new InvalidDataException($"{FileName}: the doll rig content/skeletons/{DollRig}.json is missing.");
        SkeletonData rig;
        try
        {
            rig = SkeletonData.Load(rigFile);
        }
        catch (SkeletonFormatException e)
        {
            throw new InvalidDataException($"{FileName}: the doll rig cannot be read: {e.Message}", e);
        }
        var data = Parse(json, rig);
        SkeletonAnimation.ShareData(DollRig, rig);
        return data;
    }

    /// <summary>
    /// Reads and checks the file's text against the dancer's rig. <paramref name="assetExists"/> answers whether
    /// content/&lt;folder&gt; holds a name; by default the content folder is asked.
    /// </summary>
    public static DanceData Parse(string json, SkeletonData rig, Func<string, string, bool>? assetExists = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var problems = new ConfigProblems(FileName, [], assetExists ?? ContentExists);
        var file = problems.Deserialize(json, DanceShapes.Default.FileShape);
        var shapes = file.Dances ?? [];
        var expected = Enum.GetValues<GuitarSkill.Guitar>().Length;
        if (shapes.Count != expected)
            problems.Error("Dances", $"needs one dance per dance skill ({expected}: INTRO to DANCE_10), not {shapes.Count}.");
        var dances = new Dances[shapes.Count];
        for (var i = 0; i < shapes.Count; i++)
        {
            var where = $"Dances[{i}]";
            var shape = shapes[i];
            if (shape == null)
            {
                problems.Error(where, "is empty.");
                dances[i] = new Dances();
                continue;
            }
            dances[i] = Dance(shape, where, rig, problems);
        }
        problems.ThrowIfAny();
        return new DanceData { _dances = dances };
    }

    private static Dances Dance(DanceShape shape, string where, SkeletonData rig, ConfigProblems problems)
    {
        var anim = shape.PrefixAnim ?? "";
        var animation = rig.FindAnimation(anim);
        if (animation == null) problems.Error(where, $"PrefixAnim \"{anim}\" is not an animation of the doll rig.");
        else if (animation.CountEvents(EmojiEvent) == 0) problems.Error(where, $"PrefixAnim \"{anim}\" has no \"{EmojiEvent}\" events to light the emoji row.");

        var dances = shape.EmojiDances ?? [];
        var unselects = shape.EmojiUnselects ?? [];
        var selects = shape.EmojiSelects ?? [];
        if (dances.Count != unselects.Count || dances.Count != selects.Count)
            problems.Error(where, $"EmojiDances, EmojiUnselects and EmojiSelects must be equally long, not {dances.Count}, {unselects.Count} and {selects.Count}.");
        if (dances.Count == 0 || dances.Count > EmojiSlots)
            problems.Error(where, $"the emoji row holds 1 to {EmojiSlots} pictures, not {dances.Count}.");
        CheckSprites(dances, where + ".EmojiDances", problems);
        CheckSprites(unselects, where + ".EmojiUnselects", problems);
        CheckSprites(selects, where + ".EmojiSelects", problems);
        if (shape.ButtonIcon != null) CheckSprites([shape.ButtonIcon], where + ".ButtonIcon", problems);

        var song = shape.Song ?? "";
        if (song.Length == 0) problems.Error(where, "Song is missing.");
        else if (!problems.AssetExists("music", song)) problems.Error(where, $"Song \"{song}\" has no file under content/music.");

        var duration = shape.Duration ?? 0f;
        var interval = shape.TimeBetweenSequencer ?? 0f;
        if (!(duration > 0f)) problems.Error(where, $"Duration must be above 0 seconds, not {duration}.");
        if (!(interval > 0f)) problems.Error(where, $"TimeBetweenSequencer must be above 0 seconds, not {interval}.");

        var lanes = shape.SequencesDance ?? [];
        var sequence = new SequenceManager.Type[lanes.Count];
        for (var k = 0; k < lanes.Count; k++)
        {
            if (Enum.TryParse<SequenceManager.Type>(lanes[k], ignoreCase: false, out var lane) && SequenceManager.IsLane(lane)) sequence[k] = lane;
            else problems.Error($"{where}.SequencesDance[{k}]", $"\"{lanes[k]}\" is not a lane (LEFT, RIGHT, UP or DOWN).");
        }
        if (sequence.Length == 0 && Dances.NoteCount(duration, interval) == 0 && duration > 0f && interval > 0f)
            problems.Error(where, $"makes no note: {duration} s holds no whole interval of {interval} s.");

        return new Dances
        {
            _prefixAnim = anim,
            _buttonIconPath = shape.ButtonIcon,
            _emojiDancesPaths = [.. dances],
            _emojiUnselectsPaths = [.. unselects],
            _emojiSelectsPaths = [.. selects],
            _song = song.Length > 0 ? GameAudio.FromResource(GameAudioContent.MusicFolder + song, shape.Volume ?? 1f, loop: true) : new GameAudio(),
            _duration = duration,
            _timeBetweenSequencer = interval,
            _sequencesDance = sequence,
        };
    }

    private static void CheckSprites(IReadOnlyList<string> paths, string where, ConfigProblems problems)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            if (string.IsNullOrEmpty(paths[i])) problems.Error($"{where}[{i}]", "is empty.");
            else if (!problems.AssetExists("sprites", paths[i])) problems.Error($"{where}[{i}]", $"sprite \"{paths[i]}\" has no file under content/sprites.");
        }
    }

    private static bool ContentExists(string folder, string name) =>
        ContentFiles.Find(folder, name, folder == "sprites" ? ".svg" : ".json") is not null;

    private sealed class FileShape
    {
        public List<DanceShape?>? Dances { get; set; }
    }

    private sealed class DanceShape
    {
        public string? PrefixAnim { get; set; }
        public string? ButtonIcon { get; set; }
        public List<string>? EmojiDances { get; set; }
        public List<string>? EmojiUnselects { get; set; }
        public List<string>? EmojiSelects { get; set; }
        public string? Song { get; set; }
        public float? Volume { get; set; }
        public float? Duration { get; set; }
        public float? TimeBetweenSequencer { get; set; }
        public List<string>? SequencesDance { get; set; }
    }

    // Generated at build time: the start reads the file without building its readers by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    private sealed partial class DanceShapes : JsonSerializerContext;
}
