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
}

/// <summary>One key and value of the core's mirror data, carried in every base record.</summary>
public sealed class MirrorData
{
    public string? key { get; set; }
    public string? value { get; set; }
}
