/*
 * Registers small adapters in a world's service collection under interfaces, so callers depend on
 * the interface and not on a manager. The nested adapters hold no state: each call looks up the
 * current manager and forwards to it, so Connect can run before those managers exist.
 */
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Connects the framework's services to each other where they meet through seams: back navigation drives the
/// scene manager, UI states stop sound through the audio core, narrations follow the user's language.
/// </summary>
public static class GameServices
{
    public static void Connect(World world)
    {
        var services = world.Services;
        services.Add<ISceneNavigator>(new SceneNavigator());
        services.Add<IUIAudio>(new UIAudio());
        services.Add<INarrationLanguage>(new NarrationLanguage());
        services.Add<IInteriorGiftBoxes>(new InteriorGiftBoxes());
        services.Add<IFinishScreenOpener>(new FinishScreenOpener());
        // One object serves both menu interfaces, so any state it holds is common to the two.
        var menus = new GameMenus();
        services.Add<IUIMenus>(menus);
        services.Add<ILevelSelectionOpener>(menus);
        MenuRewardsContent.DeleteSavesWithAllData();
    }

    /// <summary>
    /// Unlike the audio and language adapters, these calls have no null guard on the scenes
    /// manager.
    /// </summary>
    private sealed class SceneNavigator : ISceneNavigator
    {
        public string ActiveScene => ScenesManager.Get.ActiveScene;
        public string? GetPreviousScene() => ScenesManager.Get.GetPreviousScene();
        public string? GetLastAnchorScene() => ScenesManager.Get.GetLastAnchorScene();
        public void LoadScene(string scene, Action? onSceneLoadedAction = null) => ScenesManager.Get.LoadScene(scene, onSceneLoadedAction);
    }

    private sealed class UIAudio : IUIAudio
    {
        /// <summary>
        /// Without an audio manager the stop requests do nothing.
        /// </summary>
        public void StopNarrations() => AudioCoreManager.Get?.StopNarrations();
        public void StopMusic(bool fadeOut = false) => AudioCoreManager.Get?.StopMusic(fadeOut);
        public void StopAllSfx() => AudioCoreManager.Get?.StopAllSfx();
    }

    private sealed class NarrationLanguage : INarrationLanguage
    {
        /// <summary>
        /// Read afresh on each access, so a changed setting shows at the next read; null when there
        /// is no settings manager.
        /// </summary>
        public string? Language => UserSettingsManager.Get?.GetUserSettings().Language;
    }
}
