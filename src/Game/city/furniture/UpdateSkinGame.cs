using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Dresses a skeletal animation in the skin worn by one furniture piece when its object starts.</summary>
public class UpdateSkinGame : Behaviour
{
    public SkeletonAnimation? _skeletonRelated { get; set; }
    public BuildingInfo? _buildingInfo { get; set; }
    public FurnitureInfo? _furnitureInfo { get; set; }

    /// <summary>The prefix of the skin names; the worn index plus one follows it.</summary>
    public string _skinToApplyIndex { get; set; } = "";

    private BuildingData? _data;

    protected override void OnStart()
    {
        base.OnStart();
        if (_buildingInfo is null || _furnitureInfo is null || _skeletonRelated == null) return;
        _data = BuildingsManager.Get?.GetBuildingData(_buildingInfo.ID);
        if (_data is null) return;
        var index = _data.GetFurniActiveSkin(_furnitureInfo.ID);
        _skeletonRelated.Skeleton?.SetSkin(_skinToApplyIndex + Math.Max(1, index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
