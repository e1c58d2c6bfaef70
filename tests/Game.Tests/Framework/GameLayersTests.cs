using Glimmet.Engine;

namespace Glimmet.Game.Tests.Framework;

/// <summary>The game's object and sorting layers on the shipped wiring.</summary>
public sealed class GameLayersTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-layers-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_set_up_names_the_game_layers_at_their_numbers_and_the_city_draws_back_to_front()
    {
        using var host = HeadlessGame.Start(_folder);
        string[] expected =
        [
            GameLayers.Character, GameLayers.Props, GameLayers.Furniture, GameLayers.CharactersPopup, GameLayers.Player,
            GameLayers.Inmune, GameLayers.TransparentCapture, GameLayers.SkinUI, GameLayers.CharacterLimits, GameLayers.PropsFloor,
            GameLayers.RunnerObstacles, GameLayers.RunnerFloor,
        ];
        Assert.Equal(expected, Enumerable.Range(8, expected.Length).Select(Layers.LayerToName));
        Assert.Equal(5, Layers.NameToLayer(GameLayers.UI));
        string[] sorting =
        [
            GameSortingLayers.Default, GameSortingLayers.Background, GameSortingLayers.BuildingContent,
            GameSortingLayers.GameFront, GameSortingLayers.Dragging, GameSortingLayers.UI,
        ];
        Assert.Equal(sorting, SortingLayers.All);
        GameLayers.Register(host.World); // again: nothing changes
        Assert.Equal(sorting, SortingLayers.All);
        Assert.Equal(LayerNames.FirstFree + expected.Length, Layers.Add("Next"));

        // The street's sky, facades and fade cover land on their own sorting layers, back to front.
        HeadlessGame.ReachCity(host);
        var queue = RenderQueue.Build(host.World, Camera.Main!);
        int LayerOf(string name) => queue.Transparent.First(i => i.Renderer.Name == name).SortingLayer;
        Assert.Equal(SortingLayers.IndexOf(GameSortingLayers.Background), LayerOf("Sky"));
        Assert.Equal(SortingLayers.IndexOf(GameSortingLayers.BuildingContent), LayerOf("Art"));
        // The fade cover is on the front layer, and while it is clear it is not drawn at all.
        var cover = Scenes.FindAll<SpriteRenderer>().Single(r => r.Name == "Cover");
        Assert.Equal(GameSortingLayers.GameFront, cover.SortingLayer);
        Assert.DoesNotContain(queue.Transparent, i => i.Renderer == cover);
    }
}
