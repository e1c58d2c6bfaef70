using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The expressions by which character voice lines are chosen.</summary>
public enum ExpressionType
{
    SURPRISE = 0,
    HAPPY = 1,
    SAD = 2,
    IMPACT = 3,
    SCARE = 4,
    /// <summary>A character is picked up for dragging.</summary>
    LIFT = 5,
    /// <summary>A dragged character lands; a gift box with a doll or pet opens.</summary>
    LANDING = 6,
    /// <summary>A prop refuses an interaction.</summary>
    NO = 7,
}

/// <summary>What the voices need to know of a character definition (its kind, and for a pet its subtype).</summary>
public interface ICharacterVoiceInfo
{
    CharacterType CharacterType { get; }

    /// <summary>True when the definition is a pet's.</summary>
    bool IsPet { get; }

    /// <summary>The pet's subtype; read only when <see cref="IsPet"/>.</summary>
    CharacterSubtype SubType { get; }
}

/// <summary>Voice lines of one expression.</summary>
[Serializable]
public sealed class Expression
{
    public ExpressionType ExpressionType { get; set; }
    public List<GameAudio> GameAudios { get; set; } = new();
}

/// <summary>The voice set of one individual doll.</summary>
[Serializable]
public sealed class ExpressionsCollection
{
    public CharacterInfoBase? CharacterData { get; set; }
    public List<Expression> Expressions { get; set; } = new();
}

/// <summary>A voice set shared by every character of a type (and, for pets, a subtype).</summary>
[Serializable]
public sealed class GenericExpression
{
    public ExpressionType ExpressionType { get; set; }
    public CharacterType CharacterType { get; set; }
    public CharacterSubtype CharacterSubtype { get; set; }
    public List<GameAudio> GameAudios { get; set; } = new();
}

/// <summary>Character voice lines by expression: per doll, per character type and pet kind, and generic laughs.</summary>
public sealed class CharacterExpressionsAudioLibrary : AudioLibrary
{
    public List<ExpressionsCollection> ExpressionsCollections { get; set; } = new();
    public List<GenericExpression> GenericExpressions { get; set; } = new();

    private GameAudio[] _genericLaugh = [];

    public GameAudio[] GenericLaugh
    {
        get => _genericLaugh;
        set => _genericLaugh = value ?? throw new ArgumentNullException(nameof(value));
    }

    // Candidates of one generic pick; reused so a voice line allocates nothing.
    private readonly List<GenericExpression> _candidates = new();

    /// <summary>A random laugh of the generic set.</summary>
    /// <exception cref="InvalidOperationException">No laugh is configured.</exception>
    public GameAudio GetRandomLaugh() => PickRandom(_genericLaugh, "generic laughs");

    /// <summary>
    /// A random voice line of <paramref name="type"/> from the collection of exactly this definition object; null,
    /// logged, when the doll has no collection or the collection no such expression.
    /// </summary>
    public GameAudio? GetEmotion(CharacterInfoBase data, ExpressionType type)
    {
        ArgumentNullException.ThrowIfNull(data);
        ExpressionsCollection? collection = null;
        foreach (ExpressionsCollection c in ExpressionsCollections)
        {
            if (ReferenceEquals(c.CharacterData, data))
            {
                collection = c;
                break;
            }
        }
        if (collection == null)
        {
            Log.Info("<color=orange>No collection found for character " + data.ID + "</color>");
            return null;
        }
        foreach (Expression e in collection.Expressions)
            if (e.ExpressionType == type) return PickRandom(e.GameAudios, $"{data.ID} {type} voices");
        Log.Info("<color=orange>No expression found for character " + data.ID + "</color>");
        return null;
    }

    /// <summary>
    /// Says the character's line for <paramref name="type"/>: building dolls (<see cref="CharacterType.Quirra"/>)
    /// use their own collection, every other character the generic sets of its type.
    /// </summary>
    public void PlayEmotion<TInfo>(TInfo info, ExpressionType type) where TInfo : CharacterInfoBase, ICharacterVoiceInfo
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.CharacterType != CharacterType.Quirra)
        {
            PlayGenericEmotion(info.CharacterType, type, info);
            return;
        }
        GameAudio? entry = GetEmotion(info, type);
        if (entry != null) AudioCoreManager.Get?.PlaySound(entry);
    }

    /// <summary>
    /// Plays a random line of a random generic set for the type and expression; a pet takes only the sets of its own
    /// subtype, anything else (or no <paramref name="info"/>) only the sets without subtype.
    /// </summary>
    public void PlayGenericEmotion(CharacterType characterType, ExpressionType exType, ICharacterVoiceInfo? info)
    {
        CharacterSubtype subtype = info is { IsPet: true } ? info.SubType : CharacterSubtype.None;
        _candidates.Clear();
        foreach (GenericExpression g in GenericExpressions)
            if (g.ExpressionType == exType && g.CharacterType == characterType && g.CharacterSubtype == subtype)
                _candidates.Add(g);
        if (_candidates.Count == 0)
        {
            Log.Info("<color=orange>No expression of type " + exType + " for  " + characterType + " characters</color>");
            return;
        }
        GenericExpression chosen = _candidates[Rng.Range(0, _candidates.Count)];
        _candidates.Clear();
        GameAudio entry = PickRandom(chosen.GameAudios, $"{characterType} {exType} voices");
        AudioCoreManager.Get?.PlaySound(entry);
    }

    private static GameAudio PickRandom(IReadOnlyList<GameAudio> entries, string what)
    {
        if (entries.Count == 0) throw new InvalidOperationException($"No {what} are configured; a voice set holds at least one entry.");
        return entries[Rng.Range(0, entries.Count)];
    }
}
