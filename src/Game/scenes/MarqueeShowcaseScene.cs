/*
 * Lays out the banner first and the doll second, with Build as the only entry point. The text
 * hangs under a marquee object, which hangs under a masked window on the banner, so moving the
 * banner moves them together. The scrolling label sits on the marquee, and the window's mask hides
 * whatever part of the line lies outside it. When no doll can be built, Build logs an error and
 * returns, leaving the banner in place.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: a banner whose line of text scrolls without end, and an interface doll that idles and now and
/// then waves, cheers or jumps for joy on its own.
/// </summary>
public static class MarqueeShowcaseScene
{
    public const string Name = "MarqueeShowcase";
    public const string Line = "Welcome to Glimmet City!  New outfits in the boutique  *  Dance night at the disco  *";
    public const float WindowWidth = 9.2f;
    public const float WindowHeight = 1.2f;
    public static readonly Vector3 BannerPosition = new(0f, 2.6f, 0f);
    public static readonly string[] Idles = ["idle"];
    public static readonly string[] Animations = ["win1", "hi", "happy"];

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#FFF3FA"));
        if (Main.Get == null) Main.Build(null);
        var ui = Interface.UILayer;

        var banner = new SceneObject("Banner") { Layer = ui };
        banner.Transform.Position = BannerPosition;
        SpriteParts.Add(banner.Transform, "Ribbon", DevTools.DevPanelBuilder.Art + "banner", Vector3.Zero, GameSortingLayers.UI, 0);
        var window = new SceneObject("Window", banner.Transform) { Layer = ui };
        var mask = window.AddComponent<SpriteMask>();
        mask.Size = new Vector2(WindowWidth, WindowHeight);

        var marquee = new SceneObject("Marquee", window.Transform) { Layer = ui };
        // Half the window's width to the left, x = -4.6 for a width of 9.2, so the left-aligned
        // line begins at that side of the window.
        marquee.Transform.LocalPosition = new Vector3(-WindowWidth / 2f, 0f, -0.01f);
        var text = new SceneObject("Text", marquee.Transform) { Layer = ui }.AddComponent<TextRenderer>();
        text.Text = Line;
        text.FontSize = 0.6f;
        text.Color = ParentalGateLayout.Plum;
        text.Alignment = TextAlignment.Left;
        text.SortingLayer = GameSortingLayers.UI;
        text.SortingOrder = 1;
        text.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var label = marquee.AddComponent<ScrollingTextLabel>();
        label.Width = WindowWidth;

        var dolls = DollFigure.FirstDolls(1);
        // The count is tested first because dolls[0] would throw on an empty list; a null result
        // from DollFigure.Build takes the same way out.
        if (dolls.Count == 0 || DollFigure.Build(dolls[0], null, 1.2f, GameSortingLayers.UI) is not { } skeleton)
        {
            Log.Error("Marquee showcase: no doll is configured");
            return;
        }
        // Build returns the skeleton, but the object to place and animate is its parent, as with
        // the lobby's dolls.
        var doll = skeleton.Transform.Parent!.SceneObject;
        doll.Layer = ui;
        skeleton.SceneObject.Layer = ui;
        doll.Transform.Position = new Vector3(0f, -3.6f, 0f);
        var life = doll.AddComponent<SkeletonAutonomousAnimations>();
        life._skeletonAttached = skeleton;
        life._idles = Idles;
        life._loopAnimations = Animations;
        life._timeBetweenAnimtion = new Vector2(1f, 2.5f);
        doll.AddComponent<SkeletonPhysicsStatus>()._skeletonAnimation = skeleton;
    }
}
