/*
 * Checks how pointer input reaches controls: taps, holds, cancelled presses, overlapping elements,
 * groups, clipping, capture, toggles and sliders. Tests build controls with UiFixture and play
 * frames through Tap or Frame, which feed the window position and button state to UiPointer. It
 * finds the element under the pointer, gives the press to a control and stays captured until the
 * release. Results are read from click counters, the pointer's state and the PointerOverUi flag,
 * which tells the rest of the program whether the UI has the pointer.
 */
using System.Numerics;
using DravikCity.Platform.UI;

namespace DravikCity.Platform.Tests.UI;

/// <summary>
/// Shares a collection with the other test classes that carry this name, so that they do not run in
/// parallel; one test here replaces the static log sink.
/// </summary>
[Collection("Statics")]
public sealed class UiPointerTests
{
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_new_handler_replaces_the_old_one()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(300, 150));
        var first = 0;
        var second = 0;
        button.SetOnClick(() => first++);
        // Sets the handler rather than adding one, so a screen can bind its buttons again without
        // clicks firing twice.
        button.SetOnClick(() => second++);

        f.Tap(Centre);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_looks_pressed_while_held_and_a_release_outside_it_does_not_click()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(300, 150));
        var clicks = 0;
        button.SetOnClick(() => clicks++);

        f.Frame(Centre, true);
        Assert.True(button.IsPressed);
        // The button reaches 75 above its centre, so 400 is well outside. A click needs the
        // release to be on the button as well as the press.
        f.Frame(Centre + new Vector2(0, 400), true);
        f.Frame(Centre + new Vector2(0, 400), false);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Holding_a_button_counts_the_seconds_it_is_held()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(300, 150));
        // The press frame adds no time. Only the five held frames after it count, which gives 5 *
        // 0.1 = 0.5 s.
        f.Frame(Centre, true, dt: 0.1f);
        for (var i = 0; i < 5; i++)
        {
            f.Frame(Centre, true, dt: 0.1f);
        }

        Assert.True(button.IsPressed);
        Assert.Equal(0.5f, button.HeldSeconds, 3);
        f.Frame(Centre, false);
        // Letting go sets the count back to zero, so the next hold starts afresh.
        Assert.Equal(0f, button.HeldSeconds);
    }

    [Fact]
    public void A_cancelled_press_lets_go_without_a_click()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(300, 150));
        var clicks = 0;
        button.SetOnClick(() => clicks++);
        f.Frame(Centre, true);
        // Drops the press before the finger is lifted. The release that follows is over the
        // button, yet finds no press to finish.
        f.Pointer.Cancel();
        f.Frame(Centre, false);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_top_element_takes_the_tap_and_a_group_that_lets_the_pointer_through_is_skipped()
    {
        var f = new UiFixture();
        var below = f.Button("below", null, new Vector2(400, 400));
        // Made after the button, so it lies on top, and it covers the whole canvas.
        var overlay = f.Element("overlay", null, new Vector2(1080, 1920));
        overlay.gameObject.AddComponent<UiImage>().color = new Color(0, 0, 0, 0.5f);
        var group = overlay.gameObject.AddComponent<FadingGroup>();
        var clicks = 0;
        below.SetOnClick(() => clicks++);

        f.Tap(Centre);
        // The overlay has no handler, but its image still stops the tap, and the pointer counts as
        // being over the UI.
        Assert.Equal(0, clicks);
        Assert.True(f.Engine.Input.PointerOverUi);

        // The overlay is still drawn on top; only its part in taking the pointer ends, so the
        // button below gets the next tap.
        group.BlocksPointer = false;
        f.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_group_that_lets_drags_through_still_lets_its_buttons_take_presses()
    {
        var f = new UiFixture();
        var below = f.Button("below", null, new Vector2(1080, 1920));
        var popup = f.Element("popup", null, new Vector2(800, 600));
        popup.gameObject.AddComponent<UiImage>();
        popup.gameObject.AddComponent<FadingGroup>().BlocksPointer = false;
        var button = f.Button("button", popup.transform, new Vector2(300, 120), new Vector2(0, -200));
        var label = f.Element("label", button.transform, new Vector2(300, 120));
        var text = label.gameObject.AddComponent<UiText>();
        text.text = "FREE";
        // Makes the label itself the element that is hit, so the press has to find its way up to
        // the button that holds it.
        text.raycastTarget = true;
        var pressed = 0;
        var passed = 0;
        button.SetOnClick(() => pressed++);
        below.SetOnClick(() => passed++);

        // On the button's label: the label is hit and its button takes the press; nothing below does.
        f.Tap(Centre + new Vector2(0, -200));
        Assert.Equal((1, 0), (pressed, passed));
        Assert.Same(label, f.Pointer.Hovered);

        // On the pop-up's empty card: the press goes on to what lies beneath.
        f.Tap(Centre + new Vector2(0, 200));
        // 200 above the centre is inside the card, which reaches 300 up, but clear of the button,
        // which lies 140 to 260 below the centre.
        Assert.Equal((1, 1), (pressed, passed));

        // A button that cannot take the press lets it through as well.
        button.interactable = false;
        f.Tap(Centre + new Vector2(0, -200));
        Assert.Equal((1, 2), (pressed, passed));
    }

    [Fact]
    public void A_locked_group_keeps_its_buttons_from_reacting_but_still_blocks_what_is_below()
    {
        var f = new UiFixture();
        var panel = f.Element("panel", null, new Vector2(600, 600));
        panel.gameObject.AddComponent<UiImage>();
        var group = panel.gameObject.AddComponent<FadingGroup>();
        // Locks the controls but leaves the pointer blocking as it is, so the panel still takes
        // the tap; nothing beneath it would get it.
        group.interactable = false;
        var button = f.Button("b", panel.transform, new Vector2(200, 100));
        var clicks = 0;
        button.SetOnClick(() => clicks++);

        f.Tap(Centre);

        Assert.Equal(0, clicks);
        Assert.False(button.Click());
        Assert.True(f.Engine.Input.PointerOverUi);

        group.interactable = true;
        // Click is tried again only after a new layout pass, so the test asks for the unlock to
        // hold from then on, not before it.
        f.Layout();
        Assert.True(button.Click());
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Click_runs_only_for_an_interactable_button_on_screen(bool interactable, bool active, bool expected)
    {
        // Click is called directly, without a pointer, so the button has to check its own state.
        // Its return value must agree with whether the handler ran.
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(100, 100));
        var clicked = false;
        button.SetOnClick(() => clicked = true);
        button.interactable = interactable;
        button.gameObject.SetActive(active);

        Assert.Equal(expected, button.Click());
        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void Text_that_is_not_a_raycast_target_lets_the_tap_reach_the_button_beneath()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(400, 200));
        var label = f.Element("label", button.transform, new Vector2(400, 200));
        // The label covers the whole button and raycastTarget keeps its default value, so the tap
        // must still arrive at the button.
        label.gameObject.AddComponent<UiText>().text = "PLAY";
        var clicks = 0;
        button.SetOnClick(() => clicks++);

        f.Tap(Centre);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Nothing_is_hit_over_the_3D_view_so_the_pointer_is_not_over_ui()
    {
        var f = new UiFixture();
        f.Button("b", null, new Vector2(200, 200));
        // The button covers x 440 to 640 and y 860 to 1060, so this press lands on empty space. It
        // is not captured and is free for whatever lies behind the UI.
        f.Frame(new Vector2(100, 100), true);
        Assert.False(f.Engine.Input.PointerOverUi);
        Assert.False(f.Pointer.Captured);
    }

    [Fact]
    public void A_press_that_lands_on_ui_stays_captured_when_it_moves_off_it()
    {
        var f = new UiFixture();
        f.Button("b", null, new Vector2(200, 200));
        f.Frame(Centre, true);
        f.Frame(new Vector2(100, 100), true);
        // The point is empty, but the press began on the button, so the UI keeps the pointer until
        // the release. Otherwise a drag off a button would start to move the view behind it.
        Assert.True(f.Engine.Input.PointerOverUi);
        f.Frame(new Vector2(100, 100), false);
        Assert.False(f.Pointer.Captured);
    }

    [Fact]
    public void A_clipping_parent_hides_the_parts_of_its_children_outside_it_from_the_pointer()
    {
        var f = new UiFixture();
        var viewport = f.Element("viewport", null, new Vector2(400, 400));
        // The viewport shows x 340 to 740 while the button runs from 40 to 1040. A tap at 990 is
        // on the button but outside the viewport and must miss; one at 690 is inside both.
        viewport.ClipChildren = true;
        var inside = f.Button("wide", viewport.transform, new Vector2(1000, 100));
        var clicks = 0;
        inside.SetOnClick(() => clicks++);

        f.Tap(Centre + new Vector2(450, 0));
        Assert.Equal(0, clicks);
        f.Tap(Centre + new Vector2(150, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_pointer_keeps_working()
    {
        var f = new UiFixture();
        var button = f.Button("b", null, new Vector2(300, 150));
        var errors = new List<string>();
        Diagnostics.EngineLog.Sink = (_, m, isError) =>
        {
            if (isError)
            {
                errors.Add(m);
            }
        };
        try
        {
            button.SetOnClick(() => throw new InvalidOperationException("boom"));
            // The exception must not come out of Tap. It is logged once and the press is still let
            // go, so the next tap can begin normally.
            f.Tap(Centre);
            Assert.Single(errors);
            Assert.False(f.Pointer.Captured);

            var clicks = 0;
            button.SetOnClick(() => clicks++);
            f.Tap(Centre);
            Assert.Equal(1, clicks);
        }
        finally
        {
            // Restores the static sink even when an assertion fails, so that later tests do not
            // write into this list.
            Diagnostics.EngineLog.ResetSink();
        }
    }

    [Fact]
    public void A_toggle_flips_on_a_tap_and_reports_the_new_state()
    {
        var f = new UiFixture();
        var r = f.Element("t", null, new Vector2(200, 100));
        r.gameObject.AddComponent<UiImage>();
        var toggle = r.gameObject.AddComponent<UiToggle>();
        var check = new GameObject("check", f.Engine);
        toggle.graphic = check;
        // Sets the starting state before the handler is attached and without raising the event, so
        // the list holds only the changes made by the two taps.
        toggle.SetIsOnWithoutNotify(true);
        var reported = new List<bool>();
        toggle.onValueChanged += reported.Add;

        f.Tap(Centre);
        f.Tap(Centre);

        Assert.Equal(new[] { false, true }, reported);
        Assert.True(toggle.isOn);
        Assert.True(check.activeSelf);
    }

    [Fact]
    public void An_interactable_slider_follows_the_pointer_along_its_track()
    {
        var f = new UiFixture();
        var r = f.Element("s", null, new Vector2(800, 60));
        var slider = r.gameObject.AddComponent<UiSlider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.interactable = true;

        f.Frame(Centre + new Vector2(-400 + 200, 0), true);
        // The track is 800 wide and starts 400 left of the centre. The pointer is 200 along it, a
        // quarter of the way, which is 2.5 on a range of 0 to 10.
        Assert.Equal(2.5f, slider.value, 3);
        f.Frame(Centre + new Vector2(300, 0), true);
        // Far beyond the right end, even off the canvas: the slider keeps following the captured
        // press and its value stops at the maximum.
        f.Frame(Centre + new Vector2(900, 0), true);
        Assert.Equal(10f, slider.value, 3);
        f.Frame(Centre + new Vector2(900, 0), false);
    }

    /// <summary>
    /// Values outside the range are clamped, and whole numbers are rounded, so 2.6 becomes 3 and 3
    /// / 4 = 0.75. When both limits are 5 there is no range to divide by, and the normalized value
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, false, 5, 0.5f)]
    [InlineData(0, 10, 12, false, 10, 1f)]
    [InlineData(0, 10, -3, false, 0, 0f)]
    [InlineData(0, 4, 2.6f, true, 3, 0.75f)]
    [InlineData(5, 5, 7, false, 5, 0f)]
    public void A_slider_keeps_its_value_in_range(float min, float max, float set, bool whole, float value, float normalized)
    {
        var f = new UiFixture();
        var slider = f.Element("s", null, new Vector2(100, 10)).gameObject.AddComponent<UiSlider>();
        slider.wholeNumbers = whole;
        slider.maxValue = max;
        slider.minValue = min;
        // Set last, so that the value meets the final limits and rounding rule.
        slider.value = set;
        Assert.Equal(value, slider.value, 4);
        Assert.Equal(normalized, slider.normalizedValue, 4);
    }
}
