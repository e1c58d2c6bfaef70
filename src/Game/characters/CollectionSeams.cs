using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The character collection popup as the first-run tutorial drives it; the popup registers itself in the world's
/// services while it exists (null otherwise).
/// </summary>
public interface ICharacterCollection
{
    /// <summary>Whether the popup is shown (opening, open or closing).</summary>
    bool IsOpen { get; }

    /// <summary>Whether every card exists and the show animation has ended.</summary>
    bool IsFullOpened { get; }

    /// <summary>In tutorial mode only the fourth card reacts, the row does not scroll and outside taps do nothing.</summary>
    void SetTutorialMode(bool set);

    /// <summary>The buy button of the fourth card, once the cards exist (null before).</summary>
    AppDefaultButton? GetTutorialDollButton();

    /// <summary>The popup's close control.</summary>
    SceneObject? CloseButton { get; }

    /// <summary>Raised after a successful purchase, with the bought character's record ID.</summary>
    GameEvent<string> CharacterPurchased { get; }

    /// <summary>Hides the popup with its animation.</summary>
    void Hide();
}

/// <summary>Names the collection shares with the parts that find its pieces.</summary>
public static class CollectionNames
{
    /// <summary>The HUD's characters button (an <see cref="AppDefaultButton"/>) under the root object's interface.</summary>
    public const string CharactersButton = "Characters Button";
}
