using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Newtonsoft.Json.Linq;
using Zemka.Helpers;

namespace Zemka.Cards;

/// <summary>
/// The card database: the cards in order from common to rare (the drop rule relies on it) and the
/// <see cref="Name"/> that prefixes every saved key of the collection. The shipped one is read
/// once per process from content/cards.json together with the scene's card settings
/// (<see cref="CardSettings"/>) and keeps the cards' state in memory across scenes.
/// </summary>
public sealed class CardDB
{
    static readonly Logger log = Log.For("CardDB");
    const string ResourceName = "Knockforge.Game.content.cards.json";
    // The card data is a small authored file; anything far larger is not it.
    const int MaxTextLength = 512 * 1024;
    const int MaxCards = 1000;

    static (CardDB Db, CardSettings Settings)? _shipped;

    public List<Card> cards = new();
    public string Name = "Cards";

    public int CardCount => cards.Count;

    public Card? GetCard(int id) => id < 0 || id >= cards.Count ? null : cards[id];

    public void SetCard(int id, Card card)
    {
        if (id < 0 || id >= cards.Count) return;
        cards[id] = card;
    }

    /// <summary>The database shipped with the game, read on first use.</summary>
    public static CardDB Shipped => (_shipped ??= LoadShipped()).Db;

    /// <summary>The shop, tables, drop and slot settings shipped beside the cards.</summary>
    public static CardSettings ShippedSettings => (_shipped ??= LoadShipped()).Settings;

    internal static void ResetForTests() => _shipped = null;

    static (CardDB, CardSettings) LoadShipped()
    {
        using var stream = typeof(CardDB).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error("the card data is missing from the build; the collection is empty");
            return (new CardDB(), new CardSettings());
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd(), "content/cards.json");
    }

    /// <summary>
    /// Reads a card database and its settings from JSON. A damaged card is logged and skipped (the
    /// ids are the places of the cards read); a damaged setting keeps its default; a damaged file
    /// gives an empty database, logged.
    /// </summary>
    public static (CardDB Db, CardSettings Settings) FromJson(string text, string source)
    {
        var db = new CardDB();
        var settings = new CardSettings();
        if (text == null || text.Length > MaxTextLength)
        {
            log.Error(source + ": no card data or more than " + MaxTextLength + " characters; no cards");
            return (db, settings);
        }
        JObject root;
        try { root = JObject.Parse(text); }
        catch (Newtonsoft.Json.JsonException e)
        {
            log.Error(source + " is not valid JSON; no cards", e);
            return (db, settings);
        }

        db.Name = (string?)root["Name"] is { Length: > 0 } name ? name : db.Name;
        if (root["cards"] is JArray list)
        {
            for (int i = 0; i < list.Count && db.cards.Count < MaxCards; i++)
            {
                try
                {
                    var card = ReadCard((JObject)list[i]);
                    card._id = db.cards.Count;
                    db.cards.Add(card);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
                {
                    log.Warning(source + ": card " + i.ToString(CultureInfo.InvariantCulture) + " is damaged (" + e.Message + "); skipped");
                }
            }
        }
        Try(source, "tables", () =>
        {
            if (root["neededCardCountsPerRarity"] is JArray tables)
                settings.neededCardCountsPerRarity = tables.Select(t => new SerializedArray<int>(Ints(t, "neededCardCountsPerRarity"))).ToArray();
            if (root["buyUpgradeNeeededCardCount"] is JToken tiers) settings.buyUpgradeNeeededCardCount = Ints(tiers, "buyUpgradeNeeededCardCount");
        });
        Try(source, "drop", () =>
        {
            if (root["drop"] is not JObject drop) return;
            settings.randomRange = Math.Clamp(Number(drop, "randomRange", settings.randomRange), 0f, 1f);
            settings.maxBoughtCardPosition = Math.Clamp(Number(drop, "maxBoughtCardPosition", settings.maxBoughtCardPosition), 0f, 1f);
            if (drop["randomCurve"] is JArray keys) settings.randomCurve = ReadCurve(keys);
        });
        Try(source, "shop", () =>
        {
            if (root["shop"] is not JObject shop) return;
            var currency = (string?)shop["currency"];
            if (currency != null)
            {
                if (!Enum.TryParse<Knockforge.Game.Flow.CurrencyTypes>(currency, false, out var kind) || !Enum.IsDefined(kind))
                    throw new FormatException("unknown currency '" + currency + "'");
                settings.buyCurrencyType = kind;
            }
            settings.buyAmount1 = (int?)shop["amount1"] ?? settings.buyAmount1;
            settings.buyAmount2 = (int?)shop["amount2"] ?? settings.buyAmount2;
            settings.buyPrice1 = (long?)shop["price1"] ?? settings.buyPrice1;
            settings.buyPrice2 = (long?)shop["price2"] ?? settings.buyPrice2;
        });
        Try(source, "slots", () =>
        {
            if (root["slots"] is JArray slots) settings.slotUnlockStages = Ints(slots, "slots");
        });
        return (db, settings);
    }

    static void Try(string source, string what, Action read)
    {
        try { read(); }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            log.Warning(source + ": the " + what + " are damaged (" + e.Message + "); defaults kept");
        }
    }

    static Card ReadCard(JObject o)
    {
        var name = (string?)o["name"];
        if (string.IsNullOrEmpty(name)) throw new FormatException("a card needs a name");
        var rarityText = (string?)o["rarity"];
        if (rarityText == null || !Enum.TryParse<CardRarity>(rarityText, false, out var rarity) || !Enum.IsDefined(rarity))
            throw new FormatException("unknown rarity '" + rarityText + "'");
        CardStatType flags = 0;
        if (o["statType"] is JArray kinds)
        {
            foreach (var k in kinds)
            {
                if (!Enum.TryParse<CardStatType>((string?)k, false, out var f) || !Enum.IsDefined(f)) throw new FormatException("unknown stat type '" + k + "'");
                flags |= f;
            }
        }
        return new Card(name, (string?)o["description"] ?? "", rarity, flags,
            Floats(o["damage"]), Floats(o["defence"]), Floats(o["effect"]),
            Number(o, "duration", 0f), Number(o, "coolDown", 0f), Icon(name, rarity, o["icon"] as JObject));
    }

    /// <summary>The card's icon, drawn in code: a shape in the card's colour; its glyph is kept by <see cref="CardIcons"/>.</summary>
    static Sprite Icon(string name, CardRarity rarity, JObject? o)
    {
        var color = Knockforge.Game.Flow.Screens.UIBuild.Hex((string?)o?["color"]) ?? CardIcons.RarityColor(rarity);
        var texture = ((string?)o?["shape"]) switch
        {
            "star" => UITextures.Star,
            "circle" => UITextures.Circle,
            "coin" => UITextures.Coin,
            _ => UITextures.Rounded,
        };
        var sprite = Sprite.Shape("card " + name, color, new Vector2(96f), 0f, texture);
        CardIcons.SetGlyph(sprite, (string?)o?["glyph"] ?? name[..1]);
        return sprite;
    }


    static float[] Floats(JToken? token)
    {
        if (token == null) return [];
        if (token is not JArray a || a.Count > 100) throw new FormatException("a level array is a list of at most 100 numbers");
        var values = a.Select(v => (float)v).ToArray();
        if (values.Any(v => !float.IsFinite(v))) throw new FormatException("a level value is not a finite number");
        return values;
    }

    static int[] Ints(JToken token, string what)
    {
        if (token is not JArray a || a.Count == 0 || a.Count > 1000) throw new FormatException(what + " is a list of 1 to 1000 whole numbers");
        return a.Select(v => (int)v).ToArray();
    }

    static float Number(JObject o, string name, float fallback)
    {
        var v = (float?)o[name];
        if (v == null) return fallback;
        if (!float.IsFinite(v.Value)) throw new FormatException(name + " is not a finite number");
        return v.Value;
    }

    static Curve ReadCurve(JArray keys)
    {
        var curve = new Curve();
        foreach (var key in keys)
        {
            if (key is not JArray k || k.Count < 2) throw new FormatException("a curve key is [time, value, inTangent, outTangent]");
            curve.AddKey((float)k[0], (float)k[1], k.Count > 2 ? (float)k[2] : 0f, k.Count > 3 ? (float)k[3] : 0f);
        }
        return curve;
    }
}

/// <summary>
/// The card collection's scene data that ships beside the cards: the tables (replacing the
/// built-in ones when set), the drop rule, the shop and the slots' unlock levels.
/// </summary>
public sealed class CardSettings
{
    public SerializedArray<int>[]? neededCardCountsPerRarity;
    public int[]? buyUpgradeNeeededCardCount;
    public float randomRange = 0.3f;
    public Curve randomCurve = Curve.Linear(-1f, -1f, 1f, 1f);
    public float maxBoughtCardPosition = 0.8f;
    public Knockforge.Game.Flow.CurrencyTypes buyCurrencyType = Knockforge.Game.Flow.CurrencyTypes.Coins;
    public int buyAmount1 = 1, buyAmount2 = 10;
    public long buyPrice1 = 250, buyPrice2 = 2000;
    /// <summary>The displayed level at which each slot opens, in slot order.</summary>
    public int[] slotUnlockStages = [0, 5, 15];
}

/// <summary>The cards' icon glyphs (<see cref="Knockforge.Game.Flow.Screens.IconGlyphs"/>) and rarity colours.</summary>
public static class CardIcons
{
    public static void SetGlyph(Sprite sprite, string glyph) => Knockforge.Game.Flow.Screens.IconGlyphs.Set(sprite, glyph);

    public static string Glyph(Sprite? sprite) => Knockforge.Game.Flow.Screens.IconGlyphs.Of(sprite);

    public static Color RarityColor(CardRarity rarity) => rarity switch
    {
        CardRarity.Common => new Color(0.55f, 0.6f, 0.68f),
        CardRarity.Uncommon => new Color(0.25f, 0.72f, 0.35f),
        CardRarity.Rare => new Color(0.2f, 0.55f, 1f),
        CardRarity.Epic => new Color(0.64f, 0.32f, 0.95f),
        CardRarity.Legendary => new Color(1f, 0.62f, 0.1f),
        _ => Color.White,
    };
}
