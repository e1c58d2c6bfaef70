using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The first screen: the game's name over a progress bar on a cream background.</summary>
public static class BootScene
{
    public static readonly Color Cream = Color.FromHex("#FFF6E8");
    public static readonly Color Plum = Color.FromHex("#4B2A5C");
    public static readonly Color Lilac = Color.FromHex("#E4D6F2");
    public static readonly Color Pink = Color.FromHex("#FF8FC8");

    public const float BarWidth = 7f;
    public const float BarHeight = 0.5f;
    private const float FrameThickness = 0.14f;
    private const float FillInset = 0.1f;

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = Cream;

        var title = new SceneObject("Title");
        title.Transform.Position = new Vector3(0, 1.4f, 0);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "Glimmet City";
        text.FontSize = 1.5f;
        text.Color = Plum;
        text.Alignment = TextAlignment.Center;
        text.SortingOrder = 10;

        var bar = new SceneObject("Progress Bar");
        bar.Transform.Position = new Vector3(0, -1.6f, 0);
        var frameSize = new Vector2(BarWidth + 2 * FrameThickness, BarHeight + 2 * FrameThickness);
        RoundedQuad("Frame", bar.Transform, frameSize, frameSize.Y * 0.5f, Plum, 0);
        RoundedQuad("Track", bar.Transform, new Vector2(BarWidth, BarHeight), BarHeight * 0.5f, Lilac, 1);

        var fillWidth = BarWidth - 2 * FillInset;
        var fill = new SceneObject("Fill", bar.Transform);
        var fillQuad = fill.AddComponent<SpriteRenderer>();
        fillQuad.Size = new Vector2(1f, BarHeight - 2 * FillInset);
        fillQuad.Color = Pink;
        fillQuad.SortingOrder = 2;

        var progress = bar.AddComponent<BootProgress>();
        progress.Fill = fill.Transform;
        progress.LeftEdge = -fillWidth * 0.5f;
        progress.FullWidth = fillWidth;
    }

    /// <summary>
    /// A rectangle with rounded-looking ends made of plain quads: a middle band and a few slabs above and
    /// below it that step inwards along a quarter circle.
    /// </summary>
    private static void RoundedQuad(string name, Transform parent, Vector2 size, float radius, Color color, int order)
    {
        const int steps = 4;
        var root = new SceneObject(name, parent);
        radius = Math.Min(radius, Math.Min(size.X, size.Y) * 0.5f);
        Slab(root.Transform, 0f, new Vector2(size.X, size.Y - 2 * radius), color, order);
        var slab = radius / steps;
        for (var i = 0; i < steps; i++)
        {
            // How far in the circle's edge is at the middle of this slab.
            var dy = slab * (i + 0.5f);
            var inset = radius - MathF.Sqrt(radius * radius - dy * dy);
            var slabSize = new Vector2(size.X - 2 * inset, slab);
            var y = size.Y * 0.5f - radius + dy;
            Slab(root.Transform, y, slabSize, color, order);
            Slab(root.Transform, -y, slabSize, color, order);
        }
    }

    private static void Slab(Transform parent, float y, Vector2 size, Color color, int order)
    {
        var o = new SceneObject("Slab", parent);
        o.Transform.LocalPosition = new Vector3(0, y, 0);
        var quad = o.AddComponent<SpriteRenderer>();
        quad.Size = size;
        quad.Color = color;
        quad.SortingOrder = order;
    }
}

/// <summary>Grows the boot screen's progress fill from its left edge to full width over <see cref="Duration"/>.</summary>
public sealed class BootProgress : Behaviour
{
    private float _elapsed;

    /// <summary>The fill quad: one world unit wide before scaling, a child of this object.</summary>
    public Transform? Fill { get; set; }
    /// <summary>Local x of the fill's left edge.</summary>
    public float LeftEdge { get; set; }
    public float FullWidth { get; set; } = 1f;
    public float Duration { get; set; } = 2f;
    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    protected override void OnStart() => Apply();

    protected override void OnFrame()
    {
        _elapsed += Time.UnscaledDeltaTime;
        Progress = Duration <= 0f ? 1f : Math.Clamp(_elapsed / Duration, 0f, 1f);
        Apply();
    }

    private void Apply()
    {
        if (Fill == null) return;
        var width = FullWidth * Progress;
        var y = Fill.LocalPosition.Y;
        // A zero scale would make the transform singular; the narrowest bar is a hair wide.
        Fill.LocalScale = new Vector3(MathF.Max(width, 1e-4f), 1f, 1f);
        Fill.LocalPosition = new Vector3(LeftEdge + width * 0.5f, y, 0f);
    }
}
