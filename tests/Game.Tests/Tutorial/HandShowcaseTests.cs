/*
 * Boots the showcase scene in a headless host and just lets time pass, checking that its driver
 * makes the hand click, show the swipe arrow, drag and release without logging an error. The
 * listener is attached before the boot, so errors during scene building count too.
 */
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.GuideHand;

public sealed class HandShowcaseTests
{
    [Fact]
    public void TheShowcaseStartedOnItsOwnLoopsTapSwipeAndMoveWithoutErrors()
    {
        var problems = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error) problems.Add(line);
        }
        Log.Logged += Listen;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Catalog = new SceneCatalog().Add(HandShowcaseScene.Name, HandShowcaseScene.Build), Setup = FinishedTutorial.Setup,
            });
            host.Boot();
            var hand = Scenes.FindFirst<HandShowcaseDriver>()!.Hand!;
            var seen = new HashSet<string>();
            hand.GesturePlayed += g => seen.Add(g);
            host.RunSeconds(1f);
            Assert.True(hand.SceneObject.ActiveSelf);
            Assert.Contains("click", seen);
            // The checks follow the driver's own schedule, at 1 s, 3.5 s and 9.5 s after the boot;
            // changing its timing can break them.
            host.RunSeconds(2.5f);
            Assert.True(hand._angleSwipe!.SceneObject.ActiveSelf, "the swipe shows its arrow");
            host.RunSeconds(6f);
            Assert.Contains("drag", seen);
            Assert.Contains("out", seen);
            Assert.Empty(problems);
        }
        finally
        {
            // Log.Logged is static and would otherwise keep this listener after the test.
            Log.Logged -= Listen;
        }
    }
}
