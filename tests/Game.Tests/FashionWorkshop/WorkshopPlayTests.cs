/*
 * Plays whole levels in a headless host and checks what comes out at the end: points, currency,
 * log lines and the finish screen. WorkshopPlayer makes the touches, WorkshopGame supplies the
 * running scene or wraps one that another host already runs, and RecordingOpener catches the
 * values passed to the finish screen. The opener is a service of the world, so it has to be
 * swapped or removed before the level ends.
 */
using Glimmet.Engine;
using Glimmet.Game.DevTools;
using Glimmet.Game.FashionWorkshop;

namespace Glimmet.Game.Tests.FashionWorkshop;

/// <summary>Whole plays of the workshop, from the city or on their own, to the finish screen.</summary>
public sealed class WorkshopPlayTests
{
    [Fact]
    public void Open_Workshop_from_the_developer_panel_and_a_tutorial_play_with_one_wrong_touch_reach_the_finish_screen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-workshop-play-" + Guid.NewGuid().ToString("N")[..12]);
        var logs = new List<string>();
        void OnLog(LogLevel level, string text) => logs.Add(text);
        // Hooked up before the host starts, so the lines logged while booting are kept too.
        Log.Logged += OnLog;
        var host = HeadlessGame.Start(folder, dev: true);
        try
        {
            HeadlessGame.ReachCity(host);
            var panel = DevToolsManager.Get!;
            Assert.True(host.RunUntil(() => panel.Scanned, 2f));
            // The same button opens and closes the panel, so it is tapped only when the panel is
            // in the wrong state.
            if (!panel.IsShowingPanel) host.Tap(panel.ShowButton!.SceneObject);
            host.RunSeconds(0.5f);
            var open = panel.Buttons.Single(b => b.Text == "Open Workshop");
            Assert.Equal(CommandType.GenericButton, open.Kind);
            host.Tap(open.SceneObject);
            Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(WorkshopScene.Name), 20f), "the workshop never opened");
            // The panel folds away, so the player's touches reach the workshop.
            if (panel.IsShowingPanel) host.Tap(panel.ShowButton!.SceneObject);
            host.RunSeconds(0.5f);
            Assert.False(panel.IsShowingPanel);

            // The real opener is fetched before it is removed, because the recorder passes calls
            // on to it and the real finish screen must still appear.
            var opener = new RecordingOpener(host.World.Services.Get<IFinishScreenOpener>());
            host.World.Services.Remove<IFinishScreenOpener>();
            host.World.Services.Add<IFinishScreenOpener>(opener);
            var control = Scenes.FindFirst<Fashion_Control>()!;
            host.RunFrames(1);
            var game = WorkshopGame.Around(host, control);
            // Two of the pending requests belong to the tutorial and don't count as customers on
            // the counter, which shows three digits, such as 005 for five.
            var generated = control.Model!.PendingRequests() - 2;
            Assert.Equal(generated.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), control._view!._requestZone!._customerCounter!.Text);

            WorkshopPlayer.Play(game, () => opener.Shown.Count > 0, 240f, wrongOnce: true);
            var model = control.Model!;
            Assert.True(model.IsEndGame());
            // The single unpainted hand-over costs one half-star, so 5 arrive.
            Assert.Equal([(GameId.FASHION, 5, model.Currency)], opener.Shown);
            Assert.True(model.Currency > 0);
            Assert.True(control.Finished);
            Assert.Contains(logs, l => l.Contains("EXIT CUSTOM UPDATE", StringComparison.Ordinal));
            Assert.Contains(logs, l => l.Contains("Not delivered: wrong item", StringComparison.Ordinal));
            host.RunSeconds(1f);
            Assert.NotNull(Scenes.FindFirst<FinishScreenController>());
            // Every customer of the play wore a skin of its own.
            var names = control._view._requestZone.CustomerNames;
            Assert.Equal(names.Count, names.Distinct().Count());
        }
        finally
        {
            Log.Logged -= OnLog;
            // The host goes before its data folder, so that files it may hold open are released. A
            // folder that still can't be deleted doesn't fail the test.
            host.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_level_past_the_list_plays_the_default_record_to_its_end_and_logs_its_results_without_a_finish_screen()
    {
        using var g = new WorkshopGame(level: 99);
        Assert.Equal(1, g.Count(FashionSO.LevelNotFound));
        Assert.All(g.Model.Pending, r => Assert.NotEmpty(r._articles));
        // Without the service the end of the level can only report its result to the log, which
        // the last two assertions read.
        g.Host.World.Services.Remove<IFinishScreenOpener>();
        WorkshopPlayer.Play(g, () => g.Control.Finished, 300f, wrongOnce: false);
        Assert.True(g.Model.IsEndGame());
        // The default record allows requests of no article, and such a level gives each request an
        // amount of 0.
        Assert.Equal(0, g.Model.Currency);
        Assert.Contains(g.Logs, l => l.Text.Contains($"no finish screen for FASHION ({StarCounter.FullRating} half-stars, 0 gems)", StringComparison.Ordinal));
        Assert.Contains(g.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("IFinishScreenOpener", StringComparison.Ordinal));
    }

    [Fact]
    public void The_finish_screen_never_gets_fewer_than_0_half_stars_and_a_customer_reuses_a_skin_once_all_are_worn()
    {
        using var g = new WorkshopGame();
        // With no inner opener the recorder only notes the values and opens nothing.
        var opener = new RecordingOpener(null);
        g.Host.World.Services.Remove<IFinishScreenOpener>();
        g.Host.World.Services.Add<IFinishScreenOpener>(opener);
        g.View.ShowFinalVisuals(-3, 12);
        Assert.Equal([(GameId.FASHION, 0, 12)], opener.Shown);

        g.FirstReady();
        var zone = g.Zone;
        zone.CreatePoints(3);
        // Passing every skin as already worn leaves no fresh one, so ChangeSkin has to fall back
        // to a worn skin and log that once.
        var used = new List<string>(WorkshopScene.CustomerSkins());
        var customer = zone.CustomerTemplate!.Instantiate(null).GetComponent<CustomerRender>()!;
        var name = customer.ChangeSkin(used);
        Assert.Contains(name, WorkshopScene.CustomerSkins());
        Assert.Equal(1, g.Count("every customer skin has been worn"));
    }
}
