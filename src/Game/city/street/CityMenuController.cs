using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The city street: applies the city's interface state and music, and shows every building's state on its facade
/// (facades in the same order as the buildings of the settings).
/// </summary>
public class CityMenuController : Behaviour
{
    private BuildingsSettings? _settings;
    private readonly List<BuildingView> _buildings = new();
    private SceneObject? _scenario;
    private float _nextBuildingProgress;
    private bool _allBuildingsUnlocked = true;

    /// <summary>The facades, in city order.</summary>
    public List<BuildingView> Buildings => _buildings;

    /// <summary>The street object (hidden while the level selection shows).</summary>
    public SceneObject? Scenario { get => _scenario; set => _scenario = value; }

    /// <summary>False: the locked facades show the progress towards the next building.</summary>
    public bool AllBuildingsUnlocked { get => _allBuildingsUnlocked; set => _allBuildingsUnlocked = value; }

    public float NextBuildingProgress => _nextBuildingProgress;

    protected override void OnStart()
    {
        if (!PlayGamesPopupController.OpenedOnArrival(UIStates.CityMenu))
        {
            UIManager.Get?.ApplyNewState(UIStates.CityMenu);
            if (AudioManager.Get is { } audio) audio.CommonSounds.CityMenuMusic.PlayAsMusic();
        }

        var manager = BuildingsManager.Get;
        _settings = manager?.Settings;
        if (manager == null || _settings == null)
        {
            Log.Warning("City menu without a buildings manager: the facades keep their default look", this);
        }
        else
        {
            if (!_allBuildingsUnlocked) _nextBuildingProgress = ProgressToNextBuilding(manager, _settings);
            var infos = _settings.BuildingsInfo;
            if (infos.Count > _buildings.Count)
                Log.Error($"The street has {_buildings.Count} facades for {infos.Count} buildings", this);
            for (var i = 0; i < infos.Count && i < _buildings.Count; i++)
            {
                var data = manager.GetBuildingData(infos[i].ID);
                if (data == null)
                {
                    Log.Error("No saved record for building " + infos[i].ID, this);
                    continue;
                }
                _buildings[i].Setup(data, _nextBuildingProgress);
            }
        }
        if (SceneObject.Scene is { } scene) UIManager.Get?.SetLastBuildingScene(scene.Name);
    }

    /// <summary>
    /// With n unlocked buildings, the share of the way from threshold n - 1 (0 with none unlocked) to threshold n;
    /// 0 once n passes the last threshold.
    /// </summary>
    public static float ProgressToNextBuilding(BuildingsManager manager, BuildingsSettings settings)
    {
        var thresholds = settings.ItemsToUnlockNextBuilding;
        var n = manager.GetUnlockedBuildingsCount();
        if (n >= thresholds.Count) return 0f;
        var a = n == 0 ? 0 : thresholds[n - 1];
        var b = thresholds[n];
        var c = manager.GetAllUnlockedItemsCount();
        var progress = a == b ? 0f : Math.Clamp((c - a) / (float)(b - a), 0f, 1f);
        Log.Info("Items to unlock next building: " + b + " | Unlocked items: " + c + " | Progress: " +
            progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return progress;
    }

    public List<BuildingView> GetBuildings() => _buildings;

    /// <summary>The first facade whose building is open, or null.</summary>
    public BuildingView? GetFirstBuilding() => _buildings.Find(b => b.State == ProgressState.Unlocked);

    /// <summary>Hides the street for the level selection (true) and brings it back (false).</summary>
    public void HideEverythingToShowLevelSelection(bool hide) => _scenario?.SetActive(!hide);
}
