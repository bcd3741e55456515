/*
 * Walks an avatar through real engine steps and checks where it ends up, how fast it goes and
 * which way it faces. Avatar makes the engine and then a game object with the input and controller
 * components; Run writes the stick into the engine's input before each step. Tests set up a
 * camera, colliders or a walkable area between those two calls. Expected distances are speed times
 * Frame times the number of steps, so a changed frame length carries through them.
 */
using System.Numerics;
using DravikCity.Platform.Input;
using DravikCity.Platform.Movement;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Tests.Physics;

namespace DravikCity.Platform.Tests.Movement;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because game objects are created without being handed an engine.
/// </summary>
[Collection("Statics")]
public sealed class ThirdPersonControllerTests
{
    /// <summary>
    /// Seconds per step: 10 steps are 0.2 s and 100 steps are 2 s.
    /// </summary>
    private const float Frame = 0.02f;

    private static (Engine Engine, ThirdPersonController Controller) Avatar(Vector3? at = null)
    {
        var engine = new Engine();
        var go = new GameObject("avatar");
        go.transform.position = at ?? Vector3.Zero;
        go.AddComponent<ThirdPersonInput>();
        var controller = go.AddComponent<ThirdPersonController>();
        return (engine, controller);
    }

    private static void Run(Engine engine, Vector2 stick, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Written again before every step, so no test depends on the stick value lasting from
            // one step to the next.
            engine.Input.Joystick = stick;
            engine.Step(Frame);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, "expected " + expected + " but was " + actual);

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)] // camera looks along +Z: stick up walks +Z
    [InlineData(90f, 0f, 1f, 1f, 0f)] // camera turned right: stick up walks +X
    [InlineData(180f, 1f, 0f, -1f, 0f)] // camera looks along -Z: stick right walks -X
    [InlineData(-90f, 0f, -1f, 1f, 0f)] // camera looks along -X: stick down walks +X
    public void The_stick_moves_relative_to_the_camera_heading(float cameraYaw, float stickX, float stickY, float dirX, float dirZ)
    {
        var (engine, controller) = Avatar();
        var camera = new GameObject("camera");
        // The camera is also pitched by 35 degrees. The expected move has no Y part and its full
        // length, so only the yaw may steer the avatar.
        camera.transform.rotation = MathX.FromEuler(35f, cameraYaw, 0f);
        controller.CameraTransform = camera.transform;

        Run(engine, new Vector2(stickX, stickY), 10);

        // The full distance is expected from the first step on, 5.335 * 0.02 * 10 = 1.067, which
        // leaves no room for a speed ramp.
        var travelled = ThirdPersonController.DefaultRunSpeed * Frame * 10;
        Near(new Vector3(dirX, 0, dirZ) * travelled, controller.transform.position);
        Near(new Vector3(dirX, 0, dirZ) * ThirdPersonController.DefaultRunSpeed, controller.Velocity);
        Assert.True(controller.IsMoving);
    }

    [Fact]
    public void Without_a_camera_stick_up_is_world_forward_and_the_avatar_turns_smoothly_to_face_its_way()
    {
        var (engine, controller) = Avatar();
        var moves = 0;
        controller.CharacterMoved += _ => moves++;

        Run(engine, new Vector2(1, 0), 1);
        var yawAfterOneFrame = controller.transform.eulerAngles.Y;
        Run(engine, new Vector2(1, 0), 60);

        // The way to face is 90 degrees off, so a yaw between 1 and 60 after one step shows a turn
        // that has begun but did not jump to its end.
        Assert.InRange(yawAfterOneFrame, 1f, 60f);
        Near(Vector3.UnitX, controller.transform.forward, 1e-2f);
        // One event for each step that moves: 1 + 60. The standing step below must add none.
        Assert.Equal(61, moves);

        Run(engine, Vector2.Zero, 1);
        Assert.False(controller.IsMoving);
        Assert.Equal(61, moves);
    }

    /// <summary>
    /// Speed is the run speed times stick times multiplier, plus the extra speed: 5.335 * 0.5 =
    /// 2.6675, 5.335 * 2 = 10.67 and 5.335 + 1 = 6.335. Sprinting puts 7 in place of 5.335.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, false, 5.335f)]
    [InlineData(0.5f, 1f, 0f, false, 2.6675f)] // half stick, half speed
    [InlineData(1f, 2f, 0f, false, 10.67f)]
    [InlineData(1f, 1f, 1f, false, 6.335f)]
    [InlineData(1f, 1f, 0f, true, 7f)] // sprinting
    public void Speed_follows_the_stick_the_multiplier_the_extra_speed_and_sprint(float stick, float multiplier, float extra, bool sprint, float expectedSpeed)
    {
        var (engine, controller) = Avatar();
        controller.SpeedMultiplier = multiplier;
        controller.ExtraSpeed = extra;
        controller.Input!.Sprint = sprint;

        Run(engine, new Vector2(0, stick), 5);

        Assert.Equal(expectedSpeed, controller.Speed, 1e-3f);
        Assert.Equal(expectedSpeed * Frame * 5, controller.transform.position.Z, 1e-4f);
    }

    [Fact]
    public void No_movement_while_the_input_is_switched_off_or_time_stands_still()
    {
        var (engine, controller) = Avatar();
        controller.Input!.enabled = false;
        Run(engine, new Vector2(0, 1), 5);
        Assert.Equal(Vector3.Zero, controller.transform.position);

        // The input goes back on before time is stopped, so in the second half only the time scale
        // can hold the avatar.
        controller.Input.enabled = true;
        engine.Clock.TimeScale = 0f;
        Run(engine, new Vector2(0, 1), 5);
        Assert.Equal(Vector3.Zero, controller.transform.position);
    }

    [Fact]
    public void A_solid_box_stops_the_avatar_and_it_slides_along_the_wall()
    {
        var (engine, controller) = Avatar();
        // The wall is 1 deep around z 3, so its near face is at z 2.5 and the avatar's centre
        // stops one radius before it. The pay area lies across the way at z 1 to 2 and must let
        // the avatar through.
        Scene.Box("wall", new Vector3(0, 1, 3), new Vector3(20, 2, 1), trigger: false);
        Scene.Box("pay area", new Vector3(0, 0, 1.5f), new Vector3(4, 1, 1));

        // Mostly forward, a little to the right, for two seconds.
        Run(engine, new Vector2(0.5f, 1f), 100);

        var p = controller.transform.position;
        Assert.InRange(p.Z, 2.5f - controller.Radius - 0.01f, 2.5f - controller.Radius + 0.01f);
        Assert.True(p.X > 3f, "slid along the wall to x " + p.X);
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void A_wall_added_without_saying_what_it_is_is_solid()
    {
        var (engine, controller) = Avatar();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 3);
        // isTrigger is left alone on purpose: the component's default has to block. The wall
        // stands where the box test has its own, so the same stopping point is expected.
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);

        Run(engine, new Vector2(0, 1), 100);

        Assert.InRange(controller.transform.position.Z, 2.5f - controller.Radius - 0.01f, 2.5f - controller.Radius + 0.01f);
    }

    [Fact]
    public void A_turned_wall_and_a_solid_pillar_block_as_well()
    {
        var (engine, controller) = Avatar();
        var wall = Scene.Box("wall", new Vector3(0, 1, 4), new Vector3(20, 2, 1), trigger: false);
        wall.transform.rotation = MathX.FromEuler(0, 30, 0);
        var pillarObject = new GameObject("pillar");
        pillarObject.transform.position = new Vector3(5, 1, -20);
        var pillar = pillarObject.AddComponent<CapsuleCollider>();
        pillar.isTrigger = false;
        pillar.radius = 0.5f;

        // The stick points straight along +Z, so any X movement comes from sliding along the
        // turned face.
        Run(engine, new Vector2(0, 1), 100);

        // Against the wall's near face, having slid along it (towards -X for a wall turned this way).
        var local = wall.transform.InverseTransformPoint(controller.transform.position + controller.Center);
        // In the wall's own space the near face is always at z -0.5, whatever the turn, so the
        // distance can be checked on one axis.
        Assert.InRange(local.Z, -0.5f - controller.Radius - 0.01f, -0.5f - controller.Radius + 0.01f);
        Assert.True(controller.transform.position.X < -3f, "slid to " + controller.transform.position);

        // Moves the avatar far from the turned wall, onto the pillar's line. The pillar's surface
        // is at x 5 - 0.5 = 4.5, and the avatar stops one radius short of that.
        controller.transform.position = new Vector3(0, 0, -20);
        Run(engine, new Vector2(1, 0), 100);
        Near(new Vector3(5f - 0.5f - controller.Radius, 0, -20), controller.transform.position, 0.01f);
    }

    [Fact]
    public void The_walkable_area_keeps_the_avatar_inside_its_rectangles()
    {
        var (engine, controller) = Avatar();
        // The second rectangle covers x 1 to 4 and z -0.5 to 0.5, so the two only share the edge
        // at x 1. Crossing it must work without any overlap.
        controller.WalkableArea = new[] { new GroundRect(-1, -1, 1, 1), GroundRect.FromCenter(2.5f, 0, 3, 1) };

        // Straight right: through the first rectangle into the second, which ends at x 4.
        Run(engine, new Vector2(1, 0), 100);
        // The avatar's centre goes right up to the edge; its radius is not taken off as it is at
        // walls. Unhindered it would have walked over 10 units.
        Assert.Equal(4f, controller.transform.position.X, 4);

        // Up and right from the second rectangle: it is only 1 deep, so the avatar slides along its top edge.
        controller.transform.position = new Vector3(2, 0, 0);
        // Ten diagonal steps would carry it at least 0.75 along each axis, enough to pass the edge
        // at z 0.5, while X goes on freely.
        Run(engine, new Vector2(1, 1), 10);
        Assert.Equal(0.5f, controller.transform.position.Z, 4);
        Assert.True(controller.transform.position.X > 2.5f);
    }

    [Fact]
    public void Triggers_and_its_own_colliders_do_not_block()
    {
        var (engine, controller) = Avatar();
        // A solid capsule on the avatar's own object surrounds it from the start, so a controller
        // that did not skip it would be stuck.
        var own = controller.gameObject.AddComponent<CapsuleCollider>();
        own.isTrigger = false;
        // Spans z 0 to 2, so the whole walk of 1.067 is spent inside the trigger.
        Scene.Box("area", new Vector3(0, 0, 1), new Vector3(2, 2, 2));

        Run(engine, new Vector2(0, 1), 10);

        Assert.Equal(ThirdPersonController.DefaultRunSpeed * Frame * 10, controller.transform.position.Z, 3);
    }
}
