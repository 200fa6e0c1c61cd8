/*
 * Builds the PVP screens from code and writes the finished parts into PVPHandler, the in-game UI
 * and the replay's handler, which run them. Match, Menu and Replay are the three ways in; they
 * share Board and LeagueBanner, and Board in turn builds its floating row with Row. Parts that
 * wait for a moment of the match are built and then switched off, so showing them is a matter of
 * activating an object. Creation order matters within a canvas, as later parts lie over earlier
 * ones. PvpCountdown runs itself and starts again whenever its object is enabled.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Zemka.Stats;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Pvp.Templates;

/// <summary>
/// The PVP mode's screens, on a canvas 4800 units tall (five units to a pixel of the 960-pixel
/// window), where the board's rows are 400 units high, 435 apart: the league board with its cup bar
/// and the floating row, the league banner, the intro cover, the boosts, the HP bars, the timer, the
/// countdown, the result banners, the end panel, the game scene's board panel and PVP button, and
/// the away-fight replay's panels. Badges and avatars are drawn in code.
/// </summary>
public static class PvpScreens
{
    /// <summary>Canvas units per window pixel of the 540 x 960 layout.</summary>
    public const float K = 5f;

    public const float RowHeight = 400f;
    /// <summary>Room of a row's name: from the avatar's right edge to the cup's left edge.</summary>
    const float NameLeft = 650f, NameRight = 660f;
    /// <summary>
    /// Derived, so that a row and its gap together always equal PVPHandler.RowPitch. A change of
    /// RowHeight alters the gap and leaves the distance from row to row as it was.
    /// </summary>
    public const float RowSpacing = PVPHandler.RowPitch - RowHeight;

    static readonly Color RowColour = new(0.95f, 0.96f, 0.99f);
    static readonly Color PlayerRowColour = new(1f, 0.86f, 0.42f);
    static readonly Color Navy = new(0.14f, 0.17f, 0.3f, 0.97f);
    static readonly Color PlayerBlue = new(0.25f, 0.6f, 1f), BotRed = new(0.95f, 0.28f, 0.3f);

    /// <summary>
    /// Turns window pixels into canvas units, so P(120, 140) is 600 by 700. Sizes given without P
    /// or K, such as those in Row, are canvas units already.
    /// </summary>
    static Vector2 P(float x, float y) => new(x * K, y * K);

    /// <summary>
    /// The reference is 540 x 960 times K. Matching by height alone keeps 4800 units over the
    /// window's height at any shape; a wider window shows more units across rather than larger
    /// parts.
    /// </summary>
    public static Canvas Canvas(Runtime rt, string name, int sortOrder)
    {
        var canvas = UIFactory.CreateCanvas(name, sortOrder);
        canvas.ReferenceResolution = new Vector2(2700f, 4800f);
        canvas.MatchWidthOrHeight = 1f;
        return canvas;
    }

    // ------------------------------------------------------------------ pictures

    static readonly (string Tier, Color Colour)[] Tiers =
    [
        ("Bronze", new Color(0.8f, 0.5f, 0.28f)), ("Silver", new Color(0.75f, 0.78f, 0.84f)), ("Gold", new Color(1f, 0.8f, 0.2f)),
        ("Platinum", new Color(0.35f, 0.85f, 0.8f)), ("Diamond", new Color(0.45f, 0.75f, 1f)),
    ];

    /// <summary>22 league badges: four divisions of five tiers, then master and challenger.</summary>
    public static Sprite?[] LeagueSprites()
    {
        var sprites = new Sprite?[22];
        for (int i = 0; i < 20; i++)
        {
            // The tier changes after four badges, and the division counts down from 4 to 1 within
            // it while the colour gets lighter. For i = 7, 7 / 4 = 1 gives Silver, and 4 - 7 % 4
            // gives division 1 with a lift of 0.36.
            var (tier, colour) = Tiers[i / 4];
            float lift = 0.12f * (i % 4);
            // Clamped because the light tiers overshoot: Silver's blue of 0.84 plus 0.36 would be
            // 1.2.
            var c = new Color(Math.Min(1f, colour.R + lift), Math.Min(1f, colour.G + lift), Math.Min(1f, colour.B + lift));
            sprites[i] = Sprite.Shape(tier + " " + (4 - i % 4), c, new Vector2(300f), 0f, UITextures.Star);
        }
        sprites[20] = Sprite.Shape("Master", new Color(0.7f, 0.35f, 0.95f), new Vector2(300f), 0f, UITextures.Star);
        sprites[21] = Sprite.Shape("Challenger", new Color(1f, 0.3f, 0.35f), new Vector2(300f), 0f, UITextures.Star);
        return sprites;
    }

    /// <summary>
    /// The length of this array sets how many avatars exist, and the position is the style's index.
    /// A new attack style needs a colour at its own index; reordering changes the picture of styles
    /// already saved.
    /// </summary>
    static readonly Color[] AvatarColours =
    [
        new(0.3f, 0.65f, 1f), new(1f, 0.55f, 0.2f), new(0.45f, 0.85f, 0.4f), new(0.95f, 0.35f, 0.6f), new(0.6f, 0.45f, 1f),
        new(1f, 0.82f, 0.25f), new(0.3f, 0.85f, 0.85f), new(0.85f, 0.3f, 0.3f), new(0.55f, 0.55f, 0.62f),
    ];

    /// <summary>One avatar per attack style (the avatar index is the saved style); the bot's are darker.</summary>
    public static Sprite?[] Avatars(bool bot)
    {
        var sprites = new Sprite?[AvatarColours.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            var c = AvatarColours[i];
            if (bot) c = new Color(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f);
            sprites[i] = Sprite.Shape((bot ? "Bot avatar " : "Avatar ") + i, c, new Vector2(300f), 0f, UITextures.Circle);
        }
        return sprites;
    }

    // ------------------------------------------------------------------ the row and the boost button

    /// <summary>A board row: place (a medal for the first three), avatar, name, cups.</summary>
    public static LeaderboardItem Row(Runtime rt, Transform? parent)
    {
        var obj = new SceneObject(rt, PvpTemplates.Row, parent);
        var rect = obj.AddComponent<RectTransform>();
        // Anchored to the parent's top edge over its full width, so a SizeDelta of 0 in x means as
        // wide as the parent. Board replaces these anchors for the floating row.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, RowHeight);
        var frame = obj.AddComponent(new Image { Color = Color.White, CornerRadius = 60f, RaycastTarget = false });
        var row = new LeaderboardItem
        {
            frame = frame,
            defaultSprite = Sprite.Shape("Row", RowColour, new Vector2(100f), 60f),
            playerSprite = Sprite.Shape("Player row", PlayerRowColour, new Vector2(100f), 60f),
            playerIcons = Avatars(bot: false),
        };
        frame.Sprite = row.defaultSprite;

        var medals = new[] { Looks.Gold, new Color(0.78f, 0.8f, 0.86f), new Color(0.8f, 0.5f, 0.28f), new Color(0.3f, 0.34f, 0.5f) };
        row.orderBadges = new SceneObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var badge = Circle(obj, "Place badge " + i, medals[i], new Vector2(0f, 0f), 260f);
            // The four badges share one spot and start hidden, so at most one should be active at
            // a time. Index 0 to 2 are the medals and index 3 is the plain badge for the places
            // below.
            Place(badge.RectTransform, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(190f, 0f), new Vector2(260f, 260f));
            badge.RaycastTarget = false;
            badge.SceneObject.SetActive(false);
            row.orderBadges[i] = badge.SceneObject;
        }
        // Created after the badges and centred on the same spot, 190 from the left edge, so the
        // number lies over the badge.
        row.orderText = Label(obj, "1", 130f, Color.White, new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(300f, 200f), "Place");
        var icon = Circle(obj, "Avatar", Color.White, Vector2.Zero, 280f);
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(500f, 0f), new Vector2(280f, 280f));
        icon.RaycastTarget = false;
        row.playerIcon = icon;
        row.nameText = Label(obj, "", 115f, Ink, new Vector2(0f, 0.5f), new Vector2(1130f, 0f), new Vector2(1000f, 220f), "Name");
        // The name takes the row's width between the avatar and the cup, so a wider board shows long names larger.
        var nameRect = row.nameText.RectTransform;
        // Replaces the fixed width given to Label with offsets from both row edges. The avatar
        // ends at 500 + 140 = 640 and the cup begins 560 + 65 = 625 from the right, so 650 and 660
        // keep the name clear of both. Move the avatar or the cup and these two constants must
        // follow.
        nameRect.AnchorMin = new Vector2(0f, 0.5f);
        nameRect.AnchorMax = new Vector2(1f, 0.5f);
        nameRect.OffsetMin = new Vector2(NameLeft, -110f);
        nameRect.OffsetMax = new Vector2(-NameRight, 110f);
        row.nameText.Alignment = TextAlign.MiddleLeft;
        row.nameText.BestFit = true;
        row.nameText.MinFontSize = 60f;
        row.nameText.MaxFontSize = 115f;
        var cup = Box(obj, "Cup", Looks.Gold, new Vector2(1f, 0.5f), new Vector2(-560f, 0f), new Vector2(130f, 130f), 20f);
        cup.Texture = UITextures.Star;
        cup.RaycastTarget = false;
        row.scoreText = Label(obj, "0", 130f, Ink, new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(420f, 220f), "Cups");
        row.scoreText.Alignment = TextAlign.MiddleRight;
        // Made last and stretched over the whole row, so while active it hides the place, name and
        // cups beneath it.
        var mask = Box(obj, "Mask", new Color(0.88f, 0.9f, 0.95f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 60f);
        mask.RectTransform.Stretch();
        mask.RaycastTarget = false;
        mask.SceneObject.SetActive(false);
        row.mask = mask.SceneObject;
        // Attached only when its fields are filled, so start-up code in the component finds its
        // images and texts in place.
        return obj.AddComponent(row);
    }

    /// <summary>A boost: the stat's icon, its amount, and the price (a skip-it or an ad) under it.</summary>
    public static PVPRewardItemBehaviour BoostButton(Runtime rt, Transform? parent)
    {
        var obj = new SceneObject(rt, PvpTemplates.BoostButton, parent);
        obj.AddComponent<RectTransform>().SizeDelta = P(120f, 140f);
        obj.AddComponent(new Image { Color = UIBuild.Card, CornerRadius = 24f * K });
        var button = obj.AddComponent<Button>();
        var icon = Box(obj, "Icon", Color.White, new Vector2(0.5f, 1f), P(0f, -40f), P(60f, 60f), 16f * K);
        // The icon and the texts ignore the pointer, which leaves the card's own image as the
        // target that the button needs.
        icon.RaycastTarget = false;
        var count = Label(obj, "x0", 26f * K, Ink, new Vector2(0.5f, 0f), P(0f, 52f), P(110f, 32f), "Count");
        count.RaycastTarget = false;
        var price = Box(obj, "Price", AdBlue, new Vector2(0.5f, 0f), P(0f, 18f), P(104f, 26f), 12f * K);
        price.RaycastTarget = false;
        // Fixed wording: the label is not handed to the item, which receives just the icon and the
        // amount.
        Label(price.SceneObject, "FREE BOOST", 13f * K, Color.White, "Label").RaycastTarget = false;
        var item = obj.AddComponent(new PVPRewardItemBehaviour { icon = icon, countText = count });
        button.OnClick += item.OnClick;
        return item;
    }

    // ------------------------------------------------------------------ the board

    /// <summary>The league board inside parent: league badges and name, the cup bar, the scroll of rows and the floating row.</summary>
    public static SceneObject Board(Runtime rt, SceneObject parent, PVPHandler pvp, Vector2 size)
    {
        // The size is in canvas units and includes the header. The method assigns the handler's
        // board fields outright, so a handler can serve one board; a second call would leave the
        // first board without a link to it.
        var board = Box(parent, "League board", Navy, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 40f * K);
        var b = board.SceneObject;

        var current = Box(b, "Current badge", Color.White, new Vector2(0.5f, 1f), P(-150f, -70f), P(90f, 90f));
        current.RaycastTarget = false;
        var next = Box(b, "Next badge", Color.White, new Vector2(0.5f, 1f), P(150f, -70f), P(70f, 70f));
        next.RaycastTarget = false;
        var leagueName = Label(b, "", 34f * K, Color.White, new Vector2(0.5f, 1f), P(0f, -60f), P(220f, 50f), "League");
        var cupBar = UIFactory.CreateSlider(b, 0f, "Cup bar");
        cupBar.Interactable = false;
        Place(cupBar.GetComponent<RectTransform>()!, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), P(0f, -125f), P(380f, 26f));
        // The bar only displays progress: with the handle hidden and interaction off it cannot be
        // dragged.
        cupBar.HandleRect?.SceneObject.SetActive(false);
        var cups = Label(b, "0/0", 22f * K, Color.White, new Vector2(0.5f, 1f), P(0f, -160f), P(300f, 36f), "Cups");

        var scroll = UIFactory.CreateScrollView(b, RowSpacing, "Rows");
        // Rests 30 pixels above the board's bottom edge and is 230 pixels shorter than the board,
        // which leaves 200 for the header. A board 680 high keeps 450 pixels, or 2250 units, for
        // its rows.
        Place(scroll.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), P(0f, 30f), new Vector2(size.X - 30f * K, size.Y - 230f * K));
        scroll.MovementType = ScrollMovement.Clamped;
        var content = scroll.Content!;
        // Without the fitter the content's height no longer follows from its children, so the code
        // that fills the rows has to set it. The layout group stays and is handed to the
        // controller below.
        if (content.GetComponent<ContentSizeFitter>() is { } fitter) rt.DestroyNow(fitter);

        // Parented to the scroll view and not to its content, so the layout group does not place
        // it and scrolling does not carry it along.
        var fake = Row(rt, scroll.Transform);
        var fakeRect = fake.GetComponent<RectTransform>()!;
        // Anchored to the scroll view's middle with a centred pivot, so an AnchoredPosition.Y of 0
        // means mid-height, unlike the top-anchored rows of the list.
        fakeRect.AnchorMin = new Vector2(0f, 0.5f);
        fakeRect.AnchorMax = new Vector2(1f, 0.5f);
        fakeRect.Pivot = new Vector2(0.5f, 0.5f);
        fakeRect.AnchoredPosition = Vector2.Zero;
        fakeRect.SizeDelta = new Vector2(0f, RowHeight);
        fake.SceneObject.SetActive(false);

        pvp.leaderboardItemTemplate = PvpTemplates.Row;
        pvp.leaderboardContent = content;
        pvp.leaderboardContentHolder = scroll.Viewport;
        pvp.scrollbar = scroll;
        pvp.verticalLayoutGroup = content.GetComponent<VerticalLayoutGroup>();
        pvp.fakePlayerItem = fake;
        pvp.leagueSprites = LeagueSprites();
        pvp.currentBadges = [current];
        pvp.nextBadges = [next];
        pvp.currentBadgesText = [leagueName];
        pvp.cupText = cups;
        pvp.cupSlider = cupBar;
        pvp.playerIcons = Avatars(bot: false);
        pvp.enemyIcons = Avatars(bot: true);
        return b;
    }

    /// <summary>The league change banner: the league left, the new one and its text.</summary>
    static void LeagueBanner(Runtime rt, SceneObject root, PVPHandler pvp)
    {
        // Hidden until needed, with the animator on the card so that the dimming backdrop itself
        // is not animated. Callers create it after the parts it must cover, or on a canvas of its
        // own.
        var banner = Backdrop(root, "New league");
        var card = Box(banner.SceneObject, "Card", Navy, new Vector2(0.5f, 0.55f), Vector2.Zero, P(460f, 360f), 36f * K);
        var from = Box(card.SceneObject, "From", Color.White, new Vector2(0.5f, 1f), P(-120f, -110f), P(110f, 110f));
        var to = Box(card.SceneObject, "To", Color.White, new Vector2(0.5f, 1f), P(120f, -110f), P(140f, 140f));
        Label(card.SceneObject, "»", 80f * K, Gold, new Vector2(0.5f, 1f), P(0f, -110f), P(80f, 100f), "Arrow");
        var fromText = Label(card.SceneObject, "", 24f * K, Muted, new Vector2(0.5f, 1f), P(-120f, -190f), P(200f, 36f), "From name");
        var toText = Label(card.SceneObject, "", 36f * K, Color.White, new Vector2(0.5f, 0f), P(0f, 80f), P(440f, 110f), "To name");
        var anim = card.SceneObject.AddComponent<UIAnimator>();
        banner.SceneObject.SetActive(false);
        pvp.newLeague = banner.SceneObject;
        pvp.newLeagueAnim = anim;
        pvp.currentLeagueImage = from;
        pvp.nextLeagueImage = to;
        pvp.currentLeagueText = fromText;
        pvp.nextLeagueText = toText;
    }

    // ------------------------------------------------------------------ the match

    /// <summary>Everything the match shows over the arena, wired into the controller.</summary>
    public static void Match(Runtime rt, PVPHandler pvp, InGameUI ig)
    {
        // One canvas for the whole match, so the order of the blocks below is also the order of
        // depth: the dimming background comes before the end panel, the league banner after it,
        // and the intro cover last, over everything.
        var canvas = Canvas(rt, "PVP UI", 22);
        var root = canvas.SceneObject;

        // The boosts, on the tap-to-start screen.
        // Taps beside the buttons fall through to the tap-to-start screen.
        // Below the tap-to-start hint, above the banner's strip.
        var boosts = Box(root, "Boosts", Pill, new Vector2(0.5f, 0.215f), Vector2.Zero, P(400f, 200f), 30f * K);
        boosts.RaycastTarget = false;
        Label(boosts.SceneObject, "BOOST YOUR FIGHTER", 24f * K, Color.White, new Vector2(0.5f, 1f), P(0f, -25f), P(380f, 40f), "Title").RaycastTarget = false;
        var holder = new SceneObject(rt, "Rewards", boosts.Transform);
        Place(holder.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), P(0f, -18f), P(380f, 150f));
        var row = holder.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20f * K;
        row.ChildAlignment = TextAlign.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        pvp.rewardTemplate = PvpTemplates.BoostButton;
        pvp.rewardsHolder = holder;
        // Appended to the list instead of replacing it, so what the in-game UI already closes at
        // level start still closes. The same holds for the other lists extended below.
        ig.objectsToCloseOnLevelStart = [.. ig.objectsToCloseOnLevelStart, boosts.SceneObject];

        // The HP bars and the timer.
        var hps = Group(root, "HP bars");
        pvp.playerHPBar = HPBar(hps, "Player HP", -1f, PlayerBlue, out var playerDelayed, "YOU");
        pvp.playerHPBarDelayed = playerDelayed;
        // The bot's bar is given the controller, so its label joins opponentNameText and gets the
        // name with the other texts there; the player's label is fixed.
        pvp.enemyHPBar = HPBar(hps, "Enemy HP", 1f, BotRed, out var enemyDelayed, null, pvp);
        pvp.enemyHPBarDelayed = enemyDelayed;
        hps.SetActive(false);
        pvp.hps = hps;
        ig.objectsToCloseOnLevelEnd = [.. ig.objectsToCloseOnLevelEnd, hps];
        // The race is run as the displayed level, with its label and progress; the ring's top belongs to the HP bars and the timer.
        pvp.closeObjsOnPVPStart = [.. pvp.closeObjsOnPVPStart, ig.levelIndicator, ig.progressSlider?.SceneObject];
        var timer = Box(root, "Timer", Pill, new Vector2(0.5f, 1f), P(0f, -250f), P(160f, 64f), 30f * K);
        pvp.timerText = Label(timer.SceneObject, "01:30", 40f * K, Color.White, "Time");
        timer.SceneObject.SetActive(false);
        pvp.timerHolder = timer.SceneObject;

        // The countdown before the bell.
        var counter = Label(root, "3", 160f * K, Color.White, new Vector2(0.5f, 0.6f), Vector2.Zero, P(500f, 220f), "Counter");
        counter.SceneObject.AddComponent<UIAnimator>();
        // Added after the UIAnimator, because Tick looks for an animator on the same object.
        counter.SceneObject.AddComponent(new PvpCountdown { text = counter });
        counter.SceneObject.SetActive(false);
        pvp.counter = counter.SceneObject;

        // The result banners.
        pvp.win = Banner(root, "Win", "YOU WIN!", Gold);
        pvp.lose = Banner(root, "Lose", "YOU LOSE", new Color(1f, 0.35f, 0.35f));
        pvp.draw = Banner(root, "Draw", "DRAW", Color.White);

        // The end: the board over a dimmed arena, then the level end.
        var bg = Backdrop(root, "PVP background");
        bg.SceneObject.SetActive(false);
        pvp.pvpBG = bg.SceneObject;
        var end = Group(root, "End panel");
        // The anchored position is set from outside because Board centres itself; here it moves up
        // 60 pixels to leave room for the button.
        Board(rt, end, pvp, P(500f, 680f)).GetComponent<RectTransform>()!.AnchoredPosition = P(0f, 60f);
        var go = Button(end, "Continue", "CONTINUE", Primary, new Vector2(0.5f, 0f), P(0f, 140f), P(260f, 70f), null, 32f * K);
        // The panel is looked up when the button is clicked, not now, so it does not matter that
        // pvp.endPanel is assigned a few lines further down.
        go.OnClick += () => pvp.endPanel?.SetActive(false);
        go.OnClick += () => pvp.pvpBG?.SetActive(false);
        go.SceneObject.SetActive(false);
        pvp.leaderboardContinueButton = go.SceneObject;
        end.SetActive(false);
        pvp.endPanel = end;
        LeagueBanner(rt, root, pvp);

        Intro(rt, root, pvp);
    }

    /// <summary>
    /// Builds two sliders of the same size on top of each other: the white delayed one behind and
    /// the coloured one in front. The sides lie 130 pixels from the middle with frames 250 wide, so
    /// 10 pixels stay free between them.
    /// </summary>
    static Slider HPBar(SceneObject parent, string name, float side, Color colour, out Slider delayed, string? label, PVPHandler? pvp = null)
    {
        var frame = Box(parent, name, Pill, new Vector2(0.5f, 1f), P(side * 130f, -175f), P(250f, 56f), 20f * K);
        // Created first so that it lies behind the coloured bar; in the other order it would cover
        // it.
        delayed = UIFactory.CreateSlider(frame.SceneObject, 1f, "Delayed");
        Place(delayed.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), P(0f, -8f), P(230f, 22f));
        delayed.Interactable = false;
        delayed.HandleRect?.SceneObject.SetActive(false);
        Tint(delayed, Color.White);
        var bar = UIFactory.CreateSlider(frame.SceneObject, 1f, "Bar");
        Place(bar.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), P(0f, -8f), P(230f, 22f));
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        Tint(bar, colour);
        // The front bar's track is made clear, or it would hide the delayed bar where the front
        // one has already shrunk. This counts on the track being the first Image found in the
        // slider.
        if (bar.GetComponentInChildren<Image>() is { } track) track.Color = Color.Clear;
        var text = Label(frame.SceneObject, label ?? "", 20f * K, Color.White, new Vector2(0.5f, 1f), P(0f, -12f), P(240f, 26f), "Name");
        // A long bot name shrinks to the bar's width rather than wrapping out of it.
        text.BestFit = true;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.MinFontSize = 9f * K;
        text.MaxFontSize = 20f * K;
        // Appends, so the intro's name text, added later, ends up in the same array and both show
        // one name.
        if (pvp != null) pvp.opponentNameText = [.. pvp.opponentNameText, text];
        return bar;
    }

    static void Tint(Slider slider, Color colour)
    {
        // A slider without a fill image is left as it is.
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = colour;
    }

    /// <summary>
    /// The height is a share of the screen and the size is in window pixels. The replay passes
    /// smaller values to fit its banners between other panels.
    /// </summary>
    static SceneObject Banner(SceneObject root, string name, string text, Color colour, float height = 0.62f, float size = 110f)
    {
        var banner = Group(root, name);
        var label = Label(banner, text, size * K, colour, new Vector2(0.5f, height), Vector2.Zero, P(540f, 180f), "Text");
        label.SceneObject.AddComponent<UIAnimator>();
        // Plays the animation on every activation, so whoever shows the banner only has to switch
        // it on.
        label.SceneObject.AddComponent(new PlayOnEnable { trigger = "popUp" });
        banner.SetActive(false);
        return banner;
    }

    /// <summary>The cover before the run: both fighters with their stats, "VS" between them.</summary>
    static void Intro(Runtime rt, SceneObject root, PVPHandler pvp)
    {
        var cover = Backdrop(root, "PVP cover");
        var anim = cover.SceneObject.AddComponent<UIAnimator>();
        var (pImage, pName) = Card(cover.SceneObject, "Player card", -1f, PlayerBlue, out var pStats, out var pBadges);
        pName.Content = "YOU";
        var (eImage, eName) = Card(cover.SceneObject, "Opponent card", 1f, BotRed, out var eStats, out var eBadges);
        var vs = Circle(cover.SceneObject, "VS badge", new Color(0.9f, 0.2f, 0.25f), Vector2.Zero, 110f * K);
        // Moved to 0.55 of the height, where the cards are anchored. The cards' inner edges are 10
        // pixels from the middle, so the badge of 110 overlaps both and has to be created after
        // them.
        Place(vs.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, P(110f, 110f));
        Label(vs.SceneObject, "VS", 50f * K, Color.White, "VS");
        pvp.opponentNameText = [.. pvp.opponentNameText, eName];
        pvp.pvpCover = cover.SceneObject;
        pvp.pvpCoverAnim = anim;
        pvp.playerImage = pImage;
        pvp.opponentImage = eImage;
        (pvp.playerRangeText, pvp.playerRateText, pvp.playerYearText) = (pStats[0], pStats[1], pStats[2]);
        (pvp.enemyRangeText, pvp.enemyRateText, pvp.enemyYearText) = (eStats[0], eStats[1], eStats[2]);
        (pvp.playerFlyingPunch, pvp.playerFlyingPunchText, pvp.playerCompanion, pvp.playerCompanionText) = pBadges.Parts;
        (pvp.enemyFlyingPunch, pvp.enemyFlyingPunchText, pvp.enemyCompanion, pvp.enemyCompanionText) = eBadges.Parts;
        pvp.playerBadgeRow = pBadges.Row;
        pvp.enemyBadgeRow = eBadges.Row;
        // The opponent's stats read "?" from the start; its badge row is what the reveal brings in.
        pvp.enemyStats = eBadges.Row.SceneObject;
        // Only the opponent's row is hidden; the player's stays active. Switching the row on does
        // not show its badges by itself, as Badge leaves each of them off.
        pvp.enemyStats.SetActive(false);
        cover.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Carries a card's badge parts to Intro, which unpacks them by position: flying punch and its
    /// text, then companion and its text. The types repeat, so a swapped order would still compile
    /// and show one stat under the other's badge.
    /// </summary>
    sealed record Badges(RectTransform Row, (SceneObject, Text, SceneObject, Text) Parts);

    static (Image image, Text name) Card(SceneObject parent, string name, float side, Color colour, out Text[] stats, out Badges badges)
    {
        var card = Box(parent, name, Navy, new Vector2(0.5f, 0.55f), P(side * 130f, 0f), P(240f, 470f), 30f * K);
        var c = card.SceneObject;
        var image = Circle(c, "Avatar", Color.White, P(0f, 150f), 130f * K);
        image.RaycastTarget = false;
        Box(c, "Stripe", colour, new Vector2(0.5f, 1f), P(0f, -6f), P(240f, 12f), 6f * K).RaycastTarget = false;
        var label = Label(c, "", 22f * K, Color.White, new Vector2(0.5f, 0.5f), P(0f, 60f), P(230f, 40f), "Name");
        label.BestFit = true;
        label.MinFontSize = 12f * K;
        label.MaxFontSize = 22f * K;
        var statsRow = Group(c, "Stats");
        // The order range, rate, year is fixed by the titles below, and Intro reads the array by
        // index.
        stats = new Text[3];
        string[] titles = ["RANGE", "RATE", "YEAR"];
        for (int i = 0; i < 3; i++)
        {
            float y = 5f - i * 50f;
            Label(statsRow, titles[i], 20f * K, Muted, new Vector2(0.5f, 0.5f), P(-50f, y), P(110f, 36f), titles[i] + " title");
            stats[i] = Label(statsRow, "1", 26f * K, Color.White, new Vector2(0.5f, 0.5f), P(60f, y), P(100f, 36f), titles[i]);
        }
        var row = new SceneObject(c.Runtime, "Badges", c.Transform);
        var rowRect = row.AddComponent<RectTransform>();
        // 160 pixels hold exactly two badges of 80. The layout skips inactive children and centres
        // the rest, so a single badge stands in the middle of the card.
        Place(rowRect, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), P(0f, 55f), P(160f, 70f));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAlign.MiddleCenter;
        var (fp, fpText) = Badge(row, "Flying punch", Looks.Of(StatTypes.FlyingPunch));
        var (comp, compText) = Badge(row, "Companion", Looks.Of(StatTypes.CompanionLevel));
        badges = new Badges(rowRect, (fp, fpText, comp, compText));
        return (image, label);
    }

    static (SceneObject badge, Text text) Badge(SceneObject row, string name, Color colour)
    {
        var badge = UIFactory.CreateImage(row, colour, P(80f, 70f), name);
        badge.CornerRadius = 20f * K;
        badge.RaycastTarget = false;
        var text = Label(badge.SceneObject, "0", 28f * K, Color.White, "Level");
        // Starts hidden, so a fighter without this stat shows no badge unless one is switched on.
        badge.SceneObject.SetActive(false);
        return (badge.SceneObject, text);
    }

    // ------------------------------------------------------------------ the game scene's board

    /// <summary>
    /// The game scene's league board in the menu's PVP page: the board fills the page's frame, drawn
    /// at 0.4 of its units (the frame's canvas is half as tall as the PVP screens', so rows come out
    /// at four fifths of the arena's: some five rows in view), the page's enter button loads the
    /// arena, the league change banner sits on its own canvas above the menu.
    /// </summary>
    public static void Menu(Runtime rt, PVPHandler pvp, SceneObject frame, Button enter)
    {
        const float Scale = 0.4f;
        // SizeDelta is the frame's true size only while its anchors are a single point. A frame
        // without a RectTransform counts as 1200 x 1050.
        var frameSize = frame.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(1200f, 1050f);
        // Built larger and then scaled down, so the board keeps its own units and still fills the
        // frame: 1200 / 0.4 = 3000 units wide, drawn at 0.4, is 1200 again.
        var board = Board(rt, frame, pvp, frameSize / Scale);
        board.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
        // The loader is looked up at the click; if there is none, the button does nothing.
        enter.OnClick += () => SceneLoader.Instance?.EnterPVPScene();
        var canvas = Canvas(rt, "PVP board", 25);
        // On its own canvas the banner escapes the board's scale and covers the whole screen, not
        // just the frame.
        LeagueBanner(rt, canvas.SceneObject, pvp);
    }

    // ------------------------------------------------------------------ the away-fight replay

    /// <summary>The replay's screens: the opening, the away banner, the opponent strip, the results and the board.</summary>
    public static void Replay(Runtime rt, PVPHandler pvp, OfflineResultSceneHandler replay)
    {
        var canvas = Canvas(rt, "Away fights UI", 15);
        var root = canvas.SceneObject;

        var away = Box(root, "Away", Pill, new Vector2(0.5f, 1f), P(0f, -160f), P(400f, 52f), 26f * K);
        Label(away.SceneObject, "WHILE YOU WERE AWAY", 26f * K, Gold, "Text");

        var strip = Box(root, "Opponent", Navy, new Vector2(0.5f, 1f), P(0f, -228f), P(400f, 70f), 26f * K);
        // Avatar and name share a group inside the strip, so they can be shown or moved apart from
        // the strip's background.
        var badge = Group(strip.SceneObject, "Badge");
        var image = Circle(badge, "Avatar", Color.White, P(-150f, 0f), 56f * K);
        image.RaycastTarget = false;
        var name = Label(badge, "", 26f * K, Color.White, new Vector2(0.5f, 0.5f), P(40f, 0f), P(300f, 50f), "Name");
        name.BestFit = true;
        name.MinFontSize = 12f * K;
        name.MaxFontSize = 26f * K;
        strip.SceneObject.SetActive(false);

        var win = Banner(root, "Won", "YOU WIN!", Gold, 0.45f, 64f);
        var lose = Banner(root, "Lost", "YOU LOSE", new Color(1f, 0.35f, 0.35f), 0.45f, 64f);

        var panel = Box(root, "Result", Pill, new Vector2(0.5f, 0.385f), Vector2.Zero, P(500f, 56f), 26f * K);
        var result = Label(panel.SceneObject, "", 28f * K, Color.White, "Text");
        result.BestFit = true;
        result.MinFontSize = 12f * K;
        result.MaxFontSize = 28f * K;
        panel.SceneObject.SetActive(false);

        var boardPanel = Group(root, "Board");
        var board = Board(rt, boardPanel, pvp, P(480f, 280f));
        // Both anchors go to one point, which moves the board to 0.225 of the height without
        // stretching it.
        board.GetComponent<RectTransform>()!.AnchorMin = board.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0.225f);
        // Sits beside the board panel and not inside it, so hiding the panel leaves the button
        // alone; its visibility is a separate matter for the replay's handler.
        var leave = Button(root, "Leave", "CONTINUE", Primary, new Vector2(0.5f, 0f), P(0f, 120f), P(260f, 60f), null, 30f * K);
        leave.OnClick += () => boardPanel.SetActive(false);
        leave.SceneObject.SetActive(false);
        boardPanel.SetActive(false);
        LeagueBanner(rt, root, pvp);

        // Created last and left active, unlike the panels above, so it covers the replay from the
        // first frame until the handler takes it away.
        var opening = Backdrop(root, "Opening");
        Label(opening.SceneObject, "AWAY FIGHTS", 70f * K, Gold, new Vector2(0.5f, 0.55f), Vector2.Zero, P(500f, 120f), "Title");
        Label(opening.SceneObject, "fights fought while you were away", 24f * K, Color.White, new Vector2(0.5f, 0.48f), Vector2.Zero, P(500f, 50f), "Subtitle");

        replay.away = away.SceneObject;
        replay.pvpItem = strip.SceneObject;
        replay.enemyBadge = badge;
        replay.enemyImage = image;
        replay.enemyName = name;
        replay.win = win;
        replay.lose = lose;
        replay.panel = panel.SceneObject;
        replay.resultText = [result];
        replay.panels = [boardPanel];
        replay.button = leave.SceneObject;
        replay.opening = opening.SceneObject;
    }
}

/// <summary>The count before the bell: 3, 2, 1 and "FIGHT!", a beep on each, while shown.</summary>
public sealed class PvpCountdown : Behaviour
{
    public Text? text;
    float _shown;
    /// <summary>
    /// -1 is a number Tick never computes, so the first call after enabling is taken as a change.
    /// </summary>
    int _last = -1;

    /// <summary>Seconds each number stays (the bell comes 3.5 s after the count appears).</summary>
    public const float Step = 0.95f;

    protected override void OnEnable()
    {
        _shown = 0f;
        _last = -1;
        // Shows the first number at once instead of leaving the last run's text up until the next
        // Update.
        Tick();
    }

    protected override void Update()
    {
        _shown += Runtime.Time.DeltaTime;
        Tick();
    }

    void Tick()
    {
        // Rounds down to whole steps: 0 up to 0.95 s shows 3, 1 shows 2, 2 from 1.9 s shows 1, and
        // 3 from 2.85 s shows the call to fight. A frame longer than a step skips a number rather
        // than delaying the count.
        int n = (int)(_shown / Step);
        // Update calls this each frame; past this line the code runs once per step, so text,
        // animation and sound fire on a change only.
        if (n == _last) return;
        _last = n;
        if (text != null) text.Content = n < 3 ? (3 - n).ToString(System.Globalization.CultureInfo.InvariantCulture) : "FIGHT!";
        GetComponent<UIAnimator>()?.SetTrigger("pop");
        // Steps 0 to 3 beep. If the object stays active past 3.8 s the text remains and the pop
        // plays again, but silently.
        if (n <= 3) AudioManager.instance?.Play(PvpSounds.Beep);
    }
}
