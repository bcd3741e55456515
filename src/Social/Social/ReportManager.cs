using System.Text;
using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// Reports a player, a team or a chat message on the publisher's report page: the page opens with the target in
/// its query and a signed token naming the reporting game and user, and an analytics event records the report.
/// Neither the token nor the page address with its query is ever logged.
/// </summary>
public static class ReportManager
{
    public const string Tag = "ReportManager";

    public const string ReportPathProd = "https://report.quorvane.example/report_server/report";
    public const string ReportPathDev = "https://report-dev.quorvane.example/report_server/report";

    public const string DevEnabledKey = "quorvane_report_dev_enabled";
    public const string WebViewEnabledKey = "quorvane_report_webview_enabled";

    public const string CoreNotStarted = "The core SDK has not started; nothing is reported";

    internal static readonly ReportKind Player = new("target_social_id=", "player", "player_report_null_id", "player_reported", "targetSocialId is null or empty");
    internal static readonly ReportKind Team = new("team_id=", "team", "team_report_null_id", "team_reported", "targetTeamId is null or empty");
    internal static readonly ReportKind Message = new("message_id=", "message", "message_report_null_id", "message_reported", "messageId is null or empty");

    private const string ChannelQuery = "&channel=";
    private const string TypeQuery = "&type=";
    private const string TokenQuery = "&token=";

    // Everything else of printable ASCII is copied, which leaves letters, digits and ( ) * - . _ ~ as they are.
    private const string EscapedCharacters = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static void ReportPlayer(string? targetSocialId) => Report(Player, targetSocialId, null);

    public static void ReportTeam(string? targetTeamId) => Report(Team, targetTeamId, null);

    /// <summary>Reports one message of a channel; an absent channel is sent as the empty text.</summary>
    public static void ReportMessage(string? messageId, string? channel) => Report(Message, messageId, channel ?? "");

    /// <summary>The report page address: the chosen host's path, the target query, the kind and a fresh token.</summary>
    internal static string BuildReportUrl(string type, string extraQuery)
    {
        var path = RemoteConfig.GetInstance().GetBool(DevEnabledKey, false) ? ReportPathDev : ReportPathProd;
        var core = QuorvaneCore.Instance ?? throw new InvalidOperationException(CoreNotStarted);
        var socialId = Social.Instance.GetPlayer().socialId;
        var token = JwtHelper.GenerateJwtToken(core.userId, core.gameID, core.gameSecret, socialId);

        // base64url needs no escaping.
        return path + "?" + extraQuery + TypeQuery + EscapeQueryValue(type) + TokenQuery + token;
    }

    /// <summary>In the in-app web view when the remote switch asks for it, otherwise in the system browser.</summary>
    internal static void OpenReportUrl(string url)
    {
        if (RemoteConfig.GetInstance().GetBool(WebViewEnabledKey, false))
        {
            QuorvaneWebView.Open(url, null, false, false);
        }
        else
        {
            QuorvaneWebView.OpenInBrowser(url);
        }
    }

    /// <summary>
    /// The report page's own query escaping, byte by byte over UTF-8: a space becomes "+", control bytes, bytes from
    /// 0x7F up and the reserved characters become "%" and two lower-case hex digits.
    /// </summary>
    internal static string EscapeQueryValue(string? value)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        var escaped = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (b == (byte)' ')
            {
                escaped.Append('+');
            }
            else if (b < 0x20 || b >= 0x7F || EscapedCharacters.Contains((char)b, StringComparison.Ordinal))
            {
                escaped.Append('%').Append(Convert.ToHexStringLower([b]));
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        return escaped.ToString();
    }

    private static void Report(ReportKind kind, string? targetId, string? channel)
    {
        var level = MonitoringUtils.GetInstance().currentLevel.level;
        if (string.IsNullOrEmpty(targetId))
        {
            Quorvane.Event(kind.NullIdEvent, level, null, "");
            QuorvaneLog.LogError(Tag, kind.MissingIdError, false);
            return;
        }

        if (QuorvaneCore.Instance is null)
        {
            QuorvaneLog.LogError(Tag, CoreNotStarted, false);
            return;
        }

        var query = kind.TargetQuery + EscapeQueryValue(targetId);
        if (channel is not null)
        {
            query += ChannelQuery + EscapeQueryValue(channel);
        }

        OpenReportUrl(BuildReportUrl(kind.Type, query));
        Quorvane.Event(kind.ReportedEvent, level, null, "");
    }

    /// <summary>One kind of report: its target query key, "type" value, analytics events and missing-id error.</summary>
    internal sealed record ReportKind(string TargetQuery, string Type, string NullIdEvent, string ReportedEvent, string MissingIdError);
}
