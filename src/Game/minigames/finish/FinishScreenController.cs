using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The screen after a minigame: decides the level's first-win gifts, starts the next level's unlock, shows the
/// stars, counts the gems up, multiplies them by each star (x1.2 full, x1.1 half), pays them as diamonds, throws one
/// point of experience, then flies the gifts in or shows retry and next. Continue records the level and lands in the
/// building that holds the gift boxes, or without gifts reopens the game's level selection in the city.
/// </summary>
public partial class FinishScreenController : PopupController, IFinishScreen
{
    public const string IdleAnimation = "idle";
    public const string WinAnimation = "win1";

    // Scene data, set by the template.
    public SkeletonAnimation? MainCharacter { get; set; }
    public SpriteRenderer?[] StarRenderers { get; set; } = [];
    public Sprite? FullStarSprite { get; set; }
    public Sprite? EmptyStarSprite { get; set; }
    public Sprite? HalfStarSprite { get; set; }
    public Prefab? HighlightParticles { get; set; }
    public TextRenderer? CurrencyLabel { get; set; }
    public SceneObject? CurrencyIcon { get; set; }
    public Transform? XpOrigin { get; set; }
    public SceneObject? NextButton { get; set; }
    public SceneObject? RetryButton { get; set; }
    public SceneObject? FurniGiftPositionHolder { get; set; }
    public SceneObject? DollGiftPositionHolder { get; set; }
    public SceneObject? PetGiftPositionHolder { get; set; }
    public SceneObject? FurniGift { get; set; }
    public SceneObject? DollGift { get; set; }
    public SceneObject? PetGift { get; set; }
    public ParticleSystem?[] GiftsVFX { get; set; } = [];
    public ParticleSystem? ChargeVFX { get; set; }
    public SceneObject? RewardedOptions { get; set; }
    public Transform? Circle { get; set; }
    public int DefaultRVDiamonds { get; set; } = 50;
    public SpriteRenderer? GiftsFader { get; set; }

    private GameId _currentGameID;
    private int _earnedStars;
    private int _earnedCurrency;
    private int _currentLevel;
    private string? _currentSkillAnimation;
    private bool _mustFiveFurniGift;
    private bool _mustgivePetGift;
    private bool _mustGiveDollGift;
    private bool _playerPickedContinueMode;
    private bool _waitingForRVToFinish;
    private bool _playerDeniedRV;
    private bool _loseClick;
    private bool _canResumeGameByClick;
    private bool _buttonsShown;
    private bool _continued;
    private XPManager? _xp;
    private Transform? _hudRoot;
    private readonly Action<int, float> _onLevelUp;
    private readonly List<ParticleSystem> _sparkles = new();
    private int _nextSparkle;
    // The star copies that fly to the counter, one per star, made with the screen; each lands through its own call.
    private SpriteRenderer?[] _starCopies = [];
    private Action[] _starLanded = [];
    private readonly bool[] _halfCopy = new bool[8];
    private int _flying;
    // The gifts as the sequence walks them: refilled from the current flags each time.
    private readonly (bool Due, SceneObject? Place, SceneObject? Figure)[] _gifts = new (bool, SceneObject?, SceneObject?)[3];
    private readonly SceneObject?[] _giftFigures = new SceneObject?[3];

    // The sequences' waits, made once: a wait holds only its length.
    private static readonly WaitSeconds Wait001 = Wait.Seconds(0.01f), Wait01 = Wait.Seconds(0.1f), Wait015 = Wait.Seconds(0.15f),
        Wait02 = Wait.Seconds(0.2f), Wait03 = Wait.Seconds(0.3f), Wait035 = Wait.Seconds(0.35f), Wait04 = Wait.Seconds(0.4f),
        Wait05 = Wait.Seconds(0.5f), Wait06 = Wait.Seconds(0.6f), Wait075 = Wait.Seconds(0.75f), Wait1 = Wait.Seconds(1f),
        Wait115 = Wait.Seconds(1.15f), Wait12 = Wait.Seconds(1.2f);

    // The counter's texts, so the count running up makes no string per frame.
    private const int CachedCounts = 512;
    private static readonly string[] CountTexts = MakeCountTexts();

    private static string[] MakeCountTexts()
    {
        var texts = new string[CachedCounts];
        for (var i = 0; i < texts.Length; i++) texts[i] = "x" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>The counter's text for <paramref name="amount"/> gems.</summary>
    public static string CountText(int amount) =>
        amount >= 0 && amount < CachedCounts ? CountTexts[amount] : "x" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public FinishScreenController() => _onLevelUp = OnLevelUp;

    public GameId CurrentGameID => _currentGameID;
    public int EarnedStars => _earnedStars;
    /// <summary>The gems of the run, multiplied by every star that has landed so far.</summary>
    public int EarnedCurrency => _earnedCurrency;
    public int CurrentLevel => _currentLevel;
    public bool MustGiveFurniGift => _mustFiveFurniGift;
    public bool MustGivePetGift => _mustgivePetGift;
    public bool MustGiveDollGift => _mustGiveDollGift;
    /// <summary>The gifts have landed: a tap anywhere continues.</summary>
    public bool CanResumeGameByClick => _canResumeGameByClick;
    public bool PlayerPickedContinueMode => _playerPickedContinueMode;

    /// <summary>Scores and pays a finished run of <paramref name="gameID"/> at its current level.</summary>
    public void Setup(GameId gameID, int starsEarned, int currencyEarned)
    {
        _currentGameID = gameID;
        if (starsEarned is < 0 or > SkillsManager.MaxStars)
            Log.Warning($"The finish screen got {starsEarned} half-stars; kept within 0 to {SkillsManager.MaxStars}", this);
        _earnedStars = Math.Clamp(starsEarned, 0, SkillsManager.MaxStars);
        _earnedCurrency = Math.Max(0, currencyEarned);
        var skills = SkillsManager.Get;
        _currentLevel = skills?.GetCurrentPlayingLevel(gameID) ?? 0;
        Log.Info("Current level: " + _currentLevel, this);

        _xp = XPManager.Get;
        if (_xp != null)
        {
            _xp.OnLevelUp -= _onLevelUp;
            _xp.OnLevelUp += _onLevelUp;
        }
        _currentSkillAnimation = skills?.GetLevelSkillAnimation(gameID, _currentLevel);
        DressDoll(gameID);

        NextButton?.SetActive(false);
        RetryButton?.SetActive(false);
        CurrencyIcon?.SetActive(false);
        FurniGiftPositionHolder?.SetActive(false);
        DollGiftPositionHolder?.SetActive(false);
        foreach (var star in StarRenderers) star?.SceneObject.SetActive(false);

        UIManager.Get?.ApplyNewState(UIStates.FinishScreen);
        // The counter and the bar this state shows are at work here: diamonds fly in, the bar fills.
        _hudRoot = Main.Get?.Transform;
        if (_hudRoot != null) Interface.DrawHudOver(_hudRoot, SortingOrder);
        AudioCoreManager.Get?.StopMusic();

        // The gifts are decided before the next level's unlock starts.
        var played = skills?.GetSkillLevel(gameID, _currentLevel);
        var firstWin = played is { RewardObtained: false };
        _mustFiveFurniGift = firstWin && BuildingsManager.Get?.AreThereItemsLeftToUnlock() == true;
        _mustgivePetGift = firstWin && _currentLevel > 0 && (_currentLevel + 1) % 5 == 0
            && CharactersManager.Get is { } characters && !characters.AllPetsUnlocked();
        _mustGiveDollGift = false;
        skills?.SetNextLevelInProgress(gameID, _currentLevel);

        ReadySparkles();
        ReadyStarCopies();
        LoadSounds();
        StartSequence(CoreSequence());
        AudioManager.Get?.FinishScreen.IntroMusic.PlayAsMusic();
    }

    private void DressDoll(GameId gameID)
    {
        var skin = CharactersManager.Get?.Settings.GetSkinByGame(gameID);
        Log.Info("Skin: " + skin, this);
        if (MainCharacter == null) return;
        if (MainCharacter.Skeleton is { } skeleton && skin != null)
        {
            skeleton.SetSkin(skin);
            skeleton.SetSlotsToSetupPose();
        }
        MainCharacter.AnimationState?.SetAnimation(0, _currentSkillAnimation ?? IdleAnimation, true);
    }

    /// <summary>
    /// The payment of the stars: each full half-star pair multiplies by 1.2, a half star by 1.1, in single precision
    /// and truncated after each star; stars after the first empty one count nothing.
    /// </summary>
    public static int Multiply(int gems, int halfStars)
    {
        var full = halfStars / 2;
        var half = (halfStars & 1) == 1;
        for (var i = 0; i < full; i++) gems = (int)(gems * 1.2f);
        if (half) gems = (int)(gems * 1.1f);
        return gems;
    }

    // ----- sequences -----

    private IEnumerator CoreSequence()
    {
        // The steps are made now, with the screen, so the frames where each begins make nothing.
        var stars = StarsSequence();
        var count = CountSequence();
        var merge = MergeSequence();
        var experience = ExperienceStep();
        var gifts = GiftsSequence();
        yield return Wait05;
        yield return stars;
        yield return Wait02;
        yield return count;
        yield return Wait01;
        yield return merge;
        yield return Wait075;
        CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, _earnedCurrency, IconPosition(), isUI: true);
        yield return null;
        yield return Wait05;
        if (CharactersManager.Get is { } characters && characters.AllNormalGlimmetDollsUnlocked())
        {
            yield return gifts;
            yield break;
        }
        if (!_playerDeniedRV) yield return Wait12;
        yield return experience;
        yield return Wait115;
        yield return gifts;
    }

    private Vector3 IconPosition() => CurrencyIcon != null ? CurrencyIcon.Transform.Position : Transform.Position;

    private Sprite? TargetSprite(int i)
    {
        int f = _earnedStars / 2;
        bool h = (_earnedStars & 1) == 1;
        return i < f ? FullStarSprite : i == f && h ? HalfStarSprite : EmptyStarSprite;
    }

    private IEnumerator StarsSequence()
    {
        for (var i = 0; i < StarRenderers.Length; i++)
        {
            if (StarRenderers[i] is not { } star) continue;
            ScaleIn(star.SceneObject, 0.2f, 0.1f * i);
        }
        yield return Wait06;
        for (var i = 0; i < StarRenderers.Length; i++)
        {
            if (StarRenderers[i] is { } star) UpdateStar(star, TargetSprite(i));
            yield return Wait035;
        }
        yield return null;
    }

    private static void ScaleIn(SceneObject obj, float time, float delay = 0f, Vector3? to = null)
    {
        var scale = to ?? obj.Transform.LocalScale;
        obj.SetActive(true);
        obj.Transform.LocalScale = Vector3.Zero;
        CodeAnimation.Animate(obj.Transform, time, CurveType.OUT_BACK, delay, xScale: scale.X, yScale: scale.Y, zScale: scale.Z);
    }

    private void UpdateStar(SpriteRenderer star, Sprite? target)
    {
        if (star.Sprite == target) return;
        CodeAnimation.Animate(star.Transform, 0.15f, CurveType.IN_OUT_QUAD, xScale: 1.3f, yScale: 1.3f, iterations: 2);
        Sparkle(star.Transform.Position);
        AudioManager.Get?.FinishScreen.StarAppear.Play();
        star.Sprite = target;
    }

    // The sparkles are made with the screen and taken in turn; each has played out before its turn comes again.
    private void ReadySparkles()
    {
        if (HighlightParticles == null || _sparkles.Count > 0) return;
        for (var i = 0; i < SparkleCount; i++)
            if (HighlightParticles.Instantiate(Transform).GetComponent<ParticleSystem>() is { } ps) _sparkles.Add(ps);
    }

    // The effects' clips load now, not in the middle of the count on the frame each first plays.
    private static void LoadSounds()
    {
        if (AudioManager.Get?.FinishScreen is not { } sounds) return;
        _ = sounds.StarAppear.Clip;
        _ = sounds.CurrencyCount.Clip;
        _ = sounds.StarMultiplier.Clip;
        _ = sounds.XpThrowing.Clip;
        _ = sounds.PresentsThrowing.Clip;
        _ = sounds.PresentsExplosion.Clip;
    }

    private void Sparkle(Vector3 at)
    {
        if (_sparkles.Count == 0) return;
        var fx = _sparkles[_nextSparkle];
        _nextSparkle = (_nextSparkle + 1) % _sparkles.Count;
        fx.Stop(clear: true);
        fx.Transform.Position = at;
        fx.Play();
    }

    private IEnumerator CountSequence()
    {
        if (CurrencyIcon != null) ScaleIn(CurrencyIcon, 0.4f);
        yield return Wait04;
        var source = AudioManager.Get?.FinishScreen.CurrencyCount.PlayAndGetSource();
        for (var i = 0; i < _earnedCurrency; i++)
        {
            SetLabel(i);
            yield return Wait001;
        }
        SetLabel(_earnedCurrency);
        source?.Stop();
    }

    private void SetLabel(int amount)
    {
        if (CurrencyLabel != null) CurrencyLabel.Text = CountText(amount);
    }

    private IEnumerator MergeSequence()
    {
        _flying = 0;
        for (var i = 0; i < StarRenderers.Length; i++)
        {
            var star = StarRenderers[i];
            if (star == null) continue;
            if (star.Sprite == EmptyStarSprite) break;
            _flying++;
            FlyStar(i, star);
            yield return Wait03;
        }
        while (_flying > 0) yield return null;
    }

    // Each star's copy: the star's picture alone (no animator), hidden until its star flies.
    private void ReadyStarCopies()
    {
        if (_starCopies.Length > 0 || StarRenderers.Length == 0) return;
        var count = Math.Min(StarRenderers.Length, _halfCopy.Length);
        _starCopies = new SpriteRenderer?[count];
        _starLanded = new Action[count];
        for (var i = 0; i < count; i++)
        {
            if (StarRenderers[i] is not { } star) continue;
            var copy = new SceneObject(star.SceneObject.Name + " Copy", Transform) { Layer = star.SceneObject.Layer };
            copy.SetActive(false);
            _starCopies[i] = copy.AddComponent<SpriteRenderer>();
            var index = i;
            _starLanded[i] = () => StarLanded(index);
        }
    }

    private void FlyStar(int index, SpriteRenderer star)
    {
        var label = CurrencyLabel != null ? CurrencyLabel.Transform : Transform;
        if (index >= _starCopies.Length || _starCopies[index] is not { } copyRenderer)
        {
            _flying--;
            return;
        }
        // Drawn over everything, placed on the star, then carried by the counter's label.
        var copy = copyRenderer.SceneObject;
        copy.Transform.SetParent(Transform, worldPositionStays: false);
        copy.SetActive(true);
        copy.Transform.Position = star.Transform.Position;
        copy.Transform.LocalScale = star.Transform.LocalScale;
        copy.Transform.SetParent(label, worldPositionStays: true);
        copyRenderer.Sprite = star.Sprite;
        copyRenderer.SortingLayer = star.SortingLayer;
        copyRenderer.SortingOrder = 500;
        _halfCopy[index] = star.Sprite == HalfStarSprite;
        CodeAnimation.Animate(copy.Transform, 0.75f, CurveType.IN_SINE, xScale: 0.5f, yScale: 0.5f);
        CodeAnimation.Animate(copy.Transform, 0.75f, CurveType.IN_SINE, x: 0f, y: 0f, z: 0f, onComplete: _starLanded[index]);
    }

    private void StarLanded(int index)
    {
        var copy = _starCopies[index]!.SceneObject;
        Sparkle(copy.Transform.Position);
        AudioManager.Get?.FinishScreen.StarMultiplier.Play();
        copy.SetActive(false);
        _earnedCurrency = (int)(_earnedCurrency * (_halfCopy[index] ? 1.1f : 1.2f));
        SetLabel(_earnedCurrency);
        if (CurrencyLabel != null) CurrencyLabel.Transform.Pulse(0.15f, CurveType.IN_OUT_SINE);
        _flying--;
    }

    private IEnumerator ExperienceStep()
    {
        PlayWin();
        yield return Wait02;
        _xp?.AddXP(1f, XpOrigin != null ? XpOrigin.Position : Transform.Position);
        AudioManager.Get?.FinishScreen.XpThrowing.Play();
        yield return null;
    }

    private void PlayWin()
    {
        if (MainCharacter?.AnimationState is not { } state) return;
        state.SetAnimation(0, WinAnimation, false);
        if (_currentSkillAnimation != null) state.AddAnimation(0, _currentSkillAnimation, true, 0f);
    }

    /// <summary>A level-up while the screen shows: the doll becomes a gift, on the furniture's place when that is free.</summary>
    public void OnLevelUp(int newlevel, float extraXP)
    {
        if (_loseClick)
        {
            GiveLevelUpDoll(); // retry is on its way: the doll waits in a building like any other
            return;
        }
        if (DollGiftPositionHolder != null)
        {
            DollGiftPositionHolder.SetActive(true);
            if (!_mustFiveFurniGift && FurniGiftPositionHolder != null)
                DollGiftPositionHolder.Transform.Position = FurniGiftPositionHolder.Transform.Position;
            var scale = FurniGiftPositionHolder != null ? FurniGiftPositionHolder.Transform.LocalScale : Vector3.One;
            ScaleIn(DollGiftPositionHolder, 0.4f, 0f, scale);
            if (_buttonsShown) ShowLateDoll();
        }
        _mustGiveDollGift = true;
    }

    // The buttons are up already, so no gift will fly: the doll gift simply pops up on its place and idles there.
    private void ShowLateDoll()
    {
        if (DollGift == null || DollGiftPositionHolder == null) return;
        DollGift.Transform.LocalPosition = DollGiftPositionHolder.Transform.LocalPosition;
        ScaleIn(DollGift, 0.4f, 0f, Vector3.One);
        if (DollGift.GetComponent<CodeAnimator>() is { } idle) idle.Enabled = true;
    }

    private bool AnyGift => _mustFiveFurniGift || _mustGiveDollGift || _mustgivePetGift;

    private IEnumerator GiftsSequence()
    {
        if (!AnyGift)
        {
            _buttonsShown = true;
            if (RetryButton != null) ScaleIn(RetryButton, 0.4f);
            yield return Wait015;
            if (NextButton != null) ScaleIn(NextButton, 0.4f);
            yield break;
        }
        PlayWin();
        ChargeVFX?.Play();
        yield return Wait03;
        AudioManager.Get?.FinishScreen.PresentsThrowing.Play();
        if (GiftsFader != null)
        {
            GiftsFader.SceneObject.SetActive(true);
            CodeAnimation.BlendColor(GiftsFader, 1f, CurveType.IN_OUT_SINE, a: 0.7f);
        }
        foreach (var (due, place, figure) in Gifts())
        {
            if (!due || figure == null) continue;
            place?.SetActive(true);
            figure.SetActive(true);
            figure.Transform.LocalScale = Vector3.Zero;
            CodeAnimation.Animate(figure.Transform, 1f, CurveType.OUT_BACK, 0.1f, xScale: 1f, yScale: 1f, zScale: 1f);
        }
        yield return Wait02;
        foreach (var (due, place, figure) in Gifts())
        {
            if (!due || figure == null || place == null) continue;
            var p = place.Transform.LocalPosition;
            CodeAnimation.Animate(figure.Transform, 1.1f, CurveType.OUT_BACK, x: p.X, y: p.Y, z: p.Z);
        }
        yield return Wait1;
        foreach (var vfx in GiftsVFX)
        {
            if (vfx == null) continue;
            vfx.SceneObject.SetActive(true);
            vfx.Play();
        }
        AudioManager.Get?.FinishScreen.PresentsExplosion.Play();
        yield return Wait01;
        _giftFigures[0] = FurniGift;
        _giftFigures[1] = DollGift;
        _giftFigures[2] = PetGift;
        foreach (var figure in _giftFigures)
            if (figure?.GetComponent<CodeAnimator>() is { } idle) idle.Enabled = true;
        yield return Wait1;
        _canResumeGameByClick = true;
    }

    private (bool Due, SceneObject? Place, SceneObject? Figure)[] Gifts()
    {
        _gifts[0] = (_mustFiveFurniGift, FurniGiftPositionHolder, FurniGift);
        _gifts[1] = (_mustGiveDollGift, DollGiftPositionHolder, DollGift);
        _gifts[2] = (_mustgivePetGift, PetGiftPositionHolder, PetGift);
        return _gifts;
    }

    protected override void OnFrame()
    {
        if (!_canResumeGameByClick || !Input.GetMouseButtonDown(0)) return;
        _canResumeGameByClick = false;
        OnContinuePress();
    }

    // ----- continue and retry -----

    /// <summary>Records the level's best rating and its first win.</summary>
    public void SetNewSkillData()
    {
        var skills = SkillsManager.Get;
        if (skills?.GetSkillLevel(_currentGameID, _currentLevel) is not { } level) return;
        level.RewardObtained = true;
        if (_earnedStars > level.Stars) level.Stars = _earnedStars;
        skills.SaveData();
    }

    public void SetNewDollData() => CharactersManager.Get?.AddNewCharacterToOpen();

    /// <summary>
    /// Records the level, registers the gifts and loads the building that holds their boxes; without gifts the city
    /// opens with the game's level selection.
    /// </summary>
    public void OnContinuePress()
    {
        if (_continued || _loseClick) return;
        _continued = true;
        SetNewSkillData();
        var buildings = BuildingsManager.Get;
        var target = BuildingID.None;
        if (_mustFiveFurniGift && buildings != null) target = buildings.AddNextFurniToOpen();
        else if (buildings != null)
        {
            var available = buildings.GetUnlockedAvaliableBuildingsData();
            if (available.Count > 0) target = available[Rng.Range(0, available.Count)].ID;
        }
        if (_mustGiveDollGift) GiveLevelUpDoll();
        if (_mustgivePetGift) CharactersManager.Get?.AddNewPetToOpen();

        if (AnyGift)
        {
            var scene = target != BuildingID.None ? buildings?.GetBuildingInfo(target)?.BuildingScene : null;
            if (string.IsNullOrEmpty(scene))
            {
                Log.Warning("No unlocked building with an interior holds the gifts; the city opens instead", this);
                scene = ScenesManager.CityMenu;
            }
            ScenesManager.Get.LoadScene(scene);
        }
        else
        {
            var game = _currentGameID;
            ScenesManager.Get.LoadScene(ScenesManager.CityMenu, () => OpenLevels(game));
        }
        AudioCoreManager.Get?.StopEverything();
        HideAnimated();
    }

    private static void OpenLevels(GameId game) =>
        Registry.Need<ILevelSelectionOpener>("opening the level selection after a finish screen")?.OpenGameLevels(game, instantHide: true);

    /// <summary>
    /// Plays the level again: the run's stars are not recorded and the level's gifts wait for the next win; a doll
    /// won by a level-up is registered all the same, as the level-up is saved already.
    /// </summary>
    public void RestartGame()
    {
        if (_loseClick || _continued) return;
        _loseClick = true;
        if (_mustGiveDollGift) GiveLevelUpDoll();
        StartSequence(Restart());
    }

    private void GiveLevelUpDoll()
    {
        SetNewDollData();
        UIManager.Get?.EmptyXPBar();
    }

    private IEnumerator Restart()
    {
        AudioCoreManager.Get?.StopMusic();
        CodeAnimation.Instance?.StopAllSequences();
        yield return Wait01;
        ScenesManager.Get.LoadScene(ScenesManager.Get.ActiveScene);
        HideAnimated();
    }

    // ----- bonus diamonds (the template keeps the panel hidden) -----

    /// <summary>Shows the bonus panel and waits for its answer; no sequence of the screen runs it.</summary>
    public IEnumerator ShowRewardedOptions()
    {
        if (Circle != null) CodeAnimation.Animate(Circle, 0.25f, CurveType.IN_OUT_SINE, y: 0.32f);
        yield return Wait015;
        RewardedOptions?.SetActive(true);
        while (!_playerPickedContinueMode) yield return null;
    }

    public void OnPlusRewardPress()
    {
        if (_waitingForRVToFinish) return;
        _waitingForRVToFinish = true;
        StartSequence(PayBonus());
    }

    private IEnumerator PayBonus()
    {
        CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, DefaultRVDiamonds, IconPosition(), isUI: true);
        yield return Wait05;
        RewardedOptions?.SetActive(false);
        _playerPickedContinueMode = true;
        _waitingForRVToFinish = false;
    }

    public void OnDenyPlusRewardPress()
    {
        if (_waitingForRVToFinish) return;
        _playerDeniedRV = true;
        _playerPickedContinueMode = true;
        RewardedOptions?.SetActive(false);
    }

    // The level-up listener and the lifted HUD go with the screen, so a later level-up elsewhere adds no doll here.
    public override void OnClose()
    {
        Release();
        base.OnClose();
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_xp != null) _xp.OnLevelUp -= _onLevelUp;
        if (_hudRoot != null) Interface.DrawHudUnderPopups(_hudRoot);
        _hudRoot = null;
    }
}

/// <summary>Opens a game's level selection at once; provided by the game selection.</summary>
public interface ILevelSelectionOpener
{
    void OpenGameLevels(GameId game, bool instantHide);
}
