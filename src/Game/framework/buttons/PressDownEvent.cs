using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A collider that raises an event when pressed, switching the input manager's input on first.</summary>
public class PressDownEvent : Behaviour
{
    private readonly GameEvent _onPressDown = new();

    public GameEvent OnPressDown => _onPressDown;

    protected override void OnPointerDown()
    {
        InputManager.Get?.EnableInput(true);
        _onPressDown.Invoke();
    }
}
