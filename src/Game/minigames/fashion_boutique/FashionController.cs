/*
 * Runs one boutique game from level choice to shutdown. On start it picks a level index, and
 * SetLevel stores that level and has PrepareGame set the round count, the stations and the clients
 * from it. The stations are handed this controller, whose two AddEnable methods are the only way
 * into the lists of garments and colours on offer. GetClothes and GetColor then draw random wishes
 * from those lists. The client controller's OnNextRound event advances the rounds, and the end of
 * the game switches stations and clients off.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>
/// The boutique's controller: plays the level the ladder chose (or the developer's), switches on its stations,
/// collects what they offer and lets the clients in; each satisfied client is a round.
/// </summary>
public sealed class FashionController : Minigame
{
    private readonly List<ClothType> _clothesAvailables = new(FashionContent.SewingMachines + FashionContent.ShoePlaces + FashionContent.BagPlaces);
    private readonly List<ClothColorType> _colorsAvailables = new(FashionContent.ColorButtons);
    /// <summary>
    /// Scratch copy of the offer that GetClothes empties as it draws, kept as a field so that
    /// repeated draws reuse one list.
    /// </summary>
    private readonly List<ClothType> _draw = new(FashionContent.SewingMachines + FashionContent.ShoePlaces + FashionContent.BagPlaces);
    private FashionLevelData? _selectedLevel;
    /// <summary>
    /// Holds the delegate given to OnNextRound, so OnDestroy can remove that listener; it stays
    /// null if OnStart never ran.
    /// </summary>
    private Action? _nextRound;

    public Management? BootsManager { get; set; }
    public Management? BagsManager { get; set; }
    public Management? SewingsManager { get; set; }
    public ColorManagement? ColorManagement { get; set; }
    public ClientController? ClientController { get; set; }
    /// <summary>Not read by the game.</summary>
    public ClothesData? ClothData { get; set; }
    public FashionLevelData[] AllLevels { get; set; } = [];

    public FashionLevelData? SelectedLevel => _selectedLevel;
    public int Level { get; private set; } = -1;
    public IReadOnlyList<ClothType> ClothesAvailables => _clothesAvailables;
    public IReadOnlyList<ClothColorType> ColorsAvailables => _colorsAvailables;

    protected override void OnStart()
    {
        base.OnStart();
        _nextRound = NextRound;
        ClientController?.OnNextRound.AddListener(_nextRound);
        // A DebugLevel of 0 or more wins over the ladder; with no SkillsManager the index falls
        // back to 0.
        var index = DebugLevel >= 0 ? DebugLevel : SkillsManager.Get?.GetCurrentPlayingLevel(GameId) ?? 0;
        SetLevel(index);
    }

    public void SetLevel(int index)
    {
        // AllLevels starts empty, so it must be filled before OnStart runs or even index 0 throws;
        // with 20 levels, 0 to 19 pass.
        if (index < 0 || index >= AllLevels.Length)
            throw new InvalidOperationException($"FashionController: no level {index} (there are {AllLevels.Length})");
        Level = index;
        _selectedLevel = AllLevels[index];
        PrepareGame();
    }

    public void PrepareGame()
    {
        var level = _selectedLevel!;
        RoundsToComplete = level.GetMaxRounds;
        SewingsManager?.SetElementsEnabled(level.GetMaxSewingMachineEnables);
        BootsManager?.SetElementsEnabled(level.GetMaxBootsEnables);
        BagsManager?.SetElementsEnabled(level.GetMaxBagsEnables);
        ColorManagement?.SetElementsEnabled(level.GetMaxColorsEnabled);
        // Counts are set above before the stations receive the controller, and clients start last,
        // once the offer has had its chance to fill.
        SewingsManager?.SetClothType(this);
        BootsManager?.SetClothType(this);
        BagsManager?.SetClothType(this);
        ColorManagement?.SetColor(this);
        ClientController?.Initialization(level);
    }

    public void AddEnableCloth(ClothType type) => _clothesAvailables.Add(type);

    public void AddEnableColorCloth(ClothColorType color) => _colorsAvailables.Add(color);

    /// <summary>Up to <paramref name="max"/> types, each drawn from what is left of the offer (no entry twice).</summary>
    public List<ClothType> GetClothes(int max)
    {
        var list = new List<ClothType>(max);
        GetClothes(max, list);
        return list;
    }

    public void GetClothes(int max, List<ClothType> into)
    {
        into.Clear();
        _draw.Clear();
        _draw.AddRange(_clothesAvailables);
        // Stops early when the offer runs out: with two entries and max 3, the result holds two.
        // Removing each pick from the copy leaves the offer itself whole for the next client.
        for (var i = 0; i < max && _draw.Count > 0; i++)
        {
            var k = Rng.Range(0, _draw.Count);
            into.Add(_draw[k]);
            _draw.RemoveAt(k);
        }
    }

    /// <summary><paramref name="max"/> colours drawn from the offer, repeats allowed; none on offer gives NONE.</summary>
    public List<ClothColorType> GetColor(int max)
    {
        var list = new List<ClothColorType>(max);
        GetColor(max, list);
        return list;
    }

    public void GetColor(int max, List<ClothColorType> into)
    {
        // Unlike GetClothes, this yields max entries even from a smaller offer: one colour and max
        // 3 gives that colour three times.
        into.Clear();
        for (var i = 0; i < max; i++)
            into.Add(_colorsAvailables.Count == 0 ? ClothColorType.NONE : _colorsAvailables[Rng.Range(0, _colorsAvailables.Count)]);
    }

    protected override void OnEndMinigame()
    {
        base.OnEndMinigame();
        Log.Info("level was completed", this);
        SewingsManager?.DisableElements();
        BootsManager?.DisableElements();
        BagsManager?.DisableElements();
        ColorManagement?.DisableElements();
        ClientController?.Stop();
    }

    public override void OnWrongAnswer()
    {
        base.OnWrongAnswer();
        StarsCounter?.RemoveStar();
    }

    protected override void OnDestroy()
    {
        if (_nextRound != null) ClientController?.OnNextRound.RemoveListener(_nextRound);
        base.OnDestroy();
    }
}
