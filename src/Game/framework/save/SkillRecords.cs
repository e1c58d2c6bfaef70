using Glimmet.Engine;

namespace Glimmet.Game;

// Saved records of the level ladders (slot Skills) and of the self-starting timer (slot Timers).
// Fields are the saved members in saved order.

/// <summary>The ladders of every minigame.</summary>
public sealed partial class SkillsProgressionData
{
    public List<SkillData> SkillsData = [];
}

/// <summary>The ladder of one minigame.</summary>
public sealed partial class SkillData
{
    public GameId GameId;
    public int MaxUnlockedLevel;
    public int CurrentPlayingLevel;
    public List<LevelData> LevelsData = [];
}

/// <summary>One level of a ladder.</summary>
public sealed partial class LevelData
{
    public int Index;
    public GameId GameId;
    public ProgressState State;

    /// <summary>Best rating in half-stars, 0 to 6.</summary>
    public int Stars;

    /// <summary>Seconds of the unlock timer, copied when it starts.</summary>
    public int UnlockDuration;

    public bool RewardObtained;

    /// <summary>Local date-time at which the unlock timer started; null until then.</summary>
    public DateTime? UnlockDateTime;

    public LevelData()
    {
    }

    public LevelData(int index, GameId game)
    {
        Index = index;
        GameId = game;
    }
}

/// <summary>The label timer. Its saved record is nested, so the files name it "BasicTimer+TimerData".</summary>
public partial class BasicTimer : Behaviour
{
    /// <summary>A self-starting timer's duration and start (slot Timers).</summary>
    public sealed partial class TimerData
    {
        /// <summary>Seconds.</summary>
        public int TotalTime;

        /// <summary>Local date-time at which the timer started.</summary>
        public DateTime DateTime;
    }
}
