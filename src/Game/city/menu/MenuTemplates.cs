using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The building row of an interior, its buttons, its show button and the edit-mode toggle.</summary>
public static class MenuTemplates
{
    public const string ShowButtonSprite = "menu/show_button";
    public const string HeartSprite = "menu/heart_emoji";
    public const string ShadowSprite = "menu/button_shadow";
    public const string LockSprite = "menu/lock_badge";
    public const string EditorSprite = "menu/editor_button";

    /// <summary>Where the row's centre stands above the screen's bottom edge when it is up (interface units).</summary>
    public static readonly Vector3 RowOffset = new(0f, 0.85f, 0f);

    /// <summary>Where the show button stands above the screen's bottom edge.</summary>
    public static readonly Vector3 ShowOffset = new(0f, 0.55f, 0f);

    /// <summary>The edit toggle, from the screen's bottom-left corner.</summary>
    public static readonly Vector3 EditorOffset = new(0.85f, 0.85f, 0f);

    /// <summary>How dark the shadow under a button is drawn.</summary>
    public const float ShadowAlpha = 0.4f;

    /// <summary>One building's button: its icon, a shadow under it, a lock and a heart in its corners.</summary>
    public static Prefab Button { get; } = new("BottomMenuButton", parent =>
    {
        var button = ButtonBuilder.Make("Building Button", parent, "buildings/fashion_icon_framed", Vector3.Zero, 1f, sortingOrder: 3);
        var obj = button.SceneObject;
        obj.AddComponent<InputBlocker>().Button = button;
        var image = button.ButtonParent!.GetChild(0).GetComponent<SpriteRenderer>();
        var shadow = SpriteParts.Add(obj.Transform, "Shadow", ShadowSprite, new Vector3(0f, -0.62f, 0.01f), GameSortingLayers.UI, 2);
        shadow.Color = shadow.Color with { A = ShadowAlpha };
        var lockIcon = SpriteParts.Add(obj.Transform, "Lock", LockSprite, new Vector3(0.4f, -0.38f, -0.02f), GameSortingLayers.UI, 5, 0.8f);
        var heart = SpriteParts.Add(obj.Transform, "Emoji", HeartSprite, new Vector3(0.42f, 0.42f, -0.02f), GameSortingLayers.UI, 5, 0.8f);
        var view = obj.AddComponent<BottomMenuButton>();
        view._selfButton = button;
        view._buildingImage = image;
        view._shadow = shadow.SceneObject;
        view._lockIcon = lockIcon.SceneObject;
        view._emojiIcon = heart.SceneObject;
        return obj;
    });

    /// <summary>Builds the row, its show button and the edit toggle of <paramref name="interior"/> (in the interior's scene).</summary>
    public static BottomMenuController Build(BuildingInteriorController interior)
    {
        ArgumentNullException.ThrowIfNull(interior);
        var ui = Layers.NameToLayer(GameLayers.UI);
        var uiCamera = UIManager.Get?.UICamera;
        var root = new SceneObject("Bottom Menu") { Layer = ui };
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayer = GameSortingLayers.UI;
        group.SortingOrder = Interface.HudSortingOrder;

        var anchor = new SceneObject("Row Anchor", root.Transform) { Layer = ui };
        Interface.Pin(anchor, uiCamera, PositionRelativeToDeviceBounds.AnchorX.Center, RowOffset, PositionRelativeToDeviceBounds.AnchorY.Bottom);
        var fit = anchor.AddComponent<FitRowToView>();
        fit.Camera = uiCamera;
        var row = new SceneObject("Row", anchor.Transform) { Layer = ui };
        var buttons = new SceneObject("Buttons", row.Transform) { Layer = ui };

        var controller = root.AddComponent<BottomMenuController>();
        var show = ButtonBuilder.Make("Show Buildings Button", root.Transform, ShowButtonSprite, Vector3.Zero, 1f, sortingOrder: 3,
            onClick: () => controller.Show(true));
        show.SceneObject.AddComponent<InputBlocker>().Button = show;
        Interface.Pin(show.SceneObject, uiCamera, PositionRelativeToDeviceBounds.AnchorX.Center, ShowOffset, PositionRelativeToDeviceBounds.AnchorY.Bottom);

        fit.Menu = controller;
        controller._menuButtonTemplate = Button;
        controller._buttonsContainer = buttons.Transform;
        controller._menuParent = row.Transform;
        controller._showButton = show;

        var editor = ButtonBuilder.Make("Building Editor Button", root.Transform, EditorSprite, Vector3.Zero, 1f, sortingOrder: 3);
        editor.SceneObject.AddComponent<InputBlocker>().Button = editor;
        Interface.Pin(editor.SceneObject, uiCamera, PositionRelativeToDeviceBounds.AnchorX.Left, EditorOffset, PositionRelativeToDeviceBounds.AnchorY.Bottom);
        var toggle = editor.SceneObject.AddComponent<BuildingEditorButton>();
        toggle._editorButton = editor;
        toggle._spr = editor.ButtonParent!.GetChild(0).GetComponent<SpriteRenderer>();
        toggle._currentBuilding = interior;

        interior.BottomMenu = root;
        return controller;
    }
}

/// <summary>
/// Shrinks the building row on narrow screens so that it stays between the edit toggle in the bottom-left corner and
/// the games button in the bottom-right one.
/// </summary>
public class FitRowToView : Behaviour
{
    /// <summary>The width kept free at each end of the screen for the corner buttons (interface units).</summary>
    public const float CornerReserve = 1.8f;

    public Camera? Camera { get; set; }
    public BottomMenuController? Menu { get; set; }

    private float _halfWidth = float.NaN;

    protected override void OnLateFrame()
    {
        if (Camera == null || Menu == null || Menu.Buttons.Count == 0) return;
        var half = Camera.OrthographicSize * Camera.Aspect;
        if (MathF.Abs(half - _halfWidth) < 1e-4f) return;
        _halfWidth = half;
        var shown = 0;
        foreach (var button in Menu.Buttons)
            if (button.SceneObject.ActiveSelf) shown++;
        var span = Math.Max(0, shown - 1) * Menu.ButtonSpacing + 1.2f;
        var room = 2f * half - 2f * CornerReserve;
        var scale = room <= 0f ? 1f : Math.Min(1f, room / span);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
