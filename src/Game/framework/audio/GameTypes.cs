namespace Glimmet.Game;

/// <summary>
/// Names a building; keys buildings, their scenes, music and resident doll. Saved as its integer value.
/// </summary>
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

/// <summary>The kind of a character: building dolls, collectible dolls and pets.</summary>
public enum CharacterType
{
    /// <summary>Dolls that belong to a building; never offered in the collection.</summary>
    Quirra = 0,
    /// <summary>Collectible dolls.</summary>
    Glimmet = 1,
    Pet = 2,
}

/// <summary>The kind of a pet (None for dolls); chooses pet voices and sound files.</summary>
public enum CharacterSubtype
{
    None = 0,
    Dog = 1,
    Cat = 2,
    Bunny = 3,
}
