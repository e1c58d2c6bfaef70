using Glimmet.Engine;

namespace Glimmet.Game;

// Operations beside the saved building records; the saved members are declared with the save layer.

public sealed partial class BuildingsProgressionData
{
    /// <summary>Unlocked pieces in all buildings.</summary>
    public int GetUnlockedItems()
    {
        int count = 0;
        foreach (BuildingData building in BuildingsData)
        {
            count += building.GetUnlockedItems();
        }

        return count;
    }

    /// <summary>Whether some building, whatever its state, still has a locked piece.</summary>
    public bool AreLockedItems()
    {
        foreach (BuildingData building in BuildingsData)
        {
            if (building.AreLockedItems())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Buildings in state Unlocked.</summary>
    public int GetUnlockedBuildings()
    {
        int count = 0;
        foreach (BuildingData building in BuildingsData)
        {
            if (building.State == ProgressState.Unlocked)
            {
                count++;
            }
        }

        return count;
    }
}

public sealed partial class BuildingData
{
    /// <summary>The first piece with the ID, or null.</summary>
    public FurnitureData? GetFurniData(string? id)
    {
        foreach (FurnitureData piece in _furnitureList)
        {
            if (string.Equals(piece.ID, id, StringComparison.Ordinal))
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>The worn skin of the piece; 0, with an error log, when the building holds no such piece.</summary>
    public int GetFurniActiveSkin(string id)
    {
        FurnitureData? piece = GetFurniData(id);
        if (piece is null)
        {
            Log.Error("Furniture with id " + id + " is not referenced in any placeholder but is in BuildingInfo SO");
            return 0;
        }

        return piece.ActiveSkinIndex;
    }

    public int GetUnlockedItems() => Count(FurnitureState.Unlocked);

    public bool AreLockedItems() => Count(FurnitureState.Locked) > 0;

    public bool HasLockedFurnitures() => AreLockedItems();

    /// <summary>A uniformly drawn locked piece; null when none is locked.</summary>
    public FurnitureData? GetRandomLockedItem() => _furnitureList.GetRandom(p => p.State == FurnitureState.Locked);

    /// <summary>
    /// The pieces that a new request may name, in order: unlocked, with an action animation in their
    /// configuration (looked up through the buildings manager) and not named by an open request.
    /// </summary>
    public List<FurnitureData> GetUnlockedAvaliableItems()
    {
        var result = new List<FurnitureData>();
        GetUnlockedAvaliableItems(result);
        return result;
    }

    /// <summary>The same pieces put into <paramref name="result"/>, which is cleared first (no list is made).</summary>
    public void GetUnlockedAvaliableItems(List<FurnitureData> result)
    {
        result.Clear();
        BuildingsManager? manager = BuildingsManager.Get;
        if (manager == null)
        {
            return;
        }

        foreach (FurnitureData piece in _furnitureList)
        {
            if (piece.State == FurnitureState.Unlocked && !IsRequested(piece.ID)
                && manager.GetFurnitureInfo(piece, ID) is { HasActionAnimation: true })
            {
                result.Add(piece);
            }
        }
    }

    /// <summary>A uniformly drawn request candidate; null when there is none.</summary>
    public FurnitureData? GetRandomUnlockedAvaliableItem()
    {
        List<FurnitureData> candidates = GetUnlockedAvaliableItems();
        return candidates.Count == 0 ? null : candidates.GetRandom();
    }

    /// <summary>Unlocked pieces over all pieces, in 0..1; 0 for a building without furniture.</summary>
    public float GetNormalizedProgress() =>
        _furnitureList.Count == 0 ? 0f : Math.Clamp(GetUnlockedItems() / (float)_furnitureList.Count, 0f, 1f);

    public void UnlockAllFurnitures()
    {
        foreach (FurnitureData piece in _furnitureList)
        {
            piece.State = FurnitureState.Unlocked;
        }
    }

    /// <summary>Appends the skin index to every piece's owned skins (no duplicate check).</summary>
    public void UnlockIndexSkinForAllFurnitures(int index)
    {
        foreach (FurnitureData piece in _furnitureList)
        {
            piece.UnlockedSkinIndexes.Add(index);
        }
    }

    private bool IsRequested(string furnitureId)
    {
        foreach (CharacterRequest request in ActiveRequests)
        {
            if (string.Equals(request.FunitureID, furnitureId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private int Count(FurnitureState state)
    {
        int count = 0;
        foreach (FurnitureData piece in _furnitureList)
        {
            if (piece.State == state)
            {
                count++;
            }
        }

        return count;
    }
}
