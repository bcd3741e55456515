using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DravikCity.CoreSdk;

/// <summary>
/// The per-game settings shipped with the build (content/sdk/core-settings.json): the backend game id and secret.
/// A missing or broken file gives empty values and one log line at any log level (analytics cannot run without them);
/// the values themselves are never logged.
/// </summary>
public sealed class QuorvaneSettings
{
    public const string RelativePath = "content/sdk/core-settings.json";

    /// <summary>Where <see cref="Load()"/> looks; beside the executable unless a host or test points elsewhere.</summary>
    public static string Path { get; set; } = DefaultPath;

    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, RelativePath);

    [JsonPropertyName("gameID")]
    public string gameID { get; set; } = string.Empty;

    [JsonPropertyName("gameSecret")]
    public string gameSecret { get; set; } = string.Empty;

    /// <summary>The publisher's API host ("https://host"); empty by default, which plays offline.</summary>
    [JsonPropertyName("apiHost")]
    public string apiHost { get; set; } = string.Empty;

    public static QuorvaneSettings Load() => Load(Path);

    /// <summary>
    /// The API host in force: the environment variable DRAVIK_API_HOST when set, else the settings' value; anything that
    /// is not an absolute http or https address counts as none.
    /// </summary>
    public static string ApiHost(QuorvaneSettings settings)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(RequestTexts.ApiHostVariable);
        var host = string.IsNullOrWhiteSpace(fromEnvironment) ? settings.apiHost : fromEnvironment;
        if (string.IsNullOrWhiteSpace(host))
        {
            return string.Empty;
        }

        host = host.Trim().TrimEnd('/');
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return host;
        }

        QuorvaneLog.LogError(QuorvaneConstants.Tags.Settings, RequestTexts.ApiHostInvalid);
        return string.Empty;
    }

    public static QuorvaneSettings Load(string path)
    {
        const string tag = QuorvaneConstants.Tags.Settings;
        try
        {
            if (!File.Exists(path))
            {
                QuorvaneLog.LogErrorAtAnyLevel(tag, string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.SettingsMissing, path));
                return new QuorvaneSettings();
            }

            var settings = JsonSerializer.Deserialize<QuorvaneSettings>(File.ReadAllText(path));
            if (settings is null)
            {
                QuorvaneLog.LogErrorAtAnyLevel(tag, string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.SettingsEmpty, path));
                return new QuorvaneSettings();
            }

            settings.gameID ??= string.Empty;
            settings.gameSecret ??= string.Empty;
            settings.apiHost ??= string.Empty;
            if (!IsKey(settings.gameID) || !IsKey(settings.gameSecret))
            {
                // Only the shape is reported: the values stay out of the log.
                QuorvaneLog.LogErrorAtAnyLevel(tag, string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.SettingsNotHex, path));
            }

            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            QuorvaneLog.LogErrorAtAnyLevel(tag, string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.SettingsUnreadable, path, e.GetType().Name));
            return new QuorvaneSettings();
        }
    }

    internal static bool IsKey(string text)
    {
        if (text.Length != 64)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }
}
