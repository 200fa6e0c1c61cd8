/*
 * Sets up the rewarded and store offers once per game scene, through Build. Build registers two
 * template factories first, then instantiates the popup one time as an inactive layout source for
 * the RewardedPanelManager, and a fresh popup tree is built whenever that template is instantiated
 * again. Pages start hidden, and their controls are handed over in Rewarded and IapOffer records,
 * so the panel can fill and show a page without searching the tree. The pay buttons call back into
 * the panel that owns them, and the popup destroys itself when its close animation ends. The
 * in-run buttons and the prize popup sit on canvases of their own.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using static Knockforge.Game.Flow.Screens.UIBuild;
using RewardType = Knockforge.Game.Flow.RewardedPanel.RewardType;
using IapType = Knockforge.Game.Flow.RewardedPanel.IapType;

namespace Knockforge.Game.Flow.Screens;

/// <summary>What the offers part of the game scene is made of, for the scene and its tests.</summary>
public sealed class OfferScene
{
    public required RewardedPanelManager Manager { get; init; }
    public required PrizeHandler Prize { get; init; }
    public required Button PrizeCollect { get; init; }
    /// <summary>
    /// The canvas whose transform the manager receives; the inactive layout copy of the popup also
    /// hangs under it.
    /// </summary>
    public required Canvas OffersCanvas { get; init; }
    /// <summary>The in-run buttons: companion, then triple clone.</summary>
    public required Button[] InRunButtons { get; init; }
}

/// <summary>
/// Builds the offers of the game scene: the offer popup template (one panel with a page for each of
/// the seven reward kinds and each of the eight store offers), the scheduler that opens them, the
/// in-run offer buttons down the left side, and the prize popup with its row template.
/// </summary>
public static class OfferScreens
{
    /// <summary>
    /// This name is both the key the factory is registered under and the value the manager gets as
    /// rewardedPanel, so both must keep using the constant.
    /// </summary>
    public const string PopupTemplate = "Offer popup";
    public const string PrizeRowTemplate = "Prize row";
    /// <summary>
    /// The three orders work together: the prize popup (30) lies over an open offer (16), and an
    /// open offer lies over the in-run buttons (11). Keep that ranking when changing one of them.
    /// </summary>
    public const int OffersSortOrder = 16;
    public const int ButtonsSortOrder = 11;
    public const int PrizeSortOrder = 30;

    /// <summary>
    /// The in-run offer buttons' place on the right edge: under the wallets, in the sky beside the
    /// year read-out, where they hide neither the road's gates nor the finish banner, nor the
    /// menu's outfit badge on the left.
    /// </summary>
    static readonly Vector2 InRunButtonAnchor = new(1f, 0.83f);

    /// <summary>
    /// Before tints the left box of a pair and After the right one; the flying punch's single
    /// upgrade box uses After too.
    /// </summary>
    static readonly Color Before = new(0.9f, 0.91f, 0.95f);
    static readonly Color After = new(0.86f, 0.97f, 0.88f);

    /// <summary>The store pages: kind, the product whose ownership hands over, and the offer handed over to.</summary>
    static readonly (IapType Type, IapType Related, IapType Next)[] StorePages =
    [
        (IapType.NoAds, IapType.empty, IapType.empty),
        (IapType.DoubleFighterPack, IapType.empty, IapType.empty),
        (IapType.StarterPack, IapType.NoAds, IapType.StarterPackWithoutNoAds),
        (IapType.BestSellerPack, IapType.empty, IapType.empty),
        (IapType.NoAdsFighterPack, IapType.NoAds, IapType.DoubleFighterPack),
        (IapType.NoAdsSkipItPack, IapType.NoAds, IapType.InfinitySkipItPack),
        (IapType.StarterPackWithoutNoAds, IapType.empty, IapType.empty),
        (IapType.InfinitySkipItPack, IapType.empty, IapType.empty),
    ];

    /// <summary>
    /// Gives the canvases here one reference size, so the positions and sizes in this class are in
    /// units of a 3000 by 1440 layout matched on height.
    /// </summary>
    static Canvas MakeCanvas(string name, int sortOrder)
    {
        var canvas = UIFactory.CreateCanvas(name, sortOrder);
        canvas.ReferenceResolution = new Vector2(3000f, 1440f);
        canvas.MatchWidthOrHeight = 1f;
        return canvas;
    }

    /// <summary>
    /// The order matters: the popup template must be registered before it is instantiated for the
    /// layouts, and the layouts and in-run buttons must exist before the manager that receives
    /// them. The given ui is changed as well, since the button canvas is added to its list of
    /// objects to close at level end.
    /// </summary>
    public static OfferScene Build(Runtime rt, InGameUI ui)
    {
        // The factory runs at each instantiation and captures rt, so separate popups share no
        // scene objects or panel state.
        rt.Templates.Register(PopupTemplate, parent => Popup(rt, parent));
        rt.Templates.Register(PrizeRowTemplate, parent => PrizeRow(rt, parent));

        var offers = MakeCanvas("Offers", OffersSortOrder);
        // The page layouts the scheduler reads; never shown.
        var layouts = rt.Templates.Instantiate(PopupTemplate, offers.Transform)!;
        layouts.Name = "Offer layouts";
        // Switched off as a whole, so nothing of this copy is drawn, while the manager can still
        // read its RewardedPanel through the reference.
        layouts.SetActive(false);

        // Both buttons are direct children of one canvas. That is why the parent of the first
        // button is enough to close the pair at level end.
        var (buttons, entries) = InRunButtons(rt);
        var manager = new SceneObject(rt, "RewardedPanelManager").AddComponent(new RewardedPanelManager
        {
            rewardedPanel = PopupTemplate,
            rewardedPanelLayouts = layouts.GetComponent<RewardedPanel>(),
            canvas = offers.Transform,
            rewardIcon = AdIcon,
            skipItIcon = SkipItIcon,
            rewardedButtonWithTypes = entries,
        });
        // The in-run buttons stay through the run; the menu's go at the tap.
        ui.objectsToCloseOnLevelEnd = [.. ui.objectsToCloseOnLevelEnd, buttons[0].Transform.Parent!.SceneObject];

        // The handler and its collect button are made together, because the button's click is
        // bound to that handler.
        var (prize, collect) = PrizePopup(rt);
        return new OfferScene { Manager = manager, Prize = prize, PrizeCollect = collect, OffersCanvas = offers, InRunButtons = buttons };
    }

    /// <summary>
    /// One shared sprite for the manager and the in-run buttons. It has no glyph registered, so
    /// IconGlyphs.Of gives an empty string for it.
    /// </summary>
    static readonly Sprite AdIcon = Sprite.Shape("Ad", AdBlue, new Vector2(80f), 0f, UITextures.Circle);
    static readonly Sprite SkipItIcon = SkipItSprite(80f);

    /// <summary>The skip-it token's icon: a gold disc with its chevrons, wherever the token is drawn.</summary>
    public static Sprite SkipItSprite(float size)
    {
        var sprite = Sprite.Shape("Skip-it", Gold, new Vector2(size), 0f, UITextures.Circle);
        // Glyphs are looked up by sprite instance, not by name or look. Another sprite with the
        // same shape and colour shows no chevrons unless it is registered too, so make token icons
        // through this method.
        IconGlyphs.Set(sprite, SkipItGlyph);
        return sprite;
    }

    public const string SkipItGlyph = "»";

    // ------------------------------------------------------------------ in-run buttons

    static (Button[] buttons, List<RewardedPanelManager.RewardedButtonWithType> entries) InRunButtons(Runtime rt)
    {
        var canvas = MakeCanvas("Offer buttons", ButtonsSortOrder);
        // Both buttons use the same anchor and offset, so they cover one another if shown at the
        // same time.
        var companion = OfferButton(canvas.SceneObject, "Companion offer", "+1 FIGHTER", InRunButtonAnchor, new Color(0.25f, 0.5f, 1f));
        var triple = OfferButton(canvas.SceneObject, "Triple clone offer", "CLONES", InRunButtonAnchor, new Color(0.55f, 0.35f, 0.95f));
        // The order is part of the data: nextButtonIndex 1 is the position of the triple clone
        // entry in this list, and -1 is no position at all. Moving or inserting an entry means
        // updating these numbers and the order of the returned array.
        var entries = new List<RewardedPanelManager.RewardedButtonWithType>
        {
            new() { rewardType = RewardType.companion, button = companion.button.SceneObject, rewardIcon = companion.icon, nextButtonIndex = 1 },
            new() { rewardType = RewardType.tripleClone, button = triple.button.SceneObject, rewardIcon = triple.icon, nextButtonIndex = -1 },
        };
        // Hidden from the start, so a button appears when other code activates it and not when the
        // scene is built.
        companion.button.SceneObject.SetActive(false);
        triple.button.SceneObject.SetActive(false);
        return ([companion.button, triple.button], entries);
    }

    static (Button button, Image icon) OfferButton(SceneObject parent, string name, string label, Vector2 anchor, Color color)
    {
        // No click action is given here; the caller passes the button's scene object on to the
        // manager in its entries.
        var button = Button(parent, name, "", color, anchor, new Vector2(-95f, 0f), new Vector2(130f, 130f), null);
        // Half of the 130 unit side, which rounds the square button into a disc.
        button.GetComponent<Image>()!.CornerRadius = 65f;
        var icon = Circle(button.SceneObject, "Pay icon", Color.White, new Vector2(42f, 42f), 48f);
        icon.Sprite = AdIcon;
        // The icon and the labels ignore raycasts, so a tap on them reaches the button underneath.
        icon.RaycastTarget = false;
        Label(icon.SceneObject, "", 36f, Color.White, RewardedPanel.GlyphName).RaycastTarget = false;
        Label(button.SceneObject, "+", 70f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 7f), new Vector2(104f, 90f), "Glyph").RaycastTarget = false;
        Label(button.SceneObject, label, 26f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, -20f), new Vector2(200f, 40f), "Name").RaycastTarget = false;
        button.SceneObject.AddComponent<UIAnimator>();
        button.SceneObject.AddComponent(new PlayOnEnable { trigger = "idle" });
        return (button, icon);
    }

    // ------------------------------------------------------------------ the offer popup

    static SceneObject Popup(Runtime rt, Transform? parent)
    {
        // Builds the tree from the outside in: the card carries the animator, and the panel sits
        // on the root, so it must exist before the close button and the pages that bind to its
        // methods.
        var root = new SceneObject(rt, "Offer popup", parent);
        root.AddComponent<RectTransform>().Stretch();
        Backdrop(root, "Dim");
        var card = Box(root, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 980f), 40f);
        var anim = card.SceneObject.AddComponent<UIAnimator>();
        var panel = root.AddComponent(new RewardedPanel { panelAnim = anim });
        anim.OnAnimationEnd += trigger =>
        {
            // Closing takes two steps: the animation plays, and its end removes the whole popup.
            // Other triggers leave it in place. The IsAlive check covers a popup that was already
            // destroyed before the animation ended.
            if (trigger == "close" && root.IsAlive) rt.Destroy(root);
        };
        panel.titleText = Label(card.SceneObject, "", 54f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(600f, 80f), "Title");
        var close = Button(card.SceneObject, "Close", "X", Muted, new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(76f, 76f), panel.Close, 40f);
        close.SceneObject.AddComponent(new ShowLater { seconds = 1.5f });

        var texts = OfferTexts.Shipped;
        // Goes through the enum's values, so a new reward kind gets a page without a change here.
        // It still needs a case in RewardPage, or it will have a description and pay button but no
        // pictures or stat lines.
        foreach (var type in Enum.GetValues<RewardType>()) panel.rewardedList.Add(RewardPage(card.SceneObject, panel, type, texts.Reward(type)));
        // The related and next kinds are just stored on the page. For example, the StarterPack
        // page names NoAds as related and StarterPackWithoutNoAds as next.
        foreach (var (type, related, next) in StorePages) panel.iapOfferList.Add(StorePage(card.SceneObject, type, related, next, texts.Store(type)));
        return root;
    }

    /// <summary>
    /// Makes count sprites that differ in hue, numbered from 0. With count 3, hue0 0.55 and hueStep
    /// 0.12 the hues are 0.55, 0.67 and 0.79.
    /// </summary>
    static Sprite?[] Ramp(string name, int count, float hue0, float hueStep, Vector2 size, string? texture = null) =>
        Enumerable.Range(0, count).Select(i => (Sprite?)Sprite.Shape(name + " " + i, Hue(hue0 + hueStep * i), size, 24f, texture)).ToArray();

    /// <summary>
    /// Turns a hue into a softened colour: each channel is a clamped ramp around the colour wheel,
    /// then squeezed from 0..1 into 0.35..0.95 so none gets fully dark or fully bright. A hue of 0
    /// gives (0.95, 0.35, 0.35), and 0.5 gives (0.35, 0.95, 0.95).
    /// </summary>
    static Color Hue(float h)
    {
        // Keeps the fraction, so hues past 1 go round again. The last of the 54 flying punch
        // sprites has hue 0.1 + 53 * 0.037 = 2.061, which becomes 0.061.
        h -= MathF.Floor(h);
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(0.35f + 0.6f * r, 0.35f + 0.6f * g, 0.35f + 0.6f * b);
    }

    /// <summary>
    /// Carries the controls of one box from Column to RewardPage, which decides which of them go
    /// into the layout.
    /// </summary>
    sealed class Side
    {
        public required Image Background;
        public required Image Image;
        public required Text[] Stats;
        public required Text Level;
    }

    /// <summary>
    /// A before or after box: background, picture, a level line and a column of stat lines; a line
    /// with a caption shows it small at the left and its value at the right.
    /// </summary>
    static Side Column(SceneObject parent, string name, Vector2 position, Color color, int stats, string[]? captions = null, float statSize = 32f)
    {
        var bg = Box(parent, name, color, new Vector2(0.5f, 0.5f), position, new Vector2(280f, 420f), 30f);
        bg.RaycastTarget = false;
        var image = Box(bg.SceneObject, "Image", Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(170f, 170f), 20f);
        image.RaycastTarget = false;
        // An icon's letter, where its sprite has one (outfits).
        Label(image.SceneObject, "", 100f, Color.White, RewardedPanel.GlyphName).RaycastTarget = false;
        var level = Label(bg.SceneObject, "", 30f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(260f, 44f), "Level");
        var lines = new Text[stats];
        for (int i = 0; i < stats; i++)
        {
            var at = new Vector2(0f, 150f - 48f * i);
            lines[i] = Label(bg.SceneObject, "", statSize, Ink, new Vector2(0.5f, 0f), at, new Vector2(250f, 44f), "Stat " + i);
            // Without a caption the value keeps the label's default alignment. A captions array
            // shorter than stats is allowed.
            if (captions == null || i >= captions.Length) continue;
            // The caption shares the value's position and size; opposite alignments keep the two
            // apart, so a long value can run into its caption.
            var caption = Label(bg.SceneObject, captions[i], 22f, Muted, new Vector2(0.5f, 0f), at, new Vector2(250f, 44f), "Caption " + i);
            caption.Alignment = TextAlign.MiddleLeft;
            caption.RaycastTarget = false;
            lines[i].Alignment = TextAlign.MiddleRight;
        }
        return new Side { Background = bg, Image = image, Stats = lines, Level = level };
    }

    /// <summary>
    /// Builds one hidden page and the record that points at its controls. What a case leaves unset
    /// stays at the record's default, so code that fills a page must allow for layouts without
    /// levels, backgrounds, sprites or stats.
    /// </summary>
    static RewardedPanel.Rewarded RewardPage(SceneObject card, RewardedPanel panel, RewardType type, OfferTexts.RewardText text)
    {
        var page = Group(card, type + " page");
        // The triple clone page has no before and after pair, and its big x3 stands at the very
        // spot the arrow would take. The flying punch describes its two halves itself.
        if (type != RewardType.flyingPunch) Describe(page, text, arrow: type != RewardType.tripleClone);
        // OpenObjects names what has to be activated to show the page; the flying punch case
        // replaces this default.
        var layout = new RewardedPanel.Rewarded { Type = type, Title = text.title, Description = text.description, OpenObjects = [page] };
        switch (type)
        {
            case RewardType.door:
            {
                var (b, n) = Pair(page, 3, ["GATE 1", "GATE 2", "GATE 3"]);
                Fill(layout, b, n);
                // Sized 170 by 170 like the picture box in Column.
                layout.Sprites = Ramp("Door", 3, 0.55f, 0.12f, new Vector2(170f));
                break;
            }
            case RewardType.punchbag:
            {
                var (b, n) = Pair(page, 1);
                Fill(layout, b, n);
                // The punchbag hands over the level lines as well, which Fill leaves out.
                layout.PrevLevel = b.Level;
                layout.NextLevel = n.Level;
                layout.BeforeBackground = b.Background;
                layout.NextBackground = n.Background;
                layout.Sprites = Ramp("Bag", 4, 0.02f, 0.08f, new Vector2(170f), UITextures.Circle);
                // These go behind the whole box, so their size matches the 280 by 420 background
                // made in Column.
                layout.BackgroundSprites = Ramp("Bag floor", 4, 0.6f, 0.05f, new Vector2(280f, 420f));
                break;
            }
            case RewardType.companion:
            {
                // Its lines are words ("DOUBLE FIGHTER"): one line each.
                var (b, n) = Pair(page, 3, statSize: 26f);
                Fill(layout, b, n);
                // The third before line has a fixed text and starts hidden, so the left box shows
                // two lines until something activates it.
                layout.BeforeStats[2]!.Content = "LEVEL UP";
                layout.BeforeStats[2]!.SceneObject.SetActive(false);
                layout.Sprites = Ramp("Fighter", 3, 0.6f, 0.1f, new Vector2(170f), UITextures.Circle);
                layout.BackgroundSprites = Ramp("Fighter level", 3, 0.62f, 0.1f, new Vector2(170f));
                break;
            }
            case RewardType.cloth:
            {
                // The captions follow the order of an outfit's three bonuses, which are read by
                // position. No sprites are set, since outfits come with their own, made in
                // MakeCloths.
                var (b, n) = Pair(page, 3, ["RATE", "RANGE", "YEAR"]);
                Fill(layout, b, n);
                break;
            }
            case RewardType.flyingPunch:
            {
                // Two layouts, each a whole page of its own since the filler shows one of them and not
                // the page: a stronger flying punch (upgrade) and the next punch (new).
                var upgrade = Group(card, "Upgrade");
                // The halves hang under the card and not under page, which stays empty and hidden
                // for this kind.
                var fresh = Group(card, "New punch");
                Describe(upgrade, text, arrow: false);
                Describe(fresh, text, arrow: true);
                // Each half needs its own pay button and its own hiding, because the shared pay
                // button step below skips this kind and hiding page does not reach them.
                foreach (var half in new[] { upgrade, fresh })
                {
                    PayButton(half, panel);
                    half.SetActive(false);
                }
                var up = Column(upgrade, "Upgrade", new Vector2(0f, 60f), After, 3, PunchCaptions);
                var (b, n) = Pair(fresh, 3, PunchCaptions);
                // The order counts: 0 is the upgrade half, 1 the new punch half.
                layout.OpenObjects = [upgrade, fresh];
                layout.BeforeImage = b.Image;
                layout.NextImage = n.Image;
                // Here NextBackground holds the upgrade box's picture, not a background. The
                // record has one NextImage, and the new punch half already takes it.
                layout.NextBackground = up.Image;
                layout.BeforeStats = b.Stats;
                // Six lines in one array: 0 to 2 belong to the new punch, 3 to 5 to the upgrade
                // box, each in the order rate, range, power.
                layout.NextStats = [.. n.Stats, .. up.Stats];
                layout.PrevLevel = b.Level;
                layout.NextLevel = n.Level;
                layout.Sprites = Ramp("Flying punch", 54, 0.1f, 0.037f, new Vector2(170f), UITextures.Circle);
                break;
            }
            case RewardType.year:
            {
                var (b, n) = Pair(page, 2, ["POWER", "YEAR"]);
                Fill(layout, b, n);
                break;
            }
            case RewardType.tripleClone:
                // Nothing is put into the layout here, so its images and stat arrays keep their
                // defaults.
                Label(page, "x3", 160f, Primary, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(300f, 200f), "Clones");
                break;
        }
        // Added after the case has built its controls, and before the page is hidden.
        if (type != RewardType.flyingPunch) PayButton(page, panel);
        page.SetActive(false);
        return layout;
    }

    static void Describe(SceneObject page, OfferTexts.RewardText text, bool arrow)
    {
        // Two lines fit under the title.
        Label(page, text.description, 32f, Muted, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(620f, 84f), "Description");
        if (arrow) Label(page, "▶", 60f, Primary, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(80f, 80f), "Arrow");
    }

    /// <summary>
    /// The two boxes stand 340 apart and are 280 wide, which leaves a gap of 60 in the middle for
    /// the arrow at the same height.
    /// </summary>
    static (Side before, Side next) Pair(SceneObject page, int stats, string[]? captions = null, float statSize = 32f) =>
        (Column(page, "Before", new Vector2(-170f, 60f), Before, stats, captions, statSize),
            Column(page, "Next", new Vector2(170f, 60f), After, stats, captions, statSize));

    static readonly string[] PunchCaptions = ["RATE", "RANGE", "POWER"];

    /// <summary>
    /// Copies the references common to the paired pages. The arrays are shared, not cloned, so
    /// writing to a line through the layout changes the label on the page. Levels, backgrounds and
    /// sprites are left to the cases that use them.
    /// </summary>
    static void Fill(RewardedPanel.Rewarded layout, Side before, Side next)
    {
        layout.BeforeImage = before.Image;
        layout.NextImage = next.Image;
        layout.BeforeStats = before.Stats;
        layout.NextStats = next.Stats;
    }

    /// <summary>The pay button: a skip-it while one may be spent, else the ad, waiting until one is ready.</summary>
    static void PayButton(SceneObject page, RewardedPanel panel)
    {
        // The click action is null because the RewardedButton added below receives this button
        // along with its events.
        var button = Button(page, "Claim", "", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 130f), null);
        // Both looks fill the same place on the button, so one of them has to be hidden for the
        // label to be readable; the RewardedButton gets both holders.
        var ad = Group(button.SceneObject, "Ad look");
        Label(ad, "▶ CLAIM", 52f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 110f), "Label").RaycastTarget = false;
        var skip = Group(button.SceneObject, "Skip-it look");
        Label(skip, "» CLAIM", 52f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 110f), "Label").RaycastTarget = false;
        var wait = Circle(button.SceneObject, "Wait", Color.White, new Vector2(180f, 0f), 40f);
        wait.RaycastTarget = false;
        wait.SceneObject.AddComponent<UIAnimator>();
        wait.SceneObject.AddComponent(new PlayOnEnable { trigger = "idle" });
        // Starts hidden; the RewardedButton holds the reference through waitImage.
        wait.SceneObject.SetActive(false);
        // Added last, since it needs the button, both looks and the wait image. It is not told
        // which reward its page is for: both events go to the panel, which must know the kind it
        // is showing.
        button.SceneObject.AddComponent(new RewardedButton
        {
            button = button, adHolder = ad, skipItHolder = skip, waitImage = wait.SceneObject, eventName = "rewardedPanel", useLocalEvent = true,
            localEvent = [panel.ShowRewardByRewardType], skipItEvent = [panel.SkipItByRewardType],
        });
    }

    /// <summary>
    /// Unlike a reward page, a store page gets no panel: its buy button has no action here and is
    /// handed out through BuyButton for others to wire.
    /// </summary>
    static RewardedPanel.IapOffer StorePage(SceneObject card, IapType type, IapType related, IapType next, OfferTexts.StoreText text)
    {
        var page = Group(card, type + " page");
        // A corner radius of 110 is half the side, so the badge is a disc.
        var badge = Box(page, "Badge", Gold, new Vector2(0.5f, 0.5f), new Vector2(0f, 230f), new Vector2(220f, 220f), 110f);
        badge.RaycastTarget = false;
        Label(badge.SceneObject, "$", 130f, Color.White, "Glyph").RaycastTarget = false;
        Label(page, text.title, 46f, Ink, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(620f, 70f), "Name");
        // Lines run down from just above the middle: 10, -44, -98 and so on. An empty list leaves
        // the space blank, and a long one runs down towards the buy button.
        for (int i = 0; i < text.lines.Length; i++)
            Label(page, "• " + text.lines[i], 36f, Muted, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f - 54f * i), new Vector2(600f, 50f), "Line " + i);
        var buy = Button(page, "Buy", "", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 130f), null);
        // Reads BUY until something writes to it through PriceText.
        var price = Label(buy.SceneObject, "BUY", 52f, Color.White, "Price");
        price.RaycastTarget = false;
        page.SetActive(false);
        return new RewardedPanel.IapOffer { Type = type, RelatedOfferType = related, NextOfferType = next, BuyButton = buy, SceneObject = page, PriceText = price };
    }

    // ------------------------------------------------------------------ the prize popup

    static (PrizeHandler handler, Button collect) PrizePopup(Runtime rt)
    {
        var canvas = MakeCanvas("Prize popup", PrizeSortOrder);
        var panel = Backdrop(canvas.SceneObject, "Prize panel").SceneObject;
        var card = Box(panel, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, 860f), 40f).SceneObject;
        var anim = card.AddComponent<UIAnimator>();
        // Room for a heading of two lines (the default wraps) above the second one.
        var header = Label(card, PrizeHandler.DefaultHeader, 40f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(620f, 110f), "Header");
        var header2 = Label(card, PrizeHandler.DefaultHeader2, 34f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(620f, 50f), "Header 2");
        var rows = new SceneObject(rt, "Rows", card.Transform);
        var rowsRect = rows.AddComponent<RectTransform>();
        Place(rowsRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(600f, 440f));
        // The group sets the rows' places but leaves their heights alone, so each keeps the 110
        // from PrizeRow. Three rows take 3 * 110 + 2 * 16 = 362 of the 440 available; four would
        // take 488 and stick out.
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16f;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAlign.MiddleCenter;
        // Sits on the canvas, not on the panel, so that hiding the panel does not switch off the
        // component that has to show it again.
        var handler = canvas.SceneObject.AddComponent(new PrizeHandler
        {
            prizeTemplate = PrizeRowTemplate, prizeParent = rows.Transform, prizePanel = panel, anim = anim, header = header, header2 = header2,
        });
        // Made after the handler because its click is bound to HidePrizePanel.
        var collect = Button(card, "Collect", "COLLECT", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(400f, 120f), handler.HidePrizePanel);
        // Hides the panel and its card but leaves the canvas, and so the handler, active.
        panel.SetActive(false);
        return (handler, collect);
    }

    /// <summary>
    /// Makes one blank row per instantiation; the texts stay empty until they are written through
    /// the PrizeUIUnit.
    /// </summary>
    static SceneObject PrizeRow(Runtime rt, Transform? parent)
    {
        var row = new SceneObject(rt, "Prize row", parent);
        var bg = row.AddComponent(new Image { Color = new Color(0.93f, 0.94f, 0.98f), CornerRadius = 24f, RaycastTarget = false });
        // This height is what the rows' layout group relies on, as it does not control child
        // heights; the width leaves 20 units spare in the 600 wide holder.
        bg.RectTransform.SizeDelta = new Vector2(580f, 110f);
        var icon = Box(row, "Icon", Color.White, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(84f, 84f), 18f);
        icon.RaycastTarget = false;
        // Shows the letter or symbol of icons that have one, such as the skip-it token, over the
        // icon's shape.
        var glyph = Label(icon.SceneObject, "", 56f, Color.White, RewardedPanel.GlyphName);
        glyph.RaycastTarget = false;
        var name = Label(row, "", 38f, Ink, new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(300f, 80f), "Name");
        name.Alignment = TextAlign.MiddleLeft;
        var count = Label(row, "", 42f, Primary, new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(160f, 80f), "Count");
        count.Alignment = TextAlign.MiddleRight;
        // Added last, as it takes the finished controls; these references spare its user a search
        // by name.
        row.AddComponent(new PrizeUIUnit { nameText = name, icon = icon, iconGlyph = glyph, countText = count });
        return row;
    }
}
