using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Mends loaded records that hold values the game can never produce (a file edited by hand, written by a faulty
/// build or bent by the device), so the game never runs on them. Each repair logs one warning naming the slot, the
/// field and the value found. Each step returns whether anything changed, so the owner saves the mended record.
/// </summary>
public static class SaveRepair
{
    /// <summary>
    /// The wallet: entries of currencies the configuration does not know are dropped and negative amounts become
    /// 0. A configured currency without an entry stays without one, as when it was added after the first run.
    /// </summary>
    public static bool Wallet(List<GameCurrencyData> wallet, CurrencySettings settings)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(settings);
        const string slot = nameof(DataPath.Currency);
        bool changed = false;
        for (int i = wallet.Count - 1; i >= 0; i--)
        {
            GameCurrencyData? entry = wallet[i];
            if (entry is null || !settings.GameCurrencies.Exists(c => c.Id == entry.Id))
            {
                Repaired(slot, $"[{i}].Id", entry is null ? "null" : $"\"{entry.Id}\" (amount {entry.Amount})", "dropped, no such currency");
                wallet.RemoveAt(i);
                changed = true;
            }
            else if (entry.Amount < 0)
            {
                Repaired(slot, $"{entry.Id}.Amount", Text(entry.Amount), "0");
                entry.Amount = 0;
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>
    /// The experience: a level outside the thresholds is brought within them; points that are not a number,
    /// infinite or negative become the first points of the saved level.
    /// </summary>
    public static bool Experience(XPManager.XPData data, IReadOnlyList<float> thresholds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(thresholds);
        const string slot = nameof(DataPath.PlayerXP);
        bool changed = false;
        int last = Math.Max(0, thresholds.Count - 1);
        if (data.CurrentLevel < 0 || data.CurrentLevel > last)
        {
            int level = Math.Clamp(data.CurrentLevel, 0, last);
            Repaired(slot, nameof(data.CurrentLevel), Text(data.CurrentLevel), Text(level));
            data.CurrentLevel = level;
            changed = true;
        }

        if (!float.IsFinite(data.CurrentXP) || data.CurrentXP < 0f)
        {
            float start = data.CurrentLevel == 0 || thresholds.Count == 0 ? 0f : thresholds[Math.Min(data.CurrentLevel, thresholds.Count) - 1];
            Repaired(slot, nameof(data.CurrentXP), Text(data.CurrentXP), Text(start));
            data.CurrentXP = start;
            changed = true;
        }

        return changed;
    }

    /// <summary>
    /// The city's progress: configured buildings missing from the record are added in their starting state with
    /// their pieces (pieces missing from a saved building stay missing), the unlocking counter is kept within the buildings, owned skins outside a piece's looks are dropped
    /// and a worn skin outside them becomes the default look.
    /// </summary>
    public static bool Buildings(BuildingsProgressionData data, BuildingsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settings);
        const string slot = nameof(DataPath.Buildings);
        bool changed = false;
        data.BuildingsData ??= [];
        changed |= data.BuildingsData.RemoveAll(static b => b is null) > 0;
        foreach (BuildingInfo info in settings.BuildingsInfo)
        {
            BuildingData? building = data.BuildingsData.Find(b => b.ID == info.ID);
            if (building is null)
            {
                Repaired(slot, nameof(data.BuildingsData), $"without {info.ID}", $"added {info.InitialState}");
                data.BuildingsData.Add(NewBuilding(info));
                changed = true;
                continue;
            }

            changed |= Skins(building, info);
        }

        int count = data.BuildingsData.Count;
        if (data.CurrentUnlockingBuilding < 0 || data.CurrentUnlockingBuilding > count)
        {
            int within = Math.Clamp(data.CurrentUnlockingBuilding, 0, count);
            Repaired(slot, nameof(data.CurrentUnlockingBuilding), Text(data.CurrentUnlockingBuilding), Text(within));
            data.CurrentUnlockingBuilding = within;
            changed = true;
        }

        return changed;
    }

    private static bool Skins(BuildingData building, BuildingInfo info)
    {
        const string slot = nameof(DataPath.Buildings);
        bool changed = false;
        building.ActiveRequests ??= [];
        List<FurnitureData> pieces = building.FurnitureList;
        changed |= pieces.RemoveAll(static p => p is null) > 0;
        foreach (FurnitureData piece in pieces)
        {
            int looks = info.GetFurniInfo(piece)?.Skins.Count ?? 0;
            if (looks == 0)
            {
                continue;
            }

            string where = $"{info.ID}.{piece.ID}";
            piece.UnlockedSkinIndexes ??= [];
            for (int i = piece.UnlockedSkinIndexes.Count - 1; i >= 0; i--)
            {
                int skin = piece.UnlockedSkinIndexes[i];
                if (skin < 0 || skin >= looks)
                {
                    Repaired(slot, where + ".UnlockedSkinIndexes", Text(skin), "dropped");
                    piece.UnlockedSkinIndexes.RemoveAt(i);
                    changed = true;
                }
            }

            if (piece.ActiveSkinIndex < 0 || piece.ActiveSkinIndex >= looks)
            {
                Repaired(slot, where + ".ActiveSkinIndex", Text(piece.ActiveSkinIndex), "0");
                piece.ActiveSkinIndex = 0;
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>A building's record as a first run makes it: its starting state and every piece in its starting state.</summary>
    public static BuildingData NewBuilding(BuildingInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var building = new BuildingData(info.ID, info.InitialState);
        foreach (FurnitureInfo piece in info.FurnitureInfo)
        {
            building.FurnitureList.Add(new FurnitureData(piece.ID, piece.InitialState));
        }

        return building;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Repaired(string slot, string field, string found, string now) =>
        Log.Warning($"Repaired the {slot} save: {field} was {found}; now {now}.");
}
