using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: a living room twice as wide as the view, scrolled by dragging, with a slow far band (windows and
/// pictures), a fast near band (plants and lamps) and the end arrows.
/// </summary>
public static class ScrollerShowcaseScene
{
    public const string Name = "ScrollerShowcase";
    public const string Background = "scroller/room_background";

    public static void Build(Scene scene)
    {
        var uiLayer = Layers.NameToLayer(GameLayers.UI);

        Interface.CreateSceneCamera(Color.FromHex("#E9DBFF"));

        // Started on its own, the scene makes the root object (interface camera, input routing, animations, popups) itself.
        if (Main.Get == null) Main.Build(null);

        var scroller = ScrollerBuilder.Build(null, Background, new Vector2(26f, 10f));
        ScrollerBuilder.AddLayer(scroller, "Far Band", "scroller/wall_decor", 0.5f, new Vector3(0f, 1.6f, 0f), -50);
        ScrollerBuilder.AddLayer(scroller, "Near Band", "scroller/front_plants", -0.4f, new Vector3(0f, -3.5f, 0f), 20);

        var title = new SceneObject("Title") { Layer = uiLayer }.AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(0f, -4.3f, 0f);
        title.Text = "Scroller Showcase";
        title.FontSize = 0.5f;
        title.Color = ParentalGateLayout.Plum;
        title.SortingLayer = GameSortingLayers.UI;
    }
}
