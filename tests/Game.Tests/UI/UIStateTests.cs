/*
 * Checks how UIManager and its base UICoreManager switch between named interface states, each
 * listing the scene objects it shows. The constructor sets up three states over a few plain
 * objects, and the tests apply states and read back which objects are active. The remaining tests
 * cover the static accessors, the list of state names and the small HUD helpers, which report to
 * the fixture's fakes.
 */
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.UI;

public sealed class UIStateTests : IDisposable
{
    /// <summary>
    /// Initializers run in the order written, so the fixture must stay above the scene objects,
    /// which need its world.
    /// </summary>
    private readonly UIFixture _f = new();
    private readonly SceneObject _hud = new("Hud");
    private readonly SceneObject _cityMenu = new("City buttons");
    private readonly SceneObject _shared = new("Options button");
    private readonly UIManager _ui;

    public UIStateTests()
    {
        _ui = new SceneObject("UI").AddComponent<UIManager>();
        _ui.States.Add(new UICoreManager.UIState(UIStates.Lobby, _hud, _shared));
        _ui.States.Add(new UICoreManager.UIState(UIStates.CityMenu, _cityMenu, _shared));
        // Has no objects of its own, so applying it leaves everything listed by the other states
        // hidden.
        _ui.States.Add(new UICoreManager.UIState(UIStates.HideAll));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ApplyingAStateHidesEveryStatesObjectsShowsTheNewOnesAndReturnsThePreviousId()
    {
        // The manager starts in Lobby without any state having been applied, so the first change
        // already returns Lobby as the previous id.
        Assert.Equal(UIStates.Lobby, _ui.CurrentState);
        Assert.Equal(UIStates.Lobby, _ui.ApplyNewState(UIStates.CityMenu));

        Assert.False(_hud.ActiveSelf);
        Assert.True(_cityMenu.ActiveSelf);
        Assert.True(_shared.ActiveSelf); // listed in both: hidden and shown again in the same call
        Assert.Equal(UIStates.CityMenu, _ui.CurrentState);
        Assert.Same(_ui.States[1], _ui.GetState());

        Assert.Equal(UIStates.CityMenu, _ui.ApplyNewState(UIStates.HideAll));
        Assert.False(_cityMenu.ActiveSelf);
        Assert.False(_shared.ActiveSelf);
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void ApplyingTheCurrentStateAgainReturnsItAndDoesNotReShowObjectsHiddenMeanwhile()
    {
        _ui.ApplyNewState(UIStates.CityMenu);
        // Hidden behind the manager's back. Applying the same state does no work on the objects,
        // so this one stays hidden.
        _cityMenu.SetActive(false);

        Assert.Equal(UIStates.CityMenu, _ui.ApplyNewState(UIStates.CityMenu));
        Assert.False(_cityMenu.ActiveSelf);
    }

    [Fact]
    public void AnUnknownStateWarnsReturnsEmptyAndChangesNothing()
    {
        _ui.ApplyNewState(UIStates.CityMenu);

        Assert.Equal("", _ui.ApplyNewState(UIStates.FinishScreen));
        Assert.Contains(_f.Problems, p => p.Contains("State FinishScreen not found"));
        Assert.Equal(UIStates.CityMenu, _ui.CurrentState);
        // Still visible, so the lookup has to fail before any object is hidden.
        Assert.True(_cityMenu.ActiveSelf);
        // The current state has no configured record at first when the builder left it out.
        Assert.Null(new SceneObject("Bare").AddComponent<UICoreManager>().GetState());
    }

    [Fact]
    public void DebugFlagPrintsEveryChange()
    {
        var lines = new List<string>();
        // The fixture's Problems leaves out Info lines, so this listener takes every level.
        void Listen(LogLevel level, string line) => lines.Add(line);
        Log.Logged += Listen;
        try
        {
            // Made while the flag is off, so it must print nothing. Only the change back to Lobby
            // counts towards the single line expected below.
            _ui.ApplyNewState(UIStates.CityMenu);
            _ui.DebugStates = true;
            _ui.ApplyNewState(UIStates.Lobby);
        }
        finally { Log.Logged -= Listen; }

        Assert.Single(lines, l => l.StartsWith("New UI State: "));
        Assert.Contains(lines, l => l.StartsWith("New UI State: Lobby | From: CityMenu"));
    }

    [Fact]
    public void HideAllOfTheGameAppliesTheHideAllStateWhileTheFrameworksOnlyHides()
    {
        _ui.HideAll();
        Assert.Equal(UIStates.HideAll, _ui.CurrentState);
        Assert.False(_hud.ActiveSelf);

        // Brings the HUD back so that the next check means something. The cast then picks the
        // framework's HideAll, which works only because the game's method hides the base one
        // instead of overriding it.
        _ui.ApplyNewState(UIStates.Lobby);
        ((UICoreManager)_ui).HideAll();
        Assert.Equal(UIStates.Lobby, _ui.CurrentState);
        Assert.False(_hud.ActiveSelf);
    }

    [Fact]
    public void TheGameManagerRegistersOnlyAsItselfAndTheFrameworkAccessorFindsIt()
    {
        Assert.Same(_ui, UIManager.Get);
        // With no plain framework manager registered, the base accessor falls back to the game's
        // manager.
        Assert.Same(_ui, UICoreManager.Get);

        // Only the framework's own creation hook hides its item list.
        var item = new SceneObject("Item");
        var holder = new SceneObject("Framework UI");
        // Keeps the creation hook from running until the item is in the list. Activating the
        // holder then runs it, and the item gets hidden.
        holder.SetActive(false);
        var core = holder.AddComponent<UICoreManager>();
        core.uiItemsList.Add(item);
        holder.SetActive(true);
        Assert.False(item.ActiveSelf);
        // A registered framework manager takes precedence over the game's manager, which is still
        // alive here.
        Assert.Same(core, UICoreManager.Get);

        SceneObject.Destroy(holder);
        SceneObject.Destroy(_ui.SceneObject);
        // Destruction completes with the frame, after which neither accessor may return an old
        // manager.
        _f.Run(1);
        Assert.Null(UIManager.Get);
        Assert.Null(UICoreManager.Get);
    }

    [Fact]
    public void StateNamesAreTheirOwnNamesInOrder()
    {
        Assert.Equal(
            new[]
            {
                "Lobby", "CityMenu", "Minigame", "Language", "FinishScreen", "SkipTimerPopup", "BuildingInterior",
                "LevelSelection", "GameSelection", "CharactersPopup", "HideAll", "DollsBuyTutorial",
            },
            UIStates.AllStates);
    }

    [Fact]
    public void HudHelpersReachTheBarTheCounterAndTheMenus()
    {
        var bar = new FakeExperienceBar();
        // Any component would do as the counter, since only its transform is compared.
        var counter = new SceneObject("Diamonds").AddComponent<StubButton>();
        _ui.XPBarView = bar;
        _ui.CurrencyView = counter;

        _ui.EmptyXPBar();
        _ui.OnGamesMenuPressed();
        _ui.OnCharactersMenuPressed();

        // Amount 0 with the instant flag set: the bar is emptied without an animation.
        Assert.Equal([(0f, true)], bar.Calls);
        Assert.Same(counter.Transform, _ui.GetCurrencyView());
        // The games button makes two calls, opening the selection before it sets the origin.
        Assert.Equal(["games", "origin GamesButton", "characters"], _f.Menus.Calls);
    }
}
