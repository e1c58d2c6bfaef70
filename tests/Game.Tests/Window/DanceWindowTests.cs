/*
 * Plays the dance game and the free-dance stage in real windows of two shapes and checks that the
 * places of interest are drawn. Each test runs its own director, which waits for a state of the
 * game, turns world positions into pixels, takes a picture and goes on. When Run has returned, the
 * test decodes the pictures and counts the colours around the recorded pixels. The dance game's
 * director must also keep pressing notes while it waits, since the song's progress depends on
 * play.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Dancing;
using Glimmet.Game.Guitar;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The dance game and the free-dance stage in a real window: the stage mid-song, a special dance in close-up with
/// its emoji row lit, and the free-dance stage after a dance was chosen. The script presses where a finger would.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class DanceWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_dance_game_shows_its_stage_mid_song_and_a_special_dance_up_close(int width, int height)
    {
        using var tmp = new TempFolder();
        var director = new DanceDirector(tmp);
        // This run starts directly in the dance scene, so the director's first step waits for that
        // scene and not for the street.
        var code = director.Run(tmp.File("data"), width, height, scene: DanceGameScene.Name);
        WindowScript.Keep($"dance-{width}x{height}-", director.SongShot, director.SpecialShot);
        director.AssertFinished(code);

        using var song = SKBitmap.Decode(director.SongShot) ?? throw new InvalidOperationException("no picture mid-song");
        Assert.Equal(0, WindowScript.MagentaPixels(song));
        foreach (var (what, point) in director.SongTargets)
            Assert.True(WindowScript.Colours(song, point, 30) > 12, $"{what} at {point} is flat");
        using var special = SKBitmap.Decode(director.SpecialShot) ?? throw new InvalidOperationException("no picture of the special dance");
        Assert.Equal(0, WindowScript.MagentaPixels(special));
        // The close-up uses a smaller square than the song picture, 24 pixels to each side where
        // that has 30, and asks for more than 10 colours in place of 12.
        foreach (var (what, point) in director.SpecialTargets)
            Assert.True(WindowScript.Colours(special, point, 24) > 10, $"{what} at {point} is flat");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_free_dance_stage_shows_the_chosen_dance_with_its_buttons(int width, int height)
    {
        using var tmp = new TempFolder();
        var director = new FreeDanceDirector(tmp);
        var code = director.Run(tmp.File("data"), width, height);
        WindowScript.Keep($"dancing-{width}x{height}-", director.Shot);
        director.AssertFinished(code);

        using var shot = SKBitmap.Decode(director.Shot) ?? throw new InvalidOperationException("no picture");
        Assert.Equal(0, WindowScript.MagentaPixels(shot));
        foreach (var (what, point) in director.Targets)
            Assert.True(WindowScript.Colours(shot, point, 30) > 12, $"{what} at {point} is flat");
    }

    /// <summary>A pixel of the picture for a point of the interface's world.</summary>
    private static SKPoint UIPixel(Vector3 world)
    {
        // Interface objects are seen by their own camera, so their pixels must come from it and
        // not from PixelOf. The y is flipped because the picture counts rows from the top: 700 of
        // 720 becomes row 20.
        var s = UICoreManager.Get!.GetUICamera()!.WorldToScreenPoint(world);
        return new SKPoint(s.X, Screen.Height - s.Y);
    }

    private sealed class DanceDirector(TempFolder tmp) : WindowScript
    {
        // Each sending of a note once: a note that is done is sent again.
        private readonly HashSet<(Sequencer, int)> _pressed = [];
        public string SongShot => tmp.File("song.png");
        public string SpecialShot => tmp.File("special.png");
        public List<(string What, SKPoint Point)> SongTargets { get; } = [];
        public List<(string What, SKPoint Point)> SpecialTargets { get; } = [];

        /// <summary>
        /// The running minigame is looked up and cast on each use, so this is valid only once the
        /// dance scene has settled, which step 0 waits for.
        /// </summary>
        private static GuitarController Controller => (GuitarController)Minigame.Instance!;

        /// <summary>Presses the lane of a note that waits or flies in the hit zone, as a finger on its button would.</summary>
        private void PressNotes()
        {
            var m = Controller._sequenceManager!;
            // During the tutorial a press is made only while the sequence stands still; outside
            // it, notes are pressed whether or not it has stopped.
            if (m.TutorialEnabled && !m.Stopped) return;
            foreach (var n in m._sequencerRequiredSpace!.GetSequencersInside)
            {
                // Add answers false for a pair already in the set, so a note that stays in the
                // zone over several calls is pressed once. The null test comes first, which keeps
                // empty entries out of the set.
                if (n == null || !_pressed.Add((n, n.Life))) continue;
                // The note's type, cast to a number, is the index of its lane's button, so both
                // must keep the same order.
                m._buttons[(int)n.GetTypeSequence].Press();
                // One press per call is the limit. Leaving here also ends the walk over the zone's
                // notes before anything the press changed there could disturb it.
                return;
            }
        }

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.SceneSettled(DanceGameScene.Name)) return;
                    Next();
                    break;
                case 1:
                    // Past the tutorial, with a note on its way down a lane.
                    PressNotes();
                    var m = Controller._sequenceManager!;
                    // The song picture needs the tutorial over, the sequence moving and a note
                    // strictly between depth 3 and 10. Until all three hold, the step returns and
                    // the next call presses notes again.
                    if (m.TutorialEnabled || m.Stopped || !m.Instances.Any(n => n != null && n.Transform.Position.Z is > 3f and < 10f)) return;
                    // The condition is the same as in the guard above, so First is sure to find a
                    // note.
                    var flying = m.Instances.First(n => n != null && n.Transform.Position.Z is > 3f and < 10f);
                    SongTargets.Add(("the flying note", PixelOf(flying.Transform.Position)));
                    SongTargets.Add(("the dancer", PixelOf(DanceStage.DancerPosition + new Vector3(0f, 2.5f, 0f))));
                    for (var lane = 0; lane < 4; lane++) SongTargets.Add(($"button {lane}", PixelOf(m._buttons[lane].Transform.Position)));
                    // Notes, dancer and lane buttons stand in the stage's world and go through
                    // PixelOf; the stars and the gems belong to the interface and need its camera.
                    SongTargets.Add(("the stars", UIPixel(Controller.StarsCounter!.Transform.Position)));
                    SongTargets.Add(("the gems", UIPixel(Controller.IngameCurrencyView!.Transform.Position)));
                    Shoot(SongShot);
                    Next();
                    break;
                case 2:
                    // Pressing comes before the guards below, because their early returns would
                    // otherwise stop the play that leads to the special dance.
                    PressNotes();
                    // A special dance up close with some of its emoji slots lit.
                    var row = Controller._emojiController!;
                    // A negative number means that no special dance is playing. Slot 1 is the
                    // second of the row, and the picture waits until it is lit.
                    if (Controller.SpecialDancePlaying < 0 || !Controller._cameraController!.InSpecialMode || !row.IsLit(1)) return;
                    // The camera has to be within 0.01 of its close-up place. While it is still
                    // travelling, the picture would not be the close-up this step wants.
                    if (Vector3.Distance(Camera.Main!.Transform.Position, DanceStage.CloseUp) > 0.01f) return;
                    // The height of the face grows with the dancer's scale: at a scale of 2 the
                    // point would lie 3.4 above her position.
                    SpecialTargets.Add(("the dancer's face", PixelOf(DanceStage.DancerPosition + new Vector3(0f, 1.7f * DanceStage.DancerScale, 0f))));
                    for (var i = 0; i < 2; i++) SpecialTargets.Add(($"emoji slot {i}", UIPixel(row._spriteRenderers[i].Transform.Position)));
                    Shoot(SpecialShot);
                    Next(0.1f);
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }

    private sealed class FreeDanceDirector(TempFolder tmp) : WindowScript
    {
        public string Shot => tmp.File("dancing.png");
        public List<(string What, SKPoint Point)> Targets { get; } = [];

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled()) return;
                    // The level is set before the stage is loaded, so the stage finds it in place
                    // when it starts.
                    SkillsManager.Get!.OverrideSkillLevel(GameId.DANCE, 4);
                    ScenesManager.Get.LoadScene(DancingScene.Name);
                    Next();
                    break;
                case 1:
                    if (!HeadlessGame.SceneSettled(DancingScene.Name)) return;
                    // The button's click event is invoked directly, so this tests what the choice
                    // does and not whether a pointer can reach the button.
                    Scenes.FindFirst<DancingController>()!._buttons[2].OnClick.Invoke();
                    Next();
                    break;
                case 2:
                {
                    var c = Scenes.FindFirst<DancingController>()!;
                    // Button 2 and dance 2 share an index. The step waits until the controller
                    // reports that dance's animation, so the picture cannot show the one played
                    // before the choice.
                    if (c.CurrentAnimation != DanceContent.Data.GetDances()[2].GetPrefixAnim()) return;
                    Next(0.6f);
                    break;
                }
                case 3:
                {
                    var c = Scenes.FindFirst<DancingController>()!;
                    Targets.Add(("the dancer", PixelOf(c._skeleton!.Transform.Position + new Vector3(0f, 3f, 0f))));
                    Targets.Add(("a learned dance's button", UIPixel(c._buttons[0].Transform.Position)));
                    Targets.Add(("a greyed dance's button", UIPixel(c._buttons[8].Transform.Position)));
                    Targets.Add(("the slow button", UIPixel(c._slowButton!.Transform.Position)));
                    Shoot(Shot);
                    Next(0.1f);
                    break;
                }
                default:
                    Finish();
                    break;
            }
        }
    }
}
