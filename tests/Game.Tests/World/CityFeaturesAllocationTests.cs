using System.Numerics;
using DravikCity.Game.City;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>A busy frame with crimes, a ride and the map open allocates nothing once it has settled.</summary>
[Collection("Statics")]
public sealed class CityFeaturesAllocationTests
{
    [Fact]
    public void Frames_with_a_fire_a_robbery_a_ride_walking_pedestrians_and_the_open_map_allocate_nothing()
    {
        using var f = new WorldFixture(1f / 60f);
        f.SetRemote(K.FireActive, "true");
        f.SetRemote(K.RobberyActive, "true");
        f.SetRemote(K.FireStartTime, "1");
        f.SetRemote(K.RobStartTime, "1");
        f.SetRemote(K.FireFrequency, "500");
        f.SetRemote(K.RobFrequency, "500");
        f.SetRemote(K.FireStopDuration, "400");
        f.SetRemote(K.RobberyDuration, "400");
        f.SetRemote(K.CrimeNotificationCameraCloseUp, "false");
        f.SetRemote(K.MapActive, "true");
        var world = f.OpenWithFirstDistrictFinished();

        // Piles still growing save and relabel; a built-up world has them full.
        f.StepSeconds(90f);
        var scooter = DriveableController.instance!.driveables[0];
        world.Player.Drive(scooter);
        f.Engine.Input.Joystick = new Vector2(0.3f, 1f);
        MapManager.instance!.ShowMap();

        // Settle: widgets popped, effects filled, the first walks and the gauge's first redraws.
        f.StepSeconds(3f);
        Assert.Equal(2, CrimeManager.instance!.crimes.Count);

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(world.Player.Driving);
        Assert.Equal(0, allocated);
    }
}
