using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The shared sounds a figure's skeletal events can ask for.</summary>
public enum TypeSound
{
    COMMON_STEP = 0,
    COMMON_HIT = 1,
    COMMON_SWIPE = 2,
    BASKET_BOUNCING = 3,
}

/// <summary>One skeletal event name and the shared sound it plays.</summary>
[Serializable]
public sealed class EventSound
{
    public string _event { get; init; } = "";
    public TypeSound _typeSound { get; init; }

    public EventSound() { }

    public EventSound(string eventName, TypeSound typeSound)
    {
        _event = eventName;
        _typeSound = typeSound;
    }
}

/// <summary>For figures that only need shared sounds: the first matching entry of an event plays its sound.</summary>
public class CharacterAnimationEvents : Behaviour
{
    public SkeletonAnimation? _skeleton { get; set; }
    public EventSound[] _events { get; set; } = [];

    private AnimationState? _subscribed;
    private readonly Action<TrackEntry, SkeletonEvent> _handler;

    public CharacterAnimationEvents() => _handler = (_, e) => OnEvent(e.Name);

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    protected override void OnStart()
    {
        base.OnStart();
        Subscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.Event -= _handler;
        _subscribed = null;
        base.OnDisable();
    }

    private void Subscribe()
    {
        if (_subscribed != null) return;
        if (_skeleton == null) _skeleton = SceneObject.GetComponentInChildren<SkeletonAnimation>();
        if (_skeleton == null) return;
        if (_skeleton.State == null) _skeleton.Initialize();
        _subscribed = _skeleton.State;
        if (_subscribed != null) _subscribed.Event += _handler;
    }

    /// <summary>Plays the shared sound of the first entry named <paramref name="eventName"/>.</summary>
    public void OnEvent(string eventName)
    {
        foreach (var entry in _events)
        {
            if (entry._event != eventName) continue;
            var audio = AudioManager.Get;
            if (audio == null) return;
            GameAudio? sound = entry._typeSound switch
            {
                TypeSound.COMMON_STEP => audio.CommonSounds.Step,
                TypeSound.COMMON_SWIPE => audio.CommonSounds.Swipe,
                TypeSound.BASKET_BOUNCING => audio.BasketSounds.BounceBall,
                _ => null,
            };
            if (sound != null) audio.PlaySound(sound);
            return;
        }
    }
}
