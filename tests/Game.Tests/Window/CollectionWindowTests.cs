/*
 * Plays one scripted visit in a real window and then judges the two pictures it took. The director
 * works through numbered steps: a step either returns, to be tried again later, or calls Next to
 * go on. Beside each screenshot it records the pixels where something must be visible, and the
 * test reads those lists only after Run has returned. Because a target is just a pixel position,
 * it must be worked out from the same view the picture is taken of.
 */
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The collection in a real window: the street with its five characters and the badge on the characters button,
/// then the burger bar, where the collection opens by itself, scrolled to the locked cards of all three tiers.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class CollectionWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void The_street_shows_its_dolls_and_the_badge_and_the_collection_its_three_tiers_posing()
    {
        using var tmp = new TempFolder();
        var director = new Director(tmp);
        var code = director.Run(tmp.File("data"), Width, Height);
        // Keeping the pictures comes before the finish check, so a script that stopped half-way
        // still leaves them for inspection.
        WindowScript.Keep("collection-", director.StreetShot, director.CardsShot);
        director.AssertFinished(code);

        foreach (var (shot, targets) in new[] { (director.StreetShot, director.StreetTargets), (director.CardsShot, director.CardTargets) })
        {
            using var picture = SKBitmap.Decode(shot) ?? throw new InvalidOperationException("no picture " + shot);
            // Magenta marks a placeholder for a missing sprite, so a single such pixel fails the
            // picture.
            Assert.Equal(0, WindowScript.MagentaPixels(picture));
            foreach (var (what, point) in targets)
                Assert.True(WindowScript.Colours(picture, point, 30) > 20, $"{what} at {point} is flat in {Path.GetFileName(shot)}");
        }
        // The loop above passes trivially on an empty list, so these two checks make sure there
        // were targets at all: at least one doll on the street, and the six cards.
        Assert.Contains(director.StreetTargets, t => t.What.StartsWith("doll"));
        Assert.Equal(6, director.CardTargets.Count(t => t.What.StartsWith("card")));
    }

    private sealed class Director(TempFolder tmp) : WindowScript
    {
        public string StreetShot => tmp.File("street.png");
        public string CardsShot => tmp.File("cards.png");
        public List<(string What, SKPoint Point)> StreetTargets { get; } = [];
        public List<(string What, SKPoint Point)> CardTargets { get; } = [];

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    Next(1f);
                    break;
                case 1:
                {
                    var street = Scenes.FindFirst<CityCharactersController>()!;
                    Assert.Equal(5, street.Characters.Count);
                    // The view goes to the first doll, as the collection's look would.
                    var drag = CameraDrag.Instance!;
                    // The move is a difference, not a destination: with the doll at x 12 and the
                    // camera at x 5, the argument is 7.
                    drag.MoveCam(street.Characters[0].Transform.Position.X - drag.Cam!.Transform.Position.X);
                    Next(0.4f);
                    break;
                }
                case 2:
                {
                    var street = Scenes.FindFirst<CityCharactersController>()!;
                    foreach (var doll in street.Characters)
                    {
                        var p = PixelOf(doll.CenterPivot!.Position);
                        // Only dolls strictly between x 40 and x 1240 become targets. The colour
                        // check reaches 30 pixels to each side, so its square then stays within
                        // the picture's width; a doll cut by the edge is left out and not counted
                        // as a failure.
                        if (p.X is > 40f and < Width - 40f) StreetTargets.Add(("doll " + doll.SelfData!.ID, p));
                    }
                    var badge = Main.Get!.Transform.Find("HUD/" + CollectionNames.CharactersButton + "/Badge")!;
                    Assert.True(badge.SceneObject.ActiveInHierarchy, "no badge on the characters button");
                    var ui = UIManager.Get!.GetUICamera()!.WorldToScreenPoint(badge.Position);
                    // The camera measures y from the bottom and the picture from the top, hence
                    // the flip: a badge at 690 in a 720 high window lies on row 30.
                    StreetTargets.Add(("the badge", new SKPoint(ui.X, Screen.Height - ui.Y)));
                    Shoot(StreetShot);
                    Next(0.2f);
                    break;
                }
                case 3:
                    ScenesManager.Get.LoadScene("BurgerInterior");
                    Next();
                    break;
                case 4:
                    if (!HeadlessGame.SceneSettled("BurgerInterior")) return;
                    Next();
                    break;
                // This step repeats until the collection is registered, has created its cards and
                // is fully open. The next step casts the same object without a check and relies on
                // that.
                case 5:
                {
                    // A new game holds a doll's price: the room opens the collection by itself.
                    if (Registry.Get<ICharacterCollection>() is not CharactersPopupController { AllCardsCreated: true } popup
                        || !popup.IsFullOpened()) return;
                    var sunny = popup.Cards.Single(c => c.Data!.ID == "Sunny");
                    // The scroll goes to the negative of the card's own x, so a card at 900 asks
                    // for -900. The wait that follows comes before any card position is read.
                    popup._scroll!.ScrollScenario(-sunny.Transform.LocalPosition.X, true);
                    Next(1.2f);
                    break;
                }
                case 6:
                {
                    var popup = (CharactersPopupController)Registry.Get<ICharacterCollection>()!;
                    foreach (var id in new[] { "Ruby", "Iris", "Sunny", "Skye", "Aurora", "Celeste" })
                    {
                        var card = popup.Cards.Single(c => c.Data!.ID == id);
                        // The name is that of the animation now on track 0. Only its beginning is
                        // compared, so variants of the normal pose pass as well.
                        var pose = card.Figure!.SkeletonAnimation!.State!.GetCurrent(0)!.Animation.Name;
                        Assert.StartsWith(CharacterPanelView.NormalPose, pose);
                        CardTargets.Add(("card " + id, PixelOf(card.Figure.CenterPivot!.Position)));
                    }
                    var celeste = popup.Cards.Single(c => c.Data!.ID == "Celeste");
                    CardTargets.Add(("the super VIP ribbon", PixelOf(celeste._titleBGRenderer!.Transform.Position)));
                    Shoot(CardsShot);
                    Next(0.2f);
                    break;
                }
                default:
                    Finish();
                    break;
            }
        }
    }
}
