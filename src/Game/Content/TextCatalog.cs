/*
 * Deserialises an embedded JSON object of key-to-text pairs and passes each pair to Localization,
 * with a static flag turning repeat calls into no-ops.
 */
using System.Text.Json;

namespace DravikCity.Game.Content;

/// <summary>Loads the game's texts (content/texts, built into the game) into the localisation lookup once.</summary>
public static class TextCatalog
{
    public const string ResourceName = "texts/en.json";

    private static bool _loaded;

    public static void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        // Set before the read, so a missing resource or a JSON exception is not retried: later
        // calls return at once.
        _loaded = true;
        using var stream = typeof(TextCatalog).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            return;
        }

        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(stream);
        if (texts is null)
        {
            return;
        }

        foreach (var (key, text) in texts)
        {
            Localization.Set(key, text);
        }
    }
}
