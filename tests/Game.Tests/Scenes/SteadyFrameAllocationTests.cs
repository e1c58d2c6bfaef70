using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>A settled scene's frames make no garbage: characters walking, stepping and idling included.</summary>
public sealed class SteadyFrameAllocationTests
{
    private const int Window = 60;

    // The fewest bytes in one of three windows of frames: the occasional request-timer pass (which saves) lands in
    // one window at most, the per-frame work lands in all of them.
    [Theory]
    [InlineData(ScenesManager.CityMenu)]
    [InlineData("BurgerInterior")]
    [InlineData("GymInterior")]
    public void SettledSceneFramesAllocateNothing(string scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-steady-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using var host = HeadlessGame.Start(folder, startScene: scene);
            Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), scene + " never settled");
            HeadlessGame.KeepRoomsQuiet();
            host.RunSeconds(3f);
            var least = long.MaxValue;
            for (var i = 0; i < 3 && least > 0; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(Window);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(scene, ScenesManager.Get.ActiveScene);
            Assert.Equal(0, least);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
