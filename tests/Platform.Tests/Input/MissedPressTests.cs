/*
 * Replays pointer input in which the event source and the polled button disagree, and counts the
 * clicks that come out. Host joins a UI fixture with one button, a MissedPressTracker and a
 * joystick. Its Frame passes reported presses to the tracker, gives the tracker's answer to
 * SetPointer, then runs the UI pointer, the stick and the engine in that order. The tests differ
 * only in the polled states and in when presses are reported.
 */
using System.Numerics;
using DravikCity.Platform.Input;
using DravikCity.Platform.Tests.UI;

namespace DravikCity.Platform.Tests.Input;

/// <summary>A press the once-a-frame polling never saw, carried into a frame as a tap, as the window host does.</summary>
[Collection("Statics")]
public sealed class MissedPressTests
{
    private static readonly Vector2 Centre = new(540, 960);

    private sealed class Host
    {
        private readonly MissedPressTracker _tracker = new();

        /// <summary>
        /// Ui can be used here because C# runs property initialisers before the constructor body.
        /// </summary>
        public Host()
        {
            Button = Ui.Button("button", null, new Vector2(300, 200));
            Button.SetOnClick(() => Clicks++);
        }

        public UiFixture Ui { get; } = new();

        public DravikCity.Platform.UI.UiButton Button { get; }

        public int Clicks { get; private set; }

        public FloatingJoystick Joystick { get; } = new();

        // One frame as the window host runs it: the event source's presses, the polled button, the UI, the stick.
        public void Frame(Vector2 canvasPoint, bool held, int reportedPresses = 0)
        {
            var input = Ui.Engine.Input;
            // Has to be read before SetPointer replaces it, as the tracker compares the last
            // frame's state with the new one.
            var wasHeld = input.PointerHeld;
            input.BeginFrame();
            _tracker.Report(reportedPresses);
            input.SetPointer(Ui.Screen(canvasPoint), held, _tracker.Next(held, wasHeld));
            Ui.Pointer.Process(1f / 60f);
            Joystick.Update(input);
            Ui.Engine.Step(1f / 60f);
        }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_the_button_once()
    {
        var host = new Host();
        host.Frame(Centre, false);
        host.Frame(Centre, false, reportedPresses: 1);
        // The idle frames give the tap time to end and would bring out a second click or a button
        // stuck down.
        for (var i = 0; i < 5; i++)
        {
            host.Frame(Centre, false);
        }

        Assert.Equal(1, host.Clicks);
        Assert.False(host.Button.IsPressed);
        Assert.False(host.Ui.Pointer.Captured);
    }

    /// <summary>
    /// The pointer is down in frames 1 and 2. Offset -1 puts the report in frame 0, before the
    /// polling sees anything, and 3 puts it in frame 4, when the pointer is already up again.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_press_the_polling_saw_clicks_once_whenever_its_report_comes(int reportOffset)
    {
        var host = new Host();
        host.Frame(Centre, false);
        var frames = new[] { false, true, true, false, false, false, false, false, false };
        for (var f = 0; f < frames.Length; f++)
        {
            // The press shows in the polling at frame 1; the event source reports it reportOffset frames from then.
            host.Frame(Centre, frames[f], f == 1 + reportOffset ? 1 : 0);
        }

        Assert.Equal(1, host.Clicks);
    }

    [Fact]
    public void Two_quick_taps_between_frames_click_twice()
    {
        var host = new Host();
        host.Frame(Centre, false, reportedPresses: 2);
        for (var i = 0; i < 6; i++)
        {
            host.Frame(Centre, false);
        }

        Assert.Equal(2, host.Clicks);
    }

    [Fact]
    public void A_quick_tap_on_the_city_brings_no_stick_and_leaves_the_pointer_free()
    {
        var host = new Host();
        // Well away from the button, which is 200 high around y 960.
        var city = new Vector2(540, 300);
        host.Frame(city, false, reportedPresses: 1);
        host.Frame(city, false);
        // Proves that the tap did arrive as a press, so the missing stick is not just missing
        // input.
        Assert.True(host.Ui.Engine.Input.PointerPressed);
        Assert.False(host.Joystick.Active);
        host.Frame(city, false);

        Assert.Equal(0, host.Clicks);
        Assert.False(host.Joystick.Active);
        Assert.Equal(Vector2.Zero, host.Ui.Engine.Input.Joystick);
    }
}
