using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The collectible diamond, its sparkle burst and the spawn manager a place adds to carry them.</summary>
public static class RewardTemplates
{
    public const string DiamondSprite = "rewards/diamond";
    public const string GlintSprite = "rewards/glint";

    /// <summary>The diamond's art is 80 x 76 px; drawn a little larger than life so a small finger finds it.</summary>
    public const float DiamondScale = 1f;

    /// <summary>The tap area around a diamond, in its own units.</summary>
    public static readonly Vector2 TapSize = new(1.1f, 1.1f);

    /// <summary>The burst of sparkles where a diamond was picked.</summary>
    public static Prefab PickSparkles { get; } = new("DiamondPickSparkles", parent =>
    {
        var obj = new SceneObject("DiamondPickSparkles", parent);
        var ps = FXTemplates.AddBurst(obj, ui: false, count: 14, size: 0.3f, speed: 3.2f);
        ps.StartColor = new MinMaxColor(Color.FromHex("#BFE6FF"), Color.FromHex("#D9C4FF"));
        ps.GravityModifier = 0.1f;
        obj.AddComponent<ParticleLife>();
        return obj;
    });

    /// <summary>A diamond lying out, twinkling, that a press picks.</summary>
    public static Prefab Diamond { get; } = new("Diamond", parent =>
    {
        var obj = new SceneObject("Diamond", parent);
        obj.Transform.LocalScale = new Vector3(DiamondScale, DiamondScale, 1f);
        SpriteParts.Add(obj.Transform, "Gem", DiamondSprite, Vector3.Zero, GameSortingLayers.GameFront, 5, parentLayer: false);
        var glint = SpriteParts.Add(obj.Transform, "Glint", GlintSprite, new Vector3(-0.16f, 0.2f, -0.01f),
            GameSortingLayers.GameFront, 6, parentLayer: false);
        glint.Color = glint.Color with { A = 0f };
        obj.AddComponent<BoxCollider2D>().Size = TapSize;
        var pickup = obj.AddComponent<RewardPickup>();
        pickup.Glint = glint;
        pickup._onPickParticles = PickSparkles;
        return obj;
    });

    /// <summary>
    /// Adds the diamonds of <paramref name="place"/> under <paramref name="parent"/>: they lie at local
    /// positions in the rectangle from <paramref name="min"/> to <paramref name="max"/>, at depth <paramref name="z"/>.
    /// </summary>
    public static RewardSpawnManager Add(Transform parent, BuildingID place, Vector2 min, Vector2 max, float z)
    {
        var obj = new SceneObject("Diamonds", parent);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var manager = obj.AddComponent<RewardSpawnManager>();
        manager._buildingID = place;
        manager._minPosition = min;
        manager._maxPosition = max;
        manager._rewardsContainer = obj.Transform;
        manager._rewardTemplate = Diamond;
        return manager;
    }
}
