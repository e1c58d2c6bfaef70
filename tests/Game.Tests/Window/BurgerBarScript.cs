using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// A window script that goes from the street through the burger bar's door and, once the room has settled, hands
/// over to the room's own steps (numbered from 0). Those steps list the places of the room's picture that must show
/// something; <see cref="RunAndCheck"/> plays the script and checks each place is drawn, not flat.
/// </summary>
internal abstract class BurgerBarScript(TempFolder tmp) : WindowScript
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int StreetSteps = 3;

    public string RoomShot => tmp.File("room.png");
    public List<(string What, SKPoint Point)> Targets { get; } = [];

    protected sealed override void Act()
    {
        switch (Step)
        {
            case 0:
                if (!HeadlessGame.CitySettled()) return;
                HeadlessGame.KeepRoomsQuiet();
                Next(0.3f);
                break;
            case 1:
                Scenes.FindFirst<CityMenuController>()!.GetBuildings().First(b => b.Info?.ID == BuildingID.BURGER)
                    .GetEnterButton()!.MouseUpAsButtonAction();
                Next();
                break;
            case 2:
                if (!HeadlessGame.SceneSettled("BurgerInterior")) return;
                Next(1f);
                break;
            default:
                InRoom(Step - StreetSteps);
                break;
        }
    }

    /// <summary>The room's steps, from 0 once the burger bar has settled.</summary>
    protected abstract void InRoom(int step);

    /// <summary>Plays the script in a window, keeps its picture and checks every target shows more than flat colour.</summary>
    public void RunAndCheck(string keepPrefix, int half)
    {
        var code = Run(tmp.File("data"), Width, Height);
        Keep(keepPrefix, RoomShot);
        AssertFinished(code);

        using var room = SKBitmap.Decode(RoomShot) ?? throw new InvalidOperationException("no picture");
        foreach (var (what, point) in Targets)
            Assert.True(Colours(room, point, half) > 20, $"{what} at {point} is flat");
    }
}
