using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The template of each furniture skin. A skin names its sprite and icon; unless a template was registered for
/// that sprite, the template is a sprite view: the art standing on the slot, a tap area over it, the locked look
/// and the point above it where the skin popup opens.
/// </summary>
public static class FurnitureTemplates
{
    /// <summary>Diamonds asked for a skin not owned, unless a registered template says otherwise.</summary>
    public const int DefaultPrice = 25;

    // Sprite views made on first use, shared by every world (a prefab only describes what to build).
    private static readonly Dictionary<string, Prefab> Made = new(StringComparer.Ordinal);

    /// <summary>The templates the running world registered by skin sprite.</summary>
    private sealed class RegisteredTemplates
    {
        public readonly Dictionary<string, Prefab> BySprite = new(StringComparer.Ordinal);
    }

    /// <summary>Uses <paramref name="template"/> in the running world for every skin with that sprite (a template with a skeleton, say).</summary>
    public static void Register(string skinSprite, Prefab template) => Register(World.Current, skinSprite, template);

    /// <summary>Uses <paramref name="template"/> in <paramref name="world"/> for every skin with that sprite.</summary>
    public static void Register(World world, string skinSprite, Prefab template)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        world.Services.GetOrAdd(() => new RegisteredTemplates()).BySprite[skinSprite] = template;
    }

    /// <summary>Forgets the running world's registered templates and the made ones.</summary>
    public static void Clear()
    {
        Registry.Get<RegisteredTemplates>()?.BySprite.Clear();
        lock (Made) Made.Clear();
    }

    /// <summary>The template of the piece's skin at the index; null when the piece has no such skin.</summary>
    public static Prefab? Get(FurnitureInfo? info, int index)
    {
        if (info is null || index < 0 || index >= info.Skins.Count || info.Skins[index] is not { } skin) return null;
        if (Registry.Get<RegisteredTemplates>()?.BySprite.TryGetValue(skin.Sprite, out var template) == true) return template;
        lock (Made)
        {
            if (!Made.TryGetValue(skin.Sprite, out template))
            {
                template = new Prefab(skin.Sprite, parent => BuildSpriteView(parent, skin, info.LockedSprite));
                Made[skin.Sprite] = template;
            }
        }

        return template;
    }

    /// <summary>The icon of the piece's skin at the index, as its template shows it; null without such a skin.</summary>
    public static Sprite? IconOf(FurnitureInfo? info, int index) =>
        info is not null && index >= 0 && index < info.Skins.Count ? Sprites.Get(info.Skins[index].Icon) : null;

    /// <summary>A sprite view of one skin, standing with its bottom edge on the parent's origin.</summary>
    public static SceneObject BuildSpriteView(Transform? parent, FurnitureSkin skin, string? lockedSprite, int price = DefaultPrice) =>
        BuildView(parent, skin, lockedSprite, price, (root, size) =>
        {
            var art = new SceneObject("Art", root.Transform) { Layer = root.Layer };
            art.Transform.LocalPosition = new Vector3(0, size.Y / 2f, 0);
            var renderer = art.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprites.Get(skin.Sprite);
            renderer.SortingLayer = GameSortingLayers.BuildingContent;
            return renderer;
        });

    /// <summary>
    /// A view of one skin drawn by the piece's rig in the rig's skin, its origin on the parent's origin; the tap
    /// area, locked look and popup point are sized from the skin's flat sprite, which the rig's parts make up.
    /// </summary>
    public static SceneObject BuildRigView(Transform? parent, FurnitureSkin skin, string? lockedSprite, string rig, string rigSkin,
        int price = DefaultPrice) =>
        BuildView(parent, skin, lockedSprite, price, (root, _) =>
        {
            var body = new SceneObject("Skeleton", root.Transform) { Layer = root.Layer };
            var skeleton = body.AddComponent<SkeletonAnimation>();
            skeleton.SkeletonDataPath = rig;
            skeleton.InitialSkin = rigSkin;
            skeleton.InitialAnimation = FurnitureRigs.IdleAnimation;
            skeleton.SortingLayer = GameSortingLayers.BuildingContent;
            return null;
        });

    /// <summary>
    /// The parts every view shares around its drawn body, which <paramref name="addBody"/> makes (given the root and
    /// the skin sprite's size) and whose flat renderer, if any, it returns.
    /// </summary>
    private static SceneObject BuildView(Transform? parent, FurnitureSkin skin, string? lockedSprite, int price,
        Func<SceneObject, Vector2, SpriteRenderer?> addBody)
    {
        var layer = Layers.NameToLayer(GameLayers.Furniture);
        var root = new SceneObject("FurnitureView", parent) { Layer = layer };
        var size = Sprites.Get(skin.Sprite)?.WorldSize ?? Vector2.One;
        var bodyRenderer = addBody(root, size);

        var locked = new SceneObject("Locked", root.Transform) { Layer = layer };
        var lockedArt = string.IsNullOrEmpty(lockedSprite) ? null : Sprites.Get(lockedSprite);
        locked.Transform.LocalPosition = new Vector3(0, (lockedArt?.WorldSize.Y ?? size.Y) / 2f, 0);
        var lockedRenderer = locked.AddComponent<SpriteRenderer>();
        lockedRenderer.SortingLayer = GameSortingLayers.BuildingContent;
        lockedRenderer.Enabled = false;

        var popupPoint = new SceneObject("Skin Popup Position", root.Transform) { Layer = layer };
        popupPoint.Transform.LocalPosition = new Vector3(0, size.Y + 1.1f, -1f);

        var marker = new SceneObject("Edit Marker", root.Transform) { Layer = layer };
        marker.Transform.LocalPosition = new Vector3(0, size.Y / 2f, -0.05f);
        marker.AddComponent<SortingGroup>();
        marker.SetActive(false);

        var fx = new SceneObject("Change Sparkles", root.Transform) { Layer = layer };
        fx.Transform.LocalPosition = new Vector3(0, size.Y / 2f, -0.1f);
        var sparkles = fx.AddComponent<ParticleSystem>();
        ButtonBuilder.ClickStars(sparkles, GameSortingLayers.BuildingContent, 5);

        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = Vector2.Max(size, new Vector2(ButtonBuilder.MinTouchSize));
        collider.Offset = new Vector2(0, size.Y / 2f);

        var view = root.AddComponent<FurnitureView>();
        view._furniturePrice = price;
        view._skinPopupPosition = popupPoint.Transform;
        view._particleChanges = [sparkles];
        view._furnitureIcon = Sprites.Get(skin.Icon);
        view._furnitureOverlayIcon = view._furnitureIcon;
        view._lockedRenderer = lockedRenderer;
        view.BodyRenderer = bodyRenderer;
        view._editorMode = marker;
        return root;
    }
}
