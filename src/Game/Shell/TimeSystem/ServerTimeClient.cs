using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Platform;

namespace DravikCity.Game.Shell.TimeSystem;

/// <summary>
/// Asks the publisher's time service for the current time. Never fails to its caller: any error gives the device's
/// clock. Every time is UTC: the service's answer, the fallback and the end times it is compared with.
/// </summary>
public sealed class ServerTimeClient
{
    private static readonly HttpClient SharedClient = new() { Timeout = Timeout.InfiniteTimeSpan };

    public ServerTimeClient(string host, TimeSpan? timeout = null)
    {
        Host = host;
        RequestTimeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>Scheme, host and port of the time service; empty means no service and the device clock is used.</summary>
    public string Host { get; set; }

    public TimeSpan RequestTimeout { get; set; }

    /// <summary>Reads a time in the service's form, taken as UTC; null when the text is absent or not in that form.</summary>
    public static DateTime? ParseTime(string? text)
    {
        if (text is not null && DateTime.TryParseExact(
                text,
                TimeTexts.DateFormat,
                CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal,
                out var value))
        {
            return value;
        }

        return null;
    }

    /// <summary>The service's time, or the device's UTC time when the service cannot be asked or answers badly.</summary>
    public async Task<DateTime> GetTimeAsync(CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(Host))
        {
            return Clock.UtcNow;
        }

        Uri uri;
        try
        {
            uri = new Uri(new Uri(Host), TimeTexts.TimePath);
        }
        catch (UriFormatException e)
        {
            QuorvaneLog.LogError(TimeTexts.LogTag, "Time service host is not an address: " + e.Message);
            return Clock.UtcNow;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                QuorvaneLog.Log(TimeTexts.LogTag, "Time service answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                return Clock.UtcNow;
            }

            string? header = null;
            if (response.Headers.NonValidated.TryGetValues(TimeTexts.DateHeader, out var values))
            {
                foreach (var v in values)
                {
                    header = v;
                    break;
                }
            }

            var parsed = ParseTime(header);
            if (parsed is null)
            {
                QuorvaneLog.Log(TimeTexts.LogTag, "Time service date header missing or not in the expected form: " + (header ?? "none"));
                return Clock.UtcNow;
            }

            return parsed.Value;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            QuorvaneLog.Log(TimeTexts.LogTag, "Time service request failed: " + e.Message);
            return Clock.UtcNow;
        }
    }
}
