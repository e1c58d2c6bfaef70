using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Language;

/// <summary>
/// The language popup: six language buttons, the current language in the first place, and a back button. Picking a
/// language changes and saves it; either way the popup closes and the interface state it found comes back.
/// </summary>
public class LanguageController : PopupController
{
    /// <summary>A language code and the button that picks it.</summary>
    public sealed class LanguageButton
    {
        public LanguageButton(string language, AppDefaultButton button)
        {
            Language = language;
            Button = button;
        }

        public string Language { get; }
        public AppDefaultButton Button { get; }
    }

    public bool LanguageOpened;
    private float _outAnimationTime = 2f;
    private AudioClip? _narration;
    private readonly List<LanguageButton> _languageButtons = new();
    private AppDefaultButton? _backButton;
    private UICoreManager.UIState? _oldUIState;
    private bool _closed;
    private bool _ownOutRunning;

    /// <summary>The language buttons in their places (editor data).</summary>
    public List<LanguageButton> LanguageButtons => _languageButtons;

    public AppDefaultButton? BackButton { get => _backButton; set => _backButton = value; }

    /// <summary>The interface state shown when the popup opened.</summary>
    public UICoreManager.UIState? OldUIState => _oldUIState;

    public float OutAnimationTime { get => _outAnimationTime; set => _outAnimationTime = value; }
    public AudioClip? Narration { get => _narration; set => _narration = value; }

    /// <summary>Remembers the interface state, shows "Language", puts the current language first and shows the popup.</summary>
    public void SetupAndShow()
    {
        var ui = UIManager.Get;
        if (ui != null)
        {
            _oldUIState = ui.GetState();
            ui.ApplyNewState(UIStates.Language);
        }
        _closed = false;
        _ownOutRunning = false;
        _backButton?.Enable(true);

        var current = UserSettingsManager.Get?.GetUserSettings().Language;
        var match = _languageButtons.Find(b => b.Language == current);
        if (match != null && _languageButtons.Count > 0 && !ReferenceEquals(match, _languageButtons[0]))
        {
            var first = _languageButtons[0].Button.Transform;
            var chosen = match.Button.Transform;
            (first.LocalPosition, chosen.LocalPosition) = (chosen.LocalPosition, first.LocalPosition);
        }

        if (!IsFullOpened()) ShowAnimated();
    }

    /// <summary>A language button: stops the narrations, changes the language and closes.</summary>
    public void CallbackLenguageButton(string lang)
    {
        AudioCoreManager.Get?.StopNarrations();
        UserSettingsManager.Get?.ChangeLanguage(lang);
        Log.Info("Language changed to: " + lang, this);
        OnClose();
    }

    /// <summary>Closes once: leaves the popup stack, plays the out animation and restores the interface state.</summary>
    public override void OnClose()
    {
        if (_closed) return;
        _closed = true;
        base.OnClose();
        _backButton?.Enable(false);
        _ownOutRunning = true;
        if (SceneObject.ActiveInHierarchy) StartSequence(OwnOutAnimation());
        if (_oldUIState != null) UIManager.Get?.ApplyNewState(_oldUIState.Id);
    }

    /// <summary>The popup plays its own out animation from <see cref="OnClose"/>; a second one does nothing.</summary>
    public override IEnumerator OutAnimation()
    {
        if (_ownOutRunning) yield break;
        yield return base.OutAnimation();
    }

    private IEnumerator OwnOutAnimation()
    {
        yield return base.OutAnimation();
    }

    // ----- builder -----

    public const string TemplateName = "LanguagePopup";

    private static readonly (string Code, string Badge)[] Offered =
    [
        ("en", "ui/lang_en"), ("fr", "ui/lang_fr"), ("de", "ui/lang_de"),
        ("pt", "ui/lang_pt"), ("es", "ui/lang_es"), ("la", "ui/lang_la"),
    ];

    /// <summary>The popup's template: overlay, panel, back button and the six buttons in two rows of three.</summary>
    public static Prefab Template() => new(TemplateName, Build);

    public static SceneObject Build(Transform? parent)
    {
        var root = PopupLayout.Root(TemplateName, parent, out var content);
        var popup = root.AddComponent<LanguageController>();
        PopupLayout.Dress(popup, content, new Vector2(6f, 4.6f));

        var back = ButtonBuilder.Make("Back", content, "ui/back", new Vector3(-2.6f, 1.9f, -0.1f), sortingOrder: 3);
        back.OnClick.AddPersistentListener(popup.OnClose);
        popup.BackButton = back;

        for (var i = 0; i < Offered.Length; i++)
        {
            var (code, badge) = Offered[i];
            var position = new Vector3(-1.6f + (i % 3) * 1.6f, 0.55f - (i / 3) * 1.6f, -0.1f);
            var button = ButtonBuilder.Make("Language " + code, content, badge, position, 1.2f, sortingOrder: 3);
            // The badge carries the language's code, as the options menu's language entry shows it.
            ButtonBuilder.Label(button, code.ToUpperInvariant(), 0.42f, Color.FromHex("#4B2A5C"));
            button.OnClick.AddPersistentListener(() => popup.CallbackLenguageButton(code));
            popup.LanguageButtons.Add(new LanguageButton(code, button));
        }
        return root;
    }
}
