/*
 * Boots the splash scene by itself and follows its cover, its panel and its handover to the lobby,
 * which must happen without a root object.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Startup;

public sealed class SplashTests
{
    [Fact]
    public void The_splash_clears_its_cover_in_half_a_second_then_loads_the_lobby_without_a_root_object()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Catalog = GameScenes.Catalog(), Setup = FinishedTutorial.Setup });
        host.Boot(SplashScene.Name);
        var cover = Scenes.FindFirst<ScreenOverlay>()!;
        host.RunFrames(1);
        Assert.True(cover.Color.A > 0.9f);
        host.RunSeconds(0.55f);
        Assert.Equal(0f, cover.Color.A);
        Assert.True(Scenes.FindObject("Panel")!.ActiveSelf);
        // Some 4.35 s have now passed and the splash must still be active; the lobby has one more
        // second to appear.
        host.RunSeconds(3.8f);
        Assert.Equal(SplashScene.Name, Scenes.ActiveScene.Name);
        Assert.True(host.RunUntil(() => Scenes.ActiveScene.Name == ScenesManager.Lobby, 1f));
        Assert.Null(Main.Get);
        Assert.Null(Scenes.GetSceneByName(ScenesManager.TransitionScene));
    }
}
