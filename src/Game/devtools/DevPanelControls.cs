using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>A command button of the developer panel.</summary>
public sealed class DevPanelButton : Behaviour
{
    public AppDefaultButton? Button { get; set; }
    public TextRenderer? Label { get; set; }

    /// <summary>Copied from the command's marking.</summary>
    public bool ShowOutsideMinigames { get; set; }

    /// <summary>What a click does: call the command, open the digit pad or open the keyboard.</summary>
    public CommandType Kind { get; set; }

    public string Text => Label?.Text ?? "";
}

/// <summary>An on/off switch of the developer panel: a click flips it and reports the new value.</summary>
public sealed class DevPanelToggle : Behaviour
{
    private bool _isOn;

    public AppDefaultButton? Button { get; set; }
    public TextRenderer? Label { get; set; }

    /// <summary>The knob that sits left when off and right when on.</summary>
    public Transform? Knob { get; set; }

    public SpriteRenderer? Track { get; set; }
    public float KnobTravel { get; set; } = 0.3f;

    /// <summary>Copied from the command's marking.</summary>
    public bool ShowOutsideMinigames { get; set; }

    /// <summary>Raised with the new value on each change (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public event Action<bool>? ValueChanged;

    public static readonly Color OnColor = Color.FromHex("#9BE3B0");
    public static readonly Color OffColor = Color.FromHex("#F2C6D8");

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    public string Text => Label?.Text ?? "";

    /// <summary>Connects the parts the builder made; a click on the button flips the switch.</summary>
    public void Bind(AppDefaultButton button, TextRenderer label, Transform knob, SpriteRenderer track)
    {
        Button = button;
        Label = label;
        Knob = knob;
        Track = track;
        button.OnClick.AddListener(Flip);
        Show();
    }

    public void Flip() => IsOn = !IsOn;

    public void SetIsOnWithoutNotify(bool on)
    {
        _isOn = on;
        Show();
    }

    private void Show()
    {
        if (Knob != null) Knob.LocalPosition = Knob.LocalPosition with { X = _isOn ? KnobTravel : -KnobTravel };
        if (Track != null) Track.Color = _isOn ? OnColor : OffColor;
    }
}
