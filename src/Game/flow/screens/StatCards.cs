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

    public static readonly Vector2 CardSize = new(300f, 340f);

    /// <summary>The description's font size in canvas units.</summary>
    public const float DescriptionSize = 28f;
    const float Gap = 16f;

    /// <summary>
    /// Builds the row of cards centred in parent (the menu's place for them, on a canvas 2400
    /// units tall) and gives each card to the stats service's unit of its stat.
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

    /// <summary>
    /// Shows the menu's row of cards in the level end's statistics panel: each stat has one card,
    /// and the menu is gone by then, so the row moves there, scaled to fit, when the panel opens.
    /// </summary>
    public static void ShowAtLevelEnd(SceneObject levelEndPlace, StatUI[] cards)
    {
        if (cards.Length == 0 || cards[0].Transform.Parent is not { } row) return;
        var place = levelEndPlace.GetComponent<RectTransform>();
        var rowRect = row.SceneObject.GetComponent<RectTransform>();
        if (place == null || rowRect == null) return;
        float scale = MathF.Min(place.SizeDelta.X / rowRect.SizeDelta.X, place.SizeDelta.Y / rowRect.SizeDelta.Y);
        levelEndPlace.AddComponent(new LevelEndCards { row = row, scale = scale });
    }

    sealed class LevelEndCards : Behaviour
    {
        public Transform? row;
        public float scale = 1f;

        protected override void OnEnable()
        {
            if (row == null || !row.SceneObject.IsAlive || row.Parent == Transform) return;
            row.SetParent(Transform, false);
            row.LocalScale = new Vector3(scale, scale, 1f);
            if (row.SceneObject.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>One card: a white rounded tile that is its own buy button.</summary>
    public static StatUI BuildCard(SceneObject parent, StatTypes kind, Vector2 position)
    {
        var accent = StatIcons.Color(kind);
        float w = CardSize.X, h = CardSize.Y;
        var tile = Box(parent, kind + " card", Card, new Vector2(0.5f, 0.5f), position, CardSize, 40f);
        var obj = tile.SceneObject;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = tile;
        var anim = obj.AddComponent<UIAnimator>();

        var band = Box(obj, "Band", accent with { A = 0.2f }, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(w - 20f, 104f), 32f);
        band.RaycastTarget = false;
        var icon = Circle(obj, "Icon", Color.White, new Vector2(-86f, 103f), 96f);
        icon.RaycastTarget = false;
        Label(icon.SceneObject, StatIcons.Glyph(kind), 56f, Color.White, "Glyph");
        var name = Label(obj, "", 40f, Ink, new Vector2(0.5f, 1f), new Vector2(44f, -44f), new Vector2(190f, 50f), "Name");
        var level = Label(obj, "Level 1", 28f, Muted, new Vector2(0.5f, 1f), new Vector2(44f, -86f), new Vector2(190f, 36f), "Level");
        // Two lines of it fit between the band and the values, large enough to read on a phone.
        var description = Label(obj, "", DescriptionSize, Muted, new Vector2(0.5f, 1f), new Vector2(0f, -147f), new Vector2(w - 24f, 64f), "Description");
        description.Bold = false;
        var from = Label(obj, "", 36f, Ink, new Vector2(0.5f, 0.5f), new Vector2(-78f, -36f), new Vector2(128f, 50f), "From");
        Label(obj, "→", 36f, Muted, new Vector2(0.5f, 0.5f), new Vector2(0f, -36f), new Vector2(40f, 50f), "Arrow");
        var to = Label(obj, "", 36f, new Color(0.12f, 0.62f, 0.28f), new Vector2(0.5f, 0.5f), new Vector2(78f, -36f), new Vector2(128f, 50f), "To");

        // The price pill, and over it the looks of the other two ways to pay.
        var pill = Box(obj, "Price", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(w - 36f, 88f), 44f);
        pill.RaycastTarget = false;
        var coin = Circle(pill.SceneObject, "Coin", Color.White, new Vector2(-78f, 0f), 58f);
        coin.Texture = UITextures.Coin;
        coin.RaycastTarget = false;
        var price = Label(pill.SceneObject, "0", 44f, Color.White, "Amount");
        price.RectTransform.OffsetMin = new Vector2(50f, 0f);
        var cover = Badge(obj, "Ad cover", AdBlue, "▶ FREE");
        var skip = Badge(obj, "Skip-it cover", Gold, "» SKIP");
        var maxed = Box(obj, "Maxed out", new Color(0.1f, 0.12f, 0.2f, 0.72f), new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize, 40f);
        maxed.RaycastTarget = false;
        Label(maxed.SceneObject, "MAX", 80f, Gold, "Label");
        foreach (var hidden in new[] { cover, skip, maxed.SceneObject }) hidden.SetActive(false);
        _ = h;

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
        return card;
    }

    static SceneObject Badge(SceneObject card, string name, Color color, string text)
    {
        var badge = Box(card, name, color, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(CardSize.X - 36f, 88f), 44f);
        badge.RaycastTarget = false;
        Label(badge.SceneObject, text, 42f, Color.White, "Label");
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
        Knockforge.Engine.UI.Sprite.Shape("stat " + kind, Color(kind), new Vector2(160f), 0f, UITextures.Circle);
}
