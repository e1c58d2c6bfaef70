using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Lays out a scroller as scenes need it: the scroller object (its 2D touch area covers the background), the moved
/// content with the background sprite, optional parallax bands inside the content, and the two end arrows.
/// </summary>
public static class ScrollerBuilder
{
    /// <summary>Half the width of the 16:9 view of an orthographic camera of size 5.</summary>
    public const float DefaultViewHalfWidth = 5f * 16f / 9f;

    public const float DefaultArrowStep = 4f;
    public const float DefaultFriction = 0.05f;
    public const string LeftArrowSprite = "scroller/arrow_left";
    public const string RightArrowSprite = "scroller/arrow_right";

    /// <summary>
    /// Makes a scroller under <paramref name="parent"/> whose content shows <paramref name="backgroundSprite"/>,
    /// stretched to <paramref name="backgroundSize"/> world units (its bounds are the scroll limits).
    /// The arrows sit <paramref name="arrowInset"/> inside the view's edges (on the "UI" layer when
    /// <paramref name="arrowsOnUILayer"/>); tapping one slides the content by <paramref name="arrowStep"/> towards its
    /// side. With <paramref name="tiled"/> the art keeps its own proportions: it is scaled to the height and repeated
    /// along the width instead of stretched. Call inside a scene build or a prefab, so that the scroller is created
    /// once everything is in place.
    /// </summary>
    public static ScrollableScenario Build(Transform? parent, string backgroundSprite, Vector2 backgroundSize,
        float viewHalfWidth = DefaultViewHalfWidth, float arrowStep = DefaultArrowStep, float friction = DefaultFriction,
        bool withArrows = true, bool arrowsOnUILayer = true, float arrowInset = 0.9f, float arrowY = 0f, bool tiled = false)
    {
        var root = new SceneObject("Scrollable Scenario", parent);
        var content = new SceneObject("Scroll Content", root.Transform);
        var background = new SceneObject("Background", content.Transform).AddComponent<SpriteRenderer>();
        background.Sprite = Sprites.Get(backgroundSprite);
        background.SortingOrder = -100;
        if (tiled) Tile(background, backgroundSize);
        else
        {
            var art = background.Sprite.WorldSize;
            if (art.X > 0f && art.Y > 0f)
                background.Transform.LocalScale = new Vector3(backgroundSize.X / art.X, backgroundSize.Y / art.Y, 1f);
        }

        var area = root.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(MathF.Max(backgroundSize.X, 2f * viewHalfWidth), backgroundSize.Y);

        var scroller = root.AddComponent<ScrollableScenario>();
        scroller._scrollContent = content.Transform;
        scroller._backgroundRenderer = background;
        scroller._friction = friction;

        if (withArrows)
        {
            var x = viewHalfWidth - arrowInset;
            scroller._leftArrow = ButtonBuilder.Make("Left Arrow", root.Transform, LeftArrowSprite,
                new Vector3(-x, arrowY, -1f), uiLayer: arrowsOnUILayer, sortingOrder: 50,
                onClick: () => scroller.SlideScenario(arrowStep, true)).Transform;
            scroller._rightArrow = ButtonBuilder.Make("Right Arrow", root.Transform, RightArrowSprite,
                new Vector3(x, arrowY, -1f), uiLayer: arrowsOnUILayer, sortingOrder: 50,
                onClick: () => scroller.SlideScenario(-arrowStep, true)).Transform;
            // Both arrows keep to the view's edges on every screen shape.
            KeepAtEdge(scroller._leftArrow, -1f, arrowInset);
            KeepAtEdge(scroller._rightArrow, 1f, arrowInset);
        }
        return scroller;
    }

    /// <summary>
    /// Covers <paramref name="size"/> (world units) with copies of the renderer's sprite side by side, each scaled
    /// uniformly so that one copy is as tall as the area.
    /// </summary>
    public static void Tile(SpriteRenderer renderer, Vector2 size)
    {
        var art = renderer.Sprite?.WorldSize ?? Vector2.Zero;
        var k = art.Y > 0f ? size.Y / art.Y : 1f;
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.Transform.LocalScale = new Vector3(k, k, 1f);
        renderer.Size = size / k;
    }

    private static void KeepAtEdge(Transform arrow, float side, float inset)
    {
        var edge = arrow.SceneObject.AddComponent<KeepAtViewEdge>();
        edge.Side = side;
        edge.Inset = inset;
    }

    /// <summary>
    /// Adds a band inside the content that the scroller moves by <paramref name="speed"/> times each scroll delta on
    /// top of the content's own motion: 0.5 drifts at half the content's pace (far), a negative speed runs ahead of it
    /// (near).
    /// </summary>
    public static SpriteRenderer AddLayer(ScrollableScenario scroller, string name, string spritePath, float speed,
        Vector3 localPosition, int sortingOrder) => AddLayer(scroller, name, Sprites.Get(spritePath), speed, localPosition, sortingOrder);

    /// <summary>
    /// A band like <see cref="AddLayer(ScrollableScenario, string, string, float, Vector3, int)"/> whose art repeats
    /// along <paramref name="size"/> (see <see cref="Tile"/>); null, with a warning, when the art is missing.
    /// </summary>
    public static SpriteRenderer? AddTiledLayer(ScrollableScenario scroller, string name, string spritePath, float speed,
        Vector3 localPosition, int sortingOrder, Vector2 size)
    {
        var sprite = Sprites.Get(spritePath);
        if (sprite.IsPlaceholder)
        {
            Log.Warning($"{scroller.Name}: the parallax layer \"{name}\" has no art (sprite \"{spritePath}\"); the room shows without it", scroller);
            return null;
        }
        var renderer = AddLayer(scroller, name, sprite, speed, localPosition, sortingOrder);
        Tile(renderer, size);
        return renderer;
    }

    private static SpriteRenderer AddLayer(ScrollableScenario scroller, string name, Sprite sprite, float speed,
        Vector3 localPosition, int sortingOrder)
    {
        var parent = scroller._scrollContent ?? scroller.Transform;
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = sortingOrder;
        scroller._layers.Add(new ParallaxLayer { Transform = obj.Transform, Speed = speed });
        return renderer;
    }
}
