using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// A customer of the workshop: a doll of the roster on the shared rig, its request bubble, its walks, its happy hop
/// when served and its sad look when its patience has run out. Kept once it has left, it comes back as another
/// customer (<see cref="Rewind"/>, then <see cref="ChangeSkin"/>).
/// </summary>
public sealed class CustomerRender : Behaviour
{
    public const float CRAFT_LOCAL_SCALE = 0.5f;
    public const float ARTICLE_LOCAL_SCALE = 0.75f;
    public const float MIN_PITCH = 0.8f;
    public const float MAX_PITCH = 1.3f;

    private SequenceHandle? _happy;
    private bool _animating;
    private AnimationState _state = AnimationState.NONE;
    private readonly List<string> _free = [];

    public RequestRender? _requestRender { get; set; }
    public SkeletonAnimation? Skeleton { get; set; }
    public ParticleSystem? _heartsPs { get; set; }
    public FashionSO? _fashionSO { get; set; }
    public AudioSource? _audioSource { get; set; }
    public AudioClip? _happySFX { get; set; }
    public AudioClip? _sadSFX { get; set; }
    public AudioClip? _completeRequestSFX { get; set; }

    /// <summary>The skins a customer may wear: the roster's dolls.</summary>
    public IReadOnlyList<string> Skins { get; set; } = [];

    public string? SkinName { get; private set; }
    public AnimationState State => _state;
    public bool IsAnimating => _animating;

    public enum AnimationState
    {
        WALK = 0,
        SAD = 1,
        HAPPY = 2,
        IDLE = 3,
        NONE = 4,
    }

    public static string AnimationName(AnimationState state) => state switch
    {
        AnimationState.WALK => "walk",
        AnimationState.SAD => "idle_sad",
        AnimationState.HAPPY => "happy",
        _ => "idle",
    };

    /// <summary>The bubble shows the request's articles, opens, and the request becomes ready once they are all up.</summary>
    public void CreateRequest(Fashion_Model.Request request, Action? onReady)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_requestRender == null)
        {
            Log.Error("CustomerRender: no request bubble", this);
            onReady?.Invoke();
            return;
        }
        foreach (var article in request._articles)
        {
            switch (article)
            {
                case Fashion_Model.NormalArticle normal:
                    _requestRender.AddArticle(_fashionSO?.GetArticleData(normal._id)?._sprite, -1, ARTICLE_LOCAL_SCALE);
                    break;
                case Fashion_Model.CraftArticle craft:
                    _requestRender.AddArticle(_fashionSO?.GetArticleTypeSprite(craft._type), craft._color, CRAFT_LOCAL_SCALE);
                    break;
            }
        }
        _requestRender.Create(request._duration, () =>
        {
            Animate(AnimationState.SAD);
            PlaySound(_sadSFX);
        }, onReady);
    }

    /// <summary>Picture <paramref name="articleIndex"/> is ticked (calling back when done) and the customer hops.</summary>
    public void DeliverArticle(int articleIndex, Action? callback)
    {
        _requestRender?.CheckArticle(articleIndex, callback);
        _happy?.Stop();
        _animating = false;
        PlaySound(_happySFX);
        _happy = StartSequence(HappyAnimation(0.5f, () => Animate(AnimationState.IDLE)));
    }

    /// <summary>The customer is served: a longer hop and the complete sound.</summary>
    public void CompleteRequest()
    {
        _happy?.Stop();
        _animating = false;
        _happy = StartSequence(HappyAnimation(1f, () => Animate(AnimationState.IDLE)));
        PlaySound(_completeRequestSFX);
    }

    public void Animate(AnimationState state)
    {
        _state = state;
        Skeleton?.AnimationState?.SetAnimation(0, AnimationName(state), true);
    }

    /// <summary>Puts on a skin no other customer of the play has worn and adds it to <paramref name="namesInUse"/>.</summary>
    public string? ChangeSkin(List<string> namesInUse)
    {
        ArgumentNullException.ThrowIfNull(namesInUse);
        _free.Clear();
        foreach (var s in Skins)
            if (!namesInUse.Contains(s)) _free.Add(s);
        string? name;
        if (_free.Count > 0) name = _free.GetRandom();
        else if (Skins.Count > 0)
        {
            // More customers than skins: one comes back rather than a customer without a look.
            name = Skins[Rng.Range(0, Skins.Count)];
            Log.Warning($"CustomerRender: every customer skin has been worn in this play; \"{name}\" comes again", this);
        }
        else
        {
            Log.Error("CustomerRender: no customer skin to wear", this);
            return null;
        }
        SkinName = name;
        if (Skeleton != null)
        {
            // A figure kept from an earlier customer starts over in the new skin; a new one is built in it.
            Skeleton.Restart(name);
            _ = Skeleton.Skeleton;
        }
        namesInUse.Add(name);
        return name;
    }

    /// <summary>Walks to <paramref name="target"/> in <paramref name="duration"/> once any hop has ended.</summary>
    public IEnumerator Walk(Transform target, float duration, Action? callback)
    {
        while (_animating) yield return null;
        Animate(AnimationState.WALK);
        Transform.SetParent(target, true);
        var start = Transform.Position;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            Transform.Position = start + (target.Position - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.Position = target.Position;
        Animate(AnimationState.IDLE);
        callback?.Invoke();
    }

    public IEnumerator HappyAnimation(float duration, Action? callback)
    {
        _animating = true;
        Animate(AnimationState.HAPPY);
        HappyFX();
        yield return Wait.Seconds(duration);
        callback?.Invoke();
        _animating = false;
    }

    public void HappyFX()
    {
        _heartsPs?.Play();
        if (_audioSource != null && _happySFX != null) _audioSource.PlayOneShot(_happySFX);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (_audioSource == null || clip == null) return;
        _audioSource.Pitch = Rng.Range(MIN_PITCH, MAX_PITCH);
        _audioSource.PlayOneShot(clip);
    }

    /// <summary>The bubble leaves the customer, staying where it is.</summary>
    public void FreeRequestTransform() => _requestRender?.Transform.SetParent(Transform.Parent, true);

    /// <summary>The bubble, closed, back over the customer's head.</summary>
    public void TakeBackRequestTransform()
    {
        if (_requestRender == null) return;
        _requestRender.Transform.SetParent(Transform, false);
        _requestRender.Rewind();
    }

    /// <summary>Back as built, before its skin is chosen: no hop, no animation asked, its bubble closed and empty.</summary>
    public void Rewind()
    {
        _happy = null;
        _animating = false;
        _state = AnimationState.NONE;
        if (_audioSource != null) _audioSource.Pitch = 1f;
        _requestRender?.Rewind();
    }

    public void SetColors(List<Color> colors)
    {
        if (_requestRender != null) _requestRender._craftColors = colors;
    }

    public Transform? GetArticleTransform(int index) => _requestRender?.GetArticleTransform(index);
}
