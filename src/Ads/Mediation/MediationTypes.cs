namespace DravikCity.Ads.Mediation;

/// <summary>What the mediation SDK tells about one ad with each callback.</summary>
public sealed class MediationAdInfo
{
    public string AdUnitIdentifier { get; init; } = string.Empty;
    public string AdFormat { get; init; } = string.Empty;
    public string NetworkName { get; init; } = string.Empty;
    public string NetworkPlacement { get; init; } = string.Empty;
    public string Placement { get; init; } = string.Empty;
    public string CreativeIdentifier { get; init; } = string.Empty;

    /// <summary>Revenue of the impression in USD (eCPM / 1000).</summary>
    public double Revenue { get; init; }

    public string RevenuePrecision { get; init; } = "exact";
    public long LatencyMillis { get; init; }

    public override string ToString() =>
        "[AdInfo adUnitIdentifier: " + AdUnitIdentifier + ", adFormat: " + AdFormat + ", networkName: " + NetworkName
        + ", networkPlacement: " + NetworkPlacement + ", creativeIdentifier: " + CreativeIdentifier + ", revenue: "
        + Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
}

/// <summary>A failed load or display.</summary>
public sealed class MediationErrorInfo
{
    public int Code { get; init; }
    public string Message { get; init; } = string.Empty;

    /// <summary>The code of the network behind the mediation, when one answered.</summary>
    public int MediatedNetworkErrorCode { get; init; }

    public string AdLoadFailureInfo { get; init; } = string.Empty;
    public long LatencyMillis { get; init; }

    /// <summary>The code's name, as the publishing reports want it.</summary>
    public string CodeName => MediationErrorCode.Name(Code);

    public override string ToString() =>
        "[ErrorInfo code: " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", message: " + Message + "]";
}

/// <summary>The mediation SDK's error codes.</summary>
public static class MediationErrorCode
{
    public const int Unspecified = -1;
    public const int NoFill = 204;
    public const int NetworkError = -1000;
    public const int NetworkTimeout = -1001;
    public const int FullscreenAdAlreadyShowing = -23;
    public const int FullscreenAdNotReady = -24;
    public const int AdDisplayFailed = -4205;

    public static string Name(int code) => code switch
    {
        NoFill => nameof(NoFill),
        NetworkError => nameof(NetworkError),
        NetworkTimeout => nameof(NetworkTimeout),
        FullscreenAdAlreadyShowing => nameof(FullscreenAdAlreadyShowing),
        FullscreenAdNotReady => nameof(FullscreenAdNotReady),
        AdDisplayFailed => nameof(AdDisplayFailed),
        _ => nameof(Unspecified),
    };
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}
