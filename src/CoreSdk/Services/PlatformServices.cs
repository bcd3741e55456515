namespace DravikCity.CoreSdk;

/// <summary>The platform's in-app review prompt.</summary>
public interface IStoreReviewProvider
{
    /// <summary>Asks for the prompt; calls back with whether it was shown.</summary>
    void RequestReview(Action<bool> onDone);
}

/// <summary>Asks the platform for an in-app review; a platform without one answers "not shown".</summary>
public static class QuorvaneStoreReview
{
    public static IStoreReviewProvider? Provider { get; set; }

    public static void RequestReview(Action<bool>? onDone)
    {
        var provider = Provider;
        if (provider is null)
        {
            QuorvaneLog.Log(QuorvaneConstants.Tags.RateUs, QuorvaneConstants.Messages.ReviewUnavailable);
            onDone?.Invoke(false);
            return;
        }

        provider.RequestReview(shown => onDone?.Invoke(shown));
    }
}

/// <summary>The platform's in-app web view.</summary>
public interface IWebViewProvider
{
    /// <summary>Opens the address, closing a view that is open, and calls back when it closes.</summary>
    void Open(string url, Action? onClosed, bool forceLightToolbar, bool showSpinnerWhileLoading);
}

/// <summary>Opens addresses in the in-app web view, or in the system browser when there is none.</summary>
public static class QuorvaneWebView
{
    public static IWebViewProvider? Provider { get; set; }

    /// <summary>The system browser; the host sets it.</summary>
    public static Action<string>? SystemBrowser { get; set; }

    public static void Open(string? url, Action? onClosed = null, bool forceLightToolbar = false, bool showSpinnerWhileLoading = false)
    {
        const string tag = QuorvaneConstants.Tags.Quorvane;
        if (string.IsNullOrEmpty(url))
        {
            QuorvaneLog.LogError(tag, QuorvaneConstants.Messages.WebViewEmptyUrl);
            return;
        }

        if (QuorvaneCore.Instance is null)
        {
            QuorvaneLog.LogError(tag, QuorvaneConstants.Messages.WebViewNoCore);
            OpenInBrowser(url);
            return;
        }

        if (Provider is null)
        {
            QuorvaneLog.Log(tag, QuorvaneConstants.Messages.WebViewUnavailable);
            OpenInBrowser(url);
            return;
        }

        Provider.Open(url, onClosed, forceLightToolbar, showSpinnerWhileLoading);
    }

    /// <summary>Hands the address to the system browser the host set; logs when there is none.</summary>
    public static void OpenInBrowser(string url)
    {
        if (SystemBrowser is null)
        {
            QuorvaneLog.LogError(QuorvaneConstants.Tags.Quorvane, QuorvaneConstants.Messages.BrowserUnavailable);
            return;
        }

        SystemBrowser(url);
    }
}

/// <summary>Re-applies the audio configuration after an ad; the host plugs in its audio output.</summary>
public static class QuorvaneAudio
{
    public static Action? Reapply { get; set; }

    public static void ReapplyConfiguration() => Reapply?.Invoke();
}

/// <summary>The compliance state of the open answer and the consent choices the consent screens report.</summary>
public sealed class QuorvaneComplianceManager
{
    private static QuorvaneComplianceManager? _instance;

    private QuorvaneComplianceManager(OpenResponse? openResponse) => this.openResponse = openResponse;

    public OpenResponse? openResponse { get; }

    /// <summary>The do-not-sell choice changed (true = accepted).</summary>
    public event Action<bool>? OnCCPAStateChangeEvent;

    /// <summary>The ad-consent choice changed (true = accepted).</summary>
    public event Action<bool>? OnGDPRStateChangeEvent;

    /// <summary>The first call creates the manager with the given answer; later calls ignore the argument.</summary>
    public static QuorvaneComplianceManager GetInstance(OpenResponse? openResponse) => _instance ??= new QuorvaneComplianceManager(openResponse);

    public void RaiseCCPAStateChange(bool accepted) => OnCCPAStateChangeEvent?.Invoke(accepted);

    public void RaiseGDPRStateChange(bool accepted) => OnGDPRStateChangeEvent?.Invoke(accepted);

    internal static void Reset() => _instance = null;
}

/// <summary>The advertising-id consent answer: a status text (null until answered) and its numeric result.</summary>
public sealed class IdfaConsentResult
{
    private static IdfaConsentResult? _instance;
    private string? _status;
    private int _resultValue;

    private IdfaConsentResult()
    {
    }

    public static IdfaConsentResult GetInstance() => _instance ??= new IdfaConsentResult();

    public string? GetStatus() => _status;

    public void SetStatus(string? status) => _status = status;

    public int GetIdfaResultValue() => _resultValue;

    public void SetIdfaResultValue(int value) => _resultValue = value;

    internal static void Reset() => _instance = null;
}
