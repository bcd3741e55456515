using System.Collections;
using DravikCity.Platform.Hosting;

namespace DravikCity.Platform.Tests.Routines;

[Collection("Statics")]
public sealed class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    private static (HeadlessHost Host, Host Component) Make(float delta = 0.1f)
    {
        var host = new HeadlessHost(delta);
        var c = new GameObject("host").AddComponent<Host>();
        return (host, c);
    }

    private static IEnumerator Steps(List<string> log, object? wait, int count)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add("step" + i);
            yield return wait;
        }

        log.Add("done");
    }

    [Fact]
    public void The_first_step_runs_inside_start_and_a_null_yield_waits_one_frame()
    {
        var (host, c) = Make();
        var r = c.StartCoroutine(Steps(c.Log, null, 2));

        Assert.Equal(new[] { "step0" }, c.Log);
        Assert.True(r.IsRunning);
        host.Step();
        Assert.Equal(new[] { "step0", "step1" }, c.Log);
        host.Step();
        Assert.Equal(new[] { "step0", "step1", "done" }, c.Log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Invoke_fires_once_after_its_delay_and_repeating_keeps_its_beat()
    {
        var (host, c) = Make(0.1f);
        var once = 0;
        var repeated = 0;
        c.Invoke(() => once++, 0.5f);
        c.InvokeRepeating(() => repeated++, 0.2f, 0.3f);

        host.Step(4);
        Assert.Equal(0, once);
        host.Step();
        Assert.Equal(1, once);
        host.Step(10);
        Assert.Equal(1, once);

        // 1.5 s: calls at 0.2, 0.5, 0.8, 1.1, 1.4.
        Assert.Equal(5, repeated);
    }
}
