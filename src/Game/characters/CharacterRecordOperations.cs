using Glimmet.Engine;

namespace Glimmet.Game;

// Operations beside the saved character records; the saved members are declared with the save layer.

public sealed partial class CharacterData
{
    /// <summary>The configured definition with this record's ID; null when it is no longer configured.</summary>
    public CharacterInfo? GetInfo() => CharactersManager.Get?.GetCharacterInfo(ID);

    /// <summary>Stores the building the character belongs to (nothing in the game assigns one yet).</summary>
    public void AssignBuilding(BuildingID building)
    {
        Log.Info("Assigning building to " + ID + " : " + AssignedBuildingID);
        AssignedBuildingID = building;
    }

    public BuildingID GetAssignedBuilding() => AssignedBuildingID;
}
