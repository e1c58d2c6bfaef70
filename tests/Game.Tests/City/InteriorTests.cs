/*
 * Checks a building interior's rules: which pieces show as unlocked, when a present box's timer
 * starts and ends, what a tap on a locked piece records, and what leaving the room saves. The
 * entry tests go through Enter, which starts a headless game on small made-up settings, fixes the
 * wall clock and builds the interior without playing through the street. They then read both the
 * controller's live data and the record on disk, since several rules are about what gets saved and
 * when. The last test needs no running game and checks scene registration against the configured
 * buildings.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.City;

public sealed class InteriorTests : IDisposable
{
    private readonly RecordsFixture _game = new();
    private static readonly DateTime NowUtc = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Timer starts are stored in local time while the clock is fed UTC, so expectations compare
    /// with this converted value.
    /// </summary>
    private static readonly DateTime Now = NowUtc.ToLocalTime();
    /// <summary>
    /// The clock lambda set in Enter reads this field at each call, so assigning it later moves
    /// time for an interior that is already open.
    /// </summary>
    private DateTime _clockUtc = NowUtc;
    /// <summary>
    /// Takes effect only if set before Enter, which registers the onboarding service ahead of
    /// building the interior.
    /// </summary>
    private bool _onboarding;

    public void Dispose()
    {
        FurnitureTemplates.Clear();
        _game.Dispose();
    }

    /// <summary>
    /// Makes one piece per given state, named by position, so the third state belongs to "P2". Only
    /// building settings are passed, so the fixture supplies its own small roster. The clock and
    /// the onboarding service must be in place before Build, and the two frames let the new
    /// components start.
    /// </summary>
    private BuildingInteriorController Enter(params FurnitureState[] states)
    {
        var pieces = states.Select((s, i) => TestContent.Piece("P" + i, s)).ToArray();
        _game.Start(TestContent.Buildings(TestContent.Building(BuildingID.FASHION, ProgressState.Unlocked, pieces)));
        var services = _game.Host.World.Services;
        WallClock.Set(() => _clockUtc);
        if (_onboarding) services.Add<IOnboarding>(new RunningOnboarding());
        var controller = Interiors.Build(null, RecordsContent.Buildings.Find(BuildingID.FASHION)!);
        _game.Host.RunFrames(2);
        return controller;
    }

    private static FurnitureState StateOf(BuildingInteriorController c, int i) => c.GetData()!.GetFurniData("P" + i)!.State;

    [Fact]
    public void PiecesShowInTheirSavedStatesAndTimersStartOnce()
    {
        var c = Enter(FurnitureState.Locked, FurnitureState.Unlocked, FurnitureState.WaitingToOpen, FurnitureState.Unlocked);

        // P1 and P3 count as unlocked; opening the box of P2 below raises this to three.
        Assert.Equal(2, c.UnlockedFurnitureList.Count);
        Assert.Equal(FurnitureState.TimerInProgress, StateOf(c, 2));
        Assert.Equal(Now, c.GetData()!.GetFurniData("P2")!.UnlockTimerInitTime);
        // The started timer is saved at once, so a revisit resumes it.
        Assert.Equal(Now, _game.SavedBuildings().BuildingsData[0].GetFurniData("P2")!.UnlockTimerInitTime);
        var box = c.LastPresentSlot!.SceneObject.GetComponentInChildren<PresentController>()!;
        Assert.Equal(Vector3.Zero, box.Transform.LocalScale); // appearing
        Assert.Equal(30, box._timerBar!.TotalTime);
        Assert.True(c.DelayCharactersPopupAutoOpen);
        Assert.False(box.CanBeOpened);

        // One second past the box's 30 second timer, with a frame for the box to notice.
        _clockUtc = NowUtc.AddSeconds(31);
        _game.Host.RunFrames(1);
        Assert.True(box.CanBeOpened);
        box.OpenPresent();
        Assert.Equal(FurnitureState.Unlocked, StateOf(c, 2));
        Assert.Equal(3, c.UnlockedFurnitureList.Count);
        Assert.Equal(FurnitureState.Unlocked, _game.SavedBuildings().BuildingsData[0].GetFurniData("P2")!.State);
    }

    [Fact]
    public void OnboardingMakesBoxesReadyWithoutTimerAndScrollerEndsAtTheLaterBox()
    {
        _onboarding = true;
        var c = Enter(FurnitureState.WaitingToOpen, FurnitureState.Unlocked, FurnitureState.ReadyToOpen);

        Assert.Equal(FurnitureState.ReadyToOpen, StateOf(c, 0));
        // Both P0 and P2 hold boxes here, and the later one is expected as the last slot.
        Assert.Equal("Slot P2", c.LastPresentSlot!.SceneObject.Name);
        var box = c.LastPresentSlot.SceneObject.GetComponentInChildren<PresentController>()!;
        Assert.True(box.CanBeOpened);
        Assert.False(box._timerBar!.SceneObject.ActiveSelf);
        Assert.True(box.IsBeating); // no appear show
    }

    [Fact]
    public void LockedTapRecordsTheWishUnlessAPopupShows()
    {
        var c = Enter(FurnitureState.Locked);
        var piece = c.GetData()!.GetFurniData("P0")!;

        c.BlockInputByPopup();
        c.OnLockedFurniturePressed(piece);
        Assert.NotEqual("P0", _game.Buildings.Data.DesiredFurnitureID);

        c.UnblockInputByPopup();
        c.OnLockedFurniturePressed(piece);
        Assert.Equal("P0", _game.Buildings.Data.DesiredFurnitureID);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void LeavingResetsOpenRequestsAndSavesOnlyWhenThereAreSome(int requests, bool saves)
    {
        var c = Enter(FurnitureState.Unlocked);
        var data = c.GetData()!;
        data.ActiveRequests.Clear(); // the characters' first pass has handed out requests already
        for (var i = 0; i < requests; i++)
            data.ActiveRequests.Add(new CharacterRequest("P0", data, CharacterType.Glimmet) { State = RequestState.InProgress });
        // With any earlier save removed, the file can exist afterwards only if leaving the room
        // wrote it.
        var file = _game.FileOf(DataPath.Buildings);
        if (File.Exists(file)) File.Delete(file);

        c.SceneObject.SetActive(false);

        // Passes trivially for zero requests; that case is decided by the file check below.
        Assert.All(data.ActiveRequests, r => Assert.Equal(RequestState.ToBeAssigned, r.State));
        Assert.Equal(saves, File.Exists(file));
        if (saves) Assert.All(_game.SavedBuildings().BuildingsData[0].ActiveRequests, r => Assert.Equal(RequestState.ToBeAssigned, r.State));
    }

    [Fact]
    public void RegisterAddsEveryConfiguredInteriorScene()
    {
        var catalog = new SceneCatalog();
        Interiors.Register(catalog, RecordsContent.Buildings);
        var names = Enumerable.Range(0, catalog.Count).Select(catalog.NameAt).ToList();
        Assert.Contains("FashionInterior", names);
        // Compares order as well as content, so scenes must be registered in configuration order
        // and buildings without an interior left out.
        Assert.Equal(RecordsContent.Buildings.BuildingsInfo.Where(b => b.HasInterior).Select(b => b.BuildingScene), names);
    }

    private sealed class RunningOnboarding : IOnboarding
    {
        public bool InProgress => true;
    }
}
