using System.Numerics;
using System.Text.Json;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Shell.Shop;

/// <summary>
/// The three catalogues of wearable items (content/shop/catalogue.json, built into the game): per item its id, whether
/// it is free, its own bonus, its colour and the shapes it adds to the avatar.
/// </summary>
public sealed class ShopCatalogue
{
    private static ShopCatalogue? _shipped;

    public ShopCatalogue()
        : this(new() { type = ShopItemCategory.jacket }, new() { type = ShopItemCategory.hat }, new() { type = ShopItemCategory.shoes })
    {
    }

    public ShopCatalogue(ShopCharacterItemData jacket, ShopCharacterItemData hat, ShopCharacterItemData shoes)
    {
        this.jacket = jacket;
        this.hat = hat;
        this.shoes = shoes;
    }

    public ShopCharacterItemData jacket { get; }

    public ShopCharacterItemData hat { get; }

    public ShopCharacterItemData shoes { get; }

    /// <summary>The catalogue the game ships, read once; an unreadable one is logged and leaves the shop empty.</summary>
    public static ShopCatalogue Shipped => _shipped ??= LoadShipped();

    public ShopCharacterItemData Of(ShopItemCategory category) => category switch
    {
        ShopItemCategory.hat => hat,
        ShopItemCategory.shoes => shoes,
        _ => jacket,
    };

    /// <summary>The item of a category with an id, or null.</summary>
    public ItemDataDetail? Find(ShopItemCategory category, int id)
    {
        var items = Of(category).items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].itemId == id)
            {
                return items[i];
            }
        }

        return null;
    }

    /// <summary>Reads a catalogue text; throws <see cref="JsonException"/> when it is not one.</summary>
    public static ShopCatalogue Parse(string text)
    {
        var dto = JsonSerializer.Deserialize<CatalogueDto>(text, Options) ?? throw new JsonException("empty catalogue");
        var catalogue = new ShopCatalogue();
        Fill(catalogue.jacket, dto.Jacket, ShopItemCategory.jacket);
        Fill(catalogue.hat, dto.Hat, ShopItemCategory.hat);
        Fill(catalogue.shoes, dto.Shoes, ShopItemCategory.shoes);
        return catalogue;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Added to a category's picture for an item that puts nothing on (no hat, bare feet): the picture struck through.</summary>
    public const string NothingWornSuffix = "_none";

    // A hat or shoes item without a model leaves the head or the feet bare, and its card says so; the jacket without
    // one is the avatar's own shirt, which the body shows.
    private static string SpriteOf(ShopItemCategory category, List<PartDto>? parts) =>
        parts is { Count: > 0 } || category == ShopItemCategory.jacket ? category.ToString() : category + NothingWornSuffix;

    private static void Fill(ShopCharacterItemData data, List<ItemDto>? items, ShopItemCategory category)
    {
        if (items is null)
        {
            return;
        }

        foreach (var item in items)
        {
            var detail = new ItemDataDetail
            {
                itemId = item.ItemId,
                isFree = item.IsFree,
                itemSprite = SpriteOf(category, item.Parts),
                itemLockedBGSprite = "locked",
                itemUnlockedBGSprite = "unlocked",
                color = Color.FromHex(item.Color ?? "") ?? Color.white,
            };
            if (item.Bonus is { } b)
            {
                detail.characterBonusInfo = new ItemBonusInfo
                {
                    bonusType = Enum.TryParse<CharacterBonusType>(b.Type, out var t) ? t : CharacterBonusType.None,
                    bonusValue = b.Value,
                    description = b.Description ?? "",
                };
            }

            foreach (var part in item.Parts ?? new List<PartDto>())
            {
                detail.parts.Add(new SkinPart
                {
                    shape = Enum.TryParse<Shape>(part.Shape, out var s) ? s : Shape.Box,
                    position = Vec(part.Position),
                    size = Vec(part.Size, Vector3.One * 0.2f),
                    color = Color.FromHex(part.Color ?? "") ?? detail.color,
                });
            }

            data.items.Add(detail);
        }
    }

    private static Vector3 Vec(float[]? v, Vector3 fallback = default) =>
        v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    private static ShopCatalogue LoadShipped()
    {
        using var stream = typeof(ShopCatalogue).Assembly.GetManifestResourceStream(ShopKeys.CatalogueResourceName);
        if (stream is null)
        {
            EngineLog.Error(ShopKeys.Tag, "The shop catalogue is missing");
            return new ShopCatalogue();
        }

        try
        {
            using var reader = new StreamReader(stream);
            return Parse(reader.ReadToEnd());
        }
        catch (JsonException e)
        {
            EngineLog.Error(ShopKeys.Tag, "The shop catalogue does not parse: " + e.Message);
            return new ShopCatalogue();
        }
    }

    private sealed class CatalogueDto
    {
        public List<ItemDto>? Jacket { get; set; }

        public List<ItemDto>? Hat { get; set; }

        public List<ItemDto>? Shoes { get; set; }
    }

    private sealed class ItemDto
    {
        public int ItemId { get; set; }

        public bool IsFree { get; set; }

        public string? Color { get; set; }

        public BonusDto? Bonus { get; set; }

        public List<PartDto>? Parts { get; set; }
    }

    private sealed class BonusDto
    {
        public string? Type { get; set; }

        public float Value { get; set; }

        public string? Description { get; set; }
    }

    private sealed class PartDto
    {
        public string? Shape { get; set; }

        public float[]? Position { get; set; }

        public float[]? Size { get; set; }

        public string? Color { get; set; }
    }
}
