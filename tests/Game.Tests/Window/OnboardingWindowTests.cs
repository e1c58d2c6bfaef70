/*
 * Starts the game with its tutorial in a new data folder and photographs the guide hand twice,
 * first at the burger bar's door and then in the room behind it. FirstLaunch steps through both
 * moments, waiting for each tutorial step's hand to start clicking, and records where hand and
 * door should appear as pixels. The test then looks for colour variety and for the hand's skin
 * tone around those pixels. Skin does that counting and depends only on its arguments.
 */
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The first launch in a real window: the street glides to the burger bar and the guide hand taps on its door,
/// drawn above the door without hiding it, with the interface put away; through the door, the hand taps on the
/// karaoke the room glided to.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class OnboardingWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void A_first_launch_shows_the_hand_on_the_burger_bars_door_and_then_on_the_karaoke()
    {
        using var tmp = new TempFolder();
        var script = new FirstLaunch(tmp);
        // The tutorial is asked for explicitly, as the script waits for the hands of
        // TutorialStepOne and TutorialStepTwo.
        var code = script.Run(tmp.File("data"), Width, Height, tutorial: true);
        WindowScript.Keep("onboarding-", script.Shot, script.RoomShot);
        script.AssertFinished(code);

        using var shot = SKBitmap.Decode(script.Shot) ?? throw new InvalidOperationException("no picture");
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        // The hand must show more than 20 colours. The door is sampled with a smaller size and
        // needs only more than 8, enough to tell that the hand does not hide it.
        Assert.True(WindowScript.Colours(shot, script.Hand, 40) > 20, $"the hand at {script.Hand} is flat");
        Assert.True(WindowScript.Colours(shot, script.Door, 20) > 8, $"the door at {script.Door} is hidden or flat");
        // The hand's skin tone is there, just below its fingertip.
        Assert.True(Skin(shot, script.Hand, 60) > 40, "no hand drawn below the door");

        using var room = SKBitmap.Decode(script.RoomShot) ?? throw new InvalidOperationException("no room picture");
        Assert.Equal(0, WindowScript.MagentaPixels(room));
        Assert.True(Skin(room, script.RoomHand, 60) > 40, "no hand drawn over the karaoke");
    }

    // Pixels of the hand's warm skin colour in a square around a point.
    internal static int Skin(SKBitmap b, SKPoint centre, int half)
    {
        // The square is clipped to the picture and its far edges are excluded: around x = 30 with
        // a half of 60 it scans columns 0 to 89. A square wholly outside the picture counts 0.
        var n = 0;
        for (var y = Math.Max(0, (int)centre.Y - half); y < Math.Min(b.Height, (int)centre.Y + half); y++)
        for (var x = Math.Max(0, (int)centre.X - half); x < Math.Min(b.Width, (int)centre.X + half); x++)
        {
            var c = b.GetPixel(x, y);
            // All bounds are exclusive. A pixel of (250, 210, 190) counts, while white (255, 255,
            // 255) fails on green and blue.
            if (c.Red > 240 && c.Green is > 195 and < 235 && c.Blue is > 165 and < 215) n++;
        }
        return n;
    }

    private sealed class FirstLaunch(TempFolder tmp) : WindowScript
    {
        public string Shot => tmp.File("step1.png");
        public string RoomShot => tmp.File("step2.png");
        public SKPoint Hand { get; private set; }
        public SKPoint RoomHand { get; private set; }
        public SKPoint Door { get; private set; }

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    Next();
                    break;
                case 1:
                    // Waits until the tutorial step exists, has a hand and that hand has clicked
                    // at least once; a missing step or hand gives null and simply means trying
                    // again.
                    if (Scenes.FindFirst<TutorialStepOne>()?.GetHand() is not { } shown || shown.ActiveClickCount == 0) return;
                    Next(1.2f);
                    break;
                case 2:
                    Assert.Equal(UIStates.HideAll, UIManager.Get!.CurrentState);
                    var hand = Scenes.FindFirst<TutorialStepOne>()!.GetHand()!;
                    // The second building is the burger bar; step 3 enters through the same door.
                    var door = Scenes.FindFirst<CityMenuController>()!.GetBuildings()[1].GetEnterButton()!;
                    // Samples lie 0.1 to the right of and 0.5 below the hand's position, on the
                    // drawn hand and not at its fingertip.
                    Hand = PixelOf(hand.Transform.Position + new System.Numerics.Vector3(0.1f, -0.5f, 0f));
                    Door = PixelOf(door.Transform.Position + new System.Numerics.Vector3(0f, 0.25f, 0f));
                    Shoot(Shot);
                    Next(0.2f);
                    break;
                case 3:
                    // The door is used only after the street has been photographed, because this
                    // leaves the street.
                    Scenes.FindFirst<CityMenuController>()!.GetBuildings()[1].GetEnterButton()!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 4:
                    // The same wait as in step 1, now for the hand inside the room.
                    if (Scenes.FindFirst<TutorialStepTwo>()?.GetHand() is not { } inRoom || inRoom.ActiveClickCount == 0) return;
                    Next(1.2f);
                    break;
                case 5:
                    var pointer = Scenes.FindFirst<TutorialStepTwo>()!.GetHand()!;
                    RoomHand = PixelOf(pointer.Transform.Position + new System.Numerics.Vector3(0.1f, -0.5f, 0f));
                    Shoot(RoomShot);
                    Next(0.2f);
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }
}
