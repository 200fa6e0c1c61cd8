/*
 * Reads the embedded offer texts once and answers lookups by reward or store kind. Shipped loads
 * on first use through Load and FromJson, and Reward and Store then search the two dictionaries.
 * Each loading failure handled here is logged and gives an empty OfferTexts, so lookups fall back
 * to the kind's name in capitals.
 */
using Knockforge.Engine;
using Newtonsoft.Json;

namespace Knockforge.Game.Flow;

/// <summary>
/// The offer popups' texts (content/offers.json, built into the game): a title and a description
/// per reward kind, a title and lines per store offer. A missing or damaged entry shows the kind's
/// name and no lines.
/// </summary>
public sealed class OfferTexts
{
    static readonly Logger log = Log.For("OfferTexts");
    const string ResourceName = "Knockforge.Game.content.offers.json";
    const int MaxTextLength = 64 * 1024;

    /// <summary>
    /// An empty result from a failed load is kept as well, so the error is not logged again on each
    /// lookup.
    /// </summary>
    static OfferTexts? _shipped;

    public Dictionary<string, RewardText> rewards = new(StringComparer.Ordinal);
    public Dictionary<string, StoreText> store = new(StringComparer.Ordinal);

    public sealed class RewardText
    {
        public string title = "";
        public string description = "";
    }

    public sealed class StoreText
    {
        public string title = "";
        public string[] lines = [];
    }

    public static OfferTexts Shipped => _shipped ??= Load();

    internal static void ResetForTests() => _shipped = null;

    /// <summary>
    /// The key is the enum member's exact name, case included. A found entry is the shared object,
    /// so callers must not change it; the fallback is built anew per call.
    /// </summary>
    public RewardText Reward(RewardedPanel.RewardType type) =>
        rewards.TryGetValue(type.ToString(), out var t) && t != null ? t : new RewardText { title = type.ToString().ToUpperInvariant() };

    public StoreText Store(RewardedPanel.IapType type) =>
        store.TryGetValue(type.ToString(), out var t) && t != null ? t : new StoreText { title = type.ToString().ToUpperInvariant() };

    static OfferTexts Load()
    {
        using var stream = typeof(OfferTexts).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error("the offer texts are not built into the game; offers show their kinds' names");
            return new OfferTexts();
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd());
    }

    public static OfferTexts FromJson(string text)
    {
        if (text.Length > MaxTextLength)
        {
            log.Error("the offer texts are " + text.Length + " characters long; not read");
            return new OfferTexts();
        }
        try
        {
            // Valid files nest four deep (root, store, entry, lines), well within 8; deeper text
            // throws and lands in the catch below. The JSON literal null gives an empty set.
            var texts = JsonConvert.DeserializeObject<OfferTexts>(text, new JsonSerializerSettings { MaxDepth = 8 }) ?? new OfferTexts();
            // An explicit null in the JSON replaces the field's empty array, so it is put back for
            // callers that loop over lines.
            foreach (var s in texts.store.Values) if (s != null) s.lines ??= [];
            return texts;
        }
        catch (JsonException e)
        {
            log.Error("the offer texts cannot be read", e);
            return new OfferTexts();
        }
    }
}
