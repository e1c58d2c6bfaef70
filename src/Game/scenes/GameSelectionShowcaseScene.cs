using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene for the game selection: the city street with the games menu opened over it, as the HUD's games
/// button opens it. Key 1 opens it again after it was closed.
/// </summary>
public static class GameSelectionShowcaseScene
{
    public const string Name = "GameSelectionShowcase";

    public static void Build(Scene scene)
    {
        // Started on its own, the scene makes the root object (popups, HUD, interface camera) itself.
        if (Main.Get == null) Main.Build(null);
        CityMenuScene.Build(scene);
        new SceneObject("Game Selection Showcase").AddComponent<GameSelectionShowcase>();
    }
}

/// <summary>Opens the game selection once the street has applied its interface state.</summary>
public class GameSelectionShowcase : Behaviour
{
    private bool _opened;

    protected override void OnFrame()
    {
        // The street applies the city's state in its start; the menu opens on the frame after, from that state.
        if (!_opened || Input.GetKeyDown(Key.D1))
        {
            _opened = true;
            UIManager.Get?.OnGamesMenuPressed();
        }
    }
}
