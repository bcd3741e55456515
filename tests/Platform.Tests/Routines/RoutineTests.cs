using System.Collections;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Routines;

namespace DravikCity.Platform.Tests.Routines;

[Collection("Statics")]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    private readonly Host _c;
    private readonly List<string> _errors = new();

    public RoutineTests()
    {
        _c = new GameObject("host").AddComponent<Host>();
        EngineLog.Sink = (_, message, isError) =>
        {
            if (isError)
            {
                _errors.Add(message);
            }
        };
    }

    public void Dispose()
    {
        Time.timeScale = 1;
        EngineLog.ResetSink();
    }

    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    private IEnumerator Steps(object? wait, int count, string name = "")
    {
        for (var i = 0; i < count; i++)
        {
            _c.Log.Add(name + "step" + i + "@" + Time.frameCount);
            yield return wait;
        }

        _c.Log.Add(name + "done@" + Time.frameCount);
    }

    [Fact]
    public void The_first_step_runs_inside_start_and_a_null_yield_waits_one_frame()
    {
        var r = _c.StartCoroutine(Steps(null, 2));

        Assert.Equal(new[] { "step0@0" }, _c.Log);
        Assert.True(r.IsRunning);
        _host.Step(2);
        Assert.Equal(new[] { "step0@0", "step1@1", "done@2" }, _c.Log);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(1f, 10)]
    [InlineData(0.05f, 1)]
    [InlineData(0f, 1)]
    [InlineData(float.NaN, 1)]
    public void A_game_time_wait_ends_on_the_first_frame_its_time_has_passed(float seconds, int frame)
    {
        _c.StartCoroutine(Steps(new WaitForSeconds(seconds), 1));
        _host.Step(12);

        Assert.Equal(new[] { "step0@0", "done@" + frame }, _c.Log);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_and_invocations_stand_still_while_real_time_waits_go_on()
    {
        var invoked = 0;
        _c.StartCoroutine(Steps(new WaitForSeconds(0.5f), 1, "game-"));
        _c.StartCoroutine(Steps(new WaitForSecondsRealtime(0.5f), 1, "real-"));
        _c.Invoke(() => invoked++, 0.3f);
        _c.InvokeRepeating(() => invoked += 10, 0.1f, 0.1f);

        Time.timeScale = 0;
        _host.Step(20);
        Assert.Contains("real-done@5", _c.Log);
        Assert.DoesNotContain(_c.Log, s => s.StartsWith("game-done", StringComparison.Ordinal));
        Assert.Equal(0, invoked);
        Assert.Equal(0f, Time.time);

        Time.timeScale = 1;
        _host.Step(5);
        Assert.Contains("game-done@25", _c.Log);
        Assert.Equal(1 + 50, invoked);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_their_condition_once_per_frame()
    {
        var open = false;
        _c.StartCoroutine(Steps(new WaitUntil(() => open), 1, "until-"));
        _c.StartCoroutine(Steps(new WaitWhile(() => !open), 1, "while-"));
        _host.Step(3);
        Assert.Equal(2, _c.Log.Count);

        open = true;
        _host.Step();
        Assert.Contains("until-done@4", _c.Log);
        Assert.Contains("while-done@4", _c.Log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        IEnumerator Inner()
        {
            _c.Log.Add("inner-start@" + Time.frameCount);
            yield return new WaitForSeconds(0.2f);
            _c.Log.Add("inner-end@" + Time.frameCount);
        }

        IEnumerator Outer()
        {
            _c.Log.Add("outer-start@" + Time.frameCount);
            yield return Inner();
            _c.Log.Add("outer-after-inner@" + Time.frameCount);
            yield return _c.StartCoroutine(Steps(null, 2, "other-"));
            _c.Log.Add("outer-end@" + Time.frameCount);
        }

        _c.StartCoroutine(Outer());
        _host.Step(6);

        Assert.Equal(
            new[]
            {
                "outer-start@0", "inner-start@0", "inner-end@2", "outer-after-inner@2", "other-step0@2", "other-step1@3",
                "other-done@4", "outer-end@4",
            },
            _c.Log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_late_frame_in_the_same_frame()
    {
        var late = new LateRecorder();
        _c.gameObject.AddComponent(late);
        late.Log = _c.Log;
        _host.Step();
        _c.Log.Clear();

        IEnumerator Routine()
        {
            yield return null;
            _c.Log.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            _c.Log.Add("end of frame");
        }

        _c.StartCoroutine(Routine());
        _host.Step();
        Assert.Equal(new[] { "routine", "late", "end of frame" }, _c.Log);
    }

    private sealed class LateRecorder : Component
    {
        public List<string> Log = new();

        protected internal override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Stopping_by_handle_ends_one_routine_and_a_stale_handle_stops_nothing()
    {
        var first = _c.StartCoroutine(Steps(null, 1, "a-"));
        _host.Step(2);
        Assert.False(first.IsRunning);

        // The finished routine's bookkeeping is reused; its old handle must not reach the new routine.
        var second = _c.StartCoroutine(Steps(null, 5, "b-"));
        _c.StopCoroutine(first);
        _host.Step();
        Assert.True(second.IsRunning);

        _c.StopCoroutine(second);
        _host.Step(5);
        Assert.False(second.IsRunning);
        Assert.Equal(new[] { "a-step0@0", "a-done@1", "b-step0@2", "b-step1@3" }, _c.Log);
        _c.StopCoroutine(default);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_routines_but_disabling_the_component_does_not()
    {
        var r = _c.StartCoroutine(Steps(null, 100));
        _c.enabled = false;
        _host.Step();
        Assert.True(r.IsRunning);

        _c.enabled = true;
        _c.gameObject.SetActive(false);
        Assert.False(r.IsRunning);
        _c.gameObject.SetActive(true);
        _host.Step();
        Assert.False(r.IsRunning);
        Assert.Equal(2, _c.Log.Count);
    }

    [Fact]
    public void A_parent_switched_off_stops_the_routines_of_components_below_it()
    {
        var parent = new GameObject("parent");
        _c.transform.SetParent(parent.transform);
        var r = _c.StartCoroutine(Steps(null, 100));

        parent.SetActive(false);

        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Destroying_the_host_stops_its_routines_and_invocations_at_the_end_of_the_frame()
    {
        var invoked = 0;
        var r = _c.StartCoroutine(Steps(null, 100));
        _c.InvokeRepeating(() => invoked++, 0f, 0.1f);
        _c.Destroy(_c.gameObject);
        Assert.True(r.IsRunning);

        _host.Step();
        Assert.False(r.IsRunning);
        Assert.False(_c.IsInvoking());
        var after = invoked;
        _host.Step(5);
        Assert.Equal(after, invoked);
    }

    [Fact]
    public void Invocations_go_on_while_the_object_is_off_and_the_component_disabled()
    {
        var invoked = 0;
        _c.InvokeRepeating(() => invoked++, 0.1f, 0.1f);
        _c.enabled = false;
        _c.gameObject.SetActive(false);
        _host.Step(5);

        Assert.Equal(5, invoked);
    }

    [Fact]
    public void Starting_a_routine_on_a_switched_off_object_starts_nothing_and_logs()
    {
        _c.gameObject.SetActive(false);
        var r = _c.StartCoroutine(Steps(null, 3));

        Assert.False(r.IsRunning);
        Assert.Empty(_c.Log);
        Assert.Single(_errors);
    }

    [Fact]
    public void Invoke_fires_once_after_its_delay_and_repeating_keeps_its_beat()
    {
        var once = 0;
        var repeated = 0;
        _c.Invoke(() => once++, 0.5f);
        _c.InvokeRepeating(() => repeated++, 0.2f, 0.3f);

        _host.Step(4);
        Assert.Equal(0, once);
        _host.Step();
        Assert.Equal(1, once);
        _host.Step(10);
        Assert.Equal(1, once);

        // 1.5 s: calls at 0.2, 0.5, 0.8, 1.1, 1.4.
        Assert.Equal(5, repeated);
    }

    [Fact]
    public void A_repeating_invocation_catches_up_after_a_long_frame()
    {
        var calls = 0;
        _c.InvokeRepeating(() => calls++, 0f, 0.05f);
        _host.Step(); // 0.1 s: 0, 0.05, 0.1

        Assert.Equal(3, calls);
    }

    private void Tick() => _c.Log.Add("tick@" + Time.frameCount);

    private void Other() => _c.Log.Add("other@" + Time.frameCount);

    [Fact]
    public void Cancel_invoke_by_method_leaves_the_others_and_cancel_all_clears_them()
    {
        _c.InvokeRepeating(Tick, 0.1f, 0.1f);
        _c.InvokeRepeating(Other, 0.1f, 0.1f);
        Assert.True(_c.IsInvoking(Tick));

        _host.Step();
        _c.CancelInvoke(Tick);
        Assert.False(_c.IsInvoking(Tick));
        Assert.True(_c.IsInvoking(Other));
        _host.Step();
        _c.CancelInvoke();
        _host.Step();

        Assert.Equal(new[] { "tick@1", "other@1", "other@2" }, _c.Log);
    }

    [Fact]
    public void An_invocation_that_cancels_itself_is_not_called_again()
    {
        var calls = 0;
        void Once()
        {
            calls++;
            _c.CancelInvoke(Once);
        }

        _c.InvokeRepeating(Once, 0f, 0.01f);
        _host.Step(3);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_and_the_frame_goes_on()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var bad = _c.StartCoroutine(Failing());
        var good = _c.StartCoroutine(Steps(null, 3));
        _c.Invoke(() => throw new InvalidOperationException("bang"), 0.1f);
        _host.Step(3);

        Assert.False(bad.IsRunning);
        Assert.Contains("done@3", _c.Log);
        Assert.Equal(2, _errors.Count);
        Assert.Contains(_errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_may_stop_itself_and_start_others_from_its_step()
    {
        Routine self = default;
        IEnumerator Selfish()
        {
            yield return null;
            _c.StartCoroutine(Steps(null, 1, "child-"));
            _c.StopCoroutine(self);
            _c.Log.Add("after stop");
            yield return null;
            _c.Log.Add("never");
        }

        self = _c.StartCoroutine(Selfish());
        _host.Step(3);

        Assert.Equal(new[] { "child-step0@1", "after stop", "child-done@2" }, _c.Log);
    }

    [Fact]
    public void Routines_waiting_for_fixed_steps_resume_after_each_step()
    {
        var fixedSteps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                fixedSteps++;
            }
        }

        _host.Delta = 0.02f;
        _c.StartCoroutine(Counting());
        _host.Step(10);

        Assert.Equal(10, fixedSteps);
    }

    [Theory]
    [InlineData(false, "object")]
    [InlineData(false, "component")]
    [InlineData(false, "parent")]
    [InlineData(true, "object")]
    [InlineData(true, "component")]
    [InlineData(true, "parent")]
    public void A_host_destroyed_in_the_frame_never_takes_another_step(bool endOfFrame, string destroyed)
    {
        var parent = new GameObject("parent");
        _c.transform.SetParent(parent.transform);
        var r = _c.StartCoroutine(Steps(endOfFrame ? WaitForEndOfFrame.Instance : null, 5));
        switch (destroyed)
        {
            case "object":
                _c.Destroy(_c.gameObject);
                break;
            case "component":
                _c.Destroy(_c);
                break;
            default:
                _c.Destroy(parent);
                break;
        }

        _host.Step();

        Assert.Equal(new[] { "step0@0" }, _c.Log);
        Assert.False(r.IsRunning);
    }

    private sealed class Stopper : Component
    {
        public Action? OnUpdate;

        public Action? OnLateUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
    }

    private IEnumerator Awaiting(Func<Routine> inner)
    {
        _c.Log.Add("outer-start@" + Time.frameCount);
        yield return inner();
        _c.Log.Add("outer-on@" + Time.frameCount);
    }
    [Theory]
    [InlineData("ends", "outer-on@2")] // the inner one's last step is in frame 2's routine pass
    [InlineData("ends at the end of the frame", "outer-on@2")]
    [InlineData("stopped in a frame", "outer-on@2")]
    [InlineData("stopped in a late frame", "outer-on@2")]
    [InlineData("host destroyed", "outer-on@3")] // gone at the end of frame 2
    public void The_outer_routine_goes_on_in_the_frame_its_inner_one_ends_however_it_ends(string how, string expected)
    {
        var other = new GameObject("other").AddComponent<Stopper>();
        Routine inner = default;
        var wait = how == "ends at the end of the frame" ? (object)WaitForEndOfFrame.Instance : null;
        _c.StartCoroutine(Awaiting(() => inner = other.StartCoroutine(Steps(wait, how.StartsWith("ends", StringComparison.Ordinal) ? 2 : 100, "inner-"))));
        _host.Step();
        switch (how)
        {
            case "stopped in a frame":
                other.OnUpdate = () => other.StopCoroutine(inner);
                break;
            case "stopped in a late frame":
                other.OnLateUpdate = () => other.StopCoroutine(inner);
                break;
            case "host destroyed":
                other.OnUpdate = () => other.Destroy(other.gameObject);
                break;
        }

        _host.Step(3);

        Assert.False(inner.IsRunning);
        Assert.Single(_c.Log, e => e.StartsWith("outer-on@", StringComparison.Ordinal));
        Assert.Contains(expected, _c.Log);
    }

    [Fact]
    public void An_outer_routine_whose_host_goes_while_it_waits_never_goes_on()
    {
        var other = new GameObject("other").AddComponent<Stopper>();
        var inner = default(Routine);
        var outer = _c.StartCoroutine(Awaiting(() => inner = other.StartCoroutine(Steps(null, 1, "inner-"))));
        _c.Destroy(_c.gameObject);

        _host.Step(3);

        Assert.False(outer.IsRunning);
        Assert.Equal(new[] { "outer-start@0", "inner-step0@0", "inner-done@1" }, _c.Log);
    }
}
