using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>One option of the <see cref="OptionsMenu"/> column; choosing it folds the column back.</summary>
public class OptionsMenuButton : Behaviour
{
    private OptionsMenu? _optionsMenu;
    private AppDefaultButton? _button;

    public OptionsMenu.OptionsButtonType Type { get; set; }

    public OptionsMenu? Menu => _optionsMenu;

    /// <summary>The option's base button (on the same object).</summary>
    public AppDefaultButton? Button => _button != null ? _button : _button = GetComponent<AppDefaultButton>();

    /// <summary>Links the option to its menu.</summary>
    public void Init(OptionsMenu menu) => _optionsMenu = menu;

    /// <summary>Folds the menu back after <paramref name="hideDelay"/> seconds.</summary>
    public virtual void OnClick(float hideDelay = 0f)
    {
        if (_optionsMenu != null) _optionsMenu.OnToggleMenu(hideDelay);
    }
}
