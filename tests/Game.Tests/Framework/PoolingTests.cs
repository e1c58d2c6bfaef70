/*
 * Checks a pool that creates copies of one or more templates up front and hands out inactive ones.
 * The pool does not activate what it returns; the tests do that with SetActive, and this alone
 * marks a copy as used. When no suitable copy is free, a dynamic pool adds a batch and a fixed one
 * returns null. Tile carries a Kind that shows which template a copy came from.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Framework;

public class PoolingTests
{
    internal sealed class Tile : Behaviour
    {
        public int Kind;
    }

    private static Prefab TilePrefab(int kind) => new("tile" + kind, parent =>
    {
        var o = new SceneObject("tile" + kind, parent);
        // A position other than zero, so a test can see that the pool resets it.
        o.Transform.Position = new Vector3(7, 7, 7);
        o.AddComponent<Tile>().Kind = kind;
        return o;
    });

    [Fact]
    public void ADynamicPoolReusesFreeCopiesAndGrowsByItsBatchWhenDry()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Gems").Transform;
        var pool = new Pooling<Tile>(TilePrefab(0), 15, parent, quantityPool: 4);
        Assert.All(pool.GetList, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(pool.GetList, t => Assert.Equal((Vector3.Zero, parent), (t.Transform.Position, t.Transform.Parent)));

        var first = pool.GetObjectPooling()!;
        Assert.Same(pool.GetList[0], first);
        Assert.Same(first, pool.GetObjectPooling()); // not activated by the pool: still free

        foreach (var t in pool.GetList) t.SceneObject.SetActive(true);
        // All 15 are in use, so one batch of 4 is added: 19 copies, and the first new one, at
        // index 15, is returned.
        var grown = pool.GetObjectPooling();
        Assert.Equal(19, pool.GetList.Count);
        Assert.Same(pool.GetList[15], grown);

        // An inactive copy is free again and is reused before another batch is made.
        pool.GetList[3].SceneObject.SetActive(false);
        Assert.Same(pool.GetList[3], pool.GetObjectPooling());
    }

    [Fact]
    public void AFixedPoolRunsDry()
    {
        using var host = new HeadlessHost();
        var pool = new Pooling<Tile>(TilePrefab(0), 2, null, dynamic: false);
        foreach (var t in pool.GetList) t.SceneObject.SetActive(true);
        Assert.Null(pool.GetObjectPooling());
        // A condition that accepts everything does not help when no copy is free.
        Assert.Null(pool.GetObjectPooling(_ => true));
        Assert.Equal(2, pool.GetList.Count);
    }

    [Fact]
    public void MultiTemplatePoolsCycleTheirTemplatesFromTheFirstOnEveryBatch()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Track").Transform;
        var pool = new Pooling<Tile>(new[] { TilePrefab(0), TilePrefab(1), TilePrefab(2) }, 7, parent, dynamic: true,
            quantityPool: 10);
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, pool.GetList.Select(t => t.Kind));
        Assert.Same(pool.GetList[6].Transform, parent.GetChild(0)); // each new copy goes first among its siblings

        foreach (var t in pool.GetList) t.SceneObject.SetActive(true);
        var next = pool.GetObjectPooling(t => t.Kind == 2);
        // The batch of 10 starts at template 0 again instead of going on with 1 after the seventh
        // copy. Index 7 is therefore kind 0, and the first free kind 2 is at index 9.
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 0, 1, 2, 0, 1, 2, 0, 1, 2, 0 }, pool.GetList.Select(t => t.Kind));
        Assert.Same(pool.GetList[9], next);
    }

    [Fact]
    public void AConditionPicksTheFirstMatchingFreeCopyAndAGrowthStillHonoursIt()
    {
        using var host = new HeadlessHost();
        var pool = new Pooling<Tile>(new[] { TilePrefab(0), TilePrefab(1) }, 4, null, dynamic: true, quantityPool: 2);
        Assert.Same(pool.GetList[1], pool.GetObjectPooling(t => t.Kind == 1));

        pool.GetList[1].SceneObject.SetActive(true);
        pool.GetList[3].SceneObject.SetActive(true);
        // Free copies of kind 0 remain, yet the copy returned after the growth is a new kind-1 copy.
        var grown = pool.GetObjectPooling(t => t.Kind == 1);
        // The kinds were 0, 1, 0, 1 with both ones in use; the batch of 2 adds kind 0 at index 4
        // and kind 1 at index 5.
        Assert.Equal(6, pool.GetList.Count);
        Assert.Same(pool.GetList[5], grown);
    }

    [Fact]
    public void BadTemplatesAndCountsAreRejected()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => new Pooling<Tile>(Array.Empty<Prefab>(), 1, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Pooling<Tile>(TilePrefab(0), -1, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Pooling<Tile>(TilePrefab(0), 1, null, quantityPool: 0));
        // This template makes an object without a Tile, so the pool has nothing to list; the error
        // has to name the template.
        var bare = new Prefab("bare", p => new SceneObject("bare", p));
        var e = Assert.Throws<InvalidOperationException>(() => new Pooling<Tile>(bare, 1, null));
        Assert.Contains("bare", e.Message);
    }
}
