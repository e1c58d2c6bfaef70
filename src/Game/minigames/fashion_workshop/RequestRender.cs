using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// A customer's request bubble: the pictures of the wanted articles (crafted ones tinted their colour), which appear
/// one after another once the bubble has opened, and the patience bar under them. The pictures of a request that
/// ended are kept for the next request of the bubble.
/// </summary>
public sealed class RequestRender : Behaviour
{
    public const float DELAY_BETWEEN_ARTICLES = 0.2f;

    /// <summary>Distance between two pictures in the bubble.</summary>
    public const float ArticleSpacing = 0.85f;

    private SequenceHandle? _timer;
    private readonly List<ArticleRender> _spare = [];

    public Transform? _articleTransform { get; set; }
    public Prefab? ArticleTemplate { get; set; }
    public ProgressbarRender? _progressBar { get; set; }
    public Animator? _animator { get; set; }
    public List<Color> _craftColors { get; set; } = [];
    public List<ArticleRender> _articles { get; } = [];

    /// <summary>Where the bubble sits over its customer.</summary>
    public Vector3 Home { get; set; }

    /// <summary>Whether the patience bar is still filling.</summary>
    public bool IsTimerRunning => _timer is { IsRunning: true };

    public void AddArticle(Sprite? sprite, int colorIndex, float? scale = null)
    {
        if (ArticleTemplate == null || _articleTransform == null)
        {
            Log.Error("RequestRender: no article picture template", this);
            return;
        }
        ArticleRender article;
        if (_spare.Count > 0)
        {
            article = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            article.Rewind();
            article.SceneObject.SetActive(true);
        }
        else article = ArticleTemplate.Instantiate(_articleTransform).GetComponent<ArticleRender>()!;
        article.ChangeArtwork(sprite);
        article.ChangeColor(colorIndex >= 0 && colorIndex < _craftColors.Count ? _craftColors[colorIndex] : Color.White);
        if (scale is { } s) article.Scale(s);
        _articles.Add(article);
        // The pictures stand in one centred row.
        for (var i = 0; i < _articles.Count; i++)
            _articles[i].Transform.LocalPosition = new Vector3((i - (_articles.Count - 1) / 2f) * ArticleSpacing, 0f, 0f);
    }

    /// <summary>Opens the bubble; then the pictures appear and the patience bar starts together.</summary>
    public void Create(float duration, Action? onTimer, Action? onComplete) =>
        AnimatorUtility.SetTriggerWithCallback(_animator, WorkshopAnimators.Create, () =>
        {
            StartSequence(SpawnArticlesAnimation(onComplete));
            SetTimer(duration, onTimer);
        }, this);

    public void SetTimer(float duration, Action? onTimer)
    {
        _timer?.Stop();
        if (_progressBar == null) return;
        _timer = StartSequence(_progressBar.TimerSequence(duration, true, onTimer));
    }

    public IEnumerator SpawnArticlesAnimation(Action? onComplete)
    {
        foreach (var article in _articles)
        {
            article.Create(true);
            yield return Wait.Seconds(DELAY_BETWEEN_ARTICLES);
        }
        onComplete?.Invoke();
    }

    /// <summary>Ticks picture <paramref name="index"/>; an index outside the bubble does nothing and never calls back.</summary>
    public void CheckArticle(int index, Action? callback)
    {
        if ((uint)index >= (uint)_articles.Count) return;
        _articles[index].Check(callback);
    }

    /// <summary>The request is served: the bar stops, the pictures go and the bubble closes.</summary>
    public void CompleteAnimation()
    {
        _timer?.Stop();
        foreach (var article in _articles) article.Deliver(true, false, null);
        _animator?.SetTrigger(WorkshopAnimators.Complete);
    }

    /// <summary>Closed and empty as built, at its place over the customer: its pictures put aside, the bar empty.</summary>
    public void Rewind()
    {
        _timer?.Stop();
        _timer = null;
        foreach (var article in _articles)
        {
            article.SceneObject.SetActive(false);
            _spare.Add(article);
        }
        _articles.Clear();
        if (_animator != null)
        {
            _animator.ResetTrigger(WorkshopAnimators.Create);
            _animator.ResetTrigger(WorkshopAnimators.Complete);
            _animator.Play(WorkshopAnimators.HiddenState, 0);
        }
        Transform.LocalPosition = Home;
        Transform.LocalScale = Vector3.Zero;
        _progressBar?.UpdateValue(0f);
        _progressBar?.UpdateColor(0f);
    }

    public Transform? GetArticleTransform(int index) =>
        (uint)index < (uint)_articles.Count ? _articles[index].Transform : null;
}
