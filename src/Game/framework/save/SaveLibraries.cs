namespace Glimmet.Game;

/// <summary>
/// The library strings that saved class and enumeration records name. They are the same in every file; the
/// reader compares only the simple name, so the version part may change without making old files unreadable.
/// </summary>
public static class SaveLibraries
{
    /// <summary>The framework library: holds UserSettings, GameCurrencyData and XPManager+XPData.</summary>
    public const string Framework = "Orvendel.VelunorFramework, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The game library: holds every other saved record and the saved enumerations.</summary>
    public const string Game = "Glimmet.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
}
