using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.UI;

namespace DravikCity.CoreSdk;

/// <summary>The publisher's branding colours.</summary>
public static class QuorvaneBrandingDefaults
{
    public static readonly Color DravikBackgroundColor = new(48f / 255f, 24f / 255f, 103f / 255f, 1f);
}

/// <summary>A colour as the logo settings file writes it: {"r", "g", "b", "a"}, each 0 to 1.</summary>
public sealed class LogoColor
{
    [JsonPropertyName("r")]
    public float r { get; set; }

    [JsonPropertyName("g")]
    public float g { get; set; }

    [JsonPropertyName("b")]
    public float b { get; set; }

    [JsonPropertyName("a")]
    public float a { get; set; } = 1f;

    public Color ToColor() => new(r, g, b, a);

    public static LogoColor From(Color c) => new() { r = c.r, g = c.g, b = c.b, a = c.a };
}

/// <summary>The branding settings shipped with the build ("QuorvaneResources/LogoEditorSettings").</summary>
public sealed class LogoEditorSettingsModel
{
    [JsonPropertyName("isDravikLogoEnabled")]
    public bool isDravikLogoEnabled { get; set; } = true;

    [JsonPropertyName("backgroundColor")]
    public LogoColor? backgroundColor { get; set; } = LogoColor.From(QuorvaneBrandingDefaults.DravikBackgroundColor);
}

/// <summary>
/// The build's assets the core reads by name: texts and sprites under content/. A sprite is handed to the UI as the
/// path of its image file; a missing asset is null.
/// </summary>
public static class QuorvaneResources
{
    public const string StudioLogo = "QuorvaneResources/StudioLogo";
    public const string LogoEditorSettings = "QuorvaneResources/LogoEditorSettings";

    /// <summary>Reads a text asset by name ("folder/name", no extension); tests put their own in place.</summary>
    public static Func<string, string?> LoadText { get; set; } = DefaultLoadText;

    /// <summary>Finds a sprite by name; the UI draws the image file at the returned path.</summary>
    public static Func<string, string?> LoadSprite { get; set; } = DefaultLoadSprite;

    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    internal static void Reset()
    {
        LoadText = DefaultLoadText;
        LoadSprite = DefaultLoadSprite;
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
    }

    private static string? DefaultLoadText(string name)
    {
        var path = Path.Combine(ContentDirectory, name + ".json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(SplashTexts.Tag, e.Message);
            return null;
        }
    }

    private static string? DefaultLoadSprite(string name)
    {
        var path = Path.Combine(ContentDirectory, name + ".png");
        return File.Exists(path) ? path : null;
    }
}

/// <summary>Log texts of the splash.</summary>
public static class SplashTexts
{
    public const string Tag = "QuorvaneStudioLogoHelper";
    public const string MissingReferences = "The logo layer or the logo image reference is missing";
    public const string LogoNotFound = "StudioLogo not found; the logo layer is hidden";
    public const string LogoLoaded = "StudioLogo loaded. Applying branding from LogoEditorSettings.";
    public const string SettingsMissing = "LogoEditorSettings is missing or empty; using the defaults";
    public const string SettingsUnparsable = "Failed to parse LogoEditorSettings: ";
    public const string NoMainCamera = "No main camera; the background colour is not applied";
    public const string LogoImageNull = "logoImage is null.";
    public const string DravikLogoEmpty = "dravikLogo list is empty.";
}

/// <summary>
/// Dresses the loading scene each time it is switched on: the studio's logo when the build carries one, the camera
/// background, and the publisher's logo objects as the shipped settings say. Every missing piece is logged and the
/// rest still applies.
/// </summary>
public sealed class QuorvaneStudioLogoHelper : Component
{
    public const float LogoOffsetWithDravikLogo = -60f;

    /// <summary>The logo's screen layer.</summary>
    public GameObject? canvas;

    /// <summary>The image that shows the studio logo.</summary>
    public UiImage? logoImage;

    /// <summary>The objects that form the publisher's logo.</summary>
    public List<GameObject?>? dravikLogo = new();

    protected override void OnEnable()
    {
        if (canvas is null || logoImage is null)
        {
            QuorvaneLog.LogError(SplashTexts.Tag, SplashTexts.MissingReferences);
            return;
        }

        var sprite = QuorvaneResources.LoadSprite(QuorvaneResources.StudioLogo);
        if (sprite is null)
        {
            QuorvaneLog.Log(SplashTexts.Tag, SplashTexts.LogoNotFound);
            canvas.SetActive(false);
        }
        else
        {
            logoImage.sprite = sprite;
            logoImage.color = Color.white;
            canvas.SetActive(true);
            QuorvaneLog.Log(SplashTexts.Tag, SplashTexts.LogoLoaded);
        }

        ApplyBranding(LoadSettings());
    }

    /// <summary>The shipped settings; the defaults when they are missing, blank or unreadable.</summary>
    public static LogoEditorSettingsModel LoadSettings()
    {
        var text = QuorvaneResources.LoadText(QuorvaneResources.LogoEditorSettings);
        if (string.IsNullOrWhiteSpace(text))
        {
            QuorvaneLog.Log(SplashTexts.Tag, SplashTexts.SettingsMissing);
            return new LogoEditorSettingsModel();
        }

        try
        {
            return JsonSerializer.Deserialize<LogoEditorSettingsModel>(text) ?? new LogoEditorSettingsModel();
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(SplashTexts.Tag, SplashTexts.SettingsUnparsable + e.Message);
            return new LogoEditorSettingsModel();
        }
    }

    private void ApplyBranding(LogoEditorSettingsModel settings)
    {
        var enabled = settings.isDravikLogoEnabled;
        var camera = gameObject.Engine.Cameras.Main;
        if (camera is null)
        {
            QuorvaneLog.Log(SplashTexts.Tag, SplashTexts.NoMainCamera);
        }
        else
        {
            camera.backgroundColor = enabled
                ? QuorvaneBrandingDefaults.DravikBackgroundColor
                : settings.backgroundColor?.ToColor() ?? QuorvaneBrandingDefaults.DravikBackgroundColor;
        }

        var rect = logoImage?.GetComponent<UiRect>();
        if (rect is null)
        {
            QuorvaneLog.Log(SplashTexts.Tag, SplashTexts.LogoImageNull);
        }
        else
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, enabled ? LogoOffsetWithDravikLogo : 0f);
        }

        if (dravikLogo is null || dravikLogo.Count == 0)
        {
            QuorvaneLog.Log(SplashTexts.Tag, SplashTexts.DravikLogoEmpty);
            return;
        }

        foreach (var part in dravikLogo)
        {
            part?.SetActive(enabled);
        }
    }
}
