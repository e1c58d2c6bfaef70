using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Keeps the input manager off while its button is held: the button's press blocks world objects, its click or its
/// hold-up event frees them.
/// </summary>
public class InputBlocker : Behaviour
{
    private AppDefaultButton? _button;
    private bool _blocking;
    private readonly Action _block;
    private readonly Action _unblock;

    public InputBlocker()
    {
        _block = Block;
        _unblock = Unblock;
    }

    /// <summary>The button whose hold blocks the input (the one on this object when unset at creation).</summary>
    public AppDefaultButton? Button
    {
        get => _button;
        set
        {
            Detach();
            _button = value;
            Attach();
        }
    }

    protected override void OnCreate()
    {
        if (_button == null) Button = GetComponent<AppDefaultButton>();
    }

    protected override void OnDestroy()
    {
        Detach();
        // A blocker that goes away while its button is held must not leave the world objects dead.
        if (_blocking) Unblock();
    }

    private void Attach()
    {
        if (_button == null) return;
        _button.OnPressDown += _block;
        _button.OnPressUp += _unblock;
        _button.OnHoldUp.AddListener(_unblock);
    }

    private void Detach()
    {
        if (_button == null) return;
        _button.OnPressDown -= _block;
        _button.OnPressUp -= _unblock;
        _button.OnHoldUp.RemoveListener(_unblock);
    }

    private void Block()
    {
        _blocking = true;
        InputManager.Get?.BlockByButton(true);
    }

    private void Unblock()
    {
        _blocking = false;
        InputManager.Get?.BlockByButton(false);
    }
}
