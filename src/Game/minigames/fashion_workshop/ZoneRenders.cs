using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>One shelf slot: its article picture and the circular timer that shows while it refills.</summary>
public sealed class SlotRender : Behaviour
{
    private SequenceHandle? _timer;

    public CircleFillHandler? _progressbarRender { get; set; }
    public ArticleRender? _articleRender { get; set; }

    public bool IsRefilling => _timer is { IsRunning: true };

    /// <summary>Shows the timer and fills it over <paramref name="duration"/>, then hides it.</summary>
    public void ActivateTimer(float duration)
    {
        ActiveProgressbar(true);
        _timer?.Stop();
        if (_progressbarRender == null) return;
        _timer = StartSequence(_progressbarRender.TimerSequence(duration, false, () => ActiveProgressbar(false)));
    }

    public void ActiveProgressbar(bool active) => _progressbarRender?.SceneObject.SetActive(active);

    public void DeliverFX(bool correct, Action? callback)
    {
        if (_articleRender == null) { callback?.Invoke(); return; }
        _articleRender.Deliver(correct, true, callback);
    }

    public SceneObject? ActivateTutorialFeedback(bool active) => _articleRender?.ActivateTutorialFeedback(active);

    /// <summary>The article appears again from nothing.</summary>
    public void ResetItemAnimation(bool playSound)
    {
        if (_articleRender == null) return;
        _articleRender.ResetAnimator();
        _articleRender.Create(playSound);
    }

    public void SetArticleSprite(Sprite? sprite) => _articleRender?.ChangeArtwork(sprite);

    public void SendArticleFX(Transform? target, Action? callback) => _articleRender?.SendArticleFX(target, callback);
}

/// <summary>The shelf: its slots in order.</summary>
public sealed class ArticlesZoneRender : Behaviour
{
    public List<SlotRender> _articleSlotRender { get; set; } = [];

    /// <summary>Slot <paramref name="articleIndex"/> shows <paramref name="sprite"/>, appearing with or without its sound.</summary>
    public void UpdateArticle(int articleIndex, Sprite? sprite, bool playSound)
    {
        if (sprite == null) return;
        if ((uint)articleIndex >= (uint)_articleSlotRender.Count)
        {
            Log.Error($"UpdateArticleArt() in Fashion_View: articleIndex {articleIndex} is out of bounds.", this);
            return;
        }
        var slot = _articleSlotRender[articleIndex];
        slot.SetArticleSprite(sprite);
        slot.ResetItemAnimation(playSound);
    }

    public void InstanceTimer(int slotIndex, float duration)
    {
        if (Slot(slotIndex) is { } slot) slot.ActivateTimer(duration);
    }

    public void DeliverArticleFX(int slotIndex, bool correct, Action? callback)
    {
        if (Slot(slotIndex) is { } slot) slot.DeliverFX(correct, callback);
        else callback?.Invoke();
    }

    public SceneObject? EnbaleTutorial(int articleIndex) => Slot(articleIndex)?.ActivateTutorialFeedback(true);

    public SlotRender? Slot(int index)
    {
        if ((uint)index < (uint)_articleSlotRender.Count) return _articleSlotRender[index];
        Log.Error($"ArticlesZoneRender: no shelf slot {index}", this);
        return null;
    }
}

/// <summary>The craft slots: one garment pattern each, a highlight each and a flying copy to the crafting table.</summary>
public sealed class CraftZoneRender : Behaviour
{
    public List<SpriteRenderer> _slotImages { get; set; } = [];
    public List<ClickSpecificZoneOnboarding> _tutorialObjects { get; set; } = [];
    public List<ParabolicFeedback> _parabolicFXs { get; set; } = [];
    public Transform? _parabolicGoalTransform { get; set; }

    public void UpdateSlotArt(int slotIndex, Sprite? sprite)
    {
        if ((uint)slotIndex >= (uint)_slotImages.Count) return;
        var image = _slotImages[slotIndex];
        image.Sprite = sprite;
        image.Color = sprite != null ? Color.White : new Color(0f, 0f, 0f, 0f);
    }

    public void SetActiveSlot(int slotIndex, bool active)
    {
        if ((uint)slotIndex < (uint)_slotImages.Count) _slotImages[slotIndex].SceneObject.SetActive(active);
    }

    public SceneObject? EnableTutorial(int index) =>
        (uint)index < (uint)_tutorialObjects.Count ? _tutorialObjects[index].Activate(true) : null;

    /// <summary>Slot <paramref name="index"/>'s pattern flies to the crafting table; calls back when it lands.</summary>
    public void ClickZoneFX(int index, Action? callback)
    {
        if ((uint)index >= (uint)_parabolicFXs.Count)
        {
            callback?.Invoke();
            return;
        }
        _parabolicFXs[index].ActivateFX(_parabolicGoalTransform, true, ParabolicFeedback.Type.SIN, callback);
    }
}

/// <summary>
/// The crafting table and its paint buttons: the article made on it, the spray and machine that paint it, and the
/// tint that runs from its colour to the paint's over <see cref="_paintDuration"/>.
/// </summary>
public sealed class PaintZoneRender : Behaviour
{
    public const string OutOfRange = "Color Index out of range in PaintZoneRender";

    private SequenceHandle? _animation;
    private readonly List<ParticleSystem> _particleSystemsToPaint = [];

    public ArticleRender? _craftedArticleRender { get; set; }
    public ParticleSystem? _craftPS { get; set; }
    public List<ParticleSystem> _sprayPS { get; set; } = [];
    public List<ParticleSystem> _craftRecolorPS { get; set; } = [];
    public List<SpriteRenderer> _buttonSprites { get; set; } = [];
    public List<ClickSpecificZoneOnboarding> _buttonTutorial { get; set; } = [];
    public ClickSpecificZoneOnboarding? _craftedArticleTutorial { get; set; }
    public Animator? _animator { get; set; }
    public float _paintDuration { get; set; } = 1f;
    public AudioSource? _audioSource { get; set; }
    public AudioClip? _paintSound { get; set; }
    public AudioClip? _machineSound { get; set; }
    public List<Color> _craftColors { get; set; } = [];

    /// <summary>Whether a craft or paint animation runs on the table.</summary>
    public bool IsAnimating => _animation is { IsRunning: true };

    protected override void OnStart()
    {
        _particleSystemsToPaint.Clear();
        _particleSystemsToPaint.AddRange(_sprayPS);
        _particleSystemsToPaint.AddRange(_craftRecolorPS);
    }

    public void SetUpPaintButtons()
    {
        for (var i = 0; i < _buttonSprites.Count && i < _craftColors.Count; i++) _buttonSprites[i].Color = _craftColors[i];
    }

    /// <summary>The table is cleared, makes the article from <paramref name="sprite"/> and calls back a moment later.</summary>
    public IEnumerator CraftAnimation(Sprite? sprite, Action? callback)
    {
        Clear();
        InstantiateArticle(sprite);
        yield return Wait.Seconds(0.1f);
        callback?.Invoke();
    }

    public void InstantiateArticle(Sprite? sprite)
    {
        if (_craftedArticleRender == null) return;
        _craftedArticleRender.ChangeArtwork(sprite);
        _craftedArticleRender.Create(true);
    }

    /// <summary>Nothing on the table: the running animation stops and the article rests empty and white.</summary>
    public void Clear()
    {
        _animation?.Stop();
        _animation = null;
        if (_craftedArticleRender == null) return;
        _craftedArticleRender.ResetAnimator();
        _craftedArticleRender.ChangeColor(Color.White);
    }

    /// <summary>Paints the table's article with palette colour <paramref name="colorIndex"/>; calls back when done.</summary>
    public void PaintArticle(int colorIndex, Action? callback)
    {
        var color = colorIndex >= 0 && colorIndex < _craftColors.Count ? _craftColors[colorIndex] : Color.White;
        foreach (var ps in _particleSystemsToPaint) ps.StartColor = color;
        _animation?.Stop();
        _animation = StartSequence(PaintAnimation(colorIndex, color, callback));
    }

    private IEnumerator PaintAnimation(int colorIndex, Color color, Action? callback)
    {
        _animator?.SetBool(WorkshopAnimators.Painting, true);
        // Out of the palette the article is painted white and the game goes on.
        if (colorIndex < 0 || colorIndex >= _craftColors.Count) Log.Warning(OutOfRange, this);
        foreach (var ps in _sprayPS) ps.Play();
        yield return Wait.Seconds(0.1f);
        _craftPS?.Play();
        if (_audioSource != null)
        {
            if (_paintSound != null) _audioSource.PlayOneShot(_paintSound);
            if (_machineSound != null) _audioSource.PlayOneShot(_machineSound);
        }
        yield return TintAnimation(color);
        _audioSource?.Stop();
        _animator?.SetBool(WorkshopAnimators.Painting, false);
        callback?.Invoke();
    }

    /// <summary>The table's article goes from its colour to <paramref name="target"/> over the paint duration.</summary>
    public IEnumerator TintAnimation(Color target)
    {
        if (_craftedArticleRender == null) yield break;
        var start = _craftedArticleRender.Color;
        var elapsed = 0f;
        while (elapsed < _paintDuration)
        {
            _craftedArticleRender.ChangeColor(Color.LerpUnclamped(start, target, Math.Clamp(elapsed / _paintDuration, 0f, 1f)));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        _craftedArticleRender.ChangeColor(target);
    }

    /// <summary>The table's article is handed over; a wrong one is cleared away after its shake.</summary>
    public void OnClickCraftedArticle(bool correct)
    {
        if (_craftedArticleRender == null) return;
        _craftedArticleRender.Deliver(correct, true, correct ? null : Clear);
    }

    public SceneObject? EnableTutorial(int color) =>
        (uint)color < (uint)_buttonTutorial.Count ? _buttonTutorial[color].Activate(true) : null;

    public SceneObject? EnableTutorial() => _craftedArticleTutorial?.Activate(true);
}
