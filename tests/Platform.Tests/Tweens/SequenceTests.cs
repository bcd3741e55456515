/*
 * Checks how a Sequence lays tweens, intervals, callbacks and other sequences on one timeline, and
 * how it loops, completes and dies. The tests build a sequence on FloatBox or scene objects,
 * advance an Engine by fixed steps and compare values or a log of callbacks with positions worked
 * out by hand. Times add up from the start of the sequence, so the step sizes are chosen to land
 * on the interesting moments. Log output and the current tweens are shared between tests, hence
 * the common collection.
 */
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Tweens;

namespace DravikCity.Platform.Tests.Tweens;

[Collection("Statics")]
public sealed class SequenceTests
{
    /// <summary>
    /// A linear ease makes the expected value plain arithmetic: half the duration is half the way.
    /// </summary>
    private static Tween Linear(FloatBox box, float to, float duration) => box.To(to, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_play_at_their_timeline_positions()
    {
        var engine = new Engine();
        // Mark captures this variable, not its value, so each log entry carries the frame being
        // stepped when the callback fires.
        var frame = 0;
        var log = new List<string>();
        void Mark(string what) => log.Add(what + "@" + frame);

        var a = new FloatBox();
        var b = new FloatBox();
        var c = new FloatBox();
        var d = new FloatBox();
        // In seconds: a runs 0 to 0.2, b joins it and runs 0 to 0.4, the interval lasts to 0.6,
        // the callback sits at 0.6 and d runs 0.6 to 0.8. Append continues after the longest part
        // so far, which is b, not a. Inserting c at 0.1 to 0.2 does not move that end.
        Tween.Sequence()
            .Append(Linear(a, 1f, 0.2f).OnComplete(() => Mark("a")))
            .Join(Linear(b, 1f, 0.4f).OnComplete(() => Mark("b")))
            .AppendInterval(0.2f)
            .AppendCallback(() => Mark("callback"))
            .Insert(0.1f, Linear(c, 1f, 0.1f).OnComplete(() => Mark("c")))
            .Append(Linear(d, 10f, 0.2f).OnComplete(() => Mark("d")))
            .OnComplete(() => Mark("sequence"));

        for (frame = 1; frame <= 10; frame++)
        {
            engine.Step(0.1f);
            if (frame == 1)
            {
                Assert.Equal(0.5f, a.Value, 4);
                Assert.Equal(0.25f, b.Value, 4);
                // The playhead is at 0.1 s, exactly where c begins, so c has not moved yet.
                Assert.Equal(0f, c.Value);
            }

            if (frame == 3)
            {
                // d takes its start value only when the playhead reaches it at 0.6 s.
                d.Value = 5f;
            }

            if (frame == 7)
            {
                // Halfway from 5 to 10. Had d taken its start value when it was made, this would
                // be 5.
                Assert.Equal(7.5f, d.Value, 3);
            }
        }

        Assert.Equal(new[] { "a@2", "c@2", "b@4", "callback@6", "d@8", "sequence@8" }, log);
        Assert.Equal(10f, d.Value);
    }

    /// <summary>
    /// All three positions act like 0: the callback fires in the first step, and the tween is
    /// halfway after 0.1 s of its 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_position_that_is_not_a_finite_time_counts_as_the_start(float at)
    {
        var engine = new Engine();
        var box = new FloatBox();
        var fired = 0;
        var done = false;
        Tween.Sequence()
            .Insert(at, Linear(box, 1f, 0.2f))
            .InsertCallback(at, () => fired++)
            .OnComplete(() => done = true);

        engine.Step(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0.5f, box.Value, 4);
        engine.Step(0.1f);
        Assert.True(done);
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// Both the tween and the callback inserted at 0 move to 0.2 s. The callback therefore fires on
    /// the second step, while the box is still at its start, and the tween is halfway at 0.3 s.
    /// </summary>
    [Fact]
    public void Prepend_interval_moves_everything_later()
    {
        var engine = new Engine();
        var box = new FloatBox();
        var fired = 0;
        Tween.Sequence().Append(Linear(box, 1f, 0.2f)).InsertCallback(0f, () => fired++).PrependInterval(0.2f);

        engine.Step(0.1f);
        Assert.Equal(0, fired);
        engine.Step(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0f, box.Value);
        engine.Step(0.1f);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_and_fires_its_callbacks_every_round()
    {
        var engine = new Engine();
        var x = new FloatBox();
        var rounds = 0;
        var completions = 0;
        var s = Tween.Sequence()
            .Append(Linear(x, 1f, 0.2f))
            .AppendCallback(() => rounds++)
            .SetLoops(2)
            .OnComplete(() => completions++);

        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            engine.Step(0.1f);
            seen.Add(MathF.Round(x.Value, 3));
        }

        // The step that ends round one shows 1, not a rewound 0; the next is 0.1 s into round two.
        // The fifth step comes after the end and must change nothing. The callback runs once per
        // round, OnComplete once in all.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f, 1f }, seen);
        Assert.Equal(2, rounds);
        Assert.Equal(1, completions);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// The playhead crosses 0.1 s on the way out and again on the way back, at 0.3 s of total time,
    /// so the callback fires twice. The second round ends at the start value, 0.
    /// </summary>
    [Fact]
    public void A_yoyo_sequence_plays_back_through_its_tweens_and_callbacks()
    {
        var engine = new Engine();
        var x = new FloatBox();
        var passes = new List<float>();
        Tween.Sequence()
            .Append(Linear(x, 1f, 0.2f))
            .InsertCallback(0.1f, () => passes.Add(MathF.Round(x.Value, 3)))
            .SetLoops(2, LoopType.Yoyo);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.1f);
            seen.Add(MathF.Round(x.Value, 3));
        }

        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f }, seen);
        Assert.Equal(2, passes.Count);
    }

    [Fact]
    public void An_endless_shake_sequence_repeats_until_killed()
    {
        var engine = new Engine();
        var angle = new FloatBox();
        // The three tweens share one box, so each must start from where the one before left it. A
        // round lasts 0.05 + 0.1 + 0.05 + 0.3 = 0.5 s.
        var s = Tween.Sequence()
            .Append(Linear(angle, 5f, 0.05f))
            .Append(Linear(angle, -5f, 0.1f))
            .Append(Linear(angle, 0f, 0.05f))
            .AppendInterval(0.3f)
            .SetLoops(-1);

        var peaks = 0;
        var previous = 0f;
        for (var i = 0; i < 40; i++)
        {
            engine.Step(0.025f);
            // Counts only the step that rises to the peak, so staying there would not count twice.
            if (angle.Value >= 4.99f && previous < 4.99f)
            {
                peaks++;
            }

            previous = angle.Value;
        }

        // 1 s of a 0.5 s round: two rounds, each reaching +5 once.
        Assert.Equal(2, peaks);
        Assert.True(s.IsActive);
        s.Kill();
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_nested_sequence_plays_in_its_place_on_the_outer_timeline()
    {
        var engine = new Engine();
        var log = new List<string>();
        var inner = Tween.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("inner"));
        // The inner sequence starts at 0.2 s and its callback comes 0.1 s later, at 0.3 s,
        // together with "end". On a clock of its own it would have logged "inner" in the first
        // step.
        Tween.Sequence()
            .AppendCallback(() => log.Add("start"))
            .AppendInterval(0.2f)
            .Append(inner)
            .AppendCallback(() => log.Add("end"));

        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(new[] { "start" }, log);
        engine.Step(0.1f);
        Assert.Equal(new[] { "start", "inner", "end" }, log);
    }

    [Fact]
    public void Completing_a_sequence_plays_what_is_left_of_it_at_once()
    {
        var engine = new Engine();
        var a = new FloatBox();
        var b = new FloatBox();
        var log = new List<string>();
        var s = Tween.Sequence()
            .Append(Linear(a, 1f, 1f))
            .AppendCallback(() => log.Add("middle"))
            .Append(Linear(b, 2f, 1f))
            .OnComplete(() => log.Add("done"));
        engine.Step(0.25f);

        // Complete does its work inside the call: no Step follows, yet both tweens are at their
        // ends and the callbacks have run in timeline order.
        s.Complete();

        Assert.Equal(1f, a.Value);
        Assert.Equal(2f, b.Value);
        Assert.Equal(new[] { "middle", "done" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Killing_the_target_of_a_tween_inside_a_sequence_stops_the_whole_sequence()
    {
        var engine = new Engine();
        var label = new GameObject("label").AddComponent<FakeImage>();
        label.Alpha = 0f;
        var faded = false;

        // An alert: fade in, hold, fade out. A second alert kills the first before it fades out.
        Sequence Alert() => Tween.Sequence()
            .Append(label.TweenAlpha(1f, 0.2f))
            .AppendInterval(0.4f)
            .Append(label.TweenAlpha(0f, 0.4f).OnComplete(() => faded = true));

        var first = Alert();
        engine.Step(0.1f);
        engine.Step(0.1f);
        engine.Step(0.1f);
        // The kill is by target, yet it has to take down the sequence around the tweens, including
        // a fade out that has not begun.
        Tween.Kill(label);
        label.Alpha = 0f;
        var second = Alert();
        engine.Step(0.1f);

        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        // The second alert is halfway through its fade in, and the default ease-out gives 0.75
        // there.
        Assert.Equal(0.75f, label.Alpha, 3);
        Assert.False(faded);
    }

    [Fact]
    public void Destroying_the_object_of_a_tween_inside_a_sequence_kills_the_sequence()
    {
        var engine = new Engine();
        var go = new GameObject("coin");
        var other = new FloatBox();
        var s = Tween.Sequence().Append(go.transform.TweenScale(2f, 1f)).Join(Linear(other, 1f, 1f));
        engine.Step(0.1f);

        // Only the first tween depends on the destroyed object. The joined one moves another box
        // and must stop with it, as a sequence lives or dies as a whole.
        engine.Destroy(go);
        engine.Step(0.1f);
        // Read one step after Destroy, so the test leaves open whether the other box still moves
        // during that step.
        var frozen = other.Value;
        engine.Step(0.1f);

        Assert.False(s.IsActive);
        Assert.Equal(frozen, other.Value);
    }

    [Fact]
    public void A_sequence_is_fixed_once_started_or_nested_and_a_tween_joins_only_one_sequence()
    {
        var engine = new Engine();
        var errors = 0;
        // The sink is static, so the finally block must put it back or later tests would log into
        // this counter.
        EngineLog.Sink = (_, _, isError) => errors += isError ? 1 : 0;
        try
        {
            var box = new FloatBox();
            var t = Linear(box, 1f, 1f);
            var first = Tween.Sequence().Append(t);
            var second = Tween.Sequence().AppendInterval(1f).Append(t);
            engine.Step(0.25f);
            var late = Linear(new FloatBox(), 1f, 1f);
            first.Append(late);
            var inner = Tween.Sequence().AppendInterval(0.5f);
            var outer = Tween.Sequence().Append(inner);
            inner.AppendInterval(10f);

            // The three refused calls are adding t to a second sequence, appending to first after
            // it has started, and extending inner once it is nested. None throws; each logs an
            // error.
            Assert.Equal(3, errors);
            // Only first drives t: 0.25 s of its 1 s have passed.
            Assert.Equal(0.25f, box.Value, 5);
            // A refused tween is not killed; it goes on playing by itself.
            Assert.True(late.IsActive);
            first.Kill();
            Assert.False(t.IsActive);
            Assert.True(second.IsActive);
            engine.Step(0.25f);
            engine.Step(0.25f);
            // 0.5 s have passed since outer was made, which is its full length. Had the late
            // interval of 10 s been accepted, it would still be running.
            Assert.False(outer.IsActive);
        }
        finally
        {
            EngineLog.ResetSink();
        }
    }

    [Fact]
    public void A_sequence_made_again_and_again_among_other_tweens_allocates_nothing_once_warm()
    {
        var engine = new Engine();
        var items = new Transform[8];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = new GameObject("Item" + i).transform;
        }

        // A floating notice: a sequence of three, while single tweens start before and after it.
        void Round(int r)
        {
            for (var i = 0; i < 4; i++)
            {
                items[i].TweenMove(new System.Numerics.Vector3(r, i, 0f), 0.3f);
            }

            Tween.Sequence()
                .Insert(0f, items[4].TweenLocalMoveY(r, 0.2f))
                .Insert(0f, items[5].TweenLocalMoveY(r + 1f, 0.4f))
                .Insert(0.2f, items[6].TweenLocalMoveY(r + 2f, 0.2f));
            items[7].TweenMove(new System.Numerics.Vector3(0f, 0f, r), 0.1f);
            // Six steps make 0.6 s, longer than the 0.4 s of the sequence, so nothing from one
            // round is still playing when the next begins.
            for (var f = 0; f < 6; f++)
            {
                engine.Step(0.1f);
            }
        }

        // Two rounds warm up before the measurement, so what is made once and then reused does not
        // count.
        Round(0);
        Round(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 2; r < 22; r++)
        {
            Round(r);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last round has r = 21, and this item goes to r + 2. The check shows that the tweens
        // really ran while allocating nothing.
        Assert.Equal(23f, items[6].localPosition.Y, 4);
    }
}
