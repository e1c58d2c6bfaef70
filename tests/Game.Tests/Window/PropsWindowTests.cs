/*
 * Stages the burger bar's props and one eating doll in a single view, takes one picture and checks
 * that each named target is drawn. The base script calls InRoom with a step number; step 0
 * arranges the room, step 1 gives the doll her burger, and step 2 records the targets and shoots.
 * The doll and the burger are remembered in fields from step 0 on, while the other pieces are
 * looked up again when needed.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>
/// The burger bar in a real window, entered through its street door: its props lying on the floor, the seat and the
/// bin, and a doll eating a burger held in her hand. The script drops the burger where the player's finger would.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class PropsWindowTests
{
    [WindowFact]
    public void The_burger_bar_shows_its_props_and_a_doll_eating_with_the_burger_in_her_hand()
    {
        using var tmp = new TempFolder();
        new Director(tmp).RunAndCheck("props-", 40);
    }

    private sealed class Director(TempFolder tmp) : BurgerBarScript(tmp)
    {
        private CharacterBuildingBehaviour? _doll;
        private PropView? _burger;

        protected override void InRoom(int step)
        {
            switch (step)
            {
                case 0:
                {
                    // Positions below are set relative to the camera's X, so the arrangement stays
                    // in view wherever the room is scrolled.
                    var centre = Camera.Main!.Transform.Position.X;
                    _doll = Scenes.FindAll<CharacterBuildingBehaviour>().First(c => c.GetCharacterType() == CharacterType.Glimmet);
                    // The chosen doll stands a little left of the centre and the others go 12
                    // units to the right, out of the way. Pausing them, her included, keeps them
                    // from wandering off before the picture.
                    foreach (var c in Scenes.FindAll<CharacterBuildingBehaviour>())
                    {
                        c.Transform.Position = c.Transform.Position with { X = c == _doll ? centre - 1.5f : centre + 12f };
                        c.CharacterState!.Pause(true);
                    }
                    var props = Scenes.FindAll<PropView>().ToList();
                    _burger = props.First(p => p.SceneObject.Name == "Prop burger");
                    var x = centre + 1f;
                    // The assignment adds 1.2 before its value is used, so from centre + 1 the
                    // three props land at centre + 2.2, + 3.4 and + 4.6, clear of each other and
                    // short of the bin at + 6.5.
                    foreach (var p in props.Where(p => p != _burger).Take(3))
                        p.Transform.Position = p.Transform.Position with { X = x += 1.2f };
                    var seat = Scenes.FindFirst<StaticPropView>()!;
                    seat.Transform.Position = seat.Transform.Position with { X = centre - 5f };
                    var bin = Scenes.FindFirst<PropViewBin>()!;
                    bin.Transform.Position = bin.Transform.Position with { X = centre + 6.5f };
                    Next(0.8f);
                    break;
                }
                case 1:
                    // What the drop on her does.
                    _burger!.Transform.Position = _doll!.CenterPosition with { Z = _burger.Transform.Position.Z };
                    // Triggered only after the burger has been moved onto her.
                    _burger.TriggerInteraction(_doll, false);
                    // Kept short, as the burger must still be in her hand when step 2 looks.
                    Next(0.35f);
                    break;
                case 2:
                    // Checked first, because the burger's pixel below is meant to be the one in
                    // her hand.
                    Assert.True(_burger!.IsAttachedToBone && _burger.SceneObject.ActiveInHierarchy, "the burger is not in her hand");
                    Targets.Add(("the burger in her hand", PixelOf(_burger.Transform.Position)));
                    Targets.Add(("the eating doll", PixelOf(_doll!.CenterPosition)));
                    // Takes up to three props standing to the right of the doll. The burger is
                    // excluded because it already has its own target.
                    foreach (var p in Scenes.FindAll<PropView>().Where(p => p != _burger && p.Transform.Position.X > _doll.Transform.Position.X).Take(3))
                        Targets.Add((p.SceneObject.Name, PixelOf(p.Transform.Position)));
                    // Seat and bin are sampled a little above their positions, so that the point
                    // falls on the drawn piece.
                    Targets.Add(("the seat", PixelOf(Scenes.FindFirst<StaticPropView>()!.Transform.Position + new Vector3(0f, 0.8f, 0f))));
                    Targets.Add(("the bin", PixelOf(Scenes.FindFirst<PropViewBin>()!.Transform.Position + new Vector3(0f, 0.6f, 0f))));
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
