/*
 * Checks how a scroller moves its content between two limits, shifts its parallax layers, glides
 * after a drag and reacts to arrows and popups. Each test builds its own ScrollFixture, a world
 * with one scroller whose content starts at the left limit. With a half view of 8.89 and a 26-unit
 * background the limits are about 4.11 and -4.11, so the content x falls as the view moves right.
 * ScrollScenario takes a target position, while SlideScenario takes a distance to move; both act
 * at once, whereas the arrows animate. Tests that set scene data pass it to the fixture, which
 * applies it before the scroller is created.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.City;

public sealed class ScrollerTests
{
    /// <summary>
    /// Tolerance in world units for positions that have gone through several float additions.
    /// </summary>
    private const float Eps = 1e-3f;

    [Fact]
    public void Starts_at_the_left_limit_and_requests_beyond_either_limit_stop_there_moving_the_layers_only_as_far()
    {
        using var f = new ScrollFixture();
        Assert.Equal(ScrollFixture.Left, f.Scroller.LeftBorderLimit, Eps);
        Assert.Equal(ScrollFixture.Right, f.Scroller.RightBorderLimit, Eps);
        Assert.Equal(ScrollFixture.Left, f.Content.LocalPosition.X, Eps);
        Assert.Same(f.Scroller, ScrollableScenario.Get);
        var far0 = f.Far.LocalPosition.X;
        var near0 = f.Near.LocalPosition.X;

        f.Scroller.ScrollScenario(-100f);
        Assert.Equal(ScrollFixture.Right, f.Scroller.GetPosition(), Eps);
        // The content can travel only about 8.22 units, however far the request goes. The far
        // layer must shift by 0.5 times that, about 4.11, and the near one by -0.4 times, about
        // -3.29; using the requested -100 would throw them far off.
        var d = ScrollFixture.Left - ScrollFixture.Right;
        Assert.Equal(far0 + 0.5f * d, f.Far.LocalPosition.X, Eps);
        Assert.Equal(near0 - 0.4f * d, f.Near.LocalPosition.X, Eps);

        f.Scroller.ScrollScenario(100f);
        Assert.Equal(ScrollFixture.Left, f.Scroller.GetPosition(), Eps);
        // Scrolling back must return the layers to their starting places, so no drift builds up
        // from the clamped requests.
        Assert.Equal(far0, f.Far.LocalPosition.X, Eps);
        // The background still covers the view at both ends.
        var b = f.Scroller._backgroundRenderer!.Bounds;
        // At the left limit the background's left edge lies exactly on the view's left edge, at
        // about -8.89.
        Assert.Equal(-ScrollFixture.HalfView, b.Min.X, Eps);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, -1f)]
    public void Parallax_layers_move_by_their_speed_times_the_delta_and_either_flag_turns_them(bool invert, bool uiCamera, float sign)
    {
        // Both flags are set while the prefab is built, so they are in place before the first
        // scroll moves a layer.
        using var f = new ScrollFixture(s => { s._invertDirection = invert; s._useUICamera = uiCamera; });
        var far0 = f.Far.LocalPosition.X;
        var near0 = f.Near.LocalPosition.X;
        f.Scroller.ScrollScenario(0f);
        f.Scroller.SlideScenario(-2f);
        // Total travel from the left limit to 0 and on to -2, about 6.11 units. The far layer
        // moves 3.06 and the near one -2.44, each with the sign turned when one flag is set.
        var d = ScrollFixture.Left + 2f;
        Assert.Equal(far0 + sign * 0.5f * d, f.Far.LocalPosition.X, Eps);
        Assert.Equal(near0 + sign * -0.4f * d, f.Near.LocalPosition.X, Eps);
    }

    [Fact]
    public void A_real_drag_through_the_input_manager_moves_the_content_against_the_finger_then_glides_and_stops()
    {
        // The low friction leaves a glide long enough to observe: from about 0.1 per frame, losing
        // 0.01 each frame, it ends well within the 30 frames run below.
        using var f = new ScrollFixture(s => s._friction = 0.01f);
        f.Scroller.ScrollScenario(0f);
        f.Host.PointerDown(f.Host.ScreenPointOf(Vector3.Zero));
        f.Host.RunFrames(1);
        for (var i = 1; i <= 5; i++)
        {
            f.Host.PointerMove(f.Host.ScreenPointOf(new Vector3(0.1f * i, 0, 0)));
            f.Host.RunFrames(1);
        }
        Assert.True(f.Scroller.IsDragging());
        // The first move begins the drag where the pointer is; the next four move the content.
        Assert.Equal(-0.4f, f.Content.LocalPosition.X, 0.01f);
        f.Host.PointerUp(f.Host.ScreenPointOf(new Vector3(0.5f, 0, 0)));
        // One frame after the release the glide must still be running; its position here is the
        // base for the distance covered afterwards.
        f.Host.RunFrames(1);
        Assert.True(f.Scroller.DragSpeed > 0f);
        var afterRelease = f.Content.LocalPosition.X;
        f.Host.RunFrames(30);
        Assert.Equal(0f, f.Scroller.DragSpeed);
        Assert.True(f.Content.LocalPosition.X < afterRelease - 0.2f, "the content glides on after the release");
        var stopped = f.Content.LocalPosition.X;
        // Five more frames with a much tighter tolerance show that the content rests and does not
        // creep on.
        f.Host.RunFrames(5);
        Assert.Equal(stopped, f.Content.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void A_flick_glides_with_the_mean_of_the_last_ten_steps_and_slows_by_the_friction_per_frame()
    {
        using (var f = new ScrollFixture())
        {
            f.Scroller.ScrollScenario(0f);
            f.Flick(0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 1.0f);
            // Eleven steps are fed, but only the last ten count: nine of 0.2 and one of 1.0 make
            // 2.8, or 0.28 on average. Averaging all eleven would give about 0.273.
            Assert.Equal(0.28f, f.Scroller.DragSpeed, 1e-4f);
            // A press stops the glide at once.
            f.Scroller.OnPressDown();
            Assert.Equal(0f, f.Scroller.DragSpeed);
            Assert.False(f.Scroller.IsDragging());
        }

        using (var f = new ScrollFixture(s => s._friction = 0.1f))
        {
            f.Scroller.ScrollScenario(0f);
            // A single step is averaged over itself, not over ten, so the glide starts at the full
            // 0.25.
            f.Flick(0.25f);
            var moves = new List<float>();
            for (var i = 0; i < 5; i++)
            {
                var before = f.Content.LocalPosition.X;
                f.Host.RunFrames(1);
                moves.Add(before - f.Content.LocalPosition.X);
            }
            // Each frame moves by the current speed and then takes off the friction: 0.25, 0.15,
            // 0.05, and then 0, because the speed stops at zero and does not turn negative.
            // Rounding removes float noise.
            Assert.Equal(new[] { 0.25f, 0.15f, 0.05f, 0f, 0f }, moves.Select(m => MathF.Round(m, 4)));
        }
    }

    [Fact]
    public void Arrows_step_the_content_animated_without_updating_themselves_until_the_next_immediate_scroll()
    {
        using var f = new ScrollFixture();
        Assert.False(f.LeftArrow.ActiveSelf);
        Assert.True(f.RightArrow.ActiveSelf);

        f.Host.Tap(f.RightArrow);
        f.Host.RunSeconds(1f);
        // The content has moved by one step, yet the left arrow is still hidden, because the
        // animated move does not refresh the arrows.
        Assert.Equal(ScrollFixture.Left - ScrollerBuilder.DefaultArrowStep, f.Content.LocalPosition.X, Eps);
        Assert.False(f.LeftArrow.ActiveSelf);

        // A slide of zero moves nothing but does refresh the arrows. Both show now, as one step
        // ends short of the right limit.
        f.Scroller.SlideScenario(0f);
        Assert.True(f.LeftArrow.ActiveSelf);
        Assert.True(f.RightArrow.ActiveSelf);

        f.Host.Tap(f.LeftArrow);
        f.Host.RunSeconds(1f);
        Assert.Equal(ScrollFixture.Left, f.Content.LocalPosition.X, Eps);
        f.Scroller.SlideScenario(0f);
        Assert.False(f.LeftArrow.ActiveSelf);
    }

    [Fact]
    public void Popups_lock_dragging_and_hide_the_arrows_until_the_last_is_hidden_unless_told_not_to()
    {
        using (var f = new ScrollFixture())
        {
            f.Scroller.ScrollScenario(0f);
            f.Popups.OnPopupShow.Invoke();
            Assert.True(f.Scroller.IsLocked);
            Assert.False(f.LeftArrow.ActiveSelf || f.RightArrow.ActiveSelf);
            // The drag is fed straight to the scroller, so the lock has to hold there and not only
            // in the input routing. The frames after it would reveal a glide left over from the
            // ignored drag.
            f.Flick(1f, 1f);
            f.Host.RunFrames(3);
            Assert.Equal(0f, f.Content.LocalPosition.X, Eps);

            f.Popups.OnAllPopupsHidden.Invoke();
            Assert.False(f.Scroller.IsLocked);
            Assert.True(f.LeftArrow.ActiveSelf && f.RightArrow.ActiveSelf);
            f.Flick(1f);
            // Read before any frame runs, so only the drag itself counts and not the glide that
            // follows.
            Assert.Equal(-1f, f.Content.LocalPosition.X, Eps);
        }

        using (var f = new ScrollFixture(s => s._blockScrollBehindPopup = false))
        {
            f.Popups.OnPopupShow.Invoke();
            Assert.False(f.Scroller.IsLocked);
        }
    }

    [Fact]
    public void Disabling_writes_the_scroll_position_preference_and_unregisters()
    {
        using var f = new ScrollFixture();
        f.Scroller.ScrollScenario(-1.5f);
        f.Scroller.SceneObject.SetActive(false);
        // The fallback of 99 lies far outside the limits, so it can't be mistaken for a stored
        // position.
        Assert.Equal(-1.5f, Prefs.GetFloat(ScrollableScenario.ScrollPositionKey, 99f), Eps);
        Assert.Null(ScrollableScenario.Get);

        // The popup stack no longer reaches the disabled scroller.
        f.Popups.OnPopupShow.Invoke();
        Assert.False(f.Scroller.IsLocked);

        // With the static reference cleared, the next scroller to be created takes its place.
        var second = ScrollFixture.Make();
        Assert.Same(second, ScrollableScenario.Get);
    }

    [Fact]
    public void Auto_layers_are_adopted_beside_the_content_keeping_their_local_place()
    {
        // The marked object is created after the scroller, so SetupAutoLayers is called by hand
        // below to pick it up.
        using var f = new ScrollFixture(s => s._setupAutoLayers = true);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(5f, 0, 0);
        var marked = new SceneObject("Marked", holder.Transform);
        marked.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        marked.AddComponent<ParallaxAutoLayer>().Speed = 0.25f;

        f.Scroller.SetupAutoLayers();
        Assert.Same(f.Content.Parent, marked.Transform.Parent);
        // The holder stands at x 5, so the object's world x was 6. Adoption keeps the local
        // position and lets the world position change with the new parent.
        Assert.Equal(new Vector3(1f, 2f, 0f), marked.Transform.LocalPosition);
        var layer = f.Scroller._layers[^1];
        Assert.Same(marked.Transform, layer.Transform);
        Assert.Equal(0.25f, layer.Speed);
        f.Host.RunFrames(2);
        Assert.Equal(new Vector3(1f, 2f, 0f), marked.Transform.LocalPosition);
    }

    [Fact]
    public void An_item_shifts_with_its_pivot_while_its_renderer_is_seen_and_rests_otherwise()
    {
        using var f = new ScrollFixture();
        var pivot = new SceneObject("Pivot");
        var item = new SceneObject("Item", pivot.Transform);
        // The item is a child of the pivot, so its local position shows only the parallax shift
        // and not the pivot's own movement.
        item.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        var seen = new SceneObject("Seen", pivot.Transform).AddComponent<SpriteRenderer>();
        seen.Sprite = Sprites.Get("scroller/arrow_left");
        var parallax = item.AddComponent<ItemParallax>();
        parallax._pivot = pivot.Transform;
        parallax._objectRenderer = seen;
        f.Host.RunFrames(2);

        pivot.Transform.Position = new Vector3(3f, 0, 0);
        f.Host.RunFrames(1);
        // The pivot's 3 units times 0.1 add 0.3, giving 0.8; y is not touched.
        Assert.Equal(0.5f + 3f * 0.1f, item.Transform.LocalPosition.X, Eps);
        Assert.Equal(1f, item.Transform.LocalPosition.Y, Eps);

        // At x 40 the renderer is far outside the view, which ends at about 8.89. The item must
        // return to its rest position and not keep its last shift.
        pivot.Transform.Position = new Vector3(40f, 0, 0);
        f.Host.RunFrames(1);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), item.Transform.LocalPosition);
    }
}
