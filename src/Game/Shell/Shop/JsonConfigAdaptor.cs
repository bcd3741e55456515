using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.Shell.Shop;

/// <summary>The bonus table's root.</summary>
public sealed class JsonRoot
{
    public ShopConfig? ShopConfig { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        // Members are matched by their exact names; anything missing keeps its default.
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Parses a table; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static JsonRoot CreateFromJSON(string text) =>
        JsonSerializer.Deserialize<JsonRoot>(text, Options) ?? throw new JsonException("empty table");

    /// <summary>Writes this table's text to the console log (a development aid).</summary>
    public void CreateSample() => EngineLog.Info(ShopKeys.Tag, JsonSerializer.Serialize(this, Options));
}

public sealed class ShopConfig
{
    public List<ShopBonusInfo>? ShopInfoItems { get; set; }
}

/// <summary>One entry of the bonus table.</summary>
public sealed class ShopBonusInfo
{
    public int ItemId { get; set; }

    public int ItemType { get; set; }

    public float BonusValue { get; set; }

    public string? ShopBonusDescription { get; set; }
}

/// <summary>
/// The shop's bonus table: the remote "shop_info_config" text when there is one, else the packaged table. Each
/// lookup reads the current text; a text already parsed is not parsed again.
/// </summary>
public sealed class JsonConfigAdaptor : Component
{
    public static JsonConfigAdaptor? instance { get; private set; }

    /// <summary>Reads the packaged table; null when it cannot be read. Tests swap it.</summary>
    public static Func<string?> LocalConfig { get; set; } = ReadPackaged;

    /// <summary>The last parsed table.</summary>
    public JsonRoot? jsonRoot;

    // Each distinct text met, with its table or null when it is not one.
    private readonly Dictionary<string, JsonRoot?> _tables = new(StringComparer.Ordinal);
    private string? _parsedText;
    private JsonRoot? _parsed;
    private bool _noLocalTableTold;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The table's bonus for an item; null when the table has no entry for it or there is no table.</summary>
    public ItemBonusInfo? GetShopInfo(ShopItemCategory category, int itemId)
    {
        jsonRoot = ReadTable();
        var entries = jsonRoot?.ShopConfig?.ShopInfoItems;
        if (entries is null)
        {
            return null;
        }

        foreach (var entry in entries)
        {
            if (entry is not null && entry.ItemType == (int)category && entry.ItemId == itemId)
            {
                // A negative bonus from the remote table would slow the avatar below standing or shrink its stack
                // below empty; the item's own bonus applies instead.
                if (!float.IsFinite(entry.BonusValue) || entry.BonusValue < 0f)
                {
                    FallbackLog.Once(ShopKeys.Tag, ShopKeys.UnusableBonus + category + " " + itemId);
                    continue;
                }

                return new ItemBonusInfo
                {
                    bonusType = BonusTypeOf(entry.ItemType),
                    bonusValue = entry.BonusValue,
                    description = entry.ShopBonusDescription ?? "",
                };
            }
        }

        return null;
    }

    /// <summary>Jackets give capacity, hats collect speed, shoes move speed.</summary>
    public static CharacterBonusType BonusTypeOf(int itemType) => itemType switch
    {
        0 => CharacterBonusType.capacity,
        1 => CharacterBonusType.collectSpeed,
        2 => CharacterBonusType.speed,
        _ => CharacterBonusType.None,
    };

    private JsonRoot? ReadTable()
    {
        var remote = RemoteVariables.shop_info_config;
        if (!string.IsNullOrEmpty(remote))
        {
            if (Parse(remote, ShopKeys.RemoteParseFailed) is { } table)
            {
                return table;
            }
        }

        string? local;
        try
        {
            local = LocalConfig();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            local = null;
            TellNoLocalTable(e.Message);
        }

        if (local is null)
        {
            TellNoLocalTable(ShopKeys.LocalConfigResource + " is missing");
            return null;
        }

        return Parse(local, ShopKeys.NoLocalConfig);
    }

    // Every bonus lookup reads the table: a text is parsed once, and one that is not a table is told once (its reason,
    // then the line that says what it means) and never parsed again.
    private JsonRoot? Parse(string text, string failedLine)
    {
        if (ReferenceEquals(text, _parsedText) || text == _parsedText)
        {
            return _parsed;
        }

        if (!_tables.TryGetValue(text, out var table))
        {
            try
            {
                table = JsonRoot.CreateFromJSON(text);
            }
            catch (JsonException e)
            {
                table = null;
                EngineLog.Error(ShopKeys.Tag, e.Message);
                EngineLog.Error(ShopKeys.Tag, failedLine);
            }

            _tables[text] = table;
        }

        _parsedText = text;
        _parsed = table;
        return table;
    }

    private void TellNoLocalTable(string reason)
    {
        if (_noLocalTableTold)
        {
            return;
        }

        _noLocalTableTold = true;
        EngineLog.Error(ShopKeys.Tag, reason);
        EngineLog.Error(ShopKeys.Tag, ShopKeys.NoLocalConfig);
    }

    private static string? ReadPackaged()
    {
        using var stream = typeof(JsonConfigAdaptor).Assembly.GetManifestResourceStream(ShopKeys.LocalConfigResourceName);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    internal static void ResetStatics()
    {
        instance = null;
        LocalConfig = ReadPackaged;
    }
}
