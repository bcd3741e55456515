/*
 * Checks how pointer and key state becomes a joystick vector, driving an InputState and a
 * FloatingJoystick by hand without an engine. A simulated frame has a fixed order: BeginFrame,
 * then the pointer or key state, then the stick's Update, which writes the result to
 * input.Joystick. The pointer tests go through Frame, while the key tests spell out the same order
 * themselves. The last test leaves the stick out and looks at the press, hold and release flags
 * alone.
 */
using System.Numerics;
using DravikCity.Platform.Input;

namespace DravikCity.Platform.Tests.Input;

public sealed class JoystickTests
{
    private static readonly Vector2 Screen = new(540, 960);

    private static (InputState Input, FloatingJoystick Stick) Make()
    {
        var input = new InputState { ScreenSize = Screen };
        return (input, new FloatingJoystick());
    }

    /// <summary>
    /// PointerOverUi is set before Update, so the stick judges a press by the UI state of the same
    /// frame.
    /// </summary>
    private static void Frame(InputState input, FloatingJoystick stick, Vector2 pointer, bool held, bool overUi = false)
    {
        input.BeginFrame();
        input.SetPointer(pointer, held);
        input.PointerOverUi = overUi;
        stick.Update(input);
    }

    /// <summary>
    /// dx and dy are drags measured in stick radii. A drag of (2, 2) is 2.83 radii long, so it is
    /// cut to length 1 and gives 0.7071 on both axes. A drag of 0.5 comes through unchanged, while
    /// 0.03 is small enough to count as no drag.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.25f, 0f, -0.25f)]
    [InlineData(3f, 0f, 1f, 0f)]
    [InlineData(2f, 2f, 0.7071f, 0.7071f)]
    [InlineData(0.03f, 0f, 0f, 0f)]
    public void The_stick_is_the_drag_offset_from_where_the_press_began_in_radii(float dx, float dy, float x, float y)
    {
        var (input, stick) = Make();
        var start = new Vector2(200, 300);
        Frame(input, stick, start, true);
        Assert.True(stick.Active);
        Assert.Equal(start, stick.Origin);

        Frame(input, stick, start + new Vector2(dx, dy) * stick.RadiusPixels, true);

        Assert.Equal(x, input.Joystick.X, 3);
        Assert.Equal(y, input.Joystick.Y, 3);
        // The knob is held to the circle too, even for the three-radius drag. The 0.01 pixel is
        // room for rounding.
        Assert.True((stick.Knob - stick.Origin).Length() <= stick.RadiusPixels + 0.01f);
    }

    [Fact]
    public void A_press_that_starts_on_ui_never_brings_up_the_stick()
    {
        var (input, stick) = Make();
        Frame(input, stick, new Vector2(100, 100), true, overUi: true);
        // Moves 200 pixels with the button still down, so a stick that had started on the UI would
        // show a non-zero vector here.
        Frame(input, stick, new Vector2(300, 100), true, overUi: true);
        Assert.False(stick.Active);
        Assert.Equal(Vector2.Zero, input.Joystick);
    }

    [Fact]
    public void Lifting_the_pointer_centres_the_stick()
    {
        var (input, stick) = Make();
        Frame(input, stick, new Vector2(100, 100), true);
        Frame(input, stick, new Vector2(200, 100), true);
        // The pointer lifts where the drag had taken it, so the zero comes from the release and
        // not from a return to the origin.
        Frame(input, stick, new Vector2(200, 100), false);
        Assert.False(stick.Active);
        Assert.Equal(Vector2.Zero, input.Joystick);
    }

    [Fact]
    public void A_release_request_ends_the_drag_until_the_pointer_is_lifted_and_pressed_again()
    {
        var (input, stick) = Make();
        Frame(input, stick, new Vector2(100, 100), true);
        Frame(input, stick, new Vector2(200, 100), true);
        Assert.NotEqual(Vector2.Zero, input.Joystick);

        // Asked for between two frames, so the request has to outlast BeginFrame to reach the
        // stick. It is used up within that frame, as the cleared flag shows.
        input.ReleaseJoystick();
        Frame(input, stick, new Vector2(220, 100), true);
        Assert.False(input.JoystickReleaseRequested);
        Assert.False(stick.Active);
        Assert.Equal(Vector2.Zero, input.Joystick);

        // Still the same press, only moved further, so it must not start a new drag.
        Frame(input, stick, new Vector2(260, 100), true);
        Assert.Equal(Vector2.Zero, input.Joystick);

        // One frame up and one down make a fresh press with its origin at (260, 100). A full
        // radius along Y then gives exactly (0, 1); an origin left at (100, 100) would add an X
        // part.
        Frame(input, stick, new Vector2(260, 100), false);
        Frame(input, stick, new Vector2(260, 100), true);
        Frame(input, stick, new Vector2(260, 100 + stick.RadiusPixels), true);
        Assert.Equal(new Vector2(0, 1), input.Joystick);
    }

    /// <summary>
    /// Opposite keys cancel to zero, and two keys at right angles are scaled to length 1, hence
    /// 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.D, Key.W }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.Left, Key.S }, -0.7071f, -0.7071f)]
    public void The_movement_keys_steer_with_unit_length(Key[] keys, float x, float y)
    {
        var (input, stick) = Make();
        input.BeginFrame();
        foreach (var k in keys)
        {
            input.SetKey(k, true);
        }

        stick.Update(input);
        Assert.Equal(x, input.Joystick.X, 3);
        Assert.Equal(y, input.Joystick.Y, 3);
    }

    [Fact]
    public void A_release_request_also_stops_held_keys_until_they_are_let_go()
    {
        var (input, stick) = Make();
        input.BeginFrame();
        input.SetKey(Key.W, true);
        stick.Update(input);
        input.ReleaseJoystick();
        // W is not reported as up here, so the zero below has to come from the release request.
        input.BeginFrame();
        stick.Update(input);
        Assert.Equal(Vector2.Zero, input.Joystick);

        input.BeginFrame();
        input.SetKey(Key.W, false);
        stick.Update(input);
        input.BeginFrame();
        input.SetKey(Key.W, true);
        stick.Update(input);
        Assert.Equal(new Vector2(0, 1), input.Joystick);
    }

    [Fact]
    public void Presses_and_releases_are_edges_of_one_frame()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointer(new Vector2(10, 10), true);
        input.SetKey(Key.Space, true);
        Assert.True(input.PointerPressed);
        Assert.True(input.WasKeyPressed(Key.Space));

        input.BeginFrame();
        input.SetPointer(new Vector2(15, 10), true);
        input.SetKey(Key.Space, true);
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerHeld);
        // The delta is measured from the previous frame's position: 15 - 10 = 5.
        Assert.Equal(new Vector2(5, 0), input.PointerDelta);
        Assert.False(input.WasKeyPressed(Key.Space));
        Assert.True(input.IsKeyHeld(Key.Space));

        input.BeginFrame();
        input.SetPointer(new Vector2(15, 10), false);
        input.SetKey(Key.Space, false);
        Assert.True(input.PointerReleased);
        Assert.True(input.WasKeyReleased(Key.Space));
    }
}
