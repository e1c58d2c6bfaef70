using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The HUD's experience bar: a fill whose local x scale shows the share of the current level, a frame with the
/// next unlock that pulses when points arrive, and particles when a level is gained. The bar stays full after a
/// level-up until it is emptied.
/// </summary>
public sealed class XPBarView : Behaviour, IExperienceBar
{
    private float _fillTime = 0.42f;
    private SpriteRenderer? _barFilling;
    private ParticleSystem? _fullBarParticles;
    private QuovAnimation? _fillAnim;
    private Transform? _particleCollider;
    private Transform? _nextUnlockFrame;
    private SpriteRenderer? _nextUnlockSprite;
    private Color _fillingColor = Color.FromHex("#FFF2B0");
    private float _currentFill;
    private float _extraXPFillAfterLevelUp;
    private XPManager? _subscribed;

    public float FillTime { get => _fillTime; set => _fillTime = value; }
    public SpriteRenderer? BarFilling { get => _barFilling; set => _barFilling = value; }
    public ParticleSystem? FullBarParticles { get => _fullBarParticles; set => _fullBarParticles = value; }
    /// <summary>Where the experience particles land.</summary>
    public Transform? ParticleCollider { get => _particleCollider; set => _particleCollider = value; }
    public Transform? NextUnlockFrame { get => _nextUnlockFrame; set => _nextUnlockFrame = value; }
    public SpriteRenderer? NextUnlockSprite { get => _nextUnlockSprite; set => _nextUnlockSprite = value; }
    public Color FillingColor { get => _fillingColor; set => _fillingColor = value; }
    public float CurrentFill => _currentFill;
    public float ExtraXPFillAfterLevelUp => _extraXPFillAfterLevelUp;

    protected override void OnStart()
    {
        var xp = XPManager.Get;
        if (xp == null)
        {
            Log.Warning("The experience bar found no experience manager to show", this);
            return;
        }
        _subscribed = xp;
        xp.OnXPIncrement += OnXPIncrement;
        xp.OnLevelUp += OnLevelUp;
        SetAmount(xp.CurrentNormalizedXP, true);
    }

    // A bar that is gone stops listening, so a HUD built again does not leave a dead listener behind.
    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.OnXPIncrement -= OnXPIncrement;
        _subscribed.OnLevelUp -= OnLevelUp;
        _subscribed = null;
    }

    private void OnXPIncrement(float normalized) => SetAmount(normalized);

    private void OnLevelUp(int level, float extra) => StartSequence(LevelUp(extra));

    /// <summary>Fills the bar to <paramref name="amount"/> (0 to 1): at once, or animated with a glow and a pulse.</summary>
    public void SetAmount(float amount, bool instant = false)
    {
        _currentFill = Math.Clamp(amount, 0f, 1f);
        CodeAnimation.Stop(_fillAnim);
        _fillAnim = null;
        if (_barFilling == null) return;
        var bar = _barFilling.Transform;
        if (instant)
        {
            bar.LocalScale = new Vector3(_currentFill, 1f, 1f);
            return;
        }
        _fillAnim = CodeAnimation.Animate(bar, _fillTime, CodeAnimation.CurveType.OUT_SINE, xScale: _currentFill);
        CodeAnimation.BlendColor(_barFilling, _fillTime + 0.1f, CodeAnimation.CurveType.SOFT_LOOP,
            r: _fillingColor.R, g: _fillingColor.G, b: _fillingColor.B);
        _nextUnlockFrame?.Pulse(_fillTime * 0.5f, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    public void EmptyBar() => SetAmount(0f, true);

    /// <summary>Replaces the next unlock's sprite; with <paramref name="doEffect"/> it pulses.</summary>
    public void SetNextUnlockSprite(Sprite sprite, bool doEffect = false)
    {
        if (_nextUnlockSprite == null) return;
        _nextUnlockSprite.Sprite = sprite;
        if (doEffect) _nextUnlockSprite.Transform.Pulse(0.2f, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    public void OnBarFilled() => _fullBarParticles?.Play();

    private IEnumerator LevelUp(float extra)
    {
        // Kept for the finish screen's later use; the bar stays full until it is emptied.
        _extraXPFillAfterLevelUp = extra;
        yield return Wait.Seconds(_fillTime);
        _fullBarParticles?.Play();
    }

    /// <summary>
    /// Builds the HUD's experience bar on the interface layer: a star in a round frame and a track with its fill,
    /// placed at the top centre of an interface camera of size 5, with the landing plane of the experience
    /// particles on the star. Registers itself as the interface manager's bar.
    /// </summary>
    public static SceneObject Build(Transform? parent)
    {
        int ui = Layers.NameToLayer(GameLayers.UI);
        var root = new SceneObject("XPBarView", parent) { Layer = ui };
        root.Transform.LocalPosition = new Vector3(-1.6f, 4.35f, 0f);

        HudParts.Sprite("Track", root.Transform, "hud/xp_track", 0, new Vector3(1.6f, 0f, 0f));
        var fill = HudParts.Sprite("Fill", root.Transform, "hud/xp_fill", 1, new Vector3(0.4f, 0f, 0f));

        var frame = HudParts.Sprite("NextUnlockFrame", root.Transform, "hud/xp_frame", 2, Vector3.Zero);
        var star = HudParts.Sprite("NextUnlock", frame.Transform, FXTemplates.XPStarSprite, 3, Vector3.Zero);
        star.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);

        var particlesObj = new SceneObject("FullBarParticles", root.Transform) { Layer = ui };
        particlesObj.Transform.LocalPosition = new Vector3(3.1f, 0f, 0f);
        var particles = particlesObj.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.Duration = 0.6f;
        particles.EmissionRate = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 22));
        particles.MaxParticles = 22;
        particles.Shape = ParticleShape.Circle(0.2f);
        particles.StartSpeed = new MinMax(2f, 4.5f);
        particles.StartLifetime = new MinMax(0.5f, 0.9f);
        particles.StartSize = new MinMax(0.15f, 0.3f);
        particles.StartColor = new MinMaxColor(Color.FromHex("#FFE08A"), Color.FromHex("#FF8FC8"));
        particles.ColorOverLifetime = Gradient.Fade(1f, 0f);
        particles.SpritePath = FXTemplates.SparkSprite;
        particles.SortingLayer = GameSortingLayers.UI;
        particles.SortingOrder = 10;

        var view = root.AddComponent<XPBarView>();
        view.BarFilling = fill;
        view.FullBarParticles = particles;
        view.NextUnlockFrame = frame.Transform;
        view.NextUnlockSprite = star;
        view.ParticleCollider = frame.Transform;
        if (UIManager.Get is { } manager) manager.XPBarView = view;
        return root;
    }
}
