/*
 * Walks a new player's first run from the city to the moment the hand carries the doll's picture,
 * and checks three screenshots taken on the way. The test runs ToTheDoll, whose Act moves through
 * numbered steps: most wait until the tutorial is ready, often through Pointing, and then call the
 * handler that a tap would reach. Three of the steps fill a target list and take the shot that
 * belongs to it. The test compares shots and lists after the run. The hand must stay the first
 * entry in each list, because the skin check looks around targets[0].
 */
using System.Numerics;
using Glimmet.Engine;
using SkiaSharp;

namespace Glimmet.Game.Tests;

/// <summary>
/// The end of the first run in a real window: the hand taps on the characters button (shown alone), then on the
/// fourth card's buy button in the collection, then carries the bought doll's picture from her to the karaoke.
/// The steps before are walked through by calling what their taps call; the first game is won outright.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class FirstRunCollectionWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    public void The_hand_leads_to_the_characters_button_the_buy_button_and_carries_the_dolls_picture(int width, int height)
    {
        using var tmp = new TempFolder();
        var script = new ToTheDoll(tmp);
        var code = script.Run(tmp.File("data"), width, height, maxFrames: 9000, tutorial: true);
        // The shots go to Keep before the finish is asserted, so the pictures of a run that
        // stopped part-way are still handed over for inspection.
        WindowScript.Keep($"first-run-{width}-", script.ButtonShot, script.CardShot, script.DollShot);
        script.AssertFinished(code);

        foreach (var (shot, targets) in new[]
                 {
                     (script.ButtonShot, script.ButtonTargets), (script.CardShot, script.CardTargets),
                     (script.DollShot, script.DollTargets),
                 })
        {
            using var picture = SKBitmap.Decode(shot) ?? throw new InvalidOperationException("no picture " + shot);
            Assert.Equal(0, WindowScript.MagentaPixels(picture));
            // The limit belongs to the target and is exclusive: the characters button, with 8,
            // needs at least 9 colours around its point, while the hand needs 21.
            foreach (var (what, point, colours) in targets)
                Assert.True(WindowScript.Colours(picture, point, 24) > colours, $"{what} at {point} is flat or hidden in {Path.GetFileName(shot)}");
            // A colour count alone could be met by detailed art behind the hand, so skin-coloured
            // pixels are looked for as well.
            Assert.True(OnboardingWindowTests.Skin(picture, targets[0].Point, 60) > 40, "no hand drawn in " + Path.GetFileName(shot));
        }
    }

    private sealed class ToTheDoll(TempFolder tmp) : WindowScript
    {
        public string ButtonShot => tmp.File("step7.png");
        public string CardShot => tmp.File("step8.png");
        public string DollShot => tmp.File("step9.png");
        /// <summary>
        /// Colours is the number that the count around Point must exceed. The lists stay empty
        /// until their step has run.
        /// </summary>
        public List<(string What, SKPoint Point, int Colours)> ButtonTargets { get; } = [];
        public List<(string What, SKPoint Point, int Colours)> CardTargets { get; } = [];
        public List<(string What, SKPoint Point, int Colours)> DollTargets { get; } = [];
        /// <summary>
        /// Kept in a field because step 7 makes a single touch per call of Act and has to count
        /// across calls.
        /// </summary>
        private int _touches;

        private static OnboardingTutorialManager Manager => OnboardingTutorialManager.Get!;

        /// <summary>
        /// False when the step does not exist, has no hand, hides its hand or has no active click
        /// yet. A hand that is visible but not tapping therefore keeps the script waiting.
        /// </summary>
        private static bool Pointing(TutorialStep? step) => step?.GetHand() is { } h && h.SceneObject.ActiveSelf && h.ActiveClickCount > 0;

        /// <summary>
        /// Goes through the UI camera, which the characters button needs; targets in the other two
        /// shots use PixelOf. Screen points count up from the bottom and picture rows count down
        /// from the top, so Y is flipped: on a screen 720 high, 700 becomes 20.
        /// </summary>
        private static SKPoint UiPixelOf(Vector3 world)
        {
            var s = UIManager.Get!.GetUICamera()!.WorldToScreenPoint(world);
            return new SKPoint(s.X, Screen.Height - s.Y);
        }

        /// <summary>
        /// Looked up on every call instead of being kept, because the interior is loaded a second
        /// time after the paint game and a view from the first visit would be out of date.
        /// </summary>
        private static FurnitureView Karaoke() => OnboardingScene.FindFurniture(Scenes.FindFirst<BuildingInteriorController>()!, "Karaoke")!;

        protected override void Act()
        {
            switch (Step)
            {
                case 0:
                    if (!HeadlessGame.CitySettled() || !Pointing(Scenes.FindFirst<TutorialStepOne>())) return;
                    // The building at index 1 is the one that leads to BurgerInterior, the scene
                    // the next step waits for.
                    Scenes.FindFirst<CityMenuController>()!.GetBuildings()[1].GetEnterButton()!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 1:
                    if (!HeadlessGame.SceneSettled("BurgerInterior") || !Pointing(Scenes.FindFirst<TutorialStepTwo>())) return;
                    Karaoke().OnPressDown();
                    Karaoke().OnPressUp();
                    Next();
                    break;
                case 2:
                    if (Scenes.FindFirst<PlayGamesPopupController>() is not { } games || !Pointing(Scenes.FindFirst<TutorialStepThree>())) return;
                    games.CardOf(GameId.PAINT)!._defaultButton!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 3:
                    // Readiness is read from the manager here and not from a pointing hand: the
                    // popup must exist and tutorial step 4 must be in progress.
                    if (Scenes.FindFirst<LevelSelectPopupController>() == null || Manager.CurrentStep != 4 || !Manager.StepInProgress) return;
                    Next(1.5f);
                    break;
                case 4:
                    Scenes.FindFirst<LevelSelectPopupController>()!._selectionViews[0].OnButtonPress();
                    Next();
                    break;
                case 5:
                    // The game is won only once the manager has reached step 5 and started it, so
                    // the tutorial is following the game when it ends.
                    if (!HeadlessGame.SceneSettled(PaintGameScene.Name) || Manager.CurrentStep != 5 || !Manager.StepInProgress) return;
                    Minigame.Win();
                    Next();
                    break;
                case 6:
                    // The screen can exist before it accepts a click, so its presence alone is not
                    // enough to go on.
                    if (Scenes.FindFirst<FinishScreenController>() is not { CanResumeGameByClick: true } finish) return;
                    finish.OnContinuePress();
                    Next();
                    break;
                case 7:
                    if (!HeadlessGame.SceneSettled("BurgerInterior") || !Pointing(Scenes.FindFirst<TutorialStepSix>())) return;
                    // The hand must be pointing before every touch. Single throws unless exactly
                    // one visible present is still unopened, so a stray second present would fail
                    // the run. The step repeats until TouchesToOpen touches have been made.
                    Scenes.FindAll<PresentController>().Single(p => p.SceneObject.ActiveInHierarchy && !p.IsOpening).OnPressDown();
                    if (++_touches >= PresentController.TouchesToOpen) Next();
                    break;
                case 8:
                    if (!Pointing(Scenes.FindFirst<TutorialStepSeven>())) return;
                    Next(1.2f);
                    break;
                case 9:
                {
                    Assert.Equal(UIStates.DollsBuyTutorial, UIManager.Get!.CurrentState);
                    var hand = Scenes.FindFirst<TutorialStepSeven>()!.GetHand()!;
                    var button = OnboardingSteps.FindCharactersButton()!;
                    ButtonTargets.Add(("the hand", UiPixelOf(hand.Transform.Position + new Vector3(0.1f, -0.5f, 0f)), 20));
                    ButtonTargets.Add(("the characters button", UiPixelOf(button.Transform.Position + new Vector3(0f, 0.2f, 0f)), 8));
                    Shoot(ButtonShot);
                    // The button is pressed in the following step, so the picture is asked for
                    // before the collection opens over it.
                    Next(0.2f);
                    break;
                }
                case 10:
                    OnboardingSteps.FindCharactersButton()!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 11:
                    if (!Pointing(Scenes.FindFirst<TutorialStepEight>())) return;
                    Next(1.2f);
                    break;
                case 12:
                {
                    var hand = Scenes.FindFirst<TutorialStepEight>()!.GetHand()!;
                    var buy = Registry.Get<ICharacterCollection>()!.GetTutorialDollButton()!;
                    CardTargets.Add(("the hand", PixelOf(hand.Transform.Position + new Vector3(0.1f, -0.5f, 0f)), 20));
                    CardTargets.Add(("the buy button", PixelOf(buy.Transform.Position + new Vector3(0f, 0.15f, 0f)), 8));
                    Shoot(CardShot);
                    Next(0.2f);
                    break;
                }
                case 13:
                    Registry.Get<ICharacterCollection>()!.GetTutorialDollButton()!.MouseUpAsButtonAction();
                    Next();
                    break;
                case 14:
                    // Pointing does not fit here, since it asks for an active click and this hand
                    // carries a picture. The step must know its doll and show its hand.
                    if (Scenes.FindFirst<TutorialStepNine>() is not { Doll: not null } walking || walking.GetHand() is not { } carried
                        || !carried.SceneObject.ActiveSelf) return;
                    // The hand sets off from the doll: picture it on its way, halfway to the karaoke.
                    Next(TutorialStepNine.HandTravelTime / 2f);
                    break;
                case 15:
                {
                    var nine = Scenes.FindFirst<TutorialStepNine>()!;
                    var hand = nine.GetHand()!;
                    // The picture is found by its name among the hand's children, so renaming that
                    // object breaks this step.
                    var picture = hand.Transform.Find("Doll Picture")!;
                    // Confirms that the button pressed in step 13 bought the expected doll.
                    Assert.Equal("Lily", nine.Doll!.SelfData!.ID);
                    DollTargets.Add(("the hand", PixelOf(hand.Transform.Position + new Vector3(0.1f, -0.5f, 0f)), 20));
                    DollTargets.Add(("the doll's picture", PixelOf(picture.Position + new Vector3(0f, 0.15f, 0f)), 12));
                    DollTargets.Add(("the doll", PixelOf(nine.Doll.CenterPivot!.Position), 20));
                    // The doll and the karaoke must both be in view along with the hand, so this
                    // shot also checks how the scene is framed.
                    DollTargets.Add(("the karaoke", PixelOf(Karaoke().Transform.Position + new Vector3(0f, 0.9f, 0f)), 8));
                    Shoot(DollShot);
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
