using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Platform;

namespace DravikCity.Desktop;

/// <summary>
/// The --bench-world option: the first world as a player who has built it up sees it (every building of its three
/// districts bought with a full pile, the borders of the first two paid, three workers per district walking, its
/// pedestrians out). The save is written before the game starts, the game then opens through its loading screen as
/// usual, and the world is settled without drawing before the host measures its frames.
/// </summary>
internal sealed class WorldBench
{
    public const int MeasuredFrames = 1200;
    public const int WorkersPerDistrict = 3;

    // Settling happens between drawn frames: the pop-ins, the first walks, then the workers filling their bags.
    private const float SettleSeconds = 5f;
    private const float WorkerSettleSeconds = 30f;

    private int _stage;

    /// <summary>True once the world is settled: the host measures from the next frame.</summary>
    public bool Ready => _stage == 2;

    /// <summary>Writes the built-up save of the first world into the stores (a fresh data folder).</summary>
    public static void PrepareSave() => BuiltUpSave.WriteFirstWorld();

    /// <summary>Runs before each drawn frame's step; settles the world in undrawn steps once it is open.</summary>
    public void Drive(Engine engine, float dt)
    {
        if (_stage == 2 || WorldSceneBuilder.Last is not { } world || !world.Player.IsAlive || BotManager.instance is not { } bots)
        {
            return;
        }

        if (_stage == 0)
        {
            StepSeconds(engine, dt, SettleSeconds);
            foreach (var district in world.Districts.Values)
            {
                for (var i = 0; i < WorkersPerDistrict; i++)
                {
                    bots.GenerateHelper(bots.GenerateBotProperties(district.DistrictId))?.StartSearching(1f);
                }
            }

            _stage = 1;
            return;
        }

        StepSeconds(engine, dt, WorkerSettleSeconds);
        _stage = 2;
    }

    private static void StepSeconds(Engine engine, float dt, float seconds)
    {
        for (var t = 0f; t < seconds; t += dt)
        {
            engine.Step(dt);
        }
    }
}
