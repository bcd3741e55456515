namespace DravikCity.CoreSdk;

/// <summary>Puts every static of the core SDK back to its start state (tests, and a host starting over).</summary>
public static class CoreSdkStatics
{
    public static void Reset()
    {
        QuorvaneCore.ResetInstance();
        RemoteConfig.Reset();
        MetaDataUtils.Reset();
        MonitoringUtils.Reset();
        DravikEventUtils.Reset();
        QuorvaneComplianceManager.Reset();
        IdfaConsentResult.Reset();
        QuorvaneLog.Reset();
        Quorvane.ResetEvents();
        QuorvaneStoreReview.Provider = null;
        QuorvaneWebView.Provider = null;
        QuorvaneWebView.SystemBrowser = null;
        QuorvaneAudio.Reapply = null;
        QuorvaneSettings.Path = QuorvaneSettings.DefaultPath;
        QuorvaneResources.Reset();
        PlatformConsole.ResetOutput();
    }
}
