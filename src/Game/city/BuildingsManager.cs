using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Owns the saved progress of the city (slot Buildings): the state of every building and furniture piece, the
/// skins of each piece, each building's open furniture requests and the piece the player asked for last. On
/// the first run the records are built from <see cref="Settings"/>; from then on the file is the truth and is
/// never reconciled with the configuration.
/// </summary>
public class BuildingsManager : Behaviour
{
    private BuildingsProgressionData _data = new();

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static BuildingsManager? Get => Registry.GetOrFind<BuildingsManager>();

    /// <summary>
    /// The buildings configuration. Set it before the manager's object becomes active to use other settings;
    /// otherwise the shipped configuration (<see cref="RecordsContent.Buildings"/>) is taken on creation.
    /// </summary>
    public BuildingsSettings Settings { get; set; } = null!;

    /// <summary>The loaded progress record.</summary>
    public BuildingsProgressionData Data => _data;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.World.Services.Add(this);
        Settings ??= RecordsContent.Buildings;
        _data = DataManager.LoadOrRecover(DataPath.Buildings, CreateRecord);
        if (SaveRepair.Buildings(_data, Settings)) SaveData();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Platform.IsDevBuild && Input.GetKeyDown(Key.U))
        {
            UnlockEverything();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SceneObject.World.Services.Remove(this);
    }

    public BuildingInfo? GetBuildingInfo(BuildingID id) => Settings.Find(id);

    /// <summary>The first saved record with the ID, or null.</summary>
    public BuildingData? GetBuildingData(BuildingID id)
    {
        foreach (BuildingData building in _data.BuildingsData)
        {
            if (building.ID == id)
            {
                return building;
            }
        }

        return null;
    }

    /// <summary>The saved list itself.</summary>
    public List<BuildingData> GetBuildingsData() => _data.BuildingsData;

    /// <summary>A new list of the records in state Unlocked, in order.</summary>
    public List<BuildingData> GetUnlockedBuildingsData() =>
        _data.BuildingsData.FindAll(b => b.State == ProgressState.Unlocked);

    /// <summary>The unlocked records whose building has an interior scene.</summary>
    public List<BuildingData> GetUnlockedAvaliableBuildingsData() =>
        _data.BuildingsData.FindAll(b => b.State == ProgressState.Unlocked && GetBuildingInfo(b.ID) is { HasInterior: true });

    /// <summary>The configuration of the record's piece in the given building, or null.</summary>
    public FurnitureInfo? GetFurnitureInfo(FurnitureData data, BuildingID id) => GetBuildingInfo(id)?.GetFurniInfo(data);

    public bool HasPendingRequests(BuildingID id) => GetBuildingData(id) is { ActiveRequests.Count: > 0 };

    /// <summary>Whether some unlocked building still has a locked piece.</summary>
    public bool AreThereItemsLeftToUnlock() =>
        _data.BuildingsData.Exists(b => b.State == ProgressState.Unlocked && b.AreLockedItems());

    /// <summary>Whether some building, whatever its state, has a locked piece.</summary>
    public bool AreLockedItemsSomewhere() => _data.AreLockedItems();

    public int GetAllUnlockedItemsCount() => _data.GetUnlockedItems();

    public int GetUnlockedBuildingsCount() => _data.GetUnlockedBuildings();

    /// <summary>
    /// Progress towards the next threshold of <see cref="BuildingsSettings.ItemsToUnlockNextBuilding"/>: with n
    /// unlocked buildings, a = entry n - 1, b = entry n and c unlocked pieces, (c - a) / (b - a) clamped to 0..1,
    /// and 0 when a = b. Without an unlocked building the count starts from 0; once n passes the last
    /// threshold there is nothing left to count towards and the answer is 1.
    /// </summary>
    public float GetUnlockingBuildingProgress()
    {
        List<int> thresholds = Settings.ItemsToUnlockNextBuilding;
        int n = GetUnlockedBuildingsCount();
        if (n >= thresholds.Count)
        {
            return 1f;
        }

        int a = n == 0 ? 0 : thresholds[n - 1];
        int b = thresholds[n];
        if (a == b)
        {
            return 0f;
        }

        return Math.Clamp((GetAllUnlockedItemsCount() - a) / (float)(b - a), 0f, 1f);
    }

    /// <summary>The building of the piece asked for in this run (piece IDs repeat across buildings); not saved.</summary>
    private BuildingID _desiredBuilding = BuildingID.None;

    /// <summary>
    /// Remembers the locked piece the player asked for (its ID is saved with the next save) and, for this run, its
    /// building.
    /// </summary>
    public void SetDesiredFurniture(string id, BuildingID building = BuildingID.None)
    {
        _data.DesiredFurnitureID = id;
        _desiredBuilding = building;
    }

    /// <summary>
    /// Marks the piece a minigame win gives as <see cref="FurnitureState.WaitingToOpen"/>, saves and names its
    /// building: the piece the player asked for when there is one (in any building and state), else a random
    /// locked piece of a random unlocked building that has one. <see cref="BuildingID.None"/>, without a save,
    /// when nothing is left to win.
    /// </summary>
    public BuildingID AddNextFurniToOpen()
    {
        string? desired = _data.DesiredFurnitureID;
        if (!string.IsNullOrEmpty(desired))
        {
            _data.DesiredFurnitureID = "";
            BuildingID wishedIn = _desiredBuilding;
            _desiredBuilding = BuildingID.None;
            if (FindDesiredPiece(desired, wishedIn, out BuildingData? building) is { } piece)
            {
                piece.State = FurnitureState.WaitingToOpen;
                SaveData();
                return building!.ID;
            }

            Log.Warning("The asked-for furniture " + desired + " is in no building; a random locked piece is given instead.");
        }

        List<BuildingData> candidates = _data.BuildingsData.FindAll(b => b.State == ProgressState.Unlocked && b.AreLockedItems());
        if (candidates.Count == 0)
        {
            return BuildingID.None;
        }

        BuildingData chosen = candidates.GetRandom();
        chosen.GetRandomLockedItem()!.State = FurnitureState.WaitingToOpen;
        SaveData();
        return chosen.ID;
    }

    /// <summary>
    /// The asked-for piece: in the building it was asked for in, when this run knows it; else (after a restart) the
    /// first match still Locked, else the first match.
    /// </summary>
    private FurnitureData? FindDesiredPiece(string id, BuildingID wishedIn, out BuildingData? building)
    {
        building = null;
        if (wishedIn != BuildingID.None && GetBuildingData(wishedIn) is { } known && known.GetFurniData(id) is { } exact)
        {
            building = known;
            return exact;
        }

        FurnitureData? first = null;
        foreach (BuildingData candidate in _data.BuildingsData)
        {
            if (candidate.GetFurniData(id) is not { } piece)
            {
                continue;
            }

            if (piece.State == FurnitureState.Locked)
            {
                building = candidate;
                return piece;
            }

            if (first == null)
            {
                first = piece;
                building = candidate;
            }
        }

        return first;
    }

    /// <summary>Writes the whole record to slot Buildings.</summary>
    public void SaveData() => DataManager.SaveData(DataPath.Buildings, _data);

    /// <summary>Every piece of every building becomes Unlocked and is saved; optionally reloads the active scene.</summary>
    public void UnlockAllFurnituresFromAllBuildings(bool requiresReload)
    {
        foreach (BuildingData building in _data.BuildingsData)
        {
            building.UnlockAllFurnitures();
        }

        SaveData();
        if (requiresReload && World.HasCurrent)
        {
            Scenes.Load(Scenes.ActiveScene.Name);
        }
    }

    /// <summary>Every building and piece unlocked, saved, and the active scene reloaded.</summary>
    public void UnlockEverything()
    {
        foreach (BuildingData building in _data.BuildingsData)
        {
            building.State = ProgressState.Unlocked;
        }

        _data.CurrentUnlockingBuilding = _data.BuildingsData.Count;
        UnlockAllFurnituresFromAllBuildings(true);
    }

    /// <summary>The developer command "Open Everything".</summary>
    [DevTools.AddToDevPanel("Open Everything", true, false)]
    internal static void DebugUnlock()
    {
        BuildingsManager? manager = Get;
        if (manager == null)
        {
            Log.Warning("Open Everything: there is no buildings manager.");
            return;
        }

        manager.UnlockEverything();
    }

    /// <summary>
    /// The first InProgress building becomes Unlocked, the building after the counter becomes InProgress, and
    /// the record is saved. Null, with nothing changed, when no building is InProgress; when the counter runs
    /// past the list, no building is put in progress.
    /// </summary>
    public BuildingData? UnlockNextBuilding()
    {
        BuildingData? unlocking = _data.BuildingsData.Find(b => b.State == ProgressState.InProgress);
        if (unlocking is null)
        {
            Log.Warning("No building is in progress; nothing to unlock.");
            return null;
        }

        unlocking.State = ProgressState.Unlocked;
        _data.CurrentUnlockingBuilding++;
        if (_data.CurrentUnlockingBuilding < _data.BuildingsData.Count)
        {
            _data.BuildingsData[_data.CurrentUnlockingBuilding].State = ProgressState.InProgress;
        }

        SaveData();
        return unlocking;
    }

    /// <summary>A new record from the configuration: one record per building and piece, in settings order.</summary>
    private BuildingsProgressionData CreateRecord()
    {
        var record = new BuildingsProgressionData();
        foreach (BuildingInfo info in Settings.BuildingsInfo)
        {
            record.BuildingsData.Add(SaveRepair.NewBuilding(info));
            if (info.InitialState == ProgressState.Unlocked)
            {
                record.CurrentUnlockingBuilding++;
            }

            CheckDuplicates(info);
        }

        return record;
    }

    private static void CheckDuplicates(BuildingInfo info)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (FurnitureInfo furniture in info.FurnitureInfo)
        {
            if (!seen.Add(furniture.ID))
            {
                Log.Error("Building " + info.ID + " has <FurnitureInfo> scriptables with duplicate IDs");
                Log.Error("Go to GameSetup > Building Settings and check the FurnitureInfo List");
                return;
            }
        }
    }
}
