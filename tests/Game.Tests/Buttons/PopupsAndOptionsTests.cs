/*
 * Drives the privacy link's parental gate, the language popup and the options menu through
 * simulated taps and time, then checks what is shown, saved and opened. OpenGateThroughLink
 * reaches the gate by tapping a freshly built link, and TypeOnPad and Tap press the buttons inside
 * it. Showing, folding and closing take time, so a test advances the fixture's clock between a tap
 * and the result it expects. Some checks run at once after a tap to pin down what must not wait
 * for an animation.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using Glimmet.Game.Language;

namespace Glimmet.Game.Tests.Buttons;

/// <summary>The parental gate with the privacy link, the language popup, and the options menu with the music toggle.</summary>
public sealed class PopupsAndOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so popups, settings and opened URLs
    /// kept by the fixture do not carry over from one test to the next.
    /// </summary>
    private readonly ButtonsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns after the gate has finished appearing, so callers can press its buttons straight
    /// away. The link comes back too, for tests that use it a second time.
    /// </summary>
    private ParentalControl OpenGateThroughLink(out PrivacyPolicy.PrivacyPolicy link)
    {
        link = PrivacyPolicy.PrivacyPolicy.Build(null).GetComponent<PrivacyPolicy.PrivacyPolicy>()!;
        link.Transform.Position = new Vector3(-6f, 3f, 0f);
        _f.Frames(1);
        _f.Host.Tap(link.SceneObject);
        var gate = ParentalControl.Instance!;
        Assert.NotNull(gate);
        _f.Seconds(1.3f); // fully shown
        return gate;
    }

    private void TypeOnPad(ParentalControl gate, string digits)
    {
        // Subtracting '0' turns a character into its digit, so '7' gives 7. Single throws unless
        // exactly one pad button has that digit. The text must hold digits alone: a minus sign
        // would give -3 and match no button.
        foreach (var c in digits)
            _f.Host.Tap(gate.Numbers.Single(n => n.GetComponent<ParentalControlButton>()!.Digit == c - '0').SceneObject);
    }

    private void Tap(string name, Transform under) =>
        _f.Host.Tap(under.GetComponentsInChildren<AppDefaultButton>().Single(b => b.SceneObject.Name == name).SceneObject);

    [Fact]
    public void The_right_sum_typed_on_the_pad_opens_the_configured_privacy_page_and_the_gate_goes_away()
    {
        var gate = OpenGateThroughLink(out _);
        // InRange includes both ends, so the - 1 makes MaxOperand an exclusive limit for the
        // operand.
        Assert.InRange(gate.Operand1, gate.MinOperand, gate.MaxOperand - 1);
        Assert.Equal(gate.Operand1 + " +\n" + gate.Operand2 + " =", gate.OperationText!.Text);
        TypeOnPad(gate, gate.OperationResult.ToString());
        Assert.Equal(gate.OperationResult.ToString(), gate.ResultText!.Text);
        Tap("Confirm", gate.Transform);
        // Confirming does not open the page at once. It opens within the next half second, when
        // the gate has also left the popup stack, though its object takes a little longer to be
        // destroyed.
        Assert.Empty(_f.Host.OpenedUrls);
        _f.Seconds(0.5f);
        Assert.Equal([ButtonsFixture.PrivacyUrl], _f.Host.OpenedUrls);
        Assert.Empty(_f.Popups.ShowingPopups);
        _f.Seconds(0.7f);
        // The variable still holds a reference, so this passes through the engine's own equality,
        // which counts a destroyed object as null.
        Assert.True(gate == null);
        Assert.True(_f.Problems.Count == 0, string.Join("\n", _f.Problems));
    }

    [Fact]
    public void Wrong_answers_clear_the_typing_a_third_digit_is_ignored_and_the_link_opens_one_gate_at_a_time()
    {
        var gate = OpenGateThroughLink(out var link);
        gate.CallbackNumber(1);
        gate.CallbackNumber(2);
        gate.CallbackNumber(3);
        Assert.Equal((12, "12"), (gate.TemporaryResult, gate.ResultText!.Text));

        // Swaps tens and units to get a believable wrong answer: 14 becomes 41, and 7 becomes 70.
        // A sum such as 11 reads the same both ways, so the loop below then uses the sum plus one.
        var reversed = gate.OperationResult % 10 * 10 + gate.OperationResult / 10;
        gate.CallbackRestart();
        // Here -1 means that nothing is typed before the check, so an empty entry is tried as well
        // as a wrong one. It is also the value TemporaryResult holds when the entry is empty.
        foreach (var answer in new[] { -1, reversed == gate.OperationResult ? gate.OperationResult + 1 : reversed })
        {
            if (answer >= 0) TypeOnPad(gate, answer.ToString());
            gate.CallbackCheck();
            Assert.Equal((-1, ""), (gate.TemporaryResult, gate.ResultText.Text));
        }

        // The first gate is still open here, so a second request must not put another one on the
        // stack.
        link.OpenLink();
        _f.Seconds(1f);
        Assert.Single(_f.Popups.ShowingPopups);
        Assert.Empty(_f.Host.OpenedUrls);
    }

    [Fact]
    public void The_gates_back_button_takes_it_off_the_stack_so_the_buttons_behind_come_back()
    {
        var world = ButtonsFixture.Button("World Button", new Vector3(5f, -3f, 0f));
        var gate = OpenGateThroughLink(out _);
        Assert.True(world.DisabledByPopup);

        Tap("Back", gate.Transform);
        // No time has passed since the tap: the stack empties and the world button recovers at
        // once, while the gate object lives on until its closing has run.
        Assert.Empty(_f.Popups.ShowingPopups);
        Assert.False(world.DisabledByPopup);
        gate.CallbackCheck(); // ignored while closing
        _f.Seconds(1f);
        Assert.True(gate == null);
        Assert.Empty(_f.Host.OpenedUrls);
    }

    [Fact]
    public void The_language_popup_puts_the_current_language_first_and_restores_the_state_it_found()
    {
        // The language and the UI state are set before the menu is built, because the label is
        // expected to read "pt" and the popup must later return to CityMenu.
        _f.Settings.ChangeLanguage("pt");
        _f.UI.ApplyNewState(UIStates.CityMenu);
        var hud = OptionsMenu.Build(null);
        var menu = hud.GetComponent<OptionsMenu>()!;
        _f.Frames(1);
        _f.Host.Tap(hud);
        _f.Seconds(0.5f);
        var entry = menu.Buttons.OfType<LanguageButton>().Single();
        Assert.Equal("pt", entry.Label!.Text);

        // A separate controller supplies the button places to compare with. It is destroyed, and a
        // frame is run, before the real popup opens.
        var template = LanguageController.Build(null);
        var places = template.GetComponent<LanguageController>()!.LanguageButtons
            .ToDictionary(b => b.Language, b => b.Button.Transform.LocalPosition);
        SceneObject.Destroy(template);
        _f.Frames(1);

        _f.Host.Tap(entry.SceneObject);
        var popup = _f.Popups.GetPopup<LanguageController>()!;
        Assert.True(UIStates.Language == _f.UI.CurrentState, string.Join("\n", _f.Problems));
        Assert.True(menu.IsFolded);
        var now = popup.LanguageButtons.ToDictionary(b => b.Language, b => b.Button.Transform.LocalPosition);
        // The current language trades places with the one in front: "pt" moves to the place of
        // "en", "en" takes the place "pt" left, and "fr" stays where it was.
        Assert.Equal(places["en"], now["pt"]);
        Assert.Equal(places["pt"], now["en"]);
        Assert.Equal(places["fr"], now["fr"]);

        _f.UI.ApplyNewState(UIStates.HideAll); // something else changes the state meanwhile
        _f.Seconds(1.3f);
        _f.Host.Tap(popup.LanguageButtons.Single(b => b.Language == "fr").Button.SceneObject);
        Assert.Equal("fr", _f.Settings.GetUserSettings().Language);
        Assert.Equal("fr", DataManager.LoadData<UserSettings>(DataPath.UserInfo)!.Language);
        // CityMenu was current when the popup opened. Returning to it, and not to the HideAll
        // applied meanwhile, shows that the popup restores a remembered state.
        Assert.Equal(UIStates.CityMenu, _f.UI.CurrentState);
        _f.Seconds(1f);
        Assert.True(popup == null);
        Assert.Empty(_f.Popups.ShowingPopups);
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void The_options_fold_out_become_tappable_on_arrival_and_fold_back_after_the_buttons_delay()
    {
        var hud = OptionsMenu.Build(null);
        var menu = hud.GetComponent<OptionsMenu>()!;
        var options = menu.Buttons.ToArray();
        _f.Frames(1);
        Assert.All(options, o => Assert.False(o.SceneObject.ActiveSelf));

        _f.Host.Tap(hud);
        Assert.All(options, o => Assert.True(o.SceneObject.ActiveSelf));
        // An option is visible as soon as it starts to move but must not react to taps until it
        // arrives.
        Assert.False(options[0].Button!.IsEnabled());
        _f.Seconds(0.35f);
        Assert.All(options, o => Assert.True(o.Button!.IsEnabled()));
        // Rounding to three decimals absorbs float error from the movement. Comparing whole
        // sequences also fixes the number of options at two, one unit apart.
        Assert.Equal([-1.1f, -2.1f], options.Select(o => MathF.Round(o.Transform.LocalPosition.Y, 3)));

        _f.Host.Tap(hud);
        Assert.All(options, o => Assert.False(o.Button!.IsEnabled()));
        _f.Seconds(0.45f);
        Assert.Equal(-1.1f, MathF.Round(options[0].Transform.LocalPosition.Y, 3)); // waits half a second
        _f.Seconds(0.5f);
        Assert.All(options, o => Assert.False(o.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_music_toggle_saves_the_setting_mutes_the_music_and_shows_it_and_a_second_tap_undoes_it()
    {
        var hud = OptionsMenu.Build(null);
        var toggle = hud.GetComponent<OptionsMenu>()!.Buttons.OfType<ToggleMusicButton>().Single();
        _f.Frames(1);
        // The second pass depends on the first: it starts muted and must end unmuted. Choosing an
        // option folds the menu, so each pass has to open it again.
        foreach (var muted in new[] { true, false })
        {
            _f.Host.Tap(hud);
            _f.Seconds(0.4f);
            _f.Host.Tap(toggle.SceneObject);
            Assert.Equal(muted, _f.Settings.GetUserSettings().Muted);
            // Reading the file back shows that the choice was stored and not just changed in
            // memory.
            Assert.Equal(muted, DataManager.LoadData<UserSettings>(DataPath.UserInfo)!.Muted);
            Assert.Equal(muted, _f.Audio.IsMusicMuted());
            Assert.Same(muted ? toggle.OffButtonImage : toggle.OnButtonImage, toggle.ButtonSprite!.Sprite);
            _f.Seconds(0.5f);
            Assert.False(toggle.SceneObject.ActiveSelf); // chosen: folded back without delay
        }
    }
}
