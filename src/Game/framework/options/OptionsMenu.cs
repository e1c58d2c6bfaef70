using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The HUD's options button: it folds a column of option buttons out below itself and back in. The options are
/// tappable only once the first has arrived; choosing one folds the column back at once, tapping the options button
/// again folds it back after half a second.
/// </summary>
public class OptionsMenu : Behaviour
{
    /// <summary>The kinds of option in the column.</summary>
    public enum OptionsButtonType
    {
        MUSIC = 0,
        LANGUAGE = 1,
    }

    public const float DefaultHideDelay = 0.5f;

    private float _offsetFromMainButton = 1.1f;
    private float _offsetBetweenButtons = 1f;
    private float _animationTime = 0.3f;
    private OptionsMenuButton[] _buttons = [];
    private bool _folded = true;
    private readonly List<QuovAnimation> _routines = new();

    private readonly Action _enableAll;
    private readonly Action _hideAll;

    public OptionsMenu()
    {
        _enableAll = () => SetButtonsEnabled(true);
        _hideAll = HideButtons;
    }

    public float OffsetFromMainButton { get => _offsetFromMainButton; set => _offsetFromMainButton = value; }
    public float OffsetBetweenButtons { get => _offsetBetweenButtons; set => _offsetBetweenButtons = value; }
    public float AnimationTime { get => _animationTime; set => _animationTime = value; }
    public bool IsFolded => _folded;

    /// <summary>The options, top to bottom. Setting them links each to this menu, disables and hides it.</summary>
    public IReadOnlyList<OptionsMenuButton> Buttons
    {
        get => _buttons;
        set
        {
            _buttons = value.ToArray();
            LinkButtons();
        }
    }

    protected override void OnCreate() => LinkButtons();

    /// <summary>Folds the column out when folded, else back in after <paramref name="hideDelay"/> seconds.</summary>
    public void OnToggleMenu(float hideDelay = DefaultHideDelay)
    {
        StopAnimations();
        if (_folded)
        {
            _folded = false;
            for (var i = 0; i < _buttons.Length; i++)
            {
                var option = _buttons[i];
                if (option == null) continue;
                option.SceneObject.SetActive(true);
                Track(CodeAnimation.Animate(option.Transform, _animationTime, CurveType.OUT_QUAD,
                    y: -(i * _offsetBetweenButtons) - _offsetFromMainButton, onComplete: i == 0 ? _enableAll : null));
            }
        }
        else
        {
            _folded = true;
            SetButtonsEnabled(false);
            for (var i = 0; i < _buttons.Length; i++)
            {
                var option = _buttons[i];
                if (option == null) continue;
                Track(CodeAnimation.Animate(option.Transform, _animationTime, CurveType.OUT_QUAD, delay: hideDelay,
                    y: 0f, onComplete: i == _buttons.Length - 1 ? _hideAll : null));
            }
        }
    }

    /// <summary>Switches the base button of every option.</summary>
    public void SetButtonsEnabled(bool enabled)
    {
        foreach (var option in _buttons)
        {
            var button = option != null ? option.Button : null;
            button?.Enable(enabled);
        }
    }

    /// <summary>Deactivates every option.</summary>
    public void HideButtons()
    {
        foreach (var option in _buttons)
            if (option != null) option.SceneObject.SetActive(false);
    }

    /// <summary>Stops every running fold animation where it stands.</summary>
    public void StopAnimations()
    {
        foreach (var animation in _routines) CodeAnimation.Stop(animation);
        _routines.Clear();
    }

    private void Track(QuovAnimation? animation)
    {
        if (animation is { } running) _routines.Add(running);
    }

    private void LinkButtons()
    {
        foreach (var option in _buttons)
        {
            if (option == null) continue;
            option.Init(this);
        }
        SetButtonsEnabled(false);
        HideButtons();
    }

    // ----- HUD builder -----

    /// <summary>
    /// Builds the HUD's options button (a gear) with its column: the music toggle, then the language entry.
    /// Everything lies on the "UI" layer; place it at the top right of the HUD.
    /// </summary>
    public static SceneObject Build(Transform? parent)
    {
        var gear = ButtonBuilder.Make("Options Button", parent, "ui/options_gear", Vector3.Zero, sortingOrder: 10);
        var root = gear.SceneObject;

        var music = ButtonBuilder.Make("Music Option", root.Transform, "ui/music_on", new Vector3(0, 0, 0.01f), 0.9f, sortingOrder: 5);
        var toggle = music.SceneObject.AddComponent<ToggleMusicButton>();
        toggle.Type = OptionsButtonType.MUSIC;
        toggle.OnButtonImage = Sprites.Get("ui/music_on");
        toggle.OffButtonImage = Sprites.Get("ui/music_off");
        toggle.ButtonSprite = music.ButtonParent!.GetChild(0).GetComponent<SpriteRenderer>();
        music.OnClick.AddPersistentListener(() => toggle.OnClick());

        var language = ButtonBuilder.Make("Language Option", root.Transform, "ui/language_badge", new Vector3(0, 0, 0.01f), 0.9f, sortingOrder: 5);
        var entry = language.SceneObject.AddComponent<LanguageButton>();
        entry.Type = OptionsButtonType.LANGUAGE;
        entry.Label = ButtonBuilder.Label(language, "", 0.34f, Color.FromHex("#4B2A5C"));
        language.OnClick.AddPersistentListener(() => entry.OnClick());

        var menu = root.AddComponent<OptionsMenu>();
        menu.Buttons = [toggle, entry];
        gear.OnClick.AddPersistentListener(() => menu.OnToggleMenu());
        return root;
    }
}
