/*
 * Checks which object receives press, release and drag events when several lie under the pointer,
 * and how disabling, blocking or breaking the input changes that. The tests add named probes to a
 * RoutingFixture, run a frame, then move a simulated pointer with Down, Move and Up. Probes write
 * "name.event" to the shared log, so comparing the whole log checks the order of events and also
 * that nothing else was raised.
 */
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Framework;

public class InputManagerTests
{
    /// <summary>
    /// Overlapping probes, each "name layer priority kind z dim" (dim 2 or 3), separated by ';', and the whole log of
    /// one tap on them.
    /// </summary>
    [Theory]
    [InlineData("char Character 0 du 0 2; sofa Furniture 0 du -5 2", "char.down char.up")] // a character beats nearer furniture
    [InlineData("a Furniture 2 du 0 2; b Furniture 1 du 0 2", "b.down b.up")] // lower priority first within a layer
    [InlineData("a Furniture -1 du 0 2; b Furniture 1 du -3 2", "a.down a.up")] // negative priorities, distance ignored
    [InlineData("bg Background 0 du -5 3; ui UI 9 du 0 2", "ui.down ui.up")] // 2D and 3D hits sort together
    [InlineData("box Present 0 du 0 3; gem Reward 0 du 2 3", "gem.down gem.up")] // two 3D hits
    [InlineData("ui UI 0 p 0 2; pet Character 0 du 0 2", "pet.down")] // a bare pressable in front shadows the release
    [InlineData("ui UI 0 u 0 2; pet Character 0 du 0 2", "pet.down")] // the press goes behind, the release stays in front
    [InlineData("ui UI 0 u 0 2; pet Character 0 u 0 2; toy Present 0 d 0 2", "toy.down")] // release-only in front
    public void RoutesTheTapToTheFirstSuitablePressable(string table, string log)
    {
        using var f = new RoutingFixture();
        foreach (var row in table.Split(';'))
        {
            // Trim drops the blank after a ';', which would otherwise become an empty first column
            // and shift the others.
            var c = row.Trim().Split(' ');
            f.Add(c[0], Enum.Parse<InputLayer>(c[1]), float.Parse(c[2]), c[3], float.Parse(c[4]), c[5] == "3");
        }
        f.Host.RunFrames(1);
        f.Down();
        f.Up();
        Assert.Equal(log, string.Join(' ', f.Log));
    }

    [Fact]
    public void DragGoesToThePressedObjectWhenItCanBeDraggedElseToTheFrontDraggable()
    {
        using var f = new RoutingFixture();
        f.Add("handle", InputLayer.UI, 0, "g");
        var doll = f.Add("doll", InputLayer.Character, 0, "dug");
        f.Host.RunFrames(1);
        f.Down();
        // The first move both begins the drag and counts as a drag step, hence one begin and two
        // drags for two moves. The release gives an end and no up, although the doll accepts one.
        f.Move(0.2f);
        f.Move(0.4f);
        f.Up(0.4f);
        Assert.Equal(new[] { "doll.down", "doll.begin", "doll.drag", "doll.drag", "doll.end" }, f.Log);

        // A press target that cannot be dragged hands the drag to the front-most draggable; no press-up follows.
        f.Log.Clear();
        // Moves the doll out of the pointer's way, so that the chair takes the press.
        doll.SceneObject.Transform.Position = new(5, 0, 0);
        f.Add("chair", InputLayer.Furniture, 0, "du");
        f.Host.RunFrames(1);
        f.Down();
        f.Move(0.1f);
        f.Up(0.1f);
        Assert.Equal(new[] { "chair.down", "handle.begin", "handle.drag", "handle.end" }, f.Log);
    }

    [Fact]
    public void ADraggableWithoutAPressTargetIsNotDragged()
    {
        using var f = new RoutingFixture();
        f.Add("prop", InputLayer.Furniture, 0, "g");
        f.Host.RunFrames(1);
        // The front draggable takes over only after something was pressed. Nothing here accepts a
        // press, so the moves have no drag to start.
        f.Down();
        f.Move(0.5f);
        f.Up(0.5f);
        Assert.Empty(f.Log);
        Assert.False(f.Manager.IsDragging);
    }

    [Fact]
    public void AReleaseOverSomethingInFrontOfThePressedObjectRaisesNothing()
    {
        using var f = new RoutingFixture();
        f.Add("bed", InputLayer.Furniture, 0, "du", x: -1);
        f.Add("cat", InputLayer.Character, 0, "du", x: 1);
        f.Host.RunFrames(1);
        f.Down(-1);
        f.Move(1);
        // The cat is in front here but was not pressed, and the bed was pressed but is not in
        // front, so neither gets an up.
        f.Up(1);
        Assert.Equal(new[] { "bed.down" }, f.Log);
    }

    [Fact]
    public void DisabledInputTakesNoNewPressButFinishesTheOneInProgress()
    {
        using var f = new RoutingFixture();
        f.Add("box", InputLayer.Present, 0, "du");
        f.Add("toy", InputLayer.Furniture, 0, "dug", x: 2);
        f.Host.RunFrames(1);
        f.Manager.EnableInput(false);
        f.Down();
        f.Up();
        Assert.Empty(f.Log);

        f.Manager.EnableInput(true);
        f.Down();
        // Switched off between press and release: the release still reaches the box.
        f.Manager.EnableInput(false);
        f.Up();
        f.Manager.EnableInput(true);
        f.Down(2);
        // The same holds for a drag, which even begins while input is off.
        f.Manager.EnableInput(false);
        f.Move(2.5f);
        f.Up(2.5f);
        Assert.Equal(new[] { "box.down", "box.up", "toy.down", "toy.begin", "toy.drag", "toy.end" }, f.Log);
    }

    [Fact]
    public void ButtonBlockStopsEverythingUntilLifted()
    {
        using var f = new RoutingFixture();
        f.Add("toy", InputLayer.Furniture, 0, "dug");
        f.Host.RunFrames(1);
        f.Down();
        f.Move(0.5f);
        f.Manager.BlockByButton(true);
        Assert.True(f.Manager.IsInputBlockedByButtons());
        // None of these three calls gets through. The release is lost as well, so the drag stays
        // open and goes on after the block without a second begin.
        f.Move(1f);
        f.Up(1f);
        f.Down();
        Assert.Equal(new[] { "toy.down", "toy.begin", "toy.drag" }, f.Log);
        Assert.True(f.Manager.IsDragging);

        f.Manager.BlockByButton(false);
        f.Move(0.3f);
        f.Up(0.3f);
        Assert.Equal(new[] { "toy.down", "toy.begin", "toy.drag", "toy.drag", "toy.end" }, f.Log);
        Assert.False(f.Manager.IsDragging || f.Manager.IsPointerDown);
    }

    [Fact]
    public void BreakingTheInputForgetsThePressAndEndsADragSilently()
    {
        using var f = new RoutingFixture();
        f.Add("lamp", InputLayer.Furniture, 0, "dug");
        f.Host.RunFrames(1);
        f.Down();
        // The press is forgotten before a drag began, so the release has no object to go to.
        f.Manager.BreakCurrentInput();
        f.Up();
        Assert.Equal(new[] { "lamp.down" }, f.Log);

        f.Log.Clear();
        f.Down();
        f.Move(0.5f);
        f.Manager.BreakCurrentInput();
        Assert.True(f.Manager.IsDragging); // the flag survives the break
        f.Move(0.8f);
        // This release raises no end event, but it does clear the drag flag.
        f.Up(0.8f);
        Assert.Equal(new[] { "lamp.down", "lamp.begin", "lamp.drag" }, f.Log);
        Assert.False(f.Manager.IsDragging);
    }

    [Fact]
    public void ADraggedObjectDestroyedMidDragEndsTheDragSilently()
    {
        using var f = new RoutingFixture();
        var gem = f.Add("gem", InputLayer.Reward, 0, "dug");
        f.Host.RunFrames(1);
        f.Down();
        f.Move(0.5f);
        SceneObject.Destroy(gem.SceneObject);
        // Runs a frame between the destruction and the release, so the manager meets an object
        // that is already gone.
        f.Host.RunFrames(1);
        f.Up(0.5f);
        Assert.Equal(new[] { "gem.down", "gem.begin", "gem.drag" }, f.Log);
        Assert.False(f.Manager.IsDragging || f.Manager.IsPointerDown);
    }

    [Fact]
    public void WithoutAMainCameraNothingIsPressed()
    {
        using var f = new RoutingFixture();
        f.Add("sofa", InputLayer.Furniture, 0, "du");
        // The camera stays in the scene but no longer counts as the main one, so a press finds no
        // object.
        f.Camera.SceneObject.Tag = "Untagged";
        f.Host.RunFrames(1);
        f.Down();
        f.Up();
        Assert.Empty(f.Log);
        Assert.Same(f.Manager, InputManager.Get);
    }
}
