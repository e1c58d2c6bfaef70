using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Connects the framework's services to each other where they meet through seams: back navigation drives the
/// scene manager, UI states stop sound through the audio core, narrations follow the user's language.
/// </summary>
public static class GameServices
{
    public static void Connect()
    {
        UIServices.SceneNavigator = new SceneNavigator();
        UIServices.Audio = new UIAudio();
        AudioCoreManager.NarrationLanguageProvider = () => UserSettingsManager.Get?.GetUserSettings().Language;
    }

    private sealed class SceneNavigator : ISceneNavigator
    {
        public string ActiveScene => ScenesManager.Get.ActiveScene;
        public string? GetPreviousScene() => ScenesManager.Get.GetPreviousScene();
        public string? GetLastAnchorScene() => ScenesManager.Get.GetLastAnchorScene();
        public void LoadScene(string scene, Action? onSceneLoadedAction = null) => ScenesManager.Get.LoadScene(scene, onSceneLoadedAction);
    }

    private sealed class UIAudio : IUIAudio
    {
        public void StopNarrations() => AudioCoreManager.Get?.StopNarrations();
        public void StopMusic(bool fadeOut = false) => AudioCoreManager.Get?.StopMusic(fadeOut);
        public void StopAllSfx() => AudioCoreManager.Get?.StopAllSfx();
    }
}
