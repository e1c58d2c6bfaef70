namespace Glimmet.Game.DevTools;

/// <summary>The kinds of developer command, by the one parameter the command takes.</summary>
public enum CommandType
{
    GenericButton = 0,
    IntButton = 1,
    FloatButton = 2,
    StringButton = 3,
    BoolToogle = 4,
}

/// <summary>
/// Marks a static method as a command of the developer panel: the panel makes one control for it, chosen by the
/// type of its one parameter (none: a button; int: a button opening the digit pad; string: a button opening the
/// keyboard; bool: a toggle).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class AddToDevPanelAttribute : Attribute
{
    public AddToDevPanelAttribute(string commandName, bool showOutsideMinigames, bool enabledByDefault)
    {
        CommandName = commandName;
        ShowOutsideMinigames = showOutsideMinigames;
        EnabledByDefault = enabledByDefault;
    }

    /// <summary>The label of the command's control.</summary>
    public string CommandName { get; }

    public bool ShowOutsideMinigames { get; }

    /// <summary>A toggle command starts on (without being called).</summary>
    public bool EnabledByDefault { get; }
}

/// <summary>Marks an integer or float field whose value a developer may override from the preferences.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class TestingValueAttribute : Attribute
{
    public TestingValueAttribute(string displayName) => DisplayName = displayName;

    public string DisplayName { get; }
}

/// <summary>A home for developer commands that belong to no manager (none so far).</summary>
public sealed class DevCommands
{
}
