/*
 * Drives the developer panel through taps, keys and pad calls in a headless game and checks the
 * effects on controls, logs, time scale and files. Each test builds a DevGame, which starts the
 * host on its own temporary folder, waits for the scene to settle and, in dev mode, for the
 * command scan to end; disposing it closes the host and deletes the folder. Commands from
 * DevCommandFixture record their calls in a list kept per thread, and the tests compare that list
 * to prove which command ran, with what argument and in what order.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.DevTools;

namespace Glimmet.Game.Tests.DevTools;

/// <summary>The developer panel of a <c>--dev</c> run, driven through its own controls on the shipped root object.</summary>
public sealed class DevPanelTests
{
    /// <summary>A <c>--dev</c> game settled in the city with the panel's commands made; logs are kept.</summary>
    private sealed class DevGame : IDisposable
    {
        /// <summary>
        /// Twelve hexadecimal digits of a new Guid keep the saves and preferences of separate runs
        /// apart.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-dev-" + Guid.NewGuid().ToString("N")[..12]);
        public readonly List<(LogLevel Level, string Text)> Logs = [];

        /// <summary>
        /// Listening starts before the host does, so messages from start-up are kept too. The call
        /// list is cleared because it belongs to the thread and would otherwise carry over entries
        /// from an earlier test. With no scene given the game is taken to the city; a named scene
        /// gets up to 20 seconds to settle. The wait for the scan comes last, since the tests read
        /// the panel's controls straight afterwards.
        /// </summary>
        public DevGame(bool dev = true, string? scene = null)
        {
            Log.Logged += OnLogged;
            DevCommandFixture.Calls.Clear();
            Host = HeadlessGame.Start(_folder, dev: dev, startScene: scene);
            if (scene == null) HeadlessGame.ReachCity(Host);
            else Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), $"{scene} never settled");
            if (dev) Assert.True(Host.RunUntil(() => Panel.Scanned, 2f), "the commands were never collected");
        }

        public HeadlessHost Host { get; }
        public string Folder => _folder;
        public DevToolsManager Panel => DevToolsManager.Get ?? throw new InvalidOperationException("no panel");

        /// <summary>
        /// Single makes a missing button or two buttons with the same text fail at once, rather
        /// than letting a test tap the wrong one.
        /// </summary>
        public DevPanelButton Button(string name) => Panel.Buttons.Single(b => b.Text == name);

        /// <summary>
        /// The two extra frames let the effects of the tap take place before the caller asserts.
        /// </summary>
        public void Tap(Component c)
        {
            Host.Tap(c.SceneObject);
            Host.RunFrames(2);
        }

        /// <summary>
        /// Can be called when the panel is already open: the tab is a switch, so a second tap would
        /// close it. The wait gives the slide time to bring the controls within reach of taps.
        /// </summary>
        public void OpenPanel()
        {
            if (!Panel.IsShowingPanel) Tap(Panel.ShowButton!);
            Host.RunSeconds(0.3f);
        }

        private void OnLogged(LogLevel level, string text) => Logs.Add((level, text));

        /// <summary>
        /// The handler is removed first because the event is static and would keep this object
        /// listening during other tests. The host closes before its folder is deleted, and a folder
        /// still in use is left behind without failing the test. The host may already have been
        /// disposed by a test that simulates quitting.
        /// </summary>
        public void Dispose()
        {
            Log.Logged -= OnLogged;
            Host.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_scan_of_the_game_finds_its_two_commands_as_buttons_in_a_stable_order()
    {
        var game = DevCommandScan.Scan([typeof(Main).Assembly]);
        var names = game.Select(c => c.Name).ToList();
        // The pattern binds the index only when it is 0 or more, so a missing first command fails
        // at once; a missing second one gives -1, which is never greater than the first index.
        Assert.True(names.IndexOf("Open Everything") is >= 0 and var open && names.IndexOf("Reset Game") > open, string.Join(", ", names));
        Assert.All(game, c => Assert.Null(c.ParameterType));
        // A second scan must give the same names in the same order, since the buttons are laid out
        // from it.
        Assert.Equal(names, DevCommandScan.Scan([typeof(Main).Assembly]).Select(c => c.Name));

        using var run = new DevGame();
        var shipped = run.Panel.Buttons.Where(b => b.Text is "Open Everything" or "Reset Game").ToList();
        Assert.Equal(["Open Everything", "Reset Game"], shipped.Select(b => b.Text));
        Assert.All(shipped, b => Assert.Equal(CommandType.GenericButton, b.Kind));
        Assert.All(shipped, b => Assert.True(b.ShowOutsideMinigames));
    }

    [Fact]
    public void Each_kind_of_parameter_gets_its_control_and_the_others_none()
    {
        using var run = new DevGame();
        var fixture = run.Panel.Buttons.Where(b => b.Text.StartsWith("Fixture", StringComparison.Ordinal))
            .Select(b => (b.Text, b.Kind)).ToList();
        // The expected order is that of the fixture's declarations. The two bool commands are
        // absent here because they become toggles, and the float command gets no control.
        Assert.Equal([("Fixture Plain", CommandType.GenericButton), ("Fixture Number", CommandType.IntButton),
            ("Fixture Word", CommandType.StringButton)], fixture);
        Assert.False(run.Button("Fixture Word").ShowOutsideMinigames);
        var toggles = run.Panel.Toggles.Where(t => t.Text.StartsWith("Fixture", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Fixture Flag", "Fixture Flag On"], toggles.Select(t => t.Text));
        // On by default, without a call; each change then calls the command.
        Assert.Equal([false, true], toggles.Select(t => t.IsOn));
        Assert.Empty(DevCommandFixture.Calls);
        Assert.DoesNotContain(run.Panel.Buttons, b => b.Text == "Fixture Ratio");

        // The method is internal, so reflection finds it only with the NonPublic flag. It carries
        // no attribute, which is why the command is built by hand here.
        var generic = typeof(DevCommandFixture).GetMethod(nameof(DevCommandFixture.Generic),
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        var count = run.Panel.Buttons.Count + run.Panel.Toggles.Count;
        // An open generic method can't be invoked without type arguments, so the panel must log
        // one error and leave the number of controls as it was.
        run.Panel.AddNewCommand(new DevCommand(generic, new AddToDevPanelAttribute("Fixture Generic", true, false)));
        Assert.Equal(count, run.Panel.Buttons.Count + run.Panel.Toggles.Count);
        Assert.Single(run.Logs, l => l.Level == LogLevel.Error && l.Text == DevToolsManager.GenericError);

        run.OpenPanel();
        run.Tap(run.Button("Fixture Plain"));
        // This toggle starts on, so its first tap passes False; the next one starts off and passes
        // True. Together with the plain button that gives the three recorded calls, in tap order.
        run.Tap(toggles[1].Button!);
        run.Tap(toggles[0].Button!);
        Assert.Equal(["plain", "flag on False", "flag True"], DevCommandFixture.Calls);
    }

    [Fact]
    public void The_digit_pad_calls_with_the_typed_number_and_refuses_an_empty_or_bad_entry()
    {
        using var run = new DevGame();
        run.OpenPanel();
        var pad = run.Panel.NumPad!;
        Assert.False(pad.IsShown);
        run.Tap(run.Button("Fixture Number"));
        Assert.True(pad.IsShown);

        // With nothing typed, OK leaves the pad open and makes no call.
        run.Tap(pad.OkButton!);
        Assert.True(pad.IsShown);
        Assert.Empty(DevCommandFixture.Calls);

        // "4a" is not a number, so OK keeps the pad open with the text still there and the command
        // uncalled.
        pad.OnKeyPress("4");
        pad.OnKeyPress("a");
        pad.OnOKPress();
        Assert.True(pad.IsShown);
        Assert.Equal("4a", pad.TypedText);
        Assert.Empty(DevCommandFixture.Calls);

        // Choosing the command again clears the rejected "4a", so the digits typed next give 42
        // and not 4a42.
        run.Tap(run.Button("Fixture Number"));
        Assert.Equal("", pad.TypedText);
        // These digits go through the visible keys, found by object name, whereas the bad entry
        // above was fed directly to the pad's handler.
        foreach (var digit in new[] { "4", "2" }) run.Tap(pad.Transform.Find("Key " + digit)!.SceneObject.GetComponent<AppDefaultButton>()!);
        Assert.Equal("42", pad.WritingLabel!.Text);
        run.Tap(pad.OkButton!);
        Assert.Equal(["number 42"], DevCommandFixture.Calls);
        Assert.False(pad.IsShown);
        Assert.Equal("", pad.TypedText);
    }

    [Fact]
    public void The_keyboard_has_the_twenty_six_letters_and_deletes_nothing_from_an_empty_text()
    {
        using var run = new DevGame();
        run.OpenPanel();
        var keyboard = run.Panel.Keyboard!;
        run.Tap(run.Button("Fixture Word"));
        Assert.True(keyboard.IsShown);
        var letters = keyboard.Keys.Select(k => k.SceneObject.Name["Key ".Length..]).ToList();
        Assert.Equal(26, letters.Count);
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWXYZ", string.Concat(letters));
        // OK has to stay the last child, after the letters and the delete key.
        Assert.Same(keyboard.OkButton!.Transform, keyboard.Transform.GetChild(keyboard.Transform.ChildCount - 1));

        // Deleting from an empty text must neither throw nor change it.
        keyboard.DelKey();
        Assert.Equal("", keyboard.TypedText);
        // Indexes count from 0 for A, so 23 is X and 24 is Y. Delete then takes off the Y, and OK
        // passes X to the command.
        run.Tap(keyboard.Keys[23]);
        run.Tap(keyboard.Keys[24]);
        Assert.Equal("XY", keyboard.WritingLabel!.Text);
        run.Tap(keyboard.Transform.Find("Delete")!.SceneObject.GetComponent<AppDefaultButton>()!);
        run.Tap(keyboard.OkButton!);
        Assert.Equal(["word X"], DevCommandFixture.Calls);
        Assert.False(keyboard.IsShown);
    }

    [Fact]
    public void The_frame_rate_readout_counts_each_half_second_and_colours_it()
    {
        using var run = new DevGame();
        foreach (var (frames, shown, colour) in new[]
                 {
                     (57, 114, DevToolsManager.GoodColor), (18, 36, DevToolsManager.GoodColor),
                     (12, 24, DevToolsManager.FairColor), (9, 18, DevToolsManager.SlowColor),
                 })
        {
            // The frame time is chosen so that exactly the given number of frames fills one
            // measuring period. With half a second, 57 frames read as 114 per second and 9 as 18.
            run.Host.FrameTime = DevToolsManager.FPS_MEASURE_PERIOD / frames;
            // Two periods settle the count on the new frame time; the third is read.
            run.Host.RunFrames(3 * frames);
            Assert.Equal($"<size=32>FPS:</size> {shown}", run.Panel.FpsLabel!.Text);
            Assert.Equal(colour, run.Panel.FpsLabel.Color);
        }
    }

    [Fact]
    public void Time_runs_five_times_faster_while_both_triggers_or_the_V_key_are_held()
    {
        using var run = new DevGame();
        var panel = run.Panel;
        // One trigger alone must leave time at normal speed; both are needed, and letting go of
        // either ends the speed-up even while the other is still held.
        panel.OnTriggerOnePressed(true);
        run.Host.RunFrames(1);
        Assert.Equal(1f, Time.TimeScale);
        panel.OnTriggerTwoPressed(true);
        run.Host.RunFrames(1);
        Assert.Equal(5f, Time.TimeScale);
        panel.OnTriggerOnePressed(false);
        run.Host.RunFrames(1);
        Assert.Equal(1f, Time.TimeScale);
        panel.OnTriggerTwoPressed(false);

        // Both triggers are released by now, so the factor of 5 can come only from the key.
        run.Host.World.Input.FeedKey(Key.V, true);
        run.Host.RunFrames(3);
        Assert.Equal(5f, Time.TimeScale);
        run.Host.World.Input.FeedKey(Key.V, false);
        run.Host.RunFrames(1);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_tab_slides_the_panel_between_its_end_points_and_reads_its_direction()
    {
        using var run = new DevGame();
        var panel = run.Panel;
        var tab = panel.ShowButton!.Transform;
        var closedTab = tab.LocalPosition;
        Assert.Equal(new Vector3(-panel.PanelWidth, 0f, 0f), panel.DevPanel!.LocalPosition);
        Assert.Equal(">", panel.ShowButtonLabel!.Text);

        run.Tap(panel.ShowButton);
        // The tap helper runs just two frames, so the panel must still be on its way; arriving at
        // once would mean that the slide was skipped.
        Assert.NotEqual(Vector3.Zero, panel.DevPanel.LocalPosition);
        run.Host.RunSeconds(DevToolsManager.SlideTime + 0.05f);
        Assert.Equal(Vector3.Zero, panel.DevPanel.LocalPosition);
        Assert.Equal("<", panel.ShowButtonLabel.Text);
        // With the panel open the tab sits one tab width to the left of its closed place. The
        // positions are compared to four decimals because they result from float arithmetic.
        Assert.Equal(closedTab.X - panel.ShowButtonWidth, tab.LocalPosition.X, 4);

        run.Tap(panel.ShowButton);
        run.Host.RunSeconds(DevToolsManager.SlideTime + 0.05f);
        Assert.Equal(new Vector3(-panel.PanelWidth, 0f, 0f), panel.DevPanel.LocalPosition);
        Assert.Equal(">", panel.ShowButtonLabel.Text);
        Assert.Equal(closedTab.X, tab.LocalPosition.X, 4);
    }

    [Fact]
    public void Open_Everything_from_its_button_unlocks_every_building_and_piece_and_saves()
    {
        using var run = new DevGame();
        var buildings = BuildingsManager.Get!;
        // Makes sure something is still locked beforehand; otherwise the checks below would pass
        // without the command doing anything.
        Assert.Contains(buildings.GetBuildingsData().SelectMany(b => b.FurnitureList), f => f.State != FurnitureState.Unlocked);
        var file = DataManager.GetStoredDataPath(nameof(DataPath.Buildings));
        run.OpenPanel();
        run.Tap(run.Button("Open Everything"));

        Assert.All(buildings.GetBuildingsData(), b => Assert.Equal(ProgressState.Unlocked, b.State));
        Assert.All(buildings.GetBuildingsData().SelectMany(b => b.FurnitureList), f => Assert.Equal(FurnitureState.Unlocked, f.State));
        // Loads the progress back from storage, so this proves the save and not just the state in
        // memory.
        var saved = DataManager.LoadData<BuildingsProgressionData>(DataPath.Buildings)!;
        Assert.True(File.Exists(file));
        Assert.All(saved.BuildingsData, b => Assert.Equal(ProgressState.Unlocked, b.State));
    }

    [Fact]
    public void Reset_Game_in_a_room_leaves_no_save_and_no_preference_and_relaunches_once()
    {
        using var run = new DevGame();
        // A building with an interior is picked from the records, so the test does not depend on
        // one scene name.
        var room = RecordsContent.Buildings.BuildingsInfo.First(b => b.HasInterior).BuildingScene;
        ScenesManager.Get.LoadScene(room);
        Assert.True(run.Host.RunUntil(() => HeadlessGame.SceneSettled(room), 20f));
        run.Host.RunSeconds(1f);
        var saves = Path.Combine(run.Folder, DataManager.FolderName);
        // Saves must exist before the reset, or finding none afterwards would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(saves, "*" + DataManager.Extension));

        run.OpenPanel();
        run.Tap(run.Button("Reset Game"));
        run.Host.RunFrames(5);
        run.Host.Dispose(); // the quit: every save-on-quit path runs

        Assert.Equal(1, run.Host.Relaunches);
        Assert.Empty(Directory.GetFiles(saves, "*" + DataManager.Extension));
        var prefs = Path.Combine(run.Folder, "prefs.json");
        // A missing preference file passes, and so does one holding an empty JSON object, with or
        // without a line break between the braces.
        Assert.True(!File.Exists(prefs) || File.ReadAllText(prefs).Trim() is "{}" or "{\n}" or "{\r\n}", File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }

    [Fact]
    public void Without_dev_the_root_has_no_panel_and_M_captures_nothing_with_it_M_asks_for_the_capture()
    {
        // The block form closes the first game before the second starts. Both are reached through
        // static accessors such as Main.Get, so they must not overlap.
        using (var plain = new DevGame(dev: false, scene: AnimationsTestScene.Name))
        {
            Assert.Null(Main.Get!.SceneObject.GetComponentInChildren<DevToolsManager>());
            Assert.Null(DevToolsManager.Get);
            plain.Host.PressKey(Key.M);
            // Neither the error of a failed capture nor the message of a saved one may appear,
            // which shows that the key was ignored and not just unsuccessful.
            Assert.DoesNotContain(plain.Logs, l => l.Text == RenderCapture.NoRendererError || l.Text.StartsWith(CaptureTransparentPNG.SavedLog, StringComparison.Ordinal));
        }
        using var dev = new DevGame(dev: true, scene: AnimationsTestScene.Name);
        Assert.NotNull(Main.Get!.SceneObject.GetComponentInChildren<DevToolsManager>());
        dev.Host.PressKey(Key.M);
        // Headless nothing is drawn: the capture is asked for and says so, and no file is written.
        Assert.Single(dev.Logs, l => l.Level == LogLevel.Error && l.Text == RenderCapture.NoRendererError);
        Assert.False(File.Exists(Path.Combine(dev.Folder, "CapturedImage.png")));
    }
}
