using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;
using Glimmet.Game.Skate;
using Xunit;
using Dir = Glimmet.Game.Skate.TriggerSkillArea.SideDirectionData;

namespace Glimmet.Game.Tests.Skate;

/// <summary>
/// Trick areas on running levels with four orders per area (level 16 and on): the row, the box's slots, right and
/// wrong swipes, the trick on the obstacle's bone, leaving with orders left, and a pooled area coming back.
/// </summary>
public class SkateTrickTests
{
    private const int FourOrders = 16;

    [Fact]
    public void A_row_takes_consecutive_orders_of_the_pool_from_its_start_and_the_hand_follows_it()
    {
        using var run = SkateTrickPlay.Start(FourOrders);
        var area = run.Track.GetPooling!.GetList.SelectMany(t => t.GetTriggerSkillAreas).First();
        // Wired as the track wires a tile it places.
        run.Track.AddListeners(SkateTrickPlay.TileOf(area));
        var cases = new (Dir[] Pool, int Start, Dir[] Row)[]
        {
            ([Dir.Up, Dir.Right, Dir.Down], 2, [Dir.Down, Dir.Up, Dir.Right, Dir.Down]),
            ([Dir.Up, Dir.Right, Dir.Down, Dir.Left], 3, [Dir.Left, Dir.Up, Dir.Right, Dir.Down]),
            ([Dir.Left], 0, [Dir.Left, Dir.Left, Dir.Left, Dir.Left]),
        };
        foreach (var (pool, start, row) in cases)
        {
            area._possibleDatas = pool;
            area.PrepareSkills(start);
            Assert.Equal(row, area.FinalOrders);
            // The order step's hand swipes the direction of each order in turn.
            Assert.Equal(row.Select(HandOf), area._tutorial!.HandDirections.Select(h => h._handDirection));
        }
    }

    private static Vector2 HandOf(Dir d) =>
        d == Dir.Up ? Vector2.UnitY : d == Dir.Down ? -Vector2.UnitY : d == Dir.Left ? -Vector2.UnitX : Vector2.UnitX;

    [Fact]
    public void Right_swipes_move_the_row_left_a_wrong_one_costs_a_half_star_and_the_whole_row_sends_the_skater_through_the_trick()
    {
        using var run = SkateTrickPlay.Start(FourOrders);
        var area = run.WaitForArea();
        var box = area.GetOrderBox!;
        var c = run.Controller;
        run.Host.RunSeconds(0.6f);
        Assert.Equal(2f, run.Track.Speed, 3);
        Assert.Equal(45f, run.Track.Zoom!.Cam!.FieldOfView, 2);
        Assert.False(c.GameplayMovementsEnabled);
        Assert.Equal(4, box.OrdersEnabled);
        for (var i = 0; i < 4; i++) Assert.Equal(OrderBox.SlotSpacing * i, box._orders[i].Transform.LocalPosition.X, 3);
        var firstPlace = box._orders[0].Transform.Position;
        Assert.True(box._shower!.ActiveSelf);
        Assert.Equal(firstPlace, box._shower.Transform.Position);

        // A wrong swipe: a half-star, the slot blinks red, the row stays.
        var stars = run.HalfStars;
        run.Swipe(SkateTrickPlay.Other(area.FinalOrders[0]));
        Assert.Equal(stars - 1, run.HalfStars);
        Assert.Equal(0, box.Index);
        Assert.True(box._orders[0].WrongTintRunning);
        run.Host.RunSeconds(0.6f);

        for (var n = 1; n < 4; n++)
        {
            run.Swipe(area.FinalOrders[n - 1]);
            run.Host.RunFrames(2);
            Assert.Equal(1, box.LiveShowerCopies);
            run.Host.RunSeconds(0.3f);
            Assert.Equal(n, box.Index);
            // Every later slot moved one place left: the current order sits where the first one was shown.
            for (var j = n; j < 4; j++) Assert.Equal(OrderBox.SlotSpacing * (j - n), box._orders[j].Transform.LocalPosition.X, 3);
            Assert.True(Vector3.Distance(firstPlace, box._orders[n].Transform.Position) < 1e-3f);
            run.Host.RunSeconds(0.3f);
            // The shower's puff is gone after its fade.
            Assert.Equal(0, box.LiveShowerCopies);
            Assert.DoesNotContain(box.SceneObject.GetComponentsInChildren<SpriteRenderer>(true), r => r.SceneObject.Name == "Shower Copy");
        }
        Assert.Equal(stars - 1, run.HalfStars);

        run.Swipe(area.FinalOrders[3]);
        run.Host.RunSeconds(0.3f);
        Assert.False(box.Ready);
        Assert.False(box._shower.ActiveSelf);
        Assert.Equal(ParallaxSkate.SkillSpeed, run.Track.Speed, 3);
        Assert.True(run.Skater.Body!.IsKinematic);
        Assert.True(area.CompletedSkill);

        // The skater is taken onto the bone once within 2 of it, rides the trick and is let go afterwards.
        var skill = area._obstacleSkillRelated!;
        Assert.True(run.Host.RunUntil(() => skill.Rider != null, 5f), "the skater never got onto the obstacle");
        Assert.True(skill.GetBone!.Position.X - run.Skater.Transform.Position.X <= TriggerSkillArea.BoneReach + 0.2f);
        Assert.True(run.Host.RunUntil(() => skill._animator!.GetCurrentStateName() == skill.GetPrefix, 2f), "the trick clip never played");
        var disco = run.Track.DiscoEffectController!;
        Assert.True(run.Host.RunUntil(() => disco._lights[0].Intensity >= DiscoEffectController.OnIntensity - 1e-3f, 2f), "no disco lights");
        Assert.True(run.Host.RunUntil(() => skill._triggerEffects!.CloseUp, 3f), "no close-up");
        Assert.True(run.Host.RunUntil(() => skill.Rider == null, 6f), "the skater was never let go");
        Assert.Equal(ObstacleSkill.NoneState, skill._animator!.GetCurrentStateName());
        run.Host.RunSeconds(0.6f);
        Assert.True(Vector3.Distance(SkateController.HomePosition, run.Skater.Transform.Position) < 1e-3f);
        Assert.Null(run.Skater.Transform.Parent);
        Assert.False(run.Skater.Body.IsKinematic);
        Assert.True(c.GameplayMovementsEnabled);
        Assert.Equal(run.Track.PreviousVelocity, run.Track.Speed, 3);
        Assert.Equal(Zoom.RestFieldOfView, run.Track.Zoom.Cam.FieldOfView, 2);
        Assert.Equal(-7f, run.Track.Zoom.Transform.LocalPosition.Z, 3);
        Assert.True(run.Host.RunUntil(() => disco._lights[0].Intensity <= 1e-3f, 2f), "the disco lights stayed on");
        // Leaving a completed area costs nothing.
        Assert.Null(c.CurrentTriggerArea);
        Assert.Equal(stars - 1, run.HalfStars);
        Assert.Empty(run.OwnErrors);
    }

    [Fact]
    public void Leaving_with_orders_left_costs_one_half_star_keeps_the_skater_free_and_the_area_starts_afresh_when_its_tile_returns()
    {
        using var run = SkateTrickPlay.Start(FourOrders);
        var area = run.WaitForArea();
        var box = area.GetOrderBox!;
        run.Host.RunSeconds(0.3f);
        run.Swipe(area.FinalOrders[0]);
        var stars = run.HalfStars;
        Assert.True(run.Host.RunUntil(() => run.Controller.CurrentTriggerArea == null, 10f), "the skater never left the area");
        Assert.Equal(stars - 1, run.HalfStars);
        // No gravity stop is left pending to freeze a jump after the area; jumps and crouches are back.
        Assert.False(run.Skater.DelayedStopPending);
        Assert.True(run.Controller.GameplayMovementsEnabled);
        Assert.False(box._shower!.ActiveSelf);
        run.Host.RunSeconds(0.5f);
        Assert.Equal(0f, run.Track.FullScreenSkillEffect!.Color.A, 3);
        Assert.Equal(Zoom.RestFieldOfView, run.Track.Zoom!.Cam!.FieldOfView, 2);
        run.Host.RunSeconds(2f);
        Assert.Equal(stars - 1, run.HalfStars);
        Assert.False(area.CompletedSkill);

        // The pool puts the tile back later: a new row, nothing kept from this pass.
        var tile = SkateTrickPlay.TileOf(area);
        tile.SceneObject.SetActive(false);
        tile.SceneObject.SetActive(true);
        Assert.False(area.Entered);
        Assert.False(area.CompletedSkill);
        Assert.False(box.Ready);
        Assert.Equal(4, area.FinalOrders.Count);
        box.Prepare(area.MaxCounterOrders, area.FinalOrders);
        Assert.True(box._shower.ActiveSelf);
        Assert.Equal(4, box._orders.Count(o => o.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_skater_whose_colliders_count_one_by_one_still_pays_once_for_leaving_an_area()
    {
        using var run = SkateTrickPlay.Start(FourOrders);
        // Without per-body contacts a stand-up inside the area ends the crouch capsule's contact with an exit.
        run.Skater.Body!.TriggerContactsPerBody = false;
        Assert.True(run.Host.RunUntil(() => SkateTrickPlay.NextArea(run) is { } a && SkateTrickPlay.Start(a) < 1f, 40f), "no trick area came");
        run.Skater.Crouch();
        var stars = run.HalfStars;
        var area = run.WaitForArea(5f);
        run.Host.RunSeconds(0.2f);
        run.Skater.StandUp();
        Assert.True(run.Host.RunUntil(() => SkateTrickPlay.Start(area) < -SkateTrickContent.AreaLength - 1f, 15f), "the skater never passed the area");
        Assert.Equal(stars - 1, run.HalfStars);
    }

    [Fact]
    public void Rows_that_cannot_be_asked_are_errors()
    {
        using var run = new SkateRun();
        run.Host.World.MakeCurrent();
        var gameplay = new SceneObject("Probe Gameplay").Transform;
        Assert.Throws<InvalidDataException>(() => SkateTrickContent.TrickArea(gameplay, TrickKind.Rail, 0f, []));
        var area = SkateTrickContent.TrickArea(gameplay, TrickKind.Kicker, 0f);
        Assert.Null(area.ValidationError(SkateTrickContent.BoxSlots));
        Assert.Contains("4 slots", area.ValidationError(SkateTrickContent.BoxSlots + 1));
        area._possibleDatas = [];
        Assert.Contains("no orders", area.ValidationError(1));
        // At run time a row longer than the box shows what fits and says so.
        var box = area.GetOrderBox!;
        box.Prepare(5, [Dir.Up, Dir.Up, Dir.Down, Dir.Left, Dir.Right]);
        Assert.Equal(SkateTrickContent.BoxSlots, box.OrdersEnabled);
        Assert.Contains(run.Errors, e => e.Contains("does not fit"));
    }
}

public class SkateTrickButtonTests
{
    [Fact]
    public void A_trick_button_passes_its_clicks_on_only_while_enabled_and_shows_its_level_icon()
    {
        using var run = new SkateRun();
        run.Host.World.MakeCurrent();
        var button = ButtonBuilder.Make("Trick Button", null, "skate/trick_button", Vector3.Zero);
        var trick = button.SceneObject.AddComponent<TriggerSkillButton>();
        trick.AppDefaultButton = button;
        var icon = new SceneObject("Icon", button.Transform).AddComponent<SpriteRenderer>();
        trick._spriteRenderer = icon;
        var clicks = new List<TriggerSkillButton>();
        trick.OnClick.AddListener(clicks.Add);
        button.OnClick.Invoke();
        Assert.Equal([trick], clicks);

        trick.Enabled = false;
        button.OnClick.Invoke();
        Assert.Single(clicks);
        Assert.Equal(0, trick.OnClick.RuntimeListenerCount);
        trick.Enabled = true;
        trick.OnClick.AddListener(clicks.Add);
        button.OnClick.Invoke();
        Assert.Equal(2, clicks.Count);

        var level = LevelDataSkate.Levels.GetLevelDatas[3];
        trick.UpdateStatus(level);
        Assert.Equal(level, trick.CurrentLevelSKill);
        Assert.Equal(level.ButtonSprite, icon.Sprite?.Path);
    }
}

/// <summary>Trick and tutorial helpers over the skate run.</summary>
internal static class SkateTrickPlay
{
    /// <summary>A level entered as the level selection does, its pooled tiles cleared of obstacles so nothing hits the skater.</summary>
    public static SkateRun Start(int level)
    {
        var run = new SkateRun(level);
        Assert.True(run.Host.RunUntil(() => run.Track.GetPooling != null, 5f), "the track never started");
        foreach (var tile in run.Track.GetPooling!.GetList)
        foreach (var o in tile.GetObstacles)
            o.SceneObject.SetActive(false);
        return run;
    }

    /// <summary>Runs until the skater is inside a trick area and returns it.</summary>
    public static TriggerSkillArea WaitForArea(this SkateRun run, float seconds = 60f)
    {
        Assert.True(run.Host.RunUntil(() => run.Controller.CurrentTriggerArea != null, seconds), "the skater never entered a trick area");
        return run.Controller.CurrentTriggerArea!;
    }

    /// <summary>The world x where an area begins.</summary>
    public static float Start(TriggerSkillArea a) => a.Transform.Position.X - SkateTrickContent.AreaLength * 0.5f;

    /// <summary>The nearest trick area ahead of the skater on the moving tiles; null when none.</summary>
    public static TriggerSkillArea? NextArea(SkateRun run)
    {
        TriggerSkillArea? best = null;
        foreach (var tile in run.Track.Tiles)
        foreach (var a in tile.GetTriggerSkillAreas)
        {
            if (Start(a) < 0f || !a.SceneObject.ActiveInHierarchy) continue;
            if (best == null || Start(a) < Start(best)) best = a;
        }
        return best;
    }

    /// <summary>Runs until a side-move step shows and returns it.</summary>
    public static SideMoveTutorial WaitForSideStep(this SkateRun run, float seconds = 40f)
    {
        Assert.True(run.Host.RunUntil(() => run.Tutorial.IsShowingTutorial && run.Tutorial.CurrentTutorial is SideMoveTutorial, seconds), "no side-move step showed");
        return (SideMoveTutorial)run.Tutorial.CurrentTutorial!;
    }

    public static void Swipe(this SkateRun run, Dir order)
    {
        if (order == Dir.Left) run.SwipeLeft();
        else if (order == Dir.Right) run.SwipeRight();
        else if (order == Dir.Up) run.SwipeUp();
        else run.SwipeDown();
    }

    /// <summary>An order other than <paramref name="order"/>.</summary>
    public static Dir Other(Dir order) => order == Dir.Left ? Dir.Right : Dir.Left;

    /// <summary>The tile a piece of the track belongs to.</summary>
    public static Tile TileOf(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Tile>() is { } tile) return tile;
        throw new InvalidOperationException(c.SceneObject.Name + " is on no tile");
    }
}
