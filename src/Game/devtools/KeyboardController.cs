using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>
/// The letter keyboard of the developer panel: one key per letter A-Z, made when it starts, a delete key and OK,
/// which calls the command with the typed text.
/// </summary>
public sealed class KeyboardController : Behaviour
{
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private string _text = "";
    private DevCommand? _command;
    private bool _created;

    public AppDefaultButton? OkButton { get; set; }
    public TextRenderer? WritingLabel { get; set; }

    /// <summary>Makes one letter key under the keyboard (its label and look); the keyboard wires its click.</summary>
    public Func<Transform, string, AppDefaultButton>? KeyTemplate { get; set; }

    /// <summary>Places the keys once they are made, in sibling order.</summary>
    public Action<KeyboardController>? Arrange { get; set; }

    public string TypedText => _text;
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The letter keys made, A to Z.</summary>
    public List<AppDefaultButton> Keys { get; } = [];

    protected override void OnCreate()
    {
        OkButton?.OnClick.AddListener(OnOKPress);
        CreateKeyboard();
    }

    protected override void OnStart() => CreateKeyboard();

    /// <summary>One key per letter, then the OK key moves to the end.</summary>
    public void CreateKeyboard()
    {
        if (_created || KeyTemplate == null) return;
        _created = true;
        foreach (var letter in Letters)
        {
            var key = letter.ToString();
            var button = KeyTemplate(Transform, key);
            button.OnClick.AddListener(() => OnKeyPress(key));
            Keys.Add(button);
        }
        OkButton?.Transform.SetAsLastSibling();
        Arrange?.Invoke(this);
    }

    public void Setup(DevCommand command)
    {
        _command = command;
        _text = "";
        ShowText();
        SceneObject.SetActive(true);
    }

    public void OnKeyPress(string key)
    {
        _text += key;
        ShowText();
    }

    /// <summary>Removes the last letter; nothing happens to an empty text.</summary>
    public void DelKey()
    {
        if (_text.Length == 0) return;
        _text = _text[..^1];
        ShowText();
    }

    public void OnOKPress()
    {
        _command?.Invoke(_text, withArgument: true);
        SceneObject.SetActive(false);
        _text = "";
        ShowText();
    }

    private void ShowText()
    {
        if (WritingLabel != null) WritingLabel.Text = _text;
    }
}
