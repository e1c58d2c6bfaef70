using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The music option: mutes or unmutes the music, saves the choice with the user settings and shows it with one of
/// two icons.
/// </summary>
public class ToggleMusicButton : OptionsMenuButton
{
    private SpriteRenderer? _buttonSPR;
    private Sprite? _onButtonImage;
    private Sprite? _offButtonImage;

    public SpriteRenderer? ButtonSprite { get => _buttonSPR; set => _buttonSPR = value; }
    public Sprite? OnButtonImage { get => _onButtonImage; set => _onButtonImage = value; }
    public Sprite? OffButtonImage { get => _offButtonImage; set => _offButtonImage = value; }

    protected override void OnStart() => UpdateIcon();

    protected override void OnEnable() => UpdateIcon();

    /// <summary>Folds the menu, flips the saved mute setting and applies it to the music.</summary>
    public override void OnClick(float hideDelay = 0f)
    {
        base.OnClick(hideDelay);
        var manager = UserSettingsManager.Get;
        if (manager == null)
        {
            Log.Warning("The music toggle has no user settings to change", this);
            return;
        }
        var settings = manager.GetUserSettings();
        settings.Muted = !settings.Muted;
        manager.SaveData();
        // Set, not flipped: the music follows the saved setting even if something else changed the mixer.
        AudioCoreManager.Get?.SetMusicMuted(settings.Muted);
        UpdateIcon();
    }

    private void UpdateIcon()
    {
        if (_buttonSPR == null) return;
        var muted = UserSettingsManager.Get?.GetUserSettings().Muted ?? false;
        _buttonSPR.Sprite = muted ? _offButtonImage : _onButtonImage;
    }
}
