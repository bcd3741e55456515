using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.Shell.Missions;

/// <summary>The mission panel, as far as the hub sets it up; the panel itself comes with the missions.</summary>
public sealed class MissionPanelController : Component
{
    public bool Initialized { get; private set; }

    public void Init()
    {
        Initialized = true;
        EngineLog.Info(nameof(MissionPanelController), "mission panel set up");
    }
}
