/*
 * Assembles the scene tree of a gift box in code and wires its parts into a PresentController. The
 * three prefabs share Build and differ in root name, art prefix and skip type. Build makes the
 * root with its collider, then the icon tree, then the controller with its references, particles
 * and timer bar. The result is idle: SetupPresent must follow, as it starts the appear show or the
 * beat and shows or hides the bar.
 */
using System.Numerics;
using Glimmet.Engine;
using SkipType = Glimmet.Game.SkipTimePopupController.SkipType;

namespace Glimmet.Game;

/// <summary>
/// The three gift boxes of the interiors: furniture (pink with a lilac ribbon), dolls (lilac with a star tag) and
/// pets (mint with a paw tag). A box stands on its origin; its picture, the two halves thrown apart on opening and
/// the glow sit above it, the timer bar above the picture.
/// </summary>
public static class PresentTemplates
{
    public const string ArtFolder = "interiors/gifts/";
    /// <summary>
    /// Half the collider's height: centred here, the collider spans 0.9 - 0.9 = 0 up to 1.8, so its
    /// lower edge rests on the origin. Changing one value without the other lifts or sinks it.
    /// </summary>
    public const float IconHeight = 0.9f;
    /// <summary>
    /// The thrown halves hang under the icon, so their local moves shrink with it: a rise of 2.8
    /// becomes 2.8 * 0.8 = 2.24 in root units.
    /// </summary>
    public const float IconScale = 0.8f;
    public const float TimerBarHeight = 2.2f;
    public const int SortingOrder = 30;
    public static readonly Vector2 ColliderSize = new(1.8f, 1.8f);

    public static Prefab Furniture { get; } = new("FurniturePresent", p => Build("FurniturePresent", p, "furniture", SkipType.FURNITURE));
    public static Prefab Dolls { get; } = new("DollPresent", p => Build("DollPresent", p, "doll", SkipType.GLIMMET));
    public static Prefab Pets { get; } = new("PetPresent", p => Build("PetPresent", p, "pet", SkipType.PETS));

    /// <summary>The sprite path of one part ("closed", "broken", "lid", "base", "glow") of a box's art.</summary>
    public static string ArtOf(string box, string part) => ArtFolder + box + "_" + part;

    private static SceneObject Build(string name, Transform? parent, string art, SkipType skipType)
    {
        var root = new SceneObject(name, parent);
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayer = GameSortingLayers.BuildingContent;
        group.SortingOrder = SortingOrder;
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = ColliderSize;
        collider.Offset = new Vector2(0f, IconHeight);

        var icon = new SceneObject("Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, IconHeight, 0f);
        icon.Transform.LocalScale = new Vector3(IconScale);

        var light = Sprite(icon.Transform, "Light", ArtOf(art, "glow"), 0);
        // Starts fully transparent; the controller's opening fades it in to 1 and out again.
        light.Color = new Color(1f, 1f, 1f, 0f);
        var full = Sprite(icon.Transform, "Full", ArtOf(art, "closed"), 2).SceneObject;
        // The inside and both halves share this parent, so the opening can swap the closed picture
        // for them by switching two objects. It stays inactive until then, or both pictures would
        // show at once.
        var broken = new SceneObject("Broken", icon.Transform);
        Sprite(broken.Transform, "Inside", ArtOf(art, "broken"), 1);
        var bottom = Sprite(broken.Transform, "Bottom", ArtOf(art, "base"), 2).Transform;
        var upper = Sprite(broken.Transform, "Upper", ArtOf(art, "lid"), 3).Transform;
        broken.SetActive(false);

        var present = root.AddComponent<PresentController>();
        present._presentIcon = icon.Transform;
        present._fullPart = full;
        present._brokenPart = broken;
        present._upperPart = upper;
        present._bottomPart = bottom;
        present._light = light;
        present._skipType = skipType;
        present._inputLayer = InputLayer.Present;
        present._pressSound = GameAudio.FromResource(GameAudioContent.SoundsFolder + "boing", 0.8f, randomPitch: true);
        present._firstShowParticles = Particles(root.Transform, "FirstShowParticles", 14, 0.22f, 3f);
        // The opening moves this burst out to the box's parent before playing it, so deactivating
        // the root a second later does not cut it off.
        present._openParticles = Particles(root.Transform, "OpenParticles", 30, 0.3f, 5.5f);

        var bar = TimerBar.Build(root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, TimerBarHeight, -0.05f);
        present._timerBar = bar;
        return root;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, string path, int order) =>
        SpriteParts.Add(parent, name, path, Vector3.Zero, GameSortingLayers.BuildingContent, order, parentLayer: false);

    private static ParticleSystem Particles(Transform parent, string name, int count, float size, float speed)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, IconHeight, -0.1f);
        var system = FXTemplates.AddBurst(obj, ui: false, count, size, speed);
        system.PlayOnAwake = false;
        return system;
    }
}
