/*
 * Checks tweens by stepping an Engine by hand and comparing values, callbacks and handle states
 * with figures worked out beforehand. Each test makes its Engine first and then starts tweens
 * through Tween.To, FloatBox or the helpers on transforms and images; none of these is handed the
 * engine, so that order matters. Tween time passes only inside Step, while Kill and Complete act
 * at once and are checked in several tests without a step in between. Many tests use linear easing
 * and 0.25 s steps, which keeps the expected values simple fractions.
 */
using System.Numerics;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Tweens;

/// <summary>
/// xUnit does not run test classes of one collection in parallel. That matters here because tweens
/// find their engine without being given one, and one test swaps the static EngineLog.Sink.
/// </summary>
[Collection("Statics")]
public sealed class TweenTests
{
    [Fact]
    public void A_tween_starts_from_the_value_at_its_first_update_not_at_its_creation()
    {
        var engine = new Engine();
        var box = new FloatBox();
        box.To(1f, 1f).SetEase(Ease.Linear);
        // Set after the tween is made but before its first update. From 0.5 a quarter of the way
        // to 1 is 0.5 + 0.25 * 0.5 = 0.625; a start value taken at creation would have given 0.25.
        box.Value = 0.5f;

        engine.Step(0.25f);

        Assert.Equal(0.625f, box.Value, 5);
    }

    [Fact]
    public void Vector_and_colour_values_tween_through_their_getters_and_setters()
    {
        var engine = new Engine();
        var v = new Vector3(1, 2, 3);
        var c = Color.black;
        var steps = 0;
        Tween.To(() => v, x => v = x, new Vector3(3, 2, 1), 0.5f).SetEase(Ease.Linear).OnUpdate(() => steps++);
        // Black is opaque, so alpha falls from 1 to 0 while the other channels rise from 0 to 1.
        // That is why all four channels meet at 0.5 halfway.
        Tween.To(() => c, x => c = x, Color.white.WithAlpha(0f), 0.5f).SetEase(Ease.Linear);

        engine.Step(0.25f);
        Assert.Equal(new Vector3(2, 2, 2), v);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c);
        engine.Step(0.25f);
        // One step more than the 0.5 s the tweens last. The values must hold at their ends and
        // OnUpdate must not run again, so steps stays at 2.
        engine.Step(0.25f);

        Assert.Equal(new Vector3(3, 2, 1), v);
        Assert.Equal(new Color(1, 1, 1, 0), c);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_delay_passes_before_the_start_value_is_taken()
    {
        var engine = new Engine();
        var box = new FloatBox();
        // The delay uses up the first two steps of 0.25 s, and the one-second run fills the next
        // four. The tween therefore ends on the sixth step.
        var t = box.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        engine.Step(0.25f);
        Assert.Equal(0f, box.Value);
        Assert.Equal(0f, t.ElapsedPercentage());
        // Changed in the middle of the delay, so it must become the start value. One step after
        // the delay gives 0.2 + 0.25 * 0.8 = 0.4.
        box.Value = 0.2f;
        engine.Step(0.25f);
        Assert.Equal(0.2f, box.Value, 5);
        engine.Step(0.25f);
        Assert.Equal(0.4f, box.Value, 5);
        engine.Step(0.25f);
        engine.Step(0.25f);
        // 1.25 s have passed, but 0.5 s of that was delay, so the run stands at 0.75 s and needs
        // one more step.
        Assert.True(t.IsActive);
        engine.Step(0.25f);
        Assert.Equal(1f, box.Value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_reaches_its_end_on_the_frame_its_time_runs_out_despite_rounding()
    {
        var engine = new Engine();
        var box = new FloatBox();
        var completions = 0;
        box.To(1f, 0.4f).OnComplete(() => completions++);

        // Four steps of 0.1 s should use up 0.4 s, though neither number is exact as a float. The
        // tween must finish on the fourth step and not need a fifth for a tiny remainder.
        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.1f);
        }

        // Compared without a tolerance: the last update has to land on the end value itself,
        // whichever easing applies.
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completions);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_value_and_end_on_the_end_value()
    {
        var engine = new Engine();
        var box = new FloatBox();
        var completions = 0;
        box.To(1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);

        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            engine.Step(0.25f);
            seen.Add(box.Value);
        }

        // Each round of 0.5 s gives two samples. On a round's last step the value seen is the end,
        // 1, and not the start of the next round, 0. The completion runs once, after the third
        // round.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f, 0.5f, 1f }, seen);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_a_relative_end_is_an_offset_from_the_start()
    {
        var engine = new Engine();
        var box = new FloatBox { Value = 3f };
        // Relative makes -1 an offset, so the end is 3 - 1 = 2. A loop count of -1 means no last
        // round, so the tween is still active after the four rounds that eight steps cover.
        var t = box.To(-1f, 0.5f).SetEase(Ease.Linear).SetRelative().SetLoops(-1, LoopType.Yoyo);

        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            engine.Step(0.25f);
            seen.Add(box.Value);
        }

        Assert.Equal(new[] { 2.5f, 2f, 2.5f, 3f, 2.5f, 2f, 2.5f, 3f }, seen);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void Elapsed_percentage_counts_all_rounds_or_only_the_current_one()
    {
        var engine = new Engine();
        var t = new FloatBox().To(1f, 1f).SetLoops(2);

        engine.Step(0.25f);
        engine.Step(0.25f);

        // 0.5 s of two one-second rounds is a quarter of the whole but half of the current round.
        // Both figures measure time, so the easing, left at its default here, does not enter into
        // them.
        Assert.Equal(0.25f, t.ElapsedPercentage(), 5);
        Assert.Equal(0.5f, t.ElapsedPercentage(includeLoops: false), 5);
    }

    [Fact]
    public void An_unscaled_tween_goes_on_at_time_scale_zero_while_a_scaled_one_waits()
    {
        var engine = new Engine();
        // At scale zero the scaled tween gets no time from Step, however often it is called.
        // SetUpdate(true) makes the other one run on unscaled time, so two steps take it to 0.5.
        engine.Clock.TimeScale = 0f;
        var scaled = new FloatBox();
        var unscaled = new FloatBox();
        scaled.To(1f, 1f).SetEase(Ease.Linear);
        unscaled.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        engine.Step(0.25f);
        engine.Step(0.25f);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 5);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end_and_completes()
    {
        var engine = new Engine();
        var stopped = new FloatBox();
        var finished = new FloatBox();
        var log = new List<string>();
        // Both tweens write to one log, so it shows the order of callbacks as well as which ones
        // ran.
        var a = stopped.To(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var b = finished.To(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        engine.Step(0.25f);

        // A plain kill leaves the value at 0.25 and runs only OnKill. With complete set, the value
        // goes to 1 and OnComplete runs before OnKill.
        a.Kill();
        b.Kill(complete: true);
        // Another step after the kills shows that neither value moves any more and that no
        // callback runs twice.
        engine.Step(0.25f);

        Assert.Equal(0.25f, stopped.Value, 5);
        Assert.Equal(1f, finished.Value);
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_takes_its_start_and_lands_on_the_end()
    {
        var engine = new Engine();
        var box = new FloatBox { Value = 2f };
        var t = box.To(3f, 1f).SetRelative().SetDelay(5f);

        // No step has run, so neither the delay nor the start value has been dealt with. Complete
        // skips the 5 s delay, takes 2 as the start and adds the relative 3, which gives 5.
        t.Complete();

        Assert.Equal(5f, box.Value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_by_target_removes_only_that_targets_tweens_with_or_without_completing()
    {
        var engine = new Engine();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var completed = false;
        a.TweenMove(new Vector3(1, 0, 0), 1f).OnComplete(() => completed = true);
        a.TweenScale(2f, 1f);
        var other = b.TweenMove(new Vector3(1, 0, 0), 1f);
        var box = new FloatBox();
        // A FloatBox tween has no link to the transform by itself; SetTarget ties it to a so that
        // killing by target finds it.
        var custom = box.To(1f, 1f).SetTarget(a);
        engine.Step(0.25f);

        Assert.True(Tween.IsTweening(a));
        // Counts the move, the scale and the FloatBox tween. The tween on b is left out and stays
        // active.
        Assert.Equal(3, Tween.Kill(a, complete: true));

        Assert.False(Tween.IsTweening(a));
        Assert.True(completed);
        Assert.Equal(new Vector3(1, 0, 0), a.position);
        Assert.Equal(new Vector3(2f), a.localScale);
        Assert.Equal(1f, box.Value);
        Assert.False(custom.IsActive);
        Assert.True(other.IsActive);
        // The earlier call already removed the tweens of a, so a second one finds nothing and
        // returns 0.
        Assert.Equal(0, Tween.Kill(a));
    }

    [Fact]
    public void Destroying_an_object_kills_the_tweens_of_it_its_transform_its_components_and_its_children()
    {
        var engine = new Engine();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var image = parent.AddComponent<FakeImage>();
        var survivor = new GameObject("survivor");

        // The tweens reach the destroyed object by different routes: its transform, a component on
        // it, a child's transform and the GameObject itself as target. The tween on survivor is
        // the control and must go on.
        var move = parent.transform.TweenMove(new Vector3(5, 0, 0), 1f);
        var fade = image.TweenAlpha(0f, 1f);
        var childScale = child.transform.TweenScale(3f, 1f);
        var byObject = new FloatBox().To(1f, 1f).SetTarget(parent);
        var untouched = survivor.transform.TweenMove(new Vector3(5, 0, 0), 1f);
        engine.Step(0.1f);

        engine.Destroy(parent);
        // The handles are read after a further step, so the test asks for the tweens to be gone by
        // the step after Destroy, not at the moment of the call.
        engine.Step(0.1f);

        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(childScale.IsActive);
        Assert.False(byObject.IsActive);
        Assert.True(untouched.IsActive);
        Assert.Equal(1, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_pooled_object()
    {
        var engine = new Engine();
        var first = new FloatBox().To(1f, 1f);
        first.Complete();
        engine.Step(0.1f);

        var box = new FloatBox();
        var second = box.To(1f, 1f).SetEase(Ease.Linear);
        // These calls go through the handle of a finished tween and must do nothing, without
        // throwing. Had Kill reached second, its box would not have moved to 0.25.
        first.Kill();
        first.SetLoops(5).OnComplete(() => throw new InvalidOperationException());
        engine.Step(0.25f);

        Assert.NotEqual(first, second);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Assert.Equal(0.25f, box.Value, 5);
        // A default handle belongs to no tween and just reports that it is inactive.
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void Completing_an_endless_loop_ends_its_current_round_and_runs_its_completion()
    {
        var engine = new Engine();
        var box = new FloatBox();
        var completed = false;
        var t = box.To(1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        for (var i = 0; i < 6; i++)
        {
            engine.Step(0.25f);
        }

        // 1.5 s have passed, so the second round is half done and the value is 0.5. With no last
        // round to jump to, completing goes to the end of the current one.
        t.Kill(complete: true);

        Assert.Equal(1f, box.Value);
        Assert.True(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_callback_can_kill_or_complete_its_own_tween_and_start_another_on_the_same_target()
    {
        var engine = new Engine();
        var go = new GameObject("label").transform;
        Tween next = default;
        var first = go.TweenMoveY(10f, 1f).SetEase(Ease.Linear);
        // Runs inside the tween's own update. The kill puts Y at 10 and ends first before the new
        // tween is made, so the two never compete for the same position.
        first.OnUpdate(() =>
        {
            Tween.Kill(go, complete: true);
            next = go.TweenMoveY(-10f, 1f).SetEase(Ease.Linear);
        });

        engine.Step(0.25f);
        Assert.False(first.IsActive);
        // Still exactly 10: next does not advance during the step that created it. On the
        // following step it starts from 10 and covers a quarter of the way to -10, which gives 10
        // - 0.25 * 20 = 5.
        Assert.Equal(10f, go.position.Y);
        engine.Step(0.25f);

        Assert.True(next.IsActive);
        Assert.Equal(5f, go.position.Y, 4);
    }

    [Fact]
    public void A_setter_that_throws_stops_its_tween_with_a_log_line_and_others_go_on()
    {
        var engine = new Engine();
        var errors = new List<string>();
        EngineLog.Sink = (tag, message, isError) =>
        {
            if (isError)
            {
                errors.Add(tag + ": " + message);
            }
        };
        try
        {
            var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
            var good = new FloatBox();
            good.To(1f, 1f).SetEase(Ease.Linear);

            engine.Step(0.25f);
            engine.Step(0.25f);

            Assert.False(bad.IsActive);
            Assert.Equal(0.5f, good.Value, 5);
            // There were two steps but only one error, so the failing tween was dropped after its
            // first throw and not tried again.
            var line = Assert.Single(errors);
            Assert.Contains("broken setter", line);
        }
        finally
        {
            // The sink is static. Resetting it in finally keeps a failed assertion from leaving
            // later tests with this one's collector.
            EngineLog.ResetSink();
        }
    }
}
