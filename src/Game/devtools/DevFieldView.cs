using System.Globalization;
using Glimmet.Engine;

namespace Glimmet.Game.DevTools;

/// <summary>
/// A row that edits the override of one marked field: its name, its current override (or default) and an entry
/// that stores a new one under "Dev_Override_" + the field's name. The value is typed on the digit pad.
/// </summary>
public sealed class DevFieldView : Behaviour
{
    private Type? _fieldType;
    private string _fieldName = "";

    public TextRenderer? DisplayNameLabel { get; set; }
    public TextRenderer? ValueLabel { get; set; }
    public SpriteRenderer? Image { get; set; }

    public string Key => DevToolsManager.OverridePrefix + _fieldName;

    public void Setup(string displayName, string fieldName, Type fieldType, object defaultValue, Sprite? sprite)
    {
        _fieldName = fieldName;
        _fieldType = fieldType;
        if (DisplayNameLabel != null) DisplayNameLabel.Text = displayName;
        if (Image != null && sprite != null) Image.Sprite = sprite;
        string shown;
        if (fieldType == typeof(int)) shown = Prefs.GetInt(Key, Convert.ToInt32(defaultValue, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        else if (fieldType == typeof(float)) shown = Prefs.GetFloat(Key, Convert.ToSingle(defaultValue, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        else shown = Convert.ToString(defaultValue, CultureInfo.InvariantCulture) ?? "";
        if (ValueLabel != null) ValueLabel.Text = shown;
    }

    /// <summary>Stores the entry as the field's override; an entry that is not a number of the field's type stores nothing.</summary>
    public void OnEditField(string text)
    {
        if (_fieldType == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            Prefs.SetInt(Key, i);
        else if (_fieldType == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            Prefs.SetFloat(Key, f);
        else
        {
            Log.Warning($"Developer field {_fieldName}: \"{text}\" is not a value of its type; nothing is stored.");
            return;
        }
        if (ValueLabel != null) ValueLabel.Text = text;
    }

    /// <summary>Opens the digit pad; its OK stores the typed number.</summary>
    public void EditOnPad(NumPadController pad)
    {
        ArgumentNullException.ThrowIfNull(pad);
        pad.SetupFor(number => OnEditField(number.ToString(CultureInfo.InvariantCulture)));
    }
}
