/*
 * Checks how ThirdPersonInput turns the engine's raw joystick vector into movement input. The
 * tests write engine.Input.Joystick and read the component straight away, with no step between.
 * GetJoystickInput gives only 0 or 1, while MoveInput keeps the direction and limits the length.
 * Releasing the lock writes back to the engine's stick as well.
 */
using System.Numerics;
using DravikCity.Platform.Input;

namespace DravikCity.Platform.Tests.Physics;

[Collection("Statics")]
public sealed class ThirdPersonInputTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.000001f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0f)] // exactly the dead length still counts as centred
    [InlineData(0.00002f, 0f, 1f)]
    [InlineData(0f, -0.05f, 1f)]
    [InlineData(0.3f, 0.4f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Joystick_input_is_one_whenever_the_stick_is_pushed_at_all(float x, float y, float expected)
    {
        var engine = new Engine();
        var input = new GameObject("avatar").AddComponent<ThirdPersonInput>();
        engine.Input.Joystick = new Vector2(x, y);

        // How far the stick is pushed makes no difference: (0.3, 0.4) has length 0.5 and still
        // gives 1. A NaN axis counts as centred and gives 0.
        Assert.Equal(expected, input.GetJoystickInput(), 5);
    }

    [Fact]
    public void Releasing_the_lock_centres_the_stick_and_zeroes_the_input()
    {
        var engine = new Engine();
        var input = new GameObject("avatar").AddComponent<ThirdPersonInput>();
        engine.Input.Joystick = new Vector2(0.6f, 0.8f);
        // A length of 1 passes through unchanged, and this non-zero reading shows that the zeroes
        // below come from the release.
        Assert.Equal(new Vector2(0.6f, 0.8f), input.MoveInput);

        input.FixJoystickLock();

        Assert.Equal(Vector2.Zero, engine.Input.Joystick);
        Assert.True(engine.Input.JoystickReleaseRequested);
        Assert.Equal(Vector2.Zero, input.MoveInput);
        Assert.Equal(0f, input.GetJoystickInput());
    }

    [Fact]
    public void Switched_off_it_gives_no_move_input_and_a_long_stick_is_cut_to_length_one()
    {
        var engine = new Engine();
        var input = new GameObject("avatar").AddComponent<ThirdPersonInput>();
        engine.Input.Joystick = new Vector2(3f, 4f);
        // The length of (3, 4) is 5, so both parts are divided by 5 and the direction is kept.
        Assert.Equal(new Vector2(0.6f, 0.8f), input.MoveInput);

        input.enabled = false;

        // The stick still holds (3, 4), so the zero comes from the component being disabled.
        Assert.Equal(Vector2.Zero, input.MoveInput);
    }
}
