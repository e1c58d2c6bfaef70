/*
 * Gives tests a game whose saved records can be followed across restarts, and builders for the
 * small settings they run on. The constructor picks a fresh temporary folder and begins collecting
 * log messages. Start must be called before the host or managers are used, and calling it again
 * replaces the host and both managers while the folder and the collected messages stay. Settings
 * are put into shared static content, so Dispose has to reset that as well as remove the folder.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>
/// A headless game with a root-like object that carries the buildings and characters managers, over a data
/// folder that outlives restarts (a new host on the same folder is the next start of the game).
/// </summary>
public sealed class RecordsFixture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = [];
    private HeadlessHost? _host;

    public RecordsFixture()
    {
        // Twelve characters of a new GUID keep fixtures that run at the same time out of each
        // other's saves.
        Folder = Path.Combine(Path.GetTempPath(), "glimmet-records-" + Guid.NewGuid().ToString("N")[..12]);
        // Attached before any host exists, so messages from booting are collected too.
        Log.Logged += OnLogged;
    }

    public string Folder { get; }
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("Start first.");
    /// <summary>
    /// Null until Start has run, and a new instance after each Start, so a reference kept from
    /// before a restart points to the old manager.
    /// </summary>
    public BuildingsManager Buildings { get; private set; } = null!;
    public CharactersManager Characters { get; private set; } = null!;

    public string FileOf(DataPath slot) => Path.Combine(Folder, "Saves", slot + ".binary");

    /// <summary>
    /// Evaluated lazily over the live list: finish enumerating, or copy it, before running anything
    /// that may log.
    /// </summary>
    public IEnumerable<string> Logs(LogLevel level) => _logs.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// Starts (or restarts) the game on the folder with the given settings (null: the shipped configuration),
    /// creates the managers and, unless told otherwise, runs the first frame.
    /// </summary>
    public RecordsFixture Start(BuildingsSettings? buildings = null, CharactersSettings? characters = null, bool runFirstFrame = true, int seed = 7)
    {
        // The previous host goes first, so that two games never run on the same folder.
        _host?.Dispose();
        // Giving one kind of settings fills in the other with small test content. For example,
        // buildings alone come with the roster of Mila and Rosie; with both null, nothing is
        // filled in.
        if (buildings is not null || characters is not null)
        {
            buildings ??= TestContent.Buildings(TestContent.Building(BuildingID.FASHION, ProgressState.Unlocked, TestContent.Piece("Sofa")));
            characters ??= TestContent.SomeCharacters();
        }

        // The settings must be in place before the managers are added below.
        RecordsContent.Use(buildings, characters);
        var catalog = new SceneCatalog().Add("Street", _ => { });
        _host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder, Seed = seed, Catalog = catalog, Setup = GameLayers.Register });
        _host.Boot("Street");
        var root = new SceneObject("Main");
        root.AddComponent<Main>();
        // Keeps the managers' object when another scene is loaded.
        Scenes.KeepAlive(root);
        Buildings = root.AddComponent<BuildingsManager>();
        Characters = root.AddComponent<CharactersManager>();
        // Pass false to look at or change the managers before their first frame.
        if (runFirstFrame)
        {
            _host.RunFrames(1);
        }

        return this;
    }

    /// <summary>The buildings record as the file holds it now.</summary>
    public BuildingsProgressionData SavedBuildings() => DataManager.LoadData<BuildingsProgressionData>(DataPath.Buildings)!;

    /// <summary>
    /// Loads from the saved record instead of the manager's memory, so it shows only what has been
    /// written.
    /// </summary>
    public CharactersData SavedCharacters() => DataManager.LoadData<CharactersData>(DataPath.Characters)!;

    private void OnLogged(LogLevel level, string text) => _logs.Add((level, text));

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        // The host is disposed before its folder is deleted, so that it no longer uses the files
        // there.
        _host?.Dispose();
        RecordsContent.Reset();
        try
        {
            // A missing folder also raises an IOException, so a fixture that never wrote anything
            // is disposed quietly.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Small settings made in code for the managers' tests.</summary>
internal static class TestContent
{
    /// <summary>
    /// Without targets, a piece that has an action is given Glimmet as its one target, while a
    /// piece with a null action gets an empty list.
    /// </summary>
    public static FurnitureInfo Piece(string id, FurnitureState state = FurnitureState.Locked, string? action = "sit_loop",
        params CharacterType[] targets) => new()
    {
        ID = id,
        InitialState = state,
        Skins = [new FurnitureSkin("furniture/test/" + id)],
        ActionAnimation = action,
        TargetCharacterTypes = targets.Length == 0 && action is not null ? [CharacterType.Glimmet] : [.. targets],
    };

    /// <summary>
    /// The scene name is built from the enum name, so FASHION gives "FASHIONInterior".
    /// </summary>
    public static BuildingInfo Building(BuildingID id, ProgressState state, params FurnitureInfo[] pieces) => new()
    {
        ID = id,
        InitialState = state,
        BuildingScene = id + "Interior",
        FurnitureInfo = [.. pieces],
    };

    public static BuildingsSettings Buildings(params BuildingInfo[] buildings) => new()
    {
        BuildingsInfo = [.. buildings],
        ItemsToUnlockNextBuilding = [0, 2, 4, 6],
    };

    public static CharacterInfo Doll(string id, UnlockMode mode, ProgressState state = ProgressState.Locked,
        CharacterTier tier = CharacterTier.Normal, CharacterType type = CharacterType.Glimmet) => new()
    {
        ID = id, UnlockMode = mode, InitialState = state, CharacterTier = tier, CharacterType = type,
        CharacterTemplate = new CharacterTemplate("doll", id),
    };

    /// <summary>
    /// Type and subtype are fixed to a dog, so callers choose only the id, the unlock mode and the
    /// state.
    /// </summary>
    public static CharacterPetInfo Pet(string id, UnlockMode mode, ProgressState state = ProgressState.Locked) => new()
    {
        ID = id, UnlockMode = mode, InitialState = state, CharacterType = CharacterType.Pet, SubType = CharacterSubtype.Dog,
        CharacterTemplate = new CharacterTemplate("dog", id),
    };

    public static CharactersSettings CharacterSet(params CharacterInfo[] characters) => new() { CharacterList = [.. characters] };

    /// <summary>A small roster for tests that only need some characters.</summary>
    public static CharactersSettings SomeCharacters() => CharacterSet(
        Doll("Mila", UnlockMode.Games, ProgressState.Unlocked), Doll("Rosie", UnlockMode.None, ProgressState.Unlocked, type: CharacterType.Quirra));
}
