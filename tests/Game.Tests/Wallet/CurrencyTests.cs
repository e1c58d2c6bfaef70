/*
 * Drives the diamond wallet through a headless game and checks four views of each change: the
 * amount in memory, the saved file, the change event and the HUD label. Plain payments and charges
 * update all of them within the call, while a payment with an origin saves at once but holds back
 * event and label until a particle lands. The tests therefore read state before running frames,
 * then run frames and read again. Calling Start again in a test replaces the host but keeps the
 * data folder, so it acts as the next run of the game.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Wallet;

/// <summary>The diamond wallet: first run, arithmetic, events, saving, damaged-file recovery and fly-in payments.</summary>
public sealed class CurrencyTests : IDisposable
{
    private readonly WalletFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shipped_configuration_starts_a_first_run_with_at_least_300_diamonds_saved_before_any_change()
    {
        _f.Start();
        int initial = RewardsContent.Currencies.GameCurrencies.Single(c => c.Id == "Diamonds").InitialAmount;
        Assert.True(initial >= 300);
        // Read before any payment, so the record can only come from the start itself.
        var saved = Assert.Single(_f.SavedWallet());
        Assert.Equal(("Diamonds", initial), (saved.Id, saved.Amount));
        Assert.Equal(initial.ToString(), _f.Counter.CurrencyLabel!.Text);

        _f.Wallet.AddCurrency("Diamonds", 5);
        // The restart finds a save, so the stored amount must win over InitialAmount, which would
        // drop the 5 added diamonds.
        _f.Start();
        Assert.Equal(initial + 5, _f.Wallet.GetCurrencyAmount("Diamonds"));
    }

    [Theory]
    [InlineData(10, 300, 310)]
    [InlineData(-50, 300, 250)]
    [InlineData(-300, 300, 0)]
    [InlineData(-1000, 300, 0)]
    [InlineData(0, 0, 0)]
    public void Adding_and_charging_change_the_amount_at_once_never_below_zero_and_tell_and_save_it(int change, int start, int expected)
    {
        _f.Start(WalletContent.Diamonds(start), WalletContent.Thresholds(5, 12, 20));
        var heard = new List<int>();
        _f.Wallet.OnCurrencyChanged += d => heard.Add(d.Amount);
        // SubstractCurrency takes a positive amount, hence the flipped sign: -1000 becomes a
        // charge of 1000, and 300 - 1000 stops at 0. A change of 0 goes through AddCurrency and
        // still has to raise its event.
        if (change < 0) _f.Wallet.SubstractCurrency("Diamonds", -change);
        else _f.Wallet.AddCurrency("Diamonds", change);

        Assert.Equal(expected, _f.Wallet.GetCurrencyAmount("Diamonds"));
        // One event for each call, carrying the new total and not the difference: charging 50 from
        // 300 reports 250.
        Assert.Equal([expected], heard);
        Assert.Equal(expected, _f.SavedWallet()[0].Amount);
        Assert.Equal(expected > 0, _f.Wallet.HasCurrency("Diamonds"));
        Assert.Equal(expected.ToString(), _f.Counter.CurrencyLabel!.Text);
    }

    [Fact]
    public void An_unknown_currency_logs_an_error_and_changes_nothing()
    {
        _f.Start(WalletContent.Diamonds());
        // Ids match by exact case, so "diamonds" does not find "Diamonds".
        _f.Wallet.AddCurrency("diamonds", 10);
        Assert.Contains(_f.Logs(LogLevel.Error), l => l.StartsWith("Specified currency diamonds doesn't exist", StringComparison.Ordinal));
        Assert.Equal(300, _f.Wallet.GetCurrencyAmount("Diamonds"));
        Assert.Null(_f.Wallet.GetCurrencyInfo("Gems"));
    }

    [Fact]
    public void A_damaged_wallet_file_is_kept_aside_and_a_fresh_wallet_starts_and_is_saved()
    {
        // The wallet loads during Start, so the bad bytes must be on disk before it, and the Saves
        // folder has to be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(_f.FileOf(DataPath.Currency))!);
        File.WriteAllBytes(_f.FileOf(DataPath.Currency), [1, 2, 3, 4, 5]);
        _f.Start(WalletContent.Diamonds(300));

        Assert.Equal(300, _f.Wallet.GetCurrencyAmount("Diamonds"));
        // The old bytes survive unchanged under the added suffix, while the normal path already
        // holds the new wallet.
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(_f.FileOf(DataPath.Currency) + ".damaged"));
        Assert.Equal(300, _f.SavedWallet()[0].Amount);
        Assert.Contains(_f.Logs(LogLevel.Error), l => l.Contains("Could not load the Currency save"));
    }

    [Fact]
    public void A_fly_in_payment_is_saved_at_once_and_the_counter_follows_when_the_first_of_20_particles_lands()
    {
        _f.Start(WalletContent.Diamonds(300));
        var heard = new List<int>();
        _f.Wallet.OnCurrencyChanged += d => heard.Add(d.Amount);

        _f.Wallet.AddCurrency("Diamonds", 50, WalletFixture.Origin);
        Assert.Equal(350, _f.Wallet.GetCurrencyAmount("Diamonds"));
        Assert.Equal(350, _f.SavedWallet()[0].Amount);
        var copy = Assert.Single(_f.FlyIns());
        // The particle count is capped: 50 diamonds fly as 20 particles, whereas 3 diamonds fly as
        // 3.
        Assert.Equal(20, copy.System!.ParticleCount);
        _f.Run(3);
        // Three frames are too few for a landing, so memory and file say 350 while the label still
        // says 300.
        Assert.Empty(heard);
        Assert.Equal("300", _f.Counter.CurrencyLabel!.Text);

        Assert.True(_f.Host.RunUntil(() => heard.Count > 0, 6f), "no diamond reached the counter");
        // The first landing reports the whole payment as a single 350; the particles behind it
        // must add no further events, which the last assertion checks again after the copy has
        // gone.
        Assert.Equal([350], heard);
        Assert.Equal("350", _f.Counter.CurrencyLabel.Text);
        // Landed particles end at the counter's plane; the rest follow.
        Assert.True(copy.System.ParticleCount < 20);

        Assert.True(_f.Host.RunUntil(() => _f.FlyIns().Count == 0, 8f), "the copy did not remove itself");
        Assert.Equal([350], heard);
    }

    [Fact]
    public void A_later_fly_in_reuses_the_played_out_copy_from_scratch_and_makes_no_garbage()
    {
        _f.Start(WalletContent.Diamonds(300));
        var heard = new List<int>();
        _f.Wallet.OnCurrencyChanged += d => heard.Add(d.Amount);
        _f.Wallet.AddCurrency("Diamonds", 6, WalletFixture.Origin, isUI: true);
        var copy = Assert.Single(_f.FlyIns());
        Assert.True(_f.Host.RunUntil(() => _f.FlyIns().Count == 0, 8f), "the copy never played out");
        Assert.Equal([306], heard);
        // A played-out copy is switched off and kept, so the search behind FlyIns no longer
        // returns it although the object still exists.
        Assert.False(copy.SceneObject.ActiveSelf);

        // The same copy flies again from elsewhere: only the new listener hears it, once, and the flight makes nothing.
        var told = 0;
        // The delegate is created before the allocation count is read, so its own memory is not
        // charged to the flight.
        Action arrival = () => told++;
        var from = new System.Numerics.Vector3(-3f, 1f, 0f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Spawned through the effects manager directly, bypassing the wallet. The VFX must be the
        // UI variant, as in the first payment, for the same copy to be handed out again.
        var again = _f.FX.SpawnCurrencyParticles(4, _f.Wallet.GetCurrencyVFX("Diamonds", true), from, arrival)!;
        // Count and position are read before any frame runs, since movement and landings would
        // change them. Their assertions wait until the allocation has been measured, because
        // assertions can allocate too.
        var sparks = copy.System!.ParticleCount;
        var at = again.Transform.Position;
        // Caps the loop at 600 frames, so a flight that never ends fails an assertion below and
        // does not hang the run. RunUntil with FlyIns is avoided here because it builds a list on
        // each check.
        var frames = 0;
        while (again.ActiveSelf && frames++ < 600) _f.Run(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(copy.SceneObject, again);
        Assert.Equal(4, sparks);
        Assert.Equal(from, at);
        Assert.False(again.ActiveSelf, "the second flight never played out");
        Assert.True(frames > 60, "the second flight ended at once");
        Assert.Equal(1, told);
        // Still the one entry from the first payment: the reused copy must have dropped the
        // wallet's earlier callback.
        Assert.Equal([306], heard);
        Assert.True(allocated < 256, $"the second flight allocated {allocated} B");
    }

    [Fact]
    public void Quitting_while_diamonds_fly_loses_nothing()
    {
        _f.Start(WalletContent.Diamonds(300));
        _f.Wallet.AddCurrency("Diamonds", 40, WalletFixture.Origin, isUI: true);
        _f.Run(2);
        // Restarting disposes the host two frames into the flight, before the arrival. The 340
        // must come from the save made inside AddCurrency; the initial 300 applies only when there
        // is no save.
        _f.Start(WalletContent.Diamonds(300));
        Assert.Equal(340, _f.Wallet.GetCurrencyAmount("Diamonds"));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void A_payment_with_an_origin_emits_one_particle_per_diamond(int amount, int particles)
    {
        _f.Start(WalletContent.Diamonds(10));
        int events = 0;
        _f.Wallet.OnCurrencyChanged += _ => events++;
        _f.Wallet.AddCurrency("Diamonds", amount, WalletFixture.Origin);
        // A payment of 0 still produces one copy, with no particles in it. Nothing can land, so it
        // must raise no event and yet remove itself within the 6 seconds.
        Assert.Equal(particles, Assert.Single(_f.FlyIns()).System!.ParticleCount);
        _f.RunSeconds(6f);
        Assert.Equal(amount > 0 ? 1 : 0, events);
        Assert.Empty(_f.FlyIns());
    }

    [Fact]
    public void A_charge_with_an_origin_sends_no_particles_and_updates_the_counter_at_once()
    {
        _f.Start(WalletContent.Diamonds(10));
        _f.Wallet.AddCurrency("Diamonds", -4, WalletFixture.Origin);
        Assert.Empty(_f.FlyIns());
        Assert.Equal("6", _f.Counter.CurrencyLabel!.Text);
    }

    [Fact]
    public void Two_quick_updates_change_the_label_twice_but_pulse_once()
    {
        _f.Start(WalletContent.Diamonds(10));
        var icon = _f.Counter.CurrencyIcon!.Transform;
        var restScale = icon.LocalScale;
        _f.Wallet.AddCurrency("Diamonds", 1);
        // Puts the pulse under way, so that the next payment arrives in the middle of it.
        _f.Run(3);
        Assert.True(_f.Counter.PulseAnimationOnGoing);
        _f.Wallet.AddCurrency("Diamonds", 1);
        Assert.Equal("12", _f.Counter.CurrencyLabel!.Text);
        _f.RunSeconds(0.6f);
        Assert.False(_f.Counter.PulseAnimationOnGoing);
        // Compared with the scale read before the first pulse, so an update during a pulse may
        // leave no lasting enlargement.
        Assert.Equal(restScale.X, icon.LocalScale.X, 3);
    }

    [Fact]
    public void The_developer_key_C_sends_50_diamonds_one_by_one_and_saves_them_at_once()
    {
        _f.Start(WalletContent.Diamonds(0), dev: true);
        int events = 0;
        _f.Wallet.OnCurrencyChanged += _ => events++;
        _f.Host.PressKey(Key.C);
        // The total is complete before any frame is run by the test, while the 50 separate
        // arrivals are heard later, one event each.
        Assert.Equal(50, _f.Wallet.GetCurrencyAmount("Diamonds"));
        Assert.Equal(50, _f.SavedWallet()[0].Amount);
        Assert.True(_f.Host.RunUntil(() => events == 50, 10f), $"{events} of 50 arrivals heard");
    }
}
