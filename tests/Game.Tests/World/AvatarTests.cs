/*
 * Checks how the avatar walks and how standing in a pay area moves money from the bag into a
 * building. Each test opens the first world with both tutorials marked done, fills the bag with
 * notes of 100, places the player by Teleport or the joystick, and steps the game in 0.02 s
 * frames. Contacts are only noticed while the game steps, so each move is followed by a step
 * before anything is read. The area now being paid into is seen through lastTriggeredPurchaseable,
 * its sign and its paid amount.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform.Cameras;

namespace DravikCity.Game.Tests.World;

/// <summary>The avatar's paying pace and its contacts with pay areas and piles, in the first world.</summary>
[Collection("Statics")]
public sealed class AvatarTests
{
    // With every tutorial done, the whole first district stands open.
    private static WorldFixture OpenTown()
    {
        // The tutorial flags are static and must be set before Open, which builds the town by
        // them. The caller owns the returned fixture and disposes of it.
        var f = new WorldFixture(0.02f);
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        f.Open(0);
        f.StepSeconds(1f);
        return f;
    }

    /// <summary>
    /// Both rows fit an interval of 0.1 s or 3 s / notes, whichever is shorter: 3 / 20 would be
    /// 0.15 s, so 20 notes keep 0.1 s, while 50 notes drop to 0.06 s.
    /// </summary>
    [Theory]
    [InlineData(20, 4, 2.0f)] // 20 notes at 0.1 s each
    [InlineData(50, 5, 3.0f)] // 5,000 carried: 3 s / 50 = 0.06 s each, the whole stack in about 3 s
    public void A_stack_pays_out_at_the_paced_rate(int notes, int buildingId, float seconds)
    {
        using var f = OpenTown();
        f.Carry(notes);
        var area = f.World.Buildings[buildingId].purchasable!;
        f.Teleport(area.transform.position);

        var elapsed = 0f;
        // The 10 s limit ends the loop if paying stalls; the elapsed time then misses the range
        // below.
        while (PlayerBagTotal() > 0 && elapsed < 10f)
        {
            f.Step();
            elapsed += f.Delta;
        }

        // The tolerance of 0.1 s is five frames.
        Assert.InRange(elapsed, seconds - 0.1f, seconds + 0.1f);
        Assert.Equal(notes * 100, area.paid);
        Assert.Same(area, f.World.Player.lastTriggeredPurchaseable);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Leaving_one_pay_area_of_two_side_by_side_keeps_paying_into_the_other()
    {
        using var f = OpenTown();
        f.Carry(40);
        var first = f.World.Buildings[4].purchasable!;
        var second = f.World.Buildings[5].purchasable!;
        f.Teleport(first.transform.position);
        f.StepSeconds(0.3f);
        Assert.Same(first, f.World.Player.lastTriggeredPurchaseable);

        // Now the player touches both areas at once, and the one entered last takes over the
        // paying.
        second.transform.position = first.transform.position + new Vector3(0.2f, 0f, 0f);
        f.StepSeconds(0.3f);
        Assert.Same(second, f.World.Player.lastTriggeredPurchaseable);

        // The first area moves off the player (as a neighbour's edge does when the player steps along).
        var paidFirst = first.paid;
        first.transform.position += new Vector3(0f, 0f, 40f);
        // One step lets the lost contact be handled before the second area's amount is read, so
        // the later comparison covers only time after the leaving.
        f.Step();
        var paidSecond = second.paid;
        f.StepSeconds(0.5f);

        Assert.Same(second, f.World.Player.lastTriggeredPurchaseable);
        Assert.True(second.paid > paidSecond);
        Assert.Equal(paidFirst, first.paid);
        Assert.False(first.SignActive);
        Assert.True(second.SignActive);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_remote_stack_cap_of_zero_or_less_pays_at_the_tuned_pace_instead_of_all_at_once(string cap)
    {
        using var f = new WorldFixture(0.02f);
        CityController.BuildingTutorialCompleted = true;
        CityController.UpgradeTutorialCompleted = true;
        // Must come before Open, so that the world is opened with this cap.
        f.SetRemote(RemoteVariableKeys.MaxStackDropDuration, cap);
        f.Open(0);
        f.StepSeconds(1f);
        f.Carry(50);
        var area = f.World.Buildings[5].purchasable!;
        f.Teleport(area.transform.position);

        f.StepSeconds(1f);

        // 0.1 s a note: about ten paid after a second, the rest still carried.
        Assert.InRange(area.paid, 900, 1100);
        // 50 notes are 5,000, less the thousand or so paid. At the usual 0.06 s a note, about
        // 1,600 would have gone by now, outside both ranges.
        Assert.InRange(PlayerBagTotal(), 3900, 4100);
    }

    [Fact]
    public void Buying_hides_the_pay_area_the_avatar_stands_in_its_contact_ends_and_the_pile_there_is_collected()
    {
        using var f = OpenTown();
        var cafe = f.World.Buildings[0];
        var area = cafe.purchasable!;
        f.Carry(15);
        f.Teleport(area.transform.position);
        // Two seconds would be enough for all 15 notes at 0.1 s each, so the notes left over show
        // that paying stopped and did not merely run out of time.
        f.StepSeconds(2f);

        // The stack stops paying as soon as the building counts as bought: 10 notes paid, 5 kept.
        Assert.True(area.Purchased);
        Assert.False(area.gameObject.activeSelf);
        Assert.Null(f.World.Player.lastTriggeredPurchaseable);
        Assert.False(area.SignActive);
        Assert.Equal(500, PlayerBagTotal());
        Assert.All(cafe.meshes, m => Assert.Equal(1f, m.Saturation));

        // The pad now lies where the area was; its first note comes one interval (100 / 10 per second) later.
        var pad = cafe.generator!;
        Assert.True(pad.gameObject.activeInHierarchy);
        // About a second had already passed since the purchase, so some 11.5 s are over by the
        // end: past the first note at 10 s and well short of the second at 20 s.
        f.StepSeconds(10.5f);
        Assert.Equal(600, PlayerBagTotal());
        // The note went into the bag, because the player still stands on the pad; nothing is left
        // in the pile.
        Assert.Empty(pad.moneyList);
    }

    [Fact]
    public void Leaving_a_pay_area_stops_the_paying()
    {
        using var f = OpenTown();
        var area = f.World.Buildings[5].purchasable!;
        f.Carry(10);
        f.Teleport(area.transform.position);
        f.StepSeconds(0.3f);
        var paid = area.paid;
        // About three notes fit into 0.3 s; the range leaves a note or so either way for the frame
        // in which contact begins.
        Assert.InRange(paid, 100, 400);

        f.Teleport(f.World.Districts[0].SpawnPoint);
        f.StepSeconds(1f);

        Assert.Equal(paid, area.paid);
        Assert.Null(f.World.Player.lastTriggeredPurchaseable);
        Assert.False(area.SignActive);
    }

    [Fact]
    public void The_avatar_starts_at_the_spawn_point_walks_with_the_joystick_and_the_camera_follows_at_the_tuned_distance()
    {
        using var f = OpenTown();
        var player = f.World.Player;
        var spawn = f.World.Districts[0].SpawnPoint;
        Assert.True(Vector3.Distance(spawn, player.transform.position) < 0.01f);
        var follow = f.World.MainCamera.GetComponent<FollowCamera>()!;
        Assert.Equal(RemoteVariables.camera_distance, follow.defaultDistance);

        // The stick keeps its value from step to step, so it has to be put back to zero by hand
        // after the walk.
        f.Engine.Input.Joystick = new System.Numerics.Vector2(0f, 1f);
        f.StepSeconds(1f);
        f.Engine.Input.Joystick = default;

        // Stick up walks up the avenue, at the tuned speed.
        var moved = player.transform.position - spawn;
        // The walk lasts one second, so the distance covered can be compared directly with the
        // speed.
        Assert.InRange(moved.Z, RemoteVariables.character_speed * 0.9f, RemoteVariables.character_speed * 1.05f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f);
    }

    [Fact]
    public void The_avatar_cannot_walk_into_a_district_that_has_not_opened()
    {
        using var f = OpenTown();
        var player = f.World.Player;
        f.Teleport(new Vector3(0f, 0f, 12f));
        f.Engine.Input.Joystick = new System.Numerics.Vector2(0f, 1f);
        f.StepSeconds(3f);

        // The far Z side of the walkable rectangle that reaches furthest in the first district;
        // the player may pass it by no more than rounding.
        var edge = f.World.Layout.Districts[0].Walkable.Max(r => r[3]);
        Assert.InRange(player.transform.position.Z, 12f, edge + 0.01f);
    }

    private static int PlayerBagTotal() => PlayerBag.Total;
}
