/*
 * Checks that the HUD views found in the scene are the very instances the managers act on. Each
 * test changes currency or experience through a manager, then reads the label or the bar's scale
 * from the view. A GameInCity is built with each test's class instance and disposed after it, and
 * its host moves game time forward.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Startup;

/// <summary>The HUD counter and bar of the running game are the ones the interface manager and the fly-ins reach.</summary>
public sealed class HudWiringTests : IDisposable
{
    private readonly GameInCity _game = new("hudwire");

    private HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Diamonds_paid_in_the_world_fly_to_the_hud_counter_and_it_counts_them_as_they_land()
    {
        var counter = Scenes.FindFirst<CurrencyView>()!;
        Assert.Same(counter.Transform, UIManager.Get!.GetCurrencyView());
        var wallet = CurrencyManager.Get!;
        // The starting amount is read, not assumed, so the expected total is relative to it.
        int before = wallet.GetCurrencyAmount(RewardsContent.Diamonds);
        Assert.Equal(before.ToString(), counter.CurrencyLabel!.Text);

        wallet.AddCurrency(RewardsContent.Diamonds, 12, new Vector3(2f, -2f, 0f));
        // Exactly one ParticleCollision may exist now, which ties the system followed below to
        // this payment.
        var system = Assert.Single(Scenes.FindAll<ParticleCollision>()).System!;
        _host.RunFrames(1);
        Assert.Same(counter.Transform, system.GetComponent<ParticleMover>()!.Destination);

        float nearest = float.MaxValue;
        var particles = new Particle[system.MaxParticles];
        // Polled by RunUntil, and measures as it goes: each call lowers nearest to the closest
        // particle seen so far. It starts at float.MaxValue, so a fly-in without particles fails
        // the range check at the end.
        bool Landed()
        {
            int n = system.GetParticles(particles);
            for (int i = 0; i < n; i++) nearest = Math.Min(nearest, Vector3.Distance(particles[i].Position, counter.Transform.Position));
            return counter.CurrencyLabel.Text != before.ToString();
        }
        Assert.True(_host.RunUntil(Landed, 2f), "the counter did not change within the fly-in");
        // Polling stopped at the label's first change, so the whole sum must show at once: 100 has
        // to become 112, not 101.
        Assert.Equal((before + 12).ToString(), counter.CurrencyLabel.Text);
        Assert.InRange(nearest, 0f, 0.6f);
    }

    [Fact]
    public void Emptying_the_experience_bar_through_the_interface_manager_empties_the_hud_bar()
    {
        var bar = Scenes.FindFirst<XPBarView>()!;
        Assert.Same(bar, UIManager.Get!.XPBarView);
        var xp = XPManager.Get!;
        int level = xp.CurrentLevel;
        xp.AddXP(1000f);
        Assert.True(_host.RunUntil(() => bar.BarFilling!.Transform.LocalScale.X > 0.99f, 2f), "the bar did not fill");
        Assert.True(xp.CurrentLevel > level);

        // No frame runs after this call, so the fill value and the drawn scale must both be zero
        // by the time it returns.
        UIManager.Get.EmptyXPBar();
        Assert.Equal(0f, bar.CurrentFill);
        Assert.Equal(0f, bar.BarFilling!.Transform.LocalScale.X);
    }
}
