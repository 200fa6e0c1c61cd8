using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Zemka.Stats;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Flow.Screens;

/// <summary>
/// The play tab's stat upgrade cards: one card per sold stat in a row, each with its icon, name,
/// level, value now and after the next level, and a price pill that turns into a skip-it or an
/// ad badge when coins are short. Canvas units as the level flow's screens.
/// </summary>
public static class StatCards
{
    /// <summary>The stats the menu sells on cards, in row order; the others have units without cards.</summary>
    public static readonly StatTypes[] Sold = [StatTypes.Rate, StatTypes.Range, StatTypes.Power, StatTypes.Income];

    public static readonly Vector2 CardSize = new(186f, 268f);
    const float Gap = 10f;

    /// <summary>
    /// Builds the row of cards under parent (a row of <see cref="Sold"/>.Length cards, centred) and
    /// gives each card to the stats service's unit of its stat.
    /// </summary>
    public static StatUI[] Build(SceneObject parent, StatsHandler stats)
    {
        var row = new SceneObject(parent.Runtime, "Stat cards row", parent.Transform);
        float width = Sold.Length * CardSize.X + (Sold.Length - 1) * Gap;
        Place(row.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, CardSize.Y));
        var cards = new List<StatUI>();
        for (int k = 0; k < Sold.Length; k++)
        {
            var unit = stats.stats.FirstOrDefault(u => u != null && u.statType == Sold[k]);
            if (unit == null) continue;
            float x = -width / 2f + CardSize.X / 2f + k * (CardSize.X + Gap);
            var card = BuildCard(row, Sold[k], new Vector2(x, 0f));
            unit.SetCard(card);
            cards.Add(card);
        }
        return cards.ToArray();
    }

    /// <summary>One card: a white rounded tile that is its own buy button.</summary>
    public static StatUI BuildCard(SceneObject parent, StatTypes kind, Vector2 position)
    {
        var accent = StatIcons.Color(kind);
        var tile = Box(parent, kind + " card", Card, new Vector2(0.5f, 0.5f), position, CardSize, 26f);
        var obj = tile.SceneObject;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = tile;
        var anim = obj.AddComponent<UIAnimator>();

        var band = Box(obj, "Band", accent with { A = 0.18f }, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(CardSize.X - 16f, 108f), 20f);
        band.RaycastTarget = false;
        var icon = Circle(obj, "Icon", Color.White, new Vector2(0f, 76f), 84f);
        icon.RaycastTarget = false;
        var glyph = Label(icon.SceneObject, StatIcons.Glyph(kind), 46f, Color.White, "Glyph");
        var name = Label(obj, "", 27f, Ink, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(CardSize.X - 10f, 34f), "Name");
        var level = Label(obj, "Level 1", 20f, Muted, new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(CardSize.X - 10f, 26f), "Level");
        var from = Label(obj, "", 22f, Ink, new Vector2(0.5f, 0.5f), new Vector2(-50f, -44f), new Vector2(80f, 30f), "From");
        Label(obj, "→", 22f, Muted, new Vector2(0.5f, 0.5f), new Vector2(0f, -44f), new Vector2(24f, 30f), "Arrow");
        var to = Label(obj, "", 22f, new Color(0.12f, 0.62f, 0.28f), new Vector2(0.5f, 0.5f), new Vector2(50f, -44f), new Vector2(80f, 30f), "To");
        var description = Label(obj, "", 15f, Muted, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(CardSize.X - 16f, 20f), "Description");
        description.SceneObject.SetActive(false);

        // The price pill, and over it the looks of the other two ways to pay.
        var pill = Box(obj, "Price", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(CardSize.X - 24f, 58f), 29f);
        pill.RaycastTarget = false;
        var coin = Circle(pill.SceneObject, "Coin", Color.White, new Vector2(-52f, 0f), 38f);
        coin.Texture = UITextures.Coin;
        coin.RaycastTarget = false;
        var price = Label(pill.SceneObject, "0", 28f, Color.White, "Amount");
        price.RectTransform.OffsetMin = new Vector2(34f, 0f);
        var cover = Badge(obj, "Ad cover", AdBlue, "▶ FREE");
        var skip = Badge(obj, "Skip-it cover", Gold, "» SKIP");
        var maxed = Box(obj, "Maxed out", new Color(0.1f, 0.12f, 0.2f, 0.72f), new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize, 26f);
        maxed.RaycastTarget = false;
        Label(maxed.SceneObject, "MAX", 48f, Gold, "Label");
        foreach (var hidden in new[] { cover, skip, maxed.SceneObject }) hidden.SetActive(false);

        var card = obj.AddComponent(new StatUI
        {
            levelMaxedOut = maxed.SceneObject,
            icon = icon,
            nameText = name,
            descriptionText = description,
            levelText = level,
            priceText = price,
            from = from,
            to = to,
            cover = cover,
            skipItcover = skip,
            buyButton = button,
            onPurchaseAnimators = [anim],
        });
        button.OnClick += card.Buy;
        _ = glyph;
        return card;
    }

    static SceneObject Badge(SceneObject card, string name, Color color, string text)
    {
        var badge = Box(card, name, color, new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(CardSize.X - 24f, 58f), 29f);
        badge.RaycastTarget = false;
        Label(badge.SceneObject, text, 26f, Color.White, "Label");
        return badge.SceneObject;
    }
}

/// <summary>The stats' icons, drawn in code: a disc in the stat's colour with a glyph.</summary>
public static class StatIcons
{
    public static Color Color(StatTypes kind) => kind switch
    {
        StatTypes.Rate => new Color(1f, 0.56f, 0.12f),
        StatTypes.Year => new Color(0.6f, 0.36f, 0.92f),
        StatTypes.Range => new Color(0.1f, 0.74f, 0.86f),
        StatTypes.Power => new Color(0.93f, 0.26f, 0.26f),
        StatTypes.Income => new Color(0.2f, 0.74f, 0.3f),
        StatTypes.CompanionLevel => new Color(0.24f, 0.5f, 1f),
        StatTypes.FlyingPunch => new Color(1f, 0.8f, 0.1f),
        _ => Knockforge.Engine.Rendering.Color.White,
    };

    public static string Glyph(StatTypes kind) => kind switch
    {
        StatTypes.Rate => "⚡",
        StatTypes.Year => "Y",
        StatTypes.Range => "↑",
        StatTypes.Power => "★",
        StatTypes.Income => "$",
        StatTypes.CompanionLevel => "♥",
        StatTypes.FlyingPunch => "▶",
        _ => "?",
    };

    /// <summary>The stat's icon sprite: a disc in its colour.</summary>
    public static Sprite Sprite(StatTypes kind) =>
        Knockforge.Engine.UI.Sprite.Shape("stat " + kind, Color(kind), new Vector2(96f), 0f, UITextures.Circle);
}
