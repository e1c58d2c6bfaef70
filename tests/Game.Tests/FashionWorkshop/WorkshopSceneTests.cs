/*
 * Drives the workshop scene in a headless host and checks places, customers, timers, highlights
 * and hand-overs as a player would meet them. Some tests call the request zone or a single
 * component directly, with requests the model doesn't know; others tap buttons and compare the
 * model with the view. Time moves only through the host's Run methods, so each check depends on
 * the frames run before it. Most tests first wait in FirstReady, which gets the opening and the
 * first customer's arrival out of the way.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.FashionWorkshop;
using static Glimmet.Game.FashionWorkshop.Fashion_Model;

namespace Glimmet.Game.Tests.FashionWorkshop;

/// <summary>The workshop scene driven headless: fixed frame time, seeded random, taps through the host's pointer.</summary>
public sealed class WorkshopSceneTests
{
    /// <summary>
    /// Length of one frame in seconds, used as the tolerance where an event can fall a few frames
    /// early or late.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a request that pays nothing and belongs to no model, so the zone can be tested
    /// without the level's own flow. The caller has to mark it ready itself.
    /// </summary>
    private static Request Request(int id, float duration, params string[] ids)
    {
        var r = new Request(duration, id, 0);
        foreach (var a in ids) r.AddArticle(a);
        return r;
    }

    [Fact]
    public void Places_run_from_point_A_to_point_B_and_a_single_one_stands_at_A()
    {
        using var g = new WorkshopGame();
        var zone = g.Zone;
        zone.CreatePoints(3);
        var a = zone._pointA!.Position;
        var b = zone._pointB!.Position;
        Assert.Equal(["EmptyPoint_0", "EmptyPoint_1", "EmptyPoint_2"], zone.Points.Select(p => p.SceneObject.Name));
        // Three places split the way from A to B into two equal steps, which puts the middle one
        // at (a + b) / 2. The small distance allows for float rounding.
        Assert.All(zone.Points.Zip([a, (a + b) / 2f, b]), p => Assert.True(Vector3.Distance(p.First.Position, p.Second) < 1e-4f, $"{p.First.Position} is not at {p.Second}"));
        Assert.All(zone.Points, p => Assert.Same(zone.Transform, p.Parent));

        // Calling it again replaces the earlier places. A single place has no step to divide, so
        // it stands at A, under another parent than a row of places.
        zone.CreatePoints(1);
        var single = Assert.Single(zone.Points);
        Assert.Equal(("EmptyPoint_0", a), (single.SceneObject.Name, single.Position));
        Assert.Same(zone._newPointsTransform, single.Parent);
        Assert.Equal(0, zone.GetFreePoint());
        zone.UpdateCustomerCounter(7);
        Assert.Equal("007", zone._customerCounter!.Text);
    }

    [Fact]
    public void No_place_is_free_while_a_customer_walks_in_and_a_customer_without_a_place_is_not_made()
    {
        using var g = new WorkshopGame();
        g.FirstReady();
        var zone = g.Zone;
        // CreatePoints also clears the customers already there: the first one was ready before,
        // yet the count is 2 after two more are made.
        zone.CreatePoints(2);
        var first = zone.CreateCustomer(Request(1, 30f, "cap"), null)!;
        // Place 1 is empty, but -1 holds back the next customer until this one has finished
        // walking in.
        Assert.Equal(-1, zone.GetFreePoint());
        Assert.True(g.Host.RunUntil(() => !zone.IsCreating, 3f));
        Assert.Equal(1, zone.GetFreePoint());
        zone.CreateCustomer(Request(2, 30f, "cap"), null);
        Assert.True(g.Host.RunUntil(() => !zone.IsCreating, 3f));
        Assert.Equal(-1, zone.GetFreePoint());

        // Both places are taken, so nothing is made: the result is null, the message is logged
        // once and the count stays at 2.
        Assert.Null(zone.CreateCustomer(Request(3, 30f, "cap"), null));
        Assert.Equal(1, g.Count(RequestZoneRender.NoFreePoint));
        Assert.Equal(2, zone.CustomerCount);
        Assert.NotEqual(first.SkinName, zone.Customer(2)!.SkinName);
        Assert.All(zone.CustomerNames, n => Assert.Contains(n, WorkshopScene.CustomerSkins()));
    }

    [Fact]
    public void A_request_of_three_articles_is_ready_0_6_s_after_its_bubble_has_opened()
    {
        using var g = new WorkshopGame();
        g.FirstReady();
        var zone = g.Zone;
        zone.CreatePoints(3);
        var request = Request(5, 30f, "cap", "scarf", "boots");
        // The callback is the zone's signal that the bubble is complete. Here the test sets
        // IsReady in it.
        var customer = zone.CreateCustomer(request, () => request.IsReady = true)!;
        Assert.True(g.Host.RunUntil(() => !zone.IsCreating, 3f));
        var bubble = customer._requestRender!;
        // The bubble's own animation, then one picture every 0.2 s.
        var opened = Time.TimeSinceStart + Frame + WorkshopAnimators.BubbleCreateLength;
        Assert.True(g.Host.RunUntil(() => request.IsReady, 3f));
        Assert.InRange(Time.TimeSinceStart - opened, 0.6f - Frame, 0.6f + 3 * Frame);
        Assert.Equal(3, bubble._articles.Count);
        Assert.True(bubble.IsTimerRunning);
    }

    [Fact]
    public void Two_completions_run_one_after_the_other_and_the_customers_behind_move_up()
    {
        using var g = new WorkshopGame();
        g.FirstReady();
        var zone = g.Zone;
        zone.CreatePoints(3);
        var requests = new[] { Request(21, 30f, "cap"), Request(22, 30f, "cap"), Request(23, 30f, "cap") };
        foreach (var r in requests)
        {
            zone.CreateCustomer(r, () => r.IsReady = true);
            // Each customer must have finished walking in before the next is made, because no
            // place counts as free until then. The three end up on places 0, 1 and 2.
            Assert.True(g.Host.RunUntil(() => !zone.IsCreating, 3f));
        }
        var last = zone.Customer(23)!;
        var done = new List<int>();
        // Both completions are asked for in the same frame, so the second has to wait for the
        // first. Until they are through, no place is given out.
        zone.CompleteRequest(requests[0], () => done.Add(21));
        zone.CompleteRequest(requests[1], () => done.Add(22));
        Assert.Equal(-1, zone.GetFreePoint());

        // The first completion moves the two behind up a place, in half a walk; only then does the second start.
        g.Host.RunSeconds(zone._movementDuration * 0.5f - 0.1f);
        Assert.NotNull(zone.Customer(22));
        Assert.Equal(1, zone.PointOf(23));
        // Now 0.2 s past the half walk, the second completion has started and taken customer 22
        // out of the zone.
        g.Host.RunSeconds(0.3f);
        Assert.Null(zone.Customer(22));
        Assert.True(g.Host.RunUntil(() => !zone.IsCompleting, 5f));
        Assert.Equal(0, zone.PointOf(23));
        Assert.Equal(zone.Points[0].Position, last.Transform.Position);
        // Customer 23 alone is left, on place 0, so the next free place is 1.
        Assert.Equal(1, zone.GetFreePoint());
        // The callbacks may come after the zone has stopped completing, so they are waited for
        // separately; their order must match the order of the calls.
        Assert.True(g.Host.RunUntil(() => done.Count == 2, 15f));
        Assert.Equal([21, 22], done);
    }

    [Fact]
    public void A_customer_whose_patience_ran_out_stays_sad_until_served_then_idles_after_its_hop()
    {
        using var g = new WorkshopGame();
        g.FirstReady();
        var zone = g.Zone;
        zone.CreatePoints(3);
        // Patience of 0.5 s runs out quickly, and the second article keeps the request open after
        // one delivery, so the customer stays to be watched.
        var request = Request(31, 0.5f, "cap", "scarf");
        var customer = zone.CreateCustomer(request, () => request.IsReady = true)!;
        Assert.True(g.Host.RunUntil(() => customer.State == CustomerRender.AnimationState.SAD, 5f), "the customer never got sad");
        g.Host.RunSeconds(2f);
        Assert.Equal(CustomerRender.AnimationState.SAD, customer.State);
        Assert.Equal("idle_sad", customer.Skeleton!.AnimationState!.GetCurrent(0)!.Animation.Name);

        var ticked = false;
        // Serving picture 0 makes the sad customer hop. Afterwards it idles instead of turning sad
        // again, although its patience is still used up.
        zone.DeliverFX(31, 0, () => ticked = true);
        g.Host.RunFrames(2);
        Assert.Equal(CustomerRender.AnimationState.HAPPY, customer.State);
        g.Host.RunSeconds(0.55f);
        Assert.Equal(CustomerRender.AnimationState.IDLE, customer.State);
        Assert.True(ticked);

        // A tick for a picture the bubble does not have never calls back.
        var outside = false;
        // The bubble has two pictures, so index 5 names none. A caller that waits for this
        // callback would wait forever.
        zone.DeliverFX(31, 5, () => outside = true);
        g.Host.RunSeconds(1f);
        Assert.False(outside);
    }

    [Fact]
    public void A_2_s_gradient_timer_is_yellow_at_1_s_and_red_at_its_end()
    {
        using var g = new WorkshopGame();
        var obj = new SceneObject("Bar");
        var fill = new SceneObject("Fill", obj.Transform).AddComponent<UIImage>();
        var slider = obj.AddComponent<UISlider>();
        slider.Fill = fill;
        var bar = obj.AddComponent<ProgressbarRender>();
        bar._slider = slider;
        bar._fillImage = fill;
        Color green = new(0f, 1f, 0f, 1f), yellow = new(1f, 1f, 0f, 1f), red = new(1f, 0f, 0f, 1f);
        // The three colours lie evenly along the timer at 0, one half and 1, so 1 s of 2 s lands
        // exactly on yellow, with red and green both at full.
        bar._colors = [green, yellow, red];
        var ended = false;
        bar.StartSequence(bar.TimerSequence(2f, true, () => ended = true));
        g.Host.RunSeconds(1f);
        // The bar fills up instead of emptying. The tolerance of 0.02 is 0.04 s of a 2 s timer, a
        // little over two frames.
        Assert.Equal(0.5f, slider.Value, 0.02f);
        Assert.Equal(1f, fill.Color.R, 0.05f);
        Assert.Equal(1f, fill.Color.G, 0.05f);
        Assert.True(g.Host.RunUntil(() => ended, 1.2f));
        Assert.Equal(red, fill.Color);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Flying_copies_swell_and_shrink_or_keep_their_scale_and_end_at_the_target_s_depth()
    {
        using var g = new WorkshopGame();
        var source = new SceneObject("Source");
        source.Transform.Position = new Vector3(-2f, 0f, 0f);
        source.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var art = new SceneObject("Art", source.Transform).AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get("fashion_workshop/articles/cap");
        // Copies are drawn one step above their original, so order 4 here becomes 5 on the copy
        // and it passes in front.
        art.SortingOrder = 4;
        var fx = source.AddComponent<ParabolicFeedback>();
        fx._duration = 1f;
        fx._height = 2f;
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(2f, 1f, 3f);
        g.Host.RunFrames(1);

        foreach (var type in new[] { ParabolicFeedback.Type.SIN, ParabolicFeedback.Type.LINEAR_DOWN })
        {
            var landed = false;
            // With false the copy stays after landing, so its final position and scale can still
            // be read.
            fx.ActivateFX(target, false, type, () => landed = true);
            var copy = fx.LastCopy!.Transform;
            Assert.Equal(5, copy.GetComponentInChildren<SpriteRenderer>()!.SortingOrder);
            var scales = new List<float>();
            while (!landed)
            {
                g.Host.RunFrames(1);
                scales.Add(copy.LocalScale.X);
            }
            Assert.Equal(target.Position, copy.Position);
            if (type == ParabolicFeedback.Type.SIN)
            {
                // The scale follows a half sine: after the first of about 60 frames it is near 0.5
                // * sin(π / 60) = 0.03, halfway it reaches the original's 0.5, and at the end it
                // is 0 again.
                Assert.Equal(0f, scales[0], 0.06f);
                Assert.Equal(0f, scales[^1], 0.001f);
                Assert.Equal(0.5f, scales.Max(), 0.01f);
                Assert.InRange(scales.IndexOf(scales.Max()), scales.Count / 2 - 2, scales.Count / 2 + 2);
            }
            else Assert.All(scales, s => Assert.Equal(0.5f, s));
        }

        // A copy sent to be removed goes back when it landed; the next flight dresses it anew from the original as it
        // is now: a second picture, moved and smaller, tinted; and a picture gone again leaves no part behind.
        var swelled = fx.LastCopy!;
        var extra = new SceneObject("Extra", source.Transform).AddComponent<SpriteRenderer>();
        extra.Sprite = Sprites.Get("fashion_workshop/articles/cap");
        extra.SortingOrder = 2;
        var sent = new List<SceneObject>();
        // Step 0 flies the original with two pictures, step 1 after it was moved, shrunk and
        // tinted, and step 2 after the second picture was switched off.
        foreach (var step in new[] { 0, 1, 2 })
        {
            if (step == 1)
            {
                source.Transform.Position = new Vector3(-1f, -1f, 0f);
                source.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1f);
                art.Color = new Color(1f, 0.5f, 0.5f, 1f);
            }
            if (step == 2) extra.SceneObject.SetActive(false);
            var landed = false;
            fx.ActivateFX(target, true, ParabolicFeedback.Type.LINEAR_DOWN, () => landed = true);
            var copy = fx.LastCopy!;
            sent.Add(copy);
            Assert.NotSame(swelled, copy);
            Assert.Equal(source.Name + " (Copy)", copy.Name);
            // The copy's own scale must equal the original's scale in the world; the local scale
            // would be wrong for an original under a scaled parent.
            Assert.Equal(source.Transform.LossyScale, copy.Transform.LocalScale);
            var parts = copy.GetComponentsInChildren<SpriteRenderer>();
            Assert.Equal(step == 2 ? 1 : 2, parts.Count);
            Assert.Equal(art.Color, parts[0].Color);
            Assert.Equal(art.SortingOrder + 1, parts[0].SortingOrder);
            // Compares each picture's offset from its root, which must be the same in the copy and
            // the original wherever the two roots are.
            Assert.True(Vector3.Distance(art.Transform.Position - source.Transform.Position, parts[0].Transform.Position - copy.Transform.Position) < 1e-4f);
            Assert.True(g.Host.RunUntil(() => landed, 2f), "the copy never landed");
            Assert.Equal(target.Position, copy.Transform.Position);
            g.Host.RunFrames(1);
            Assert.False(copy.ActiveSelf);
        }
        // All three flights used one and the same object, so whatever a flight changes on it has
        // to be set anew by the next one.
        Assert.All(sent, c => Assert.Same(sent[0], c));

        // From an object no longer in the scene there is no copy, but the hand-over still hears its landing.
        source.SetActive(false);
        var called = false;
        fx.ActivateFX(target, true, ParabolicFeedback.Type.LINEAR_DOWN, () => called = true);
        // No frame has run since the call, so the callback came from within ActivateFX. Without
        // it, a hand-over waiting for the landing would never go on.
        Assert.True(called);
    }

    [Fact]
    public void Paint_button_i_shows_colour_i_of_the_shuffled_palette_and_two_seeds_give_two_orders()
    {
        using var g = new WorkshopGame();
        var view = g.View;
        var paint = view._paintZoneRender!;
        var orders = new List<string>();
        foreach (var seed in new[] { 3, 11 })
        {
            // The shuffle works on the view's own list, so it starts from a new copy of the
            // palette each time; the order then depends on the seed alone and the settings stay as
            // they were.
            view._craftColors = [.. WorkshopContent.Settings.PaintColors];
            view.RandomizeColors(seed);
            view.ChangePaintColors();
            Assert.Equal(view._craftColors, paint._buttonSprites.Select(b => b.Color));
            // The zone must hold the same list and not an equal one, so that its colours and the
            // paint buttons can't drift apart.
            Assert.Same(view._craftColors, g.Zone._craftColors);
            view._craftColors = [.. WorkshopContent.Settings.PaintColors];
            view.RandomizeColors(seed);
            orders.Add(string.Join(",", view._craftColors));
        }
        Assert.NotEqual(orders[0], orders[1]);
    }

    [Fact]
    public void The_tutorial_shows_the_shelf_then_craft_paint_and_table_and_its_second_customer_moves_up()
    {
        using var g = new WorkshopGame();
        var shelfRequest = g.FirstReady();
        g.Host.RunFrames(1);
        Assert.Equal(TutorialNormalRequestId, shelfRequest._id);
        var highlight = g.Control.TutorialObject!;
        // The highlight must belong to slot 0, since the tutorial puts the first customer's
        // article there.
        Assert.Same(g.View._articlesZoneRender!._articleSlotRender[0]._articleRender!._tutorialObject, highlight);

        // For its first 0.2 s the highlight takes the touch itself.
        g.Tap(g.Control._articleSlotsButtons[0]);
        Assert.Equal(StarCounter.FullRating, g.Model.Points);
        Assert.Contains(shelfRequest, g.Model.Active);
        // Waits just past the 0.2 s in which the highlight blocks touches; the same tap then
        // reaches the button.
        g.Host.RunSeconds(0.25f);
        g.Tap(g.Control._articleSlotsButtons[0]);
        Assert.DoesNotContain(shelfRequest, g.Model.Active);
        Assert.False(highlight.SceneObject.ActiveSelf);

        // The second tutorial customer comes a frame later, while the first is still at the counter.
        g.Host.RunFrames(2);
        // Place 1 shows that the second customer doesn't wait for the first to leave. It moves to
        // place 0 only when the first one's completion is through.
        Assert.Equal(1, g.Zone.PointOf(TutorialCraftRequestId));
        var second = g.Zone.Customer(TutorialCraftRequestId)!;
        Assert.True(g.Host.RunUntil(() => g.Zone.PointOf(TutorialCraftRequestId) == 0, 10f), "the second customer never moved up");
        // The place number changes when the move begins, so the arrival itself is checked by
        // position.
        Assert.True(g.Host.RunUntil(() => second.Transform.Position == g.Zone.Points[0].Position, 3f));
        Assert.True(g.Control.TutorialA);
    }

    [Fact]
    public void A_wrong_crafted_hand_over_in_the_tutorial_keeps_the_table_highlight_until_the_next_craft_touch()
    {
        using var g = new WorkshopGame();
        g.FirstReady();
        g.Host.RunSeconds(0.25f);
        g.Tap(g.Control._articleSlotsButtons[0]);
        Assert.True(g.Host.RunUntil(() => g.Model.FirstRequest() is { _id: TutorialCraftRequestId, IsReady: true }, 20f));
        var craft = (CraftArticle)g.Model.FirstRequest()!._articles[0];
        // One index serves three lists: the model's craft slots, the craft buttons and the craft
        // highlights are in the same order.
        var slot = g.Model.CraftingSlots.ToList().IndexOf(craft._type);
        var paint = g.View._paintZoneRender!;

        g.Host.RunSeconds(0.25f);
        Assert.Same(g.View._craftZoneRender!._tutorialObjects[slot], g.Control.TutorialObject);
        g.Tap(g.Control._craftSlotsButtons[slot]);
        // Both conditions are needed: the highlight can be in place while the buttons are still
        // locked by the animation.
        Assert.True(g.Host.RunUntil(() => g.Control.TutorialObject == paint._buttonTutorial[craft._color] && g.Control._paintButtons[0].Interactable, 3f));
        g.Host.RunSeconds(0.25f);
        // A wrong colour is still a paint, so the tutorial goes on to the table; the mistake
        // counts only at the hand-over.
        g.Tap(g.Control._paintButtons[(craft._color + 1) % MAX_NUM_COLORS]);
        Assert.True(g.Host.RunUntil(() => g.Control.TutorialObject == paint._craftedArticleTutorial && g.Control._craftedArticleButton!.Interactable, 3f));
        g.Host.RunSeconds(0.25f);
        g.Tap(g.Control._craftedArticleButton!);
        Assert.Equal(StarCounter.FullRating - 1, g.Model.Points);
        Assert.Equal(StarCounter.FullRating - 1, g.Control.starCounter!.GetStars());
        Assert.Null(g.Model.CurrentCraftArticle);
        Assert.Equal(1, g.Count("Not delivered: wrong item"));
        g.Host.RunSeconds(1f);
        Assert.True(paint._craftedArticleTutorial!.SceneObject.ActiveSelf);
        // The hand-over failed, so this part of the tutorial isn't done. It ends with the next
        // craft touch, and the highlight goes then.
        Assert.False(g.Control.TutorialB);

        g.Tap(g.Control._craftSlotsButtons[slot]);
        g.Host.RunFrames(2);
        Assert.False(paint._craftedArticleTutorial.SceneObject.ActiveSelf);
        Assert.True(g.Control.TutorialB);
    }

    [Fact]
    public void Paint_tints_the_table_article_over_1_s_and_locks_the_zones_while_it_runs()
    {
        using var g = new WorkshopGame(level: 1);
        g.FirstReady();
        var paint = g.View._paintZoneRender!;
        var animator = paint._animator!;
        g.Tap(g.Control._craftSlotsButtons[0]);
        // The paint buttons stay locked until the crafted article has arrived on the table.
        Assert.True(g.Host.RunUntil(() => g.Control._paintButtons[0].Interactable, 3f));
        g.Tap(g.Control._paintButtons[2]);
        Assert.Equal(2, g.Model.CurrentCraftArticle!._color);
        Assert.True(animator.GetBool(WorkshopAnimators.Painting));
        Assert.All(g.Control._craftSlotsButtons, b => Assert.False(b.Interactable));
        Assert.False(g.Control._craftedArticleButton!.Interactable);
        // A craft touch that got through would put a new article on the table and lose the colour,
        // which the last assertion would show.
        g.Tap(g.Control._craftSlotsButtons[0]); // locked: the paint goes on
        var target = g.View._craftColors[2];
        g.Host.RunSeconds(0.6f);
        var mid = paint._craftedArticleRender!.Color;
        // The tint starts from white, so partway through the red channel must lie between 1 and
        // the target's, whichever is larger.
        Assert.InRange(mid.R, Math.Min(1f, target.R) - 0.01f, Math.Max(1f, target.R) + 0.01f);
        Assert.NotEqual(target, mid);
        Assert.True(g.Host.RunUntil(() => g.Control._craftedArticleButton.Interactable, 2f));
        Assert.Equal(target, paint._craftedArticleRender.Color);
        Assert.False(animator.GetBool(WorkshopAnimators.Painting));
        Assert.Equal(2, g.Model.CurrentCraftArticle!._color);
    }

    [Fact]
    public void The_hint_comes_5_s_after_the_places_fill_without_a_touch_and_a_touch_restarts_the_count()
    {
        using var g = new WorkshopGame(level: 1);
        var delay = g.Model.LevelConfig.DelayBetweenCustomers;
        Assert.True(g.Host.RunUntil(() => g.Zone.CustomerCount == 2, 20f), "the places never filled");
        var filled = Time.TimeSinceStart;
        Assert.True(g.Host.RunUntil(() => g.Control.TutorialObject != null, 20f), "no hint");
        // The count starts one customer delay after the second customer is made, then runs for
        // INPUT_HELPER_DURATION. The window allows for a few frames of drift.
        Assert.InRange(Time.TimeSinceStart - filled, delay + Fashion_Control.INPUT_HELPER_DURATION - 0.05f, delay + Fashion_Control.INPUT_HELPER_DURATION + 0.1f);
        var (index, kind) = g.Model.GetNextInputFromRequest(g.Model.FirstRequest()!);
        Assert.True(g.Control.TutorialObject!.SceneObject.ActiveSelf);
        if (kind == Input_Type.NORMAL_SLOT) Assert.Same(g.View._articlesZoneRender!._articleSlotRender[index]._articleRender!._tutorialObject, g.Control.TutorialObject);
        else Assert.Same(g.View._craftZoneRender!._tutorialObjects[index], g.Control.TutorialObject);

        using var h = new WorkshopGame(level: 1);
        Assert.True(h.Host.RunUntil(() => h.Zone.CustomerCount == 2, 20f));
        // Three seconds into the count the touch starts it again. After 4.5 s more, the first
        // count would have ended at 5 s, but the new one hasn't, so no hint may show yet; it must
        // then come within the next second.
        h.Host.RunSeconds(delay + 3f);
        // A paint touch with nothing on the table costs nothing but restarts the count.
        h.Tap(h.Control._paintButtons[0]);
        h.Host.RunSeconds(4.5f);
        Assert.Null(h.Control.TutorialObject);
        Assert.Equal(StarCounter.FullRating, h.Model.Points);
        Assert.True(h.Host.RunUntil(() => h.Control.TutorialObject != null, 1f));
    }

    [Fact]
    public void A_hint_with_no_waiting_customer_shows_nothing()
    {
        using var g = new WorkshopGame(level: 1);
        // Right after the start no customer has been activated, so the hint has no request to read
        // and must leave the highlight unset.
        Assert.Null(g.Model.FirstRequest());
        g.Control.InputHelper();
        Assert.Null(g.Control.TutorialObject);
    }

    /// <summary>
    /// 1030 / 768 is about 1.341, within 0.01 of 1.333, while 1040 / 768 is about 1.354 and
    /// outside. The upright 768 by 1024 counts too, and a height of 0 has to give false and not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, true)]
    [InlineData(768, 1024, true)]
    [InlineData(1030, 768, true)]
    [InlineData(1040, 768, false)]
    [InlineData(1280, 720, false)]
    [InlineData(800, 0, false)]
    public void A_screen_counts_as_4_by_3_within_a_hundredth(int width, int height, bool expected) =>
        Assert.Equal(expected, Fashion_Control.IsAspectRatio4by3(width, height));

    [Fact]
    public void A_4_by_3_window_gets_size_5_and_the_scene_s_own_size_again_when_it_changes_shape()
    {
        using var g = new WorkshopGame(width: 1024, height: 768);
        var camera = g.View._camera!;
        Assert.Equal(Fashion_View.CAMERA_SIZE_4_3, camera.OrthographicSize);
        g.Host.World.Screen.Width = 1280;
        g.Host.World.Screen.Height = 720;
        // The view notices a changed window while running, so frames must pass before the size is
        // read.
        g.Host.RunFrames(2);
        Assert.Equal(WorkshopScene.CameraSize, camera.OrthographicSize);
        g.Host.World.Screen.Width = 1024;
        g.Host.World.Screen.Height = 768;
        g.Host.RunFrames(2);
        Assert.Equal(Fashion_View.CAMERA_SIZE_4_3, camera.OrthographicSize);
    }

    [Fact]
    public void A_wrong_shelf_touch_costs_a_half_star_and_the_article_stays_while_an_empty_slot_costs_nothing()
    {
        using var g = new WorkshopGame(level: 1);
        g.FirstReady();
        // Looks for a shelf article that no ready customer still needs, as touching any other
        // would be a correct hand-over. If there is none, article is null and the next assertion
        // stops the test.
        var (slot, article) = g.Model.GetArticleSlotPair().FirstOrDefault(p => !g.Model.Active.Any(r => r.IsReady && r._articles.Any(a => !a._delivered && a is NormalArticle n && n._id == p.Article._id)));
        Assert.NotNull(article);
        g.Tap(g.Control._articleSlotsButtons[slot]);
        Assert.Equal(StarCounter.FullRating - 1, g.Model.Points);
        Assert.Equal(StarCounter.FullRating - 1, g.Control.starCounter!.GetStars());
        Assert.Same(article, g.Model.ArticleSlots[slot]);
        Assert.Equal(1, g.Count("Wrong deliver"));
        // An empty slot exists only if the level has fewer shelf articles than slots; IndexOf
        // gives -1 otherwise and this part is passed over.
        var empty = g.Model.ArticleSlots.ToList().IndexOf(null);
        if (empty >= 0)
        {
            g.Tap(g.Control._articleSlotsButtons[empty]);
            Assert.Equal(StarCounter.FullRating - 1, g.Model.Points);
        }
    }

    [Fact]
    public void A_shelf_hand_over_flies_to_the_bubble_ticks_it_and_refills_the_slot_after_its_timer()
    {
        using var g = new WorkshopGame(level: 4);
        g.FirstReady();
        // The index has to be checked as well as the kind, because a wanted shelf article that
        // lies in no slot also gives NORMAL_SLOT, with -1.
        var request = g.Model.Active.First(r => r.IsReady && g.Model.GetNextInputFromRequest(r) is { Type: Input_Type.NORMAL_SLOT, Index: >= 0 });
        var slot = g.Model.GetNextInputFromRequest(request).Index;
        var before = g.Model.Currency;
        // Read before the tap, because the hand-over itself takes the replacement out of the
        // stock.
        var stock = g.Model.StockCount;
        var slotRender = g.View._articlesZoneRender!._articleSlotRender[slot];
        g.Tap(g.Control._articleSlotsButtons[slot]);
        // The model pays at the touch, before the copy has flown; the view only catches up
        // afterwards.
        Assert.Equal(before + request._currencyAmount, g.Model.Currency);
        Assert.False(g.Control._articleSlotsButtons[slot].Interactable);
        var copy = slotRender._articleRender!._parabolicFeedback!.LastCopy;
        Assert.NotNull(copy);
        Assert.True(g.Host.RunUntil(() => !copy.ActiveSelf, 2f), "the copy never landed");
        Assert.True(stock > 0, "the level has nothing left to refill with");
        Assert.True(g.Host.RunUntil(() => slotRender.IsRefilling, 1f), "no refill timer");
        // The button stays locked through the flight and the refill, so the empty-looking slot
        // can't be touched, and it opens again when the timer ends.
        Assert.True(g.Host.RunUntil(() => g.Control._articleSlotsButtons[slot].Interactable, g.Model.LevelConfig.RechargeArticleTime + 0.5f));
        g.Host.RunFrames(2);
        Assert.False(slotRender._progressbarRender!.SceneObject.ActiveSelf);
        Assert.NotNull(g.Model.ArticleSlots[slot]);
    }

    [Fact]
    public void Out_of_range_shelf_slots_and_paint_colours_log_their_messages()
    {
        using var g = new WorkshopGame(level: 1);
        var sprite = WorkshopContent.Settings.GetArticleData("cap")!._sprite;
        g.View._articlesZoneRender!.UpdateArticle(9, sprite, false);
        Assert.Single(g.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("UpdateArticleArt() in Fashion_View: articleIndex 9 is out of bounds.", StringComparison.Ordinal));
        // Without a sprite there is nothing to place, so the same bad index logs no second error.
        g.View._articlesZoneRender.UpdateArticle(9, null, false);
        Assert.Equal(1, g.Count("is out of bounds"));

        var paint = g.View._paintZoneRender!;
        var painted = false;
        // A colour outside the palette still has to call back, or the zones would stay locked; the
        // article keeps its white.
        paint.PaintArticle(7, () => painted = true);
        Assert.True(g.Host.RunUntil(() => painted, 2f));
        Assert.Equal(1, g.Count(PaintZoneRender.OutOfRange));
        Assert.Equal(Color.White, paint._craftedArticleRender!.Color);
    }
}
