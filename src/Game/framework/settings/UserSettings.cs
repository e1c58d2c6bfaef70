namespace Glimmet.Game;

/// <summary>The user's saved settings (slot UserInfo): the chosen language and a few flags.</summary>
public sealed partial class UserSettings
{
    /// <summary>Language code: "en", "fr", "de", "pt", "es" or "la" (Latin-American Spanish).</summary>
    public string Language = "en";

    public bool FirstTime = true;

    /// <summary>The music toggle's state.</summary>
    public bool Muted;

    public bool Advertisement = true;

    public bool PrivacyPolicyAccepted;
}
