using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Owns the saved level ladders of every minigame (slot Skills): the highest unlocked level, the level chosen to
/// play, each level's best half-star rating, its first-completion flag and the wall-clock timer of the level being
/// unlocked. Also holds the ladder configuration (<see cref="Settings"/>).
/// </summary>
public sealed class SkillsManager : Behaviour
{
    /// <summary>The levels of every ladder.</summary>
    public const int LevelCount = 20;

    /// <summary>The best rating: three full stars, in half-stars.</summary>
    public const int MaxStars = 6;

    private SkillsProgressionData _skillsProgressionData = new();

    /// <summary>The ladder configuration; when none is set before creation the shipped one is taken.</summary>
    public SkillsSettings? Settings { get; set; }

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static SkillsManager? Get => Registry.GetOrFind<SkillsManager>();

    /// <summary>The loaded record (the save of slot Skills).</summary>
    public SkillsProgressionData ProgressionData => _skillsProgressionData;

    private SkillsSettings Config => Settings ??= SkillsContent.Settings;

    protected override void OnCreate()
    {
        LoadSkillsData();
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    protected override void OnFrame()
    {
        // Developer key: K raises the ladders of four games.
        if (!Platform.IsDevBuild || !Input.GetKeyUp(Key.K)) return;
        OverrideSkillLevel(GameId.BASKET, 10);
        OverrideSkillLevel(GameId.PAINT, 9);
        OverrideSkillLevel(GameId.SKATE, 10);
        OverrideSkillLevel(GameId.DANCE, 10);
        Log.Info("All levels maxed up");
    }

    /// <summary>Registers the instance and loads the record; a first run builds a fresh one and saves it at once.</summary>
    public void LoadSkillsData()
    {
        SceneObject.World.Services.Add(this);
        _ = Config;
        _skillsProgressionData = DataManager.LoadOrRecover(DataPath.Skills, CreateFreshData);
        if (Repair(_skillsProgressionData)) SaveData();
    }

    /// <summary>One ladder per game in declaration order, 20 locked levels each with level 0 unlocked.</summary>
    public static SkillsProgressionData CreateFreshData()
    {
        var data = new SkillsProgressionData();
        foreach (GameId game in Enum.GetValues<GameId>()) data.SkillsData.Add(FreshLadder(game));
        return data;
    }

    private static SkillData FreshLadder(GameId game)
    {
        var ladder = new SkillData { GameId = game, MaxUnlockedLevel = 0, CurrentPlayingLevel = 0 };
        for (int i = 0; i < LevelCount; i++) ladder.LevelsData.Add(new LevelData { Index = i, GameId = game, State = ProgressState.Locked });
        ladder.LevelsData[0].State = ProgressState.Unlocked;
        return ladder;
    }

    /// <summary>The game's ladder: the first one of that game in the record; null (logged) when the record has none.</summary>
    public SkillData? GetSkillData(GameId gameId)
    {
        foreach (SkillData ladder in _skillsProgressionData.SkillsData)
        {
            if (ladder.GameId == gameId) return ladder;
        }
        Log.Error($"The saved ladders hold no {gameId} ladder", this);
        return null;
    }

    public int GetMaxUnlockedLevel(GameId gameId) => GetSkillData(gameId)?.MaxUnlockedLevel ?? 0;

    public int GetCurrentPlayingLevel(GameId gameId) => GetSkillData(gameId)?.CurrentPlayingLevel ?? 0;

    /// <summary>Sets the level every minigame builds; saved with the next save. A level outside the ladder is refused.</summary>
    public void SetCurrentPlayingLevel(GameId gameId, int level)
    {
        if (GetSkillData(gameId) is not { } ladder || !CheckLevel(ladder, level, nameof(SetCurrentPlayingLevel))) return;
        ladder.CurrentPlayingLevel = level;
    }

    /// <summary>The level record at that index (callers change its fields in place); null (logged) outside the ladder.</summary>
    public LevelData? GetSkillLevel(GameId gameId, int level)
    {
        if (GetSkillData(gameId) is not { } ladder || !CheckLevel(ladder, level, nameof(GetSkillLevel))) return null;
        return ladder.LevelsData[level];
    }

    /// <summary>Sets the level's half-star rating (0 to 6) and saves; other ratings are refused.</summary>
    public void SetLevelStars(GameId gameId, int level, int stars)
    {
        if (stars is < 0 or > MaxStars)
        {
            Log.Error($"Refused {stars} half-stars for {gameId} level {level}: a rating is 0 to {MaxStars}", this);
            return;
        }
        if (GetSkillLevel(gameId, level) is not { } data) return;
        data.Stars = stars;
        SaveData();
    }

    /// <summary>Saves the whole record under Skills.</summary>
    public void SaveData() => DataManager.SaveData(DataPath.Skills, _skillsProgressionData);

    /// <summary>Whether the level is the game's highest unlocked one.</summary>
    public bool CanUnlockNextLevel(GameId gameId, int currentLevel) =>
        GetSkillData(gameId) is { } ladder && ladder.MaxUnlockedLevel == currentLevel;

    /// <summary>
    /// Called when a level's finish screen opens. Finishing the highest unlocked level (not the last) starts the
    /// wall-clock unlock of the next one, or unlocks it at once when level timers are off. A replay of a lower
    /// level changes nothing; a replay of the highest one while its successor's timer runs keeps that timer.
    /// </summary>
    public void SetNextLevelInProgress(GameId gameId, int playedLevel)
    {
        if (GetSkillData(gameId) is not { } ladder) return;
        if (playedLevel != ladder.MaxUnlockedLevel) return;
        if (playedLevel >= LevelCount - 1) return;
        if (!Config.LevelTimersEnabled)
        {
            RaiseHighestUnlocked(ladder);
            return;
        }
        if (playedLevel + 1 >= Config.TimeToUnlockLevel.Count)
        {
            Log.Error($"No unlock duration for {gameId} level {playedLevel + 1}: TimeToUnlockLevel lists {Config.TimeToUnlockLevel.Count} entries", this);
            return;
        }
        LevelData next = ladder.LevelsData[playedLevel + 1];
        if (next.State == ProgressState.Unlocked)
        {
            // Left unlocked by a lowered ladder (developer override): it only needs to become the highest again.
            RaiseHighestUnlocked(ladder);
            return;
        }
        if (next.State == ProgressState.Locked)
        {
            next.State = ProgressState.InProgress;
            next.UnlockDuration = Config.TimeToUnlockLevel[playedLevel + 1];
            next.UnlockDateTime = WallClock.Now;
        }
        SaveData();
    }

    /// <summary>
    /// Finishes the running unlock: the level above the highest unlocked one, when its unlock is under way, becomes
    /// the highest unlocked one. Nothing otherwise (the last level, or no unlock running), so a countdown and its
    /// skip ending together unlock one level, not two.
    /// </summary>
    public void CompleteInProgressLevel(GameId gameId)
    {
        if (GetSkillData(gameId) is not { } ladder) return;
        if (ladder.MaxUnlockedLevel >= LevelCount - 1) return;
        if (ladder.LevelsData[ladder.MaxUnlockedLevel + 1].State != ProgressState.InProgress)
        {
            Log.Warning($"{gameId}: no level unlock is under way above level {ladder.MaxUnlockedLevel}; nothing to complete", this);
            return;
        }
        RaiseHighestUnlocked(ladder);
    }

    private void RaiseHighestUnlocked(SkillData ladder)
    {
        if (ladder.MaxUnlockedLevel >= LevelCount - 1) return;
        ladder.MaxUnlockedLevel++;
        ladder.LevelsData[ladder.MaxUnlockedLevel].State = ProgressState.Unlocked;
        SaveData();
    }

    /// <summary>The icon of the level's skill entry for BASKET, DANCE and SKATE; null for other games or missing entries.</summary>
    public Sprite? GetSkillSprite(GameId gameId, int level)
    {
        Skill[] skills = gameId switch
        {
            GameId.BASKET => Config.BasketDataSkills.AllBasketSkills,
            GameId.DANCE => Config.GuitarDataSkills.AllGuitarSkills,
            GameId.SKATE => Config.SkateDataSkills.AllSkateSkills,
            _ => [],
        };
        if (gameId is GameId.PAINT or GameId.FASHION) return null;
        if (level < 0 || level >= skills.Length)
        {
            Log.Error($"{gameId} has no skill entry {level} (it lists {skills.Length})", this);
            return null;
        }
        return skills[level].Icon;
    }

    /// <summary>The game's scene as the ladder configuration names it (null when it names none).</summary>
    public string? GetSkillGameScene(GameId gameId) => Config.InfoOf(gameId).GameScene;

    /// <summary>
    /// The doll animation that shows the game at a level: entry level mod (count - 1) of the game's list, so the
    /// list's last entry is a spare that is not shown. A list of one entry shows that entry at every level. Null
    /// for FASHION, an empty list or a negative level.
    /// </summary>
    public string? GetLevelSkillAnimation(GameId gameId, int level)
    {
        if (gameId == GameId.FASHION) return null;
        string[] animations = Config.InfoOf(gameId).AnimationsBySkillLevel;
        if (animations.Length == 0) return null;
        if (level < 0)
        {
            Log.Error($"No {gameId} skill animation for level {level}", this);
            return null;
        }
        return animations.Length == 1 ? animations[0] : animations[level % (animations.Length - 1)];
    }

    /// <summary>Developer operation: makes newLevel the highest unlocked level, every level below unlocked and rewarded.</summary>
    public void OverrideSkillLevel(GameId gameId, int newLevel)
    {
        if (GetSkillData(gameId) is not { } ladder || !CheckLevel(ladder, newLevel, nameof(OverrideSkillLevel))) return;
        ladder.MaxUnlockedLevel = newLevel;
        for (int i = 0; i < newLevel; i++)
        {
            ladder.LevelsData[i].State = ProgressState.Unlocked;
            ladder.LevelsData[i].RewardObtained = true;
        }
        ladder.LevelsData[newLevel].State = ProgressState.Unlocked;
        SaveData();
    }

    private bool CheckLevel(SkillData ladder, int level, string operation)
    {
        if (level >= 0 && level < ladder.LevelsData.Count) return true;
        Log.Error($"{operation}: {ladder.GameId} has no level {level} (levels 0 to {ladder.LevelsData.Count - 1})", this);
        return false;
    }

    // A file written by another build may lack ladders or levels, or point past its ladder: what is missing is added
    // fresh (a game's ladder, or locked levels at the end) and indexes are kept within the ladder, with a warning.
    private bool Repair(SkillsProgressionData data)
    {
        bool changed = false;
        data.SkillsData ??= [];
        data.SkillsData.RemoveAll(static l => l is null);
        foreach (GameId game in Enum.GetValues<GameId>())
        {
            if (data.SkillsData.Exists(l => l.GameId == game)) continue;
            Log.Warning($"The saved ladders had no {game} ladder; a fresh one is added", this);
            data.SkillsData.Add(FreshLadder(game));
            changed = true;
        }
        foreach (SkillData ladder in data.SkillsData)
        {
            ladder.LevelsData ??= [];
            if (ladder.LevelsData.Count < LevelCount || ladder.LevelsData.Exists(static l => l is null))
            {
                Log.Warning($"The saved {ladder.GameId} ladder had {ladder.LevelsData.Count} levels; missing levels are added locked", this);
                for (int i = 0; i < LevelCount; i++)
                {
                    if (i >= ladder.LevelsData.Count) ladder.LevelsData.Add(new LevelData { Index = i, GameId = ladder.GameId });
                    else ladder.LevelsData[i] ??= new LevelData { Index = i, GameId = ladder.GameId };
                }
                changed = true;
            }
            int last = ladder.LevelsData.Count - 1;
            if (ladder.MaxUnlockedLevel < 0 || ladder.MaxUnlockedLevel > last || ladder.CurrentPlayingLevel < 0 || ladder.CurrentPlayingLevel > last)
            {
                Log.Warning($"The saved {ladder.GameId} ladder pointed outside levels 0 to {last}; it is kept within", this);
                ladder.MaxUnlockedLevel = Math.Clamp(ladder.MaxUnlockedLevel, 0, last);
                ladder.CurrentPlayingLevel = Math.Clamp(ladder.CurrentPlayingLevel, 0, last);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Adds the ladder manager to the root object.</summary>
    public static SkillsManager AddTo(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddComponent<SkillsManager>();
    }
}
