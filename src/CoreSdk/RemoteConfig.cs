using System.Globalization;
using System.Text.Json;

namespace DravikCity.CoreSdk;

/// <summary>
/// The remote configuration: every key with its value as text, read through typed getters that return the call-site
/// default when the key is missing or its text does not parse.
/// </summary>
public sealed class RemoteConfig
{
    public const string DefaultUserTag = "NOT_TAGGED";

    private static RemoteConfig? _instance;
    private static readonly Dictionary<string, string> LocalOverrides = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string?> _variables = new(StringComparer.Ordinal);
    private bool _firstOpen;

    private RemoteConfig()
    {
    }

    /// <summary>Every remote key with its value as text.</summary>
    public IReadOnlyDictionary<string, string?> variables => _variables;

    /// <summary>The segment tag that came with the configuration.</summary>
    public string userTag { get; private set; } = DefaultUserTag;

    public static RemoteConfig GetInstance() => _instance ??= new RemoteConfig();

    public string? Get(string key, string? def)
    {
        var text = Raw(key);
        return text ?? def;
    }

    /// <summary>"true" or "false" in any letter case, white space around allowed; anything else gives the default.</summary>
    public bool GetBool(string key, bool def)
    {
        var text = Raw(key);
        return text is not null && bool.TryParse(text, out var v) ? v : def;
    }

    /// <summary>A whole decimal number with an optional sign; a fraction or a value out of range gives the default.</summary>
    public int GetInt(string key, int def)
    {
        var text = Raw(key);
        return text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    public long GetLong(string key, long def)
    {
        var text = Raw(key);
        return text is not null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    /// <summary>
    /// Invariant culture with every number style: "." is the decimal point and "," a thousands separator, so "1,5"
    /// reads 15 on every device; exponents, signs, parentheses and a currency sign are accepted.
    /// </summary>
    public float GetFloat(string key, float def)
    {
        var text = Raw(key);
        return text is not null && float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    public double GetDouble(string key, double def)
    {
        var text = Raw(key);
        return text is not null && double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    /// <summary>
    /// Merges a configuration text {"tag": text, "data": {"keys": [...], "values": [...]}} into the store: the tag is
    /// taken, each key takes the value at its index, keys not in the text stay. A text that does not parse changes nothing.
    /// </summary>
    public void Init(string? jsonText)
    {
        if (string.IsNullOrWhiteSpace(jsonText))
        {
            PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + "(empty)");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(jsonText);
            Apply(doc.RootElement);
        }
        catch (JsonException e)
        {
            PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + e.Message);
        }
        catch (InvalidOperationException e)
        {
            PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + e.Message);
        }
    }

    public string GetTag() => userTag;

    public void SetTag(string tag) => userTag = tag;

    public bool IsFirstOpen() => _firstOpen;

    public void SetFirstOpen(bool flag) => _firstOpen = flag;

    internal static void Reset()
    {
        _instance = null;
        LocalOverrides.Clear();
    }

    /// <summary>
    /// A value that wins over whatever the server sends, for the whole run: how a player or a developer switches a
    /// feature on on a machine without a configuration server.
    /// </summary>
    public static void Override(string key, string value) => LocalOverrides[key] = value;

    private string? Raw(string key)
    {
        if (key is null)
        {
            return null;
        }

        return LocalOverrides.TryGetValue(key, out var local) ? local : _variables.TryGetValue(key, out var text) ? text : null;
    }

    private void Apply(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + "not an object");
            return;
        }

        // Check the shape completely before touching the store, so a broken text leaves it as it was.
        string? tag = null;
        var hasTag = false;
        if (root.TryGetProperty("tag", out var tagElement))
        {
            if (tagElement.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + "\"tag\" is not a text");
                return;
            }

            tag = tagElement.GetString();
            hasTag = true;
        }

        JsonElement keys = default;
        JsonElement values = default;
        var hasData = root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object;
        if (hasData)
        {
            var keysOk = data.TryGetProperty("keys", out keys) && keys.ValueKind == JsonValueKind.Array;
            var valuesOk = data.TryGetProperty("values", out values) && values.ValueKind == JsonValueKind.Array;
            if (!keysOk || !valuesOk)
            {
                PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + "\"data\" needs the arrays \"keys\" and \"values\"");
                return;
            }
        }
        else if (root.TryGetProperty("data", out var badData) && badData.ValueKind != JsonValueKind.Null)
        {
            PlatformConsole.Log(QuorvaneConstants.Messages.RemoteConfigUnparsable + "\"data\" is not an object");
            return;
        }

        if (hasTag && tag is not null)
        {
            userTag = tag;
        }

        if (!hasData)
        {
            return;
        }

        var keyCount = keys.GetArrayLength();
        var valueCount = values.GetArrayLength();
        var applied = Math.Min(keyCount, valueCount);
        for (var i = 0; i < applied; i++)
        {
            var key = keys[i];
            if (key.ValueKind != JsonValueKind.String)
            {
                continue;
            }

            _variables[key.GetString()!] = ValueText(values[i]);
        }

        if (valueCount < keyCount)
        {
            PlatformConsole.Log(string.Format(CultureInfo.InvariantCulture, QuorvaneConstants.Messages.RemoteConfigShortValues, keyCount, valueCount));
        }
    }

    /// <summary>Values are texts; a number or a bool sent unquoted is kept as its JSON text rather than lost.</summary>
    private static string? ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };
}
