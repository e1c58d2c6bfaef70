/*
 * Checks that the dolls in the lobby and the intro use skins and skeletons from the character
 * configuration, play the expected animations and load their sprites at the right time.
 * AssertConfiguredDoll ties a doll to its configured character through its skin, and Playing reads
 * its current animation. The lobby tests start the whole game on a temp folder, while the intro
 * test boots the splash scene directly. One test swaps the global sprite source for a recorder to
 * see when sprites are requested.
 */
using Glimmet.Engine;
using Glimmet.Game.Lobby;

namespace Glimmet.Game.Tests.Startup;

/// <summary>The lobby's and the intro's dolls are the city's dolls: the shared rig wearing configured skins.</summary>
public sealed class LobbyDollsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-lobby-dolls-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the animation on track 0, or null when the doll has no state or plays nothing, so a
    /// comparison fails instead of throwing.
    /// </summary>
    private static string? Playing(SkeletonAnimation doll) => doll.State?.GetCurrent(0)?.Animation.Name;

    /// <summary>
    /// Single throws unless exactly one configured character wears the doll's skin, so the skin is
    /// enough to identify the character. Pass a skin to demand that particular one as well.
    /// </summary>
    private static void AssertConfiguredDoll(SkeletonAnimation doll, string? skin = null)
    {
        var info = RecordsContent.Characters.CharacterList.Single(c => c.CharacterTemplate?.Skin == doll.Skeleton!.Skin);
        Assert.False(info.IsPet);
        Assert.Equal(info.CharacterTemplate!.Skeleton, doll.SkeletonDataPath);
        if (skin != null) Assert.Equal(skin, doll.Skeleton!.Skin);
    }

    [Fact]
    public void The_lobby_shows_four_different_configured_dolls_idling_who_cheer_with_the_laugh_and_idle_again()
    {
        using var host = HeadlessGame.Start(_folder);
        Assert.True(host.RunUntil(() => Scenes.FindFirst<LobbyController>() != null, 5f));
        host.RunFrames(2);
        var lobby = Scenes.FindFirst<LobbyController>()!;
        var group = lobby.DollsGroup!;
        // No sprite renderer under the group means the dolls are drawn by their skeletons, not by
        // still pictures.
        Assert.Empty(group.GetComponentsInChildren<SpriteRenderer>());
        var dolls = group.GetComponentsInChildren<SkeletonAnimation>().ToList();
        Assert.Equal(4, dolls.Count);
        // Compares element by element, so the controller must hold the same dolls in hierarchy
        // order.
        Assert.Equal(dolls, lobby.Dolls);
        Assert.Equal(4, dolls.Select(d => d.Skeleton!.Skin).Distinct().Count());
        Assert.All(dolls, d => AssertConfiguredDoll(d));
        Assert.All(dolls, d => Assert.Equal(DollFigure.IdleAnimation, Playing(d)));

        // The cheer must be playing about 0.6 s after the dolls were first checked and be over 3 s
        // later, with a looping idle in its place.
        host.RunSeconds(0.6f);
        Assert.All(dolls, d => Assert.Equal(LobbyController.CheerAnimation, Playing(d)));
        host.RunSeconds(3f);
        Assert.All(dolls, d => Assert.Equal(DollFigure.IdleAnimation, Playing(d)));
        Assert.All(dolls, d => Assert.True(d.State!.GetCurrent(0)!.Loop));
    }

    [Fact]
    public void The_dolls_sprites_are_asked_for_while_the_lobby_sleeps_behind_the_boot_curtain_so_waking_loads_none()
    {
        using var host = HeadlessGame.Start(_folder);
        // Wraps the current source before the boot scene's frames run, so requests made while the
        // lobby loads are recorded and still answered with real sprites.
        var recording = new RecordingSprites(Sprites.Source);
        Sprites.Source = recording;
        Assert.True(host.RunUntil(() => Scenes.GetSceneByName(ScenesManager.Lobby) is { IsHeld: true }, 5f));
        var asleep = recording.Loaded.Count(p => p.StartsWith("characters/", StringComparison.Ordinal));
        // Without this lower bound the check after waking could pass just because the recorder saw
        // nothing.
        Assert.True(asleep > 20, $"{asleep} character sprites asked for while the lobby sleeps");

        // Forgets the requests made during sleep, so what is listed later was asked for on or
        // after waking.
        recording.Loaded.Clear();
        Assert.True(host.RunUntil(() => Scenes.FindFirst<LobbyController>() is { } l && l.Dolls.All(d => d.DrawList != null), 5f));
        host.RunFrames(2);
        Assert.DoesNotContain(recording.Loaded, p => p.StartsWith("characters/", StringComparison.Ordinal));
    }

    /// <summary>Records every sprite path asked of the source behind it.</summary>
    private sealed class RecordingSprites(ISpriteSource? inner) : ISpriteSource
    {
        public readonly List<string> Loaded = new();

        /// <summary>
        /// Notes the path before passing it on, so repeated and failed requests are listed too;
        /// without an inner source the result is null.
        /// </summary>
        public Sprite? Load(string path)
        {
            Loaded.Add(path);
            return inner?.Load(path);
        }
    }

    [Fact]
    public void The_intro_doll_is_the_first_configured_doll_on_the_shared_rig()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Catalog = GameScenes.Catalog(), Setup = FinishedTutorial.Setup });
        host.Boot(SplashScene.Name);
        host.RunFrames(2);
        var intro = Scenes.FindFirst<Menu.Splash>()!.Intro!;
        // Pets are skipped, so the expected doll is the first non-pet in configuration order.
        var first = RecordsContent.Characters.CharacterList.First(c => !c.IsPet);
        AssertConfiguredDoll(intro, first.CharacterTemplate!.Skin);
        Assert.Equal("llegada3", Playing(intro));
    }
}
