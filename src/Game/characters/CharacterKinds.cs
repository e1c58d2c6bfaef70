namespace Glimmet.Game;

/// <summary>Card art and price class of a collectible character.</summary>
public enum CharacterTier
{
    Normal = 0,
    Vip = 1,
    SuperVIP = 2,
}

/// <summary>How a character can be obtained; tested as bits (3 = both).</summary>
[Flags]
public enum UnlockMode
{
    None = 0,

    /// <summary>Can be won through doll and pet gifts.</summary>
    Games = 1,

    /// <summary>Can be bought with diamonds in the collection.</summary>
    Currency = 2,
}

/// <summary>The kind of pet; chooses pet voices and sounds.</summary>
public enum CharacterSubtype
{
    None = 0,
    Dog = 1,
    Cat = 2,
    Bunny = 3,
}
