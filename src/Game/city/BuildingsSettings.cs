namespace Glimmet.Game;

/// <summary>One look of a furniture piece: the sprite drawn in its slot and the icon shown in request bubbles.</summary>
public sealed class FurnitureSkin
{
    public FurnitureSkin(string sprite, string? icon = null)
    {
        Sprite = sprite;
        Icon = icon ?? sprite;
    }

    public string Sprite { get; }
    public string Icon { get; }
}

/// <summary>One furniture piece of a building.</summary>
public sealed class FurnitureInfo
{
    /// <summary>Unique within its building; the key of the piece's saved record.</summary>
    public string ID { get; init; } = "";

    public FurnitureState InitialState { get; init; }

    /// <summary>One look per skin index; index 0 is the default look.</summary>
    public List<FurnitureSkin> Skins { get; init; } = [];

    /// <summary>The look while locked; null keeps the normal look.</summary>
    public string? LockedSprite { get; init; }

    public string? PreActionAnimation { get; init; }

    /// <summary>The animation a character plays while using the piece; a piece without one is never requested.</summary>
    public string? ActionAnimation { get; init; }

    public string? PostActionAnimation { get; init; }

    /// <summary>The kinds of character that may use the piece.</summary>
    public List<CharacterType> TargetCharacterTypes { get; init; } = [];

    public bool ShowInEditor { get; init; } = true;

    /// <summary>Seconds added to an interaction's loop on this piece.</summary>
    public float ExtraAnimationLoopTime { get; init; }

    public bool HasActionAnimation => !string.IsNullOrEmpty(ActionAnimation);

    public override string ToString() => ID;
}

/// <summary>One building of the city.</summary>
public sealed class BuildingInfo
{
    public BuildingID ID { get; init; }
    public ProgressState InitialState { get; init; }

    /// <summary>The street facade's template; nothing reads it yet.</summary>
    public string? BuildingTemplate { get; init; }

    /// <summary>Sprites of the building's bottom-menu buttons.</summary>
    public string? SimplifiedFramedIcon { get; init; }

    public string? SimplifiedIcon { get; init; }

    /// <summary>The interior scene's name; empty when the building has no interior.</summary>
    public string BuildingScene { get; init; } = "";

    /// <summary>The pieces, in the building's order.</summary>
    public List<FurnitureInfo> FurnitureInfo { get; init; } = [];

    /// <summary>The building's resident doll, or null.</summary>
    public CharacterInfo? LinkedCharacter { get; init; }

    public bool HasInterior => !string.IsNullOrEmpty(BuildingScene);

    /// <summary>The first piece with the ID, or null.</summary>
    public FurnitureInfo? GetFurniInfo(string? id)
    {
        foreach (FurnitureInfo info in FurnitureInfo)
        {
            if (string.Equals(info.ID, id, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }

    public FurnitureInfo? GetFurniInfo(FurnitureData? data) => data is null ? null : GetFurniInfo(data.ID);

    public override string ToString() => ID.ToString();
}

/// <summary>The buildings of the city in city order, and the tuning of their progress.</summary>
public sealed class BuildingsSettings
{
    public List<BuildingInfo> BuildingsInfo { get; init; } = [];

    /// <summary>
    /// Cumulative counts of unlocked furniture: while n buildings are unlocked, entry n is the count the progress
    /// bar counts towards and entry n - 1 the count it starts from.
    /// </summary>
    public List<int> ItemsToUnlockNextBuilding { get; init; } = [];

    /// <summary>False makes every furniture gift box open without a timer.</summary>
    public bool FurnitureTimersEnabled { get; init; } = true;

    public int InteractionAdsFrequency { get; init; } = 10;

    /// <summary>The first building with the ID, or null.</summary>
    public BuildingInfo? Find(BuildingID id)
    {
        foreach (BuildingInfo info in BuildingsInfo)
        {
            if (info.ID == id)
            {
                return info;
            }
        }

        return null;
    }
}
