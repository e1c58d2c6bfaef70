using Glimmet.Engine;
using Glimmet.Game.Language;

namespace Glimmet.Game;

/// <summary>The options menu's language entry: shows the current language code and opens the language popup.</summary>
public class LanguageButton : OptionsMenuButton
{
    private TextRenderer? _label;

    // Shown when enabled, so a label handed over while the root object is built reads no settings before they load.
    public TextRenderer? Label { get => _label; set { _label = value; if (IsActiveAndEnabled) ShowLanguage(); } }

    protected override void OnEnable() => ShowLanguage();

    /// <summary>Folds the menu after <paramref name="hideDelay"/> seconds and opens the language popup.</summary>
    public override void OnClick(float hideDelay = 0f)
    {
        base.OnClick(hideDelay);
        var popups = PopupManager.Get;
        if (popups == null)
        {
            Log.Warning("No popup manager to open the language popup", this);
            return;
        }
        popups.Open<LanguageController>()?.SetupAndShow();
    }

    private void ShowLanguage()
    {
        if (_label == null) return;
        _label.Text = UserSettingsManager.Get?.GetUserSettings().Language ?? "";
    }
}
