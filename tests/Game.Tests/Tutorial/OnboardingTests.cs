/*
 * Plays the guided first run in a headless game and checks the stored step, the interface state,
 * the hand's place and the wallet along the way. The step helpers cover successive stretches and
 * must be called in order, since each waits for the scene or popup that the previous taps bring
 * up. The remaining tests cover an interrupted or finished record, a disabled tutorial and an
 * interface without its characters button. Tests share a log captured from the static Log event
 * and a data folder of their own, which outlives a single host so that a second launch can read
 * the first one's saves.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Paint;

namespace Glimmet.Game.Tests;

/// <summary>
/// The first-run tutorial on the shipped wiring from a fresh data folder: every step is a tap or a drag of the
/// scripted pointer, through the interface's characters button and the real character collection.
/// </summary>
public sealed class OnboardingTests : IDisposable
{
    /// <summary>
    /// A new random name per test instance, so no test finds saves left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-onboarding-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Filled by Listen; reading, adding and clearing take the lock on this list.
    /// </summary>
    private readonly List<string> _log = [];
    private HeadlessHost? _host;

    /// <summary>
    /// Subscribed before a host exists, so messages from the start of the game are captured as
    /// well.
    /// </summary>
    public OnboardingTests() => Log.Logged += Listen;

    private void Listen(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }

    public void Dispose()
    {
        Log.Logged -= Listen;
        // The host goes before its folder, so that nothing is still using the files when they are
        // deleted.
        _host?.Dispose();
        // A folder that was not created raises DirectoryNotFoundException, which is an IOException
        // and is ignored here too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost Host => _host ?? throw new InvalidOperationException("no game started");

    private HeadlessHost StartWithTutorial()
    {
        // Stored in the field before the walk to the city, so Dispose can release the host even if
        // that walk fails.
        _host = HeadlessGame.Start(_folder, tutorial: true);
        HeadlessGame.ReachCity(_host);
        return _host;
    }

    private static OnboardingTutorialManager Manager => OnboardingTutorialManager.Get ?? throw new InvalidOperationException("no tutorial");

    /// <summary>
    /// Null means that nothing was stored, which the tests tell apart from a stored number.
    /// </summary>
    private static int? StoredStep() =>
        DataManager.IsThereStoredData(DataPath.Tutorial) ? DataManager.LoadData<int>(DataPath.Tutorial) : null;

    /// <summary>
    /// Throws with the type's name, so a step missing from the scene is reported as such and not as
    /// a null reference later on.
    /// </summary>
    private static T Step<T>() where T : TutorialStep =>
        Scenes.FindFirst<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not in the loaded scenes");

    private bool Logged(string text)
    {
        lock (_log) return _log.Exists(m => m.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Being visible is not enough: the hand must also have a click loop running, which marks the
    /// moment when it invites a tap.
    /// </summary>
    private void WaitForHand(TutorialStep step, float seconds, string what) =>
        Assert.True(Host.RunUntil(() => step.GetHand() is { } h && h.SceneObject.ActiveSelf && h.ActiveClickCount > 0, seconds), what);

    /// <summary>
    /// Leaves out Z, so a hand drawn at another depth than its target still counts as being on it.
    /// </summary>
    private static float Distance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    // ----- steps 1 to 6: the street, the room, the games menus and the first game -----

    private BuildingView StepOneToTheBurgerDoor()
    {
        var one = Step<TutorialStepOne>();
        WaitForHand(one, 10f, "the hand never came to the burger bar's door");
        // The burger bar is expected second in the list; the check below catches a change of
        // order.
        var burger = Scenes.FindFirst<CityMenuController>()!.GetBuildings()[1];
        Assert.Equal(BuildingID.BURGER, burger.GetData()!.ID);
        return burger;
    }

    private FurnitureView StepTwoToTheKaraoke()
    {
        // The caller must already have tapped the door, since this waits for the scene behind it.
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled("BurgerInterior"), 20f), "the door led into no burger bar");
        var two = Step<TutorialStepTwo>();
        WaitForHand(two, 10f, "the hand never came to the karaoke");
        var interior = Scenes.FindFirst<BuildingInteriorController>()!;
        return OnboardingScene.FindFurniture(interior, "Karaoke")!;
    }

    private void StepsThreeToFiveThroughTheClawGame()
    {
        // A popup that is on its way out can still be found, so it is ruled out explicitly.
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<PlayGamesPopupController>() is { } p && !p.IsBeingClosed(), 3f), "no game selection");
        var three = Step<TutorialStepThree>();
        WaitForHand(three, 3f, "the hand never came to the first game");
        Assert.Equal(UIStates.HideAll, UIManager.Get!.CurrentState);
        var popup = Scenes.FindFirst<PlayGamesPopupController>()!;
        Assert.False(popup.CardOf(GameId.BASKET)!._defaultButton!.IsEnabled(), "another game can be chosen");

        // The back key does nothing while the tutorial runs: the selection stays, the step goes on.
        Host.PressKey(Key.Escape);
        Host.RunSeconds(0.5f);
        Assert.True(three.IsActive && !popup.IsBeingClosed(), "the back key left the game selection");

        Host.Tap(popup.CardOf(GameId.PAINT)!._defaultButton!.SceneObject);
        // Both conditions are needed: the step's number tells which step it is, and StepInProgress
        // that it has begun.
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<LevelSelectPopupController>() != null && Manager.CurrentStep == 4
            && Manager.StepInProgress, 5f), "the level selection's step never started");
        Host.RunSeconds(1.5f);
        var levels = Scenes.FindFirst<LevelSelectPopupController>()!;
        Host.Tap(levels._selectionViews[0].SceneObject);
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(PaintGameScene.Name), 20f), "level 1 never loaded");
        Assert.True(Host.RunUntil(() => Manager.CurrentStep == 5 && Manager.StepInProgress, 3f), "the game's step never started");
        Assert.Equal(UIStates.HideAll, UIManager.Get!.CurrentState);

        // Plays the level to its end by way of the running game, which is looked up as the
        // Minigame service.
        ClawPlay.PlayEverySticker(Host, (PaintController)Host.World.Services.Get<Minigame>()!);
        // The finish screen can be present before it accepts a click, so the wait is for its flag
        // and not for its existence.
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<FinishScreenController>() is { CanResumeGameByClick: true }, 40f),
            "the finish screen never let the child go on");
        Host.Tap(new Vector2(640, 360));
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled("BurgerInterior"), 20f), "the first win led back to no burger bar");
    }

    private void StepSixOpensTheBox()
    {
        var six = Step<TutorialStepSix>();
        WaitForHand(six, 5f, "the hand never came to the gift box");
        // Single also checks that exactly one active, unopened box is in the room; none or two
        // would throw.
        var box = Scenes.FindAll<PresentController>().Single(p => p.SceneObject.ActiveInHierarchy && !p.IsOpening);
        Assert.True(Distance(six.GetHand()!.Transform.Position, box.Transform.Position) < 1f, "the hand is not on the box");
        // The box needs several touches. A few frames pass after each tap so that it is handled
        // before the next.
        for (var i = 0; i < PresentController.TouchesToOpen; i++)
        {
            Host.Tap(box.SceneObject);
            Host.RunFrames(3);
        }
        // Accepts any later step and not just 7, because this helper also serves the test in which
        // step 7 cannot run.
        Assert.True(Host.RunUntil(() => Manager.CurrentStep > 6, 3f), "the opened box did not end its step");
    }

    /// <summary>Steps 1 to 5 from a fresh folder: the door, the karaoke, the first game and its first level won.</summary>
    private void FromAFreshFolderToTheFirstWin()
    {
        StartWithTutorial();
        // The helper in the argument runs first: it waits for the hand at the door, and then the
        // door it returns is tapped. The next line works the same way.
        Host.Tap(StepOneToTheBurgerDoor().GetEnterButton()!.SceneObject);
        Host.Tap(StepTwoToTheKaraoke().SceneObject);
        StepsThreeToFiveThroughTheClawGame();
    }

    [Fact]
    public void A_first_launch_leads_from_the_street_to_the_karaoke_and_stores_its_step_once_step_one_is_done()
    {
        StartWithTutorial();
        Assert.True(Onboarding.Running);
        // The rest of the game reaches the tutorial through the IOnboarding service, so it has to
        // be this same manager.
        Assert.Same(Manager, Host.World.Services.Get<IOnboarding>());
        Assert.Equal(1, Manager.CurrentStep);

        var burger = StepOneToTheBurgerDoor();
        Assert.Equal(UIStates.HideAll, UIManager.Get!.CurrentState);
        var enter = burger.GetEnterButton()!;
        Assert.True(Distance(Step<TutorialStepOne>().GetHand()!.Transform.Position, enter.Transform.Position) < 0.6f,
            "the hand is not on the burger bar's door");
        var others = Scenes.FindFirst<CityMenuController>()!.GetBuildings().Where(b => b != burger).ToList();
        // The other buildings must offer no way in: the enter button is hidden and disabled, and
        // the lock button disabled.
        Assert.All(others, b => Assert.False(b.GetEnterButton()!.SceneObject.ActiveInHierarchy || b.GetEnterButton()!.IsEnabled() || b.GetLockButton()!.IsEnabled()));
        // While step 1 is running nothing is stored yet. From its end on, the record holds the
        // step to do next: 2 after the door, 3 after the karaoke.
        Assert.Null(StoredStep());

        Host.Tap(enter.SceneObject);
        Host.RunFrames(2);
        Assert.Equal(2, StoredStep());
        var karaoke = StepTwoToTheKaraoke();
        Assert.True(karaoke.IsLocked());
        var hand = Step<TutorialStepTwo>().GetHand()!;
        // The hand takes over the furniture's layer.
        Assert.Equal(karaoke.SceneObject.Layer, hand.SceneObject.Layer);
        Assert.True(Distance(hand.Transform.Position, karaoke.Transform.Position + Vector3.UnitY) < 0.3f, "the hand is not above the karaoke");
        var interior = Scenes.FindFirst<BuildingInteriorController>()!;
        Assert.All(interior.Characters, c => Assert.False(c.SceneObject.ActiveSelf, c.SceneObject.Name + " is still in the room"));

        Host.Tap(karaoke.SceneObject);
        Assert.True(Host.RunUntil(() => Manager.CurrentStep == 3, 2f), "the karaoke's press did not end step 2");
        Assert.Equal(3, StoredStep());
    }

    /// <summary>
    /// Step 4 counts as interrupted, so its saves are erased. The total number of steps, or any
    /// number above it, counts as finished and leaves them alone.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(OnboardingTutorialManager.ShippedTotalSteps, false)]
    [InlineData(OnboardingTutorialManager.ShippedTotalSteps + 3, false)]
    public void A_stored_step_in_the_middle_wipes_the_saves_and_a_finished_one_keeps_them(int stored, bool wiped)
    {
        // The first session runs in its own block, so its host is gone before the second one opens
        // the same folder.
        using (var first = HeadlessGame.Start(_folder))
        {
            HeadlessGame.ReachCity(first);
            // A new wallet holds 300, so these 1000 make 1300. Later the amount tells a wiped save
            // (300) from a kept one (1300).
            CurrencyManager.Get!.AddCurrency(RewardsContent.Diamonds, 1000);
            Prefs.SetInt("Probe", 7);
            first.RunFrames(2);
            // Written directly, to imitate a game that was left at this step.
            DataManager.SaveData(DataPath.Tutorial, stored);
        }
        // Drops the first session's messages, so the search for InterruptedLog sees the second
        // launch alone.
        lock (_log) _log.Clear();

        StartWithTutorial();
        Host.RunSeconds(1f);
        Assert.Equal(wiped, Logged(OnboardingTutorialManager.InterruptedLog));
        Assert.Equal(wiped, Onboarding.Running);
        // After a wipe step 1 is on record, unlike in an untouched folder, where nothing is stored
        // until step 1 is done.
        Assert.Equal(wiped ? 1 : stored, StoredStep());
        Assert.Equal(wiped ? 300 : 1300, CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds));
        // The wipe reaches Prefs as well: the probe falls back from 7 to the default 0.
        Assert.Equal(wiped ? 0 : 7, Prefs.GetInt("Probe", 0));

        // What the managers write from here is the fresh record, never the wiped one.
        Host.Dispose();
        // A third launch reads what the second left on disk. The field is reassigned so that
        // Dispose releases this host.
        _host = HeadlessGame.Start(_folder, tutorial: true);
        Host.RunSeconds(1f);
        Assert.Equal(wiped ? 300 : 1300, CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds));
    }

    [Fact]
    public void With_the_tutorial_switched_off_nothing_runs_and_nothing_is_erased()
    {
        _host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder, Setup = GameScenes.Setup });
        DataManager.Open();
        // The same step 4 that causes a wipe when the tutorial is on; here it has to survive.
        DataManager.SaveData(DataPath.Tutorial, 4);
        DataManager.SaveData(DataPath.Items, 5);
        var root = new SceneObject("Root");
        // Inactive while it is put together, so the components start up when the object is
        // activated, after TotalSteps and GameSettings have been set.
        root.SetActive(false);
        var manager = root.AddComponent<OnboardingTutorialManager>();
        manager.TotalSteps = OnboardingTutorialManager.ShippedTotalSteps;
        root.AddComponent<CoreMain>().GameSettings = new GameSettings { TutorialEnabled = false };
        root.SetActive(true);
        Host.RunFrames(5);

        Assert.False(manager.IsTutorialInProgress);
        Assert.False(Onboarding.Running);
        Assert.False(Logged(OnboardingTutorialManager.InterruptedLog));
        Assert.Equal(4, StoredStep());
        // A second, unrelated record shows that the other saves were kept too, not just the step.
        Assert.True(DataManager.IsThereStoredData(DataPath.Items));
    }

    [Fact]
    public void The_whole_tutorial_from_a_fresh_folder_buys_lily_in_the_collection_and_ends_in_the_burger_bar()
    {
        FromAFreshFolderToTheFirstWin();
        StepSixOpensTheBox();
        // The room's own opening of the collection (a full wallet on a quiet visit) waits for the tutorial's end.
        Assert.Null(Host.World.Services.Get<ICharacterCollection>());

        var seven = Step<TutorialStepSeven>();
        WaitForHand(seven, 3f, "the hand never came to the characters button");
        Assert.Equal(UIStates.DollsBuyTutorial, UIManager.Get!.CurrentState);
        var button = OnboardingSteps.FindCharactersButton()!;
        var hud = button.Transform.Parent!;
        // Goes through the button's siblings; those with an AppDefaultButton must be hidden, and
        // the characters button itself must be showing.
        for (var i = 0; i < hud.ChildCount; i++)
        {
            var item = hud.GetChild(i).SceneObject;
            if (item.GetComponent<AppDefaultButton>() != null)
                Assert.True(item.ActiveSelf == (item == button.SceneObject), item.Name + " shows beside the characters button");
        }
        Assert.True(Distance(seven.GetHand()!.Transform.Position, button.Transform.Position) < 0.9f, "the hand is not on the characters button");
        Host.Tap(button.SceneObject);

        var eight = Step<TutorialStepEight>();
        WaitForHand(eight, 5f, "the hand never came to the fourth card's buy button");
        // Fetched after the wait, because the service is absent until the collection has opened.
        var collection = (CharactersPopupController)Host.World.Services.Get<ICharacterCollection>()!;
        var buy = collection.GetTutorialDollButton()!;
        // The tutorial's card is chosen by a fixed index, so this catches a reordering that would
        // put another character there.
        Assert.Equal("Lily", collection.Cards[CharactersPopupController.TutorialCardIndex].GetID());
        Assert.True(collection.IsInTutorialMode && !collection.CloseButton!.ActiveSelf, "the collection is not in tutorial mode");
        Assert.False(OnboardingSteps.FindHudButton(OnboardingSteps.BackButton)!.SceneObject.ActiveSelf, "a back button that does nothing shows");
        var hand = eight.GetHand()!;
        Assert.Equal(Layers.NameToLayer(GameLayers.CharactersPopup), hand.SceneObject.Layer);
        Assert.True(Distance(hand.Transform.Position, buy.Transform.Position) < 0.9f, "the hand is not on Lily's buy button");
        // The first win and the gift box come before this point, so later checks compare with this
        // amount and not with a fixed one.
        var wallet = CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);
        Assert.True(wallet >= 300, "the starting wallet cannot buy Lily");

        // Another card and a tap beside the cards do nothing while the tutorial holds the collection.
        Host.Tap(collection.Cards[0].SceneObject);
        Host.Tap(new Vector2(640, 40));
        Host.RunSeconds(0.5f);
        Assert.True(collection.IsOpen && !collection.IsBeingClosed() && eight.IsActive, "the collection let the child out");
        Assert.Equal(wallet, CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds));

        Host.Tap(buy.SceneObject);
        Assert.True(Host.RunUntil(() => Manager.CurrentStep == 9 && Manager.StepInProgress, 3f), "the purchase did not end step 8");
        // Lily costs 300, which a new wallet just covers.
        Assert.Equal(wallet - 300, CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds));

        var nine = Step<TutorialStepNine>();
        // In this step the hand carries a picture instead of tapping, so no click loop is asked
        // for as WaitForHand would; the doll must be there as well.
        Assert.True(Host.RunUntil(() => nine.Doll != null && nine.GetHand() is { } h && h.SceneObject.ActiveSelf, 8f),
            "the hand never carried the doll's picture");
        var doll = nine.Doll!;
        Assert.Equal("Lily", doll.SelfData!.ID);
        // The service is gone once the collection has closed, so the doll is now in the room with
        // no popup over it.
        Assert.Null(Host.World.Services.Get<ICharacterCollection>());
        Assert.Equal(UIStates.HideAll, UIManager.Get!.CurrentState);
        var karaoke = OnboardingScene.FindFurniture(Scenes.FindFirst<BuildingInteriorController>()!, "Karaoke")!;
        var behaviour = doll.SceneObject.GetComponent<CharacterBuildingBehaviour>()!;
        Assert.True(CharacterBuildingBehaviour.Matches(behaviour.ActiveRequest, karaoke), "her bubble does not show the karaoke");
        Assert.NotNull(nine.GetHand()!.Transform.Find("Doll Picture"));

        // A drop high above every piece: "Nope!", and the hint comes back with the bubble kept.
        Host.Drag(doll.SceneObject, doll.Transform.Position + new Vector3(0f, 8f, 0f), 0.4f);
        Assert.True(Host.RunUntil(() => Logged(TutorialStepNine.MissLog), 2f), "a missed drop logged nothing");
        Assert.True(Host.RunUntil(() => nine.GetHand()!.SceneObject.ActiveSelf, 3f), "the hint did not come back");
        Assert.True(CharacterBuildingBehaviour.Matches(behaviour.ActiveRequest, karaoke));
        Host.RunSeconds(1.5f);

        Host.Drag(doll.SceneObject, karaoke.Transform.Position + new Vector3(0f, 0.6f, 0f), 0.5f);
        Assert.True(Host.RunUntil(() => !Onboarding.Running, 3f), "the drop onto the karaoke did not end the tutorial");
        Assert.True(Logged(TutorialStepNine.DoneLog));
        // The total is stored as the finished mark, the value with which a later launch keeps its
        // saves.
        Assert.Equal(OnboardingTutorialManager.ShippedTotalSteps, StoredStep());
        Assert.Equal("BurgerInterior", ScenesManager.Get.ActiveScene);
        Assert.Equal(UIStates.BuildingInterior, UIManager.Get!.CurrentState);
        Assert.Equal(ProgressState.Unlocked, CharactersManager.Get!.GetCharacterData("Lily")!.State);
        // The characters that step 2 had hidden are back once the tutorial is over.
        Assert.All(Scenes.FindFirst<BuildingInteriorController>()!.Characters, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Without_a_characters_button_the_tutorial_ends_after_the_gift_box_and_gives_the_room_back()
    {
        FromAFreshFolderToTheFirstWin();
        // A build whose interface lost its characters button: the tutorial cannot lead into the collection.
        SceneObject.Destroy(OnboardingSteps.FindCharactersButton()!.SceneObject);
        Host.RunFrames(1);
        StepSixOpensTheBox();

        Assert.True(Host.RunUntil(() => !Onboarding.Running, 3f), "the tutorial went on without a characters button");
        // The log must name the missing button, so that the early end can be explained.
        Assert.True(Logged(CollectionNames.CharactersButton));
        // Ending early stores the same finished mark as a full run, so the next launch does not
        // take it for an interrupted tutorial.
        Assert.Equal(OnboardingTutorialManager.ShippedTotalSteps, StoredStep());
        Assert.Equal(UIStates.BuildingInterior, UIManager.Get!.CurrentState);
        Assert.All(Scenes.FindFirst<BuildingInteriorController>()!.Characters, c => Assert.True(c.SceneObject.ActiveSelf));
    }
}
