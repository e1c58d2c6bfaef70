using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Owns the character collection (slot Characters): which dolls and pets the player owns and the doll and pet
/// gifts still to unpack. It answers the collection queries, unlocks random characters from gifts, and creates
/// the furniture requests of the unlocked buildings on a timer. Every mutation saves the whole record.
/// </summary>
public class CharactersManager : Behaviour
{
    /// <summary>The unlocked buildings, taken once at start.</summary>
    private List<BuildingData> _buildingsData = [];

    private float _timeUntilNewRequests;
    private int _avaliableRequests;

    // Reused by every request pass, so a pass that hands out nothing makes no garbage.
    private readonly List<FurnitureData> _requestCandidates = new();
    private readonly List<CharacterType> _requestTypes = new(4);
    private bool _refreshing;

    /// <summary>Raised once per created furniture request.</summary>
    public event Action<CharacterRequest>? OnRequestCreated;

    /// <summary>The registered instance, else the first one found in the loaded scenes.</summary>
    public static CharactersManager? Get => Registry.GetOrFind<CharactersManager>();

    /// <summary>The loaded collection; others change its entries in place and then call <see cref="SaveData"/>.</summary>
    public CharactersData CharactersData { get; private set; } = new();

    /// <summary>
    /// The characters configuration. Set it before the manager's object becomes active to use other settings;
    /// otherwise the shipped configuration (<see cref="RecordsContent.Characters"/>) is taken on creation.
    /// </summary>
    public CharactersSettings Settings { get; set; } = null!;

    /// <summary>Seconds of the request timer left before the next pass hands out requests.</summary>
    public float TimeUntilNewRequests => _timeUntilNewRequests;

    /// <summary>Ends the request timer now, so the next frame runs a request pass (tests and measurements).</summary>
    internal void ExpireRequestTimer() => _timeUntilNewRequests = 0f;

    /// <summary>
    /// Whether a building interior is the current screen (the interface's state is "BuildingInterior"), where the
    /// request timer runs slower.
    /// </summary>
    // Set during a request-timer pass: whether a building of the pass asked for the records to be written.
    private bool? _passSavePending;

    public bool IsInsideBuildingInterior => UIManager.Get?.CurrentState == UIStates.BuildingInterior;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.World.Services.Add(this);
        Settings ??= RecordsContent.Characters;
        CharactersData = DataManager.IsThereStoredData(DataPath.Characters)
            ? DataManager.LoadOrRecover(DataPath.Characters, CreateRecord)
            : CreateRecord();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (_buildingsData.Count == 0)
        {
            BuildingsManager? buildings = BuildingsManager.Get;
            if (buildings != null)
            {
                _buildingsData = buildings.GetUnlockedBuildingsData();
            }
            else
            {
                Log.Warning("No buildings manager at start: no furniture requests will be made.");
            }
        }

        SaveData();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        RunRequestTimer(Time.DeltaTime);
        if (!Platform.IsDevBuild)
        {
            return;
        }

        if (Input.GetKeyDown(Key.P))
        {
            AddNewCharacterToOpen();
            Log.Info("Added new character to open");
        }

        if (Input.GetKeyDown(Key.O))
        {
            AddNewPetToOpen();
            Log.Info("Added new pet to open");
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SceneObject.World.Services.Remove(this);
    }

    /// <summary>Writes the whole collection to slot Characters.</summary>
    public void SaveData() => DataManager.SaveData(DataPath.Characters, CharactersData);

    /// <summary>The first record with the ID (ordinal), or null.</summary>
    public CharacterData? GetCharacterData(string? id)
    {
        foreach (CharacterData data in CharactersData.CharacterDataList)
        {
            if (string.Equals(data.ID, id, StringComparison.Ordinal))
            {
                return data;
            }
        }

        return null;
    }

    public CharacterData? GetCharacterData(CharacterInfo? info) => info is null ? null : GetCharacterData(info.ID);

    /// <summary>The first record whose definition has that very template object, or null.</summary>
    public CharacterData? FindCharacterData(CharacterTemplate? template)
    {
        if (template is null)
        {
            return null;
        }

        return CharactersData.CharacterDataList.Find(d => ReferenceEquals(GetCharacterInfo(d)?.CharacterTemplate, template));
    }

    public CharacterInfo? GetCharacterInfo(string? id) => Settings.Find(id);

    public CharacterInfo? GetCharacterInfo(CharacterData? data) => data is null ? null : Settings.Find(data.ID);

    /// <summary>A new list of the owned records, in saved order.</summary>
    public List<CharacterData> GetUnlockedCharactersData() =>
        CharactersData.CharacterDataList.FindAll(d => d.State == ProgressState.Unlocked);

    public int GetUnlockedCharactersCount() => GetUnlockedCharactersData().Count;

    public List<CharacterData> GetLockedGlimmetCharactersData() => Where(CharacterType.Glimmet, i => true, lockedOnly: true);

    public List<CharacterData> GetLockedVIPGlimmetCharactersData() =>
        Where(CharacterType.Glimmet, i => i.CharacterTier == CharacterTier.Vip, lockedOnly: true);

    public List<CharacterData> GetLockedSuperVIPGlimmetCharactersData() =>
        Where(CharacterType.Glimmet, i => i.CharacterTier == CharacterTier.SuperVIP, lockedOnly: true);

    public List<CharacterData> GetLockedPetsCharactersData() => Where(CharacterType.Pet, i => true, lockedOnly: true);

    /// <summary>The cards of the collection: every record that is not a resident doll, whatever its state.</summary>
    public List<CharacterData> GetPurchasableCharacters() =>
        CharactersData.CharacterDataList.FindAll(d => GetCharacterInfo(d) is { } info && info.CharacterType != CharacterType.Quirra);

    public List<CharacterData> GetPetCharacters() => Where(CharacterType.Pet, i => true, lockedOnly: false);

    public bool AllCharactersUnlocked() => !CharactersData.CharacterDataList.Exists(d => d.State == ProgressState.Locked);

    public bool AllDollsUnlocked() => !AnyLocked(i => i.CharacterType == CharacterType.Glimmet);

    /// <summary>True when no locked character can be bought.</summary>
    public bool AllPurchasableCharsUnlocked() => !AnyLocked(i => i.HasUnlockMode(UnlockMode.Currency));

    /// <summary>True when no locked collectible doll lacks the Games bit (such dolls may still be locked).</summary>
    public bool AllNormalGlimmetDollsUnlocked() =>
        !AnyLocked(i => i.CharacterType == CharacterType.Glimmet && !i.HasUnlockMode(UnlockMode.Games));

    public bool AllPetsUnlocked() => !AnyLocked(i => i.CharacterType == CharacterType.Pet);

    public bool AllVipGlimmetDollsUnlocked() =>
        !AnyLocked(i => i.CharacterType == CharacterType.Glimmet && i.CharacterTier == CharacterTier.Vip);

    public bool AllSuperVipGlimmetDollsUnlocked() =>
        !AnyLocked(i => i.CharacterType == CharacterType.Glimmet && i.CharacterTier == CharacterTier.SuperVIP);

    /// <summary>
    /// A random locked character of the type that can be won in games becomes InProgress and is saved; null,
    /// with nothing changed, when there is none.
    /// </summary>
    public CharacterData? UnlockRandomCharacter(CharacterType type)
    {
        List<CharacterData> candidates = Where(type, i => i.HasUnlockMode(UnlockMode.Games), lockedOnly: true);
        if (candidates.Count == 0)
        {
            return null;
        }

        CharacterData chosen = candidates.GetRandom();
        chosen.State = ProgressState.InProgress;
        SaveData();
        return chosen;
    }

    /// <summary>Queues a doll gift and saves.</summary>
    public void AddNewCharacterToOpen() => AddPresent(CharacterType.Glimmet);

    /// <summary>Queues a pet gift and saves.</summary>
    public void AddNewPetToOpen() => AddPresent(CharacterType.Pet);

    /// <summary>The live gift list; callers change its entries and then call <see cref="SaveData"/>.</summary>
    public List<PresentData> GetCharactersToOpen() => CharactersData.PresentDataList;

    /// <summary>Removes that very gift and saves.</summary>
    public void RemovePresentFromList(PresentData present)
    {
        int index = CharactersData.PresentDataList.FindIndex(p => ReferenceEquals(p, present));
        if (index < 0)
        {
            Log.Warning("The gift to remove is not in the list.");
            return;
        }

        CharactersData.PresentDataList.RemoveAt(index);
        SaveData();
    }

    /// <summary>
    /// Creates new furniture requests for the building (up to <see cref="CharactersSettings.MaxSimultaneousRequests"/>
    /// in one pass, never more than <see cref="CharactersSettings.MaxRequestsPerBuilding"/> open), raises
    /// <see cref="OnRequestCreated"/> for each and saves both records when it made one.
    /// </summary>
    public void RefreshBuildingRequests(BuildingData building)
    {
        ArgumentNullException.ThrowIfNull(building);
        _avaliableRequests = Settings.MaxSimultaneousRequests;
        int open = building.ActiveRequests.Count;
        if (_avaliableRequests <= 0 || open >= Settings.MaxRequestsPerBuilding)
        {
            return;
        }

        BuildingsManager? buildings = BuildingsManager.Get;
        int created = 0;
        // A listener of a new request that asks for requests again gets lists of its own.
        bool nested = _refreshing;
        _refreshing = true;
        List<CharacterType> types = nested ? new List<CharacterType>(4) : _requestTypes;
        List<FurnitureData> available = nested ? new List<FurnitureData>() : _requestCandidates;
        try
        {
            building.GetUnlockedAvaliableItems(available);
            while (_avaliableRequests > 0 && open + created < Settings.MaxRequestsPerBuilding && available.Count > 0)
            {
                FurnitureData piece = available.GetRandom();
                available.Remove(piece);
                FurnitureInfo? info = buildings?.GetFurnitureInfo(piece, building.ID);
                if (info is null || info.TargetCharacterTypes.Count == 0)
                {
                    Log.Warning("Furniture " + piece.ID + " in " + building.ID + " names no character type; no request is made for it.");
                    continue;
                }

                // Only a type some owned character can answer: no pet requests while every pet is still locked.
                types.Clear();
                foreach (CharacterType type in info.TargetCharacterTypes)
                {
                    if (!types.Contains(type) && HasUnlockedResident(type))
                    {
                        types.Add(type);
                    }
                }

                if (types.Count == 0)
                {
                    continue;
                }

                var request = new CharacterRequest(piece.ID, building, types.GetRandom());
                building.ActiveRequests.Add(request);
                Log.Info("Request created for furniture: <color=cyan>" + piece.ID + " </color>in " + building.ID);
                OnRequestCreated?.Invoke(request);
                _avaliableRequests--;
                created++;
            }
        }
        finally
        {
            available.Clear();
            _refreshing = nested;
        }

        // A pass that made no request changed nothing: there is nothing to write.
        if (created == 0) return;
        if (_passSavePending != null) _passSavePending = true;
        else
        {
            SaveData();
            buildings?.SaveData();
        }
    }

    /// <summary>Whether an unlocked character of the type lives in the interiors (resident dolls do not take requests).</summary>
    private bool HasUnlockedResident(CharacterType type)
    {
        if (type == CharacterType.Quirra) return false;
        var records = CharactersData.CharacterDataList;
        for (var i = 0; i < records.Count; i++)
            if (records[i].State == ProgressState.Unlocked && GetCharacterInfo(records[i]) is { } info && info.CharacterType == type)
                return true;
        return false;
    }

    private void RunRequestTimer(float delta)
    {
        if (IsInsideBuildingInterior && Settings.RequestFrequencyMultiplierInBuilding > 0f)
        {
            delta /= Settings.RequestFrequencyMultiplierInBuilding;
        }

        _timeUntilNewRequests -= delta;
        if (_timeUntilNewRequests > 0f)
        {
            return;
        }

        // One pass over every building writes the two records once, not once per building.
        BuildingsManager? buildings = BuildingsManager.Get;
        _passSavePending = false;
        try
        {
            foreach (BuildingData building in _buildingsData)
            {
                if (buildings?.GetBuildingInfo(building.ID) is { HasInterior: true })
                {
                    RefreshBuildingRequests(building);
                }
            }
        }
        finally
        {
            var save = _passSavePending == true;
            _passSavePending = null;
            if (save)
            {
                SaveData();
                buildings?.SaveData();
            }
        }

        _timeUntilNewRequests = Rng.Range(Settings.MinRequestsFrequency, Settings.MaxRequestsFrequency);
    }

    private void AddPresent(CharacterType type)
    {
        List<PresentData> presents = CharactersData.PresentDataList;
        presents.Add(new PresentData(presents.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), type));
        SaveData();
    }

    /// <summary>A new collection from the configuration, in list order, with no gifts (not saved here).</summary>
    private CharactersData CreateRecord()
    {
        var record = new CharactersData();
        foreach (CharacterInfo info in Settings.CharacterList)
        {
            record.CharacterDataList.Add(new CharacterData(info.ID, info.InitialState));
        }

        return record;
    }

    // A loop rather than a predicate over the list: the badge asks four times a second, and a capturing lambda
    // would be made on every call.
    private bool AnyLocked(Func<CharacterInfo, bool> match)
    {
        var records = CharactersData.CharacterDataList;
        for (var i = 0; i < records.Count; i++)
            if (records[i].State == ProgressState.Locked && GetCharacterInfo(records[i]) is { } info && match(info)) return true;
        return false;
    }

    private List<CharacterData> Where(CharacterType type, Func<CharacterInfo, bool> match, bool lockedOnly) =>
        CharactersData.CharacterDataList.FindAll(d => (!lockedOnly || d.State == ProgressState.Locked)
            && GetCharacterInfo(d) is { } info && info.CharacterType == type && match(info));
}
