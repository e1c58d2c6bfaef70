/*
 * Clears the burger bar's view, sets the fridge, the soda fountain and the gumball machine side by
 * side, opens the fridge and checks one picture of them all. InRoom is called with a step number:
 * step 0 arranges and taps, and step 1 asserts that the fridge is open, notes the targets and
 * shoots. The order matters, because target pixels are worked out from positions at the moment of
 * the picture.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>
/// The burger bar in a real window, entered through its street door: its fridge opened by a tap with the props on
/// its shelves, its soda fountain and its gumball machine drawn by their rigs.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class SceneryWindowTests
{
    [WindowFact]
    public void The_burger_bar_shows_an_open_cupboard_with_its_props_beside_its_generator_and_scenery()
    {
        using var tmp = new TempFolder();
        new Director(tmp).RunAndCheck("scenery-", 30);
    }

    private sealed class Director(TempFolder tmp) : BurgerBarScript(tmp)
    {
        private PropStorage? _fridge;

        protected override void InRoom(int step)
        {
            switch (step)
            {
                case 0:
                {
                    var centre = Camera.Main!.Transform.Position.X;
                    // The dolls are sent 14 units to the right and paused there, so that none
                    // stands in front of the furniture or walks back.
                    foreach (var c in Scenes.FindAll<CharacterBuildingBehaviour>())
                    {
                        c.Transform.Position = c.Transform.Position with { X = centre + 14f };
                        c.CharacterState!.Pause(true);
                    }
                    _fridge = Scenes.FindFirst<PropStorage>()!;
                    Place(_fridge, centre - 4f);
                    Place(Scenes.FindFirst<GeneratorProp>()!, centre + 4.5f);
                    // A generator may carry a ScenarioAnimatedProp as well, so pieces with a
                    // GeneratorProp are skipped; otherwise the soda fountain could be picked
                    // twice.
                    Place(Scenes.FindAll<ScenarioAnimatedProp>().First(p => p.GetComponent<GeneratorProp>() == null), centre + 0.5f);
                    // Loose props are moved out of view, but those inside the fridge stay, since
                    // the picture has to show them on their shelves.
                    foreach (var p in Scenes.FindAll<PropView>().Where(p => !_fridge.Inside.Contains(p)))
                        p.Transform.Position = p.Transform.Position with { X = centre + 16f };
                    // What the child's tap on the fridge does.
                    _fridge.OnPressUp();
                    // Has to be long enough for the door to finish opening, as step 1 rejects a
                    // fridge still in mid-sequence.
                    Next(0.8f);
                    break;
                }
                case 1:
                    Assert.True(_fridge!._isOpen && !_fridge._isMidSequence, "the fridge did not open");
                    // One target for each prop in the fridge, named after its scene object so that
                    // a failure tells which one is not drawn.
                    foreach (var p in _fridge.Inside) Targets.Add((p.SceneObject.Name + " on its shelf", PixelOf(p.Transform.Position)));
                    // The offsets here and below lead from a piece's position to a spot on its
                    // visible surface.
                    Targets.Add(("the open door", PixelOf(_fridge._openDoor!.Position + new Vector3(-0.2f, 1.2f, 0f))));
                    Targets.Add(("the fridge's inside", PixelOf(_fridge.Transform.Position + new Vector3(0.4f, 2.2f, 0f))));
                    var generator = Scenes.FindFirst<GeneratorProp>()!;
                    Targets.Add(("the soda fountain", PixelOf(generator.Transform.Position + new Vector3(0f, 1.2f, 0f))));
                    // Must use the same condition as in step 0, or the target could belong to a
                    // piece that was not moved into view.
                    var piece = Scenes.FindAll<ScenarioAnimatedProp>().First(p => p.GetComponent<GeneratorProp>() == null);
                    Targets.Add(("the gumball machine", PixelOf(piece.Transform.Position + new Vector3(0f, 1.0f, 0f))));
                    Shoot(RoomShot);
                    Next(0.2f);
                    break;
                default:
                    Finish();
                    break;
            }
        }

        /// <summary>
        /// Changes only X, so each piece keeps its height and its depth in the drawing order.
        /// </summary>
        private static void Place(Behaviour piece, float x) => piece.Transform.Position = piece.Transform.Position with { X = x };
    }
}
