/*
 * Checks the short camera moments in which CameraManager leaves the player for a target and then
 * returns. The tests open a world, ask for a moment and step time to chosen points, looking at
 * which camera is current, where it is and whether the requester was called back. A moment runs
 * over several seconds of game time, so the checks depend on the order and length of the steps.
 */
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;

namespace DravikCity.Game.Tests.World;

[Collection("Statics")]
public sealed class CameraMomentTests
{
    [Fact]
    public void Two_overlapping_moments_each_call_their_own_requester_back_once()
    {
        using var f = new WorldFixture();
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var cameras = CameraManager.instance!;
        var target = new GameObject("Target").transform;
        var crime = 0;
        var exchange = 0;
        cameras.ShowCrimeCamera(target, () => crime++);
        f.StepSeconds(0.5f);
        cameras.ShowExchangeArea(target, () => exchange++);

        f.StepSeconds(4f);
        // 4.5 s after the crime request and 4 s after the exchange one: the later request ends
        // first, so a single shared callback would fail here.
        Assert.Equal(0, crime);
        Assert.Equal(1, exchange);

        // The crime calls back once its view is back, about 5 s after it was asked for; the exchange moment still
        // holds the cut-scene camera then.
        f.StepSeconds(1f);
        Assert.Equal(1, crime);
        Assert.True(cameras.unlockCamera!.activeSelf);

        f.StepSeconds(3f);
        Assert.Equal(1, crime);
        Assert.Equal(1, exchange);
        // Once both moments are over, the cut-scene camera is off and the follow camera has the
        // view again.
        Assert.Equal(0, cameras.RunningSequences);
        Assert.False(cameras.unlockCamera.activeSelf);
        Assert.Same(world.MainCamera, f.Engine.Cameras.Current);
    }

    [Fact]
    public void A_moment_blends_from_the_follow_camera_to_its_view_and_back()
    {
        using var f = new WorldFixture();
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var cameras = CameraManager.instance!;
        var target = new GameObject("Target").transform;
        // Far from the player, so that a camera near the follow view cannot also pass as near the
        // target view.
        target.position = world.Player.transform.position + new System.Numerics.Vector3(30f, 0f, 30f);
        var follow = world.MainCamera.Pose.Position;
        cameras.ShowExchangeArea(target, null);

        f.StepSeconds(1.1f);
        var cut = cameras.unlockCamera!.GetComponent<GameCamera>()!;
        Assert.Same(cut, f.Engine.Cameras.Current);
        // The cut-scene camera has taken over but still sits at the old view, so the picture does
        // not jump.
        Assert.True(System.Numerics.Vector3.Distance(follow, cut.Pose.Position) < 1f);

        f.StepSeconds(2.5f);
        var view = target.position + cameras.exhangeAreaCam!.GetComponent<VirtualCamera>()!.FollowOffset;
        Assert.True(System.Numerics.Vector3.Distance(view, cut.Pose.Position) < 0.5f);

        f.StepSeconds(3f);
        Assert.Same(world.MainCamera, f.Engine.Cameras.Current);
        // The blend back ends close to the follow camera, so the switch to it is smooth as well.
        Assert.True(System.Numerics.Vector3.Distance(world.MainCamera.Pose.Position, cut.Pose.Position) < 1f);
    }
}
