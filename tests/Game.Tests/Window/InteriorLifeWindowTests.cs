/*
 * Runs the game in a real window in this process, lets a scripted walk stage the shop's moments,
 * and then judges the saved pictures by how many colours lie around chosen pixels. The walk is the
 * nested Director: its Act is a state machine on Step, where a return without Next leaves the step
 * as it is, so the same condition is tried again. The script writes the pictures, the pixel
 * targets and the bar's text, and the test reads them once Run has returned. Seeding must come
 * before the door is used, and the cast can be found only once the interior has settled.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The fashion shop in a real window, entered through its street door: a doll sitting on the sofa in the middle of
/// her use, a doll whose bubble asks for the mirror, a gift box whose bar counts down, a gift box bursting open, and
/// the skip-time popup over the room. A script steps in where a player's finger would (see
/// <see cref="WindowScript"/>).
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed partial class InteriorLifeWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void The_room_shows_a_doll_at_work_a_wish_a_counting_box_an_opening_box_and_the_skip_popup()
    {
        // The game's data and the three pictures share this folder, so it has to outlive both the
        // run and the decoding below.
        using var tmp = new TempFolder();
        var director = new Director(tmp);
        var code = director.Run(tmp.File("data"), Width, Height);
        // Comes before AssertFinished, so that a run which failed half-way has already handed over
        // its pictures.
        WindowScript.Keep("interior-life-", director.RoomShot, director.BoxesShot, director.PopupShot);
        director.AssertFinished(code);

        // Each picture is checked against its own targets, because the room is scrolled between
        // the two shots and a pixel position from one means nothing in the other.
        foreach (var (shot, targets) in new[] { (director.RoomShot, director.RoomTargets), (director.BoxesShot, director.BoxTargets) })
        {
            using var room = SKBitmap.Decode(shot) ?? throw new InvalidOperationException("no picture " + shot);
            foreach (var (what, point) in targets)
                Assert.True(WindowScript.Colours(room, point, 36) > 25, $"{what} at {point} is flat in {Path.GetFileName(shot)}");
        }
        // The text must have minutes and two-digit seconds: "9m 05s" passes, while "9m 5s", "45s"
        // and an empty text do not.
        Assert.Matches(BarTime(), director.BarText);

        using var popup = SKBitmap.Decode(director.PopupShot) ?? throw new InvalidOperationException("no popup picture");
        // The popup is looked for around the window's centre, pixel (640, 360). The threshold is
        // higher than for the single targets because the area is much larger.
        Assert.True(WindowScript.Colours(popup, new SKPoint(Width / 2f, Height / 2f), 200) > 60, "the skip popup's middle is flat");
    }

    [GeneratedRegex(@"^\d+m \d\ds$")]
    private static partial Regex BarTime();

    /// <summary>Walks the player's way into the shop and stages the moments to look at, a step per condition.</summary>
    private sealed class Director(TempFolder tmp) : WindowScript
    {
        /// <summary>
        /// FindTheCast fills these six fields in step 3, once the shop's objects exist; the steps
        /// after it rely on that and use them without a null check.
        /// </summary>
        private PresentController? _countingBox;
        private PresentController? _openingBox;
        private CharacterBuildingBehaviour? _sitter;
        private CharacterBuildingBehaviour? _wisher;
        private FurnitureView? _sofa;
        private FurnitureView? _mirror;

        public string RoomShot => tmp.File("room.png");
        public string BoxesShot => tmp.File("boxes.png");
        public string PopupShot => tmp.File("popup.png");
        /// <summary>
        /// Stays empty until step 7, and an empty text cannot match BarTime, so the test cannot
        /// pass on a bar that was not read.
        /// </summary>
        public string BarText { get; private set; } = "";
        /// <summary>
        /// Filled in the same step that takes the matching picture, since a pixel position holds
        /// only for the scroll position at that moment.
        /// </summary>
        public List<(string What, SKPoint Point)> RoomTargets { get; } = [];
        public List<(string What, SKPoint Point)> BoxTargets { get; } = [];

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    // The shop's data is changed while the street is still showing, so that the
                    // interior is entered with the boxes and dolls already in place.
                    SeedTheShop();
                    Next(0.5f);
                    break;
                case 1:
                    // Calls the door's own click handler. The first building in the list has to be
                    // the fashion shop, as the next step waits for FashionInterior.
                    Scenes.FindFirst<CityMenuController>()!.GetBuildings()[0].GetEnterButton()!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 2:
                    if (!HeadlessGame.SceneSettled("FashionInterior")) return;
                    Next(1.5f);
                    break;
                case 3:
                    // Has to run first in this step, as the lines below use the fields it sets.
                    FindTheCast();
                    // The dolls stand where the pictures want them; the wish goes to the doll by the mirror.
                    Place(_wisher!, _mirror!.Transform.Position.X + 2.6f);
                    Place(_sitter!, _sofa!.Transform.Position.X);
                    // The doll is put at the sofa's X before being handed to it, as if a finger
                    // had dragged her there.
                    _sitter!.OnDragAtFurniture(_sofa, false);
                    var interior = Scenes.FindFirst<BuildingInteriorController>()!;
                    var request = new CharacterRequest("Mirror", interior.GetData()!, CharacterType.Glimmet);
                    // One and the same request object goes into the interior's active list and to
                    // the doll, so the shop's data and her bubble speak of the same wish.
                    interior.GetData()!.ActiveRequests.Add(request);
                    _wisher!.OnRecieveNewRequest(request);
                    // Mirror and sofa in one view.
                    ScrollBetween(_mirror.Transform, _sofa.Transform);
                    Next(2f);
                    break;
                case 4:
                    // Both states are asserted before shooting, so a doll that got up or a bubble
                    // that did not open is reported by name and not as a flat patch in a picture.
                    Assert.True(_sitter!.IsInteractingWithFurni, "the doll left the sofa");
                    Assert.True(_wisher!.IsRequestEnabled, "the mirror bubble is not shown");
                    RoomTargets.Add(("the doll on the sofa", PixelOf(_sitter.CenterPosition)));
                    RoomTargets.Add(("the mirror bubble", PixelOf(_wisher._requestBubble!.Position)));
                    Shoot(RoomShot);
                    Next(0.2f);
                    break;
                case 5:
                    // The two boxes (the fourth and fifth slots) in one view.
                    ScrollBetween(_countingBox!.Transform, _openingBox!.Transform);
                    // A short wait lets the new scroll position take effect before the box is
                    // pressed.
                    Next(0.3f);
                    break;
                case 6:
                    // Gives the box as many presses as it needs, all within one step. The wait
                    // after it is kept short because step 7 must still catch the box while it is
                    // opening.
                    for (var i = 0; i < PresentController.TouchesToOpen; i++) _openingBox!.OnPressDown();
                    Next(0.15f);
                    break;
                case 7:
                    Assert.True(_openingBox!.IsOpening, "the box is not opening");
                    // Trailing blanks are cut because BarTime is anchored at the end and would
                    // reject them.
                    BarText = _countingBox!._timerBar!.Label!.Text.TrimEnd();
                    BoxTargets.Add(("the counting box's bar", PixelOf(_countingBox._timerBar.Transform.Position)));
                    // Aims 0.6 units above the box's position, so that the sample falls on its
                    // body.
                    BoxTargets.Add(("the opening box", PixelOf(_openingBox.Transform.Position + new Vector3(0f, 0.6f, 0f))));
                    Shoot(BoxesShot);
                    Next(0.2f);
                    break;
                case 8:
                    // The popup is staged last because it lies over the room and would get into
                    // the pictures of the dolls and boxes.
                    _countingBox!.OnSkipTimeButtonPress();
                    Next(1.2f);
                    break;
                case 9:
                    Assert.True(PopupManager.Get!.IsPopupOpen<SkipTimePopupController>(), "no skip popup");
                    Shoot(PopupShot);
                    Next(0.2f);
                    break;
                default:
                    // Reached at step 10, after the wait that follows the last picture.
                    Finish();
                    break;
            }
        }

        /// <summary>Three more dolls, a piece counting down its box timer and one ready to burst open.</summary>
        private static void SeedTheShop()
        {
            var characters = CharactersManager.Get!;
            var unlocked = 0;
            // The counter goes up only for a locked Glimmet, since && skips the last test when an
            // earlier one fails. With four locked dolls it reads 0, 1, 2 and 3: the first three
            // are unlocked and the fourth stays locked. With fewer than three, those there are get
            // unlocked.
            foreach (var c in characters.CharactersData.CharacterDataList)
                if (c.GetInfo() is { CharacterType: CharacterType.Glimmet } && c.State == ProgressState.Locked && unlocked++ < 3)
                    c.State = ProgressState.Unlocked;
            characters.SaveData();
            var shop = BuildingsManager.Get!.GetBuildingData(BuildingID.FASHION)!;
            var rack = shop.GetFurniData("ClothesRack")!;
            rack.State = FurnitureState.TimerInProgress;
            // Starts the timer five seconds in the past, so the countdown is already under way on
            // entry; a ten-minute timer would have about 9m 55s left.
            rack.UnlockTimerInitTime = WallClock.Now - TimeSpan.FromSeconds(5);
            // This state gives FindTheCast a box with CanBeOpened true, while the rack's running
            // timer gives it one with false.
            shop.GetFurniData("SewingMachine")!.State = FurnitureState.ReadyToOpen;
            BuildingsManager.Get.SaveData();
        }

        private void FindTheCast()
        {
            var views = Scenes.FindAll<FurnitureView>();
            // First throws when nothing matches, so a shop without its sofa or mirror stops the
            // script here.
            _sofa = views.First(v => v.Info?.ID == "Sofa");
            _mirror = views.First(v => v.Info?.ID == "Mirror");
            var boxes = Scenes.FindAll<PresentController>();
            // The boxes are told apart by state and not by furniture ID, which works because
            // SeedTheShop left one of each kind.
            _countingBox = boxes.First(b => !b.CanBeOpened);
            _openingBox = boxes.First(b => b.CanBeOpened);
            // Dolls that already have a request are left out, because the wisher is about to be
            // given hers.
            var dolls = Scenes.FindAll<CharacterBuildingBehaviour>()
                .Where(b => b.GetCharacterType() == CharacterType.Glimmet && b.ActiveRequest == null).ToList();
            Assert.True(dolls.Count >= 2, $"{dolls.Count} free dolls in the shop");
            (_sitter, _wisher) = (dolls[0], dolls[1]);
        }

        /// <summary>Scrolls the room at once so that the middle between two objects is in the middle of the view.</summary>
        private static void ScrollBetween(Glimmet.Engine.Transform a, Glimmet.Engine.Transform b)
        {
            // The offset is the negated mean of both content positions: for 4 and 10 it is -(4 +
            // 10) / 2 = -7, which brings content position 7 to the middle.
            var scroller = Scenes.FindFirst<BuildingInteriorController>()!.GetScroll()!;
            scroller.ScrollScenario(-(scroller.ContentX(a.Position) + scroller.ContentX(b.Position)) / 2f);
        }

        private static void Place(CharacterBuildingBehaviour doll, float worldX)
        {
            // Y and Z are carried over, so the doll keeps her height and depth and moves only
            // sideways.
            var p = doll.Transform.Position;
            doll.Transform.Position = new Vector3(worldX, p.Y, p.Z);
        }
    }
}
