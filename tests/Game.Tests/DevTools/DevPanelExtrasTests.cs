/*
 * Checks the developer panel in one headless dev game that has reached the city. The steps run in
 * order over shared preferences: the tab and ads switch are tapped under an open popup, overrides
 * are stored and applied to a small object with private fields, and field rows then rewrite those
 * same preferences. Later assertions depend on values stored by earlier ones, so reordering the
 * blocks changes what they prove.
 */
using Glimmet.Engine;
using Glimmet.Game.DevTools;

namespace Glimmet.Game.Tests.DevTools;

/// <summary>The panel over a popup, its ads switch, and the overrides of marked fields.</summary>
public sealed class DevPanelExtrasTests
{
    private sealed class Tuned
    {
#pragma warning disable CS0414, CS0649 // read and written through the overrides only
        [TestingValue("Speed")] private int _speed = 3;
        [TestingValue("Scale")] private float _scale = 1.5f;
        /// <summary>
        /// Marked but given no preference, which shows that a missing override leaves 7 alone.
        /// </summary>
        [TestingValue("Untouched")] private int _untouched = 7;
        private int _unmarked = 1;
#pragma warning restore CS0414, CS0649

        public (int, float, int, int) Values => (_speed, _scale, _untouched, _unmarked);
    }

    [Fact]
    public void The_panel_answers_over_an_open_popup_its_ads_switch_sets_the_setting_and_marked_fields_take_their_overrides()
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-devextra-" + Guid.NewGuid().ToString("N")[..12]);
        using var host = HeadlessGame.Start(folder, dev: true);
        try
        {
            HeadlessGame.ReachCity(host);
            var panel = DevToolsManager.Get!;
            Assert.True(host.RunUntil(() => panel.Scanned, 2f));

            // The parental gate covers the screen; the panel's tab and switch still answer.
            Assert.NotNull(PopupManager.Get!.Open<ParentalControl>());
            host.RunSeconds(1f);
            host.Tap(panel.ShowButton!.SceneObject);
            host.RunSeconds(0.3f);
            Assert.True(panel.IsShowingPanel);
            var settings = CoreMain.Instance!.GameSettings!;
            var ads = panel.AdsToggle!;
            Assert.Equal(settings.AdsEnabled, ads.IsOn);
            // Read before the tap because the expected value is its negation, whatever the setting
            // starts as.
            var before = settings.AdsEnabled;
            host.Tap(ads.Button!.SceneObject);
            host.RunFrames(2);
            Assert.Equal(!before, settings.AdsEnabled);
            Assert.Equal(!before, ads.IsOn);

            // Overrides: integer and float preferences by field name; a field without one keeps its value.
            Prefs.SetInt(DevToolsManager.OverridePrefix + "_speed", 9);
            Prefs.SetFloat(DevToolsManager.OverridePrefix + "_scale", 0.25f);
            Prefs.SetInt(DevToolsManager.OverridePrefix + "_unmarked", 5);
            var tuned = new Tuned();
            // Speed goes from 3 to 9 and scale from 1.5 to 0.25, while the unmarked field stays 1
            // although a preference of 5 bears its name.
            DevToolsManager.OverrideMarkedFields(tuned);
            Assert.Equal((9, 0.25f, 7, 1), tuned.Values);

            var row = new SceneObject("Field").AddComponent<DevFieldView>();
            row.Setup("Scale", "_scale", typeof(float), 1.5f, null);
            // Neither "x" nor "" is a float, so both leave the 2.5 of the first entry stored.
            foreach (var (entry, stored) in new[] { ("2.5", 2.5f), ("x", 2.5f), ("", 2.5f), ("0.75", 0.75f) })
            {
                row.OnEditField(entry);
                Assert.Equal(stored, Prefs.GetFloat(row.Key));
            }
            var count = new SceneObject("Count").AddComponent<DevFieldView>();
            count.Setup("Speed", "_speed", typeof(int), 3, null);
            // "1.5" is not an integer, so the 9 stored above under the same key survives.
            count.OnEditField("1.5");
            Assert.Equal(9, Prefs.GetInt(count.Key));
            count.EditOnPad(panel.NumPad!);
            panel.NumPad!.OnKeyPress("4");
            panel.NumPad.OnOKPress();
            Assert.Equal(4, Prefs.GetInt(count.Key));
        }
        finally
        {
            // The folder is deleted here, before the using declaration ends, so the host must be
            // closed first; its Dispose therefore runs twice.
            host.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
