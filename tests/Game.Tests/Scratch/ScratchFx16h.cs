/*
 * Prints how many bytes single steps of a boutique sale allocate: the wallet's save and payout,
 * the till's counter, sound and cashier animations, then a second client's hearts and frames. A
 * first client is served beforehand, so the till has been through a sale before anything is
 * measured. It sets no limit on the figures.
 */
using Glimmet.Engine;
using Glimmet.Game.Fashion;
namespace Glimmet.Game.Tests;
public sealed class ScratchFx16h
{
    /// <summary>
    /// Subtracts the current thread's allocation counter before the call from the one after it. The
    /// caller creates the delegate before the first reading, so it is not counted, and neither is
    /// work on other threads.
    /// </summary>
    private static long M(Action a) { var b = GC.GetAllocatedBytesForCurrentThread(); a(); return GC.GetAllocatedBytesForCurrentThread() - b; }
    [Fact]
    public void Payment()
    {
        using var shop = new Fashion.FashionShop(3);
        var c = shop.NextAsking(15f);
        shop.Serve(c);
        Assert.True(shop.Host.RunUntil(() => shop.Till.Client == c && shop.Till.TargetPos!.ChildCount > 0, 30f));
        var payments = shop.Till.Payments;
        Assert.True(shop.Host.RunUntil(() => c == null, 30f));
        shop.Host.RunSeconds(6f);
        var wallet = CurrencyManager.Get!;
        var pos = shop.Till.TargetPos!.Position;
        // The second round shows which costs of the first were paid only once.
        for (var k = 0; k < 2; k++)
        {
            Console.WriteLine($"save {M(() => wallet.SaveData())}");
            shop.Host.RunFrames(1);
            Console.WriteLine($"add {M(() => wallet.AddCurrency(RewardsContent.Diamonds, 3, pos, true))}");
            shop.Host.RunSeconds(6f);
            Console.WriteLine($"counter {M(() => shop.Till.CurrencyView!.IncrementCounter(3))}");
            Console.WriteLine($"chaching {M(() => AudioManager.Get!.FashionSounds.Chaching.Play())}");
            Console.WriteLine($"happy {M(() => shop.Till.Cashier!.PlayAnimation(ClientAnimation.Animations.HAPPY, 0, false, true))}");
            Console.WriteLine($"idle {M(() => shop.Till.Cashier!.PlayAnimation(ClientAnimation.Animations.IDLE, 0, true, false))}");
            shop.Host.RunSeconds(3f);
        }
        var d = shop.NextAsking(15f);
        Console.WriteLine($"heart {M(() => d.SendHeart())}");
        Console.WriteLine($"heart {M(() => d.SendHeart())}");
        Console.WriteLine($"disabled {M(() => d.Disabled())}");
        Console.WriteLine($"frame {M(() => shop.Host.RunFrames(1))}");
        Console.WriteLine($"frames {M(() => shop.Host.RunFrames(20))}");
    }
}
