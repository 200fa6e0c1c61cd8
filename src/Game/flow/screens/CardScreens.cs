/*
 * Builds the card collection's interface entirely in code and joins it to a CardsHandler.
 * BuildInMenu prepares a popup canvas scaled like the menu's and passes it on to Build, which
 * creates the handler inactive, calls a private builder for the slots, grid, shop buttons and
 * popups, stores the resulting views in the handler's fields and then activates it. Taps run back
 * the other way, through click handlers into CardsHandler, CardPanel or CardBehaviour. The
 * builders hand their parts back as tuples and small records, and Build gathers the ones a caller
 * needs into a CardScene. Activation has to stay the last step, because the handler's start step
 * uses these views and the registered card template.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Zemka.Cards;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Flow.Screens;

/// <summary>What the card collection's screens are made of, for the scene and its tests.</summary>
public sealed class CardScene
{
    public required CardsHandler Handler { get; init; }
    public required CardPanel Panel { get; init; }
    /// <summary>
    /// Kept in slot order: the button at index i calls the handler's EquippedItemSlot with i.
    /// </summary>
    public required Button[] SlotButtons { get; init; }
    public required Button Buy1 { get; init; }
    public required Button Buy10 { get; init; }
    public required Button RevealContinue { get; init; }
    public required Button CancelEquip { get; init; }
    public required Button Enhance { get; init; }
    public required Button PanelEquip { get; init; }
    public required Button PanelUnequip { get; init; }
    public required Button PanelClose { get; init; }
    /// <summary>
    /// Not required by the initializer, so a CardScene made without it compiles and holds null
    /// here; Build fills it in.
    /// </summary>
    public InfoPanel Info { get; init; } = null!;
    /// <summary>The popups' canvas (the card popup and the reveal), above the menu.</summary>
    public SceneObject Overlay { get; init; } = null!;
}

/// <summary>
/// The shop tab's card collection: the shop tier bar, the equip slots, the scrolling card grid and
/// the card shop's two buttons on the page, and over the whole screen the card popup and the
/// reveal of bought cards. Canvas units as the level flow's screens (1440 tall).
/// </summary>
public static class CardScreens
{
    /// <summary>
    /// The key that ties RegisterTemplates to the handler: the view is registered under it, and
    /// Build passes the same key as cardTemplate, so both uses must keep sharing this constant.
    /// </summary>
    public const string CardView = "Card.View";

    /// <summary>
    /// Cell size of the scrolling grid and starting size of a card view. The reveal's 207 by 275
    /// tiles keep the same proportions (both about 0.753 wide to high), so a layout by fractions
    /// looks alike in both; change the two sizes together.
    /// </summary>
    public static readonly Vector2 CellSize = new(280f, 372f);
    static readonly Color Page = new(0.93f, 0.95f, 1f);
    /// <summary>
    /// Shared by the empty slot's background and the unfilled part of the progress bars.
    /// </summary>
    static readonly Color Track = new(0.84f, 0.86f, 0.92f);

    /// <summary>The popups' canvas sits between the menu and its tutorial hand.</summary>
    public const int OverlaySortOrder = MenuScreens.SortOrder + 1;

    /// <summary>Builds the collection into the menu's shop page, its popups on a canvas of their own above the menu.</summary>
    public static CardScene BuildInMenu(MenuScene menu)
    {
        // A separate canvas lets the popups cover the whole screen rather than the shop page, and
        // gives them their own sort order.
        var canvas = UIFactory.CreateCanvas("Card popups", OverlaySortOrder);
        // Both scaling settings are copied so that one unit is equally large on the two canvases;
        // otherwise the popups' fixed sizes would not match the menu's at some screen shapes.
        canvas.ReferenceResolution = menu.Canvas.ReferenceResolution;
        canvas.MatchWidthOrHeight = menu.Canvas.MatchWidthOrHeight;
        return Build(menu.CardSlots, menu.CardGrid, menu.CardShop, canvas.SceneObject);
    }

    /// <summary>
    /// Builds the collection into the menu's places (a canvas 2400 units tall): the slots, the card
    /// grid with the equip choice in its place, the shop tier bar with the card shop's buttons, and
    /// the popups under overlay (a full-screen parent above the menu); the handler takes the
    /// shipped cards and settings unless others are given.
    /// </summary>
    public static CardScene Build(SceneObject slotsArea, SceneObject gridArea, SceneObject shopArea, SceneObject overlay,
        CardDB? db = null, CardSettings? settings = null)
    {
        var rt = gridArea.Runtime;
        // Must come before the handler is activated at the end, since the handler creates its
        // cards from this template by name.
        RegisterTemplates(rt);
        // The two defaults are filled in separately, so a caller may supply its own cards and
        // still get the shipped settings, or the reverse.
        db ??= CardDB.Shipped;
        settings ??= CardDB.ShippedSettings;

        // Held inactive until every view it points at exists: its start step spawns and loads the cards.
        var handlerObj = new SceneObject(rt, "CardsHandler", gridArea.Transform);
        handlerObj.AddComponent<RectTransform>();
        handlerObj.SetActive(false);
        // Attached while its object is already inactive, with the cards and template key set in
        // the initializer, so the start step cannot run before the views below are assigned.
        var handler = handlerObj.AddComponent(new CardsHandler { cards = db, cardTemplate = CardView });
        handler.Apply(settings);

        // ---- equip slots
        var stages = settings.slotUnlockStages;
        // The number of slots comes from the settings: one per unlock stage, with slots,
        // slotButtons and stages sharing an index. An empty array gives no slots.
        var slots = new CardsHandler.EquipSlot[stages.Length];
        var slotButtons = new Button[stages.Length];
        for (int i = 0; i < stages.Length; i++)
        {
            // Centres the row on x = 0 with 320 units between slot centres. Three stages give
            // -320, 0 and 320; four give -480, -160, 160 and 480. The slots are 267 wide, which
            // leaves gaps of 53.
            float x = (i - (stages.Length - 1) / 2f) * 320f;
            (slots[i], slotButtons[i]) = Slot(slotsArea, i, new Vector2(x, 0f), stages[i]);
            // A copy for the click handler to capture. The loop variable is shared by all
            // iterations, so capturing i itself would make every slot report stages.Length, one
            // past the last index.
            int index = i;
            slotButtons[i].OnClick += () => handler.EquippedItemSlot(index);
        }
        handler.equipSlots = slots;
        // The slots were built without a handler, so the link back is set here. The array elements
        // are the same objects the handler already holds.
        foreach (var s in slots) s.handler = handler;

        // ---- card grid, and the equip choice in its place
        var (scroll, grid) = Grid(gridArea);
        handler.cardsScrollBar = scroll;
        // The cards' parent is the scroll content itself, so that cards put there are arranged by
        // its grid and counted in its height.
        handler.spawnedCardHolderOnUI = grid.SceneObject;
        // Shares the grid's parent and is created after it, so it covers the cards when it is
        // shown while a slot is being chosen.
        var equipping = UIFactory.CreatePanel(gridArea, UIBuild.Card, "Equipping").SceneObject;
        equipping.GetComponent<Image>()!.CornerRadius = 50f;
        Label(equipping, "CHOOSE A SLOT", 64f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 90f), "Title");
        Label(equipping, "↑", 90f, Muted, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(200f, 110f), "Arrow");
        var equipIcon = Box(equipping, "Card icon", Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(260f, 260f), 48f);
        var equipGlyph = Label(equipIcon.SceneObject, "", 140f, Color.White, "Glyph");
        var equipAnim = equipIcon.SceneObject.AddComponent<UIAnimator>();
        var cancel = Button(equipping, "Cancel", "CANCEL", Muted, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(480f, 140f), handler.InterruptEquipping, 56f);
        // Hidden at the end of its own setup: the collection opens on the grid, and the handler
        // holds this object as equippingCardHolder.
        equipping.SetActive(false);

        // ---- shop: the tier bar over the two buttons
        var tier = Box(shopArea, "Shop tier", UIBuild.Card, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1080f, 120f), 60f).SceneObject;
        var tierText = Label(tier, "Level 1", 48f, Ink, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(260f, 80f), "Tier");
        // Centred 130 units right of the middle to leave room for the tier text: in the 1080 wide
        // box the bar runs from 320 to 1020 units from the left edge.
        var tierSlider = Bar(tier, "Tier bar", new Vector2(130f, 0f), new Vector2(700f, 56f), UIBuild.Gold);
        var tierCount = Label(tierSlider.SceneObject, "0/50", 38f, Ink, "Count");
        var shop = new SceneObject(rt, "Card shop", shopArea.Transform);
        Place(shop.AddComponent<RectTransform>(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(1180f, 210f));
        // The argument to Purchase is the number of the offer, not of cards: 0 stands for the
        // one-card button and 1 for the ten-card button. The centres lie 594 apart and the buttons
        // are 550 wide, so the gap is 44.
        var (buy1, price1, cover1) = ShopButton(shop, "Buy 1", "1 CARD", new Vector2(-297f, 0f), () => handler.Purchase(0));
        var (buy10, price10, cover10) = ShopButton(shop, "Buy 10", "10 CARDS", new Vector2(297f, 0f), () => handler.Purchase(1));

        // ---- popups over the whole screen
        var (panel, panelButtons) = Popup(overlay);
        // Needs the handler to exist already, because the continue button is bound to its
        // CloseBoughtCardPanel while the reveal is being built.
        var (reveal, revealParts) = Reveal(overlay, handler);
        // Created after the reveal under the same parent, so the level-up message lies above the
        // bought cards if both are open.
        var info = Info(overlay);

        // From here the finished views are stored in the handler. A new view field belongs in this
        // block, ahead of the activation below, or the handler would start without it.
        handler.boughtCardHolder = revealParts.Tiles;
        handler.cardBuyAnim = revealParts.Anim;
        handler.boughtCardPanel = reveal;
        handler.boughtCardButton = revealParts.Continue.SceneObject;
        handler.boughtCardPanelLevelUpFx = revealParts.Fx;
        handler.boughtCardPanelSlider = revealParts.Slider;
        handler.boughtCardPanelText = revealParts.Count;
        handler.boughtCardLevelText = revealParts.Tier;
        handler.levelText = tierText;
        handler.boughtCardCounterText = tierCount;
        handler.boughtCardCounterSlider = tierSlider;
        handler.equippingCardImage = equipIcon;
        handler.equippingCardGlyph = equipGlyph;
        handler.equippingCardHolder = equipping;
        handler.equippingCardAnim = equipAnim;
        handler.priceText1 = price1;
        handler.priceText2 = price10;
        handler.purchaseButton1 = buy1;
        handler.purchaseButton2 = buy10;
        handler.purchaseCover1 = cover1;
        handler.purchaseCover2 = cover10;
        // Releases the handler's start step now that its cards, settings, slots, grid, shop and
        // reveal are in place. Nothing the handler reads at start may be assigned after this line.
        handlerObj.SetActive(true);

        // The card popup and the info popup are not stored in the handler by this method; a caller
        // reaches them through Panel and Info here.
        return new CardScene
        {
            Handler = handler, Panel = panel, SlotButtons = slotButtons, Buy1 = buy1, Buy10 = buy10, RevealContinue = revealParts.Continue,
            CancelEquip = cancel, Enhance = panelButtons.Enhance, PanelEquip = panelButtons.Equip, PanelUnequip = panelButtons.Unequip,
            PanelClose = panelButtons.Close, Overlay = overlay, Info = info,
        };
    }

    /// <summary>Registers the card view template (a tile of the grid and of the reveal).</summary>
    public static void RegisterTemplates(Runtime rt) => rt.Templates.Register(CardView, parent => View(rt, parent).SceneObject);

    /// <summary>One card view: a rarity frame round a white tile, the icon with its glyph, the level badge, covers and copy progress.</summary>
    static CardBehaviour View(Runtime rt, Transform? parent)
    {
        // Laid out by fractions of its cell, so the grid and the reveal's smaller tiles share it.
        var root = new SceneObject(rt, "Card view", parent);
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = CellSize;
        // The index is the rarity's numeric value, 0 to 4. A further rarity needs the length and
        // the loop bound raised here and in the slot and popup builders, which keep arrays of the
        // same kind.
        var frames = new SceneObject[5];
        for (int r = 0; r < 5; r++)
        {
            var f = UIFactory.CreatePanel(root, CardIcons.RarityColor((CardRarity)r), ((CardRarity)r) + " frame");
            f.CornerRadius = 36f;
            frames[r] = f.SceneObject;
        }
        // Inset so that the rarity frame behind shows as an even rim: 0.035 of 280 and 0.027 of
        // 372 both come to about 10 units. It must be created after the frames to lie over them.
        var tile = Frac(UIFactory.CreateImage(root, Color.White, Vector2.Zero, "Tile"), 0.035f, 0.027f, 0.965f, 0.973f);
        tile.CornerRadius = 30f;
        var button = root.AddComponent<Button>();
        // The button sits on the root, which has no image of its own, so the white tile is named
        // as the graphic it acts on.
        button.TargetGraphic = tile;
        // The fractions differ by axis because the cell is not square: 0.62 of 280 and 0.465 of
        // 372 are both about 173 units, so the icon comes out square.
        var icon = Frac(UIFactory.CreateImage(root, Color.White, Vector2.Zero, "Icon"), 0.19f, 0.38f, 0.81f, 0.845f);
        icon.CornerRadius = 33f;
        // Left out of hit testing so that a tap on the icon goes to the tile and the card's
        // button; the badges and the lock cover do the same.
        icon.RaycastTarget = false;
        var glyph = Label(icon.SceneObject, "", 90f, Color.White, "Glyph");
        // Again fractions chosen for a square, about 73 by 73 units in a 280 by 372 cell, so that
        // the circle texture is not stretched.
        var badge = Frac(UIFactory.CreateImage(root, Ink, Vector2.Zero, "Level badge"), 0.04f, 0.8f, 0.3f, 0.995f);
        badge.Texture = UITextures.Circle;
        badge.RaycastTarget = false;
        var level = Label(badge.SceneObject, "1", 40f, Color.White, "Level");

        // One parent for the bar, the ready panel and the count, passed on as upgradeHodler, so
        // that the copy progress can be shown or hidden as a whole.
        var progress = Group(root, "Progress");
        Frac(progress.GetComponent<RectTransform>()!, 0.07f, 0.1f, 0.93f, 0.25f);
        var normal = UIFactory.CreateSlider(progress, 0f, "Copies");
        Flat(normal, AdBlue);
        normal.GetComponent<RectTransform>()!.Stretch();
        var ready = UIFactory.CreatePanel(progress, Primary, "Ready");
        // Matches the default radius in Flat, so the outline stays the same whether the bar or the
        // ready panel is showing.
        ready.CornerRadius = 24f;
        // Pulls the label's right edge in by 150 units, which moves the arrow to the left and
        // keeps the middle free for the count.
        Label(ready.SceneObject, "↑", 43f, Color.White, "Arrow").RectTransform.OffsetMax = new Vector2(-150f, 0f);
        // Created after both the bar and the ready panel, and a child of neither, so the count
        // stays readable over whichever one is active.
        var text = Label(progress, "0/2", 33f, Ink, "Count");

        var equipped = Frac(UIFactory.CreateImage(root, Primary, Vector2.Zero, "Equipped"), 0.7f, 0.8f, 0.96f, 0.995f);
        equipped.Texture = UITextures.Circle;
        equipped.RaycastTarget = false;
        Label(equipped.SceneObject, "✓", 43f, Color.White, "Tick");
        // Comes after the other visuals so that it covers them. It takes no raycasts, so a tap on
        // a locked card still reaches the card's button.
        var locked = UIFactory.CreatePanel(root, new Color(0.16f, 0.18f, 0.26f, 0.94f), "Locked");
        locked.CornerRadius = 36f;
        locked.RaycastTarget = false;
        Label(locked.SceneObject, "?", 133f, new Color(1f, 1f, 1f, 0.85f), "Mark");
        var anim = root.AddComponent<UIAnimator>();

        var view = root.AddComponent(new CardBehaviour
        {
            icon = icon,
            iconGlyph = glyph,
            levelText = level,
            rarenesses = frames,
            lockCover = locked.SceneObject,
            equippedCover = equipped.SceneObject,
            readyToUpgrade = ready.SceneObject,
            normalUpgrade = normal.SceneObject,
            upgradeHodler = progress,
            hideObjectsWhenItsBought = [badge.SceneObject],
            upgradeSlider = normal,
            upgradeText = text,
            anim = anim,
        });
        // Can be joined only here: the view's initializer takes the finished parts, and the click
        // handler needs the finished view.
        button.OnClick += view.OnClicked;
        return view;
    }

    /// <summary>Stretches a rect between fractions of its parent.</summary>
    static T Frac<T>(T c, float x0, float y0, float x1, float y1) where T : Component
    {
        // Accepts either a RectTransform or another component on an object that has one; without a
        // RectTransform the next line throws.
        var r = c as RectTransform ?? c.GetComponent<RectTransform>()!;
        r.AnchorMin = new Vector2(x0, y0);
        r.AnchorMax = new Vector2(x1, y1);
        // Zero offsets put the edges exactly on the anchors, so the rect follows its parent's size
        // with no fixed margin.
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
        // Returns the component it was given, with its own type, so that creating and placing can
        // be written as one expression.
        return c;
    }

    /// <summary>
    /// Builds one slot in its locked, empty look and leaves the click to Build. The index is used
    /// just for the object's name; the unlock stage is stored in the EquipSlot.
    /// </summary>
    static (CardsHandler.EquipSlot, Button) Slot(SceneObject row, int index, Vector2 position, int unlockStage)
    {
        var rt = row.Runtime;
        var root = Box(row, "Slot " + index, Track, new Vector2(0.5f, 0.5f), position, new Vector2(267f, 267f), 43f);
        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = root;
        var anim = root.SceneObject.AddComponent<UIAnimator>();
        var bgs = new SceneObject[5];
        for (int r = 0; r < 5; r++)
        {
            // At 250 units inside the 267 unit slot, the coloured back leaves a rim of 8.5 units
            // of the slot's own colour on each side.
            var bg = Box(root.SceneObject, ((CardRarity)r) + " back", CardIcons.RarityColor((CardRarity)r), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 250f), 37f);
            bg.RaycastTarget = false;
            bgs[r] = bg.SceneObject;
            // The backs start hidden, so an empty slot shows its plain background and the plus
            // mark; the index into bgs is the rarity's numeric value.
            bg.SceneObject.SetActive(false);
        }
        Label(root.SceneObject, "+", 117f, new Color(1f, 1f, 1f, 0.9f), "Empty mark");
        var icon = Box(root.SceneObject, "Icon", Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 17f), new Vector2(167f, 167f), 33f);
        icon.RaycastTarget = false;
        // The icon is made invisible by its alpha while its object stays active, unlike the backs
        // and the level pill, so showing it means raising Alpha rather than calling SetActive.
        icon.Alpha = 0f;
        var glyph = Label(icon.SceneObject, "", 87f, Color.White, "Glyph");
        var pill = Box(root.SceneObject, "Level pill", Ink, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(200f, 57f), 28f);
        pill.RaycastTarget = false;
        var level = Label(pill.SceneObject, "Level 1", 33f, Color.White, "Level");
        pill.SceneObject.SetActive(false);
        // As large as the slot and left active, so a slot looks locked until its cover is switched
        // off. Being outside hit testing, it does not keep taps from the slot's button.
        var cover = Box(root.SceneObject, "Locked", new Color(0.16f, 0.18f, 0.26f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(267f, 267f), 43f);
        cover.RaycastTarget = false;
        // Kept inside the cover's rounded corners: the unlock text breaks onto a second line.
        var lockedText = Label(cover.SceneObject, "", 42f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210f, 220f), "Unlocks");
        _ = rt;
        return (new CardsHandler.EquipSlot
        {
            icon = icon, glyphText = glyph, lockCover = cover.SceneObject, anim = anim, bgs = bgs, lockedText = lockedText, levelText = level,
            unlockStage = unlockStage,
        }, button);
    }

    static (ScrollRect, GridLayoutGroup) Grid(SceneObject page)
    {
        var view = UIFactory.CreatePanel(page, new Color(1f, 1f, 1f, 0.25f), "Card grid");
        view.CornerRadius = 50f;
        var viewport = new SceneObject(page.Runtime, "Viewport", view.Transform);
        viewport.AddComponent<RectTransform>().Stretch(14f);
        // Clips cards that are scrolled past the viewport's edge; the viewport lies 14 units
        // inside the panel, clear of its border.
        viewport.AddComponent<RectMask>();
        var content = new SceneObject(page.Runtime, "Content", viewport.Transform).AddComponent<RectTransform>();
        // Anchored along the viewport's top edge with the pivot at the top: the content takes the
        // viewport's width, and as cards are added it grows downward while the first row stays in
        // place.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(23f, 23f);
        grid.Padding = new RectPadding(14f, 14f, 16f, 16f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Four columns take 4 * 280 + 3 * 23 = 1189 units plus padding, so the page must be wider
        // than that; more columns or larger cells need this sum checked again.
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAlign.UpperCenter;
        // Sets the content's height from the grid, which gives the scroll rect its range. Nine
        // cards make three rows, 3 * 372 + 2 * 23 = 1162 units plus padding.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, grid);
    }

    static (Button, Text, SceneObject) ShopButton(SceneObject shop, string name, string label, Vector2 position, Action onClick)
    {
        // The caption is left empty because the amount, coin and price are added as separate
        // children below.
        var button = Button(shop, name, "", Primary, new Vector2(0.5f, 0.5f), position, new Vector2(550f, 210f), onClick, 50f);
        var obj = button.SceneObject;
        Label(obj, label, 50f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 43f), new Vector2(500f, 73f), "Amount");
        var coin = Circle(obj, "Coin", Color.White, new Vector2(-93f, -40f), 67f);
        coin.Texture = UITextures.Coin;
        coin.RaycastTarget = false;
        var price = Label(obj, "0", 53f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(33f, -40f), new Vector2(267f, 73f), "Price");
        // Has the same 550 by 210 size as the button and must change with it. It only dims: it is
        // not a raycast target, so a press while it shows still runs onClick.
        var cover = Box(obj, "Cover", new Color(0.3f, 0.32f, 0.4f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(550f, 210f), 60f);
        cover.RaycastTarget = false;
        return (button, price, cover.SceneObject);
    }

    /// <summary>A flat progress bar: a track with a fill, no handle, not draggable.</summary>
    static Slider Bar(SceneObject parent, string name, Vector2 position, Vector2 size, Color fill)
    {
        var bar = UIFactory.CreateSlider(parent, 0f, name);
        Place(bar.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        // Half the height as radius gives fully round ends, for example 28 for the 56 unit tier
        // bar.
        Flat(bar, fill, size.Y / 2f);
        return bar;
    }

    /// <summary>A slider made a progress bar: not draggable, no handle, flat colours.</summary>
    static void Flat(Slider bar, Color fill, float radius = 24f)
    {
        bar.Interactable = false;
        // A slider without a handle is accepted and the step is skipped. The fill below is
        // optional too, but an Image on the slider's own object is required.
        bar.HandleRect?.SceneObject.SetActive(false);
        var track = bar.GetComponent<Image>()!;
        track.Color = Track;
        track.CornerRadius = radius;
        track.RaycastTarget = false;
        if (bar.FillRect?.GetComponent<Image>() is { } f)
        {
            f.Color = fill;
            f.CornerRadius = radius;
        }
    }

    /// <summary>
    /// Carries the popup's buttons to Build, which exposes them in CardScene; CardPanel gets its
    /// own references in the initializer.
    /// </summary>
    sealed record PopupButtons(Button Equip, Button Unequip, Button Enhance, Button Close);

    /// <summary>The card popup: stat rows, name and description, copy progress and the three actions.</summary>
    static (CardPanel, PopupButtons) Popup(SceneObject overlay)
    {
        var rt = overlay.Runtime;
        // The host stays active and carries CardPanel, while the frame inside it is what gets
        // shown and hidden, so closing the popup does not deactivate its own component.
        var host = new SceneObject(rt, "Card popup", overlay.Transform);
        host.AddComponent<RectTransform>().Stretch();
        var frame = Backdrop(host, "Frame").SceneObject;
        var card = Box(frame, "Card", UIBuild.Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 1500f), 67f).SceneObject;
        var anim = card.AddComponent<UIAnimator>();
        // No click handler is passed yet, because the CardPanel it should call is created further
        // down and itself needs these buttons. The four handlers are added once the panel exists.
        var close = Button(card, "Close", "✕", Muted, new Vector2(1f, 1f), new Vector2(-93f, -93f), new Vector2(127f, 127f), null, 67f);

        var nameBGs = new SceneObject[5];
        var iconBGs = new SceneObject[5];
        for (int r = 0; r < 5; r++)
        {
            var c = CardIcons.RarityColor((CardRarity)r);
            var nb = Box(card, ((CardRarity)r) + " name back", c, new Vector2(0.5f, 1f), new Vector2(0f, -550f), new Vector2(767f, 117f), 58f);
            nb.RaycastTarget = false;
            nameBGs[r] = nb.SceneObject;
            // At 367 units against the icon's 283, with the same centre, the back shows as a
            // coloured rim of 42 units.
            var ib = Box(card, ((CardRarity)r) + " icon back", c, new Vector2(0.5f, 1f), new Vector2(0f, -283f), new Vector2(367f, 367f), 67f);
            ib.RaycastTarget = false;
            iconBGs[r] = ib.SceneObject;
        }
        var icon = Box(card, "Icon", Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -283f), new Vector2(283f, 283f), 50f);
        icon.RaycastTarget = false;
        var glyph = Label(icon.SceneObject, "", 150f, Color.White, "Glyph");
        var badge = Circle(card, "Level badge", Ink, new Vector2(-190f, 580f), 90f);
        badge.RaycastTarget = false;
        var level = Label(badge.SceneObject, "1", 53f, Color.White, "Level");
        var name = Label(card, "", 63f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -550f), new Vector2(733f, 100f), "Name");
        var description = Label(card, "", 43f, Muted, new Vector2(0.5f, 1f), new Vector2(0f, -673f), new Vector2(933f, 117f), "Description");
        description.Bold = false;

        var rows = new List<CardPanel.Stat>();
        (CardStatType Type, string Label, bool Unit)[] kinds =
        [
            (CardStatType.damage, "Damage", true), (CardStatType.defence, "Defence", true), (CardStatType.effect, "Effect", false),
            (CardStatType.duration, "Duration", false), (CardStatType.coolDown, "Cool-down", false),
        ];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Rows are 90 units apart and 77 high, leaving gaps of 13. The first lies at -797 and
            // the fifth at -797 - 4 * 90 = -1157 from the card's top.
            var row = Box(card, kinds[i].Label + " row", new Color(0.94f, 0.95f, 0.99f), new Vector2(0.5f, 1f), new Vector2(0f, -797f - i * 90f), new Vector2(867f, 77f), 23f).SceneObject;
            Label(row, kinds[i].Label, 43f, Ink, new Vector2(0f, 0.5f), new Vector2(217f, 0f), new Vector2(400f, 67f), "Label");
            var value = Label(row, "", 43f, Ink, new Vector2(1f, 0.5f), new Vector2(-183f, 0f), new Vector2(333f, 67f), "Value");
            // Keeps the row's object beside its value text, so the panel can address the row as a
            // whole. The unit flag is true for damage and defence and false for the other three.
            rows.Add(new CardPanel.Stat { type = kinds[i].Type, valueText = value, sceneObject = row, isUsingUnitText = kinds[i].Unit });
        }

        var upgrade = Group(card, "Copies");
        Place(upgrade.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 393f), new Vector2(867f, 73f));
        var normal = Bar(upgrade, "Normal", Vector2.Zero, new Vector2(867f, 73f), AdBlue);
        // Takes the same place and size as the normal bar, as the other look of the same progress;
        // the count is added after both so that it shows over either.
        var full = Box(upgrade, "Full", Primary, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(867f, 73f), 37f).SceneObject;
        var count = Label(upgrade, "0/2", 43f, Ink, "Count");

        var equip = Button(card, "Equip", "EQUIP", AdBlue, new Vector2(0.5f, 0f), new Vector2(-233f, 200f), new Vector2(417f, 167f), null, 60f);
        // Lies exactly on the equip button, so no more than one of the two should be active at a
        // time. The panel receives this one as a SceneObject and the equip button as a Button.
        var unequip = Button(card, "Unequip", "UNEQUIP", Muted, new Vector2(0.5f, 0f), new Vector2(-233f, 200f), new Vector2(417f, 167f), null, 57f);
        var enhance = Button(card, "Enhance", "ENHANCE", Primary, new Vector2(0.5f, 0f), new Vector2(233f, 200f), new Vector2(417f, 167f), null, 57f);
        var fx = UIBurst.Create(card, "Enhance burst", UIBuild.Gold, 12, 67f);
        fx.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 467f);

        var panel = host.AddComponent(new CardPanel
        {
            stats = rows.ToArray(), nameText = name, descriptionText = description, levelText = level, icon = icon, iconGlyph = glyph,
            iconBGs = iconBGs, nameBGs = nameBGs, equipButton = equip, unequipButton = unequip.SceneObject, enhanceButton = enhance, anim = anim,
            upgradeCardCountText = count, upgradeCardSlider = normal, upgradeFullHolder = full, upgradeNormalHolder = normal.SceneObject,
            upgradeHolder = upgrade, frame = frame, upgradeFX = fx,
        });
        equip.OnClick += panel.Equip;
        unequip.OnClick += panel.Unequip;
        enhance.OnClick += panel.Enhance;
        close.OnClick += panel.CloseButton;
        // Hidden after the wiring, so the popup is closed until something activates its frame.
        frame.SetActive(false);
        return (panel, new PopupButtons(equip, unequip, enhance, close));
    }

    /// <summary>The level-up popup of the card shop's tier: what changed, and the level before and after.</summary>
    static InfoPanel Info(SceneObject overlay)
    {
        var host = new SceneObject(overlay.Runtime, "Info popup", overlay.Transform);
        host.AddComponent<RectTransform>().Stretch();
        var panel = Backdrop(host, "Panel").SceneObject;
        var card = Box(panel, "Card", UIBuild.Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 820f), 60f).SceneObject;
        card.AddComponent<UIAnimator>();
        // Sits on the card, inside the panel that is switched on and off, so that it is tied to
        // the message being shown rather than to the scene's start.
        card.AddComponent(new PlayOnEnable { trigger = "open" });
        var label = Label(card, "", 80f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(900f, 110f), "Label");
        var description = Label(card, "", 44f, Muted, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(880f, 120f), "Description");
        description.Bold = false;
        var from = Label(card, "", 56f, Ink, new Vector2(0.5f, 0.5f), new Vector2(-250f, -20f), new Vector2(380f, 90f), "From");
        Label(card, "→", 70f, UIBuild.Gold, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(120f, 90f), "Arrow");
        var to = Label(card, "", 56f, new Color(0.12f, 0.62f, 0.28f), new Vector2(0.5f, 0.5f), new Vector2(250f, -20f), new Vector2(380f, 90f), "To");
        // Closing just hides the panel; the host and its InfoPanel stay active for the next
        // message.
        var ok = Button(card, "OK", "GREAT!", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(520f, 160f), () => panel.SetActive(false), 64f);
        _ = ok;
        // The label, description and level texts were created empty, so they have to be filled
        // from an entry of infos and the level values whenever the message is shown.
        var info = host.AddComponent(new InfoPanel
        {
            infos =
            [
                new InfoPanel.Info { label = "NEW LEVEL", description = "Your cards grow stronger." },
                new InfoPanel.Info { label = "CARD SHOP LEVEL UP!", description = "Rarer cards drop from the shop now." },
            ],
            panel = panel, labelText = label, descriptionText = description, levelFromText = from, levelToText = to,
        });
        panel.SetActive(false);
        return info;
    }

    sealed record RevealParts(Transform Tiles, UIAnimator Anim, Button Continue, UIBurst Fx, Slider Slider, Text Count, Text Tier);

    /// <summary>The reveal of bought cards: the tier bar over a grid of tiles and the continue button.</summary>
    static (SceneObject, RevealParts) Reveal(SceneObject overlay, CardsHandler handler)
    {
        // The backdrop itself is the object shown and hidden. It needs no separate host, because
        // the handler that controls it lives elsewhere, under the card grid's area.
        var panel = Backdrop(overlay, "Bought cards").SceneObject;
        var card = Box(panel, "Card", UIBuild.Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 1667f), 67f).SceneObject;
        var anim = card.AddComponent<UIAnimator>();
        Label(card, "NEW CARDS!", 87f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -117f), new Vector2(1000f, 133f), "Title");
        var tier = Label(card, "Level 1", 50f, Ink, new Vector2(0.5f, 1f), new Vector2(-383f, -250f), new Vector2(300f, 83f), "Tier");
        // Bar places from the card's centre while the tier label is placed from its top. With the
        // card 1667 high, 583 above the centre is about 250 below the top, level with the label; a
        // new card height needs this value adjusted.
        var slider = Bar(card, "Tier bar", new Vector2(150f, 583f), new Vector2(700f, 57f), UIBuild.Gold);
        var count = Label(slider.SceneObject, "0 / 50", 40f, Ink, "Count");
        var fx = UIBurst.Create(slider.SceneObject, "Level up burst", UIBuild.Gold, 12, 60f);

        var tiles = new SceneObject(overlay.Runtime, "Tiles", card.Transform);
        var tilesRect = tiles.AddComponent<RectTransform>();
        // Placed from the card's top: the area starts 367 units down and ends at 1400, leaving 267
        // units at the bottom of the 1667 unit card for the continue button.
        Place(tilesRect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -367f), new Vector2(1133f, 1033f));
        var grid = tiles.AddComponent<GridLayoutGroup>();
        // Five columns take 5 * 207 + 4 * 17 = 1103 of the 1133 units available. Ten tiles fill
        // two rows, 570 units high, and three rows (865) still fit the 1033 unit area, but four
        // would not, as this grid does not scroll.
        grid.CellSize = new Vector2(207f, 275f);
        grid.Spacing = new Vector2(17f, 20f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        grid.ChildAlignment = TextAlign.UpperCenter;

        var go = Button(card, "Continue", "CONTINUE", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 167f), new Vector2(667f, 183f), handler.CloseBoughtCardPanel);
        panel.SetActive(false);
        return (panel, new RevealParts(tiles.Transform, anim, go, fx, slider, count, tier));
    }
}
