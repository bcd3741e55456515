/*
 * Builds a core on throwaway state: it resets the statics, switches storage to memory and points
 * the data directory and settings path at a new temporary folder. The component is added last,
 * when its settings are in place.
 */
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk.Tests.Network;

/// <summary>Starts a core SDK singleton with test settings in a temporary data directory.</summary>
internal static class TestCore
{
    /// <summary>
    /// Both are hex strings because other values are reported in the log.
    /// </summary>
    public const string GameId = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    public const string Secret = "fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210";

    public static QuorvaneCore Start()
    {
        CoreSdkStatics.Reset();
        Storage.UseInMemory();
        var dir = Directory.CreateTempSubdirectory("dravik-core-tests-").FullName;
        DataDirectory.Use(dir);
        var settings = Path.Combine(dir, "core-settings.json");
        File.WriteAllText(settings, "{\"gameID\":\"" + GameId + "\",\"gameSecret\":\"" + Secret + "\"}");
        QuorvaneSettings.Path = settings;
        var engine = new Engine();
        return new GameObject("QuorvaneCore", engine).AddComponent<QuorvaneCore>();
    }
}
