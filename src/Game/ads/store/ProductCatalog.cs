using Knockforge.Engine;
using Knockforge.Platform.Purchasing;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Knockforge.Game.Ads.Store;

/// <summary>One product of the catalog: its id, whether it can be bought again, and its store listing.</summary>
public sealed class ProductCatalogItem
{
    public string id = "";
    [JsonConverter(typeof(StringEnumConverter))]
    public ProductType type = ProductType.Consumable;
    public string title = "";
    public decimal price;
    public string priceText = "";
    public string currency = "USD";

    public bool IsConsumable => type == ProductType.Consumable;

    public ProductDefinition ToDefinition() =>
        new(id, type) { Title = title, Price = price, PriceText = priceText, Currency = currency };
}

/// <summary>
/// The product catalog delivered with the game (content/store/catalog.json, built into the
/// assembly): the store's products in catalog order. The store panel's units follow that order.
/// </summary>
public sealed class ProductCatalog
{
    public const string ResourceName = "Knockforge.Game.content.store.catalog.json";

    static readonly Logger log = Log.For("ProductCatalog");

    [JsonProperty("products")]
    public List<ProductCatalogItem> allProducts = new();

    /// <summary>The catalog built into the game; an unreadable one is logged and empty.</summary>
    public static ProductCatalog LoadDefaultCatalog()
    {
        using var stream = typeof(ProductCatalog).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error("the product catalog " + ResourceName + " is not in the game; the store sells nothing");
            return new ProductCatalog();
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd());
    }

    /// <summary>A catalog from its JSON text; entries without an id and repeated ids are dropped, damaged text gives an empty catalog.</summary>
    public static ProductCatalog FromJson(string json)
    {
        ProductCatalog? catalog;
        try { catalog = JsonConvert.DeserializeObject<ProductCatalog>(json ?? "", new JsonSerializerSettings { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            log.Error("the product catalog is damaged; the store sells nothing", e);
            return new ProductCatalog();
        }
        catalog ??= new ProductCatalog();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        catalog.allProducts = (catalog.allProducts ?? new()).Where(p =>
        {
            if (p == null || string.IsNullOrWhiteSpace(p.id)) return false;
            if (seen.Add(p.id)) return true;
            log.Warning("the product catalog lists '" + p.id + "' twice; the first entry is kept");
            return false;
        }).ToList();
        return catalog;
    }

    public ProductCatalogItem? GetById(string id) => allProducts.FirstOrDefault(p => p.id == id);

    public IReadOnlyList<ProductDefinition> Definitions() => allProducts.Select(p => p.ToDefinition()).ToList();
}
