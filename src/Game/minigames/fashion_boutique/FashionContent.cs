using System.Text.Json;
using System.Text.Json.Serialization;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>One level of the boutique: which stations are on, how many clients at once, their wishes and the rounds.</summary>
public sealed class FashionLevelData
{
    public bool _requiredTutorial { get; init; }
    public int _howManySewingMachineEnables { get; init; }
    public int _howManyBootsEnables { get; init; }
    public int _howManyBagsEnables { get; init; }
    public int _howManyColorsEnables { get; init; }
    public int _simultaneusCharacters { get; init; } = 1;
    public int _minAskingProductsPerClient { get; init; } = 1;
    /// <summary>Excluded: a client wishes for at least the minimum and fewer than this.</summary>
    public int _maxAskingProductsPerClient { get; init; } = 2;
    /// <summary>Not read by the game: each client's own patience counts.</summary>
    public float _maxTimeToBeAngry { get; init; } = 30f;
    public int _maxRounds { get; init; } = 3;

    public bool GetRequiredTutorial => _requiredTutorial;
    public int GetMaxSewingMachineEnables => _howManySewingMachineEnables;
    public int GetMaxBootsEnables => _howManyBootsEnables;
    public int GetMaxBagsEnables => _howManyBagsEnables;
    public int GetMaxColorsEnabled => _howManyColorsEnables;
    public int GetSimultaneusCharacters => _simultaneusCharacters;
    public int GetMinAskingProducts => _minAskingProductsPerClient;
    public int GetMaxAskingProducts => _maxAskingProductsPerClient;
    public float GetMaxTimeToBeAngry => _maxTimeToBeAngry;
    public int GetMaxRounds => _maxRounds;
}

/// <summary>The picture of every item in every colour it comes in.</summary>
public sealed class ClothesData
{
    public readonly record struct Data(ClothType Type, ClothColorType ColorType, Sprite? SpriteReference);

    private readonly Data[] _data;

    public ClothesData(Data[] data) => _data = data;

    public Data[] GetData => _data;

    /// <summary>The picture of a type in a colour; null when the item has none in that colour.</summary>
    public Sprite? SpriteOf(ClothType type, ClothColorType color)
    {
        foreach (var d in _data)
            if (d.Type == type && d.ColorType == color) return d.SpriteReference;
        return null;
    }

    /// <summary>The sprite path of an item's picture: garments in each colour (undyed as "none"), shoes and bags plain.</summary>
    public static string SpritePath(ClothType type, ClothColorType color) =>
        ClothTypes.IsGarment(type)
            ? $"{FashionContent.SpriteFolder}/items/{type.ToString().ToLowerInvariant()}_{color.ToString().ToLowerInvariant()}"
            : $"{FashionContent.SpriteFolder}/items/{type.ToString().ToLowerInvariant()}";

    /// <summary>The shipped pictures: five garments undyed and in five colours, six shoes and eight bags.</summary>
    public static ClothesData Shipped()
    {
        var list = new List<Data>(44);
        for (var t = ClothType.BODY; t <= ClothType.PANTS; t++)
            for (var c = ClothColorType.BLUELIGHT; c <= ClothColorType.NONE; c++)
                list.Add(new Data(t, c, Sprites.Get(SpritePath(t, c))));
        for (var t = ClothType.SHOE1; t <= ClothType.BAG8; t++)
            list.Add(new Data(t, ClothColorType.NONE, Sprites.Get(SpritePath(t, ClothColorType.NONE))));
        return new ClothesData(list.ToArray());
    }
}

/// <summary>
/// The boutique's levels, read from content/config/FashionLevels.json and checked against the shop the scene
/// builds: a broken file fails with <see cref="InvalidDataException"/> naming the file and the level.
/// </summary>
public static partial class FashionContent
{
    public const string FileName = "FashionLevels.json";
    public const string SpriteFolder = "fashion";
    public const int LevelCount = 20;

    // The shop the scene builds; levels must keep within it.
    public const int SewingMachines = 5;
    public const int ShoePlaces = 6;
    public const int BagPlaces = 8;
    public const int ColorButtons = 5;
    public const int CounterPlaces = 3;
    public const int ChestSlots = 3;
    /// <summary>Balloon layouts exist for 1 to this many wishes.</summary>
    public const int BalloonLayouts = 3;

    private static readonly object Gate = new();
    private static FashionLevelData[]? _levels;

    /// <summary>The shipped levels, read and checked once.</summary>
    public static FashionLevelData[] Levels
    {
        get
        {
            lock (Gate) return _levels ??= Load(DefaultPath);
        }
    }

    public static string DefaultPath =>
        ContentFiles.Find("config", FileName, ".json") ?? Path.Combine(AppContext.BaseDirectory, "content", "config", FileName);

    public static FashionLevelData[] Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the boutique levels cannot be read: {e.Message}", e);
        }
        return Parse(json, Path.GetFileName(path));
    }

    /// <summary>Reads and checks the levels; <paramref name="fileName"/> names the source in errors.</summary>
    public static FashionLevelData[] Parse(string json, string fileName)
    {
        LevelsFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, FashionShapes.Default.LevelsFile);
        }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (field {e.Path.TrimStart('$', '.')})";
            throw new InvalidDataException($"{fileName}{field}: {e.Message}", e);
        }
        if (file?.Levels is not { } entries) throw new InvalidDataException($"{fileName}: the file holds no \"Levels\" list.");
        if (entries.Length != LevelCount)
            throw new InvalidDataException($"{fileName}: there must be {LevelCount} levels, one per ladder level, not {entries.Length}.");
        var levels = new FashionLevelData[entries.Length];
        for (var i = 0; i < entries.Length; i++) levels[i] = Check(entries[i], $"{fileName}: level {i}");
        return levels;
    }

    private static FashionLevelData Check(LevelEntry? e, string where)
    {
        if (e == null) throw new InvalidDataException($"{where} is empty.");
        InvalidDataException Bad(string field, string problem) => new($"{where}: {field} {problem}");
        int Count(int? value, string field, int min, int max)
        {
            var v = value ?? throw Bad(field, "is missing.");
            if (v < min || v > max) throw Bad(field, $"must be from {min} to {max}, not {v}.");
            return v;
        }
        var machines = Count(e.SewingMachines, nameof(e.SewingMachines), 0, SewingMachines);
        var shoes = Count(e.Shoes, nameof(e.Shoes), 0, ShoePlaces);
        var bags = Count(e.Bags, nameof(e.Bags), 0, BagPlaces);
        var colors = Count(e.Colors, nameof(e.Colors), 0, ColorButtons);
        var clients = Count(e.SimultaneousClients, nameof(e.SimultaneousClients), 1, CounterPlaces);
        var min = Count(e.MinWishes, nameof(e.MinWishes), 1, Math.Min(BalloonLayouts, ChestSlots));
        var max = Count(e.MaxWishes, nameof(e.MaxWishes), min, Math.Min(BalloonLayouts, ChestSlots) + 1);
        var rounds = Count(e.Rounds, nameof(e.Rounds), 1, 50);
        if (machines + shoes + bags == 0) throw Bad("the stations", "offer nothing to wish for.");
        if (machines > 0 && colors == 0) throw Bad(nameof(e.Colors), "must be at least 1 where a sewing machine is on: every garment needs a dye.");
        var patience = e.Patience ?? 30f;
        if (!float.IsFinite(patience) || patience <= 0f) throw Bad(nameof(e.Patience), $"must be a positive number of seconds, not {patience}.");
        return new FashionLevelData
        {
            _requiredTutorial = e.Tutorial ?? false,
            _howManySewingMachineEnables = machines,
            _howManyBootsEnables = shoes,
            _howManyBagsEnables = bags,
            _howManyColorsEnables = colors,
            _simultaneusCharacters = clients,
            _minAskingProductsPerClient = min,
            _maxAskingProductsPerClient = max,
            _maxTimeToBeAngry = patience,
            _maxRounds = rounds,
        };
    }

    private sealed class LevelsFile
    {
        public LevelEntry?[]? Levels { get; set; }
    }

    private sealed class LevelEntry
    {
        public bool? Tutorial { get; set; }
        public int? SewingMachines { get; set; }
        public int? Shoes { get; set; }
        public int? Bags { get; set; }
        public int? Colors { get; set; }
        public int? SimultaneousClients { get; set; }
        public int? MinWishes { get; set; }
        public int? MaxWishes { get; set; }
        public float? Patience { get; set; }
        public int? Rounds { get; set; }
    }

    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(LevelsFile))]
    private sealed partial class FashionShapes : JsonSerializerContext;
}
