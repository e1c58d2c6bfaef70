using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Language;

namespace Glimmet.Game;

/// <summary>
/// Developer scene for screenshots of the framework's interface: the HUD options menu folded out beside the privacy
/// link, and on request the language popup or the parental gate. Keys 1 and 2 open them at run time.
/// </summary>
public static class UIShowcaseScene
{
    public const string Name = "UIShowcase";

    public static void Build(Scene scene) => Build(scene, openLanguagePopup: false, openParentalGate: false);

    /// <summary>The showcase; the popups asked for open once the menu has folded out.</summary>
    public static void Build(Scene scene, bool openLanguagePopup, bool openParentalGate)
    {
        var uiLayer = Layers.NameToLayer(GameLayers.UI);

        Interface.CreateSceneCamera(Color.FromHex("#BFE7FF"));

        // Started on its own (--scene UIShowcase), the scene makes the root object the boot scene would have made,
        // with its interface camera and popup templates.
        var root = Main.Get != null ? Main.Get.Transform : Main.Build(null).Transform;

        // The root object's own HUD is what the showcase folds out and taps, pinned as the game pins it.
        var hud = new SceneObject("Showcase") { Layer = uiLayer };
        var rootHud = root.Find("HUD") ?? throw new InvalidOperationException("The root object has no HUD");
        var options = rootHud.Find("Options Button")?.SceneObject ?? throw new InvalidOperationException("The root object has no options menu");
        var privacy = rootHud.Find("Privacy Link")?.SceneObject ?? throw new InvalidOperationException("The root object has no privacy link");

        var title = new SceneObject("Title") { Layer = uiLayer }.AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(-4.5f, 3.9f, 0f);
        title.Text = "UI Showcase";
        title.FontSize = 0.6f;
        title.Color = ParentalGateLayout.Plum;
        title.SortingLayer = GameSortingLayers.UI;

        var showcase = hud.AddComponent<UIShowcase>();
        showcase.Menu = options.GetComponent<OptionsMenu>();
        showcase.Privacy = privacy.GetComponent<PrivacyPolicy.PrivacyPolicy>();
        showcase.OpenLanguagePopupOnStart = openLanguagePopup;
        showcase.OpenParentalGateOnStart = openParentalGate;
    }
}

/// <summary>Folds the showcase's options menu out and opens the popups asked for.</summary>
public class UIShowcase : Behaviour
{
    public OptionsMenu? Menu { get; set; }
    public PrivacyPolicy.PrivacyPolicy? Privacy { get; set; }
    public bool OpenLanguagePopupOnStart { get; set; }
    public bool OpenParentalGateOnStart { get; set; }

    protected override void OnStart()
    {
        // The street's interface state shows the HUD, as in the city.
        UIManager.Get?.ApplyNewState(UIStates.CityMenu);
        if (Menu != null && Menu.IsFolded) Menu.OnToggleMenu();
        if (OpenLanguagePopupOnStart) OpenLanguagePopup();
        if (OpenParentalGateOnStart) OpenParentalGate();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.D1)) OpenLanguagePopup();
        if (Input.GetKeyDown(Key.D2)) OpenParentalGate();
    }

    /// <summary>Opens the language popup as the options entry does.</summary>
    public void OpenLanguagePopup() => PopupManager.Get?.Open<LanguageController>()?.SetupAndShow();

    /// <summary>Opens the parental gate in front of the privacy link.</summary>
    public void OpenParentalGate() => Privacy?.OpenLink();
}
