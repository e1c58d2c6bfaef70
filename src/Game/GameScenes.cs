using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The game's scenes and its one-time set-up of the world.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Gallery = "Gallery";

    /// <summary>Every scene of the game; the first one is where the game starts.</summary>
    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog()
        .Add(Boot, BootScene.Build)
        .Add(ScenesManager.TransitionScene, TransitionScene.Build)
        .Add(ScenesManager.Lobby, LobbyScene.Build)
        .Add(ScenesManager.CityMenu, CityMenuScene.Build)
        .Add(Gallery, GalleryScene.Build)
        .Add(SplashScene.Name, SplashScene.Build)
        .Add(ScrollerShowcaseScene.Name, ScrollerShowcaseScene.Build)
        .Add(CharacterShowcaseScene.Name, CharacterShowcaseScene.Build)
        .Add(FurnitureShowcaseScene.Name, FurnitureShowcaseScene.Build)
        .Add(HandShowcaseScene.Name, HandShowcaseScene.Build)
        .Add(TimerShowcaseScene.Name, TimerShowcaseScene.Build)
        .Add(TimerShowcaseScene.Name + "Skip", s => TimerShowcaseScene.Build(s, openSkipPopup: true))
        .Add(UIShowcaseScene.Name, UIShowcaseScene.Build)
        .Add(PaintGameScene.Name, PaintGameScene.Build)
        .Add(BasketGameScene.Name, BasketGameScene.Build)
        .Add(SkateGameScene.Name, SkateGameScene.Build)
        .Add(DanceGameScene.Name, DanceGameScene.Build)
        .Add(DancingScene.Name, DancingScene.Build)
        .Add(FashionGameScene.Name, FashionGameScene.Build)
        .Add(WorkshopScene.Name, WorkshopScene.Build)
        .Add(GameSelectionShowcaseScene.Name, GameSelectionShowcaseScene.Build)
        .Add(LevelSelectionShowcaseScene.Name, LevelSelectionShowcaseScene.Build)
        .Add(FinishScreenShowcaseScene.Name, FinishScreenShowcaseScene.Build)
        .Add(UIShowcaseScene.Name + "Language", s => UIShowcaseScene.Build(s, openLanguagePopup: true, openParentalGate: false))
        .Add(UIShowcaseScene.Name + "Gate", s => UIShowcaseScene.Build(s, openLanguagePopup: false, openParentalGate: true))
        .Add(AnimationsTestScene.Name, AnimationsTestScene.Build)
        .Add(MarqueeShowcaseScene.Name, MarqueeShowcaseScene.Build)
        .Add(DevPanelShowcaseScene.Name, DevPanelShowcaseScene.Build);
        // One scene per building interior, named in the building settings.
        Interiors.Register(catalog);
        return catalog;
    }

    /// <summary>Runs once on a new world before the first scene loads: resources and systems are registered here.</summary>
    public static void Setup(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Register(world);
        // Saves asked for during a frame are written once per slot, at its end.
        world.AddSystem(new SaveQueueSystem());
        AnimationCurveHelper.Register();
        GameAudioContent.Register(world);
        RecordsContent.Register(world);
        FurnitureRigs.Register(world, RecordsContent.Buildings);
        CharacterSoundEffects.Register(world);
        HandTemplates.Register(world);
        GameServices.Connect(world);
        Resources.Register(Main.ResourcePath, new Prefab(Main.ResourcePath, Main.BuildSteps));
    }
}
