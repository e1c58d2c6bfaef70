using Glimmet.Engine;

namespace Glimmet.Game.Guitar;

/// <summary>The dancer's animations: the idle loop from the start and the special dances.</summary>
public sealed class PlayerAnimations : Behaviour
{
    /// <summary>A named animation of the dancer (not read by the game).</summary>
    public sealed record Animations(int _id, string _animation);

    private string _currentID = "";

    public SkeletonAnimation? _skeleton { get; set; }
    public string _idle { get; set; } = "Emoji_Dances/emoji_idle";
    /// <summary>Not read.</summary>
    public string _wrong { get; set; } = "dance_wrong";
    /// <summary>Not read.</summary>
    public Animations[] _animations { get; set; } = [];

    public string CurrentID => _currentID;

    protected override void OnStart()
    {
        if (_skeleton != null && _skeleton.Initialize()) _skeleton.AnimationState?.SetAnimation(0, _idle, true);
    }

    /// <summary>Loops the dance on track 0 and queues the idle loop after it.</summary>
    public void DoSpecialDance(string animation)
    {
        _currentID = animation;
        if (_skeleton == null || !_skeleton.Initialize() || _skeleton.AnimationState is not { } state) return;
        state.SetAnimation(0, animation, true);
        state.AddAnimation(0, _idle, true, 0f);
    }

    /// <summary>The length in seconds of the special dance playing.</summary>
    public float GetCurrentDuration() => _skeleton?.SkeletonData?.Duration(_currentID) ?? 0f;

    /// <summary>Does nothing.</summary>
    public void DoAnimation(int index) { }
}

/// <summary>Raises <see cref="OnStartEmojiEvent"/> at each emoji beat of the dancer's animation.</summary>
public sealed class CharacterEmojiEvents : Behaviour
{
    private Action<TrackEntry, SkeletonEvent>? _handler;
    private AnimationState? _listening;

    public string[] _events { get; set; } = ["emoji"];
    public SkeletonAnimation? _skeleton { get; set; }
    public GameEvent OnStartEmojiEvent { get; } = new();

    protected override void OnEnable() => Listen();

    protected override void OnStart() => Listen();

    protected override void OnDisable()
    {
        if (_listening != null && _handler != null) _listening.Event -= _handler;
        _listening = null;
    }

    private void Listen()
    {
        if (_listening != null || _skeleton == null || !_skeleton.Initialize() || _skeleton.AnimationState is not { } state) return;
        _handler ??= OnEvent;
        state.Event += _handler;
        _listening = state;
    }

    private void OnEvent(TrackEntry entry, SkeletonEvent e)
    {
        foreach (var name in _events)
        {
            if (e.Name != name) continue;
            OnStartEmojiEvent.Invoke();
            return;
        }
    }
}

/// <summary>
/// The emoji row: grey slots for the dance shown, one lit at each emoji beat; past the last slot the row starts over.
/// </summary>
public sealed class EmojiController : Behaviour
{
    public const float GrowScale = 1.5f;
    public const float GrowTime = 0.35f;
    public const float LitScale = 1.1f;
    public const float LitTime = 0.25f;
    public const float FirstPause = 0.25f;

    private Sprite?[] _currentUncolorList = [];
    private Sprite?[] _currentColorList = [];
    private Sprite?[] _currentEmojiesList = [];
    private int _index;
    private Action? _nextEmoji;
    private Action? _enableDelayed;
    private QuovAnimation?[] _slotAnimations = [];

    /// <summary>Not read.</summary>
    public SceneObject? _content { get; set; }
    public SpriteRenderer[] _spriteRenderers { get; set; } = [];
    public SpriteRenderer[] _emojiSpriteRenderers { get; set; } = [];
    public CharacterEmojiEvents? _emojiCharacterEvents { get; set; }

    public int Index => _index;

    protected override void OnCreate()
    {
        _nextEmoji = NextEmoji;
        _slotAnimations = new QuovAnimation?[_spriteRenderers.Length];
        _enableDelayed = () =>
        {
            EnableEmoji(_index, false);
            _index += 1;
        };
    }

    protected override void OnStart()
    {
        DisableAll();
        _emojiCharacterEvents?.OnStartEmojiEvent.AddListener(_nextEmoji!);
    }

    /// <summary>Shows the grey slots of a dance with their pictures, growing in.</summary>
    public void EnableAll(Sprite?[] uncoloured, Sprite?[] coloured, Sprite?[] emojis)
    {
        _index = 0;
        _currentUncolorList = uncoloured ?? [];
        _currentColorList = coloured ?? [];
        _currentEmojiesList = emojis ?? [];
        for (var i = 0; i < _spriteRenderers.Length; i++)
        {
            var slot = _spriteRenderers[i];
            var active = i < _currentUncolorList.Length;
            slot.SceneObject.SetActive(active);
            if (!active) continue;
            slot.Sprite = _currentUncolorList[i];
            if (i < _emojiSpriteRenderers.Length) _emojiSpriteRenderers[i].Sprite = i < _currentEmojiesList.Length ? _currentEmojiesList[i] : null;
            var s = slot.Transform.LocalScale;
            Restart(i, slot.Transform.Scale(new System.Numerics.Vector3(GrowScale, GrowScale, s.Z), GrowTime, CodeAnimation.CurveType.OUT_QUAD));
        }
    }

    /// <summary>An emoji beat: lights the next slot; past the last one the row turns grey and starts over.</summary>
    public void NextEmoji()
    {
        if (_index >= _currentColorList.Length)
        {
            _index = 0;
            Clear();
        }
        if (_index > 0)
        {
            EnableEmoji(_index, false);
            _index += 1;
            return;
        }
        // The row's transform carries an empty animation as the pause.
        CodeAnimation.Animate(Transform, FirstPause, CodeAnimation.CurveType.LINEAR, onComplete: _enableDelayed);
    }

    /// <summary>Lights slot <paramref name="index"/> with a small beat.</summary>
    public void EnableEmoji(int index, bool getFromData)
    {
        if (index < 0 || index >= _spriteRenderers.Length || index >= _currentColorList.Length) return;
        var slot = _spriteRenderers[index];
        slot.Sprite = _currentColorList[index];
        // A slot still growing in keeps growing: the beat would stop it half-way.
        if (_slotAnimations.Length > index && _slotAnimations[index] is { } running && running.IsPlaying()) return;
        var s = slot.Transform.LocalScale;
        Restart(index, slot.Transform.Scale(new System.Numerics.Vector3(LitScale, LitScale, s.Z), LitTime, CodeAnimation.CurveType.SOFT_LOOP));
    }

    /// <summary>Every slot grey again.</summary>
    public void Clear()
    {
        if (_currentColorList.Length == 0) return;
        for (var i = 0; i < _spriteRenderers.Length && i < _currentUncolorList.Length; i++)
            _spriteRenderers[i].Sprite = _currentUncolorList[i];
    }

    /// <summary>Every slot shrinks away and is hidden.</summary>
    public void DisableAll()
    {
        for (var i = 0; i < _spriteRenderers.Length; i++)
        {
            var r = _spriteRenderers[i];
            Restart(i, null);
            _slotAnimations[i] = r.Transform.Scale(System.Numerics.Vector3.Zero, GrowTime, CodeAnimation.CurveType.OUT_QUAD, onComplete: () =>
            {
                if (r == null) return;
                r.Sprite = null;
                r.SceneObject.SetActive(false);
                r.Transform.LocalScale = System.Numerics.Vector3.Zero;
            });
        }
    }

    private void Restart(int slot, QuovAnimation? next)
    {
        if (slot >= _slotAnimations.Length) return;
        CodeAnimation.Stop(_slotAnimations[slot]);
        _slotAnimations[slot] = next;
    }

    /// <summary>Whether slot <paramref name="index"/> shows its lit picture.</summary>
    public bool IsLit(int index) =>
        index >= 0 && index < _spriteRenderers.Length && index < _currentColorList.Length
        && _spriteRenderers[index].SceneObject.ActiveSelf && _spriteRenderers[index].Sprite == _currentColorList[index]
        && _currentColorList[index] != null;
}
