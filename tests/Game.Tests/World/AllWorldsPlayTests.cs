/*
 * Plays whole worlds with a scripted player and checks that they can be finished, quickly enough
 * and without logged errors. Both tests set remote values first, open a world through
 * WorldFixture, then loop: the bot decides its input, the fixture steps one frame, and the test
 * reads the game's state. That state is largely static (CityController, UIController, PlayerBag,
 * Crime events), which is why the class sits in the "Statics" collection, whose tests xUnit runs
 * one after another. The first test follows the chain from world to world; the second stays in
 * world 1 and counts how crimes end.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Hud;
using Xunit.Abstractions;

namespace DravikCity.Game.Tests.World;

/// <summary>With moving on switched on, the scripted player plays every shipped world in turn.</summary>
[Collection("Statics")]
public sealed class AllWorldsPlayTests
{
    /// <summary>
    /// Handed to the fixture and also added to the tests' own clock after each step, so the limits
    /// below are in game time, not in real time.
    /// </summary>
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Multiplied by 60 where it is used: 3,600 s of game time, or about 108,000 frames, before a
    /// stuck world ends its loop and fails the asserts.
    /// </summary>
    private const float MinutesPerWorldAtMost = 60f;
    private readonly ITestOutputHelper _out;

    public AllWorldsPlayTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Every_world_is_played_in_turn_each_first_building_within_a_minute_and_each_world_completes_once()
    {
        using var f = new WorldFixture(Frame);
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        var worlds = WorldLayoutLoader.Shipped.Count;
        // Worlds are numbered from 0 and MaxCities is the highest number, hence one more world
        // than its value.
        Assert.Equal(GameManager.MaxCities + 1, worlds);

        var completions = new int[worlds];
        var world = f.Open(0);
        for (var number = 0; number < worlds; number++)
        {
            // From the second pass on, the world was assigned by the break below, so this proves
            // that the chain led to the next number and skipped none.
            Assert.Equal(number, world.Layout.World);
            var bot = new ScriptedPlayer();
            var seconds = 0f;
            // Stays negative until a building is bought; a world without any purchase then falls
            // outside the 0 to 60 range checked after the loop.
            var firstPurchase = -1f;
            var districtStart = 0f;
            var level = CityController.CityLevel;
            var completedShown = false;
            while (seconds < MinutesPerWorldAtMost * 60f)
            {
                bot.Drive(f.Engine);
                f.Step();
                seconds += Frame;
                if (firstPurchase < 0 && CityController.allPurchasedBuildingLocalCount > 0)
                {
                    firstPurchase = seconds;
                    _out.WriteLine($"world {number}: first building after {seconds:F1} s");
                }

                if (CityController.CityLevel != level)
                {
                    _out.WriteLine($"world {number}: district {level} done after {(seconds - districtStart) / 60f:F1} min");
                    level = CityController.CityLevel;
                    districtStart = seconds;
                }

                // The completed screen can stay up for several frames; the flag makes the count
                // and the request for the next world happen once per world.
                if (UIController.instance is { LevelCompletedShown: true } hub && !completedShown)
                {
                    completedShown = true;
                    completions[number]++;
                    _out.WriteLine($"world {number}: complete after {seconds / 60f:F1} min");
                    hub.LoadNextWorld();
                }

                // A newly built scene shows that the change of world has happened. It is kept for
                // the next pass, which must not open a world itself.
                if (WorldSceneBuilder.Last is { } built && built != world)
                {
                    world = built;
                    break;
                }
            }

            Assert.InRange(firstPurchase, 0f, 60f);
            Assert.Equal(1, completions[number]);
            // No number follows the last world, so the check of CityNo is left out for it.
            if (number == worlds - 1)
            {
                break;
            }

            Assert.Equal(number + 1, GameManager.CityNo);
        }

        Assert.All(completions, c => Assert.Equal(1, c));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void With_fires_and_robberies_on_the_scripted_player_answers_them_never_stands_idle_long_and_finishes_the_world()
    {
        using var f = new WorldFixture(Frame);
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        f.SetRemote(RemoteVariableKeys.FireActive, "true");
        f.SetRemote(RemoteVariableKeys.RobberyActive, "true");

        // A fire and a robbery every two minutes each: often enough to meet dozens of them in one world.
        f.SetRemote(RemoteVariableKeys.FireFrequency, "120");
        f.SetRemote(RemoteVariableKeys.RobFrequency, "120");
        // Progress is written before Open, so that the world starts from it.
        WorldFixture.SaveProgress(1, 3, 0);
        var world = f.Open(1);
        var bot = new ScriptedPlayer();
        // Both kinds need an entry beforehand, because ++ on a missing key throws.
        var stopped = new Dictionary<CrimeType, int> { [CrimeType.fire] = 0, [CrimeType.robbery] = 0 };
        var lost = new Dictionary<CrimeType, int> { [CrimeType.fire] = 0, [CrimeType.robbery] = 0 };
        void OnStopped(Crime c) => stopped[c.type]++;
        void OnLost(Crime c) => lost[c.type]++;
        Crime.OnCrimeStopped += OnStopped;
        Crime.OnCrimeCompleted += OnLost;
        try
        {
            var seconds = 0f;
            var idle = 0f;
            var longestIdle = 0f;
            var last = world.Player.transform.position;
            var carried = PlayerBag.Total;
            while (seconds < MinutesPerWorldAtMost * 60f && UIController.instance is not { LevelCompletedShown: true })
            {
                // The test is the ad: a rewarded request the player made is watched to its end.
                if (AdsManager.instance is { shouldReward: { } reward } ads)
                {
                    // Cleared before the callback runs, so the next frame does not grant the same
                    // reward again and a request made inside the callback is not wiped.
                    ads.shouldReward = null;
                    reward(true);
                }

                bot.Drive(f.Engine);
                f.Step();
                seconds += Frame;
                var now = world.Player.transform.position;
                // Standing still means moving less than 0.01 units in a frame (1e-4 is the square
                // of that) with an unchanged bag. Paying or collecting on the spot therefore does
                // not count as idle.
                var still = System.Numerics.Vector3.DistanceSquared(now, last) < 1e-4f && PlayerBag.Total == carried;
                idle = still ? idle + Frame : 0f;
                longestIdle = MathF.Max(longestIdle, idle);
                last = now;
                carried = PlayerBag.Total;
            }

            // Written ahead of the asserts, so the figures are in the output of a failed run too.
            _out.WriteLine($"world 1 with crimes: complete after {seconds / 60f:F1} min, fires stopped {stopped[CrimeType.fire]}, "
                + $"robberies stopped {stopped[CrimeType.robbery]}, fires lost {lost[CrimeType.fire]}, robberies lost {lost[CrimeType.robbery]}, "
                + $"longest idle {longestIdle:F1} s");
            Assert.True(UIController.instance is { LevelCompletedShown: true }, "the world was not finished");
            Assert.InRange(longestIdle, 0f, 30f);
            Assert.True(stopped[CrimeType.fire] > 0, "no fire was stopped");
            Assert.True(stopped[CrimeType.robbery] > 0, "no robbery was stopped");

            // Left alone, about as many crimes run their course as are stopped by chance on the way; answered, next to none.
            Assert.InRange(lost[CrimeType.fire] + lost[CrimeType.robbery], 0, 1);
            Assert.Empty(f.Errors);
        }
        finally
        {
            // The events are static and outlive the fixture; handlers left on would go on counting
            // during later tests, so they come off even when an assert throws.
            Crime.OnCrimeStopped -= OnStopped;
            Crime.OnCrimeCompleted -= OnLost;
        }
    }
}
