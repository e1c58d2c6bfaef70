/*
 * Checks the shorthand calls on transforms, sprites and lists: Pulse, ScaleIn, Move, FadeOut, the
 * coordinate setters, Shuffle and GetRandom. The animated ones return a handle or take a callback,
 * and the tests step an AnimationFixture until these report the end. The list helpers draw from
 * the shared Rng, so their tests seed it and replay the same draws on a separate RandomSource.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Animation;

public class CodeAnimatorExtensionsTests
{
    [Fact]
    public void PulseReturnsToItsStartScaleThenCompletes()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        t.LocalScale = new Vector3(2, 3, 4);
        var peak = 0f;
        var doneScale = Vector3.Zero;
        var h = t.Pulse(onComplete: () => doneScale = t.LocalScale);
        while (h!.IsPlaying()) { f.Run(1); peak = MathF.Max(peak, t.LocalScale.X); }
        // The default pulse grows by a tenth: 2 becomes 2.2.
        Assert.Equal(2.2f, peak, 3);
        Assert.Equal(new Vector3(2, 3, 4), doneScale);
    }

    /// <summary>
    /// Without an argument ScaleIn grows to the scale the object has at the call. After a ScaleOut
    /// that is zero, so the object stays invisible unless the target scale is passed.
    /// </summary>
    [Fact]
    public void ScaleInAfterACompletedScaleOutStaysAtZero()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject();
        f.RunToEnd(t.ScaleOut());
        Assert.Equal(Vector3.Zero, t.LocalScale);
        f.RunToEnd(t.ScaleIn());
        Assert.Equal(Vector3.Zero, t.LocalScale);
        f.RunToEnd(t.ScaleIn(new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
    }

    [Fact]
    public void MovesDriveOnlyTheirAxes()
    {
        using var f = new AnimationFixture();
        var a = f.NewObject(new Vector3(1, 2, 3));
        var b = f.NewObject(new Vector3(1, 2, 3));
        var c = f.NewObject(new Vector3(1, 2, 3));
        a.MoveX(5, 0.2f);
        b.MoveY(6, 0.2f);
        var h = c.Move(new Vector3(7, 8, 9), 0.2f);
        f.RunToEnd(h);
        // The handle belongs to the third move; the extra frames make sure that the other two are
        // over as well.
        f.Run(2);
        Assert.Equal((new Vector3(5, 2, 3), new Vector3(1, 6, 3), new Vector3(7, 8, 9)), (a.Position, b.Position, c.Position));
    }

    [Fact]
    public void FadeKeepsTheColourOfTheCallAndChangesAlpha()
    {
        using var f = new AnimationFixture();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var done = false;
        sprite.FadeOut(OnComplete: () => done = true);
        f.Run(30);
        Assert.True(done);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), sprite.Color);
    }

    /// <summary>
    /// The child starts at world (11, 12, 13). Setting world x to 0 makes its local x -10 under a
    /// parent at 10, and the local setter then has to preserve that.
    /// </summary>
    [Fact]
    public void PositionSettersKeepTheOtherCoordinates()
    {
        using var f = new AnimationFixture();
        var parent = f.NewObject(new Vector3(10, 10, 10));
        var t = new SceneObject("Child", parent).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetX(0);
        Assert.Equal(new Vector3(0, 12, 13), t.Position);
        t.SetLocalZ(5);
        Assert.Equal(new Vector3(-10, 2, 5), t.LocalPosition);
    }

    /// <summary>
    /// Pins the exact order of draws, on which seeded results depend.
    /// </summary>
    [Fact]
    public void ShuffleDrawsFromTheWorldRandomSourceFromTheLastIndexDown()
    {
        using var f = new AnimationFixture();
        Rng.Seed(77);
        var list = Enumerable.Range(0, 6).ToList();
        list.Shuffle();

        var replay = new RandomSource(77);
        var expected = Enumerable.Range(0, 6).ToList();
        // Stops at index 2, so six elements take four draws. The upper bound of Range is
        // exclusive, hence i + 1 to let an element stay in place.
        for (var i = 5; i > 1; i--)
        {
            var j = replay.Range(0, i + 1);
            (expected[j], expected[i]) = (expected[i], expected[j]);
        }
        Assert.Equal(expected, list);
        // Equal next numbers show that Shuffle made no more and no fewer draws than the replay.
        Assert.Equal(replay.Range(0, 1000), Rng.Range(0, 1000));
    }

    /// <summary>
    /// Three elements take one draw, which swaps the last with index 0, 1 or 2: cba, acb or abc,
    /// about 1000 times each in 3000 rounds. Two elements take no draw, so the next number is still
    /// the first of seed 5.
    /// </summary>
    [Fact]
    public void ShuffleOfThreeMovesOnlyTheLastElementAndShortListsStay()
    {
        using var f = new AnimationFixture();
        var seen = new Dictionary<string, int>();
        for (var n = 0; n < 3000; n++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle();
            var key = new string(list.ToArray());
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(new[] { "abc", "acb", "cba" }, seen.Keys.OrderBy(k => k));
        Assert.All(seen.Values, c => Assert.InRange(c, 850, 1150));

        Rng.Seed(5);
        var two = new List<int> { 1, 2 };
        two.Shuffle();
        Assert.Equal(new[] { 1, 2 }, two);
        Assert.Equal(new RandomSource(5).Range(0, 1000), Rng.Range(0, 1000));
    }

    /// <summary>
    /// With a predicate the single draw ranges over the matches, 3 here, not over the whole list.
    /// No match gives the type's default, 0 or null, whereas an empty list without a predicate
    /// throws.
    /// </summary>
    [Fact]
    public void GetRandomDrawsAnIndexAndAPredicatePicksAmongTheMatches()
    {
        using var f = new AnimationFixture();
        Rng.Seed(9);
        var list = new List<int> { 10, 11, 12, 13, 14, 15 };
        var replay = new RandomSource(9);
        Assert.Equal(list[replay.Range(0, 6)], list.GetRandom());
        var evens = new List<int> { 10, 12, 14 };
        Assert.Equal(evens[replay.Range(0, 3)], list.GetRandom(v => v % 2 == 0));
        Assert.Equal(0, list.GetRandom(v => v > 100));
        Assert.Null(new List<string> { "x" }.GetRandom(s => s == "y"));
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandom());
    }
}
