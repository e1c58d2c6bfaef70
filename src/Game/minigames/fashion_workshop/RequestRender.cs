using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// A customer's request bubble: the pictures of the wanted articles (crafted ones tinted their colour), which appear
/// one after another once the bubble has opened, and the patience bar under them.
/// </summary>
public sealed class RequestRender : Behaviour
{
    public const float DELAY_BETWEEN_ARTICLES = 0.2f;

    /// <summary>Distance between two pictures in the bubble.</summary>
    public const float ArticleSpacing = 0.85f;

    private SequenceHandle? _timer;

    public Transform? _articleTransform { get; set; }
    public Prefab? ArticleTemplate { get; set; }
    public ProgressbarRender? _progressBar { get; set; }
    public Animator? _animator { get; set; }
    public List<Color> _craftColors { get; set; } = [];
    public List<ArticleRender> _articles { get; } = [];

    /// <summary>Whether the patience bar is still filling.</summary>
    public bool IsTimerRunning => _timer is { IsRunning: true };

    public void AddArticle(Sprite? sprite, int colorIndex, float? scale = null)
    {
        if (ArticleTemplate == null || _articleTransform == null)
        {
            Log.Error("RequestRender: no article picture template", this);
            return;
        }
        var article = ArticleTemplate.Instantiate(_articleTransform).GetComponent<ArticleRender>()!;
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

    public Transform? GetArticleTransform(int index) =>
        (uint)index < (uint)_articles.Count ? _articles[index].Transform : null;
}
