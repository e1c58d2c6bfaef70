using System.Collections;
using System.Globalization;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: the developer panel open with its commands and the digit pad shown. A run without
/// <c>--dev</c> has no panel on the root object, so the scene brings one of its own.
/// </summary>
public static class DevPanelShowcaseScene
{
    public const string Name = "DevPanelShowcase";

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#E7F7EE"));
        if (Main.Get == null) Main.Build(null);
        var panel = DevTools.DevToolsManager.Get;
        if (panel == null)
        {
            var uiCamera = Main.Get?.Transform.Find("UI Camera")?.SceneObject.GetComponent<Camera>();
            var holder = new SceneObject("Showcase Panel");
            panel = DevTools.DevPanelBuilder.AddTo(holder.Transform, uiCamera, adsEnabled: false);
        }
        new SceneObject("Showcase").AddComponent<DevPanelShowcaseDriver>().Panel = panel;
    }
}

/// <summary>Opens the panel once its commands are made, then the digit pad.</summary>
internal sealed class DevPanelShowcaseDriver : Behaviour
{
    public DevTools.DevToolsManager? Panel;

    protected override void OnStart() => StartSequence(Open());

    private IEnumerator Open()
    {
        if (Panel == null) yield break;
        while (Panel != null && !Panel.Scanned) yield return null;
        if (Panel == null) yield break;
        if (!Panel.IsShowingPanel) Panel.ShowHidePanel();
        Panel.NumPad?.SetupFor(n => Log.Info("Digit pad showcase: " + n.ToString(CultureInfo.InvariantCulture)));
        Panel.NumPad?.OnKeyPress("4");
        Panel.NumPad?.OnKeyPress("2");
    }
}
