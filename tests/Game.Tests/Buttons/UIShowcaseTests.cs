/*
 * Boots the UI showcase scene alone in a headless host and checks that its menu folds out
 * unprompted, and that the 1 and 2 keys open the language popup and the parental gate. Error lines
 * logged on the way are collected and must stay empty. The log event outlives the test, so the
 * listener is removed in a finally block.
 */
using Glimmet.Engine;
using Glimmet.Game;
using Glimmet.Game.Language;

namespace Glimmet.Game.Tests.Buttons;

public sealed class UIShowcaseTests
{
    [Fact]
    public void The_showcase_started_on_its_own_folds_the_menu_out_and_opens_both_popups_on_request()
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
                Catalog = new SceneCatalog().Add(UIShowcaseScene.Name, UIShowcaseScene.Build), Setup = FinishedTutorial.Setup,
            });
            host.Boot();
            host.RunSeconds(0.5f);
            var showcase = Scenes.FindFirst<UIShowcase>()!;
            Assert.False(showcase.Menu!.IsFolded);
            Assert.All(showcase.Menu.Buttons, b => Assert.True(b.Button!.IsEnabled()));

            host.PressKey(Key.D1);
            Assert.True(PopupManager.Get!.IsPopupOpen<LanguageController>());
            host.RunSeconds(1.2f);
            // Closed from code after it has had time to appear, then given a second to go away
            // before the next popup is requested.
            PopupManager.Get.GetPopup<LanguageController>()!.OnClose();
            host.RunSeconds(1f);
            host.PressKey(Key.D2);
            Assert.True(PopupManager.Get.IsPopupOpen<ParentalControl>());
            host.RunSeconds(1.2f);
            Assert.Empty(problems);
        }
        finally
        {
            Log.Logged -= Listen;
        }
    }
}
