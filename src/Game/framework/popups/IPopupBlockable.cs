namespace Glimmet.Game;

/// <summary>
/// A control that goes inert behind popups. The popup stack switches the controls inside a popup with
/// <see cref="Enable"/> (off while another popup lies above it); controls elsewhere subscribe through
/// <see cref="PopupManager.Subscribe"/> and get <see cref="SetStateByPopup"/> while any popup shows.
/// </summary>
public interface IPopupBlockable
{
    /// <summary>Switches the control on or off (the popup stack and menus use it).</summary>
    void Enable(bool enabled);

    /// <summary>Marks the control as blocked (true) or freed (false) by the popups showing.</summary>
    void SetStateByPopup(bool disabled);

    /// <summary>Blocked behind popups even on the "UI" layer.</summary>
    bool ForceDisableByPopup { get; }

    /// <summary>Blocked behind popups when not on the "UI" layer.</summary>
    bool DisableWhenBehindPopup { get; }
}
