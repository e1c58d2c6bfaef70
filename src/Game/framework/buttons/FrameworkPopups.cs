using Glimmet.Game.Language;

namespace Glimmet.Game;

/// <summary>
/// Registers the framework's popups (the language popup, the parental gate and the skip-time popup of the timer
/// bars) on a popup manager.
/// </summary>
public static class FrameworkPopups
{
    /// <summary>Adds each template once; a manager that already makes the type keeps its own.</summary>
    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        Add<LanguageController>(popups, LanguageController.Template());
        Add<ParentalControl>(popups, ParentalGateLayout.Template());
        Add<SkipTimePopupController>(popups, SkipTimePopupController.Template);
    }

    private static void Add<T>(PopupManager popups, Engine.Prefab template) where T : PopupController
    {
        foreach (var existing in popups.Templates)
            if (typeof(T).IsAssignableFrom(existing.PopupType)) return;
        popups.AddTemplate<T>(template);
    }
}
