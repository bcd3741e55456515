/*
 * Tests missions from their definitions through progress and claiming to what is saved and what
 * the panel shows. Def and OneWorld build small containers, and Start opens a world and
 * initialises the manager with them, so the tests don't depend on the shipped list. Progress goes
 * in through CheckAndUpdateMission; results are read from the manager's list, the panel's rows,
 * PlayerBag and the saved text in Preferences. Several tests call Relaunch and then Start again
 * with equal definitions, so whatever differs afterwards comes from the save.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

/// <summary>
/// The manager, the remote switches, the bag and the preferences are all static, so these tests
/// have to stay in the collection that keeps them from running side by side.
/// </summary>
[Collection("Statics")]
public sealed class MissionTests
{
    /// <summary>
    /// Builds a mission with a single cash reward. Amounts are in units of 100 money: a cash of 20
    /// pays 2,000, and a goal of 50 collected reads as 5000 in the row.
    /// </summary>
    private static MissionData Def(int id, int world, MissionType type, int request, int cash = 20) => new()
    {
        missionID = id,
        levelID = world,
        requestAmount = request,
        missionItemData = new MissionItemData
        {
            missionType = type,
            itemDescription = type.ToString(),
            rewards = new List<RewardArg> { new() { type = RewardType.CASH, count = cash } },
        },
    };

    /// <summary>
    /// The order matters: the switch and the world number are set before opening, and the container
    /// is replaced before Init, which builds the mission list from it. Worlds other than 0 open
    /// scene world 1, while Init still gets the number asked for.
    /// </summary>
    private static MissionManager Start(WorldFixture f, int world, MissionContainer? container = null)
    {
        f.SetRemote(RemoteVariableKeys.MissionSystem, "true");
        GameManager.CityNo = world;
        f.Open(world == 0 ? 0 : 1);
        var manager = MissionManager.instance!;
        if (container is not null)
        {
            manager.missionContainer = container;
        }

        manager.Init(world);
        f.Step();
        return manager;
    }

    /// <summary>
    /// Fills only the list of world 0; the lists of other worlds get nothing from here.
    /// </summary>
    private static MissionContainer OneWorld(params MissionData[] missions)
    {
        var c = new MissionContainer();
        c.world_0_Missons.AddRange(missions);
        return c;
    }

    [Fact]
    public void The_shipped_definitions_cover_six_worlds_with_unique_ids_and_one_mission_per_collect_kind_and_world()
    {
        var c = MissionManager.Shipped();
        // Declared outside the loop, so an id used in two different worlds fails as well: Add
        // returns false for one it already holds.
        var ids = new HashSet<int>();
        for (var w = 0; w <= 5; w++)
        {
            var list = c.World(w);
            Assert.NotEmpty(list);
            Assert.All(list, m => Assert.Equal(w, m.levelID));
            Assert.All(list, m => Assert.True(ids.Add(m.missionID)));
            // A world may have no such mission at all; only a second one is ruled out.
            Assert.True(list.Count(m => m.missionItemData.missionType == MissionType.COLLECT_MONEY) <= 1);
            Assert.True(list.Count(m => m.missionItemData.missionType == MissionType.COLLECT_DIAMOND) <= 1);
        }
    }

    [Theory]
    [InlineData(MissionType.UNLOCK_MONUMENT, 1)]
    [InlineData(MissionType.CONVERT_DIAMOND, 3)]
    [InlineData(MissionType.MONUMENT_UPGRADE, 2)]
    [InlineData(MissionType.USE_DOUBLE_MONEY, 1)]
    public void A_mission_advances_only_by_its_own_kind_and_completes_at_its_goal(MissionType type, int request)
    {
        using var f = new WorldFixture();
        // The bystander must be of another kind than the mission under test, or the single update
        // for it would advance both.
        var other = type == MissionType.HIRE_WORKER ? MissionType.USE_SCOOTER : MissionType.HIRE_WORKER;
        var manager = Start(f, 0, OneWorld(Def(1, 0, type, request), Def(2, 0, other, 5)));
        var completed = 0;
        MissionManager.missionCompleted += () => completed++;

        manager.CheckAndUpdateMission(other, 1);
        for (var i = 0; i < request; i++)
        {
            // Checked before each update: with a goal of 3 the mission is still open after one and
            // two updates and completes on the third.
            Assert.False(manager.missionDatas[0].completed);
            manager.CheckAndUpdateMission(type, 1);
        }

        Assert.True(manager.missionDatas[0].completed);
        Assert.Equal(request, manager.missionDatas[0].currentAmount);
        // The bystander stays at the one step it was given, out of five, so updates of the tested
        // kind did not reach it.
        Assert.Equal(1, manager.missionDatas[1].currentAmount);
        Assert.Equal(1, completed);
        Assert.Contains("\"completed\": true", Preferences.GetString(MissionManager.KeyOf(1), ""));
    }

    [Fact]
    public void Nothing_advances_while_missions_are_switched_off()
    {
        using var f = new WorldFixture();
        var manager = Start(f, 0, OneWorld(Def(1, 0, MissionType.UNLOCK_MONUMENT, 1)));
        // Switched off only after Start, which turns missions on and needs them on to build the
        // list.
        RemoteVariables.mission_system = false;
        manager.CheckAndUpdateMission(MissionType.UNLOCK_MONUMENT, 1);
        Assert.False(manager.missionDatas[0].completed);
    }

    [Fact]
    public void A_claim_pays_and_saves_at_once_so_a_quit_during_its_animation_loses_nothing()
    {
        using var f = new WorldFixture();
        var manager = Start(f, 0, OneWorld(Def(1, 0, MissionType.UNLOCK_MONUMENT, 1, cash: 20), Def(2, 0, MissionType.HIRE_WORKER, 1)));
        manager.CheckAndUpdateMission(MissionType.UNLOCK_MONUMENT, 1);
        manager.CheckAndUpdateMission(MissionType.HIRE_WORKER, 1);
        var panel = MissionPanelController.instance!;
        panel.OpenPanel();
        // The rows are read after the panel has been opened and one step has passed.
        f.Step();
        var before = PlayerBag.Total;
        var row = panel.Rows[0];

        Assert.True(row.btnClaim!.Click());
        // No step since the click, so the money is paid inside it: 20 units are 2,000. The
        // animation flag is raised at the same moment.
        Assert.Equal(before + 2000, PlayerBag.Total);
        Assert.True(manager.isClaimAnimate);

        // A second claim while the first row still shrinks does nothing.
        panel.Rows[1].btnClaim!.Click();
        // The claimed mission has already left the list, and the blocked click neither removed
        // mission 2 nor paid for it.
        Assert.Equal(2, Assert.Single(manager.missionDatas).missionID);
        Assert.Equal(before + 2000, PlayerBag.Total);

        // Well inside the animation, which the next test gives 1.1 s to finish, so the relaunch
        // interrupts it. The mission must not return afterwards, as its save already says claimed.
        f.StepSeconds(0.3f);
        f.Relaunch();
        var again = Start(f, 0, OneWorld(Def(1, 0, MissionType.UNLOCK_MONUMENT, 1, cash: 20), Def(2, 0, MissionType.HIRE_WORKER, 1)));
        Assert.DoesNotContain(again.missionDatas, m => m.missionID == 1);
        Assert.Contains("\"claimed\": true", Preferences.GetString(MissionManager.KeyOf(1), ""));
    }

    [Fact]
    public void The_row_vanishes_after_the_animation_and_the_next_claim_is_taken()
    {
        using var f = new WorldFixture();
        var manager = Start(f, 0, OneWorld(Def(1, 0, MissionType.UNLOCK_MONUMENT, 1), Def(2, 0, MissionType.HIRE_WORKER, 1)));
        manager.CheckAndUpdateMission(MissionType.UNLOCK_MONUMENT, 1);
        manager.CheckAndUpdateMission(MissionType.HIRE_WORKER, 1);
        var panel = MissionPanelController.instance!;
        panel.OpenPanel();
        f.Step();
        panel.Rows[0].Claim();
        // Long enough for the animation to end, which drops the row and clears the flag that
        // blocks other claims.
        f.StepSeconds(1.1f);

        Assert.False(manager.isClaimAnimate);
        Assert.Single(panel.Rows);
        // Index 0 is now the second mission in both lists, and a result of true means that its
        // claim was accepted.
        Assert.True(manager.ClaimMission(manager.missionDatas[0], panel.Rows[0]));
    }

    /// <summary>
    /// The first text is not JSON. The others parse but have a hole deeper down: no item data, no
    /// reward list, a null reward in the list, or no description.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"missionData\":{\"missionItemData\":null,\"missionID\":1},\"missionID\":1}")]
    [InlineData("{\"missionData\":{\"missionItemData\":{\"itemDescription\":\"x\",\"rewards\":null},\"missionID\":1},\"missionID\":1}")]
    [InlineData("{\"missionData\":{\"missionItemData\":{\"itemDescription\":\"x\",\"rewards\":[null]},\"missionID\":1},\"missionID\":1}")]
    [InlineData("{\"missionData\":{\"missionItemData\":{\"itemDescription\":null,\"rewards\":[]},\"missionID\":1},\"missionID\":1}")]
    public void An_unreadable_saved_mission_starts_again_and_the_rest_of_the_list_is_built(string saved)
    {
        using var f = new WorldFixture();
        Preferences.SetString(MissionManager.KeyOf(1), saved);
        var manager = Start(f, 0, OneWorld(Def(1, 0, MissionType.UNLOCK_MONUMENT, 1), Def(2, 0, MissionType.HIRE_WORKER, 1)));

        Assert.Equal(new[] { 1, 2 }, manager.missionDatas.Select(m => m.missionID));
        Assert.Contains(f.Errors, e => e.Contains("unreadable saved mission 1", StringComparison.Ordinal));
        // The new save has a space after the colon, which none of the seeded texts has, so a match
        // proves that the bad entry was overwritten.
        Assert.Contains("\"missionID\": 1", Preferences.GetString(MissionManager.KeyOf(1), ""));

        // The recreated mission advances and its row fills like any other.
        manager.CheckAndUpdateMission(MissionType.UNLOCK_MONUMENT, 1);
        Assert.True(manager.missionDatas[0].completed);
        MissionPanelController.instance!.OpenPanel();
        f.Step();
        Assert.Equal(2, MissionPanelController.instance.Rows.Count);
    }

    [Fact]
    public void Two_collect_money_missions_both_advance_and_reports_stop_only_when_both_are_done()
    {
        using var f = new WorldFixture();
        var manager = Start(f, 0, OneWorld(Def(1, 0, MissionType.COLLECT_MONEY, 2), Def(2, 0, MissionType.COLLECT_MONEY, 4)));
        // Each update counts for both missions. After two they stand at 2 of 2 and 2 of 4, after
        // four both are complete.
        manager.CheckAndUpdateMission(MissionType.COLLECT_MONEY, 1);
        manager.CheckAndUpdateMission(MissionType.COLLECT_MONEY, 1);
        Assert.True(manager.missionDatas[0].completed);
        // PlayerBag's flag must stay down while any collect mission is open; raised after the
        // first, it would leave the second without further reports.
        Assert.False(PlayerBag.IsCollectMoneyMissionCompleted);

        manager.CheckAndUpdateMission(MissionType.COLLECT_MONEY, 1);
        manager.CheckAndUpdateMission(MissionType.COLLECT_MONEY, 1);
        Assert.True(manager.missionDatas[1].completed);
        Assert.True(PlayerBag.IsCollectMoneyMissionCompleted);
    }

    [Fact]
    public void A_later_world_lists_its_own_open_missions_and_the_unclaimed_completed_ones_of_earlier_worlds()
    {
        using var f = new WorldFixture();
        var c = new MissionContainer();
        // World 0 gets one mission that will be completed but not claimed and one that stays open;
        // world 1 gets one of its own.
        c.world_0_Missons.Add(Def(1, 0, MissionType.UNLOCK_MONUMENT, 1));
        c.world_0_Missons.Add(Def(2, 0, MissionType.HIRE_WORKER, 1));
        c.world_1_Missons.Add(Def(3, 1, MissionType.USE_SCOOTER, 1));
        var first = Start(f, 0, c);
        first.CheckAndUpdateMission(MissionType.UNLOCK_MONUMENT, 1);

        f.Relaunch();
        var manager = Start(f, 1, c);

        // Mission 1 is carried over because its reward is still waiting, while the unfinished
        // mission 2 is left out of the list but keeps its save.
        Assert.Equal(new[] { 1, 3 }, manager.missionDatas.Select(m => m.missionID));
        Assert.True(Preferences.HasKey(MissionManager.KeyOf(2)));
    }

    [Fact]
    public void A_collect_money_row_shows_its_progress_and_reward_in_money()
    {
        using var f = new WorldFixture();
        var manager = Start(f, 0, OneWorld(Def(1, 0, MissionType.COLLECT_MONEY, 50, cash: 20)));
        var panel = MissionPanelController.instance!;
        panel.OpenPanel();
        f.Step();
        var row = panel.Rows[0];
        // Progress is shown without a thousands separator and the reward with one. The claim
        // button cannot be pressed until the goal is reached.
        Assert.Equal("0/5000", row.progressText!.text);
        Assert.Equal("2,000", row.rewardCounts[0].text);
        Assert.False(row.btnClaim!.interactable);

        manager.CheckAndUpdateMission(MissionType.COLLECT_MONEY, 50);
        // The row is fetched from the panel again, so the check holds whether the update refreshed
        // the row or replaced it. No step is needed for the text, the button or the exclamation
        // mark.
        Assert.Equal("5000/5000", panel.Rows[0].progressText!.text);
        Assert.True(panel.Rows[0].btnClaim!.interactable);
        Assert.True(panel.missionButton!.ExclamationShown);
    }
}
