using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A configured character's key: its saved ID and the name shown on its card.</summary>
public class CharacterInfoBase
{
    public string ID { get; init; } = "";

    public override string ToString() => ID;
}

/// <summary>
/// The figure a character is made from: a rig under content/skeletons and the rig's skin that dresses it. Views
/// are matched to their definition by this very object.
/// </summary>
public sealed class CharacterTemplate
{
    public CharacterTemplate(string skeleton, string skin)
    {
        Skeleton = skeleton;
        Skin = skin;
    }

    public string Skeleton { get; }
    public string Skin { get; }
}

/// <summary>One doll or pet of the configuration.</summary>
public class CharacterInfo : CharacterInfoBase, ICharacterVoiceInfo
{
    public CharacterTemplate? CharacterTemplate { get; init; }

    /// <summary>The state the character has in a new collection.</summary>
    public ProgressState InitialState { get; init; }

    public CharacterType CharacterType { get; init; }
    public CharacterTier CharacterTier { get; init; }
    public UnlockMode UnlockMode { get; init; }

    /// <summary>Whether this definition is a pet definition (a test of the definition's kind, not of its type).</summary>
    public bool IsPet => this is CharacterPetInfo;

    CharacterSubtype ICharacterVoiceInfo.SubType => this is CharacterPetInfo pet ? pet.SubType : CharacterSubtype.None;

    public bool HasUnlockMode(UnlockMode mode) => (UnlockMode & mode) == mode;

    /// <summary>The saved record with this ID, through the characters manager; null when there is none.</summary>
    public CharacterData? GetData() => CharactersManager.Get?.GetCharacterData(ID);
}

/// <summary>A pet: a character with a pet kind.</summary>
public sealed class CharacterPetInfo : CharacterInfo
{
    public CharacterSubtype SubType { get; init; }
}

/// <summary>The rig skin a doll wears in one minigame.</summary>
public readonly record struct SkinByGame(GameId GameID, string CharacterSkin);

/// <summary>The characters of the game and the tuning of their life in the city.</summary>
public sealed class CharactersSettings
{
    /// <summary>Every character; its order is the order of a new saved collection.</summary>
    public List<CharacterInfo> CharacterList { get; init; } = [];

    public int MaxCityMenuCharacters { get; init; } = 5;
    public int MaxCharactersInsideBuildings { get; init; } = 8;
    public int MaxRequestsPerBuilding { get; init; } = 3;
    public float MinRequestsFrequency { get; init; } = 5f;
    public float MaxRequestsFrequency { get; init; } = 15f;
    public float RequestFrequencyMultiplierInBuilding { get; init; } = 5f;
    public int MaxSimultaneousRequests { get; init; } = 1;
    public float InteractionTime { get; init; } = 10f;
    public float InteractionTimeVariation { get; init; } = 2f;
    public float SecondsUntilSad { get; init; } = 600f;
    public bool AutoInteractionEnabled { get; init; } = true;
    public float AutoInteractionMinCooldown { get; init; } = 10f;
    public float AutoInteractionMaxCooldown { get; init; } = 40f;
    public int CurrencyPerCompletedRequest { get; init; } = 5;
    public int CurrencyPerInteraction { get; init; } = 1;
    public int NormalCharactersPrice { get; init; } = 300;
    public int VipCharactersPrice { get; init; } = 500;
    public int SuperVipCharactersPrice { get; init; } = 600;
    public bool CharacterUnlockTimersEnabled { get; init; }
    public List<float> TimersDuration { get; init; } = [];
    public float TimersIncrement { get; init; } = 10f;

    /// <summary>The rig all dolls share (content/skeletons); nothing reads it yet.</summary>
    public string? _baseSkin { get; init; }

    public List<SkinByGame> CharacterSkinsByGame { get; init; } = [];

    /// <summary>The skin of the first entry for the game; null when there is none.</summary>
    public string? GetSkinByGame(GameId game)
    {
        foreach (SkinByGame entry in CharacterSkinsByGame)
        {
            if (entry.GameID == game)
            {
                return entry.CharacterSkin;
            }
        }

        return null;
    }

    /// <summary><see cref="InteractionTime"/> plus a uniform draw in [-variation, +variation], both ends included.</summary>
    public float GetRandomInteractionTime() =>
        InteractionTime + Rng.Range(-InteractionTimeVariation, InteractionTimeVariation);

    /// <summary>The diamonds a locked card of the tier costs.</summary>
    public int PriceOf(CharacterTier tier) => tier switch
    {
        CharacterTier.Vip => VipCharactersPrice,
        CharacterTier.SuperVIP => SuperVipCharactersPrice,
        _ => NormalCharactersPrice,
    };

    /// <summary>The first character with the ID (ordinal), or null.</summary>
    public CharacterInfo? Find(string? id)
    {
        foreach (CharacterInfo info in CharacterList)
        {
            if (string.Equals(info.ID, id, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }
}
