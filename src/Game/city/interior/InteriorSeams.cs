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
    /// <param name="onOpenPresent">Called when the box's last tap lands.</param>
    /// <param name="openTime">Seconds the box stays closed, counted from <paramref name="dateTime"/>; 0: none.</param>
    /// <param name="dateTime">Start of the timer; absent: now.</param>
    /// <param name="firstTimeShow">Whether the box plays its appear animation.</param>
    void SetupPresent(Action onOpenPresent, int openTime, DateTime? dateTime = null, bool firstTimeShow = false);
}

/// <summary>The prop requests of the resident doll, as the interior hands it its main character.</summary>
public interface IPropRequestManager
{
    void SetMainCharacter(IInteriorResident character);
}

/// <summary>The doll and pet gift boxes of an interior, placed by the character collection.</summary>
public interface IInteriorGiftBoxes
{
    /// <summary>
    /// After the furniture pass: places the doll and pet gift boxes next to the last gift-box slot (null: none) and
    /// starts the characters-popup check.
    /// </summary>
    void AfterFurniturePass(BuildingInteriorController interior, FurniturePlacement? lastPresentSlot);
}

/// <summary>Names the interior shares with the parts it calls.</summary>
public static class InteriorHooks
{
    /// <summary>The minigame origin recorded when a locked piece opens the game selection.</summary>
    public const string FurnitureWantedOrigin = "FurnitureWanted";

    /// <summary>
    /// Whether the game selection (or the level selection it gave way to) is showing, as the registered menus answer;
    /// without menus, no.
    /// </summary>
    public static bool IsGameSelectionOpen => Registry.Get<IUIMenus>()?.IsGameSelectionOpen ?? false;
}

/// <summary>The time source of the gift-box timers: the host's wall clock in local time.</summary>
public static class GiftBoxClock
{
    public static DateTime Now => WallClock.Now;
}
