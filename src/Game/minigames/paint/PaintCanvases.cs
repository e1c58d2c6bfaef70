using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>One sticker of a canvas layout: its art name and its spot on the canvas (x, z in world units).</summary>
public readonly record struct StickerSpot(string Sticker, float X, float Z);

/// <summary>One level's canvas: the picture's name, the stickers' scale and the stickers in drop order.</summary>
public readonly record struct CanvasLayout(string Name, float StickerScale, StickerSpot[] Spots);

/// <summary>The canvas templates of the claw game, built from the layouts: picture, static collider, targets and stickers.</summary>
public static partial class PaintCanvases
{
    public const float Width = 8f;
    public const float Depth = 5.6f;
    public const float ColliderThickness = 1f;
    /// <summary>Targets reach this high above the canvas: more than a falling sticker travels in one physics step.</summary>
    public const float TriggerHeight = 0.6f;
    /// <summary>The side of a target's trigger: wide enough that a sticker up to about 2 off still touches it (rated ONE).</summary>
    public const float TriggerReach = 3f;
    public const float StickerThickness = 0.06f;
    public const float StickerArtSize = 0.9f;
    /// <summary>The target silhouettes are drawn faint.</summary>
    public const float MarkerAlpha = 0.35f;
    /// <summary>The carried sticker leans toward the camera; it turns flat as it falls.</summary>
    public static readonly Vector3 CarryTilt = new(50f, 0f, 0f);
    public static readonly Vector3 Flat = new(90f, 0f, 0f);

    public static string CanvasSprite(int index) => $"paint/canvas_{index + 1:00}";
    public static string FinishedSprite(int index) => $"paint/finished_{index + 1:00}";
    public static string StickerSprite(string name) => "paint/sticker_" + name;
    public static string TargetSprite(string name) => "paint/target_" + name;

    /// <summary>One template per layout, in level order.</summary>
    public static Prefab[] Templates()
    {
        var templates = new Prefab[Layouts.Length];
        for (var i = 0; i < Layouts.Length; i++)
        {
            var index = i;
            templates[i] = new Prefab("Canvas " + Layouts[i].Name, parent => Build(index, parent));
        }
        return templates;
    }

    public static SceneObject Build(int index, Transform? parent)
    {
        var layout = Layouts[index];
        var root = new SceneObject("Canvas " + layout.Name, parent);
        var canvas = root.AddComponent<StickersCanvas>();
        canvas.Reference = Sprites.Get(FinishedSprite(index));

        var picture = new SceneObject("Picture", root.Transform).AddComponent<SpriteRenderer>();
        picture.Sprite = Sprites.Get(CanvasSprite(index));
        picture.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);
        picture.Transform.LocalEulerAngles = Flat;
        picture.SortingOrder = 0;

        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(Width, ColliderThickness, Depth);
        collider.Center = new Vector3(0f, -ColliderThickness / 2f, 0f);

        var datas = new PaintData[layout.Spots.Length];
        for (var i = 0; i < layout.Spots.Length; i++)
        {
            var spot = layout.Spots[i];
            var target = new SceneObject("Target " + spot.Sticker, root.Transform);
            target.Transform.LocalPosition = new Vector3(spot.X, 0.01f, spot.Z);
            var marker = new SceneObject("Marker", target.Transform).AddComponent<SpriteRenderer>();
            marker.Sprite = Sprites.Get(TargetSprite(spot.Sticker));
            marker.Transform.LocalEulerAngles = Flat;
            marker.Transform.LocalScale = new Vector3(layout.StickerScale);
            marker.SortingOrder = 1;
            marker.Color = new Color(1f, 1f, 1f, MarkerAlpha);
            var trigger = target.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(TriggerReach, TriggerHeight, TriggerReach);
            trigger.Center = new Vector3(0f, TriggerHeight / 2f, 0f);
            var destination = target.AddComponent<StickerDestination>();
            var art = spot.Sticker;
            datas[i] = new PaintData(new Prefab("Sticker " + art, p => BuildSticker(art, p)), destination);
        }
        canvas.Datas = datas;
        return root;
    }

    /// <summary>A sticker: a thin dynamic box with its art, leaning toward the camera while carried.</summary>
    public static SceneObject BuildSticker(string name, Transform? parent)
    {
        var root = new SceneObject("Sticker " + name, parent);
        root.Transform.LocalEulerAngles = CarryTilt;
        var body = root.AddComponent<Rigidbody3D>();
        body.IsKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(StickerArtSize, StickerArtSize, StickerThickness);
        var art = new SceneObject("Art", root.Transform).AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get(StickerSprite(name));
        art.SortingOrder = 2;
        var sticker = root.AddComponent<Sticker>();
        sticker.Art = art;
        return root;
    }
}
