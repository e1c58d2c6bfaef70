using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>One entry of a game's per-level skill list: the icon shown for it.</summary>
public class Skill
{
    /// <summary>The icon's sprite path under content/sprites; null for no icon.</summary>
    public string? IconPath { get; init; }

    public Sprite? Icon => IconPath == null ? null : Sprites.Get(IconPath);
}

/// <summary>A skill of the basket game.</summary>
public sealed class BasketSkill : Skill
{
    public enum Basket
    {
        SIDE_MOVE = 0,
        BOUNCE_BALL = 1,
        BASIC_JUMP = 2,
        BASKET_CHEST = 3,
        MATCH_1 = 4,
        BASKET_COURT_2 = 5,
        SLIDE = 6,
        SIDE_MOVE_IMPROVED = 7,
        CONES = 8,
        MATCH_2 = 9,
        BASKET_COURT_3 = 10,
        THREE_POINTS_CHEST = 11,
        DOBLE_JUMP = 12,
        POWER_UP = 13,
        MATCH_3 = 14,
        BASKET_COURT_4 = 15,
        SLIDE_IMPROVED = 16,
        DUNK = 17,
        PUSHY_BALL = 18,
        FINAL_MATCH = 19,
        NONE = 20,
    }

    public Basket SkillType { get; init; }
}

/// <summary>A skill of the dance game.</summary>
public sealed class GuitarSkill : Skill
{
    public enum Guitar
    {
        INTRO = 0,
        DANCE_1 = 1,
        DANCE_2 = 2,
        DANCE_3 = 3,
        DANCE_4 = 4,
        DANCE_5 = 5,
        DANCE_6 = 6,
        DANCE_7 = 7,
        DANCE_8 = 8,
        DANCE_9 = 9,
        DANCE_10 = 10,
    }

    public Guitar SkillType { get; init; }
}

/// <summary>A skill of the skate game.</summary>
public sealed class SkateSkill : Skill
{
    public enum Skate
    {
        T1 = 0, T2 = 1, T3 = 2, T4 = 3, T5 = 4, T6 = 5, T7 = 6, T8 = 7, T9 = 8, T10 = 9,
        T11 = 10, T12 = 11, T13 = 12, T14 = 13, T15 = 14, T16 = 15, T17 = 16, T18 = 17, T19 = 18, T20 = 19,
    }

    public Skate SkillType { get; init; }
}

/// <summary>The per-game part of the ladder configuration.</summary>
public class SkillInfo
{
    /// <summary>Kept with the settings; nothing reads it.</summary>
    public int StartingLevel { get; init; }

    /// <summary>The name of the game's scene in the scene catalog; null when the game has none.</summary>
    public string? GameScene { get; init; }

    /// <summary>Doll animation names (rig content/skeletons/doll.json) that show the game's doll by level.</summary>
    public string[] AnimationsBySkillLevel { get; init; } = [];

    public bool HasAnimations() => AnimationsBySkillLevel.Length > 0;

    /// <summary>The skill entry of a level (0-based); null when the game lists no skill for it.</summary>
    public virtual Skill? SkillAt(int level) => null;

    private protected static Skill? EntryAt(Skill[] skills, int level) => (uint)level < (uint)skills.Length ? skills[level] : null;

    /// <summary>
    /// Whether one of the first (current level + 1) skill entries of the game has the type. The current level comes
    /// from the ladder manager; without one there is no level and the answer is false.
    /// </summary>
    private protected static bool HasSkillUpTo<TSkill, TType>(GameId game, TSkill[] skills, Func<TSkill, TType> typeOf, TType type,
        Action<int>? beforeSearch, Action<TType>? onFound)
        where TType : struct, Enum
    {
        if (SkillsManager.Get is not { } manager) return false;
        int count = manager.GetCurrentPlayingLevel(game) + 1;
        if (count <= 0) return false;
        beforeSearch?.Invoke(count);
        int end = Math.Min(count, skills.Length);
        for (int i = 0; i < end; i++)
        {
            if (EqualityComparer<TType>.Default.Equals(typeOf(skills[i]), type))
            {
                onFound?.Invoke(type);
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The ladder configuration of every minigame: scenes, per-level skills, doll animations by level and the unlock
/// durations. Read from content/config/SkillsSettings.json by <see cref="SkillsContent"/>; the game never writes it.
/// </summary>
public sealed class SkillsSettings
{
    public sealed class BasketSkillInfo : SkillInfo
    {
        public BasketSkill[] AllBasketSkills { get; init; } = [];

        public override Skill? SkillAt(int level) => EntryAt(AllBasketSkills, level);

        /// <summary>Whether the basket skill is among the skills of the levels up to the current one.</summary>
        public bool PlayerHasThisSkill(BasketSkill.Basket type) =>
            HasSkillUpTo(GameId.BASKET, AllBasketSkills, static s => s.SkillType, type, null, null);
    }

    public sealed class GuitarSkillInfo : SkillInfo
    {
        public GuitarSkill[] AllGuitarSkills { get; init; } = [];

        public override Skill? SkillAt(int level) => EntryAt(AllGuitarSkills, level);

        /// <summary>Whether the dance skill is among the skills of the levels up to the current one.</summary>
        public bool PlayerHasThisSkill(GuitarSkill.Guitar type) =>
            HasSkillUpTo(GameId.DANCE, AllGuitarSkills, static s => s.SkillType, type, null,
                static found => Log.Info(string.Format("Skill: {0}", found)));
    }

    public sealed class SkateSkillInfo : SkillInfo
    {
        public SkateSkill[] AllSkateSkills { get; init; } = [];

        public override Skill? SkillAt(int level) => EntryAt(AllSkateSkills, level);

        /// <summary>Whether the skate skill is among the skills of the levels up to the current one.</summary>
        public bool PlayerHasThisSkill(SkateSkill.Skate type) =>
            HasSkillUpTo(GameId.SKATE, AllSkateSkills, static s => s.SkillType, type,
                static count => Log.Info(count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                static found => Log.Info(string.Format("Skill: {0}", found)));
    }

    public BasketSkillInfo BasketDataSkills { get; init; } = new();

    /// <summary>The dance game.</summary>
    public GuitarSkillInfo GuitarDataSkills { get; init; } = new();

    public SkateSkillInfo SkateDataSkills { get; init; } = new();
    public SkillInfo PaintDataSkills { get; init; } = new();
    public SkillInfo FashionDataSkills { get; init; } = new();

    /// <summary>Unlock duration in seconds, indexed by the index of the level being unlocked (entry 0 is never used).</summary>
    public List<int> TimeToUnlockLevel { get; init; } = [];

    /// <summary>With false, finishing the highest level unlocks the next one at once.</summary>
    public bool LevelTimersEnabled { get; init; } = true;

    /// <summary>The per-game settings of a game.</summary>
    public SkillInfo InfoOf(GameId game) => game switch
    {
        GameId.BASKET => BasketDataSkills,
        GameId.DANCE => GuitarDataSkills,
        GameId.SKATE => SkateDataSkills,
        GameId.PAINT => PaintDataSkills,
        _ => FashionDataSkills,
    };
}
