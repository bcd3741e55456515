/*
 * Lets a ScriptedPlayer play whole stretches of the game and checks both the progress it makes and
 * what the play costs in memory. In each frame the bot's Drive comes before the fixture's Step, so
 * the input it chooses is used by the frame that follows. Progress is read from the world's
 * buildings and the static CityController. The memory tests take a baseline after a warm-up and
 * require that allocations, pool items, list capacity or physics buffers do not grow from there.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Platform.Stores;
using Xunit.Abstractions;

namespace DravikCity.Game.Tests.World;

/// <summary>A scripted player plays the first world on a stepped clock, as a person with a joystick would.</summary>
[Collection("Statics")]
public sealed class PlayTests
{
    /// <summary>
    /// Thirty steps make one second of play, so a loop of 6 * 30 steps lasts six seconds.
    /// </summary>
    private const float Frame = 1f / 30f;
    private readonly ITestOutputHelper _out;

    public PlayTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Plays until the first district is finished, records the piles, paid amounts and working
    /// generators, then relaunches and compares the same buildings by id. The play has a limit of
    /// 15 minutes, so a bot that gets stuck fails the test and does not hang it.
    /// </summary>
    [Fact]
    public void ScriptedPlayerBuysTheFirstBuildingInAMinuteAndFinishesTheFirstDistrictAndARestartKeepsEverything()
    {
        using var f = new WorldFixture(Frame);
        var world = f.Open(0);
        var bot = new ScriptedPlayer();
        // Stays negative until something is bought, which makes the range check from 0 to 60 fail
        // when no purchase happens at all.
        var firstPurchase = -1f;
        var seconds = 0f;
        var bought = new HashSet<int>();
        while (CityController.CityLevel == 0 && seconds < 15 * 60)
        {
            bot.Drive(f.Engine);
            f.Step();
            seconds += Frame;
            foreach (var (id, b) in world.Buildings)
            {
                // Add returns false for an id it already holds, so a building is reported once
                // although it stays purchased in later frames.
                if (b.IsAlive && b.purchasable is { } p && p.Purchased && bought.Add(id))
                {
                    _out.WriteLine($"{seconds,7:F1} s: bought {b.gameObject.name}");
                    if (firstPurchase < 0)
                    {
                        firstPurchase = seconds;
                    }
                }
            }
        }

        _out.WriteLine($"{seconds,7:F1} s: district 0 finished = {CityController.CityLevel >= 1}");
        Assert.InRange(firstPurchase, 0f, 60f);
        Assert.Equal(1, CityController.CityLevel);
        Assert.True(seconds < 15 * 60);
        Assert.Empty(f.Errors);

        // Let the unlock cut-scene end and a pile grow, then remember what a restart must find again.
        for (var i = 0; i < 6 * 30; i++)
        {
            // Clears the last direction the bot gave, so the avatar does not walk on while the
            // cut-scene plays.
            f.Engine.Input.Joystick = default;
            f.Step();
        }

        var piles = new Dictionary<int, int>();
        var paid = new Dictionary<int, int>();
        var standing = new HashSet<int>();
        foreach (var (id, b) in world.Buildings)
        {
            if (b.generator is { } g && b.purchasable is { } p)
            {
                piles[id] = g.moneyList.Count;
                paid[id] = p.paid;
                if (g.generatorData.Active)
                {
                    standing.Add(id);
                }
            }
        }

        // A partly paid building of the next district, so a paid amount below the price is checked too.
        // (Workers hired on the way may have paid into it already; what counts is that a restart finds the amount.)
        var next = world.Buildings[6];
        _out.WriteLine($"building 6 before: {next.purchasable!.paid} paid, {BotManager.instance!.bots.Count} workers");
        next.purchasable!.Pay(700);
        paid[6] = next.purchasable.paid;
        // The 700 comes on top of what workers may have paid. The amount must still lie below the
        // price, or the building would be bought and no longer show a partial payment.
        Assert.InRange(paid[6], 700, next.purchasable.price - 1);
        Assert.True(world.Districts[1].Unlocked);

        f.Relaunch();
        // The relaunch ends the old world, so from here on the buildings are read from the newly
        // opened one.
        var again = f.Open(0);
        f.StepSeconds(0.5f);

        Assert.Equal(1, CityController.CityLevel);
        Assert.Equal(1, CityController.CityLevelLocal);
        Assert.True(again.Districts[0].Purchased);
        Assert.True(again.Districts[1].Unlocked);
        Assert.False(again.Districts[2].Unlocked);
        foreach (var (id, count) in piles)
        {
            var b = again.Buildings[id];
            Assert.Equal(standing.Contains(id), b.generator!.generatorData.Active);
            Assert.Equal(paid[id], b.purchasable!.paid);
            if (standing.Contains(id))
            {
                // A pile can come back no larger than the building's capacity: with 40 notes
                // remembered and room for 30, 30 are expected.
                Assert.Equal(Math.Min(count, b.capacity), b.generator.moneyList.Count);
                Assert.All(b.meshes, m => Assert.Equal(1f, m.Saturation));
            }
        }

        Assert.Equal(6, standing.Count);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Two seconds of play come first, so that buffers made on the first scans are not counted.
    /// Drive is measured alone; what the world's step allocates stays outside the two readings.
    /// </summary>
    [Fact]
    public void The_scripted_player_makes_no_garbage_choosing_and_steering_once_it_has_looked_round()
    {
        using var f = new WorldFixture(Frame);
        f.Open(0);
        var bot = new ScriptedPlayer();
        for (var i = 0; i < 60; i++)
        {
            bot.Drive(f.Engine);
            f.Step();
        }

        // Twenty seconds of play, a scan of the scene four times a second, before the first hire is on offer.
        long allocated = 0;
        for (var i = 0; i < 600; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bot.Drive(f.Engine);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            f.Step();
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_scripted_players_scans_do_not_grow_while_the_piles_fill_up()
    {
        using var f = new WorldFixture(Frame);
        var world = f.OpenWithFirstDistrictFinished();
        var bot = new ScriptedPlayer();

        // A second of looking round: the first scans, once the navigation grid is there.
        for (var i = 0; i < 30; i++)
        {
            bot.Drive(f.Engine);
            // The bot still scans and chooses, but its direction is thrown away before the step,
            // so the avatar collects nothing and the piles keep growing.
            f.Engine.Input.Joystick = System.Numerics.Vector2.Zero;
            f.Step();
        }

        // The avatar stays put, so six piles fill from their pools and every scan finds more notes than the last.
        long allocated = 0;
        // At 30 steps a second this is 150 seconds.
        for (var i = 0; i < 90 * 50; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bot.Drive(f.Engine);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            f.Engine.Input.Joystick = System.Numerics.Vector2.Zero;
            f.Step();
        }

        var notes = 0;
        foreach (var b in world.Buildings.Values)
        {
            notes += b.generator?.moneyList.Count ?? 0;
        }

        // Makes sure that the scans really had many notes to go through; without it the zero could
        // come from empty piles.
        Assert.InRange(notes, 64, int.MaxValue);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_pool_made_at_the_start_holds_every_note_the_first_districts_lay()
    {
        using var f = new WorldFixture(Frame);
        var world = f.Open(0);
        var pool = MoneyPool.instance!;
        var made = 0;
        // The present template is kept in a local before the property is replaced, because the
        // wrapper calls it; reading the property inside would make it call itself. The wrapper
        // goes in after the world is open, so notes made with the pool are not counted.
        var template = pool.itemTemplate;
        pool.itemTemplate = () =>
        {
            made++;
            return template();
        };

        var bot = new ScriptedPlayer();
        var bought = 0;
        // Twenty minutes of play. At least six buildings must be bought in it, so that zero new
        // notes is a result reached under load.
        for (var i = 0; i < 20 * 60 * 30; i++)
        {
            bot.Drive(f.Engine);
            f.Step();
        }

        foreach (var b in world.Buildings.Values)
        {
            bought += b.Purchased ? 1 : 0;
        }

        Assert.InRange(bought, 6, int.MaxValue);
        Assert.Equal(0, made);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Reads the list's capacity while the pile is still empty and again when it is full. An
    /// unchanged capacity means that the list never had to move to a larger array.
    /// </summary>
    [Fact]
    public void A_pile_filling_up_in_play_never_enlarges_its_lists()
    {
        using var f = new WorldFixture(Frame);
        var world = f.Open(0);
        f.Step();
        var cafe = world.Buildings[0];
        var pile = cafe.generator!;
        var room = pile.moneyList.Capacity;
        cafe.purchasable!.Pay(cafe.purchasable.price);
        f.Host.RunUntil(() => pile.Full, 60 * 60);

        Assert.Equal(pile.capacity, pile.moneyList.Count);
        Assert.Equal(room, pile.moneyList.Capacity);
    }

    [Fact]
    public void The_physics_step_sized_at_the_build_never_enlarges_its_buffers_in_play()
    {
        using var f = new WorldFixture(Frame);
        var world = f.Open(0);
        f.Step();
        // The baseline follows the first step, so growth while the world is built and first
        // stepped is allowed and later growth is not.
        var grown = f.Engine.Physics.BufferGrowths;

        var bot = new ScriptedPlayer();
        for (var i = 0; i < 10 * 60 * 30; i++)
        {
            bot.Drive(f.Engine);
            f.Step();
        }

        Assert.InRange(world.Buildings.Values.Count(b => b.Purchased), 4, int.MaxValue);
        Assert.Equal(grown, f.Engine.Physics.BufferGrowths);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_second_world_starts_with_loose_notes_that_pay_for_its_first_building()
    {
        using var f = new WorldFixture(Frame);
        WorldFixture.SaveProgress(1, 3, 0);
        var world = f.Open(1);
        var bot = new ScriptedPlayer();
        var first = world.Buildings[20];
        var seconds = 0f;
        // The loop runs to 90 seconds although the limit checked is 60, so a slow run can still
        // end in a purchase and report its real time.
        while (!first.Purchased && seconds < 90f)
        {
            bot.Drive(f.Engine);
            f.Step();
            seconds += Frame;
        }

        Assert.InRange(seconds, 0f, 60f);
        Assert.Empty(f.Errors);
    }
}
