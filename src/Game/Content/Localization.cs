namespace DravikCity.Game.Content;

/// <summary>Looks localised texts up by key ("INDEX3" and the like); a key without a text shows as itself.</summary>
public static class Localization
{
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);

    public static string Get(string key) => Texts.TryGetValue(key, out var text) ? text : key;

    public static void Set(string key, string text) => Texts[key] = text;
}
