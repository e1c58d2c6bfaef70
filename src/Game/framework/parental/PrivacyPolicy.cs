using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.PrivacyPolicy;

/// <summary>
/// The privacy link: guarded by the parental gate, it opens the privacy policy page (the game settings' address)
/// in the system browser.
/// </summary>
public class PrivacyPolicy : Behaviour
{
    /// <summary>Kept for the editor; the address comes from the game settings.</summary>
    public string URL = "";

    /// <summary>While set, the link does nothing.</summary>
    public bool BlockInteraction;

    /// <summary>Opens the parental gate in front of the privacy page, unless blocked or a gate already shows.</summary>
    public void OpenLink()
    {
        if (BlockInteraction) return;
        var popups = PopupManager.Get;
        if (popups == null)
        {
            Log.Warning("No popup manager to open the parental gate", this);
            return;
        }
        if (popups.IsPopupOpen<ParentalControl>()) return;
        popups.Open<ParentalControl>()?.SetupAndShow(OpenPolicyPage, null);
    }

    /// <summary>Records that the privacy policy was accepted and saves the settings.</summary>
    public void AcceptPolicy()
    {
        var manager = UserSettingsManager.Get;
        if (manager == null) return;
        manager.GetUserSettings().PrivacyPolicyAccepted = true;
        manager.SaveData();
    }

    private void OpenPolicyPage()
    {
        var url = CoreMain.Instance?.GameSettings?.PrivacyPolicyUrl;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("No privacy policy address is configured", this);
            return;
        }
        Platform.OpenUrl(url);
    }

    /// <summary>Builds the privacy link: a shield button on the "UI" layer that opens the gate.</summary>
    public static SceneObject Build(Transform? parent)
    {
        var button = ButtonBuilder.Make("Privacy Link", parent, "ui/privacy_shield", Vector3.Zero, sortingOrder: 10);
        var link = button.SceneObject.AddComponent<PrivacyPolicy>();
        button.OnClick.AddPersistentListener(link.OpenLink);
        return button.SceneObject;
    }
}
