using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;

namespace Glimmet.Game.Tests.Basket;

/// <summary>Small fixtures: an obstacle put on the running track, and a contact handed to an obstacle.</summary>
internal static class BasketTilesProbe
{
    /// <summary>A crate in the middle lane on the nearest tile, <paramref name="z"/> units ahead of the doll.</summary>
    public static CollisionObject Crate(BasketRun run, float z)
    {
        run.Host.World.MakeCurrent();
        var tile = run.Track.Tiles[0];
        var obj = new SceneObject("Probe Crate", tile.Transform) { Layer = Layers.NameToLayer(GameLayers.RunnerObstacles) };
        obj.Transform.Position = new Vector3(0f, 0f, z);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.3f, 1.6f, 1f);
        box.Center = new Vector3(0f, 0.8f, 0f);
        var o = obj.AddComponent<CollisionObject>();
        o.OnCollision.AddListener(run.Controller.Collision);
        return o;
    }

    public static void Touch(CollisionObject o, Collision collision) => new ContactRelay(o).Send(collision);

    private sealed class ContactRelay(CollisionObject target)
    {
        public void Send(Collision c) => target.ReceiveContact(c);
    }
}
