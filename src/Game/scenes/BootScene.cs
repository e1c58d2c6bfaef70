using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The first scene: the title logo over the load progress bar, while the root object loads.</summary>
public static class BootScene
{
    public static readonly Color Cream = Color.FromHex("#FFF6E8");

    /// <summary>Width of the progress bar's art in world units (its left edge is where the fill grows from).</summary>
    public const float BarWidth = 4f;

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Cream);

        var logo = new SceneObject("Title Logo");
        logo.Transform.Position = new Vector3(0, 1.2f, 0);
        logo.AddComponent<SpriteRenderer>().Sprite = Sprites.Get("ui/logo");

        var bar = new SceneObject("Progress Bar");
        bar.Transform.Position = new Vector3(0, -2.4f, 0);
        var frame = new SceneObject("Frame", bar.Transform).AddComponent<SpriteRenderer>();
        frame.Sprite = Sprites.Get("ui/progress_frame");
        frame.SortingOrder = 0;

        // The slider sits at the bar's left edge, so scaling it grows the fill rightwards from there.
        var slider = new SceneObject("Slider", bar.Transform);
        slider.Transform.LocalPosition = new Vector3(-BarWidth / 2, 0, 0);
        var fill = new SceneObject("Fill", slider.Transform);
        fill.Transform.LocalPosition = new Vector3(BarWidth / 2, 0, 0);
        var fillRenderer = fill.AddComponent<SpriteRenderer>();
        fillRenderer.Sprite = Sprites.Get("ui/progress_fill");
        fillRenderer.SortingOrder = 1;

        var progress = bar.AddComponent<GameProgressBar>();
        progress.Slider = slider.Transform;
        progress.SetAmount(0f);

        new SceneObject("Loading").AddComponent<LoadingController>().ProgressBar = progress;
    }
}
