/*
 * Checks that a collider scaled to zero on all axes drops out of contacts, queries and blocking,
 * while one flat on a single axis keeps working. Volume builds the chosen kind of collider with
 * the scale on itself or on a parent. Both theories read the same Cases table, once with the
 * volume as a trigger and once as a solid. A separate test scales a pad down during a contact and
 * expects the exit.
 */
using System.Numerics;
using DravikCity.Platform.Input;
using DravikCity.Platform.Movement;
using DravikCity.Platform.Physics;
using PhysicsQuery = DravikCity.Platform.Physics.Physics;

namespace DravikCity.Platform.Tests.Physics;

/// <summary>
/// Pads and pop-ins are hidden by scaling them to 0: hidden that way they must not open under a player standing
/// where their centre is, while a volume that is only flat on one axis goes on working.
/// </summary>
[Collection("Statics")]
public sealed class ZeroScaleColliderTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The last flag is the expected result: a contact and a query hit for the trigger test, a
    /// blocked avatar for the solid test.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool> Cases => new()
    {
        // kind, scale, scaled on the parent rather than the object itself, touches
        { "box", Vector3.Zero, false, false },
        { "box", Vector3.Zero, true, false },
        { "sphere", Vector3.Zero, false, false },
        { "capsule", Vector3.Zero, true, false },
        { "box", new Vector3(1, 0, 1), false, true }, // a flat pad
        { "box", new Vector3(1, 0, 1), true, true },
        { "sphere", new Vector3(0, 1, 1), false, true },
        { "capsule", new Vector3(1, 1, 0), true, true },
    };

    private static Collider Volume(string kind, Vector3 scale, bool onParent, bool trigger)
    {
        var go = new GameObject("pad");
        Collider c = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        c.isTrigger = trigger;
        if (onParent)
        {
            var parent = new GameObject("pad holder");
            go.transform.SetParent(parent.transform, false);
            // The pad's own scale stays untouched here, so the zero reaches it only through its
            // parent.
            parent.transform.localScale = scale;
        }
        else
        {
            go.transform.localScale = scale;
        }

        return c;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_volume_scaled_to_nothing_reports_no_contact_and_is_never_found(string kind, Vector3 scale, bool onParent, bool touches)
    {
        var engine = new Engine();
        var log = new List<string>();
        var pad = Volume(kind, scale, onParent, trigger: true);
        pad.gameObject.AddComponent<ContactLog>().Log = log;
        // The player's centre is 0.14 from the pad's centre, less than its radius of 0.18. A pad
        // shrunk to a single point would therefore still count as touched by distance alone, which
        // is the case to rule out.
        Scene.Sphere("player", new Vector3(0.1f, 0, 0.1f), 0.18f);

        engine.Step(Step);

        // Only the pad has a log, so a contact gives exactly one line, its own enter.
        Assert.Equal(touches, log.Count == 1);
        Assert.Equal(touches, PhysicsQuery.OverlapSphere(new Vector3(0.1f, 0, 0), 0.18f).Contains(pad));
    }

    [Fact]
    public void A_pad_scaled_down_while_the_player_stands_on_it_reports_the_exit()
    {
        var engine = new Engine();
        var log = new List<string>();
        var pad = Scene.Box("pad", Vector3.Zero, log: log);
        Scene.Sphere("player", Vector3.Zero, 0.3f);
        engine.Step(Step);

        // Neither object moves and the pad stays enabled, so the scale alone has to end the
        // contact.
        pad.transform.localScale = Vector3.Zero;
        engine.Step(Step);

        Assert.Equal(new[] { "pad: enter player", "pad: exit player" }, log);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_solid_scaled_to_nothing_blocks_nothing(string kind, Vector3 scale, bool onParent, bool touches)
    {
        var engine = new Engine();
        var wall = Volume(kind, scale, onParent, trigger: false);
        // The root is the holder when there is one and otherwise the volume itself, so the
        // obstacle ends up 2 ahead of the avatar's start in both set-ups.
        wall.transform.root.position = new Vector3(0, 0.5f, 2f);
        if (wall is BoxCollider box)
        {
            // Wide enough that the avatar cannot pass beside it, with faces at z = 1.5 and 2.5
            // before the scale is applied.
            box.size = new Vector3(20, 2, 1);
        }
        else if (wall is SphereCollider sphere)
        {
            sphere.radius = 1f;
        }
        else
        {
            ((CapsuleCollider)wall).radius = 1f;
        }

        var avatar = new GameObject("avatar");
        avatar.AddComponent<ThirdPersonInput>();
        var controller = avatar.AddComponent<ThirdPersonController>();
        // The stick is held forward for 100 steps, 2 seconds in total, enough to get past z = 2
        // when nothing blocks the way.
        for (var i = 0; i < 100; i++)
        {
            engine.Input.Joystick = new Vector2(0, 1);
            engine.Step(Step);
        }

        // An avatar that was stopped is still short of the obstacle's centre at z = 2; one that
        // walked through is at or past it.
        Assert.Equal(touches, controller.transform.position.Z < 2f);
    }
}
