using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Lays out the street: sky, far and near backgrounds, the road, the nine facades and the street camera.</summary>
public static class CityStreet
{
    public const float FacadeSpacing = 4.4f;
    public const float FacadeY = -0.38f;

    /// <summary>The first facade's x: it sits at the left of the view when the camera is at 0.</summary>
    public const float FirstFacadeX = -6.2f;
    public const float StreetLeft = -14f;
    public const float StreetRight = 50f;

    /// <summary>The sprite of a building's facade: its configured template, else the street's art of that building.</summary>
    public static string FacadeSprite(BuildingInfo info) =>
        string.IsNullOrEmpty(info.BuildingTemplate) ? "city/facade_" + info.ID.ToString().ToLowerInvariant() : info.BuildingTemplate;

    /// <summary>Builds the street under a new object and the camera that pans it; returns the controller.</summary>
    public static CityMenuController Build(Camera camera)
    {
        var settings = BuildingsManager.Get?.Settings ?? RecordsContent.Buildings;
        var street = new SceneObject("Street");
        var far = Row("Far Background", street.Transform, "city/bg_far", 12f, 1.2f, GameSortingLayers.Background, -20);
        var near = Row("Near Background", street.Transform, "city/bg_near", 10f, -1.3f, GameSortingLayers.Background, -10);
        Row("Road", street.Transform, "city/street", 8f, -4.1f, GameSortingLayers.Background, 0);

        var controller = new SceneObject("City Menu").AddComponent<CityMenuController>();
        controller.Scenario = street;
        var facades = new SceneObject("Facades", street.Transform);
        for (var i = 0; i < settings.BuildingsInfo.Count; i++)
        {
            var view = Facade(settings.BuildingsInfo[i], facades.Transform, FirstFacadeX + i * FacadeSpacing);
            controller.Buildings.Add(view);
        }

        CreateCameraDrag(camera, 0f, Math.Max(0, (settings.BuildingsInfo.Count - 1) * FacadeSpacing + 2 * FirstFacadeX),
            new ParallaxLayer { Transform = far.Transform, Speed = 0.75f }, new ParallaxLayer { Transform = near.Transform, Speed = 0.4f });
        return controller;
    }

    /// <summary>Turns a scene camera into the street camera: sky, cover, arrows and the drag.</summary>
    public static CameraDrag CreateCameraDrag(Camera camera, float minX, float maxX, params ParallaxLayer[] layers)
    {
        var obj = camera.SceneObject;
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);

        var sky = Art("Sky", obj.Transform, "city/sky", new Vector3(0, 0, 30), GameSortingLayers.Background, -100);
        sky.Transform.LocalScale = new Vector3(1.05f, 1.05f, 1f);
        var cover = sky.SceneObject.AddComponent<CoverCameraView>();
        cover.Camera = camera;
        cover.ArtSize = sky.Sprite?.WorldSize ?? Vector2.Zero;

        var fade = Art("Cover", obj.Transform, "city/fade_cover", new Vector3(0, 0, 1), GameSortingLayers.GameFront, 1000);
        fade.Transform.LocalScale = new Vector3(30f, 20f, 1f);
        fade.Color = fade.Color with { A = 0f };

        var left = Arrow("Left Arrow", obj.Transform, camera, -1f);
        var right = Arrow("Right Arrow", obj.Transform, camera, 1f);

        var drag = obj.AddComponent<CameraDrag>();
        drag.Cam = camera;
        drag.MinX = minX;
        drag.MaxX = maxX;
        drag.FadeRenderer = fade;
        drag.LeftArrow = left.Transform;
        drag.RightArrow = right.Transform;
        drag.ParallaxLayers.AddRange(layers);
        left.OnClick.AddListener(() => drag.Glide(-FacadeSpacing));
        right.OnClick.AddListener(() => drag.Glide(FacadeSpacing));
        obj.SetActive(wasActive);
        return drag;
    }

    /// <summary>How far inside the view's edge the scroll arrows sit (at 16:9 they sit at x = 7.9).</summary>
    public const float ArrowInset = 0.99f;

    private static AppDefaultButton Arrow(string name, Transform cameraObject, Camera camera, float side)
    {
        var button = ButtonBuilder.Make(name, cameraObject, "ui/arrow", new Vector3(side * 7.9f, -0.6f, 2f), 0.9f, 50, uiLayer: false);
        var edge = button.SceneObject.AddComponent<KeepAtViewEdge>();
        edge.Camera = camera;
        edge.Side = side;
        edge.Inset = ArrowInset;
        if (button.ButtonParent is { ChildCount: > 0 } visual && visual.GetChild(0).GetComponent<SpriteRenderer>() is { } art)
        {
            art.SortingLayer = GameSortingLayers.GameFront;
            art.FlipX = side < 0;
        }
        return button;
    }

    private static BuildingView Facade(BuildingInfo info, Transform parent, float x)
    {
        var obj = new SceneObject("Facade " + info.ID, parent);
        obj.Transform.LocalPosition = new Vector3(x, FacadeY, 0);
        var art = Art("Art", obj.Transform, FacadeSprite(info), Vector3.Zero, GameSortingLayers.BuildingContent, 0);
        var view = obj.AddComponent<BuildingView>();
        view.Info = info;

        var bounds = new SceneObject("Bounds", obj.Transform) { Layer = 2 };
        var box = bounds.AddComponent<BoxCollider>();
        var size = art.Sprite?.WorldSize ?? new Vector2(4f, 5.6f);
        box.Size = new Vector3(size.X, size.Y, 0.2f);
        box.IsTrigger = true;
        view.BoundsCollider = box;
        view.RecalculateWidth();

        var focus = new SceneObject("Camera Focus", obj.Transform);
        focus.Transform.LocalPosition = new Vector3(0, -1.2f, -2f);
        view.CameraFocus = focus.Transform;

        view.EnterButton = WorldButton("Enter Button", obj.Transform, "city/button_enter", new Vector3(0, -1.25f, -0.5f));
        view.LockButton = WorldButton("Lock Button", obj.Transform, "city/button_lock", new Vector3(0, -1.0f, -0.5f));

        var bar = new SceneObject("Progress Bar", obj.Transform);
        bar.Transform.LocalPosition = new Vector3(0, -2.1f, -0.5f);
        bar.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Art("Frame", bar.Transform, "ui/progress_frame", Vector3.Zero, GameSortingLayers.GameFront, 10);
        var fill = new SceneObject("Fill", bar.Transform);
        fill.Transform.LocalPosition = new Vector3(-2f, 0, -0.01f);
        Art("Fill Art", fill.Transform, "ui/progress_fill", new Vector3(2f, 0, 0), GameSortingLayers.GameFront, 11);
        view.ProgressBar = bar;
        view.ProgressBarFill = fill.Transform;
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        bar.SetActive(false);
        view.LockButton.SceneObject.SetActive(false);
        view.EnterButton.SceneObject.SetActive(false);
        return view;
    }

    private static AppDefaultButton WorldButton(string name, Transform parent, string sprite, Vector3 position)
    {
        var button = ButtonBuilder.Make(name, parent, sprite, position, 1f, 20, uiLayer: false);
        if (button.ButtonParent is { ChildCount: > 0 } visual && visual.GetChild(0).GetComponent<SpriteRenderer>() is { } art)
            art.SortingLayer = GameSortingLayers.GameFront;
        return button;
    }

    // A row of copies of one sprite from the street's left end to its right end.
    private static SceneObject Row(string name, Transform parent, string sprite, float step, float y, string layer, int order)
    {
        var row = new SceneObject(name, parent);
        var i = 0;
        for (var x = StreetLeft; x <= StreetRight; x += step, i++)
            Art(name + " " + i, row.Transform, sprite, new Vector3(x, y, 5f), layer, order);
        return row;
    }

    private static SpriteRenderer Art(string name, Transform parent, string sprite, Vector3 position, string layer, int order)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }
}
