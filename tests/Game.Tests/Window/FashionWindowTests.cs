/*
 * Plays a level of the fashion game in a real window and judges the one screenshot it takes. The
 * test method runs a Director, whose Act is a state machine over Step: it loads the scene, serves
 * the first asking client until she is behind a closed curtain, starts a sewing machine, lifts a
 * shoe, then records Targets and takes the shot. The test reads Targets and the picture only after
 * Run has returned and AssertFinished has passed. A target pairs a name with a pixel position, so
 * a failure says what should have been drawn there.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Fashion;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The boutique in a real window, mid-level: clients asking with their balloons up, one trying her outfit on
/// behind a closed curtain, a machine sewing, a shoe held in the air and the till. The script does what a child's
/// finger would (the window reads the real mouse): it presses, picks up, dyes and hands over.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class FashionWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_shop_mid_level_shows_its_clients_stations_rooms_and_till(int width, int height)
    {
        using var tmp = new TempFolder();
        var director = new Director(tmp);
        var code = director.Run(tmp.File("data"), width, height);
        director.AssertFinished(code);
        WindowScript.Keep($"fashion-{width}x{height}-", director.Shot);

        using var shot = SKBitmap.Decode(director.Shot) ?? throw new InvalidOperationException("no picture");
        // Magenta is the colour of the placeholder for a missing sprite, so one such pixel fails
        // the shot.
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        foreach (var (what, point) in director.Targets)
        {
            // The bounds are checked before the colours, so a target that lies off the picture is
            // reported as misplaced and not as flat.
            Assert.InRange(point.X, 0, width);
            Assert.InRange(point.Y, 0, height);
            Assert.True(WindowScript.Colours(shot, point, 30) > 12, $"{what} at {point} is flat");
        }
    }

    private sealed class Director(TempFolder tmp) : WindowScript
    {
        private const int Level = 10;
        private FashionController? _controller;
        private Client? _served;
        private Cloth? _held;

        public string Shot => tmp.File("shop.png");
        public List<(string What, SKPoint Point)> Targets { get; } = [];

        protected override void Act()
        {
            // A case that returns before Next leaves Step as it is, so its condition is tested
            // again on the following call. The script waits this way without holding up the
            // frames.
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    SkillsManager.Get!.SetCurrentPlayingLevel(GameId.FASHION, Level);
                    ScenesManager.Get.LoadScene(FashionGameScene.Name);
                    Next();
                    break;
                case 1:
                    if (!HeadlessGame.SceneSettled(FashionGameScene.Name)) return;
                    _controller = (FashionController)Minigame.Instance!;
                    Next();
                    break;
                case 2:
                    // Two clients asking; the first is served at once.
                    var asking = Asking().ToList();
                    // Two are needed so that another client can still have her balloon up for the
                    // picture once the first has gone to change.
                    if (asking.Count < 2) return;
                    _served = asking[0];
                    Next();
                    break;
                case 3:
                    if (!ServeStep(_served!)) return;
                    Next();
                    break;
                case 4:
                {
                    var room = Scenes.FindAll<Room>().FirstOrDefault(r => r.Client == _served && r.RoomCortinas!.IsClosed);
                    if (room == null) return;
                    // A machine at work, and a shoe in the child's hand.
                    var machine = _controller!.SewingsManager!.Elements.OfType<SewingMachine>().First(m => m.SceneObject.ActiveSelf && m.CurrentStep == ManagementStep.WAITING);
                    machine.Press();
                    _held = ((ShelfItem)_controller.BootsManager!.Elements[0]).Cloth!;
                    _held.PickUp();
                    _held.DragTo(new Vector3(-0.8f, -1.0f, 0f));
                    Next(0.7f);
                    break;
                }
                case 5:
                    // Positions are recorded in the same step that asks for the shot, because
                    // clients and balloons may move between frames.
                    foreach (var c in Asking())
                    {
                        Targets.Add(("a client", PixelOf(c.Transform.Position + new Vector3(0f, 0.8f, 0f))));
                        Targets.Add(("her balloon", PixelOf(c.Baloon!.Transform.Position)));
                    }
                    Targets.Add(("the held shoe", PixelOf(_held!.Transform.Position)));
                    Targets.Add(("the closed fitting room", PixelOf(Scenes.FindAll<Room>().First(r => r.Client == _served).Transform.Position)));
                    Targets.Add(("the till", PixelOf(FashionGameScene.TillPosition)));
                    Targets.Add(("the sewing clock", PixelOf(Scenes.FindAll<DelayMachine>().First(d => d.WatchObject!.ActiveSelf).Transform.Position + new Vector3(0.42f, 0.42f, 0f))));
                    Shoot(Shot);
                    Next(0.2f);
                    break;
                default:
                    Finish();
                    break;
            }
        }

        /// <summary>
        /// The null test must stay first, since the later conditions read the client. The query is
        /// lazy and looks at the spawned clients anew whenever it is enumerated, which is why step
        /// 2 fixes its result with ToList.
        /// </summary>
        private IEnumerable<Client> Asking() =>
            _controller!.ClientController!.SpawnedClients.Where(c => c != null && !c.Leaving && c.Wishes.Count > 0 && c.Baloon!.GetBar!.Elapsed >= 0f);

        /// <summary>Hands the client her next open wish when it is ready; true once she has them all.</summary>
        private bool ServeStep(Client client)
        {
            // One call works on one open wish and returns false even after handing something over;
            // only a later call that finds no open wish returns true. For a shoe and a dress, the
            // shoe is given first if it is listed first, then calls press the machine and wait for
            // the dress, and the call after both are completed ends the step.
            var wish = client.Wishes.FirstOrDefault(w => !w.Completed);
            if (wish == null) return true;
            if (!ClothTypes.IsGarment(wish.Type))
            {
                var group = ClothTypes.IsBag(wish.Type) ? _controller!.BagsManager! : _controller!.BootsManager!;
                var item = (ShelfItem)group.Elements.First(e => e.ClothType == wish.Type);
                // A shelf item that is still resetting is left alone, and the next call tries
                // again.
                if (!item.Resetting) client.DoJob(item.Cloth!);
                return false;
            }
            var machine = _controller!.SewingsManager!.Elements.OfType<SewingMachine>().First(m => m.ClothType == wish.Type);
            if (machine.CurrentStep == ManagementStep.WAITING) machine.Press();
            // The step is read again after the press, so a machine still at work ends this call
            // and the garment is fetched on a later one.
            if (machine.CurrentStep != ManagementStep.CREATED) return false;
            var cabin = Scenes.FindFirst<DressCabine>()!;
            var garment = machine.RelatedCloth!;
            // The order matters: the garment goes into the cabin, the wished colour is set while
            // it is there, and only then is it handed to the client.
            cabin.DoJob(garment);
            _controller.ColorManagement!.SetColor(wish.Color);
            client.DoJob(garment);
            return false;
        }
    }
}
