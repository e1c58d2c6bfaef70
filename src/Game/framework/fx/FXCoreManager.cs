using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Where the off-screen side figure should stand; the argument of an empty hook.</summary>
public enum OffCharacterPosition
{
    LEFT = 0,
    CENTER = 1,
    RIGHT = 2,
}

/// <summary>
/// A side figure of a minigame that slides in to react to the player's moves. The minigame side figures
/// implement it; the effects manager only asks them to react.
/// </summary>
public interface IReactingFigure
{
    void StartGoodActionAnimation(bool force = false);
    void StartWinAnimation(bool force = false, bool loop = false);
    void StartLoseAnimation(bool force = false, bool loop = false);
}

/// <summary>
/// Visual feedback: the particles that carry diamonds and experience to the HUD, progress and win bursts, a
/// full-screen colour flash for right and wrong moves, and the reactions of side figures. The game's
/// <see cref="FXManager"/> derives from it.
/// </summary>
public class FXCoreManager : Behaviour
{
    private const float CheeringCooldownSeconds = 1.75f;

    private Prefab? _XPParticles;
    private Prefab? _progressParticlesUI;
    private Prefab? _progressParticlesIngame;
    private Color _winOverlayColor = Color.FromHex("#FFE08A");
    private Color _wrongOverlayColor = Color.FromHex("#FF8FA0");
    private SpriteRenderer? _colorOverlay;
    private float _maxOverlayAlpha = 0.6f;
    private IReactingFigure? _offScreenCharacter;
    private bool _CheeringOnCooldown;
    private readonly List<IReactingFigure> _activeCharacters = new();
    private readonly Dictionary<Prefab, CopyPool> _pools = new();

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static FXCoreManager? Get => Registry.GetOrFind<FXCoreManager>();

    /// <summary>The experience fly-in template: it emits by itself once instantiated.</summary>
    public Prefab? XPParticles { get => _XPParticles; set => _XPParticles = value; }
    /// <summary>Progress and win bursts on interface layers.</summary>
    public Prefab? ProgressParticlesUI { get => _progressParticlesUI; set => _progressParticlesUI = value; }
    /// <summary>Progress bursts in the world.</summary>
    public Prefab? ProgressParticlesIngame { get => _progressParticlesIngame; set => _progressParticlesIngame = value; }
    public Color WinOverlayColor { get => _winOverlayColor; set => _winOverlayColor = value; }
    public Color WrongOverlayColor { get => _wrongOverlayColor; set => _wrongOverlayColor = value; }
    /// <summary>The full-screen flash sprite (optional). Set it before the manager is created, or hide it yourself.</summary>
    public SpriteRenderer? ColorOverlay { get => _colorOverlay; set => _colorOverlay = value; }
    /// <summary>The alpha a flash with alpha factor 1 reaches.</summary>
    public float MaxOverlayAlpha { get => _maxOverlayAlpha; set => _maxOverlayAlpha = value; }
    /// <summary>The side figure used when no other figure is active.</summary>
    public IReactingFigure? OffScreenCharacter { get => _offScreenCharacter; set => _offScreenCharacter = value; }
    /// <summary>Set while the cheering cool-down runs.</summary>
    public bool CheeringOnCooldown => _CheeringOnCooldown;
    public IReadOnlyList<IReactingFigure> ActiveCharacters => _activeCharacters;

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        if (_colorOverlay != null) HideOverlay(_colorOverlay);
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    private static void HideOverlay(SpriteRenderer overlay)
    {
        overlay.Enabled = false;
        overlay.Color = overlay.Color with { A = 0f };
    }

    // ----- fly-in particles -----

    /// <summary>
    /// Puts a copy of <paramref name="particles"/> (no parent) at <paramref name="worldPosition"/>, hands
    /// <paramref name="onParticlesReachTarget"/> to the copy's collision event and emits <paramref name="amount"/>
    /// particles at once. Returns the copy (null without a template).
    /// </summary>
    public SceneObject? SpawnCurrencyParticles(int amount, Prefab? particles, Vector3 worldPosition, Action? onParticlesReachTarget)
    {
        var copy = Spawn(particles, worldPosition, onParticlesReachTarget, "currency");
        copy?.GetComponentInChildren<ParticleSystem>()?.Emit(amount);
        return copy;
    }

    /// <summary>Puts a copy of the experience template at <paramref name="worldPosition"/>; it emits by itself.</summary>
    public SceneObject? SpawnXPParticles(Vector3 worldPosition, Action? onParticlesReachTarget) =>
        Spawn(_XPParticles, worldPosition, onParticlesReachTarget, "experience");

    private SceneObject? Spawn(Prefab? template, Vector3 worldPosition, Action? onReach, string what)
    {
        if (template == null)
        {
            Log.Warning($"No {what} particle template is set on the effects manager", this);
            return null;
        }

        var copy = Reuse(template, null, worldPosition);
        if (onReach != null)
        {
            var collision = copy.GetComponentInChildren<ParticleCollision>();
            if (collision != null) collision.OnCollision += onReach;
            else Log.Warning($"The particle template {template.Name} has no ParticleCollision; its arrival is never told", this);
        }
        return copy;
    }

    /// <summary>
    /// A copy of a particle template from its pool: a copy that played out is switched off by its
    /// <see cref="ParticleLife"/> and handed out again, so a warm payout or burst builds nothing.
    /// </summary>
    protected SceneObject Reuse(Prefab template, Transform? parent, Vector3? worldPosition)
    {
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new CopyPool(template);
        return ParticleLife.TakeFrom(pool, parent, worldPosition);
    }

    /// <summary>The pool of a template's copies (made on the first spawn of it); for tests.</summary>
    internal CopyPool? PoolOf(Prefab template) => _pools.GetValueOrDefault(template);

    // ----- hooks -----

    public virtual void WinParticlesBurst(Vector3 position, bool playSFX = true)
    {
        if (_progressParticlesUI == null) return;
        var burst = Reuse(_progressParticlesUI, Transform, null);
        burst.Transform.Position = position;
    }

    public virtual void SmallProgressParticles(Vector3 position, bool playSFX = true, float scale = 1f, bool forceIngameParticles = false)
    {
        var template = forceIngameParticles ? _progressParticlesIngame : _progressParticlesUI;
        if (template == null) return;
        var burst = Reuse(template, Transform, null);
        burst.Transform.Position = position;
        burst.Transform.LocalScale *= scale;
    }

    public virtual void WrongOverlayFlash(bool playSFX = true)
    {
        if (_colorOverlay != null) StartSequence(ColorFlash(_colorOverlay, _wrongOverlayColor, 1f, 0.5f));
    }

    public virtual void WinOverlayFlash(bool playSFX = true)
    {
        if (_colorOverlay != null) StartSequence(ColorFlash(_colorOverlay, _winOverlayColor, 0.5f, 0.7f));
    }

    public virtual void WinGameSoundFX() { }

    public virtual void LoseGameSoundFX() { }

    public virtual void EffectGameSoundFX() { }

    public virtual void BigStep(bool forceOffscreenCharacter = false)
    {
        WinParticlesBurst(Vector3.Zero, false);
        TriggerGreatActionAnimation(forceOffscreenCharacter);
    }

    public virtual void SetOffscreenCharacterPosition(OffCharacterPosition pos) { }

    public virtual void GameWin(float particlesSize = 1f)
    {
        SmallProgressParticles(Vector3.Zero, false, particlesSize, false);
        TriggerWinAnimation();
    }

    public virtual void WrongStep(bool playNarration = true, bool forceOffscreenCharacter = false) =>
        TriggerWrongAnimation(forceOffscreenCharacter);

    public virtual void Impact() { }

    public virtual void GameLost() => TriggerLoseAnimation();

    public virtual void AddCurrentCharacter(IReactingFigure character) => _activeCharacters.Add(character);

    public virtual void RemoveCurrentCharacter(IReactingFigure character) => _activeCharacters.Remove(character);

    public virtual void TriggerOkActionAnimation()
    {
        foreach (var figure in _activeCharacters) figure.StartGoodActionAnimation();
    }

    public virtual void TriggerGreatActionAnimation(bool forceOffscreenCharacter = false)
    {
        if (_activeCharacters.Count == 0) _offScreenCharacter?.StartGoodActionAnimation();
        else foreach (var figure in _activeCharacters) figure.StartGoodActionAnimation();
        // Asked once more; the figure ignores it while it is still reacting.
        if (forceOffscreenCharacter) _offScreenCharacter?.StartGoodActionAnimation();
    }

    public virtual void TriggerWinAnimation()
    {
        if (_activeCharacters.Count == 0) _offScreenCharacter?.StartWinAnimation(false, false);
        else foreach (var figure in _activeCharacters) figure.StartWinAnimation();
    }

    public virtual void TriggerWrongAnimation(bool forceOffscreenCharacter = false)
    {
        foreach (var figure in _activeCharacters) figure.StartLoseAnimation();
        if (forceOffscreenCharacter) _offScreenCharacter?.StartLoseAnimation();
    }

    public virtual void TriggerLoseAnimation()
    {
        if (_activeCharacters.Count == 0) _offScreenCharacter?.StartLoseAnimation();
        else foreach (var figure in _activeCharacters) figure.StartLoseAnimation();
    }

    // ----- other operations -----

    /// <summary>A progress burst at the position (the world origin when none), a good-move reaction and the cheering cool-down.</summary>
    public void SmallStep(Vector3? position = null, float particlesScale = 1f, bool forceCheering = false, bool pobbinYeah = true,
        bool forceIngameParticles = false)
    {
        SmallProgressParticles(position ?? Vector3.Zero, true, particlesScale, forceIngameParticles);
        TriggerOkActionAnimation();
        if (pobbinYeah && !_CheeringOnCooldown) StartSequence(CheeringCooldown());
    }

    private IEnumerator CheeringCooldown()
    {
        _CheeringOnCooldown = true;
        yield return Wait.Seconds(CheeringCooldownSeconds);
        _CheeringOnCooldown = false;
    }

    /// <summary>
    /// The colour flash: shows the overlay in the flash colour, blends its alpha up to the maximum times
    /// <paramref name="alphaFactor"/> over 0.1 s x <paramref name="timeFactor"/>, holds, blends back to 0 over
    /// 0.2 s x the factor and hides the overlay again.
    /// </summary>
    private IEnumerator ColorFlash(SpriteRenderer overlay, Color color, float timeFactor, float alphaFactor)
    {
        overlay.Color = color with { A = 0f };
        overlay.Enabled = true;
        CodeAnimation.BlendColor(overlay, timeFactor * 0.1f, CodeAnimation.CurveType.LINEAR, a: _maxOverlayAlpha * alphaFactor);
        yield return Wait.Seconds(timeFactor * 0.2f);
        if (overlay == null) yield break;
        CodeAnimation.BlendColor(overlay, timeFactor * 0.2f, CodeAnimation.CurveType.LINEAR, a: 0f);
        yield return Wait.Seconds(timeFactor * 0.2f);
        if (overlay != null) overlay.Enabled = false;
    }
}
