using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>
/// A trick button showing a level's icon: while enabled it passes its button's clicks on with itself. Nothing in the
/// game places one.
/// </summary>
public class TriggerSkillButton : Behaviour
{
    private AppDefaultButton? _appDefaultButton;
    private Action? _forward;
    private bool _listening;
    private LevelDataSkate.Data _currLevel;

    public GameEvent<TriggerSkillButton> OnClick { get; } = new();
    public SpriteRenderer? _spriteRenderer { get; set; }

    public AppDefaultButton? AppDefaultButton
    {
        get => _appDefaultButton;
        set
        {
            Unlisten();
            _appDefaultButton = value;
            if (EnabledInHierarchy) Listen();
        }
    }

    public LevelDataSkate.Data CurrentLevelSKill => _currLevel;

    private bool EnabledInHierarchy => Enabled && SceneObject.ActiveInHierarchy;

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        Unlisten();
        OnClick.RemoveAllListeners();
    }

    private void Listen()
    {
        if (_listening || _appDefaultButton == null) return;
        _appDefaultButton.OnClick.AddListener(_forward ??= Forward);
        _listening = true;
    }

    private void Unlisten()
    {
        if (!_listening || _appDefaultButton == null) return;
        _appDefaultButton.OnClick.RemoveListener(_forward!);
        _listening = false;
    }

    private void Forward() => OnClick.Invoke(this);

    /// <summary>Keeps the level's record and shows its button icon.</summary>
    public void UpdateStatus(LevelDataSkate.Data level)
    {
        _currLevel = level;
        if (_spriteRenderer != null) _spriteRenderer.Sprite = string.IsNullOrEmpty(level.ButtonSprite) ? null : Sprites.Get(level.ButtonSprite);
    }
}
