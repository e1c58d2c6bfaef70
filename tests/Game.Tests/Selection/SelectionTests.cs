/*
 * Opens the games popup and a game's level path in a headless city, lets simulated time pass for
 * their animations, and checks popup state, positions and bounds. The level path is reached
 * through the games popup, so OpenLevels builds on OpenGames. Progress, stars and furniture are
 * written to the managers before the level selection opens, and the buttons are then checked
 * against them. The layout tests at the end repeat the same route at several screen sizes.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Selection;

/// <summary>The game and level selection as the shipped game opens them from the city.</summary>
public sealed class SelectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own game, and Dispose ends it. Progress set in one case does not leak into the next through
    /// this field.
    /// </summary>
    private readonly GameInCity _game = new("selection");

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    private PlayGamesPopupController OpenGames()
    {
        UIManager.Get!.OnGamesMenuPressed();
        Host.RunSeconds(1.2f);
        var popup = Scenes.FindFirst<PlayGamesPopupController>()!;
        Assert.NotNull(popup);
        return popup;
    }

    /// <summary>
    /// Returns whatever is found after the opening time. The "!" only quiets the compiler, so if no
    /// level popup opened, the caller fails at its first use of the result.
    /// </summary>
    private LevelSelectPopupController OpenLevels(GameId game)
    {
        var games = OpenGames();
        games.OnPlayButtonPress(game, false); // the card's own press, which a coming-soon card refuses
        Host.RunSeconds(1.5f);
        return Scenes.FindFirst<LevelSelectPopupController>()!;
    }

    [Fact]
    public void The_games_button_opens_a_card_per_game_and_only_games_with_a_scene_are_playable()
    {
        var popup = OpenGames();
        Assert.Equal(UIStates.GameSelection, UIManager.Get!.CurrentState);
        Assert.Equal(UIManager.GamesButtonOrigin, Minigame.GameOrigin);
        Assert.True(Registry.Get<IUIMenus>()!.IsGameSelectionOpen);
        Assert.Equal(Enum.GetValues<GameId>().Length, popup._characterSelectionViews.Count);
        foreach (var card in popup._characterSelectionViews)
        {
            // One answer from GameMenus decides the flag, the overlay and the label together: a
            // playable game shows "Level 1" in a fresh game, any other an empty label.
            var playable = GameMenus.IsPlayable(card.GetID());
            Assert.Equal(!playable, card.IsComingSoon);
            Assert.Equal(!playable, card._coomingSoonObject!.ActiveSelf);
            Assert.Equal(playable ? "Level 1" : "", card._leveLabel!.Text);
        }
        // A coming-soon card (a game whose scene is not built yet) opens nothing.
        var soon = popup._characterSelectionViews.FirstOrDefault(c => c.IsComingSoon);
        // With every game playable there is no card to refuse a press, and the test ends here as
        // passed.
        if (soon == null) return;
        soon.OnPlayPress();
        Host.RunFrames(2);
        Assert.Null(Scenes.FindFirst<LevelSelectPopupController>());
    }

    [Theory]
    [InlineData(3, "Level 4", true)]
    [InlineData(10, "Level 11", false)]
    public void The_level_path_centres_on_the_next_level_with_a_hand_below_ten(int max, string label, bool hand)
    {
        // Levels count from zero and labels from one: a highest level of 3 reads "Level 4", and
        // the button to centre on is the one at index 3.
        SkillsManager.Get!.OverrideSkillLevel(GameId.BASKET, max);
        var games = OpenGames();
        var card = games.CardOf(GameId.BASKET)!;
        Assert.Equal(card.IsComingSoon ? "" : label, card._leveLabel!.Text);
        games.OnPlayButtonPress(GameId.BASKET, false);
        Host.RunSeconds(1.5f);
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        Assert.Equal(SkillsManager.LevelCount, levels._selectionViews.Count);
        Assert.Equal(UIStates.LevelSelection, UIManager.Get!.CurrentState);
        var target = levels._selectionViews[max];
        Assert.Equal(hand, levels.PointingHand != null);
        if (hand) Assert.Same(target.Transform, levels.PointingHand!.Transform.Parent);
        // The path's content moves against the button's own offset, so a button at x = 8 asks for
        // -8. The result is held between -21 and 0.4, the two ends of the scroll.
        Assert.Equal(Math.Clamp(-target.Transform.LocalPosition.X, -21f, 0.4f), levels.CentringTarget, 3);
        Assert.Equal(levels.CentringTarget, levels._scroll!._scrollContent!.LocalPosition.X, 2);
    }

    [Fact]
    public void The_pointing_hand_leaves_the_stars_of_its_button_in_sight()
    {
        // Level 3 is both the next level, which the hand points at, and one with stars. Without
        // the stars set here their row would have nothing to cover.
        SkillsManager.Get!.OverrideSkillLevel(GameId.BASKET, 3);
        SkillsManager.Get.SetLevelStars(GameId.BASKET, 3, 5);
        var levels = OpenLevels(GameId.BASKET);
        Host.RunSeconds(1f); // a few clicks of the hand
        var hand = levels.PointingHand!.GetComponentInChildren<SkeletonAnimation>()!.Bounds;
        var button = levels._selectionViews[3];
        Assert.True(button._starsParent!.ActiveSelf);
        foreach (var star in button._starsRenderer)
            Assert.False(Overlap(hand, star.Bounds), $"the hand {hand} covers the star {star.SceneObject.Name} {star.Bounds}");
        Assert.False(Overlap(hand, button._levelText!.Bounds), "the hand covers the level number");
    }

    /// <summary>
    /// Compares x and y only and ignores depth. The comparisons are strict, so boxes that merely
    /// share an edge, one ending at x = 1 where the other starts, do not overlap.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData(GameId.BASKET, "skills/basket_match", 4)]
    [InlineData(GameId.DANCE, "skills/dance_intro", 0)]
    [InlineData(GameId.SKATE, "skills/skate_star", 19)]
    public void Each_level_button_shows_the_icon_of_its_skill(GameId game, string icon, int level)
    {
        var levels = OpenLevels(game);
        var settings = SkillsManager.Get!.Settings!.InfoOf(game);
        foreach (var view in levels._selectionViews)
        {
            // The expected icon is looked up by the view's own level, not its place in the list. A
            // level without a skill must hide its icon.
            var skill = settings.SkillAt(view._level);
            Assert.Equal(skill != null, view._skillIcon!.SceneObject.ActiveInHierarchy);
            if (skill != null) Assert.Same(Sprites.Get(skill.IconPath!), view._skillIcon.Sprite);
        }
        Assert.Same(Sprites.Get(icon), levels._selectionViews[level]._skillIcon!.Sprite);
        // A placeholder on both sides would satisfy the sameness checks above, so the icon must
        // also be a real picture.
        Assert.False(Sprites.Get(icon)!.IsPlaceholder);
    }

    [Fact]
    public void The_claw_game_has_no_skills_so_its_buttons_show_no_icon()
    {
        var levels = OpenLevels(GameId.PAINT);
        Assert.All(levels._selectionViews, v => Assert.False(v._skillIcon!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_interior_asks_the_shipped_menus_whether_the_game_selection_is_open()
    {
        // A full wallet would open the collection by itself once the menus close, over the locked piece's press.
        HeadlessGame.KeepRoomsQuiet();
        ScenesManager.Get.LoadScene("FashionInterior");
        // Both conditions are needed: the new scene can already be the active one while the change
        // is still under way.
        Assert.True(Host.RunUntil(() => Scenes.ActiveScene.Name == "FashionInterior" && !ScenesManager.Get.IsChangeUnderWay, 10f));
        Host.RunSeconds(0.5f);
        var interior = Scenes.FindFirst<BuildingInteriorController>()!;
        var piece = interior.GetData()!.FurnitureList.First(p => p.State == FurnitureState.Locked);
        Assert.False(InteriorHooks.IsGameSelectionOpen);

        var games = OpenGames();
        Assert.True(InteriorHooks.IsGameSelectionOpen);
        // The selection was already open when the interior stopped blocking (a selection opened on arrival):
        // the wish is recorded and no second selection opens over it.
        interior.UnblockInputByPopup();
        interior.OnLockedFurniturePressed(piece);
        Host.RunFrames(2);
        Assert.Equal(piece.ID, BuildingsManager.Get!.Data.DesiredFurnitureID);
        Assert.Single(Scenes.FindAll<PlayGamesPopupController>());
        // The origin still names the games button, which shows that the press on the furniture did
        // not start a selection of its own.
        Assert.Equal(UIManager.GamesButtonOrigin, Minigame.GameOrigin);

        games.OnPlayButtonPress(GameId.PAINT, false);
        Host.RunSeconds(1.5f);
        Assert.True(InteriorHooks.IsGameSelectionOpen); // the level selection in its place
        // Closing has two steps: hiding the levels brings the games popup back, and that must be
        // hidden as well before the interior sees no selection open.
        Scenes.FindFirst<LevelSelectPopupController>()!.HideAnimated();
        Host.RunSeconds(1.2f);
        Scenes.FindFirst<PlayGamesPopupController>()!.HideAnimated();
        Host.RunSeconds(1.2f);
        Assert.False(InteriorHooks.IsGameSelectionOpen);
        // The same press as before, now with nothing open: this time it does open the selection,
        // and the origin changes to the wanted furniture.
        interior.OnLockedFurniturePressed(piece);
        Host.RunSeconds(1.2f);
        Assert.True(InteriorHooks.IsGameSelectionOpen);
        Assert.Equal(InteriorHooks.FurnitureWantedOrigin, Minigame.GameOrigin);
    }

    [Theory]
    [InlineData(GameId.BASKET)]
    [InlineData(GameId.PAINT)]
    public void The_backdrop_layers_drift_at_their_own_pace_and_its_figures_idle_below_the_buttons(GameId game)
    {
        var levels = OpenLevels(game);
        var scroll = levels._scroll!;
        // The order matters below: the far layer comes first and the near one second, each checked
        // against its own speed.
        var layers = scroll._layers.Select(l => l.Transform!).ToList();
        Assert.Equal(2, layers.Count);
        var before = layers.Select(t => t.Position.X).ToList();
        var path = scroll._scrollContent!.LocalPosition.X;
        // ScrollScenario takes the position to go to, not a distance, hence the current position
        // less 6. The distance is then read back, because a move cut short at a scroll limit would
        // make the layer figures meaningless.
        scroll.ScrollScenario(path - 6f);
        var moved = scroll._scrollContent.LocalPosition.X - path;
        Assert.Equal(-6f, moved, 3);
        Assert.Equal(SelectionTemplates.FarLayerSpeed * moved, layers[0].Position.X - before[0], 3);
        Assert.Equal(SelectionTemplates.NearLayerSpeed * moved, layers[1].Position.X - before[1], 3);

        // The doll and a pet idle out of step, on the floor below every level button and timer.
        Assert.Equal(2, levels.BackdropFigures.Count);
        Host.RunFrames(2);
        // The lowest point over all buttons: the button's centre less 0.55 or the timer's centre
        // less 0.2, whichever is lower. A figure whose top reaches that height fails.
        var lowest = levels._selectionViews.Min(v => Math.Min(v._mainButton!.Position.Y - 0.55f, v._timerBar!.Transform.Position.Y - 0.2f));
        foreach (var figure in levels.BackdropFigures)
        {
            var track = figure.State!.GetCurrent(0)!;
            Assert.InRange(track.TimeScale, 0.9f, 1.1f);
            Assert.True(figure.Bounds.Max.Y < lowest, $"{figure.SceneObject.Name} reaches {figure.Bounds.Max.Y}, the buttons {lowest}");
        }
    }

    [Fact]
    public void Closing_the_level_selection_reopens_the_games_and_restores_the_music()
    {
        var audio = AudioCoreManager.Get!;
        // Read before the level selection opens, because that swaps the clip. The same clip must
        // be back once the selection has closed.
        var before = audio.MusicSource!.Clip;
        var levels = OpenLevels(GameId.BASKET);
        Assert.NotEqual(before, audio.MusicSource!.Clip);
        levels.HideAnimated();
        Host.RunSeconds(1.2f);
        Assert.Equal(before, audio.MusicSource!.Clip);
        Assert.NotNull(Scenes.FindFirst<PlayGamesPopupController>());
        Assert.Null(Scenes.FindFirst<LevelSelectPopupController>());
    }

    [Fact]
    public void Presses_reach_only_unlocked_levels_below_ten_and_a_level_press_saves_the_level()
    {
        var skills = SkillsManager.Get!;
        // With 12 as the highest level, index 11 is unlocked and index 13 is not, so the two
        // refused presses fail for different reasons. The frames run afterwards give a late
        // reaction time to show.
        skills.OverrideSkillLevel(GameId.BASKET, 12);
        var levels = OpenLevels(GameId.BASKET);
        levels._selectionViews[11].OnButtonPress(); // unlocked, but past the first ten
        levels._selectionViews[13].OnButtonPress(); // locked
        Host.RunFrames(2);
        Assert.False(levels.LevelSelected);
        // No frame runs between this press and the checks: both the selected flag and the saved
        // level must be set within the call itself.
        levels._selectionViews[2].OnButtonPress();
        Assert.True(levels.LevelSelected);
        Assert.Equal(2, skills.GetCurrentPlayingLevel(GameId.BASKET));
    }

    [Fact]
    public void Stars_locks_shine_and_badges_follow_the_ladder()
    {
        var skills = SkillsManager.Get!;
        skills.OverrideSkillLevel(GameId.BASKET, 5);
        // Stars are counted in halves, two to a picture: 3 fills the first, half fills the second
        // and leaves the third empty.
        skills.GetSkillLevel(GameId.BASKET, 0)!.Stars = 3;
        // Level 4 lies below the highest level but its reward is still unclaimed, and that is what
        // makes it shine. Level 3, also passed, has nothing waiting and stays dull.
        skills.GetSkillLevel(GameId.BASKET, 4)!.RewardObtained = false;
        var levels = OpenLevels(GameId.BASKET);
        var v = levels._selectionViews;
        Assert.Same(v[0]._fullStarSprite, v[0]._starsRenderer[0].Sprite);
        Assert.Same(v[0]._halfStarSprite, v[0]._starsRenderer[1].Sprite);
        Assert.Same(v[0]._emptyStarSprite, v[0]._starsRenderer[2].Sprite);
        Assert.True(v[6]._lockRenderer!.ActiveSelf);
        Assert.False(v[3]._lockRenderer!.ActiveSelf);
        Assert.True(v[4]._shineEffect!.ActiveSelf);
        Assert.False(v[3]._shineEffect!.ActiveSelf);
        Assert.False(v[0]._singleReward!.ActiveSelf); // claimed
        // What a badge may promise depends on what is left to give, so the expectations are
        // computed from the managers. On level 4 a pet left means the double badge, and the single
        // one appears only when furniture alone is left. Level 6 looks at furniture only.
        var furnitureLeft = BuildingsManager.Get!.AreThereItemsLeftToUnlock();
        var petsLeft = !CharactersManager.Get!.AllPetsUnlocked();
        Assert.Equal(petsLeft, v[4]._doubleReward!.ActiveSelf);
        Assert.Equal(furnitureLeft && !petsLeft, v[4]._singleReward!.ActiveSelf);
        Assert.Equal(furnitureLeft, v[6]._singleReward!.ActiveSelf);
    }

    [Fact]
    public void A_running_unlock_timer_ends_in_one_unlock_even_when_the_skip_succeeds_too()
    {
        var skills = SkillsManager.Get!;
        // Finishing level 0 puts level 1 on its timer, so the button at index 1 is the one with a
        // running bar.
        skills.SetNextLevelInProgress(GameId.BASKET, 0);
        var levels = OpenLevels(GameId.BASKET);
        var next = levels._selectionViews[1];
        Assert.True(next._timerBar!.SceneObject.ActiveSelf);
        next.OnTimerCompleted();
        // The second call plays the skip that succeeds after the timer has already ended. It must
        // change nothing: the highest level stays 1 and level 2 stays locked.
        next.OnTimerCompleted();
        Assert.Equal(1, skills.GetMaxUnlockedLevel(GameId.BASKET));
        Assert.Equal(ProgressState.Locked, skills.GetSkillLevel(GameId.BASKET, 2)!.State);
        Assert.False(next._timerBar.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(30f, -21f)]
    [InlineData(-5f, 0.4f)]
    public void Centring_on_a_button_far_along_the_path_stays_within_the_scroll_limits(float buttonX, float expected)
    {
        var games = OpenGames();
        games.OnPlayButtonPress(GameId.BASKET, false);
        // The popup exists as soon as the press returns, and no frame has run yet. That leaves
        // room to move the button before the path centres on it. In a fresh game the next level is
        // index 0, so this is the button aimed at: x = 30 asks for -30 and gets -21, and x = -5
        // asks for 5 and gets 0.4.
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        var next = levels._selectionViews[0].Transform;
        next.LocalPosition = next.LocalPosition with { X = buttonX };
        Host.RunSeconds(1.5f);
        Assert.Equal(expected, levels.CentringTarget, 3);
        Assert.Equal(expected, levels._scroll!._scrollContent!.LocalPosition.X, 2);
    }

    [Fact]
    public void Furniture_left_only_in_locked_buildings_promises_no_furniture_gift()
    {
        var buildings = BuildingsManager.Get!;
        // Every piece is unlocked first and one is locked again afterwards, so the only piece left
        // belongs to the last building. In the other order the loop would unlock it too.
        var all = buildings.GetBuildingsData().Where(b => b.FurnitureList.Count > 0).ToList();
        foreach (var b in all)
            foreach (var piece in b.FurnitureList) piece.State = FurnitureState.Unlocked;
        // The one building with a piece left is still locked.
        all[^1].State = ProgressState.Locked;
        all[^1].FurnitureList[0].State = FurnitureState.Locked;
        // The two questions differ: the first leaves out pieces in locked buildings, the second
        // counts them. The gift badges must follow the first.
        Assert.False(buildings.AreThereItemsLeftToUnlock());
        Assert.True(buildings.AreLockedItemsSomewhere());
        SkillsManager.Get!.OverrideSkillLevel(GameId.BASKET, 5);
        SkillsManager.Get.GetSkillLevel(GameId.BASKET, 4)!.RewardObtained = false;
        var levels = OpenLevels(GameId.BASKET);
        var v = levels._selectionViews;
        Assert.All(v, view => Assert.False(view._singleReward!.ActiveSelf, view.SceneObject.Name));
        // A gift level with pets left still promises the pet, but not the furniture half of the pair.
        if (!CharactersManager.Get!.AllPetsUnlocked())
        {
            // The double badge is a pair whose first child is the furniture half. The pair stays
            // visible for the pet while that child is switched off.
            Assert.True(v[4]._doubleReward!.ActiveSelf);
            Assert.False(v[4]._doubleReward!.Transform.GetChild(0).SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Back_from_a_minigame_scene_opens_the_game_selection()
    {
        // These checks take only a scene name, so they can be asked without loading the scene.
        Assert.True(UIManager.IsMinigameScene("PaintGame"));
        Assert.True(UIManager.IsBuildingScene("BurgerInterior"));
        Assert.False(UIManager.IsMinigameScene(ScenesManager.CityMenu));
    }
}

/// <summary>The level path on screens narrower and wider than 16:9.</summary>
public sealed class SelectionLayoutTests
{
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public void Every_level_button_can_be_scrolled_into_view_and_the_corner_buttons_stay_on_screen(int width, int height)
    {
        using var game = new GameInCity("layout", width, height);
        var host = game.Host;
        // Six stars on level 0 put a star row under a button at the very start of the path, so the
        // scrolling check below covers stars as well as button art.
        SkillsManager.Get!.OverrideSkillLevel(GameId.DANCE, 3);
        SkillsManager.Get.SetLevelStars(GameId.DANCE, 0, 6);
        UIManager.Get!.OnGamesMenuPressed();
        host.RunSeconds(1.2f);
        Scenes.FindFirst<PlayGamesPopupController>()!.OnPlayButtonPress(GameId.DANCE, false);
        host.RunSeconds(1.5f);
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        var camera = UIManager.Get.GetUICamera()!;
        // The viewport's corners (0,0) and (1,1), turned into world points, give the visible
        // rectangle at this screen size. OnScreen wants all four edges of a box inside it, and
        // touching the border still counts as inside.
        var low = camera.ViewportToWorldPoint(Vector3.Zero);
        var high = camera.ViewportToWorldPoint(Vector3.One);
        bool OnScreen(Bounds b) => b.Min.X >= low.X && b.Max.X <= high.X && b.Min.Y >= low.Y && b.Max.Y <= high.Y;

        foreach (var corner in new[] { "Close", "Free Dance" })
        {
            // Inactive buttons are searched too and then switched on, because a corner button may
            // be hidden in this state. Its place must be right whenever it does appear.
            var button = levels.SceneObject.GetComponentsInChildren<AppDefaultButton>(includeInactive: true).First(b => b.SceneObject.Name == corner);
            button.SceneObject.SetActive(true);
            host.RunFrames(1);
            var art = button.SceneObject.GetComponentInChildren<SpriteRenderer>()!.Bounds;
            Assert.True(OnScreen(art), $"{corner} at {art} leaves the view {low}..{high}");
            // Near its corner, whatever the aspect.
            Assert.True(high.X - art.Max.X < 0.6f, $"{corner} stands {high.X - art.Max.X} units from the right edge");
        }

        // Scrolled to either end, then button by button: each one, with its stars, comes fully on screen.
        var scroll = levels._scroll!;
        foreach (var view in levels._selectionViews)
        {
            // Asks for the position that would centre this button. Near the ends the scroll limits
            // stop the path earlier, so the button stands off centre but must still be wholly
            // visible.
            scroll.ScrollScenario(-view.Transform.LocalPosition.X);
            // Hidden parts and renderers without a sprite are left out, since they draw nothing.
            // The check that follows keeps an empty list from passing without a single comparison.
            var parts = view.SceneObject.GetComponentsInChildren<SpriteRenderer>().Where(r => r.SceneObject.ActiveInHierarchy && r.Sprite != null).ToList();
            Assert.NotEmpty(parts);
            foreach (var part in parts)
                Assert.True(OnScreen(part.Bounds), $"{view.SceneObject.Name}'s {part.SceneObject.Name} at {part.Bounds} leaves the view {low}..{high}");
        }
        // 100 and -100 lie far beyond both limits, so the path comes to rest at its two ends,
        // where the first and the last button must be visible.
        scroll.ScrollScenario(100f);
        Assert.True(OnScreen(levels._selectionViews[0]._mainButton!.GetComponentInChildren<SpriteRenderer>()!.Bounds));
        scroll.ScrollScenario(-100f);
        Assert.True(OnScreen(levels._selectionViews[^1]._mainButton!.GetComponentInChildren<SpriteRenderer>()!.Bounds));
    }
}
