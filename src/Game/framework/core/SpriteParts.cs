using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The piece every scene builder makes most: a child object drawing one sprite on a sorting layer.</summary>
public static class SpriteParts
{
    /// <summary>
    /// A child of <paramref name="parent"/> named <paramref name="name"/> at <paramref name="position"/> (uniform
    /// <paramref name="scale"/> in x and y) drawing <paramref name="sprite"/> (none: an empty renderer to fill later).
    /// With <paramref name="parentLayer"/> it is on its parent's layer (what a camera sees and the pointer hits).
    /// </summary>
    public static SpriteRenderer Add(Transform parent, string name, string? sprite, Vector3 position, string sortingLayer,
        int order, float scale = 1f, bool parentLayer = true)
    {
        var obj = new SceneObject(name, parent);
        if (parentLayer) obj.Layer = parent.SceneObject.Layer;
        obj.Transform.LocalPosition = position;
        if (scale != 1f) obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        if (sprite != null) renderer.Sprite = Sprites.Get(sprite);
        renderer.SortingLayer = sortingLayer;
        renderer.SortingOrder = order;
        return renderer;
    }
}
