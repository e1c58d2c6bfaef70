/*
 * Exercises `FurniturePlacement`, the slot that puts a piece into a room, and the beating effect
 * of the view it returns. Each test starts the fixture with one small building, adds a slot by
 * hand, gives it a piece and calls `InstantiateFurni` with a skin index. The piece has to be
 * assigned first, since the slot takes the skins from it.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skin;

namespace Glimmet.Game.Tests.City;

public sealed class FurnitureTests : IDisposable
{
    private readonly RecordsFixture _game = new();

    public void Dispose()
    {
        FurnitureTemplates.Clear();
        _game.Dispose();
    }

    /// <summary>
    /// The sprite paths are made up from ID and index, such as `furniture/test/Sofa0` and
    /// `furniture/test/Sofa1`, so the tests do not depend on shipped furniture.
    /// </summary>
    private static FurnitureInfo Piece(string id, int skins) => new()
    {
        ID = id,
        InitialState = FurnitureState.Unlocked,
        Skins = [.. Enumerable.Range(0, skins).Select(i => new FurnitureSkin("furniture/test/" + id + i))],
    };

    /// <summary>
    /// The child named Old must be gone once the view is made, which leaves one child. With two
    /// skins the valid indexes are 0 and 1, so 5 gives null and a logged warning instead of an
    /// exception.
    /// </summary>
    [Fact]
    public void SlotMakesTheSkinsTemplateAndWarnsWithoutOne()
    {
        _game.Start(TestContent.Buildings(TestContent.Building(BuildingID.FASHION, ProgressState.Unlocked, Piece("Sofa", 2))));
        var slot = new SceneObject("Slot").AddComponent<FurniturePlacement>();
        slot.Furniture = Piece("Sofa", 2);
        new SceneObject("Old", slot.Transform);

        var view = slot.InstantiateFurni(1, false);
        Assert.NotNull(view);
        Assert.Equal(FurnitureView.RuntimeName, view.SceneObject.Name);
        Assert.Equal(1, slot.Transform.ChildCount);

        Assert.Null(slot.InstantiateFurni(5, false));
        Assert.Contains(_game.Logs(LogLevel.Warning), l => l.Contains("Cannot instantiate furniture. Check the FurnitureInfo and skins (index: 5)."));
    }

    /// <summary>
    /// An instance already placed in the slot is kept for skin 0 rather than rebuilt, and the Decor
    /// child survives with it, making two children. It is switched off beforehand to prove that the
    /// slot turns it on again.
    /// </summary>
    [Fact]
    public void AuthoredInstanceIsReusedForSkinZeroWithTheSlotsOtherChildren()
    {
        _game.Start(TestContent.Buildings(TestContent.Building(BuildingID.FASHION, ProgressState.Unlocked, Piece("Sofa", 2))));
        var slot = new SceneObject("Slot").AddComponent<FurniturePlacement>();
        slot.Furniture = Piece("Sofa", 2);
        var authored = FurnitureTemplates.Get(slot.Furniture, 0)!.Instantiate(slot.Transform);
        authored.SetActive(false);
        slot.RuntimeInstance = authored;
        new SceneObject("Decor", slot.Transform);

        var view = slot.InstantiateFurni(0, false);
        Assert.Same(authored, view!.SceneObject);
        Assert.True(authored.ActiveSelf);
        Assert.Equal(2, slot.Transform.ChildCount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BeatStartsOnlyWhenThePieceIsFree(bool inUse, bool beats)
    {
        _game.Start(TestContent.Buildings(TestContent.Building(BuildingID.FASHION, ProgressState.Unlocked, Piece("Sofa", 1))));
        // The beat is an animation made in code, so its runner and the curves are set up before
        // the effect is asked for.
        new SceneObject("Animations").AddComponent<CodeAnimation>();
        AnimationCurveHelper.Register();
        var view = new SceneObject("Slot").AddComponent<FurniturePlacement>().Also(s => s.Furniture = Piece("Sofa", 1)).InstantiateFurni(0, false)!;
        view.SetupAsUnlocked(Piece("Sofa", 1), new FurnitureData("Sofa", FurnitureState.Unlocked), null);
        // The view passes itself as the user, which is enough to make the piece busy; who uses it
        // plays no part in this test.
        if (inUse) view.Interact(view, 1f);
        view.EnableBeatingEffect(true);
        Assert.Equal(beats, view.BeatingAnimation != null);
        Assert.Equal(inUse, view.IsInteracting());
    }
}

internal static class FurnitureTestExtensions
{
    /// <summary>
    /// Runs the action on the value and returns the same value, so a slot can be given its piece in
    /// the middle of a call chain, before `InstantiateFurni` needs it.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
