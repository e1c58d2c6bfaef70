using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// An article's picture (on a shelf slot, the crafting table or in a bubble): its art and a fading copy of it show
/// the same picture and colour; its animator makes it appear, ticks it, hands it over or shakes it.
/// </summary>
public sealed class ArticleRender : Behaviour
{
    private static readonly string[] Triggers = [WorkshopAnimators.Create, WorkshopAnimators.Check, WorkshopAnimators.Deliver, WorkshopAnimators.WrongDeliver];

    public SceneObject? CheckMark { get; set; }
    public SpriteRenderer? _artwork { get; set; }
    public SpriteRenderer? _fadeArticle { get; set; }
    public Animator? _animator { get; set; }
    public Transform? _scalableTransform { get; set; }
    public ParabolicFeedback? _parabolicFeedback { get; set; }
    public ClickSpecificZoneOnboarding? _tutorialObject { get; set; }
    public AudioSource? _audioSource { get; set; }
    public AudioClip? _createSound { get; set; }
    public AudioClip? _deliverSound { get; set; }
    public AudioClip? _errorSound { get; set; }

    public void ChangeArtwork(Sprite? sprite)
    {
        if (_artwork != null) _artwork.Sprite = sprite;
        if (_fadeArticle != null) _fadeArticle.Sprite = sprite;
    }

    /// <summary>The tint of both pictures; the fading copy keeps its own transparency.</summary>
    public void ChangeColor(Color color)
    {
        if (_artwork != null) _artwork.Color = color;
        if (_fadeArticle != null) _fadeArticle.Color = color with { A = _fadeArticle.Color.A };
    }

    public Color Color => _artwork?.Color ?? Color.White;

    public void Scale(float scale)
    {
        if (_scalableTransform != null) _scalableTransform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void Create(bool playSound)
    {
        _animator?.SetTrigger(WorkshopAnimators.Create);
        if (playSound) PlaySound(_createSound);
    }

    /// <summary>Ticks the picture; calls back when the tick has played.</summary>
    public void Check(Action? callback) =>
        AnimatorUtility.SetTriggerWithCallback(_animator, WorkshopAnimators.Check, callback, this, 1);

    /// <summary>A hand-over, right or wrong; calls back when its animation has played.</summary>
    public void Deliver(bool correct, bool playSound, Action? callback)
    {
        if (playSound) PlaySound(correct ? _deliverSound : _errorSound);
        AnimatorUtility.SetTriggerWithCallback(_animator, correct ? WorkshopAnimators.Deliver : WorkshopAnimators.WrongDeliver, callback, this, 0);
    }

    /// <summary>A copy of the picture flies to <paramref name="target"/> at its own scale.</summary>
    public void SendArticleFX(Transform? target, Action? callback)
    {
        if (_parabolicFeedback == null)
        {
            Log.Error($"ArticleRender \"{SceneObject.Name}\" has no flying copy to send", this);
            callback?.Invoke();
            return;
        }
        _parabolicFeedback.ActivateFX(target, true, ParabolicFeedback.Type.LINEAR_DOWN, callback);
    }

    public SpriteRenderer? GetImage() => _artwork;

    public void PlaySound(AudioClip? clip)
    {
        if (clip != null) _audioSource?.PlayOneShot(clip);
    }

    /// <summary>
    /// As built, for another turn: the empty state, the art folded and straight, the fading copy clear at its own
    /// size, no tick.
    /// </summary>
    public void Rewind()
    {
        ResetAnimator();
        if (_artwork != null)
        {
            var art = _artwork.Transform.Parent;
            if (art != null)
            {
                art.LocalScale = Vector3.Zero;
                art.LocalEulerAngles = Vector3.Zero;
            }
        }
        if (_fadeArticle != null)
        {
            _fadeArticle.Transform.LocalScale = Vector3.One;
            _fadeArticle.Color = _fadeArticle.Color with { A = 0f };
        }
        CheckMark?.SetActive(false);
    }

    /// <summary>Back to the empty state: nothing shows until the next "Create".</summary>
    public void ResetAnimator()
    {
        if (_animator == null) return;
        foreach (var t in Triggers)
            _animator.ResetTrigger(t);
        _animator.Play(WorkshopAnimators.EmptyState, 0);
        _animator.Play("No Tick", 1);
    }

    public SceneObject? ActivateTutorialFeedback(bool active) => _tutorialObject?.Activate(active);
}
