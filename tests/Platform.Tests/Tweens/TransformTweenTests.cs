/*
 * Checks the tweens that move, turn, scale, jump and punch a Transform, and those that drive
 * alpha, fill and colour. Each test makes an Engine and some objects, starts tweens on them and
 * steps time by hand, then compares with values worked out from a linear ease or with the end
 * state. Midway values are mostly compared with a tolerance, while many end values must match
 * exactly.
 */
using System.Numerics;
using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Tweens;

[Collection("Statics")]
public sealed class TransformTweenTests
{
    /// <summary>
    /// The tolerance is on the distance between the points, not on each axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_moves_work_in_their_own_space()
    {
        var engine = new Engine();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var world = new GameObject("world").transform;
        var local = new GameObject("local").transform;
        // Without keeping the world position, both children start at local zero, which is world x
        // = 10. Halfway, the world move is at 11 and the local move at 1; both end at world x =
        // 12.
        world.SetParent(parent, worldPositionStays: false);
        local.SetParent(parent, worldPositionStays: false);

        world.TweenMove(new Vector3(12, 0, 0), 0.5f).SetEase(Ease.Linear);
        local.TweenLocalMove(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear);
        engine.Step(0.25f);
        AssertNear(new Vector3(11, 0, 0), world.position);
        AssertNear(new Vector3(1, 0, 0), local.localPosition);
        engine.Step(0.25f);

        AssertNear(new Vector3(12, 0, 0), world.position);
        AssertNear(new Vector3(12, 0, 0), local.position);
    }

    [Fact]
    public void A_single_axis_move_leaves_the_other_axes_to_whoever_else_moves_them()
    {
        var engine = new Engine();
        var t = new GameObject("arrow").transform;
        t.localPosition = new Vector3(1, 2, 3);
        // Relative means the -1 is added to the start: y goes from 2 to 1 and is 1.5 at half time,
        // while x goes from 1 to 5 and is 3. A tween that wrote the whole vector would undo the
        // other one's axis.
        t.TweenLocalMoveY(-1f, 1f).SetEase(Ease.Linear).SetRelative();
        t.TweenLocalMoveX(5f, 1f).SetEase(Ease.Linear);

        engine.Step(0.25f);
        engine.Step(0.25f);

        AssertNear(new Vector3(3, 1.5f, 3), t.localPosition);
    }

    [Fact]
    public void Scale_tweens_reach_a_vector_a_uniform_value_or_a_height()
    {
        var engine = new Engine();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var bar = new GameObject("bar").transform;
        a.TweenScale(new Vector3(2, 3, 4), 0.25f);
        b.TweenScale(0f, 0.25f);
        bar.TweenScaleY(0f, 0.25f);

        // One step covers the whole duration, so the tweens must land exactly on their ends
        // without a frame in between. The bar keeps 1 on x and z.
        engine.Step(0.25f);

        Assert.Equal(new Vector3(2, 3, 4), a.localScale);
        Assert.Equal(Vector3.Zero, b.localScale);
        Assert.Equal(new Vector3(1, 0, 1), bar.localScale);
    }

    [Fact]
    public void A_rotation_turns_the_shortest_way_to_its_target()
    {
        var engine = new Engine();
        var t = new GameObject("camera").transform;
        t.localEulerAngles = new Vector3(0, 350, 0);
        t.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        engine.Step(0.25f);
        engine.Step(0.25f);
        var half = t.eulerAngles.Y;
        engine.Step(0.25f);
        engine.Step(0.25f);

        // The short way is 20 degrees through 0, while the long way would pass 180. Rounding may
        // put the angle just below 360, so both sides of 0 are accepted.
        Assert.True(half < 0.01f || half > 359.99f, "halfway from 350 to 10 is 0, got " + half);
        Assert.Equal(10f, t.eulerAngles.Y, 3);
    }

    [Fact]
    public void A_local_rotation_tween_reaches_a_small_tilt_about_the_forward_axis()
    {
        var engine = new Engine();
        var mark = new GameObject("mark").transform;
        var s = Tween.Sequence()
            .Append(mark.TweenLocalRotate(new Vector3(0, 0, 5), 0.05f))
            .Append(mark.TweenLocalRotate(new Vector3(0, 0, -5), 0.1f));

        engine.Step(0.05f);
        Assert.Equal(5f, mark.localEulerAngles.Z, 3);
        engine.Step(0.1f);
        // Euler angles read back from 0 to 360 here, so a tilt of -5 shows as 355.
        Assert.Equal(355f, mark.localEulerAngles.Z, 3);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// The height is what a hop adds to the straight line. One hop of height 1 adds 4 * 0.25 * 0.75
    /// = 0.75 at a quarter and 1 at half. Two hops peak at a quarter and touch the line at half.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 0.75f)]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(2, 0.25f, 1f)]
    [InlineData(2, 0.5f, 0f)]
    public void A_jump_hops_above_the_straight_line_and_lands_on_its_target(int jumps, float at, float height)
    {
        var engine = new Engine();
        var item = new GameObject("item").transform;
        var t = item.TweenJump(new Vector3(4, 2, 0), 1f, jumps, 1f).SetEase(Ease.Linear);

        // Frames longer than a third of a second are cut short by the engine, so step in quarters.
        for (var elapsed = 0f; elapsed < at; elapsed += 0.25f)
        {
            engine.Step(0.25f);
        }

        // For one jump at a quarter this is (1, 0.5 + 0.75, 0).
        AssertNear(new Vector3(4 * at, 2 * at + height, 0), item.position);
        // A further second is more than enough to finish, so this also shows that the item stays
        // on its target.
        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.25f);
        }

        Assert.Equal(new Vector3(4, 2, 0), item.position);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_local_jump_lands_in_the_parents_space()
    {
        var engine = new Engine();
        var stack = new GameObject("stack").transform;
        stack.position = new Vector3(0, 5, 0);
        var item = new GameObject("item").transform;
        item.SetParent(stack, worldPositionStays: false);
        item.TweenLocalJump(new Vector3(0, 0.1f, 0), 1f, 1, 0.4f).SetEase(Ease.Linear);

        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.1f);
        }

        // In local space the target is 0.1 above the parent; in world space the item is at y =
        // 5.1.
        AssertNear(new Vector3(0, 0.1f, 0), item.localPosition);
    }

    [Fact]
    public void A_punch_swings_out_and_back_past_the_start_and_ends_on_the_start()
    {
        var engine = new Engine();
        var building = new GameObject("building").transform;
        building.localScale = new Vector3(2f);
        // One full swing: a quarter of the way in, the whole 0.4 is added to 2, and at three
        // quarters half of it is taken away, giving 1.8. The end must be exactly the start scale.
        building.TweenPunchScale(new Vector3(0.4f), 1f, vibrato: 1, elasticity: 1f).SetEase(Ease.Linear);

        engine.Step(0.25f);
        AssertNear(new Vector3(2.4f), building.localScale);
        engine.Step(0.25f);
        engine.Step(0.25f);
        AssertNear(new Vector3(1.8f), building.localScale);
        engine.Step(0.25f);

        Assert.Equal(new Vector3(2f), building.localScale);
    }

    [Fact]
    public void An_endless_unscaled_punch_runs_while_paused_and_completing_it_restores_the_scale()
    {
        var engine = new Engine();
        engine.Clock.TimeScale = 0f;
        var badge = new GameObject("badge").transform;
        // SetUpdate(true) lets the tween run although TimeScale is 0, and 30 steps of 0.1 s take
        // it into its third round of 1.4 s.
        var t = badge.TweenPunchScale(new Vector3(0.1f), 1.4f, 1, 1f).SetEase(Ease.InOutSine).SetLoops(-1).SetUpdate(true);

        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            engine.Step(0.1f);
            // Collected over all steps, because the swing passes through the start scale and a
            // single sample could miss the movement.
            moved |= badge.localScale != Vector3.One;
        }

        // An endless tween has no last round, yet completing it has to stop it at its end value,
        // which for a punch is the scale it started from.
        Tween.Kill(badge, complete: true);

        Assert.True(moved);
        Assert.False(t.IsActive);
        Assert.Equal(Vector3.One, badge.localScale);
    }

    [Fact]
    public void Alpha_fill_and_colour_tweens_drive_their_targets()
    {
        var engine = new Engine();
        var image = new GameObject("gauge").AddComponent<FakeImage>();
        image.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        image.TweenFill(1f, 0.5f).SetEase(Ease.Linear);
        image.TweenColor(new Color(0, 1, 0, 1), 0.5f).SetEase(Ease.Linear);

        engine.Step(0.25f);
        Assert.Equal(0.5f, image.Alpha, 5);
        Assert.Equal(0.5f, image.FillAmount, 5);
        // White to green: red and blue are halfway down, while green and alpha stay at 1.
        Assert.Equal(new Color(0.5f, 1f, 0.5f, 1f), image.Color);

        // Kill returns how many tweens it ended. The three share a target without replacing one
        // another, and complete: true moves each to its end value first.
        Assert.Equal(3, Tween.Kill(image, complete: true));
        Assert.Equal(0f, image.Alpha);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(new Color(0, 1, 0, 1), image.Color);
    }
}
