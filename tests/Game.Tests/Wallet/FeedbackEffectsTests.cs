/*
 * Exercises the effects manager and the particle components beneath it, mostly by stepping a
 * headless game to chosen moments and sampling the result. Reactions are checked through a shared
 * log of stub figures, flashes through the overlay's alpha, and bursts through the pooled copies
 * the manager keeps as children. The last two tests build their own emitters, to check collision
 * timing and steering apart from any payment. Time moves only when a test runs frames, so each
 * wait decides which phase is being observed.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Wallet;

/// <summary>The effects manager's reactions, colour flashes, bursts and the particle helpers.</summary>
public sealed class FeedbackEffectsTests : IDisposable
{
    private readonly WalletFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own started game and no
    /// effect carries over.
    /// </summary>
    public FeedbackEffectsTests() => _f.Start(WalletContent.Diamonds(), WalletContent.Thresholds(5, 12, 20));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Figures write to one shared list, so the log shows which figure reacted and also in what
    /// order. The force and loop arguments are not recorded.
    /// </summary>
    private sealed class Figure(string name, List<string> log) : IReactingFigure
    {
        public void StartGoodActionAnimation(bool force = false) => log.Add(name + " good");
        public void StartWinAnimation(bool force = false, bool loop = false) => log.Add(name + " win");
        public void StartLoseAnimation(bool force = false, bool loop = false) => log.Add(name + " lose");
    }

    [Fact]
    public void Reactions_go_to_the_active_figures_or_else_to_the_off_screen_one_where_the_hook_says_so()
    {
        var log = new List<string>();
        _f.FX.OffScreenCharacter = new Figure("off", log);
        _f.FX.TriggerOkActionAnimation();
        _f.FX.WrongStep();
        _f.FX.TriggerWinAnimation();
        _f.FX.GameLost();
        _f.FX.BigStep();
        // Five calls leave three entries: with no active figure, the ok action and the plain wrong
        // step stay silent, while win, loss and big step fall back to the off-screen figure.
        Assert.Equal(["off win", "off lose", "off good"], log);

        log.Clear();
        _f.FX.AddCurrentCharacter(new Figure("a", log));
        _f.FX.TriggerOkActionAnimation();
        _f.FX.TriggerWinAnimation();
        _f.FX.WrongStep(true, forceOffscreenCharacter: true);
        _f.FX.TriggerGreatActionAnimation(forceOffscreenCharacter: true);
        // Once a figure is active, the win no longer reaches the off-screen one. Forcing adds the
        // off-screen figure after the active one and does not replace it.
        Assert.Equal(["a good", "a win", "a lose", "off lose", "a good", "off good"], log);
    }

    [Fact]
    public void A_wrong_step_plays_the_wrong_sound_even_without_any_figure()
    {
        var clip = AudioClip.FromSamples("wrong", new float[2000]);
        _f.FX.WrongSound = new GameAudio(clip);
        _f.FX.WrongStep(true, false);
        // Read with no frame run after the call, so the sound has to start inside WrongStep,
        // independent of any figure's reaction.
        Assert.Equal(1, AudioManager.Get!.SfxSource!.Voice!.OneShotCount);
    }

    [Theory]
    [InlineData(false, 0.5f, 0.1f, 0.2f, 0.4f)]
    [InlineData(true, 0.7f, 0.05f, 0.1f, 0.2f)]
    public void A_flash_peaks_holds_fades_and_hides_the_overlay(bool win, float peakFactor, float peakAt, float fadeFrom, float end)
    {
        var overlay = _f.FX.ColorOverlay!;
        Assert.False(overlay.Enabled);
        float max = _f.FX.MaxOverlayAlpha;
        if (win) _f.FX.WinOverlayFlash();
        else _f.FX.WrongOverlayFlash();
        var colour = win ? _f.FX.WinOverlayColor : _f.FX.WrongOverlayColor;
        // This frame is part of the flash's running time, so the next wait subtracts 1/60 s. For
        // the wrong flash the samples then fall at 0.15 s (hold), 0.3 s (mid-fade) and 0.44 s
        // (just past the end at 0.4 s).
        _f.Run(1);
        Assert.True(overlay.Enabled);
        Assert.Equal(colour.R, overlay.Color.R, 3);

        // Between the peak and the start of the fade, then halfway through the fade, then past the end.
        _f.RunSeconds((peakAt + fadeFrom) / 2f - 1f / 60f);
        Assert.Equal(max * peakFactor, overlay.Color.A, 2);
        _f.RunSeconds((fadeFrom + end) / 2f - (peakAt + fadeFrom) / 2f);
        // The margins at both ends keep out a flash that is still holding its peak or has already
        // gone dark.
        Assert.InRange(overlay.Color.A, 0.05f * max, max * peakFactor - 0.05f);
        _f.RunSeconds(end - (fadeFrom + end) / 2f + 0.04f);
        Assert.False(overlay.Enabled);
        Assert.Equal(0f, overlay.Color.A, 3);
    }

    [Fact]
    public void Without_an_overlay_the_flash_hooks_do_nothing()
    {
        _f.FX.ColorOverlay = null;
        _f.FX.WrongOverlayFlash();
        _f.FX.WinOverlayFlash();
        // Gives anything a hook might have left running half a second to log an error.
        _f.Run(30);
        Assert.DoesNotContain(_f.Logs(LogLevel.Error), l => l.Contains("Overlay", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Bursts_are_children_of_the_manager_at_the_position_and_played_out_copies_come_back_fresh()
    {
        _f.FX.SmallProgressParticles(new Vector3(1f, 2f, 0f), scale: 2f);
        _f.FX.GameWin();
        // GameWin uses the same burst template, so two children are expected; the first is the
        // scaled one.
        var bursts = _f.FX.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("ProgressBurst", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, bursts.Count);
        Assert.Equal(new Vector3(1f, 2f, 0f), bursts[0].Position);
        Assert.Equal(2f, bursts[0].LocalScale.X);
        _f.Run(2);
        // The spark count two frames in is kept as a reference. The reused copy is sampled after
        // the same two frames and must match, which fails if old particles or an old clock are
        // left over.
        var sparks = bursts[0].SceneObject.GetComponent<ParticleSystem>()!.ParticleCount;
        Assert.True(sparks > 0);
        _f.RunSeconds(2f);
        Assert.All(bursts, b => Assert.False(b.SceneObject.ActiveSelf));

        // The next burst takes the scaled copy back: the template's scale, the new place, a new run from its start.
        _f.FX.SmallProgressParticles(new Vector3(-1f, 0.5f, 0f));
        // Searching the old list for exactly one active entry shows that an existing copy was
        // taken; the Made count of 2 below confirms that no third was built.
        var again = Assert.Single(bursts, b => b.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, again.LocalScale);
        Assert.Equal(new Vector3(-1f, 0.5f, 0f), again.Position);
        _f.Run(2);
        Assert.Equal(sparks, again.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Equal(2, _f.FX.PoolOf(FXTemplates.ProgressBurstUI)!.Made);
        _f.RunSeconds(2f);
        Assert.False(again.SceneObject.ActiveSelf);

        _f.FX.SpawnPressDownParticles(Vector3.One);
        Assert.NotNull(Scenes.FindAll<ParticleLife>().FirstOrDefault());
    }

    [Fact]
    public void A_small_step_starts_the_cheering_cool_down_for_1_75_seconds()
    {
        _f.FX.SmallStep();
        Assert.True(_f.FX.CheeringOnCooldown);
        // The two samples, at 1.7 s and 1.8 s, lie on either side of the 1.75 s limit.
        _f.RunSeconds(1.7f);
        Assert.True(_f.FX.CheeringOnCooldown);
        _f.RunSeconds(0.1f);
        Assert.False(_f.FX.CheeringOnCooldown);
    }

    [Fact]
    public void A_rearming_collision_raises_again_only_for_hits_at_least_0_4_seconds_apart()
    {
        var obj = new SceneObject("Emitter");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.EmissionRate = 30f;
        ps.Shape = ParticleShape.Box(Vector3.Zero);
        ps.StartSpeed = 10f;
        ps.StartLifetime = 2f;
        ps.LifetimeLoss = 1f;
        var plane = new SceneObject("Plane").Transform;
        plane.Position = new Vector3(0f, 1f, 0f);
        // A half turn about Z points the plane's up axis downwards, so it faces the emitter one
        // unit below it.
        plane.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        ps.CollisionPlanes.Add(plane);
        var collision = obj.AddComponent<ParticleCollision>();
        // Without this the collision would not arm itself again, and a single event would be
        // heard.
        collision.DisableOnCollision = false;
        var times = new List<double>();
        collision.OnCollision += () => times.Add(Time.TimeSinceStartDouble);
        _f.RunSeconds(2f);
        // At speed 10 the plane is about 0.1 s away, so events come near 0.1, 0.5, 0.9, 1.3 and
        // 1.7 s; slightly longer gaps can leave only four.
        Assert.InRange(times.Count, 4, 5);
        // Hits arrive about every 1/30 s, so the next event follows soon after the 0.4 s pause,
        // well under 0.5 s. The small allowance below 0.4 absorbs rounding.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.4 - 1e-3, 0.5);
    }

    [Fact]
    public void The_mover_steers_particles_that_start_away_from_the_destination_onto_it()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(-4f, 3f, 0f);
        var obj = new SceneObject("Emitter");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Box(Vector3.Zero);
        // Too slow to arrive unaided: 0.5 units per second over the 3 seconds watched covers 1.5
        // units, and the target is 5 away. The 10-second lifetime keeps the particle present
        // throughout.
        ps.StartSpeed = 0.5f;
        ps.StartLifetime = 10f;
        var mover = obj.AddComponent<ParticleMover>();
        mover.SetDestination(target);
        ps.Emit(1);
        // Keeps the nearest distance over all frames, because the particle may pass the target
        // between start and end.
        float closest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            _f.Run(1);
            closest = MathF.Min(closest, Vector3.Distance(ps.WorldPosition(ps.Particles[0]), target.Position));
        }
        Assert.True(closest < 0.2f, $"closest approach {closest}");
        Assert.True(mover.CumulativeSpeed > 1f);
    }
}
