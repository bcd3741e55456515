using DravikCity.Platform;

namespace DravikCity.Game.Shell.Missions;

/// <summary>The missions of a world. Only the start the game manager calls so far.</summary>
public class MissionManager : Component
{
    /// <summary>The world whose missions run; -1 until started.</summary>
    public int World { get; private set; } = -1;

    public void Init(int world) => World = world;
}
