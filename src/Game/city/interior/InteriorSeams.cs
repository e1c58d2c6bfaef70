using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A character living in an interior as the controller drives it (its building behaviour): requests, usable
/// furniture and interaction flags.
/// </summary>
public interface IInteriorResident
{
    /// <summary>The type of the character (from its record's configuration).</summary>
    CharacterType ResidentType { get; }

    /// <summary>The request the character holds, or null.</summary>
    CharacterRequest? ActiveRequest { get; }

    /// <summary>Busy with a piece of furniture.</summary>
    bool IsInteracting { get; }

    /// <summary>Busy with another character.</summary>
    bool IsInteractingWithOtherCharacters { get; }

    void SetSelfData(CharacterData data);

    /// <summary>The furniture the character may use.</summary>
    void SetActiveFurnitures(List<FurnitureView> furniture);

    /// <summary>Takes the request (marks it taken) and shows its bubble.</summary>
    void OnRecieveNewRequest(CharacterRequest request);

    /// <summary>After a skin change of <paramref name="furniture"/>.</summary>
    void TryUpdateRequest(FurnitureView furniture);

    /// <summary>Re-sorts the request bubble after the character was placed.</summary>
    void RefreshRequestSorting();
}

/// <summary>The gift box of one furniture piece, as the interior sets it up.</summary>
public interface IFurniturePresent
{
    /// <param name="onOpen">Called when the box's last tap lands.</param>
    /// <param name="timerSeconds">Seconds the box stays closed, counted from <paramref name="timerStart"/>; 0: none.</param>
    /// <param name="timerStart">Start of the timer.</param>
    /// <param name="appearAnimation">Whether the box plays its appear animation.</param>
    void Setup(Action onOpen, float timerSeconds, DateTime timerStart, bool appearAnimation);
}

/// <summary>The prop requests of the resident doll, as the interior hands it its main character.</summary>
public interface IPropRequestManager
{
    void SetMainCharacter(IInteriorResident character);
}

/// <summary>Hooks into parts of the game that are set up elsewhere; each one left unset is skipped.</summary>
public static class InteriorHooks
{
    /// <summary>The minigame origin recorded when a locked piece opens the game selection.</summary>
    public const string FurnitureWantedOrigin = "FurnitureWanted";

    /// <summary>Answers whether the game-selection popup is open.</summary>
    public static Func<bool>? IsGameSelectionOpen { get; set; }

    /// <summary>
    /// After the furniture pass: places the doll and pet gift boxes next to the last gift-box slot (null: none) and
    /// starts the characters-popup check.
    /// </summary>
    public static Action<BuildingInteriorController, FurniturePlacement?>? AfterFurniturePass { get; set; }

    /// <summary>The time source of the gift-box timers (local time by default).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;
}
