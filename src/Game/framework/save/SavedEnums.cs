namespace Glimmet.Game;

// Enumerations that saved records hold. Files store them by type name and integer value, so neither the
// names nor the values may change.

/// <summary>The state of a building, a character or a minigame level.</summary>
public enum ProgressState
{
    Locked = 0,
    InProgress = 1,
    Unlocked = 2,
}

/// <summary>The life of one furniture piece.</summary>
public enum FurnitureState
{
    Locked = 0,
    WaitingToOpen = 1,
    TimerInProgress = 2,
    ReadyToOpen = 3,
    Unlocked = 4,
}

public enum BuildingID
{
    FASHION = 0,
    BURGER = 1,
    ROLLER = 2,
    DISCO = 3,
    GYM = 4,
    ICECREAM = 5,
    BASKET = 6,
    SKATEPARK = 7,
    COSPLAY = 8,
    None = 9,
    CITY = 10,
}

public enum CharacterType
{
    Quirra = 0,
    Glimmet = 1,
    Pet = 2,
}

/// <summary>The life of a doll or pet gift.</summary>
public enum PresentState
{
    WaitingToShow = 0,
    TimerInProgress = 1,
    ReadyToOpen = 2,
}

/// <summary>The life of a building's furniture request.</summary>
public enum RequestState
{
    ToBeAssigned = 0,
    Pending = 1,
    InProgress = 2,
}

/// <summary>Names a minigame.</summary>
public enum GameId
{
    BASKET = 0,
    DANCE = 1,
    SKATE = 2,
    PAINT = 3,
    FASHION = 4,
}
