/*
 * Drives ScenesManager through scene changes in a headless game with a small catalog, running
 * frames until a condition holds and then checking which scenes are loaded, active or started. A
 * change has stages that the tests tell apart: IsTransitioning covers the closing curtain,
 * IsChangeUnderWay lasts on through the loading of the target, and TransitionLoaded stays true
 * until the curtain scene is gone. The fixture's Change helper waits for the last two to clear;
 * tests that look inside a change call LoadScene and step the host themselves.
 */
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.SceneSwitching;

public sealed class ScenesManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own world, and the
    /// fixture's constructor empties the static Probe.Events.
    /// </summary>
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_change_swaps_the_scenes_behind_the_curtain_and_runs_the_action_once_before_start_hooks()
    {
        _f.Start("A");
        // The action notes what it sees and the asserts come later, because the manager catches
        // and logs an exception from the action; a failed assert in there would not fail the test.
        var seen = new List<string>();
        _f.Manager.LoadScene("B", () =>
        {
            var marker = _f.MarkerOf("B");
            seen.Add($"active={Scenes.ActiveScene.Name} field={_f.Manager.ActiveScene} " +
                     $"previous={_f.Manager.GetPreviousScene()} marker={marker != null} started={marker?.Started} " +
                     $"A loaded={Scenes.GetSceneByName("A") != null} curtain={_f.TransitionLoaded}");
        });
        // True as soon as LoadScene returns, before any frame has run.
        Assert.True(_f.Manager.IsTransitioning);

        // The transition scene comes on top of the old one; the old scene stays active while the curtain closes.
        Assert.True(_f.Host.RunUntil(() => _f.TransitionLoaded, 1f));
        Assert.Equal(new[] { "A", ScenesManager.TransitionScene }, _f.LoadedNames);
        Assert.Equal("A", Scenes.ActiveScene.Name);
        var manager = Scenes.FindFirst<TransitionManager>()!;
        Assert.True(_f.Host.RunUntil(() => manager.IsClosed, 3f));
        // Out of the transition modes in the scene, exactly one may be switched on for a change.
        Assert.Equal(1, manager._transitionModes.Count(m => m.SceneObject.ActiveSelf));

        Assert.True(_f.Host.RunUntil(() => seen.Count > 0, 3f));
        // The point between loading and starting: B is active and its marker exists, A is gone,
        // and OnStart has not run. An action can therefore prepare the new scene before its
        // objects start.
        Assert.Equal("active=B field=B previous=A marker=True started=False A loaded=False curtain=True", seen[0]);
        Assert.True(manager.IsActiveAndEnabled, "the curtain is still up when the action runs");
        // The start hooks ran later in the frame that loaded the scene.
        Assert.Contains("start B", Probe.Events);

        Assert.True(_f.Host.RunUntil(() => !_f.TransitionLoaded, 5f));
        Assert.Equal(new[] { "B" }, _f.LoadedNames);
        Assert.Equal("B", Scenes.ActiveScene.Name);
        // Leaves time for a second run of the action to show before the count is checked.
        _f.Host.RunSeconds(1f);
        Assert.Single(seen);
        Assert.False(_f.Manager.IsChangeUnderWay);
    }

    [Fact]
    public void Out_of_the_boot_scene_the_target_is_built_while_the_curtain_closes_and_sleeps_until_it_has_closed()
    {
        _f.Start();
        // Keeps the curtain shut for as long as the test wants, so the held target can be looked
        // at. It is added to the world's services before the change is requested.
        var options = new TransitionOptions { HoldClosed = true };
        _f.Host.World.Services.Add(options);
        var seen = new List<string>();
        _f.Manager.LoadScene("A", () => seen.Add(
            $"active={Scenes.ActiveScene.Name} started={_f.MarkerOf("A")?.Started} boot loaded={Scenes.GetSceneByName(SceneFixture.Boot) != null}"));

        Assert.True(_f.Host.RunUntil(() => Scenes.GetSceneByName("A") != null, 1f));
        var manager = Scenes.FindFirst<TransitionManager>()!;
        Assert.False(manager.IsClosed, "built while the curtain is still closing");
        var early = Scenes.GetSceneByName("A")!;
        // The scene is in memory but held: its marker must not start, or the target would be
        // running behind a boot scene that is still active.
        Assert.True(early.IsHeld);
        // Held closed for a while: the target stays asleep, the boot scene stays the active one.
        Assert.True(_f.Host.RunUntil(() => manager.IsClosed, 5f));
        _f.Host.RunSeconds(1f);
        Assert.True(early.IsHeld);
        Assert.Empty(Probe.Events);
        Assert.Empty(seen);
        Assert.Equal(SceneFixture.Boot, Scenes.ActiveScene.Name);

        // Letting go of the curtain starts the swap: the boot scene is unloaded, the action runs,
        // and the marker starts after it.
        options.HoldClosed = false;
        Assert.True(_f.Host.RunUntil(() => seen.Count > 0, 2f));
        Assert.Equal("active=A started=False boot loaded=False", seen[0]);
        Assert.True(manager.IsActiveAndEnabled, "the curtain is still up when the action runs");
        Assert.Equal(new[] { "start A" }, Probe.Events);
        Assert.True(_f.Host.RunUntil(() => !_f.TransitionLoaded, 5f));
        Assert.Equal(new[] { "A" }, _f.LoadedNames);
        Assert.False(_f.Manager.IsChangeUnderWay);

        // Later changes load their target only once the curtain has closed, as before.
        _f.Manager.LoadScene("B");
        // The pattern is false while there is no transition manager yet, so this also waits for
        // the curtain scene to load.
        Assert.True(_f.Host.RunUntil(() => Scenes.FindFirst<TransitionManager>() is { IsClosed: true }, 5f));
        Assert.Null(Scenes.GetSceneByName("B"));
        // The change to B is still under way, so this request is dropped and the helper serves to
        // wait for the first one to end.
        _f.Change("B");
    }

    [Fact]
    public void Requests_while_a_change_is_under_way_are_dropped_with_their_actions()
    {
        _f.Start("A");
        var ran = new List<string>();
        _f.Manager.LoadScene("B", () => ran.Add("B"));
        _f.Manager.LoadScene("C", () => ran.Add("C")); // same frame: ignored

        // Once the target is loading, a request would have overwritten the running change; it is dropped.
        Assert.True(_f.Host.RunUntil(() => !_f.Manager.IsTransitioning, 5f));
        // The closing stage is over but the change is not, so a guard on IsTransitioning alone
        // would let the next request through.
        Assert.True(_f.Manager.IsChangeUnderWay);
        // The request for C was refused earlier; clearing the log leaves just what the next
        // request writes.
        Log.Clear();
        _f.Manager.LoadScene(ScenesManager.CityMenu, () => ran.Add("CityMenu"));
        Assert.Contains(Log.Recent, l => l.Contains("dropped") && l.Contains("CityMenu"));

        Assert.True(_f.Host.RunUntil(() => !_f.TransitionLoaded, 5f));
        Assert.Equal(new[] { "B" }, ran);
        Assert.Equal(new[] { "B" }, _f.LoadedNames);
        // A dropped request must not record its scene as the anchor either.
        Assert.Null(_f.Manager.GetLastAnchorScene());
    }

    /// <summary>
    /// Once the action has run, the manager takes new requests although the curtain is still up.
    /// The second change must cope with the first transition scene, which has yet to go, and still
    /// end with C alone.
    /// </summary>
    [Fact]
    public void A_request_while_the_curtain_opens_starts_a_second_change_that_completes()
    {
        _f.Start("A");
        var ran = new List<string>();
        _f.Manager.LoadScene("B", () => ran.Add("B"));
        Assert.True(_f.Host.RunUntil(() => ran.Count == 1, 5f));
        _f.Host.RunFrames(2);
        Assert.True(_f.TransitionLoaded, "the first curtain is still opening");

        _f.Manager.LoadScene("C", () => ran.Add("C"));
        Assert.True(_f.Host.RunUntil(() => !_f.Manager.IsChangeUnderWay && !_f.TransitionLoaded, 10f));
        Assert.Equal(new[] { "B", "C" }, ran);
        Assert.Equal(new[] { "C" }, _f.LoadedNames);
        Assert.Equal("B", _f.Manager.GetPreviousScene());
    }

    /// <summary>
    /// An unset previous scene is the empty string while an unset anchor is null, and callers have
    /// to tell these apart. Going Boot, A, CityMenu, B gives the previous scenes "", "A" and
    /// "CityMenu"; the anchor is set on reaching CityMenu and stays there when B loads.
    /// </summary>
    [Fact]
    public void Previous_and_anchor_scenes_follow_the_changes_and_never_name_the_boot_scene()
    {
        _f.Start();
        Assert.Equal(SceneFixture.Boot, _f.Manager.ActiveScene);
        Assert.Equal("", _f.Manager.GetPreviousScene());
        Assert.Null(_f.Manager.GetLastAnchorScene());

        // The boot scene is unloaded like any other, but back navigation must not return to it.
        _f.Change("A");
        Assert.Equal(new[] { "A" }, _f.LoadedNames);
        Assert.Equal("", _f.Manager.GetPreviousScene());
        Assert.Equal("", _f.Manager.PreviousScene);

        _f.Change(ScenesManager.CityMenu);
        Assert.Equal("A", _f.Manager.GetPreviousScene());
        Assert.Equal(ScenesManager.CityMenu, _f.Manager.GetLastAnchorScene());

        _f.Change("B");
        Assert.Equal(ScenesManager.CityMenu, _f.Manager.GetPreviousScene());
        Assert.Equal(ScenesManager.CityMenu, _f.Manager.GetLastAnchorScene());
        Assert.Equal("B", _f.Manager.ActiveScene);

        // Reloading the same scene: the old copy goes, the new one stays.
        _f.Change("B");
        Assert.Equal(new[] { "B" }, _f.LoadedNames);
        // A reload counts as a change, so the scene becomes its own previous scene.
        Assert.Equal("B", _f.Manager.GetPreviousScene());
    }

    /// <summary>
    /// Names must match the catalog in full: "Scenes/CityMenu" is refused although CityMenu is in
    /// it, and it does not become the anchor. The refusal comes at once, with a log line, and the
    /// action is let go.
    /// </summary>
    [Theory]
    [InlineData("Scenes/CityMenu")]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void A_request_for_a_scene_not_in_the_catalog_is_refused_and_changes_nothing(string scene)
    {
        _f.Start("A");
        Log.Clear();
        var ran = false;
        _f.Manager.LoadScene(scene, () => ran = true);
        Assert.False(_f.Manager.IsChangeUnderWay);
        Assert.Contains(Log.Recent, l => l.Contains("refused"));
        // Long enough for a change that was wrongly accepted to show itself.
        _f.Host.RunSeconds(3f);
        Assert.False(ran);
        Assert.Equal(new[] { "A" }, _f.LoadedNames);
        Assert.Null(_f.Manager.GetLastAnchorScene());
        // A later request still works.
        _f.Change("B");
        Assert.Equal(new[] { "B" }, _f.LoadedNames);
    }

    [Fact]
    public void The_manager_belongs_to_its_world()
    {
        _f.Start("A");
        var first = ScenesManager.Get;
        Assert.Same(first, ScenesManager.Get);
        // Starting a second game makes its world the current one, so the static Get must now
        // answer with that world's manager. A manager kept in a plain static field would carry the
        // first world's scenes into the second.
        using var other = new SceneFixture();
        other.Start("B");
        Assert.NotSame(first, ScenesManager.Get);
        Assert.Equal("B", ScenesManager.Get.ActiveScene);
    }

    [Fact]
    public void A_failing_after_load_action_is_logged_and_the_change_still_ends()
    {
        _f.Start("A");
        Log.Clear();
        // Change itself asserts that the change ends, so the exception must neither escape into
        // the frame loop nor leave the curtain up.
        _f.Change("B", () => throw new InvalidOperationException("boom"));
        Assert.Contains(Log.Recent, l => l.Contains("after-load action") && l.Contains("boom"));
        // A second change shows that the failure left no state behind that would block later
        // requests.
        _f.Change("C");
        Assert.Equal(new[] { "C" }, _f.LoadedNames);
    }
}
