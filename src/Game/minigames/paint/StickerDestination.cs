using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>
/// A sticker's target spot on the canvas: a trigger that rates its own sticker once, by the distance between the
/// two centres measured in the canvas plane (x and z).
/// </summary>
public sealed class StickerDestination : Behaviour
{
    public const float OutlinePeak = 0.75f;
    public const float OutlineTime = 0.4f;
    public const float MarkerOutTime = 0.25f;

    private Sticker? _stickerRelated;
    private Stars _stars = Stars.ZERO;
    private bool _alreadyTriggered;

    public float MinDistanceToThreeStars { get; set; } = 0.8f;
    public float MinDistanceToTwoStars { get; set; } = 1.8f;

    /// <summary>Raised with the rating when the own sticker lands.</summary>
    public GameEvent<int> OnStickerRelatedEnters { get; } = new();

    /// <summary>The silhouette shown until the sticker lands (the target's first child).</summary>
    public Transform? Marker => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    public Sticker? StickerRelated { get => _stickerRelated; set => _stickerRelated = value; }
    public Stars GetStars => _stars;
    public bool AlreadyTriggered => _alreadyTriggered;

    public void SetRelatedSticker(Sticker sticker) => _stickerRelated = sticker;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_alreadyTriggered || _stickerRelated == null) return;
        var sticker = other.GetComponentInParent<Sticker>();
        if (sticker == null || sticker != _stickerRelated || sticker.Popped) return;
        _alreadyTriggered = true;
        sticker.Landed = true;
        sticker.Transform.SetParent(Transform.Parent, true);
        if (sticker.Art != null) StartSequence(LerpFloatValue(sticker.Art.Material, Material.OuterOutlineFade, 0f, OutlinePeak, OutlineTime));
        CheckDistance();
        AudioManager.Get?.PaintSounds.StickerImpact.Play();
    }

    /// <summary>Rates the own sticker: THREE within 0.8, TWO within 1.8, else ONE; raises the event and hides the marker.</summary>
    public void CheckDistance()
    {
        if (_stickerRelated == null) return;
        var a = _stickerRelated.Transform.Position;
        var b = Transform.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        _stars = Rate(d, MinDistanceToThreeStars, MinDistanceToTwoStars);
        OnStickerRelatedEnters.Invoke((int)_stars);
        Marker?.ScaleOut(MarkerOutTime, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    public static Stars Rate(float distance, float three, float two) =>
        distance <= three ? Stars.THREE : distance <= two ? Stars.TWO : Stars.ONE;

    /// <summary>A glow that rises and falls once over the time (a half sine, clamped), then set back to the start value.</summary>
    public static IEnumerator LerpFloatValue(Material material, string property, float start, float target, float seconds)
    {
        var t = 0f;
        while (t < seconds)
        {
            material.SetFloat(property, start + Math.Clamp(MathF.Sin(MathF.PI * t / seconds), 0f, 1f) * (target - start));
            yield return null;
            t += Time.DeltaTime;
        }
        material.SetFloat(property, 0f);
    }
}
