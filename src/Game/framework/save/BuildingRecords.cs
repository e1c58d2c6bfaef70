namespace Glimmet.Game;

// Saved records of the building progress (slot Buildings). Fields are the saved members in saved order.

/// <summary>The saved root of the city's progress.</summary>
public sealed partial class BuildingsProgressionData
{
    public List<BuildingData> BuildingsData = [];
    public int CurrentUnlockingBuilding;

    /// <summary>The locked piece the player asked for last; null until the first ask.</summary>
    public string? DesiredFurnitureID;
}

/// <summary>One building: its state, its furniture pieces and its open furniture requests.</summary>
public sealed partial class BuildingData
{
    public BuildingID ID;
    public ProgressState State;
    internal List<FurnitureData> _furnitureList = [];

    /// <summary>Open requests; each one's <see cref="CharacterRequest.RelatedBuilding"/> is this record.</summary>
    public List<CharacterRequest> ActiveRequests = [];

    public BuildingData()
    {
    }

    public BuildingData(BuildingID id, ProgressState state)
    {
        ID = id;
        State = state;
    }

    /// <summary>The building's pieces, in the building's order.</summary>
    public List<FurnitureData> FurnitureList
    {
        get => _furnitureList;
        set => _furnitureList = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>One furniture piece of a building.</summary>
public sealed partial class FurnitureData
{
    public string ID = "";
    public FurnitureState State;
    public int ActiveSkinIndex;

    /// <summary>Local date-time at which the gift-box timer started; the zero date-time until then.</summary>
    public DateTime UnlockTimerInitTime;

    /// <summary>Owned skin indexes in the order they were obtained.</summary>
    public List<int> UnlockedSkinIndexes = [0];

    public FurnitureData()
    {
    }

    public FurnitureData(string id, FurnitureState state)
    {
        ID = id;
        State = state;
    }
}

/// <summary>The scattered diamonds of one place (one per-place slot, keyed by configuration).</summary>
public sealed partial class MenuReward
{
    public DateTime LastRewardGathering;
    public int AvaliableRewardsLeft;
}
