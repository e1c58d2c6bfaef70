using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>
/// A client of the boutique: a doll on the shared rig who walks to the counter, shows its wishes in a balloon with a
/// patience bar, takes the right items into its chest and, with every wish delivered, goes off to try them on.
/// Once it has paid, the shop keeps the body for a later client (<see cref="Dress"/>).
/// </summary>
public sealed class Client : Behaviour, IClothWorker
{
    public const float StepTime = 1f;

    /// <summary>One wish: a type in a colour, and whether it was delivered.</summary>
    public sealed class Data
    {
        public ClothType Type;
        public ClothColorType Color;
        public bool Completed;
    }

    private readonly List<Data> _clothesData = new(FashionContent.ChestSlots);
    private readonly List<Sprite?> _wishPictures = new(FashionContent.ChestSlots);
    // The wishes' records, filled again for each client of this body.
    private readonly List<Data> _records = new(FashionContent.ChestSlots);
    private Collider2D? _collider;
    private Action? _wrong;
    private Action? _arrived;
    private bool _leaving;

    public float WalkVelocity { get; set; } = 2.5f;
    public Baloon? Baloon { get; set; }
    /// <summary>The patience: seconds of the bar.</summary>
    public float MaxTimeToBeAngry { get; set; } = 30f;
    public ClientAnimation? ClientAnimation { get; set; }
    public ClothesData? ClothesDataSource { get; set; }
    public ChestShop? ChestRelated { get; set; }
    public ParticleSystem? ParticleHello { get; set; }
    /// <summary>Set by the shop: the tutorial told when this client got the wish it shows.</summary>
    public TutorialFashionManager? Tutorial { get; set; }
    /// <summary>Set by the shop: it gives the client its wishes and keeps the body once the client has paid.</summary>
    public ClientController? Keeper { get; set; }

    /// <summary>The doll's own skin on the rig.</summary>
    public string? Skin { get; set; }
    /// <summary>The outfit worn after the fitting room, or null.</summary>
    public string? Outfit { get; private set; }

    public GameEvent OnWrongCloth { get; } = new();
    public GameEvent<Client> OnCompletedAsking { get; } = new();
    public GameEvent<Client> OnClientSatisfied { get; } = new();

    public ChestShop? GetChest => ChestRelated;
    public ClientAnimation? GetClientAnimation => ClientAnimation;
    public float GetWalkVelocity => WalkVelocity;
    public IReadOnlyList<Data> Wishes => _clothesData;
    public bool Leaving => _leaving;

    /// <summary>Called when the walk in ends: the shop gives the client its wishes.</summary>
    public Action ArrivedAtCounter => _arrived ??= () => { if (this != null) Keeper?.FindNewClothesToAsk(this); };

    protected override void OnCreate() => _wrong = Wrong;

    protected override void OnStart()
    {
        _collider = GetComponent<Collider2D>();
        Baloon?.GetBar?.OnEndBar.AddListener(_wrong!);
    }

    /// <summary>The client says hello and shows its wishes; shoes and bags come in <see cref="ClothColorType.NONE"/>.</summary>
    public void SetAsking(List<ClothType> types, List<ClothColorType> colors)
    {
        ClientAnimation?.PlayAnimation(Fashion.ClientAnimation.Animations.HI, 0, false, true);
        ClientAnimation?.PlayAnimation(Fashion.ClientAnimation.Animations.IDLE, 0, true, false);
        SendHeart();
        _clothesData.Clear();
        _wishPictures.Clear();
        for (var i = 0; i < types.Count; i++)
        {
            var color = i < colors.Count ? colors[i] : ClothColorType.NONE;
            if (i == _records.Count) _records.Add(new Data());
            var wish = _records[i];
            wish.Type = types[i];
            wish.Color = color;
            wish.Completed = false;
            _clothesData.Add(wish);
            _wishPictures.Add(ClothesDataSource?.SpriteOf(types[i], color));
        }
        Baloon?.SetSprites(types.Count, _wishPictures);
        Baloon?.ShowBaloon(MaxTimeToBeAngry);
    }

    public void DoJob(Cloth cloth) => CheckCloth(cloth);

    /// <summary>
    /// An item dropped on the client: the first open wish of its type and colour is delivered; one that matches
    /// only delivered wishes changes nothing; one that matches none is wrong.
    /// </summary>
    public void CheckCloth(Cloth cloth)
    {
        if (_clothesData.Count == 0 || _leaving) return;
        var index = -1;
        var matchedDelivered = false;
        for (var i = 0; i < _clothesData.Count; i++)
        {
            var d = _clothesData[i];
            if (d.Type != cloth.ClothType || d.Color != cloth.ClothColorType) continue;
            if (!d.Completed)
            {
                index = i;
                break;
            }
            matchedDelivered = true;
        }
        if (index < 0)
        {
            if (!matchedDelivered) Wrong();
            return;
        }
        AudioManager.Get?.FashionSounds.Sparkle.Play();
        SendHeart();
        ChestRelated?.SetClothIntoChest(cloth.GetSpriteRenderer?.Sprite);
        var bar = Baloon?.GetBar;
        bar?.RePlay();
        cloth.SetNewParent(null);
        _clothesData[index].Completed = true;
        Baloon?.ApplyCheck(index);
        cloth.Disable();
        bar?.RePlay();
        Tutorial?.ClientReceived(this, _clothesData[index].Type);
        if (AllDelivered()) StartSequence(CompletedDelay());
    }

    private bool AllDelivered()
    {
        foreach (var d in _clothesData)
            if (!d.Completed) return false;
        return true;
    }

    /// <summary>A wrong item or a run-out bar: the balloon blinks red and the game takes a half-star.</summary>
    public void Wrong()
    {
        // Done with its wishes, the client has nothing left to be wrong about.
        if (_leaving) return;
        Baloon?.WrongAnswer();
        OnWrongCloth.Invoke();
    }

    /// <summary>The hello particles and a kiss.</summary>
    public void SendHeart()
    {
        ParticleHello?.Play();
        AudioManager.Get?.CommonSounds.KissCartoon.Play();
    }

    /// <summary>Starts the leaving sequence.</summary>
    public void AllCompleted() => StartSequence(CompletedDelay());

    public IEnumerator CompletedDelay()
    {
        _leaving = true;
        Baloon?.GetBar?.Stop();
        if (_collider != null) _collider.Enabled = false;
        Tutorial?.ClientLeft(this);
        yield return Wait.Seconds(StepTime);
        Baloon?.HideBaloon();
        yield return Wait.Seconds(StepTime);
        Transform.SetParent(null, true);
        ClientAnimation?.PlayAnimation(Fashion.ClientAnimation.Animations.HAPPY, 0, false, true);
        yield return Wait.Seconds(StepTime);
        OnCompletedAsking.Invoke(this);
    }

    /// <summary>Paid and gone: the round is counted and the client is put away (or, outside a shop, removed) a moment later.</summary>
    public void Disabled()
    {
        OnClientSatisfied.Invoke(this);
        if (Keeper != null) Keeper.GoAway(this);
        else SceneObject.Destroy(SceneObject, ClientController.LeaveTime);
    }

    /// <summary>Switched off and kept: the tutorial hears the client left, as it does of a client removed.</summary>
    public void PutAway()
    {
        Tutorial?.ClientLeft(this);
        Tutorial = null;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The body dressed as another doll, as a new client of that doll stands: its skin and patience, no wishes, an
    /// empty open chest, the balloon folded with its bar full, and no one listening to it yet.
    /// </summary>
    public void Dress(ClientLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        SceneObject.Name = look.Name;
        Skin = look.Skin;
        Outfit = null;
        MaxTimeToBeAngry = look.Patience;
        _leaving = false;
        _clothesData.Clear();
        _wishPictures.Clear();
        if (_collider != null) _collider.Enabled = true;
        OnWrongCloth.RemoveAllListeners();
        OnCompletedAsking.RemoveAllListeners();
        OnClientSatisfied.RemoveAllListeners();
        Tutorial = null;
        if (ClientAnimation?.Skeleton is { } figure)
        {
            if (figure.Transform.Parent is { } doll) doll.SceneObject.Name = look.FigureName;
            figure.Restart(look.Skin);
        }
        ClientAnimation?.Forget();
        ChestRelated?.Empty();
        Baloon?.Fold();
    }

    /// <summary>Puts the tried-on outfit on over the doll's own look (hair and face stay hers).</summary>
    public void WearOutfit(string outfit)
    {
        var skeleton = ClientAnimation?.Skeleton?.Skeleton;
        if (skeleton == null) return;
        if (Skin != null ? skeleton.SetSkins(Skin, outfit) : skeleton.SetSkin(outfit)) Outfit = outfit;
    }

    /// <summary>Pauses (true) or resumes (false) the patience bar.</summary>
    public void ProgressBarStatus(bool pause)
    {
        var bar = Baloon?.GetBar;
        // A leaving client's bar stays stopped: a resume must not start its countdown again.
        if (bar == null || _leaving) return;
        if (pause) bar.Stop();
        else bar.Renude();
    }

    protected override void OnDestroy() => Tutorial?.ClientLeft(this);
}

/// <summary>The wish balloon over a client: the wished pictures with their check marks, and the patience bar.</summary>
public sealed class Baloon : Behaviour
{
    public const float ScaleTime = 0.5f;
    public const float BlinkTime = 0.5f;

    private QuovAnimation? _quovAnimation;
    private QuovAnimation? _blendingColor;
    private Action? _startBar;
    private Action? _whiteAgain;
    private float _timeToBeAngry;

    public PositionsData[] Positions { get; set; } = [];
    public SpriteRenderer[] SpriteRenderers { get; set; } = [];
    public SceneObject[] Checks { get; set; } = [];
    public Transform? Content { get; set; }
    public SpriteRenderer? BackgroundBaloon { get; set; }
    public SimpleBar? SimpleBar { get; set; }

    public SimpleBar? GetBar => SimpleBar;
    public bool Blinking => _blendingColor != null && _blendingColor.IsPlaying();

    protected override void OnCreate()
    {
        _startBar = () => SimpleBar?.StartCountDown(_timeToBeAngry);
        _whiteAgain = () => { if (BackgroundBaloon != null) BackgroundBaloon.Color = Color.White; };
    }

    public void SetSprites(int quantity, IReadOnlyList<Sprite?> pictures)
    {
        var layout = PositionsData.For(Positions, quantity)
                     ?? throw new InvalidOperationException($"{SceneObject.Name}: no balloon layout for {quantity} wishes");
        foreach (var r in SpriteRenderers) r.SceneObject.SetActive(false);
        foreach (var c in Checks) c.SetActive(false);
        for (var i = 0; i < quantity; i++)
        {
            var r = SpriteRenderers[i];
            r.Transform.LocalPosition = new Vector3(layout.Poses[i], 0f);
            r.SceneObject.SetActive(true);
            r.Sprite = pictures[i];
        }
    }

    public void ShowBaloon(float timeToBeAngry)
    {
        _timeToBeAngry = timeToBeAngry;
        CodeAnimation.Stop(_quovAnimation);
        _quovAnimation = CodeAnimation.Animate(Content, ScaleTime, CodeAnimation.CurveType.OUT_QUAD, xScale: 1f, yScale: 1f, onComplete: _startBar);
        if (_quovAnimation == null) _startBar!();
    }

    public void HideBaloon()
    {
        CodeAnimation.Stop(_quovAnimation);
        _quovAnimation = CodeAnimation.Animate(Content, ScaleTime, CodeAnimation.CurveType.OUT_QUAD, xScale: 0f, yScale: 0f);
    }

    public void ApplyCheck(int index)
    {
        if (index >= 0 && index < Checks.Length) Checks[index].SetActive(true);
    }

    public void WrongAnswer()
    {
        CodeAnimation.Stop(_blendingColor);
        _blendingColor = CodeAnimation.BlendColor(BackgroundBaloon, BlinkTime, CodeAnimation.CurveType.SOFT_LOOP, r: 1f, g: 0f, b: 0f, OnComplete: _whiteAgain);
    }

    /// <summary>Stops the patience bar.</summary>
    public void StopBar() => SimpleBar?.Stop();

    /// <summary>Folded and white again, no pictures or checks, the bar full and waiting for its countdown.</summary>
    public void Fold()
    {
        CodeAnimation.Stop(_quovAnimation);
        CodeAnimation.Stop(_blendingColor);
        _quovAnimation = null;
        _blendingColor = null;
        if (Content != null) Content.LocalScale = Vector3.Zero;
        if (BackgroundBaloon != null) BackgroundBaloon.Color = Color.White;
        foreach (var r in SpriteRenderers)
        {
            r.Sprite = null;
            r.SceneObject.SetActive(false);
        }
        foreach (var c in Checks) c.SetActive(false);
        SimpleBar?.Rewind();
    }
}

/// <summary>
/// The patience bar: its end slides from the start to <see cref="EndBar"/> over the countdown, then it reports
/// the run-out once per countdown.
/// </summary>
public sealed class SimpleBar : Behaviour
{
    private bool _started = true;
    private Vector2 _initPos;
    private float _duration;
    private float _currentDuration = -1f;
    private bool _ranOut;
    private bool _placed;

    public Vector2 EndBar { get; set; } = new(0f, -0.739f);
    public Transform? Bar { get; set; }
    public GameEvent OnEndBar { get; } = new();

    public bool Running => _started && _currentDuration >= 0f && !_ranOut;
    public bool Started => _started;
    public float Elapsed => _currentDuration;
    public float Duration => _duration;

    protected override void OnStart()
    {
        if (Bar == null) return;
        var p = Bar.LocalPosition;
        _initPos = new Vector2(p.X, p.Y);
        _placed = true;
    }

    public void StartCountDown(float duration)
    {
        _duration = duration;
        _currentDuration = 0f;
        _ranOut = false;
    }

    /// <summary>Restarts the clock; a bar stopped by its run-out stays stopped until <see cref="Renude"/>.</summary>
    public void RePlay()
    {
        _currentDuration = 0f;
        _ranOut = false;
    }

    public void Stop() => _started = false;

    public void Renude() => _started = true;

    /// <summary>Back as built: full, no countdown yet, not stopped.</summary>
    public void Rewind()
    {
        _started = true;
        _duration = 0f;
        _currentDuration = -1f;
        _ranOut = false;
        if (_placed && Bar != null) Bar.LocalPosition = new Vector3(_initPos, 0f);
    }

    protected override void OnFrame()
    {
        if (!_started || _currentDuration < 0f) return;
        _currentDuration += Time.DeltaTime;
        var k = _duration > 0f ? Math.Clamp(_currentDuration / _duration, 0f, 1f) : 1f;
        if (Bar != null)
        {
            var p = _initPos + (EndBar - _initPos) * k;
            Bar.LocalPosition = new Vector3(p, 0f);
        }
        if (_currentDuration < _duration) return;
        _started = false;
        // A countdown charges its run-out once: resumed past its end, it stops again quietly.
        if (_ranOut) return;
        _ranOut = true;
        OnEndBar.Invoke();
    }
}

/// <summary>Plays a client's animations by name lists from the rig (one name picked at random per play).</summary>
public sealed class ClientAnimation : Behaviour
{
    public enum Animations { IDLE, WALK, HAPPY, SAD, ANGRY, HI, TALKING, JUMP }

    public sealed class AnimationData
    {
        public Animations Animation { get; init; }
        public string[] Anims { get; init; } = [];
        public string GetRandomAnim => Anims.Length == 0 ? "" : Anims[Rng.Range(0, Anims.Length)];
        public Animations GetAnimationRelated => Animation;
        public string[] GetAllAnims => Anims;
    }

    /// <summary>The rig's names for each animation.</summary>
    public static AnimationData[] RigNames() =>
    [
        new() { Animation = Animations.IDLE, Anims = ["idle", "idle_look"] },
        new() { Animation = Animations.WALK, Anims = ["walk"] },
        new() { Animation = Animations.HAPPY, Anims = ["happy", "happy01"] },
        new() { Animation = Animations.SAD, Anims = ["sad"] },
        new() { Animation = Animations.ANGRY, Anims = ["angry"] },
        new() { Animation = Animations.HI, Anims = ["hi", "hi2"] },
        new() { Animation = Animations.TALKING, Anims = ["talk"] },
        new() { Animation = Animations.JUMP, Anims = ["jump"] },
    ];

    public SkeletonAnimation? Skeleton { get; set; }
    public AnimationData[] Anims { get; set; } = RigNames();
    /// <summary>The last name set or queued, for tests and the developer's eye.</summary>
    public string? LastPlayed { get; private set; }

    /// <summary>Nothing played yet, as a new figure.</summary>
    public void Forget() => LastPlayed = null;

    public void PlayAnimation(Animations anim, int track, bool loop, bool force)
    {
        AnimationData? data = null;
        foreach (var a in Anims)
            if (a.Animation == anim) { data = a; break; }
        if (data == null || data.Anims.Length == 0) return;
        var name = data.GetRandomAnim;
        LastPlayed = name;
        var state = Skeleton?.AnimationState;
        if (state == null) return;
        if (force) state.SetAnimation(track, name, loop);
        else state.AddAnimation(track, name, loop, 0f);
    }
}

/// <summary>The chest a client carries: delivered items show in its slots; at the till it closes.</summary>
public sealed class ChestShop : Behaviour
{
    public SceneObject? Chest { get; set; }
    public SceneObject? ChestFinished { get; set; }
    public SpriteRenderer[] Positions { get; set; } = [];
    /// <summary>Where the chest sits at its client's side.</summary>
    public Vector3 Home { get; set; }

    public int Filled
    {
        get
        {
            var n = 0;
            foreach (var p in Positions) if (p.Sprite != null) n++;
            return n;
        }
    }

    public bool Closed => ChestFinished != null && ChestFinished.ActiveSelf;

    public void SetClothIntoChest(Sprite? sprite)
    {
        foreach (var p in Positions)
        {
            if (p.Sprite != null) continue;
            p.Sprite = sprite;
            p.SceneObject.SetActive(true);
            return;
        }
    }

    public void RemoveAllSpritesFromChest()
    {
        foreach (var p in Positions)
        {
            p.Sprite = null;
            p.SceneObject.SetActive(false);
        }
    }

    /// <summary>Back at its client's side, open and empty.</summary>
    public void Empty()
    {
        RemoveAllSpritesFromChest();
        Transform.LocalPosition = Home;
        Chest?.SetActive(true);
        ChestFinished?.SetActive(false);
    }

    /// <summary>The open chest gives way to the closed one.</summary>
    public void ChangeChest()
    {
        Chest?.SetActive(false);
        ChestFinished?.SetActive(true);
    }
}
