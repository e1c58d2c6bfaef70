using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The interface that lives on the root object: a camera that draws only the "UI" layer over every scene, and
/// the HUD objects that the UI states show and hide.
/// </summary>
public static class Interface
{
    public const float UICameraDepth = 10f;

    /// <summary>The objects of the HUD, for the UI states to show.</summary>
    public sealed class Hud
    {
        public required SceneObject Currency { get; init; }
        public required SceneObject Experience { get; init; }
        public required SceneObject Options { get; init; }
        public required SceneObject Privacy { get; init; }

        /// <summary>What the street and the interiors show.</summary>
        public SceneObject[] Street => new[] { Currency, Experience, Options, Privacy };
    }

    public static int UILayer => Layers.NameToLayer(GameLayers.UI);

    /// <summary>Every scene camera leaves the "UI" layer to the interface camera.</summary>
    public static int SceneCullingMask => ~(1 << UILayer);

    /// <summary>A scene's main camera: orthographic, size 5, tagged, drawing everything but the interface.</summary>
    public static Camera CreateSceneCamera(Color background)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = background;
        camera.CullingMask = SceneCullingMask;
        return camera;
    }

    /// <summary>Builds the interface camera and the HUD under the root object.</summary>
    public static Hud Build(Transform root)
    {
        var ui = UILayer;
        var cameraObject = new SceneObject("UI Camera", root) { Layer = ui };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Depth = UICameraDepth;
        camera.ClearFlags = CameraClear.Nothing;
        camera.CullingMask = 1 << ui;

        var hud = new SceneObject("HUD", root) { Layer = ui };
        var options = OptionsMenu.Build(hud.Transform);
        options.Transform.LocalPosition = new Vector3(7.6f, 4f, 0f);
        var privacy = PrivacyPolicy.PrivacyPolicy.Build(hud.Transform);
        privacy.Transform.LocalPosition = new Vector3(6.3f, 4f, 0f);
        return new Hud
        {
            Currency = CurrencyView.Build(hud.Transform),
            Experience = XPBarView.Build(hud.Transform),
            Options = options,
            Privacy = privacy,
        };
    }
}
