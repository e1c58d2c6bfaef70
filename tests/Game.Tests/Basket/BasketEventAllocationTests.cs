using Glimmet.Engine;
using Glimmet.Game.Basket;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Tests.Basket;

/// <summary>The run's repeated events, once warm, make next to no garbage.</summary>
public sealed class BasketEventAllocationTests
{
    /// <summary>
    /// A gem placed in a slot, picked up and counted, over and over: the pick-up's steps, the slot's refill and the
    /// count's text are reused (a pick-up used to cost about 380 B, a refill 250 B). What is left is the counter's pulse
    /// handle, when no pulse is running.
    /// </summary>
    [Fact]
    public void WarmGemPickupsAndSlotRefillsMakeNextToNothing()
    {
        using var run = new BasketRun(2);
        run.WaitRunning();
        var gems = run.Controller.Parallax!.GemManager!;
        var collider = run.Doll.NormalCollider!;
        var slot = new SceneObject("Probe Slot").Transform;
        var refill = run.Track.Tiles.SelectMany(t => t.SceneObject.GetComponentsInChildren<SlotGem>()).First(s => s.SceneObject.ActiveInHierarchy);
        long picking = 0, refilling = 0;
        var counted = run.Gems;
        const int Rounds = 8, Warm = 3;
        for (var round = 0; round < Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            gems.RequiredGem(slot);
            var gem = slot.SceneObject.GetComponentsInChildren<Gem>().Single(g => g.SceneObject.ActiveSelf && !g.Picked);
            BasketTouch.Enter(gem, collider);
            var pick = GC.GetAllocatedBytesForCurrentThread() - before;

            before = GC.GetAllocatedBytesForCurrentThread();
            refill.SceneObject.SetActive(false);
            refill.SceneObject.SetActive(true);
            var fill = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round >= Warm) { picking += pick; refilling += fill; }

            // The gem goes back to its pool 1.2 s after the pick-up.
            Assert.True(run.Host.RunUntil(() => !gem.SceneObject.ActiveSelf, 3f), "the gem never went back");
        }
        Assert.True(run.Gems >= counted + Rounds, "a pick-up was not counted"); // the doll picks up gems of its own meanwhile
        Assert.Equal(0, refilling);
        Assert.True(picking < (Rounds - Warm) * 250, $"{Rounds - Warm} warm pick-ups allocated {picking} B");
    }
}
