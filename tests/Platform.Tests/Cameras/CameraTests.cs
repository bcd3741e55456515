/*
 * Steps an engine and checks which camera is drawn, how the cut-scene camera blends between
 * virtual cameras, and where the follow camera puts itself. Rig supplies a main camera, a deeper
 * cut-scene camera and virtual cameras, the last two kinds switched off until a test needs them.
 * The registry answers at once after a switch, but poses change only when the engine steps, so Run
 * comes before each pose check. With no virtual camera on, the cut-scene camera shows the main
 * camera's view.
 */
using System.Numerics;
using DravikCity.Platform.Cameras;

namespace DravikCity.Platform.Tests.Cameras;

[Collection("Statics")]
public sealed class CameraTests
{
    private const float Dt = 0.02f;

    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly GameCamera Main;
        public readonly GameCamera Cut;

        public Rig()
        {
            var main = new GameObject("Main Camera", Engine);
            main.transform.SetPositionAndRotation(new Vector3(0, 10, -10), MathX.FromEuler(45, 0, 0));
            Main = main.AddComponent<GameCamera>();
            var cut = new GameObject("Cut-scene camera", Engine);
            Cut = cut.AddComponent<GameCamera>();
            Cut.Role = CameraRole.CutScene;
            // The greater depth makes this camera win over the main one whenever it is active, so
            // it starts inactive below.
            Cut.depth = 10;
            Cut.UsesVirtualCameras = true;
            cut.SetActive(false);
        }

        public VirtualCamera Virtual(string name, Vector3 position, int priority = 10, float blend = 2f)
        {
            var go = new GameObject(name, Engine);
            go.transform.SetPositionAndRotation(position, MathX.FromEuler(30, 90, 0));
            var v = go.AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.BlendTime = blend;
            // Views start switched off, so the order in which a test switches them on decides
            // ties, not the order of creation.
            go.SetActive(false);
            return v;
        }

        public void Run(float seconds)
        {
            // Rounding guards against float division landing just under a whole number, where a
            // plain cast would lose a step. 1.02 s gives 51 steps.
            var steps = (int)MathF.Round(seconds / Dt);
            for (var i = 0; i < steps; i++)
            {
                Engine.Step(Dt);
            }
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_deepest_camera_that_is_on_is_drawn_and_the_latest_wins_among_equals()
    {
        var rig = new Rig();
        var reg = rig.Engine.Cameras;
        Assert.Same(rig.Main, reg.Current);

        rig.Cut.gameObject.SetActive(true);
        Assert.Same(rig.Cut, reg.Current);

        var other = new GameObject("Other", rig.Engine).AddComponent<GameCamera>();
        other.depth = 10;
        // Both cameras have depth 10, and this one was switched on later.
        Assert.Same(other, reg.Current);

        rig.Cut.gameObject.SetActive(false);
        // Disabling the component takes a camera out just as deactivating its object does, which
        // leaves only the main camera.
        other.enabled = false;
        Assert.Same(rig.Main, reg.Current);
        Assert.Same(rig.Main, reg.Main);
    }

    [Fact]
    public void The_highest_priority_virtual_camera_is_live_and_the_latest_switched_on_breaks_ties()
    {
        var rig = new Rig();
        var a = rig.Virtual("a", Vector3.Zero);
        var b = rig.Virtual("b", Vector3.Zero);
        var low = rig.Virtual("low", Vector3.Zero, priority: 1);
        var reg = rig.Engine.Cameras;

        low.gameObject.SetActive(true);
        a.gameObject.SetActive(true);
        b.gameObject.SetActive(true);
        Assert.Same(b, reg.LiveVirtualCamera());

        // Switching off and on again makes this view the latest, so it wins the tie it had lost to
        // b.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.Same(a, reg.LiveVirtualCamera());

        a.gameObject.SetActive(false);
        b.gameObject.SetActive(false);
        Assert.Same(low, reg.LiveVirtualCamera());
    }

    [Fact]
    public void Switching_a_view_on_blends_to_it_over_its_time_and_switching_it_off_blends_back_to_the_player_view()
    {
        var rig = new Rig();
        var view = rig.Virtual("district", new Vector3(40, 30, 0), blend: 2f);
        rig.Run(0.1f);
        var playerView = rig.Main.Pose;

        rig.Cut.gameObject.SetActive(true);
        rig.Run(0.1f);
        // No view is on yet, so the cut-scene camera must sit where the main camera is.
        Near(playerView.Position, rig.Cut.Pose.Position);

        view.gameObject.SetActive(true);
        rig.Run(1f);
        var mid = rig.Cut.Pose.Position;
        Assert.True(rig.Cut.IsBlending);
        // The blend goes from X 0 to X 40 in 2 s, so halfway is near 20. The wide range leaves
        // room for the easing curve.
        Assert.InRange(mid.X, 10f, 30f);

        // This brings the total to 2.02 s, one frame past the 2 s blend, so the view has arrived
        // and is no longer blending.
        rig.Run(1.02f);
        Near(new Vector3(40, 30, 0), rig.Cut.Pose.Position);
        Assert.False(rig.Cut.IsBlending);
        Assert.Same(view, rig.Cut.LiveVirtualCamera);

        view.gameObject.SetActive(false);
        rig.Run(1f);
        Assert.InRange(rig.Cut.Pose.Position.X, 10f, 30f);
        rig.Run(1.02f);
        Near(playerView.Position, rig.Cut.Pose.Position);
    }

    [Fact]
    public void A_view_with_no_blend_time_cuts_at_once()
    {
        var rig = new Rig();
        var view = rig.Virtual("cut", new Vector3(5, 5, 5), blend: 0f);
        rig.Cut.gameObject.SetActive(true);
        // These two steps let the cut-scene camera take up the player's view first, so what
        // follows is a real change of view.
        rig.Run(0.04f);
        view.gameObject.SetActive(true);
        rig.Run(Dt);
        Near(new Vector3(5, 5, 5), rig.Cut.Pose.Position);
    }

    [Fact]
    public void A_view_switched_on_during_a_blend_starts_from_where_the_view_is()
    {
        var rig = new Rig();
        var first = rig.Virtual("first", new Vector3(40, 10, -10));
        var second = rig.Virtual("second", new Vector3(-40, 10, -10));
        rig.Cut.gameObject.SetActive(true);
        rig.Run(0.04f);
        first.gameObject.SetActive(true);
        rig.Run(1f);
        var before = rig.Cut.Pose.Position;

        second.gameObject.SetActive(true);
        rig.Run(Dt);

        // One frame is 1% of the 2 s blend, well under a unit at an even pace over some 60 units.
        // Starting from the first view's own place at X 40, rather than from the half-blended
        // pose, would show as a large jump.
        Assert.True(Vector3.Distance(before, rig.Cut.Pose.Position) < 1f);
        rig.Run(2.02f);
        Near(new Vector3(-40, 10, -10), rig.Cut.Pose.Position);
    }

    [Fact]
    public void A_view_that_follows_and_looks_at_a_target_sits_at_its_offset_and_faces_it()
    {
        var rig = new Rig();
        var target = new GameObject("crime", rig.Engine);
        target.transform.position = new Vector3(20, 0, 30);
        var view = rig.Virtual("crimeCam", Vector3.Zero, blend: 0f);
        view.FollowOffset = new Vector3(0, 10, -10);
        view.Target(target.transform);
        rig.Cut.gameObject.SetActive(true);
        view.gameObject.SetActive(true);
        rig.Run(0.04f);

        var pose = rig.Cut.Pose;
        // The target at (20, 0, 30) plus the offset (0, 10, -10) gives (20, 10, 20), from where
        // the way to the target is (0, -10, 10).
        Near(new Vector3(20, 10, 20), pose.Position);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), pose.Forward);
        Near(pose.Position, rig.Cut.transform.position);
    }

    [Theory]
    [InlineData(45f, 45f)]
    [InlineData(10f, 30f)]
    [InlineData(80f, 60f)]
    public void The_follow_camera_keeps_its_distance_behind_the_target_at_a_pitch_within_limits(float pitch, float used)
    {
        var engine = new Engine();
        var player = new GameObject("Player", engine);
        player.transform.position = new Vector3(3, 0, 4);
        var cam = new GameObject("Main Camera", engine);
        cam.AddComponent<GameCamera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = player.transform;
        follow.defaultDistance = 10;
        follow.height = 2;
        follow.minPitch = 30;
        follow.maxPitch = 60;
        follow.pitch = pitch;
        // A single step is enough because the first frame places the camera directly, without
        // easing.
        engine.Step(Dt);

        var rad = used * MathX.Deg2Rad;
        // The camera sits 10 units back along its view direction from a point 2 above the target.
        // At 45 degrees that is 7.07 up and 7.07 back, or about (3, 9.07, -3.07).
        var expected = new Vector3(3, 2, 4) - new Vector3(0, -MathF.Sin(rad), MathF.Cos(rad)) * 10;
        Near(expected, cam.transform.position);
        Assert.Equal(used, cam.transform.eulerAngles.X, 2);
        Assert.Same(cam.GetComponent<GameCamera>(), GameCamera.main);
    }

    [Fact]
    public void A_longer_default_distance_is_eased_in_and_the_view_catches_up_with_a_moving_target()
    {
        var engine = new Engine();
        var player = new GameObject("Player", engine);
        var cam = new GameObject("Main Camera", engine);
        cam.AddComponent<GameCamera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = player.transform;
        follow.defaultDistance = 10;
        engine.Step(Dt);

        follow.defaultDistance = 16;
        engine.Step(Dt);
        // After one frame the distance must have started to grow without having jumped to 16.
        Assert.InRange(follow.CurrentDistance, 10.01f, 15.9f);
        for (var i = 0; i < 300; i++)
        {
            engine.Step(Dt);
        }

        Assert.Equal(16, follow.CurrentDistance, 1);

        player.transform.position = new Vector3(0, 0, 20);
        engine.Step(Dt);
        // Taken one frame after the target jumps 20 units. A camera that snapped to the target
        // would have nothing left to gain, and the last check would fail.
        var lagging = cam.transform.position.Z;
        for (var i = 0; i < 200; i++)
        {
            engine.Step(Dt);
        }

        Assert.True(cam.transform.position.Z > lagging + 5);
    }
}
