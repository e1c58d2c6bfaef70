/*
 * Runs the whole game headless and plays through the gift boxes of an interior: timers, taps,
 * placement, the skip popup and what a box pays out. A test first changes the managers' data in
 * the city, for example with `WinFashionPiece`, and then calls `EnterFashion`, because the boxes
 * are set out for that visit. Box timers follow the wall clock, which is fixed to `_utc` and moves
 * only when a test assigns it, whereas `RunSeconds` advances animations. `Restart` boots again on
 * the same folder, so saved progress carries over.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

/// <summary>Gift boxes in the fashion interior of the running game, tapped as a player would.</summary>
public sealed class GiftBoxTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-gifts-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<string> _log = new();
    private DateTime _utc = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    private HeadlessHost _host;

    public GiftBoxTests()
    {
        // Subscribes before the game boots, so that lines logged during the start are caught as
        // well.
        Log.Logged += OnLogged;
        _host = Boot();
    }

    private void OnLogged(LogLevel level, string text) => _log.Add(text);

    public void Dispose()
    {
        // The host goes first, while the log is still being collected and before its save folder
        // is deleted. `Logged` is a static event, so staying subscribed would keep this instance
        // alive and feed it the lines of later tests.
        _host.Dispose();
        Log.Logged -= OnLogged;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The game on the test's folder, on the test's wall clock, settled in the city.</summary>
    private HeadlessHost Boot()
    {
        var host = HeadlessGame.Start(_folder);
        // The clock reads the field each time it is asked, so assigning `_utc` moves the game's
        // time without setting the clock again.
        WallClock.Set(() => _utc);
        HeadlessGame.ReachCity(host);
        return host;
    }

    /// <summary>
    /// Keeps both the folder and `_utc`; only the running game is replaced. Objects fetched from
    /// the old host must be looked up again afterwards.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _host = Boot();
    }

    /// <summary>
    /// Looks the record up on each use, so it also returns the right one after a restart has
    /// replaced the manager.
    /// </summary>
    private static BuildingData Fashion => BuildingsManager.Get!.GetBuildingData(BuildingID.FASHION)!;

    /// <summary>Makes the first locked fashion piece a won one waiting for its box, and saves.</summary>
    private static string WinFashionPiece()
    {
        // `First` throws when no fashion piece is locked, so a test cannot go on without a box to
        // wait for.
        var piece = Fashion.FurnitureList.First(f => f.State == FurnitureState.Locked);
        piece.State = FurnitureState.WaitingToOpen;
        BuildingsManager.Get!.SaveData();
        return piece.ID;
    }

    private BuildingInteriorController EnterFashion()
    {
        var city = Scenes.FindFirst<CityMenuController>()!;
        // Enters by tapping the button of the first building in the list, which has to be FASHION;
        // the wait below fails if another room opens.
        _host.Tap(city.GetBuildings()[0].GetEnterButton()!.SceneObject);
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled("FashionInterior"), 10f), "the interior never settled");
        return Scenes.FindFirst<BuildingInteriorController>()!;
    }

    private static PresentController FurnitureBox() =>
        Scenes.FindAll<PresentController>().Single(p => p._skipType == SkipTimePopupController.SkipType.FURNITURE);

    private void TapBox(PresentController box, int times = 1)
    {
        for (var i = 0; i < times; i++) _host.Tap(box._presentIcon!.SceneObject);
    }

    /// <summary>
    /// The box has a 30 s timer. Two early taps leave the count untouched; after 31 s, four taps do
    /// not open it and the fifth does.
    /// </summary>
    [Fact]
    public void Five_taps_open_a_box_once_its_timer_ends_and_a_sixth_during_the_show_opens_nothing()
    {
        var id = WinFashionPiece();
        EnterFashion();
        _host.RunSeconds(1f);
        var box = FurnitureBox();
        var opens = 0;
        box.OnOpenPresent += () => opens++;

        TapBox(box, 2);
        Assert.Equal(PresentController.TouchesToOpen, box.TouchesLeft); // the timer still runs

        // Only the wall clock ends the timer. The frames that follow let the box notice the new
        // time and hide its bar.
        _utc = _utc.AddSeconds(31);
        _host.RunFrames(2);
        Assert.True(box.CanBeOpened);
        Assert.False(box._timerBar!.SceneObject.ActiveInHierarchy);
        TapBox(box, 4);
        Assert.Equal(0, opens);
        TapBox(box);
        Assert.Equal(1, opens);
        Assert.Equal(FurnitureState.Unlocked, Fashion.GetFurniData(id)!.State);
        // The box left its slot before the piece took it, so its show plays.
        Assert.True(box.SceneObject.ActiveInHierarchy);
        Assert.True(box._brokenPart!.ActiveSelf);
        Assert.Contains(Scenes.FindAll<FurnitureView>(), v => v.Info?.ID == id);

        // The opened box is still visible while its show plays, so it can be hit again. The open
        // event must not fire a second time.
        TapBox(box);
        Assert.Equal(1, opens);
        Assert.Equal(-1, box.TouchesLeft);
        _host.RunSeconds(1.1f);
        Assert.False(box.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Follows the 30 s timer across a restart: 10 s in the room leave 20, and 10 more while the
    /// player is outside leave 10. The time spent away counts because the remainder follows the
    /// wall clock.
    /// </summary>
    [Fact]
    public void A_timer_left_with_20_s_resumes_with_10_s_after_a_restart_10_s_later_without_the_appear_show()
    {
        var id = WinFashionPiece();
        EnterFashion();
        var first = FurnitureBox();
        Assert.True(first.ShowedAppear);
        _utc = _utc.AddSeconds(10);
        _host.RunFrames(2);
        Assert.Equal(20d, first._timerBar!.TotalTime - first._timerBar.CurrentTime, 1);

        Restart();
        _utc = _utc.AddSeconds(10);
        // The saved state tells a running timer from a box still waiting to be shown, which is why
        // the appear show is not repeated.
        Assert.Equal(FurnitureState.TimerInProgress, Fashion.GetFurniData(id)!.State);
        EnterFashion();
        var box = FurnitureBox();
        Assert.False(box.ShowedAppear);
        Assert.False(box.CanBeOpened);
        Assert.Equal(10d, box._timerBar!.TotalTime - box._timerBar.CurrentTime, 1);
    }

    /// <summary>
    /// The furniture box, if there is one, is the reference point: the doll's box stands 2.5 to its
    /// right and the pet's 5. Without it the doll's box takes the camera's X and the pet's stands
    /// 2.75 further on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Doll_and_pet_boxes_stand_beside_the_furniture_box_or_from_the_camera_on(bool withFurnitureBox)
    {
        if (withFurnitureBox) WinFashionPiece();
        CharactersManager.Get!.AddNewCharacterToOpen();
        CharactersManager.Get!.AddNewPetToOpen();
        var interior = EnterFashion();

        var spawn = interior.GetCharactersContainer()!;
        var doll = Scenes.FindAll<PresentController>().Single(p => p._skipType == SkipTimePopupController.SkipType.GLIMMET);
        var pet = Scenes.FindAll<PresentController>().Single(p => p._skipType == SkipTimePopupController.SkipType.PETS);
        Assert.Same(spawn, doll.Transform.Parent);
        Assert.Same(spawn, pet.Transform.Parent);
        if (withFurnitureBox)
        {
            // The slot's world position is converted into the container's space, because the boxes
            // are children of that container and their local X is what gets compared. The other
            // branch compares world positions with the camera.
            var slotX = spawn.InverseTransformPoint(interior.LastPresentSlot!.Transform.Position).X;
            Assert.Equal(slotX + 2.5f, doll.Transform.LocalPosition.X, 3);
            Assert.Equal(slotX + 5f, pet.Transform.LocalPosition.X, 3);
        }
        else
        {
            var cameraX = Camera.Main!.Transform.Position.X;
            Assert.Equal(cameraX, doll.Transform.Position.X, 3);
            Assert.Equal(cameraX + 2.75f, pet.Transform.Position.X, 3);
            Assert.Contains(_log, l => l.StartsWith(InteriorGiftBoxes.AtAnyPointLog));
        }
        foreach (var box in new[] { doll, pet })
        {
            Assert.Equal(0f, box.Transform.LocalPosition.Y);
            Assert.InRange(box.Transform.LocalPosition.Z, -0.1f, 0.1f);
        }
        // Shown once: the gifts are saved as shown, without a timer in the shipped settings.
        var saved = DataManager.LoadData<CharactersData>(DataPath.Characters)!;
        Assert.All(saved.PresentDataList, p => Assert.Equal(PresentState.ReadyToOpen, p.State));
        Assert.True(interior.DelayCharactersPopupAutoOpen);
    }

    /// <summary>
    /// While the popup shows, the box's collider is off, which is what keeps taps from reaching it.
    /// It must come back on after closing, or the box could not be opened any more.
    /// </summary>
    [Fact]
    public void The_skip_button_offers_the_skip_popup_once_and_the_box_ignores_taps_while_it_shows()
    {
        WinFashionPiece();
        EnterFashion();
        _host.RunSeconds(1f);
        var box = FurnitureBox();
        var collider = box.GetComponent<BoxCollider2D>()!;

        _host.Tap(box._timerBar!.SkipTimeButton!.SceneObject);
        var popups = PopupManager.Get!;
        Assert.True(popups.IsPopupOpen<SkipTimePopupController>());
        Assert.False(collider.Enabled);
        box.OnSkipTimeButtonPress(); // a second offer while one shows
        Assert.Single(popups.ShowingPopups);

        popups.GetPopup<SkipTimePopupController>()!.OnClickCloseButton();
        Assert.True(_host.RunUntil(() => popups.ShowingPopups.Count == 0, 3f), "the popup never closed");
        Assert.True(collider.Enabled);
    }

    /// <summary>
    /// A doll's box has no timer in the shipped settings, so it can be tapped open at once. It
    /// yields one locked doll or, if the player has them all, 50 diamonds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_doll_box_unpacks_a_locked_doll_or_pays_50_diamonds_when_none_is_left(bool noneLeft)
    {
        var characters = CharactersManager.Get!;
        if (noneLeft)
            foreach (var record in characters.CharactersData.CharacterDataList)
                if (record.GetInfo() is { CharacterType: CharacterType.Glimmet }) record.State = ProgressState.Unlocked;
        characters.AddNewCharacterToOpen();
        var diamonds = CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);
        var interior = EnterFashion();
        _host.RunSeconds(1f);
        var unlockedBefore = characters.GetUnlockedCharactersData().Select(c => c.ID).ToList();
        // No furniture piece was won in this test, so the doll's box is the only one in the room
        // and needs no filter.
        var box = Scenes.FindAll<PresentController>().Single();

        TapBox(box, PresentController.TouchesToOpen);

        Assert.Empty(DataManager.LoadData<CharactersData>(DataPath.Characters)!.PresentDataList);
        // The new doll is found by comparing IDs with the list taken before the taps, so dolls
        // unlocked from the start are not mistaken for it.
        var fresh = characters.GetUnlockedCharactersData().Where(c => !unlockedBefore.Contains(c.ID)).ToList();
        if (noneLeft)
        {
            Assert.Empty(fresh);
            Assert.Equal(diamonds + 50, CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds));
            return;
        }
        var doll = Assert.Single(fresh);
        Assert.Equal(CharacterType.Glimmet, doll.GetInfo()!.CharacterType);
        var view = interior.GetCharactersContainer()!.SceneObject.GetComponentsInChildren<CharacterView>()
            .Single(v => v.Info?.ID == doll.ID);
        // The doll appears where its box stood. Its size and height are checked 0.6 s later, when
        // its entrance has ended.
        Assert.Equal(box.Transform.Position.X, view.Transform.Position.X, 3);
        _host.RunSeconds(0.6f);
        Assert.Equal(interior.GetCharactersScale(), view.Transform.LocalScale.X, 3);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The first row meets each condition, and the others spoil one apiece: onboarding, a box on
    /// show, 299 diamonds instead of 300, and nothing left to buy despite 5000 diamonds.
    /// </summary>
    [Theory]
    [InlineData(false, false, 300, false, true)]
    [InlineData(true, false, 300, false, false)]
    [InlineData(false, true, 300, false, false)]
    [InlineData(false, false, 299, false, false)]
    [InlineData(false, false, 5000, true, false)]
    public void The_characters_collection_opens_by_itself_only_in_a_quiet_visit_with_diamonds_and_something_to_buy(
        bool onboarding, bool boxShown, int diamonds, bool allBought, bool opens) =>
        Assert.Equal(opens, InteriorGiftBoxes.ShouldOpenCharactersPopup(onboarding, boxShown, diamonds, allBought));

    /// <summary>
    /// Checks the same rule in the running game, past the delay after which the room decides.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(0, false)]
    public void A_quiet_visit_with_diamonds_opens_the_character_collection_by_itself(int diamonds, bool opens)
    {
        var wallet = CurrencyManager.Get!;
        // Adds the difference to reach the wanted amount: a wallet of 120 gets 180 to reach 300,
        // or -120 to reach 0.
        wallet.AddCurrency(RewardsContent.Diamonds, diamonds - wallet.GetCurrencyAmount(RewardsContent.Diamonds));
        EnterFashion();
        _host.RunSeconds(InteriorGiftBoxes.PopupCheckDelay + 0.1f);
        Assert.Equal(opens, PopupManager.Get!.IsPopupOpen<CharactersPopupController>());
    }
}
