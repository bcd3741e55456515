using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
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
            var app = App.Value;
            platform = PlatformName;
            bundle = app.Bundle;
            lang = CachedLanguageCode(CultureInfo.CurrentUICulture);
            app_version = app.Version;
            build_number = app.Build;
            device_cpu_arch = app.CpuArch;
            os_version = RuntimeInformation.OSDescription;
            sdk_version = NetworkConstants.SdkVersion;
            gamekit_version = NetworkConstants.SdkVersion;
            device_model = app.DeviceModel;
            user_tag = RemoteConfig.GetInstance().GetTag();
            create_date = Utils.Timestamp;
            session_id = sessionId;
            real_time_since_start_up = Engine.HasCurrent ? Time.realtimeSinceStartup : 0f;
            timezone_offset = TimezoneOffset(TimeZoneInfo.Local.GetUtcOffset(Clock.UtcNow));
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

    // What does not change while the game runs is read once: every analytics event fills a base record.
    private static readonly Lazy<AppFacts> App = new(AppFacts.Read);
    // Swapped whole (a reference), so a record filled on another thread never reads half of one.
    private static Known<CultureInfo>? _language;
    private static Known<TimeSpan>? _offset;

    private static string CachedLanguageCode(CultureInfo culture)
    {
        var known = _language;
        if (known is null || !ReferenceEquals(known.Key, culture))
        {
            known = new Known<CultureInfo>(culture, LanguageCode(culture));
            _language = known;
        }

        return known.Text;
    }

    private static string TimezoneOffset(TimeSpan offset)
    {
        var known = _offset;
        if (known is null || known.Key != offset)
        {
            known = new Known<TimeSpan>(offset, offset.ToString("c", CultureInfo.InvariantCulture));
            _offset = known;
        }

        return known.Text;
    }

    private sealed record Known<T>(T Key, string Text);

    private sealed record AppFacts(string? Bundle, string? Version, string? Build, string CpuArch, string DeviceModel)
    {
        public static AppFacts Read()
        {
            var entry = Assembly.GetEntryAssembly()?.GetName();
            return new AppFacts(entry?.Name, AppVersion(), entry?.Version?.ToString(),
                CpuArchitecture(RuntimeInformation.ProcessArchitecture), "Desktop " + RuntimeInformation.RuntimeIdentifier);
        }
    }

    /// <summary>
    /// Writes exactly what the serializer writes for a plain base record (members in declared order, absent values
    /// as null), without the serializer's own bookkeeping for the nested mirror list: every analytics event writes one.
    /// </summary>
    internal void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString(nameof(platform), platform);
        w.WriteString(nameof(idfa), idfa);
        w.WriteString(nameof(idfv), idfv);
        w.WriteString(nameof(bundle), bundle);
        w.WriteString(nameof(lang), lang);
        w.WriteString(nameof(app_version), app_version);
        w.WriteString(nameof(build_number), build_number);
        w.WriteString(nameof(device_cpu_arch), device_cpu_arch);
        w.WriteString(nameof(os_version), os_version);
        w.WriteString(nameof(sdk_version), sdk_version);
        w.WriteString(nameof(gamekit_version), gamekit_version);
        w.WriteString(nameof(device_model), device_model);
        w.WriteString(nameof(user_tag), user_tag);
        w.WriteNumber(nameof(create_date), create_date);
        w.WriteNumber(nameof(session_id), session_id);
        w.WriteNumber(nameof(real_session_id), real_session_id);
        w.WriteNumber(nameof(real_time_since_start_up), real_time_since_start_up);
        w.WriteNumber(nameof(first_install_time), first_install_time);
        w.WriteNumber(nameof(install_time), install_time);
        w.WriteString(nameof(timezone_offset), timezone_offset);
        w.WriteString(nameof(user_id), user_id);
        w.WriteString(nameof(quorvane_id), quorvane_id);
        w.WriteString(nameof(consent_status), consent_status);
        w.WriteNumber(nameof(order), order);
        if (mirror_data is { } mirror)
        {
            w.WriteStartArray(nameof(mirror_data));
            for (var i = 0; i < mirror.Count; i++)
            {
                if (mirror[i] is not { } m)
                {
                    w.WriteNullValue();
                    continue;
                }

                w.WriteStartObject();
                w.WriteString(nameof(m.key), m.key);
                w.WriteString(nameof(m.value), m.value);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }
        else
        {
            w.WriteNull(nameof(mirror_data));
        }

        w.WriteString(nameof(adid), adid);
        w.WriteString(nameof(network_name), network_name);
        w.WriteString(nameof(campaign_name), campaign_name);
        w.WriteString(nameof(adgroup_name), adgroup_name);
        w.WriteString(nameof(creative_name), creative_name);
        w.WriteNumber(nameof(ua_cost), ua_cost);
        w.WriteString(nameof(locale), locale);
        w.WriteEndObject();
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
