using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The game's particle templates and the flash overlay: the diamond and experience fly-ins (steered to the HUD,
/// raising their arrival at the collision plane there, removing themselves when done), the progress and win
/// bursts, and the press-down sparkles.
/// </summary>
public static class FXTemplates
{
    public const string DiamondSprite = "ui/diamond";
    public const string XPStarSprite = "hud/xp_star";
    public const string SparkSprite = "hud/spark";
    public const string FlashSprite = "hud/flash";
    public const int FlyInCapacity = 20;
    public const int XPParticleCount = 5;

    private static readonly MinMaxColor Confetti = new(Color.FromHex("#FF8FC8"), Color.FromHex("#FFE08A"));

    /// <summary>Diamonds paid in the world, flying to the HUD counter.</summary>
    public static Prefab DiamondFlyIn { get; } = new("DiamondFlyIn", p => FlyIn("DiamondFlyIn", p, DiamondSprite, ui: false, null, 0));

    /// <summary>Diamonds paid on an interface layer, flying to the HUD counter.</summary>
    public static Prefab DiamondFlyInUI { get; } = new("DiamondFlyInUI", p => FlyIn("DiamondFlyInUI", p, DiamondSprite, ui: true, null, 0));

    /// <summary>Experience stars flying to the HUD bar; they emit by themselves.</summary>
    public static Prefab XPFlyIn { get; } = new("XPFlyIn", p => FlyIn("XPFlyIn", p, XPStarSprite, ui: true, XPBarTarget, XPParticleCount));

    public static Prefab ProgressBurstUI { get; } = new("ProgressBurstUI", p => Burst("ProgressBurstUI", p, ui: true, 26, 0.32f, 5.5f));

    public static Prefab ProgressBurstIngame { get; } = new("ProgressBurstIngame", p => Burst("ProgressBurstIngame", p, ui: false, 26, 0.32f, 5.5f));

    public static Prefab PressDown { get; } = new("PressDownParticles", p => Burst("PressDownParticles", p, ui: false, 8, 0.18f, 2.5f));

    /// <summary>The templates a configuration file may name.</summary>
    public static IReadOnlyDictionary<string, Prefab> ByName { get; } = new Dictionary<string, Prefab>(StringComparer.Ordinal)
    {
        [DiamondFlyIn.Name] = DiamondFlyIn,
        [DiamondFlyInUI.Name] = DiamondFlyInUI,
        [XPFlyIn.Name] = XPFlyIn,
        [ProgressBurstUI.Name] = ProgressBurstUI,
        [ProgressBurstIngame.Name] = ProgressBurstIngame,
        [PressDown.Name] = PressDown,
    };

    /// <summary>The full-screen flash sprite on the interface layer, hidden, as a child of <paramref name="parent"/>.</summary>
    public static SpriteRenderer BuildOverlay(Transform? parent)
    {
        var obj = new SceneObject("ColorOverlay", parent) { Layer = Layers.NameToLayer(GameLayers.UI) };
        obj.Transform.LocalScale = new Vector3(40f, 14f, 1f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprites.Get(FlashSprite);
        sprite.SortingLayer = GameSortingLayers.UI;
        sprite.SortingOrder = 1000;
        sprite.Color = Color.White with { A = 0f };
        sprite.Enabled = false;
        return sprite;
    }

    private static Transform? XPBarTarget()
    {
        var bar = UIManager.Get?.XPBarView as XPBarView ?? (World.HasCurrent ? Scenes.FindFirst<XPBarView>() : null);
        return bar == null ? null : bar.ParticleCollider ?? bar.Transform;
    }

    private static SceneObject FlyIn(string name, Transform? parent, string sprite, bool ui, Func<Transform?>? target, int burst)
    {
        var obj = new SceneObject(name, parent);
        if (ui) obj.Layer = Layers.NameToLayer(GameLayers.UI);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = burst > 0;
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 0f;
        if (burst > 0) ps.Bursts.Add(new ParticleBurst(0f, burst));
        ps.MaxParticles = FlyInCapacity;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Circle(0.25f);
        ps.StartSpeed = new MinMax(2.5f, 4.5f);
        ps.StartLifetime = 5f;
        ps.StartSize = new MinMax(0.4f, 0.55f);
        ps.StartRotation = new MinMax(-15f, 15f);
        ps.Bounce = 0f;
        ps.LifetimeLoss = 1f;
        ps.SpritePath = sprite;
        ps.SortingLayer = ui ? GameSortingLayers.UI : GameSortingLayers.GameFront;
        ps.SortingOrder = 50;
        obj.AddComponent<ParticleCollision>();
        var mover = obj.AddComponent<ParticleMover>();
        if (target != null) mover.SetDestination(target());
        var plane = new SceneObject(name + "Plane", obj.Transform);
        obj.AddComponent<FlyInPlane>().Plane = plane.Transform;
        obj.AddComponent<ParticleLife>();
        return obj;
    }

    private static SceneObject Burst(string name, Transform? parent, bool ui, int count, float size, float speed)
    {
        var obj = new SceneObject(name, parent);
        if (ui) obj.Layer = Layers.NameToLayer(GameLayers.UI);
        AddBurst(obj, ui, count, size, speed);
        obj.AddComponent<ParticleLife>();
        return obj;
    }

    /// <summary>
    /// A one-shot confetti burst of <paramref name="count"/> sparks on <paramref name="obj"/>; it plays when built
    /// unless the caller turns <see cref="ParticleSystem.PlayOnAwake"/> off.
    /// </summary>
    public static ParticleSystem AddBurst(SceneObject obj, bool ui, int count, float size, float speed)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 1f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.MaxParticles = count;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Shape = ParticleShape.Circle(0.15f);
        ps.StartSpeed = new MinMax(speed * 0.5f, speed);
        ps.StartLifetime = new MinMax(0.6f, 1.1f);
        ps.StartSize = new MinMax(size * 0.6f, size);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.RotationSpeed = new MinMax(-180f, 180f);
        ps.StartColor = Confetti;
        ps.GravityModifier = 0.35f;
        ps.ColorOverLifetime = Gradient.Fade(1f, 0f);
        ps.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.4f);
        ps.SpritePath = SparkSprite;
        ps.SortingLayer = ui ? GameSortingLayers.UI : GameSortingLayers.GameFront;
        ps.SortingOrder = 60;
        return ps;
    }
}
