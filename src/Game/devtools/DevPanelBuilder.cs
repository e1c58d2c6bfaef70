using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>
/// Builds the developer panel on the root object: pinned to the left edge of the interface camera's view, drawn
/// above the HUD and every popup and in front of them for the pointer. The panel slides out from a tab; the digit
/// pad and the keyboard open in the middle of the screen.
/// </summary>
public static class DevPanelBuilder
{
    public const string Art = "devtools/";
    public const string RootName = "Dev Tools";

    /// <summary>Above every popup (their orders start at 0 and grow with the stack).</summary>
    public const int SortingOrder = 1000;

    /// <summary>The panel, with a strip on its right where the tab rests while it is open.</summary>
    public const float PanelWidth = 5.2f;

    /// <summary>The part of the panel that holds its contents.</summary>
    public const float ContentWidth = 4.2f;
    public const float TabWidth = 1f;
    public const float RowStep = 1.05f;

    /// <summary>The height the command rows may fill, from the first row down to the ads switch.</summary>
    public const float CommandsHeight = 5.3f;
    public const float KeyStep = 1.05f;
    public const int KeysPerRow = 9;

    // In front of the HUD and the popups (the interface camera looks along +z from z = -10).
    private const float FrontZ = -2f;

    public static readonly Color Plum = Color.FromHex("#4B2A5C");

    /// <summary>Adds the panel under <paramref name="root"/>, seen by <paramref name="uiCamera"/>; the ads switch starts at <paramref name="adsEnabled"/>.</summary>
    public static DevToolsManager AddTo(Transform root, Camera? uiCamera, bool adsEnabled)
    {
        var ui = Layers.NameToLayer(GameLayers.UI);
        var tools = new SceneObject(RootName, root) { Layer = ui };
        var group = tools.AddComponent<SortingGroup>();
        group.SortingLayer = GameSortingLayers.UI;
        group.SortingOrder = SortingOrder;
        Interface.Pin(tools, uiCamera, PositionRelativeToDeviceBounds.AnchorX.Left, new Vector3(0f, 0f, FrontZ), PositionRelativeToDeviceBounds.AnchorY.Center);

        var panel = new SceneObject("Dev Panel", tools.Transform) { Layer = ui };
        panel.Transform.LocalPosition = new Vector3(-PanelWidth, 0f, 0f);
        SpriteParts.Add(panel.Transform, "Background", Art + "panel", new Vector3(PanelWidth / 2f, 0f, 0f), GameSortingLayers.UI, 0);

        var version = Text(panel.Transform, "App Version", new Vector3(ContentWidth / 2f, 4.45f, -0.01f), 0.36f, Plum, 1);
        var fps = Text(panel.Transform, "FPS", new Vector3(ContentWidth / 2f, 3.9f, -0.01f), 0.44f, DevToolsManager.GoodColor, 1);
        fps.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, DevToolsManager.DISPLAY, 0);

        var container = new SceneObject("Commands", panel.Transform) { Layer = ui };
        container.Transform.LocalPosition = new Vector3(ContentWidth / 2f, 3.05f, -0.02f);

        var tab = ButtonBuilder.Make("Show Button", panel.Transform, Art + "tab", new Vector3(PanelWidth + TabWidth / 2f, 0f, -0.02f), sortingOrder: 1);
        var tabLabel = ButtonBuilder.Label(tab, DevToolsManager.TabClosed, 0.6f, Plum);

        var manager = tools.AddComponent<DevToolsManager>();
        manager.DevPanel = panel.Transform;
        manager.PanelWidth = PanelWidth;
        manager.ContentWidth = ContentWidth;
        manager.ShowButton = tab;
        manager.ShowButtonLabel = tabLabel;
        manager.ShowButtonWidth = TabWidth;
        manager.AppVersionLabel = version;
        manager.FpsLabel = fps;
        manager.ButtonsContainer = container.Transform;
        manager.ButtonTemplate = CommandButton;
        manager.ToggleTemplate = CommandToggle;

        var ads = Toggle(panel.Transform, "Ads", new Vector3(ContentWidth / 2f, -2.85f, -0.02f));
        ads.SetIsOnWithoutNotify(adsEnabled);
        ads.ValueChanged += manager.SetAdsEnabled;
        manager.AdsToggle = ads;

        var one = ButtonBuilder.Make("Speed Trigger 1", panel.Transform, Art + "trigger", new Vector3(1.1f, -4.15f, -0.02f), sortingOrder: 1);
        var two = ButtonBuilder.Make("Speed Trigger 2", panel.Transform, Art + "trigger", new Vector3(ContentWidth - 1.1f, -4.15f, -0.02f), sortingOrder: 1);
        ButtonBuilder.Label(one, ">>", 0.45f, Plum);
        ButtonBuilder.Label(two, ">>", 0.45f, Plum);
        one.OnHoldDown.AddPersistentListener(() => manager.OnTriggerOnePressed(true));
        one.OnHoldUp.AddPersistentListener(() => manager.OnTriggerOnePressed(false));
        two.OnHoldDown.AddPersistentListener(() => manager.OnTriggerTwoPressed(true));
        two.OnHoldUp.AddPersistentListener(() => manager.OnTriggerTwoPressed(false));
        Text(panel.Transform, "Speed Caption", new Vector3(ContentWidth / 2f, -3.5f, -0.01f), 0.28f, Plum, 1).Text = "hold both: x5";

        manager.NumPad = NumPad(tools.Transform, uiCamera);
        manager.Keyboard = Keyboard(tools.Transform, uiCamera);
        return manager;
    }

    /// <summary>A command button, stacked under the ones before it.</summary>
    private static DevPanelButton CommandButton(Transform container, string name)
    {
        var button = ButtonBuilder.Make(name, container, Art + "button", Row(container), sortingOrder: 1);
        var view = button.SceneObject.AddComponent<DevPanelButton>();
        view.Button = button;
        view.Label = ButtonBuilder.Label(button, name, 0.36f, Plum);
        return view;
    }

    private static DevPanelToggle CommandToggle(Transform container, string name) => Toggle(container, name, Row(container));

    private static Vector3 Row(Transform container)
    {
        // More rows than the panel holds: the list is drawn smaller so that every command stays on the panel.
        var rows = container.ChildCount + 1;
        var scale = MathF.Min(1f, CommandsHeight / (rows * RowStep));
        container.LocalScale = new Vector3(scale, scale, 1f);
        return new Vector3(0f, -container.ChildCount * RowStep, 0f);
    }

    /// <summary>A switch with its name on the left.</summary>
    private static DevPanelToggle Toggle(Transform parent, string name, Vector3 position)
    {
        var row = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        row.Transform.LocalPosition = position;
        var label = Text(row.Transform, "Label", new Vector3(-1.8f, 0f, -0.01f), 0.36f, Plum, 2);
        label.Text = name;
        label.Alignment = TextAlignment.Left;
        // A long name is drawn smaller so that it ends before the switch.
        if (label.MeasureWidth() > 2.3f) label.FontSize *= 2.3f / label.MeasureWidth();
        var button = ButtonBuilder.Make("Switch", row.Transform, Art + "toggle_track", new Vector3(1.2f, 0f, 0f), sortingOrder: 1);
        var track = button.ButtonParent!.GetChild(0).GetComponent<SpriteRenderer>()!;
        var knob = SpriteParts.Add(button.ButtonParent!, "Knob", Art + "toggle_knob", new Vector3(0f, 0f, -0.01f), GameSortingLayers.UI, 2);
        var toggle = row.AddComponent<DevPanelToggle>();
        toggle.Bind(button, label, knob.Transform, track);
        return toggle;
    }

    private static NumPadController NumPad(Transform parent, Camera? uiCamera)
    {
        var obj = new SceneObject("Num Pad", parent) { Layer = parent.SceneObject.Layer };
        Interface.Pin(obj, uiCamera, PositionRelativeToDeviceBounds.AnchorX.Center, new Vector3(1.5f, 0f, FrontZ - 0.5f), PositionRelativeToDeviceBounds.AnchorY.Center);
        SpriteParts.Add(obj.Transform, "Background", Art + "pad", Vector3.Zero, GameSortingLayers.UI, 10);
        var pad = obj.AddComponent<NumPadController>();
        pad.WritingLabel = Text(obj.Transform, "Typed", new Vector3(0f, 2.15f, -0.01f), 0.6f, Plum, 12);
        for (var digit = 0; digit <= 9; digit++)
        {
            var (col, rowIndex) = digit == 0 ? (0, 3) : ((digit - 1) % 3, (digit - 1) / 3);
            var key = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = Key(obj.Transform, "Key " + key, key, new Vector3((col - 1) * KeyStep, 1.05f - rowIndex * KeyStep, -0.02f), "key");
            button.OnClick.AddPersistentListener(() => pad.OnKeyPress(key));
        }
        pad.OkButton = Key(obj.Transform, "OK", "OK", new Vector3(KeyStep / 2f, 1.05f - 3 * KeyStep, -0.02f), "key_wide");
        obj.SetActive(false);
        return pad;
    }

    private static KeyboardController Keyboard(Transform parent, Camera? uiCamera)
    {
        var obj = new SceneObject("Keyboard", parent) { Layer = parent.SceneObject.Layer };
        Interface.Pin(obj, uiCamera, PositionRelativeToDeviceBounds.AnchorX.Center, new Vector3(0f, -0.4f, FrontZ - 0.5f), PositionRelativeToDeviceBounds.AnchorY.Center);
        SpriteParts.Add(obj.Transform, "Background", Art + "keyboard", Vector3.Zero, GameSortingLayers.UI, 10);
        var keyboard = obj.AddComponent<KeyboardController>();
        keyboard.WritingLabel = Text(obj.Transform, "Typed", new Vector3(0f, 2.1f, -0.01f), 0.6f, Plum, 12);
        var delete = Key(obj.Transform, "Delete", "DEL", Vector3.Zero, "key_wide");
        delete.OnClick.AddPersistentListener(keyboard.DelKey);
        keyboard.OkButton = Key(obj.Transform, "OK", "OK", Vector3.Zero, "key_wide");
        keyboard.KeyTemplate = (board, letter) => Key(board, "Key " + letter, letter, Vector3.Zero, "key");
        keyboard.Arrange = board => ArrangeKeys(board, delete);
        obj.SetActive(false);
        return keyboard;
    }

    /// <summary>The letter keys in rows of nine under the typed text, then delete and OK side by side.</summary>
    private static void ArrangeKeys(KeyboardController keyboard, AppDefaultButton delete)
    {
        const float top = 1.2f;
        for (var i = 0; i < keyboard.Keys.Count; i++)
        {
            var row = i / KeysPerRow;
            var col = i % KeysPerRow;
            keyboard.Keys[i].Transform.LocalPosition = new Vector3((col - (KeysPerRow - 1) / 2f) * KeyStep, top - row * KeyStep, -0.02f);
        }
        var last = top - (keyboard.Keys.Count + KeysPerRow - 1) / KeysPerRow * KeyStep;
        delete.Transform.LocalPosition = new Vector3(-1.1f, last, -0.02f);
        if (keyboard.OkButton != null) keyboard.OkButton.Transform.LocalPosition = new Vector3(1.1f, last, -0.02f);
    }

    private static AppDefaultButton Key(Transform parent, string name, string text, Vector3 position, string art)
    {
        var button = ButtonBuilder.Make(name, parent, Art + art, position, sortingOrder: 11);
        ButtonBuilder.Label(button, text, 0.46f, Plum);
        return button;
    }

    private static TextRenderer Text(Transform parent, string name, Vector3 position, float size, Color color, int order)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<TextRenderer>();
        text.FontSize = size;
        text.Color = color;
        text.SortingLayer = GameSortingLayers.UI;
        text.SortingOrder = order;
        return text;
    }
}
