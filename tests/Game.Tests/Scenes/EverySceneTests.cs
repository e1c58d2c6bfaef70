using Glimmet.Engine;

namespace Glimmet.Game.Tests.SceneSwitching;

/// <summary>Every scene of the shipped catalog, reached as the game reaches it, runs without an error.</summary>
public sealed class EverySceneTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        var catalog = GameScenes.Catalog();
        for (var i = 0; i < catalog.Count; i++) data.Add(catalog.NameAt(i));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void The_scene_starts_through_the_root_object_and_runs_three_seconds_without_an_error(string scene)
    {
        var errors = new List<string>();
        void OnLogged(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-scene-" + Guid.NewGuid().ToString("N")[..12]);
        Log.Logged += OnLogged;
        try
        {
            using var host = HeadlessGame.Start(folder);
            // The boot scene makes the root object; every other scene is then reached through the scene manager,
            // behind the transition curtain, as the game reaches it.
            Assert.True(host.RunUntil(() => Main.Get != null, 5f), "the root object was never made");
            if (scene != GameScenes.Boot && scene != ScenesManager.TransitionScene)
            {
                Assert.True(host.RunUntil(() => !ScenesManager.Get.IsChangeUnderWay, 10f));
                ScenesManager.Get.LoadScene(scene);
                Assert.True(host.RunUntil(() => Scenes.GetSceneByName(scene) != null, 10f), $"{scene} never loaded");
            }
            else if (scene == ScenesManager.TransitionScene)
            {
                Assert.True(host.RunUntil(() => Scenes.GetSceneByName(scene) != null, 10f), "no change went behind the curtain");
            }
            host.RunSeconds(3f);
            Assert.NotNull(Main.Get);
        }
        finally
        {
            Log.Logged -= OnLogged;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        Assert.Empty(errors);
    }
}
