/*
 * Tours the buildings in one run of the game and then judges a picture of each room. The tour
 * repeats a cycle of four steps: enter from the street, bring a doll into view, take the picture,
 * go back. For each room it records the scene, the file and two pixels, one on a doll and one on a
 * piece of furniture. The test reads these records after the run and reports the faults of all
 * rooms together.
 */
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// Every building entered as a player enters it, through its door on the street and back out with the back
/// button: each room's picture has no missing sprite, many colours, and a doll and a piece of furniture on show.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class EveryRoomWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void Each_of_the_nine_rooms_shows_its_furniture_and_a_doll_with_nothing_missing()
    {
        using var tmp = new TempFolder();
        var tour = new Tour(tmp);
        var code = tour.Run(tmp.File("data"), Width, Height, maxFrames: 12000);
        WindowScript.Keep("room-", tour.Rooms.Select(r => r.File).ToArray());
        tour.AssertFinished(code);

        Assert.Equal(9, tour.Rooms.Count);
        // Faults are collected and not asserted one by one, so a bad room does not hide those
        // after it.
        var problems = new List<string>();
        foreach (var room in tour.Rooms)
        {
            using var picture = SKBitmap.Decode(room.File);
            if (picture == null) { problems.Add($"{room.Scene}: no picture"); continue; }
            // The pattern tests the count and names it in one go, so the message can quote it
            // without counting again.
            if (WindowScript.MagentaPixels(picture) is > 0 and var magenta) problems.Add($"{room.Scene}: {magenta} placeholder pixels");
            // A half of 640 about the centre spans the picture's whole width, so this judges the
            // room at large; the two checks below look at single spots.
            var colours = WindowScript.Colours(picture, new SKPoint(Width / 2f, Height / 2f), Width / 2);
            if (colours < 300) problems.Add($"{room.Scene}: only {colours} colours");
            if (WindowScript.Colours(picture, room.Doll, 24) < 25) problems.Add($"{room.Scene}: the doll at {room.Doll} is flat");
            if (WindowScript.Colours(picture, room.Piece, 110) < 25) problems.Add($"{room.Scene}: the piece at {room.Piece} is flat");
        }
        Assert.Empty(problems);
    }

    private sealed record Room(string Scene, string File, SKPoint Doll, SKPoint Piece);

    /// <summary>Into each building from the street, a picture with a doll in the middle, and back to the street.</summary>
    private sealed class Tour(TempFolder tmp) : WindowScript
    {
        private int _building;
        private string _scene = "";

        public List<Room> Rooms { get; } = [];

        protected override void Act()
        {
            // The step number keeps growing and its remainder picks the phase: step 9 is phase 1
            // of the third building. Each phase must therefore move on by exactly one step.
            switch (Step % 4)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    var buildings = Scenes.FindFirst<CityMenuController>()!.GetBuildings();
                    // The end is noticed only back on the street, after the last room has been
                    // left.
                    if (_building >= buildings.Count)
                    {
                        Finish();
                        return;
                    }
                    // One index serves both the records and the street's buildings, so the two
                    // lists must be in the same order.
                    _scene = RecordsContent.Buildings.BuildingsInfo[_building].BuildingScene!;
                    buildings[_building].GetEnterButton()!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 1:
                    if (!HeadlessGame.SceneSettled(_scene)) return;
                    // A doll in the middle of the view, so the picture shows her and what stands around her.
                    var doll = Scenes.FindAll<CharacterView>().First(c => c.Info?.CharacterType != CharacterType.Pet);
                    var interior = Scenes.FindFirst<BuildingInteriorController>()!;
                    // The doll's x is taken off the present scroll position: at position -2 with
                    // the doll at x 4, the target is -6.
                    interior.GetScroll()!.ScrollScenario(interior.GetScroll()!.GetPosition() - doll.Transform.Position.X);
                    Next(1.5f);
                    break;
                case 2:
                    var file = tmp.File(_scene + ".png");
                    // The filter and the choice of the first are the same as in the step before,
                    // so this is meant to be the doll that was scrolled to. A character without
                    // info passes too, since null is not Pet.
                    var shown = Scenes.FindAll<CharacterView>().First(c => c.Info?.CharacterType != CharacterType.Pet);
                    // The piece nearest to the camera sideways is taken, as it is the likeliest to
                    // be in the picture.
                    var piece = Scenes.FindAll<FurnitureView>()
                        .OrderBy(v => MathF.Abs(v.Transform.Position.X - Camera.Main!.Transform.Position.X)).First();
                    Rooms.Add(new Room(_scene, file, PixelOf(shown.CenterPivot!.Position), PixelOf(Centre(piece))));
                    Shoot(file);
                    Next(0.2f);
                    break;
                case 3:
                    Scenes.FindObject("Back Button")!.GetComponent<AppDefaultButton>()!.MouseUpAsButtonAction();
                    // The index moves on only after the picture is taken and the back button
                    // pressed, so the next street step opens the following building.
                    _building++;
                    Next(0.5f);
                    break;
            }
        }

        /// <summary>
        /// The collider's offset is in the piece's own space and must be turned into a world point,
        /// which takes in its scale and rotation. A piece without a box is represented by its
        /// position.
        /// </summary>
        private static System.Numerics.Vector3 Centre(FurnitureView piece) =>
            piece.SceneObject.GetComponent<BoxCollider2D>() is { } box
                ? piece.Transform.TransformPoint(new System.Numerics.Vector3(box.Offset, 0f))
                : piece.Transform.Position;
    }
}
