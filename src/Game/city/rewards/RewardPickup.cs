using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// One diamond lying out: it twinkles until a press takes it, then bursts into sparkles, pays one diamond with its
/// fly-in and goes away. The first-run tutorial puts it away with the other extras.
/// </summary>
public class RewardPickup : Behaviour, IPressableDown, IOnboardingHidden
{
    /// <summary>Seconds of one twinkle cycle; the glint flashes in its first part.</summary>
    public const float TwinklePeriod = 2.4f;

    public string _currencyID { get; set; } = RewardsContent.Diamonds;
    public Prefab? _onPickParticles { get; set; }
    public InputLayer _inputLayer { get; set; } = InputLayer.Reward;

    /// <summary>The glint that flashes on the gem now and then.</summary>
    public SpriteRenderer? Glint { get; set; }

    /// <summary>Raised first thing on a pick (the spawn manager counts it).</summary>
    public event Action? OnPick;

    private bool _picked;
    private float _phase;

    public InputLayer Layer => _inputLayer;
    public float CustomPriorityOrder => Transform.Position.Z;

    public bool Picked => _picked;

    protected override void OnStart()
    {
        base.OnStart();
        // Every gem twinkles on its own beat, set by where it lies.
        var x = Transform.Position.X * 0.37f;
        _phase = (x - MathF.Floor(x)) * TwinklePeriod;
    }

    protected override void OnFrame()
    {
        if (Glint == null) return;
        _phase = (_phase + Time.DeltaTime) % TwinklePeriod;
        // A quick flash in the first fifth of the cycle, dark the rest of it.
        var t = _phase / (TwinklePeriod * 0.2f);
        var flash = t < 1f ? MathF.Sin(t * MathF.PI) : 0f;
        Glint.Color = Glint.Color with { A = flash };
        var s = 0.4f + 0.6f * flash;
        Glint.Transform.LocalScale = new Vector3(s, s, 1f);
        Glint.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, flash * 0.6f);
    }

    private static bool UnderAButton()
    {
        var ui = UIManager.Get?.UICamera;
        if (ui == null) return false;
        var p = ui.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0f));
        var hit = Physics2D.OverlapPoint(new Vector2(p.X, p.Y), 1 << Interface.UILayer);
        return hit != null && hit.Enabled && hit.SceneObject.ActiveInHierarchy && hit.GetComponent<AppDefaultButton>() is { Enabled: true };
    }

    public void OnPressDown()
    {
        // A button drawn over the gem (the HUD, the building row) takes the press for itself.
        if (_picked || UnderAButton()) return;
        _picked = true;
        OnPick?.Invoke();
        var p = Transform.Position;
        if (_onPickParticles != null)
        {
            var burst = _onPickParticles.Instantiate(p, Quaternion.Identity);
            burst.GetComponent<ParticleSystem>()?.Play();
        }
        CurrencyManager.Get?.AddCurrency(_currencyID, 1, p);
        Platform.Vibrate(VibrationKind.Light);
        AudioManager.Get?.CommonSounds.GetGem.Play();
        // Gone for good, so nothing that brings the room's extras back shows a picked gem again.
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }
}
