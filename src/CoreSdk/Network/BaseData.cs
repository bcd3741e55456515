using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using DravikCity.Platform;

namespace DravikCity.CoreSdk.Network;

/// <summary>
/// The device, application and session record that opens every request body to the publisher's servers.
/// Member names are the wire names; records that extend it write their own members after these.
/// </summary>
public class BaseData
{
    public const string PlatformName = "android";

    public string? platform { get; set; } = PlatformName;
    public string? idfa { get; set; }
    public string? idfv { get; set; }
    public string? bundle { get; set; }
    public string? lang { get; set; }
    public string? app_version { get; set; }
    public string? build_number { get; set; }
    public string? device_cpu_arch { get; set; }
    public string? os_version { get; set; }
    public string? sdk_version { get; set; }
    public string? gamekit_version { get; set; }
    public string? device_model { get; set; }
    public string? user_tag { get; set; }
    public long create_date { get; set; }
    public long session_id { get; set; }
    public long real_session_id { get; set; }
    public float real_time_since_start_up { get; set; }
    public long first_install_time { get; set; }
    public long install_time { get; set; }
    public string? timezone_offset { get; set; } = "";
    public string? user_id { get; set; }
    public string? quorvane_id { get; set; }
    public string? consent_status { get; set; } = "";
    public int order { get; set; }
    public List<MirrorData>? mirror_data { get; set; }
    public string? adid { get; set; } = "";
    public string? network_name { get; set; } = "";
    public string? campaign_name { get; set; } = "";
    public string? adgroup_name { get; set; } = "";
    public string? creative_name { get; set; } = "";
    public double ua_cost { get; set; }
    public string? locale { get; set; }

    /// <summary>
    /// Fills the members from the core, the device and the clock; <paramref name="sessionId"/> is the start time of
    /// the session the record belongs to. Takes one number of the core's running order. A failure on the way is
    /// logged and leaves the record as far as it was filled.
    /// </summary>
    public BaseData FillBaseData(long sessionId)
    {
        try
        {
            var core = QuorvaneCore.Instance;
            var entry = Assembly.GetEntryAssembly()?.GetName();
            platform = PlatformName;
            bundle = entry?.Name;
            lang = LanguageCode(CultureInfo.CurrentUICulture);
            app_version = AppVersion();
            build_number = entry?.Version?.ToString();
            device_cpu_arch = CpuArchitecture(RuntimeInformation.ProcessArchitecture);
            os_version = RuntimeInformation.OSDescription;
            sdk_version = NetworkConstants.SdkVersion;
            gamekit_version = NetworkConstants.SdkVersion;
            device_model = "Desktop " + RuntimeInformation.RuntimeIdentifier;
            user_tag = RemoteConfig.GetInstance().GetTag();
            create_date = Utils.Timestamp;
            session_id = sessionId;
            real_time_since_start_up = Engine.HasCurrent ? Time.realtimeSinceStartup : 0f;
            timezone_offset = TimeZoneInfo.Local.GetUtcOffset(Clock.UtcNow).ToString("c", CultureInfo.InvariantCulture);
            mirror_data ??= [];
            locale = CultureInfo.CurrentCulture.Name;
            if (core is not null)
            {
                // The desktop core keeps no separate real session: the running session stands for it.
                real_session_id = core.currentSession?.start_time ?? sessionId;
                first_install_time = core.firstInstallTime;
                install_time = core.installTime;
                user_id = core.userId;
                quorvane_id = core.userId;
                adid = core.attributionId;
                order = core.eventOrder;
                core.eventOrder++;
            }
        }
        catch (Exception e)
        {
            PlatformConsole.Error("BaseData could not be filled: " + e.Message);
        }

        return this;
    }

    /// <summary>The two-letter code the servers expect for a system language; "EN" for any other.</summary>
    public static string LanguageCode(CultureInfo culture)
    {
        var name = culture.Name;
        var language = culture.TwoLetterISOLanguageName;
        if (language == "zh")
        {
            // Only the plain language counts; the simplified and traditional forms read as the fallback.
            return name is "zh" ? "ZH" : "EN";
        }

        return language switch
        {
            "he" or "iw" => "IW",
            "id" or "in" => "IN",
            "be" => "BY",
            "nb" or "nn" => "NO",
            "sh" or "hr" or "sr" or "bs" => "SH",
            _ => Languages.Contains(language) ? language.ToUpperInvariant() : "EN",
        };
    }

    internal static string CpuArchitecture(Architecture architecture) => architecture switch
    {
        Architecture.Arm64 => "ARM64",
        Architecture.Arm or Architecture.Armv6 => "ARM",
        Architecture.X64 => "x86_64",
        Architecture.X86 => "x86",
        _ => NetworkConstants.NotAvailable,
    };

    private static readonly HashSet<string> Languages =
    [
        "af", "ar", "eu", "bg", "ca", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "hu", "is", "it", "ja",
        "ko", "lv", "lt", "no", "pl", "pt", "ro", "ru", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
    ];

    private static string? AppVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString();
        var plus = version?.IndexOf('+', StringComparison.Ordinal) ?? -1;
        return plus > 0 ? version![..plus] : version;
    }
}

/// <summary>One key and value of the core's mirror data, carried in every base record.</summary>
public sealed class MirrorData
{
    public string? key { get; set; }
    public string? value { get; set; }
}
