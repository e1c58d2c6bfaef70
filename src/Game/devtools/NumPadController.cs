using System.Globalization;
using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>
/// The digit pad of the developer panel: ten digit keys append to the typed number, OK calls the command with it.
/// An empty or non-numeric entry is refused and the pad stays open.
/// </summary>
public sealed class NumPadController : Behaviour
{
    private string _textNumber = "";
    private int _writtenNumber;
    private Action<int>? _target;

    public AppDefaultButton? OkButton { get; set; }
    public TextRenderer? WritingLabel { get; set; }

    public string TypedText => _textNumber;
    public int WrittenNumber => _writtenNumber;
    public bool IsShown => SceneObject.ActiveSelf;

    protected override void OnCreate() => OkButton?.OnClick.AddListener(OnOKPress);

    /// <summary>Clears the entry and shows the pad for <paramref name="command"/>.</summary>
    public void Setup(DevCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        SetupFor(number => command.Invoke(number, withArgument: true));
    }

    /// <summary>Clears the entry and shows the pad; OK hands the number to <paramref name="target"/>.</summary>
    public void SetupFor(Action<int> target)
    {
        _target = target;
        _textNumber = "";
        ShowText();
        SceneObject.SetActive(true);
    }

    public void OnKeyPress(string key)
    {
        _textNumber += key;
        ShowText();
    }

    /// <summary>Calls the command with the typed number, then hides the pad.</summary>
    public void OnOKPress()
    {
        if (!int.TryParse(_textNumber, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            Log.Warning($"Digit pad: \"{_textNumber}\" is not a whole number.");
            return;
        }
        _writtenNumber = number;
        _target?.Invoke(number);
        SceneObject.SetActive(false);
        _textNumber = "";
        _writtenNumber = 0;
        ShowText();
    }

    private void ShowText()
    {
        if (WritingLabel != null) WritingLabel.Text = _textNumber;
    }
}
