namespace Glimmet.Game;

// Saved records of the character collection (slot Characters) and of furniture requests (saved inside their
// building). Fields are the saved members in saved order.

/// <summary>The saved character collection.</summary>
public sealed partial class CharactersData
{
    public List<CharacterData> CharacterDataList = [];
    public List<PresentData> PresentDataList = [];
}

/// <summary>One configured character and whether the player owns it.</summary>
public sealed partial class CharacterData
{
    public string ID = "";
    public ProgressState State;
    public BuildingID AssignedBuildingID = BuildingID.None;

    /// <summary>An empty record, filled when a file is read.</summary>
    internal CharacterData()
    {
    }

    public CharacterData(string id, ProgressState state)
    {
        ID = id;
        State = state;
    }
}

/// <summary>A doll or pet gift still to be unpacked.</summary>
public sealed partial class PresentData
{
    public string ID = "";
    public PresentState State;
    public DateTime UnlockTimerInitTime;
    public float XPosition;
    public CharacterType CharacterType;

    internal PresentData()
    {
    }

    public PresentData(string id, CharacterType characterType)
    {
        ID = id;
        CharacterType = characterType;
        State = PresentState.WaitingToShow;
    }
}

/// <summary>A building's wish to see a character use one furniture piece.</summary>
public sealed partial class CharacterRequest
{
    public string FunitureID = "";
    public RequestState State;

    /// <summary>The building whose <see cref="BuildingData.ActiveRequests"/> holds this request (the same object).</summary>
    public BuildingData RelatedBuilding = null!;

    public CharacterType RequestTargetType;

    internal CharacterRequest()
    {
    }

    public CharacterRequest(string furnitureId, BuildingData building, CharacterType targetType)
    {
        FunitureID = furnitureId;
        RelatedBuilding = building ?? throw new ArgumentNullException(nameof(building));
        RequestTargetType = targetType;
        State = RequestState.ToBeAssigned;
    }
}
