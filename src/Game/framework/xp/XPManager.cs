using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The player's experience points and level against cumulative thresholds (slot PlayerXP). Points can fly in from a
/// point of the scene: they are counted and saved at once, and the bar, the level-up and the next save follow when
/// the first particle arrives.
/// </summary>
public partial class XPManager
{
    private XPData _xpData = new();
    private XPSettings? _xpSettings;
    // The arrival call handed to the experience particles, made once.
    private Action? _arrival;

    /// <summary>Raised with the new level and the normalized points at that level.</summary>
    public event Action<int, float>? OnLevelUp;

    /// <summary>Raised with the normalized points at the current level.</summary>
    public event Action<float>? OnXPIncrement;

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static XPManager? Get => Registry.GetOrFind<XPManager>();

    /// <summary>The thresholds; when none are set before creation the shipped ones are taken.</summary>
    public XPSettings? Settings { get => _xpSettings; set => _xpSettings = value; }

    public int CurrentLevel => _xpData.CurrentLevel;

    /// <summary>The cumulative points.</summary>
    public float CurrentXP => _xpData.CurrentXP;

    /// <summary>The share of the current level's span already gathered, 0 to 1 (0 when the span is empty).</summary>
    public float CurrentNormalizedXP => NormalizedXP(_xpData.CurrentLevel);

    /// <summary>Whether the last level is reached; points are refused from then on.</summary>
    public bool GameCompleted => _xpData.CurrentLevel >= Thresholds.Count - 1;

    private List<float> Thresholds => _xpSettings!.LevelXPThreshold;

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        _xpSettings ??= RewardsContent.Experience;
        if (_xpSettings.LevelXPThreshold.Count < 2)
            Log.Error("The experience thresholds need at least two entries", this);
        _xpData = DataManager.LoadOrRecover(DataPath.PlayerXP, static () => new XPData());
        if (SaveRepair.Experience(_xpData, Thresholds)) SaveData();
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    protected override void OnFrame()
    {
        // Developer keys: T sends 3 points flying from the world origin, X adds 3 points at once.
        if (!Platform.IsDevBuild) return;
        if (Input.GetKeyDown(Key.T)) AddXP(3f, Vector3.Zero);
        if (Input.GetKeyDown(Key.X)) AddXP(3f);
    }

    /// <summary>
    /// Adds points (nothing once the game is completed) and saves them. Without an origin the bar and the level
    /// follow now; with one, when the first experience particle reaches the bar.
    /// </summary>
    public void AddXP(float amount, Vector3? particlesOrigin = null)
    {
        if (GameCompleted) return;
        _xpData.CurrentXP += amount;
        SaveData();
        if (particlesOrigin is not { } origin)
        {
            SendEventsAndSaveData();
            return;
        }
        var fx = FXCoreManager.Get;
        if (fx == null || fx.SpawnXPParticles(origin, _arrival ??= SendEventsAndSaveData) == null) SendEventsAndSaveData();
    }

    /// <summary>
    /// Tells the bar the points, gains at most one level when the points reached the current level's threshold
    /// (never past the last level), and saves.
    /// </summary>
    public void SendEventsAndSaveData()
    {
        OnXPIncrement?.Invoke(CurrentNormalizedXP);
        int level = _xpData.CurrentLevel;
        if (level < Thresholds.Count - 1 && _xpData.CurrentXP >= Thresholds[level])
        {
            _xpData.CurrentLevel = level + 1;
            OnLevelUp?.Invoke(level + 1, NormalizedXP(level + 1));
        }
        SaveData();
    }

    /// <summary>The points still missing to the current level's threshold, truncated.</summary>
    public int GetXPLeftToLevelUp() => (int)(Thresholds[_xpData.CurrentLevel] - _xpData.CurrentXP);

    /// <summary>Jumps to the last level and saves (no event).</summary>
    public void SetMaximumLevel()
    {
        _xpData.CurrentLevel = Math.Max(0, Thresholds.Count - 1);
        SaveData();
    }

    private float NormalizedXP(int level)
    {
        var t = Thresholds;
        if (t.Count == 0) return 0f;
        level = Math.Clamp(level, 0, t.Count - 1);
        float previous = level == 0 ? 0f : t[level - 1];
        float next = t[level];
        if (previous == next) return 0f;
        return Math.Clamp((_xpData.CurrentXP - previous) / (next - previous), 0f, 1f);
    }

    private void SaveData() => DataManager.SaveData(DataPath.PlayerXP, _xpData);

    /// <summary>Adds the experience manager to the root object (after the effects manager, whose particles it uses).</summary>
    public static XPManager AddTo(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddComponent<XPManager>();
    }
}
