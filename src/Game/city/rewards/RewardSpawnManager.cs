using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The collectible diamonds of one place (the street or an interior): on start it reads the place's record, rolls a
/// new batch when the last one was picked clean longer ago than the wait, scatters the diamonds left in the
/// rectangle, at least <see cref="MinDistance"/> apart, and counts the picks.
/// </summary>
/// <remarks>
/// A batch is rolled only once the previous one was picked clean: diamonds left over from a visit are scattered
/// again, at new places, whatever the time. The scatter draws each place a bounded number of times; a rectangle too
/// small for the batch is reported and the last diamonds take the freest place found.
/// </remarks>
public class RewardSpawnManager : Behaviour
{
    public const float MinDistance = 3f;

    /// <summary>Draws tried for one diamond before the freest of them is taken.</summary>
    public const int MaxDrawsPerDiamond = 40;

    public BuildingID _buildingID { get; set; } = BuildingID.None;
    public MenuRewardsSettings? _settings { get; set; }
    public Vector2 _minPosition { get; set; }
    public Vector2 _maxPosition { get; set; }
    public Transform? _rewardsContainer { get; set; }
    public Prefab? _rewardTemplate { get; set; }

    /// <summary>The stream the batch sizes and places are drawn from; unset: the place's own.</summary>
    public RandomSource? Random { get; set; }

    private DiamondSpawnConfig? _currentConfig;
    private MenuReward? _currentRewards;
    private readonly List<Vector2> _occupiedPositions = new(8);
    private readonly List<RewardPickup> _placed = new(8);
    private readonly Action _onRewardPick;

    public RewardSpawnManager()
    {
        _onRewardPick = OnRewardPick;
    }

    /// <summary>The entry of this place, once started (null without one).</summary>
    public DiamondSpawnConfig? CurrentConfig => _currentConfig;

    /// <summary>The place's record, once started.</summary>
    public MenuReward? CurrentRewards => _currentRewards;

    /// <summary>The diamonds scattered in this visit, picked ones included.</summary>
    public IReadOnlyList<RewardPickup> Placed => _placed;

    protected override void OnStart()
    {
        base.OnStart();
        _settings ??= MenuRewardsContent.Settings;
        Random ??= PlaceRandom.For("Diamonds" + _buildingID);
        _currentConfig = _settings.ConfigOf(_buildingID);
        if (_currentConfig == null)
        {
            Log.Error($"No diamond settings for {_buildingID}: no diamonds are scattered here");
            return;
        }

        var key = _currentConfig.DataPath;
        var now = WallClock.Now;
        if (DataManager.IsThereStoredData(key))
        {
            _currentRewards = DataManager.LoadOrRecover(key, () => NewRecord(now));
            if (_currentRewards.AvaliableRewardsLeft <= 0
                && (now - _currentRewards.LastRewardGathering).TotalMinutes > _currentConfig.RespawnTimeInMinutes)
                _currentRewards.AvaliableRewardsLeft = RollBatch(_currentConfig, Random!);
        }
        else
        {
            _currentRewards = NewRecord(now);
        }

        if (_currentRewards.AvaliableRewardsLeft > 0) SpawnRewards();
        DataManager.SaveData(key, _currentRewards);
    }

    private MenuReward NewRecord(DateTime now) =>
        new() { LastRewardGathering = now, AvaliableRewardsLeft = RollBatch(_currentConfig!, Random!) };

    /// <summary>A batch size: the base amount plus a whole number in [-variation, variation).</summary>
    public static int RollBatch(DiamondSpawnConfig config, RandomSource random) =>
        config.RespawnAmount + (config.RespawnAmountVariation > 0
            ? random.Range(-config.RespawnAmountVariation, config.RespawnAmountVariation)
            : 0);

    /// <summary>
    /// Whether the rectangle is a real one and can hold <paramref name="count"/> diamonds at least
    /// <see cref="MinDistance"/> apart on a square grid (a safe, not a tight, bound).
    /// </summary>
    public bool RectangleHolds(int count)
    {
        var size = _maxPosition - _minPosition;
        if (!(size.X >= 0f && size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return false;
        var columns = (int)MathF.Floor(size.X / MinDistance) + 1;
        var rows = (int)MathF.Floor(size.Y / MinDistance) + 1;
        return (long)columns * rows >= count;
    }

    /// <summary>Scatters the diamonds of the record that are left.</summary>
    public void SpawnRewards()
    {
        _occupiedPositions.Clear();
        var n = _currentRewards?.AvaliableRewardsLeft ?? 0;
        if (n <= 0) return;
        if (_rewardTemplate == null)
        {
            Log.Error($"The diamonds of {_buildingID} have no template");
            return;
        }
        var size = _maxPosition - _minPosition;
        if (!(size.X >= 0f && size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
        {
            Log.Error($"The diamond rectangle of {_buildingID} runs from {_minPosition} to {_maxPosition}: nothing is scattered");
            return;
        }
        if (!RectangleHolds(n))
            Log.Warning($"The diamond rectangle of {_buildingID} is too small for {n} diamonds {MinDistance} apart: some lie closer");

        for (var placed = 0; placed < n; placed++)
        {
            var best = Draw();
            var bestGap = Gap(best);
            for (var tries = 1; tries < MaxDrawsPerDiamond && bestGap < MinDistance; tries++)
            {
                var next = Draw();
                var gap = Gap(next);
                if (gap > bestGap)
                {
                    best = next;
                    bestGap = gap;
                }
            }
            Place(best);
        }
    }

    private Vector2 Draw()
    {
        var random = Random ??= PlaceRandom.For("Diamonds" + _buildingID);
        return new Vector2(random.Range(_minPosition.X, _maxPosition.X), random.Range(_minPosition.Y, _maxPosition.Y));
    }

    // The distance to the nearest diamond placed in this scatter.
    private float Gap(Vector2 p)
    {
        var gap = float.PositiveInfinity;
        foreach (var q in _occupiedPositions) gap = MathF.Min(gap, Vector2.Distance(p, q));
        return gap;
    }

    private void Place(Vector2 p)
    {
        var parent = _rewardsContainer ?? Transform;
        var obj = _rewardTemplate!.Instantiate(parent);
        obj.Transform.LocalPosition = new Vector3(p, 0f);
        _occupiedPositions.Add(p);
        var pickup = obj.GetComponent<RewardPickup>();
        if (pickup == null)
        {
            Log.Error($"The diamond template of {_buildingID} has no pickup");
            return;
        }
        pickup.OnPick += _onRewardPick;
        _placed.Add(pickup);
    }

    /// <summary>One diamond was picked: the count goes down, the last one starts the wait; the record is saved.</summary>
    public void OnRewardPick()
    {
        if (_currentRewards == null || _currentConfig == null) return;
        _currentRewards.AvaliableRewardsLeft--;
        if (_currentRewards.AvaliableRewardsLeft <= 0) _currentRewards.LastRewardGathering = WallClock.Now;
        DataManager.SaveData(_currentConfig.DataPath, _currentRewards);
    }
}
