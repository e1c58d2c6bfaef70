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
        /// <summary>The on-screen form of the back key, for a mouse-only player.</summary>
        public required SceneObject Back { get; init; }
        /// <summary>Opens the game selection.</summary>
        public required SceneObject Games { get; init; }
        /// <summary>Opens the character collection; carries the badge that tells a doll can be bought.</summary>
        public required SceneObject Characters { get; init; }

        /// <summary>What the street and the interiors show.</summary>
        public SceneObject[] Street => new[] { Currency, Experience, Options, Privacy, Back, Games, Characters };

        /// <summary>What a minigame shows of the HUD.</summary>
        public SceneObject[] Minigame => new[] { Back };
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

        var hud = new SceneObject(HudName, root) { Layer = ui };
        // Below every popup, so a popup's dim covers the HUD too.
        var group = hud.AddComponent<SortingGroup>();
        group.SortingLayer = GameSortingLayers.UI;
        group.SortingOrder = HudSortingOrder;
        var currency = CurrencyView.Build(hud.Transform);
        var experience = XPBarView.Build(hud.Transform);
        var options = OptionsMenu.Build(hud.Transform);
        var privacy = PrivacyPolicy.PrivacyPolicy.Build(hud.Transform);
        var back = ButtonBuilder.Make("Back Button", hud.Transform, "ui/back", Vector3.Zero, BackButtonScale, sortingOrder: 2,
            onClick: () => UIManager.Get?.OnBackPressed()).SceneObject;
        var games = ButtonBuilder.Make("Games Button", hud.Transform, SelectionTemplates.Art + "games_button", Vector3.Zero, 1f, sortingOrder: 2,
            onClick: () => UIManager.Get?.OnGamesMenuPressed()).SceneObject;
        var characters = CharactersButton(hud.Transform);
        // Pinned to the corners and the top edge of whatever screen shape the window has, refitted every frame.
        Pin(currency, camera, PositionRelativeToDeviceBounds.AnchorX.Left, CurrencyOffset);
        Pin(experience, camera, PositionRelativeToDeviceBounds.AnchorX.Center, ExperienceOffset);
        Pin(options, camera, PositionRelativeToDeviceBounds.AnchorX.Right, OptionsOffset);
        Pin(privacy, camera, PositionRelativeToDeviceBounds.AnchorX.Right, PrivacyOffset);
        Pin(back, camera, PositionRelativeToDeviceBounds.AnchorX.Left, BackOffset);
        Pin(games, camera, PositionRelativeToDeviceBounds.AnchorX.Right, GamesOffset, PositionRelativeToDeviceBounds.AnchorY.Bottom);
        Pin(characters, camera, PositionRelativeToDeviceBounds.AnchorX.Right, CharactersOffset, PositionRelativeToDeviceBounds.AnchorY.Bottom);
        return new Hud
        {
            Currency = currency, Experience = experience, Options = options, Privacy = privacy, Back = back, Games = games,
            Characters = characters,
        };
    }

    /// <summary>The HUD draws under every popup (their orders start at 0).</summary>
    public const int HudSortingOrder = -1;

    public const string HudName = "HUD";

    /// <summary>
    /// Lifts the HUD over the popup drawn at <paramref name="popupOrder"/>, its dim included (a popup that shows the
    /// HUD's counters at work); a popup opened above it still covers the HUD, as popups stand in front of the HUD.
    /// </summary>
    public static void DrawHudOver(Transform root, int popupOrder)
    {
        if (HudGroup(root) is { } group) group.SortingOrder = popupOrder + 1;
    }

    /// <summary>Puts the HUD back under every popup.</summary>
    public static void DrawHudUnderPopups(Transform root)
    {
        if (HudGroup(root) is { } group) group.SortingOrder = HudSortingOrder;
    }

    private static SortingGroup? HudGroup(Transform root) => root.Find(HudName)?.SceneObject.GetComponent<SortingGroup>();

    // Offsets from the top-left corner, the top centre and the top-right corner of the interface camera's view,
    // as the HUD sits on a 16:9 screen.
    public static readonly Vector3 BackOffset = new(0.85f, -0.85f, 0f);
    public static readonly Vector3 CurrencyOffset = new(2.94f, -0.65f, 0f);
    public const float BackButtonScale = 1f;
    public static readonly Vector3 ExperienceOffset = new(-0.75f, -0.65f, 0f);
    public static readonly Vector3 OptionsOffset = new(-1.29f, -1f, 0f);
    public static readonly Vector3 PrivacyOffset = new(-2.59f, -1f, 0f);
    /// <summary>From the bottom-right corner.</summary>
    public static readonly Vector3 GamesOffset = new(-1.15f, 1.15f, 0f);

    /// <summary>From the bottom-right corner: above the games button.</summary>
    public static readonly Vector3 CharactersOffset = new(-1.15f, 2.6f, 0f);

    public const float CharactersButtonScale = 0.95f;
    public static readonly Vector3 BadgeOffset = new(0.48f, 0.48f, -0.02f);

    // The doll-face button of the collection with its badge, which bounces the button when it appears.
    private static SceneObject CharactersButton(Transform hud)
    {
        var button = ButtonBuilder.Make(CollectionNames.CharactersButton, hud, CollectionTemplates.Art + "characters_button", Vector3.Zero,
            CharactersButtonScale, sortingOrder: 2, onClick: () => UIManager.Get?.OnCharactersMenuPressed());
        var badge = SpriteParts.Add(button.Transform, "Badge", CollectionTemplates.Art + "badge", BadgeOffset, GameSortingLayers.UI, 5, 0.7f);
        badge.SceneObject.SetActive(false);
        var condition = button.SceneObject.AddComponent<MoneyExclamationCondition>();
        condition._exclamation = badge.SceneObject;
        condition.BeatWhileShown = true;
        condition.OnConditionMet.AddPersistentListener(() => button.ButtonParent?.Pulse(0.2f));
        return button.SceneObject;
    }

    internal static void Pin(SceneObject obj, Camera? camera, PositionRelativeToDeviceBounds.AnchorX x, Vector3 offset,
        PositionRelativeToDeviceBounds.AnchorY y = PositionRelativeToDeviceBounds.AnchorY.Top)
    {
        var pin = obj.AddComponent<PositionRelativeToDeviceBounds>();
        pin._specificCamera = camera;
        pin._anchorX = x;
        pin._anchorY = y;
        pin._position = offset;
        pin.Reset();
    }
}
