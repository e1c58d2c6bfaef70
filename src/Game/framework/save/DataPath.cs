namespace Glimmet.Game;

/// <summary>The named save slots. A slot's file is named after the value's name, so names never change.</summary>
public enum DataPath
{
    PlayerXP = 0,
    UserInfo = 1,
    Tutorial = 4,
    Currency = 5,
    Buildings = 6,
    Skills = 7,
    Items = 8,
    Characters = 9,
    Timers = 10,
}
