/*
 * Builds the in-game store as scene objects and hands the parts to an IAPPanel, which receives the
 * units, panels and buttons. Build registers the template and instantiates it; the template's
 * factory loads the default catalog and runs Make, which creates the cover, the tabbed window, the
 * product cards and the two overlays in back-to-front order. UnitCard turns one product id into a
 * card row and its IAPUnit, asking PageOf, Content, Look, IsConsumableLook and DefaultAmounts,
 * which decide from the id's text alone. StoreTabs then switches the pages at run time. A new
 * product therefore needs an id with a known prefix, or its own entries in those lookups.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Ads.Store;

/// <summary>
/// The store window of the game scene, a C# template: tab pages of coins, skip-its (tab 1),
/// years and packs, one card per catalog product (name, description, amounts, price on the buy
/// button, bought mark), the wait panel, the no-ads thanks, the cover in the banner's place and
/// the restore button. Relations: "noads_knockforge" is the parent of the three no-ads bundles;
/// each renew product opens through an offer entry related to its bundle. Layout is in canvas
/// units of a screen 1440 units tall, leaving the wallet's counters (top right) in view.
/// </summary>
public static class StoreWindow
{
    /// <summary>
    /// Register and Build both use this key, so the template found is the one registered here.
    /// </summary>
    public const string TemplateName = "Store.Window";

    /// <summary>
    /// Taken from IAPUnit, so the parent links made below compare against the same id the purchase
    /// code uses. It has to stay a constant, like the three after it, because the ids serve as
    /// patterns in switch and "is" expressions.
    /// </summary>
    const string NoAds = IAPHandler.IAPUnit.NoAdsProductId;
    const string StarterPack = "starterpack_knockforge";
    const string NoAdsPack1 = "noadspack1_knockforge";
    const string NoAdsPack2 = "noadspack2_knockforge";

    /// <summary>The tab pages in order; the skip-it page is tab 1.</summary>
    public static readonly string[] TabNames = ["COINS", "SKIP-ITS", "YEARS", "PACKS"];

    /// <summary>The packs page, top to bottom.</summary>
    static readonly string[] PackOrder =
    [
        NoAds, StarterPack, "starterpack_renew_knockforge", NoAdsPack1, NoAdsPack2, "noadspack2_renew_knockforge",
        "bestsellerpack_knockforge", "doublepunchpack_knockforge",
    ];

    static readonly Color RowColor = new(0.94f, 0.95f, 0.99f);
    static readonly Color YearPurple = new(0.62f, 0.36f, 0.9f);
    static readonly Color AmountGold = new(0.9f, 0.6f, 0.05f);
    static readonly Color SoftInk = new(0.42f, 0.44f, 0.52f);

    /// <summary>Registers the template (once per runtime).</summary>
    public static void Register(Runtime rt)
    {
        // The Has check makes repeated calls harmless, which Build relies on as it registers on
        // each call. The catalog is not read here but when the factory runs.
        if (!rt.Templates.Has(TemplateName)) rt.Templates.Register(TemplateName, _ => Make(rt).SceneObject);
    }

    /// <summary>Builds the window in the current scene from the shipped catalog.</summary>
    public static IAPPanel Build(Runtime rt)
    {
        // Registration has to come first, since the next line looks the template up by name and
        // treats the result as present.
        Register(rt);
        var root = rt.Templates.Instantiate(TemplateName)!;
        // Make puts the IAPPanel on the canvas object itself, so the lookup on the root finds it
        // without searching children.
        return root.GetComponent<IAPPanel>()!;
    }

    /// <summary>
    /// Used by the template. If the catalog resource is missing or damaged, LoadDefaultCatalog
    /// returns an empty one and the window is still built, with four empty pages.
    /// </summary>
    static Canvas Make(Runtime rt) => Make(rt, ProductCatalog.LoadDefaultCatalog());

    /// <summary>The window for a catalog: one unit per product, in catalog order.</summary>
    public static Canvas Make(Runtime rt, ProductCatalog catalog)
    {
        // The UIFactory calls below take no runtime argument, so the runtime meant to own the
        // objects is made current before the first of them.
        rt.MakeCurrent();
        var canvas = UIFactory.CreateCanvas("Store UI", 15);
        canvas.ReferenceResolution = new Vector2(3000f, 1440f);
        // A match of 1 scales by height alone, so the layout keeps its 1440-unit height on wide
        // and narrow screens and the 3000 width does not affect the scale.
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.SceneObject;
        var panel = root.AddComponent<IAPPanel>();

        // ---- the cover in the banner's place, under everything else
        var cover = UIFactory.CreateImage(root, new Color(0.1f, 0.12f, 0.2f, 0.9f), Vector2.Zero, "Banner cover");
        // The cover only decorates; it must not catch taps.
        cover.RaycastTarget = false;
        // Both anchors lie on the bottom edge and span its width, so the zero width in SizeDelta
        // means full width, and the bottom pivot makes the strip rise 112 units from the edge.
        cover.RectTransform.AnchorMin = Vector2.Zero;
        cover.RectTransform.AnchorMax = new Vector2(1f, 0f);
        cover.RectTransform.Pivot = new Vector2(0.5f, 0f);
        cover.RectTransform.AnchoredPosition = Vector2.Zero;
        cover.RectTransform.SizeDelta = new Vector2(0f, 112f);
        Label(cover.SceneObject, "AD-FREE  ·  THANK YOU!", 34f, Gold, "Label");

        // ---- the window
        var window = Backdrop(root, "Store window").SceneObject;
        var windowAnim = window.AddComponent<UIAnimator>();
        var card = Box(window, "Card", Card, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(760f, 1060f), 40f).SceneObject;
        Label(card, "STORE", 60f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(500f, 90f), "Title");
        Button(card, "Close", "X", Muted, new Vector2(1f, 1f), new Vector2(-62f, -62f), new Vector2(84f, 84f), panel.HidePanel, 40f);

        // The tabs component is created before the buttons because their click handlers capture
        // it; its arrays are filled after the loop, before a tap can reach it.
        var tabs = window.AddComponent<StoreTabs>();
        var area = Group(card, "Pages");
        var areaRect = area.GetComponent<RectTransform>()!;
        // The offsets keep the scrolling area clear of the title and tab row above (210) and the
        // restore button below (140).
        areaRect.OffsetMin = new Vector2(24f, 140f);
        areaRect.OffsetMax = new Vector2(-24f, -210f);
        var pages = new ScrollRect[TabNames.Length];
        var tabImages = new Image[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            // Each handler needs its own copy. The loop variable is shared by the closures, so a
            // tap would pass its final value, 4, which SetTab ignores as out of range.
            int index = i;
            // Tab centres fall at -273, -91, 91 and 273. With a width of 172 and a step of 182
            // they leave gaps of 10 and stay inside the 760-wide card; a fifth tab would need new
            // numbers.
            var tab = Button(card, "Tab " + TabNames[i], TabNames[i], Muted, new Vector2(0.5f, 1f), new Vector2(-273f + 182f * i, -152f),
                new Vector2(172f, 72f), () => tabs.SetTab(index), 26f);
            tabImages[i] = tab.GetComponent<Image>()!;
            pages[i] = UIFactory.CreateScrollView(area, 14f, "Page " + TabNames[i]);
        }
        // Pages and tab images share one index order, that of TabNames, which is also what PageOf
        // returns.
        tabs.pages = pages.Select(p => p.SceneObject).ToArray();
        tabs.tabImages = tabImages;
        tabs.activeColor = Primary;
        tabs.inactiveColor = Muted;

        // No click action is given here; the button is passed to the panel at the end.
        var restore = Button(card, "Restore", "RESTORE PURCHASES", Muted, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(460f, 80f), null, 30f);

        // ---- one card per catalog product
        var units = new IAPHandler.IAPUnit[catalog.allProducts.Count];
        // Rows are kept by id so that the renew offers can find theirs after the cards are made.
        var rows = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var ids = catalog.allProducts.Select(p => p.id).ToList();
        // Cards are made in the order they show: the packs page has its own order.
        var made = ids.Where(id => PageOf(id) != 3).Concat(PackOrder.Where(ids.Contains)).Concat(ids.Where(id => PageOf(id) == 3));
        // The third part of the sequence catches packs missing from PackOrder and puts them last;
        // Distinct drops the packs already placed by the second part.
        foreach (var id in made.Distinct())
        {
            // Creation order differs from catalog order, so the slot comes from the id's catalog
            // position. Ids must be unique, as FromJson ensures, for each slot to be filled. A
            // pack listed first in the catalog but shown third still gets units[0].
            int i = ids.IndexOf(id);
            var page = pages[PageOf(id)].Content!.SceneObject;
            var (unit, row) = UnitCard(page, id, i);
            units[i] = unit;
            rows[id] = row;
        }

        panel.units = units;
        // The units must be in place before the refresh. UnitCard does not assign productId, and
        // the relations below compare it, so they come after this call.
        panel.RefreshCatalog(catalog);
        foreach (var u in units)
        {
            // Parent and child links are two halves of one relation: a bundle added to one of
            // these lines belongs in the other as well.
            if (u.productId is StarterPack or NoAdsPack1 or NoAdsPack2) u.parentProductId = NoAds;
            if (u.productId == NoAds) u.childProductIds = [StarterPack, NoAdsPack1, NoAdsPack2];
        }
        panel.openProducts = new List<IAPHandler.OpenProducts>();
        foreach (var (renew, bundle) in new[] { ("starterpack_renew_knockforge", StarterPack), ("noadspack2_renew_knockforge", NoAdsPack2) })
        {
            // A renew product absent from the catalog has no row and gets no offer entry.
            if (!rows.TryGetValue(renew, out var row)) continue;
            // The offer row starts hidden and is handed over as openObj, with the bundle as its
            // related product.
            row.SetActive(false);
            panel.openProducts.Add(new IAPHandler.OpenProducts { openObj = row, relatedProductIds = [bundle], id = renew });
        }

        // ---- the wait panel and the no-ads thanks, over the window
        var wait = Backdrop(root, "Store wait").SceneObject;
        var waitCard = Box(wait, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 220f), 40f).SceneObject;
        Label(waitCard, "PLEASE WAIT...", 48f, Ink, "Label");

        var thanks = Backdrop(root, "No ads thanks").SceneObject;
        var thanksCard = Box(thanks, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f), 40f).SceneObject;
        Label(thanksCard, "THANK YOU!", 64f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(580f, 90f), "Title");
        var thanksText = Label(thanksCard, "No more ads.\nEnjoy the game!", 40f, SoftInk, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(560f, 140f), "Text");
        thanksText.Bold = false;
        Button(thanksCard, "Great", "GREAT!", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(380f, 110f), panel.CloseNoAdsBoughtPanel);

        panel.panel = window;
        panel.panelAnim = windowAnim;
        panel.waitPanel = wait;
        panel.noAdsBoughtPanel = thanks;
        panel.bannerCover = cover.SceneObject;
        panel.restorePurchaseButton = restore;
        // Hidden only once the parts are built and handed over. The canvas object stays active, so
        // the IAPPanel on it is not switched off along with its panels.
        foreach (var hidden in new[] { window, wait, thanks, cover.SceneObject }) hidden.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Returns an index into TabNames. An id without a known prefix lands on the packs page, so the
    /// result stays within 0 to 3.
    /// </summary>
    static int PageOf(string id) =>
        id.StartsWith("money", StringComparison.Ordinal) ? 0
        : id.StartsWith("skipit", StringComparison.Ordinal) ? 1
        : id.StartsWith("punch", StringComparison.Ordinal) ? 2
        : 3;

    /// <summary>What a card says of its product ("?" the amounts, "\n" a line break) and how many amounts it shows.</summary>
    static (string Description, int Amounts) Content(string id) => id switch
    {
        _ when id.StartsWith("punch", StringComparison.Ordinal) => ("Your fists age\\nto ? years", 1),
        _ when id.StartsWith("money", StringComparison.Ordinal) => ("? coins\\nfor upgrades", 1),
        _ when id.StartsWith("skipit", StringComparison.Ordinal) => ("? skip-its: claim\\nprizes without ads", 1),
        StarterPack => ("? coins, ? skip-its\\nand no more ads", 2),
        "starterpack_renew_knockforge" or "bestsellerpack_knockforge" => ("? coins and\\n? skip-its", 2),
        "doublepunchpack_knockforge" => ("A second fighter\\npunches beside you", 0),
        NoAdsPack1 => ("No more ads and\\na second fighter", 0),
        NoAdsPack2 => ("No more ads and\\nendless skip-its", 0),
        "noadspack2_renew_knockforge" => ("Endless skip-its", 0),
        NoAds => ("No interstitials,\\nno banner", 0),
        _ => ("", 0),
    };

    /// <summary>
    /// Creates the row and returns it with a unit that points at its texts, button and marks. Name,
    /// description, price and amounts start empty; their texts are reached through the unit. The
    /// index is the product's catalog position and becomes rewardIndex.
    /// </summary>
    static (IAPHandler.IAPUnit Unit, SceneObject Row) UnitCard(SceneObject page, string id, int index)
    {
        var rowImage = UIFactory.CreateImage(page, RowColor, new Vector2(0f, 150f), id);
        rowImage.CornerRadius = 26f;
        var row = rowImage.SceneObject;

        var (glyph, color, texture) = Look(id);
        var icon = Circle(row, "Icon", color, Vector2.Zero, 104f);
        icon.RaycastTarget = false;
        // Centred at 72 with a width of 104, the icon ends at 124, which leaves 14 units before
        // the texts that start at 138.
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(72f, 0f), new Vector2(104f, 104f));
        if (texture != null) icon.Texture = texture;
        // Looks with a texture carry an empty glyph, so no label is laid over the coin or star.
        if (glyph.Length > 0) Label(icon.SceneObject, glyph, 48f, Color.White, "Glyph");

        var name = Label(row, "", 32f, Ink, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300f, 48f), "Name");
        // The left-hand pivot makes 138 the text's left edge rather than its centre, so name and
        // description line up whatever their length.
        Place(name.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(138f, 36f), new Vector2(300f, 48f));
        name.Alignment = TextAlign.MiddleLeft;
        var desc = Label(row, "", 23f, SoftInk, "Description", bold: false);
        Place(desc.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(138f, -20f), new Vector2(300f, 66f));
        desc.Alignment = TextAlign.MiddleLeft;

        // The amount count should equal the number of "?" marks in the description. The
        // description holds a backslash followed by an n, not a real line break.
        var (description, amountCount) = Content(id);
        var amounts = new Text?[amountCount];
        for (int k = 0; k < amountCount; k++)
        {
            // One amount sits on the row's middle line; two sit at 24 and -24. The boxes end 190
            // units from the right edge, just short of the buy button.
            float y = amountCount == 1 ? 0f : 24f - 48f * k;
            var amount = Label(row, "", id.StartsWith("punch", StringComparison.Ordinal) ? 24f : 30f, AmountGold, "Amount " + k);
            Place(amount.RectTransform, new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-258f, y), new Vector2(136f, 44f));
            amounts[k] = amount;
        }

        var buy = Button(row, "Buy", "", Primary, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(172f, 88f), null, 30f);
        // Relies on the button's text child being named "Label"; without it the unit has no price
        // text.
        var price = buy.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();

        // Same anchor, place and size as the buy button and made after it, so it covers the button
        // when shown.
        var bought = Box(row, "Bought", new Color(0.78f, 0.8f, 0.85f), new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(172f, 88f), 26f);
        bought.RaycastTarget = true; // over the buy button: a bought card takes no taps
        Label(bought.SceneObject, "OWNED", 28f, Color.White, "Label");
        bought.SceneObject.SetActive(false);

        SceneObject? once = null;
        // The tag exists only for one-time products; for the others closeObj stays null.
        if (!IsConsumableLook(id))
        {
            var tag = Box(row, "One time", Gold, new Vector2(0f, 1f), new Vector2(72f, -12f), new Vector2(124f, 32f), 16f);
            tag.RaycastTarget = false;
            Label(tag.SceneObject, "ONE TIME", 18f, Color.White, "Label");
            once = tag.SceneObject;
        }

        // The icon drawn for the unit repeats the row's look, with a plain circle where Look gives
        // no texture.
        var unit = new IAPHandler.IAPUnit
        {
            button = buy,
            nameText = name,
            descText = desc,
            priceText = price,
            amountTexts = amounts,
            description = description,
            boughtPanel = bought.SceneObject,
            closeObj = once,
            icons = [Shape(id + " icon", color, 96f, texture ?? UITextures.Circle)],
            remoteValues = DefaultAmounts(id),
            rewardIndex = index,
        };
        return (unit, row);
    }

    /// <summary>
    /// Lists the one-time products by id, independently of the catalog's type field. An id not
    /// listed counts as consumable, including the starter pack's renew offer.
    /// </summary>
    static bool IsConsumableLook(string id) =>
        id is not (StarterPack or NoAdsPack1 or NoAdsPack2 or NoAds or "noadspack2_renew_knockforge" or "doublepunchpack_knockforge");

    /// <summary>The scene's own amounts; remote "IAPQuantities" replaces them when it lists the product.</summary>
    static int[] DefaultAmounts(string id)
    {
        // The years are the digits between "punch" and the first underscore: "punch12_x" gives
        // [12]. The id needs that underscore. Text that is not a number falls through to the
        // switch and ends as [0].
        if (id.StartsWith("punch", StringComparison.Ordinal) &&
            int.TryParse(id["punch".Length..id.IndexOf('_')], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var years))
            return [years];
        // Values follow the order of the "?" marks in Content, so the starter pack's [5000, 10]
        // reads as 5000 coins and 10 skip-its. Products without amounts get a single 0, for which
        // the card has no text.
        return id switch
        {
            "money1_knockforge" => [2500], "money2_knockforge" => [7500], "money3_knockforge" => [30000],
            "money4_knockforge" => [50000], "money5_knockforge" => [250000], "money6_knockforge" => [500000],
            "skipit1_knockforge" => [8], "skipit2_knockforge" => [20], "skipit3_knockforge" => [60],
            "skipit4_knockforge" => [100], "skipit5_knockforge" => [250], "skipit6_knockforge" => [500],
            StarterPack or "starterpack_renew_knockforge" => [5000, 10],
            "bestsellerpack_knockforge" => [3000, 12],
            _ => [0],
        };
    }

    /// <summary>
    /// A card shows either a glyph on a coloured circle or a texture, so one of the two is empty in
    /// each case. Unlisted packs fall back to the gold star.
    /// </summary>
    static (string Glyph, Color Color, string? Texture) Look(string id) => id switch
    {
        _ when id.StartsWith("money", StringComparison.Ordinal) => ("", Color.White, UITextures.Coin),
        _ when id.StartsWith("skipit", StringComparison.Ordinal) => ("»", Gold, null),
        _ when id.StartsWith("punch", StringComparison.Ordinal) => ("Y", YearPurple, null),
        NoAds or NoAdsPack1 or NoAdsPack2 => ("✕", new Color(0.95f, 0.36f, 0.36f), null),
        "doublepunchpack_knockforge" => ("2", new Color(0.25f, 0.55f, 1f), null),
        _ => ("", Gold, UITextures.Star),
    };

    /// <summary>Shows one tab page at a time; the tab button of the page shown is coloured.</summary>
    public sealed class StoreTabs : Behaviour
    {
        public SceneObject[] pages = [];
        public Image[] tabImages = [];
        public Color activeColor = Color.White;
        public Color inactiveColor = Color.White;
        /// <summary>
        /// -1 means that no tab has been chosen yet.
        /// </summary>
        public int currentTab = -1;

        protected override void Start()
        {
            // A tab chosen before Start runs is kept; only an untouched component opens on the
            // first page.
            if (currentTab < 0) SetTab(0);
        }

        public void SetTab(int index)
        {
            // An index outside the pages is ignored and the current page stays.
            if (index < 0 || index >= pages.Length) return;
            currentTab = index;
            for (int i = 0; i < pages.Length; i++)
            {
                // Each page is set, not just the old and new one, so the pages are right even on
                // the first call, when several may be active.
                pages[i]?.SetActive(i == index);
                // Missing tab images are tolerated; the pages still switch.
                if (i < tabImages.Length && tabImages[i] != null) tabImages[i].Color = i == index ? activeColor : inactiveColor;
            }
        }
    }
}
