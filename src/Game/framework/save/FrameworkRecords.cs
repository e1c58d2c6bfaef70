using Glimmet.Engine;

namespace Glimmet.Game;

// Saved records of the framework library. Fields are the saved members, in their saved order; the classes are
// partial so that their owners can add operations beside them.

/// <summary>One currency of the wallet and its amount (saved as a list in slot Currency).</summary>
public sealed partial class GameCurrencyData
{
    public string Id = "";
    public int Amount;

    public GameCurrencyData()
    {
    }

    public GameCurrencyData(string id, int amount)
    {
        Id = id;
        Amount = amount;
    }
}

/// <summary>The experience manager. Its saved record is nested, so the files name it "XPManager+XPData".</summary>
public partial class XPManager : Behaviour
{
    /// <summary>Experience points gathered and the current level (slot PlayerXP).</summary>
    public sealed partial class XPData
    {
        public float CurrentXP;
        public int CurrentLevel;
    }
}
