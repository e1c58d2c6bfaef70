using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Lays out the street: sky, far and near backgrounds, the road, the nine facades and the street camera.</summary>
public static class CityStreet
{
    public const float FacadeSpacing = 4.4f;

    /// <summary>The road's centre: its art (800 x 240 px) starts at the facades' feet and reaches below any view.</summary>
    public const float RoadY = -4.4f;
    public const float FacadeY = -0.38f;

    /// <summary>The street that shows beyond the first and the last facade at the street's ends.</summary>
    public const float EndMargin = 0.3f;
    public const float StreetLeft = -14f;
    public const float StreetRight = 50f;

    /// <summary>A facade's size in world units (every facade art shares one 400 x 560 px layout).</summary>
    public static readonly Vector2 FacadeSize = new(4f, 5.6f);

    /// <summary>The sky's art size in world units (city/sky is 1800 x 1000 px) before the view cover scales it.</summary>
    public static readonly Vector2 SkyArtSize = new(18f, 10f);

    /// <summary>The centre of the sign plate on every facade, in the facade's local units.</summary>
    public static readonly Vector2 SignIconPosition = new(0f, 2.32f);

    /// <summary>The longer side of the building icon on the sign plate, in world units (it fits the plate's height).</summary>
    public const float SignIconSize = 0.76f;

    /// <summary>The building icon's art size (buildings/*_icon are 120 x 120 px).</summary>
    public const float SignIconArtSize = 1.2f;

    /// <summary>
    /// The parts of a facade that nothing on screen may cover, in the facade's local units: the sign plate, the
    /// upper windows, the awning and the shop windows.
    /// </summary>
    public static readonly Rect[] FacadeKeepClear =
    [
        new(-1.6f, 1.9f, 3.2f, 0.84f),
        new(-1.66f, 1.04f, 0.9f, 0.8f), new(0.76f, 1.04f, 0.9f, 0.8f),
        new(-1.94f, 0.14f, 3.88f, 0.76f),
        new(-1.66f, -1.6f, 1.1f, 1.5f), new(0.56f, -1.6f, 1.1f, 1.5f),
    ];

    /// <summary>The end arrows' height on the street: on the pavement, below every facade's bottom edge.</summary>
    public const float ArrowWorldY = -3.85f;

    /// <summary>The end arrows' scale and art size (ui/arrow is 120 x 100 px).</summary>
    public const float ArrowScale = 0.85f;
    public static readonly Vector2 ArrowArtSize = new(1.2f, 1f);

    /// <summary>The sprite of a building's facade: its configured template, else the street's art of that building.</summary>
    public static string FacadeSprite(BuildingInfo info) =>
        string.IsNullOrEmpty(info.BuildingTemplate) ? "city/facade_" + info.ID.ToString().ToLowerInvariant() : info.BuildingTemplate;

    /// <summary>Builds the street under a new object and the camera that pans it; returns the controller.</summary>
    public static CityMenuController Build(Camera camera)
    {
        var settings = BuildingsManager.Get?.Settings ?? RecordsContent.Buildings;
        var street = new SceneObject("Street");
        var far = Row("Far Background", street.Transform, "city/bg_far", 12f, 1.2f, GameSortingLayers.Background, -20);
        var near = Row("Near Background", street.Transform, "city/bg_near", 10f, -1.5f, GameSortingLayers.Background, -10);
        Row("Road", street.Transform, "city/street", 8f, RoadY, GameSortingLayers.Background, 0);

        var controller = new SceneObject("City Menu").AddComponent<CityMenuController>();
        controller.Scenario = street;
        var facades = new SceneObject("Facades", street.Transform);
        var halfWidth = camera.OrthographicSize * camera.Aspect;
        var firstX = FirstFacadeX(halfWidth);
        for (var i = 0; i < settings.BuildingsInfo.Count; i++)
        {
            var view = Facade(settings.BuildingsInfo[i], facades.Transform, firstX + i * FacadeSpacing);
            controller.Buildings.Add(view);
        }

        var drag = CreateCameraDrag(camera, 0f, MaxCameraX(settings.BuildingsInfo.Count, halfWidth),
            new ParallaxLayer { Transform = far.Transform, Speed = 0.75f }, new ParallaxLayer { Transform = near.Transform, Speed = 0.4f });
        var fit = facades.AddComponent<FitStreetToView>();
        fit.Camera = camera;
        fit.Drag = drag;
        fit.Facades = controller.Buildings;
        OnboardingSteps.AddToStreet(controller, drag);
        return controller;
    }

    /// <summary>
    /// The first facade's x for a view of this half width: with the camera at 0 the facade stands whole at the
    /// view's left edge, with a little street beside it, whatever the screen's shape.
    /// </summary>
    public static float FirstFacadeX(float halfWidth) => -halfWidth + FacadeSize.X / 2f + EndMargin;

    /// <summary>The camera's right limit: there the last facade stands whole at the view's right edge.</summary>
    public static float MaxCameraX(int facadeCount, float halfWidth) =>
        Math.Max(0f, (facadeCount - 1) * FacadeSpacing + 2f * (FacadeSize.X / 2f + EndMargin) - 2f * halfWidth);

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
        cover.ArtSize = SkyArtSize;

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

    /// <summary>How far inside the view's edge the scroll arrows' centres sit.</summary>
    public const float ArrowInset = 0.8f;

    /// <summary>
    /// The right arrow keeps further in: the HUD's games button stands in the bottom-right corner, on the pavement's
    /// height, and the arrow sits just left of it.
    /// </summary>
    public static float RightArrowInset => -Interface.GamesOffset.X + 1.35f;

    private static AppDefaultButton Arrow(string name, Transform cameraObject, Camera camera, float side)
    {
        var button = ButtonBuilder.Make(name, cameraObject, "ui/arrow", new Vector3(side * 7.9f, ArrowWorldY, 2f), ArrowScale, 50,
            uiLayer: false);
        var edge = button.SceneObject.AddComponent<KeepAtViewEdge>();
        edge.Camera = camera;
        edge.Side = side;
        edge.Inset = side > 0 ? RightArrowInset : ArrowInset;
        edge.WorldY = ArrowWorldY;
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
        Art("Art", obj.Transform, FacadeSprite(info), Vector3.Zero, GameSortingLayers.BuildingContent, 0);
        SignIcon(info, obj.Transform);
        var view = obj.AddComponent<BuildingView>();
        view.Info = info;

        var bounds = new SceneObject("Bounds", obj.Transform) { Layer = 2 };
        var box = bounds.AddComponent<BoxCollider>();
        box.Size = new Vector3(FacadeSize.X, FacadeSize.Y, 0.2f);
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

    // The building's icon on the facade's sign plate: the same place and size on every facade.
    private static void SignIcon(BuildingInfo info, Transform facade)
    {
        if (string.IsNullOrEmpty(info.SimplifiedIcon))
        {
            Log.Error("Building " + info.ID + " has no icon for its sign");
            return;
        }
        var icon = Art("Sign Icon", facade, info.SimplifiedIcon, new Vector3(SignIconPosition, -0.01f), GameSortingLayers.BuildingContent, 1);
        var scale = SignIconSize / SignIconArtSize;
        icon.Transform.LocalScale = new Vector3(scale, scale, 1f);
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

    private static SpriteRenderer Art(string name, Transform parent, string sprite, Vector3 position, string layer, int order) =>
        SpriteParts.Add(parent, name, sprite, position, layer, order, parentLayer: false);
}

/// <summary>
/// Keeps the street's ends fitted to the view when the window changes shape: the first facade whole at the left
/// edge, the camera's right limit where the last one stands whole at the right edge.
/// </summary>
public class FitStreetToView : Behaviour
{
    private float _halfWidth = float.NaN;

    public Camera? Camera { get; set; }
    public CameraDrag? Drag { get; set; }
    public List<BuildingView> Facades { get; set; } = [];

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Camera == null) return;
        var half = Camera.OrthographicSize * Camera.Aspect;
        if (MathF.Abs(half - _halfWidth) < 1e-4f) return;
        var first = float.IsNaN(_halfWidth);
        _halfWidth = half;
        if (first) return; // laid out for this shape when the street was built
        var x = CityStreet.FirstFacadeX(half);
        for (var i = 0; i < Facades.Count; i++)
            if (Facades[i] != null) Facades[i].Transform.LocalPosition = Facades[i].Transform.LocalPosition with { X = x + i * CityStreet.FacadeSpacing };
        if (Drag == null) return;
        Drag.MaxX = CityStreet.MaxCameraX(Facades.Count, half);
        var cam = Camera.Transform.Position;
        Camera.Transform.Position = cam with { X = Math.Clamp(cam.X, Drag.MinX, Math.Max(Drag.MinX, Drag.MaxX)) };
    }
}

