using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Lays out a base button as the scene builders need it: the button object with its 2D collider, the scaled visual
/// with the sprite beneath it, a small burst of click stars, and the common tap sound.
/// </summary>
public static class ButtonBuilder
{
    /// <summary>The smallest touch target, in world units.</summary>
    public const float MinTouchSize = 0.9f;

    /// <summary>
    /// Makes a button at <paramref name="localPosition"/> showing <paramref name="spritePath"/> at
    /// <paramref name="scale"/>; on the "UI" layer and sorting layer unless <paramref name="uiLayer"/> is false.
    /// The collider covers the art and is at least <see cref="MinTouchSize"/> on each side.
    /// </summary>
    public static AppDefaultButton Make(string name, Transform? parent, string spritePath, Vector3 localPosition,
        float scale = 1f, int sortingOrder = 0, bool uiLayer = true, Action? onClick = null)
    {
        var obj = new SceneObject(name, parent);
        if (uiLayer) obj.Layer = Layers.NameToLayer(GameLayers.UI);
        obj.Transform.LocalPosition = localPosition;

        var visual = new SceneObject("Visual", obj.Transform) { Layer = obj.Layer };
        var art = new SceneObject("Sprite", visual.Transform) { Layer = obj.Layer };
        art.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprites.Get(spritePath);
        renderer.SortingOrder = sortingOrder;
        if (uiLayer) renderer.SortingLayer = GameSortingLayers.UI;

        var size = renderer.Sprite is { } sprite ? sprite.WorldSize * scale : new Vector2(scale);
        var collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = Vector2.Max(size, new Vector2(MinTouchSize));

        var stars = new SceneObject("Click Stars", obj.Transform) { Layer = obj.Layer }.AddComponent<ParticleSystem>();
        ClickStars(stars, uiLayer ? GameSortingLayers.UI : null, sortingOrder + 1);

        var button = obj.AddComponent<AppDefaultButton>();
        button.SoundFX = TapSound();
        if (onClick != null) button.OnClick.AddPersistentListener(onClick);
        return button;
    }

    /// <summary>Adds a text label in front of the button's sprite (it scales with the visual).</summary>
    public static TextRenderer Label(AppDefaultButton button, string text, float fontSize, Color color, Vector3 offset = default)
    {
        var parent = button.ButtonParent ?? button.Transform;
        var obj = new SceneObject("Label", parent) { Layer = button.SceneObject.Layer };
        obj.Transform.LocalPosition = offset + new Vector3(0, 0, -0.01f);
        var label = obj.AddComponent<TextRenderer>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        var art = parent.ChildCount > 0 ? parent.GetChild(0).GetComponent<SpriteRenderer>() : null;
        label.SortingLayer = art?.SortingLayer ?? GameSortingLayers.UI;
        label.SortingOrder = (art?.SortingOrder ?? 0) + 1;
        return label;
    }

    /// <summary>The common tap sound of the game's sound library, when the audio manager is there.</summary>
    public static AudioClip? TapSound() => AudioManager.Get?.CommonSounds.GenericTap.Clip;

    /// <summary>A short burst of small stars that spread from the button and fade.</summary>
    public static void ClickStars(ParticleSystem stars, string? sortingLayer, int sortingOrder)
    {
        stars.PlayOnAwake = false;
        stars.Loop = false;
        stars.Duration = 0.5f;
        stars.EmissionRate = 0f;
        stars.Bursts.Add(new ParticleBurst(0f, 10));
        stars.Shape = ParticleShape.Circle(0.2f);
        stars.StartLifetime = new MinMax(0.35f, 0.55f);
        stars.StartSpeed = new MinMax(1.5f, 2.5f);
        stars.StartSize = new MinMax(0.15f, 0.28f);
        stars.StartColor = new MinMaxColor(Color.White, Color.FromHex("#FFE08A"));
        stars.SpritePath = "ui/star_full";
        stars.StartRotation = new MinMax(0f, 360f);
        stars.RotationSpeed = new MinMax(-240f, 240f);
        stars.ColorOverLifetime = Gradient.Fade(1f, 0f);
        stars.SimulationSpace = ParticleSimulationSpace.World;
        if (sortingLayer != null) stars.SortingLayer = sortingLayer;
        stars.SortingOrder = sortingOrder;
    }
}
