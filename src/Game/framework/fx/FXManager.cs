using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The game's effects manager: press-down particles and a sound on every wrong move.</summary>
public class FXManager : FXCoreManager
{
    private Prefab? _pressDownParticles;
    private GameAudio? _wrongSound;

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static new FXManager? Get => Registry.GetOrFind<FXManager>();

    /// <summary>The little burst shown where a gift box is pressed.</summary>
    public Prefab? PressDownParticles { get => _pressDownParticles; set => _pressDownParticles = value; }

    /// <summary>The one-shot played on every wrong move.</summary>
    public GameAudio? WrongSound { get => _wrongSound; set => _wrongSound = value; }

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
        base.OnDestroy();
    }

    public override void WrongStep(bool playNarration = true, bool forceOffscreenCharacter = false)
    {
        AudioCoreManager.Get?.PlaySound(_wrongSound);
        base.WrongStep(playNarration, forceOffscreenCharacter);
    }

    /// <summary>Puts a copy of the press-down particles (no parent) at the touch point.</summary>
    public void SpawnPressDownParticles(Vector3 worldPosition)
    {
        if (_pressDownParticles != null) Reuse(_pressDownParticles, null, worldPosition);
    }

    /// <summary>
    /// Adds the game's effects manager to the root object, with the shipped particle templates, the wrong-move
    /// sound and a full-screen flash overlay on the interface layer (a child of the root).
    /// </summary>
    public static FXManager AddTo(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var overlay = FXTemplates.BuildOverlay(root.Transform);
        var fx = root.AddComponent<FXManager>();
        fx.XPParticles = FXTemplates.XPFlyIn;
        fx.ProgressParticlesUI = FXTemplates.ProgressBurstUI;
        fx.ProgressParticlesIngame = FXTemplates.ProgressBurstIngame;
        fx.PressDownParticles = FXTemplates.PressDown;
        fx.WrongSound = AudioManager.Get?.CommonSounds.Boing ?? GameAudio.FromResource(GameAudioContent.SoundsFolder + "boing");
        fx.ColorOverlay = overlay;
        return fx;
    }
}
