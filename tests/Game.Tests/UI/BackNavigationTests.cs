using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.UI;

public sealed class BackNavigationTests
{
    private const string City = "CityMenu";
    private const string Interior = "BurgerInterior";
    private const string Minigame = "PaintGame";

    // active scene, previous scene, last anchor, last building scene -> accepted request, game selection after load
    public static TheoryData<string, string?, string?, string?, string, bool> Cases => new()
    {
        // From a minigame reached from the city: back to the city, then the game selection.
        { Minigame, City, City, City, City, true },
        // A building interior always goes to the city, without a popup.
        { Interior, City, City, Interior, City, false },
        { Interior, Minigame, City, Interior, City, false },
        // A restarted minigame goes to the last interior or city scene, then the game selection.
        { Minigame, Minigame, City, Interior, Interior, true },
        // ... and, with none recorded, reloads the minigame itself.
        { Minigame, Minigame, City, null, Minigame, true },
        // The city goes back to the scene that was left to reach it.
        { City, "Lobby", City, null, "Lobby", false },
        { City, Interior, City, Interior, Interior, false },
        { City, Minigame, City, City, Minigame, false },
        // Without a previous scene: the last anchor, else the city.
        { "Lobby", "", City, null, City, false },
        { "Lobby", null, null, null, City, false },
        // Leaving the boot scene counts as having no previous scene: it is never loaded again.
        { "Lobby", UIFixture.BootScene, null, null, City, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BackKeyPicksTheSceneByTheNavigationRules(string active, string? previous, string? anchor,
        string? lastBuilding, string expected, bool opensGameSelection)
    {
        using var f = new UIFixture();
        var ui = new SceneObject("UI").AddComponent<UIManager>();
        if (lastBuilding != null) ui.SetLastBuildingScene(lastBuilding);
        f.Navigator.ActiveScene = active;
        f.Navigator.Previous = previous;
        f.Navigator.LastAnchor = anchor;

        f.Host.PressKey(Key.Escape);

        Assert.Equal(["narrations", "music", "sfx"], f.Audio.Calls);
        Assert.Equal(expected, f.Navigator.Accepted);
        Assert.DoesNotContain(UIFixture.BootScene, f.Navigator.Requests);
        Assert.Empty(f.Menus.Calls); // nothing opens before the load
        f.Navigator.FinishLoad();
        Assert.Equal(opensGameSelection ? ["games"] : Array.Empty<string>(), f.Menus.Calls);
    }

    [Fact]
    public void FrameworkBackGoesToTheLastAnchorOrTheCity()
    {
        using var f = new UIFixture();
        var core = new SceneObject("UI").AddComponent<UICoreManager>();
        f.Navigator.ActiveScene = Minigame;

        core.OnBackPressed();
        f.Navigator.FinishLoad();

        Assert.Equal(City, f.Navigator.Accepted);
        Assert.Empty(f.Menus.Calls);
        Assert.Equal(["narrations", "music", "sfx"], f.Audio.Calls);
    }

    [Fact]
    public void WithoutASceneNavigatorTheAudioStillStopsAndAWarningIsLogged()
    {
        using var f = new UIFixture();
        new SceneObject("UI").AddComponent<UIManager>();
        f.Host.World.Services.Remove<ISceneNavigator>();

        f.Host.PressKey(Key.Escape);

        Assert.Equal(3, f.Audio.Calls.Count);
        Assert.Contains(f.Problems, p => p.Contains("no scene navigator"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelSelectionKeyActsOnlyInDeveloperBuilds(bool devBuild)
    {
        using var f = new UIFixture(devBuild);
        new SceneObject("UI").AddComponent<UIManager>();

        f.Host.PressKey(Key.L);

        Assert.Equal(devBuild ? ["levels basket"] : Array.Empty<string>(), f.Menus.Calls);
        Assert.Empty(f.Navigator.Requests);
    }
}
