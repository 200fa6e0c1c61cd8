/*
 * Assembles one level's interface in code and hands back the pieces as a FlowScene.
 * FlowScreens.Build runs top to bottom: it makes the services and an InGameUI object, draws the
 * HUD and panels on one canvas, the counters on a second and the transition circle on a third,
 * then fills the wallet and the controller with references to what it drew. Button handlers point
 * at InGameUI methods, so the controller object exists early but joins the scene last, once the
 * wallet's object is switched on. DotRow, Switch and ClaimButton return parts that Build passes
 * on.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Zemka.Stats;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Flow.Screens;

/// <summary>What the level-flow part of the game scene is made of, for the scene and its tests.</summary>
public sealed class FlowScene
{
    /// <summary>
    /// Holds the HUD and the panels. The wallet's counters and the transition circle sit on two
    /// canvases of their own, so hiding this one leaves them visible.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required InGameUI Controller { get; init; }
    public required CurrenciesHandler Wallet { get; init; }
    public required StatsHandler Stats { get; init; }
    public required MessageManager Messages { get; init; }
    public required ClothManager Cloth { get; init; }
    public required Button TapToStart { get; init; }
    public required Button Pause { get; init; }
    public required Button Resume { get; init; }
    public required Button StatsContinue { get; init; }
    /// <summary>
    /// Takes the same place on the prize card as ClaimByAd and calls the same controller method.
    /// Both are inactive when Build returns, and showing both at once would stack them.
    /// </summary>
    public required Button ClaimBySkipIt { get; init; }
    public required Button ClaimByAd { get; init; }
    /// <summary>
    /// Goes on to the next level by calling LoadNextLevel with false. It carries a ShowLater set to
    /// 2.5 seconds, so a test that presses it has to allow for that delay.
    /// </summary>
    public required Button NoThanks { get; init; }
    public required Button Retry { get; init; }
    public required Text CoinsLabel { get; init; }
    public required Text SkipItLabel { get; init; }
    public required TransitionCircle Transition { get; init; }
    /// <summary>Drives the HUD progress bar; give it the finish line.</summary>
    public required LevelProgress Progress { get; init; }
    /// <summary>The statistics panel's place for the stat upgrade cards.</summary>
    public required SceneObject LevelEndStatCards { get; init; }
}

/// <summary>
/// Builds the level flow of the game scene in a portrait phone layout: the wallet, the stats
/// service, the floating texts and the outfit manager, and the screens of one level: the HUD
/// (pause, level label, progress, coins, skip-its), tap-to-start, the pause panel with the
/// settings, the statistics panel with its level dots, the prize panel with the multiplier arrow
/// and the two claim buttons, the fail panel and the transition circle. Layout is in canvas
/// units of a screen 1440 units tall; widths follow the window.
/// </summary>
public static class FlowScreens
{
    /// <summary>The speaker drawn on the pause panel's sound icon: a cone and a sound wave (the fonts carry no note).</summary>
    public const string SoundGlyph = "\u25C0)";

    /// <summary>Multiplier marks along the arrow's track (local x) with their multipliers.</summary>
    static readonly (float X, float Multiply, Color Color)[] Marks =
    [
        (-240f, 2f, new Color(0.36f, 0.72f, 1f)),
        (-120f, 3f, new Color(0.44f, 0.86f, 0.44f)),
        (0f, 5f, new Color(1f, 0.62f, 0.2f)),
        (120f, 3f, new Color(0.44f, 0.86f, 0.44f)),
        (240f, 2f, new Color(0.36f, 0.72f, 1f)),
    ];

    /// <summary>
    /// Farthest the arrow's centre may go from the middle of its bar. The bar is 610 wide, so its
    /// half is 305; the 22-wide arrow reaches 290 + 11 = 301 and stays inside. The outer marks end
    /// at 240 + 57 = 297, so the arrow's centre also stays over a mark at both ends.
    /// </summary>
    const float ArrowReach = 290f;
    /// <summary>
    /// DotRow centres the row on index 2 and draws a 400-unit line for four gaps of 100, so another
    /// count needs both of those changed with it.
    /// </summary>
    const int DotCount = 5;

    public static FlowScene Build(Runtime rt)
    {
        FlowTemplates.Register(rt);

        // Held inactive until the screens it points at exist: the wallet's start-up step loads its entries.
        var services = new SceneObject(rt, "LevelFlow");
        services.SetActive(false);
        var wallet = services.AddComponent(new CurrenciesHandler());
        var stats = new SceneObject(rt, "StatsHandler").AddComponent(new StatsHandler { statsDB = StatsDB.Shipped, stats = StatsDB.Shipped.MakeUnits() });
        var messages = new SceneObject(rt, "MessageManager").AddComponent(new MessageManager { messages = FlowTemplates.Messages() });
        var cloth = new SceneObject(rt, "ClothManager").AddComponent(new ClothManager { cloths = OutfitScreens.MakeCloths(OutfitScreens.Shipped) });

        var canvas = UIFactory.CreateCanvas("Level UI", 10);
        // With the match at 1 only the height sets the scale, so the 3000 has no effect on size.
        // In a window 720 pixels tall the scale is 0.5, and the 110-unit pause button comes out 55
        // pixels wide. The other two canvases use the same values, which keeps sizes equal across
        // them.
        canvas.ReferenceResolution = new Vector2(3000f, 1440f);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.SceneObject;

        // Created now but not yet attached to a scene object, because the buttons below bind their
        // clicks to its methods. Its references are filled in near the end, when the things they
        // point at exist.
        var ig = new InGameUI { arrowPosList = Marks.Select(m => new InGameUI.ArrowPos(m.X, m.Multiply)).ToList() };

        // ---- HUD
        var hud = Group(root, "HUD");
        var pause = Button(hud, "Pause", "II", Pill, new Vector2(0f, 1f), new Vector2(86f, -86f), new Vector2(110f, 110f), null, 48f);
        var levelIndicator = Box(hud, "Level indicator", Pill, new Vector2(0.5f, 1f), new Vector2(0f, -66f), new Vector2(270f, 72f), 36f);
        var levelText = Label(levelIndicator.SceneObject, "Level 1", 38f, Color.White, "Level label");
        var progress = UIFactory.CreateSlider(hud, 0f, "Progress");
        Place(progress.GetComponent<RectTransform>()!, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(280f, 24f));
        // The slider serves as a read-only bar: it takes no input and its handle, if it has one,
        // is hidden. Its value is left to the LevelProgress put on the same object, which still
        // needs the finish line from the caller.
        progress.Interactable = false;
        progress.HandleRect?.SceneObject.SetActive(false);
        var progressDriver = progress.SceneObject.AddComponent(new LevelProgress { slider = progress });

        // The wallet's counters sit above the panels, so the prize's coins are seen landing.
        var top = UIFactory.CreateCanvas("Wallet UI", 20);
        top.ReferenceResolution = canvas.ReferenceResolution;
        top.MatchWidthOrHeight = 1f;
        var wallets = top.SceneObject;
        var coinPill = Box(wallets, "Coins", Pill, new Vector2(1f, 1f), new Vector2(-124f, -66f), new Vector2(200f, 72f), 36f);
        var coinIcon = Circle(coinPill.SceneObject, "Coin icon", Color.White, new Vector2(-68f, 0f), 60f);
        coinIcon.Texture = UITextures.Coin;
        var coinLabel = Label(coinPill.SceneObject, "0", 42f, Color.White, "Amount");
        coinLabel.RectTransform.Stretch();
        // Moves only the left edge, after the label has been stretched over the pill. That leaves
        // the amount 150 of the 200 units, to the right of most of the icon, which covers 2 to 62.
        coinLabel.RectTransform.OffsetMin = new Vector2(50f, 0f);
        var coinAnim = coinPill.SceneObject.AddComponent<UIAnimator>();

        var skipPill = Box(wallets, "Skip-its", Pill, new Vector2(1f, 1f), new Vector2(-124f, -150f), new Vector2(200f, 72f), 36f);
        var skipIcon = Circle(skipPill.SceneObject, "Skip-it icon", Gold, new Vector2(-68f, 0f), 60f);
        Label(skipIcon.SceneObject, OfferScreens.SkipItGlyph, 48f, Color.White, "Glyph");
        var skipLabel = Label(skipPill.SceneObject, "x0", 42f, Color.White, "Amount");
        skipLabel.RectTransform.Stretch();
        skipLabel.RectTransform.OffsetMin = new Vector2(50f, 0f);
        skipLabel.SceneObject.AddComponent<SkipItCurrency>();

        // Made without a click handler and kept for the controller as shopButton. When it is moved
        // to the tap panel below, SetParent gets false, so its anchor and offset are kept and
        // apply to the new parent.
        var shop = Button(hud, "Shop", "SHOP", Gold, new Vector2(1f, 0.7f), new Vector2(-80f, 0f), new Vector2(130f, 90f), null, 32f);

        // Grouped so that the whole column can be switched off through one object, as the
        // level-end list does. The entries are 70 tall and step down by 84, which leaves 14 units
        // between them.
        var testRow = Group(hud, "Test buttons");
        var addMoney = Button(testRow, "Add money", "+1000", Muted, new Vector2(0f, 0.55f), new Vector2(90f, 0f), new Vector2(150f, 70f), ig.AddMoney, 30f);
        var speedUp = Button(testRow, "Speed up", "x3", Muted, new Vector2(0f, 0.55f), new Vector2(90f, -84f), new Vector2(150f, 70f), ig.IncreaseTimeScale, 30f);
        var levelField = UIFactory.CreateInputField(testRow, "level", "Level field");
        Place(levelField.GetComponent<RectTransform>()!, new Vector2(0f, 0.55f), new Vector2(0.5f, 0.5f), new Vector2(90f, -168f), new Vector2(150f, 70f));
        levelField.ContentType = InputContentType.IntegerNumber;
        levelField.OnValueChanged += ig.OnLevelTextEditing;
        var jump = Button(testRow, "Jump", "GO", Muted, new Vector2(0f, 0.55f), new Vector2(90f, -252f), new Vector2(150f, 70f), ig.ChangeScene, 30f);

        // The happy and sad faces of the level end, one shown at random.
        var happy = Group(hud, "Happy emojis");
        var sad = Group(hud, "Sad emojis");
        foreach (var word in new[] { "AWESOME!", "GREAT!", "PERFECT!", "SUPER!" }) Cheer(happy, word, Gold);
        foreach (var word in new[] { "OUCH!", "SO CLOSE!" }) Cheer(sad, word, new Color(1f, 0.4f, 0.35f));

        // ---- tap to start, with the start dot row
        var tapPanel = UIFactory.CreatePanel(root, Color.Clear, "Tap to start");
        // The panel is fully transparent but has to catch the tap anywhere on it, so it must stay
        // a raycast target. The hint pill drawn on it is set not to be one, so a tap on the hint
        // reaches the panel as well.
        tapPanel.RaycastTarget = true;
        var tap = tapPanel.SceneObject.AddComponent<Button>();
        tap.OnClick += ig.StartLevel;
        // Under the style picker.
        var tapPill = Box(tapPanel.SceneObject, "Hint", Pill, new Vector2(0.5f, 0.43f), Vector2.Zero, new Vector2(440f, 100f), 50f);
        tapPill.RaycastTarget = false;
        Label(tapPill.SceneObject, "TAP TO START", 48f, Color.White, "Label");
        tapPill.SceneObject.AddComponent<UIAnimator>();
        // Sends the idle trigger whenever the pill becomes active, so the hint's animation starts
        // again each time the panel is shown and needs no call from the controller.
        tapPill.SceneObject.AddComponent(new PlayOnEnable { trigger = "idle" });
        var startDotsArea = Group(tapPanel.SceneObject, "Start dots area");
        // The menu's shop button sits over the tap-to-start panel, or the tap would take its press.
        shop.Transform.SetParent(tapPanel.Transform, false);
        var startDots = DotRow(startDotsArea, new Vector2(0.5f, 1f), new Vector2(0f, -250f), "Start dots");

        // ---- pause panel with the settings
        var pausePanel = Backdrop(root, "Pause panel").SceneObject;
        var pauseCard = Box(pausePanel, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 820f), 40f).SceneObject;
        Label(pauseCard, "PAUSED", 64f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(560f, 90f), "Title");
        var soundIcon = Circle(pauseCard, "Sound icon", Color.White, new Vector2(-230f, 200f), 72f);
        // A speaker on the disc says what the slider beside it is for; the disc's colour tells on from off.
        Label(soundIcon.SceneObject, SoundGlyph, 34f, Color.White, "Glyph").RaycastTarget = false;
        var volume = UIFactory.CreateSlider(pauseCard, 1f, "Volume");
        Place(volume.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 200f), new Vector2(380f, 36f));
        Label(pauseCard, "Vibration", 40f, Ink, new Vector2(0.5f, 0.5f), new Vector2(-110f, 80f), new Vector2(300f, 60f), "Haptic label");
        var (hapticFill, hapticHandle, hapticButton) = Switch(pauseCard, "Haptic toggle", new Vector2(170f, 80f));
        hapticButton.OnClick += ig.ToggleHaptic;
        Label(pauseCard, "Notifications", 40f, Ink, new Vector2(0.5f, 0.5f), new Vector2(-110f, -30f), new Vector2(300f, 60f), "Notification label");
        var (noteFill, noteHandle, noteButton) = Switch(pauseCard, "Notification toggle", new Vector2(170f, -30f));
        noteButton.OnClick += ig.ToggleNotification;
        var resume = Button(pauseCard, "Resume", "RESUME", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(420f, 110f), ig.ResumeGame);
        Button(pauseCard, "Restart", "RESTART", Muted, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 90f), ig.RestartLevel, 36f);
        pause.OnClick += ig.PauseGame;

        // ---- level statistics
        var statsPanel = Backdrop(root, "Level statistics").SceneObject;
        var statsCard = Box(statsPanel, "Card", Card, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(680f, 900f), 40f).SceneObject;
        Label(statsCard, "LEVEL COMPLETE", 60f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(620f, 90f), "Title");
        var statsLevels = Group(statsCard, "Level dots");
        var endDots = DotRow(statsLevels, new Vector2(0.5f, 1f), new Vector2(0f, -220f), "End dots", onCard: true);
        var nextBonus = Label(statsCard, "NEXT: BONUS LEVEL!", 38f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(600f, 60f), "Next bonus");
        var nextPvp = Label(statsCard, "NEXT: PVP FIGHT!", 38f, new Color(0.9f, 0.3f, 0.3f), new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(600f, 60f), "Next PVP");
        // The stat upgrade cards come here from the menu at the level end (StatCards.ShowAtLevelEnd).
        var statCards = Group(statsCard, "Stat cards");
        Place(statCards.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(640f, 300f));
        // The button gets an empty label and its caption is a separate object, so the two can be
        // switched separately. When Build ends the caption is hidden and the button cannot be
        // pressed; both are handed to the controller, which has to enable them.
        var statsContinue = Button(statsCard, "Continue", "", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(440f, 120f), null);
        var continueText = Label(statsContinue.SceneObject, "CONTINUE", 48f, Color.White, "Continue label");
        statsContinue.OnClick += () => statsPanel.SetActive(false);

        // ---- prize panel: arrow over the marks, the two claim looks, and a way on without claiming
        var completePanel = Backdrop(root, "Level complete").SceneObject;
        var completeCard = Box(completePanel, "Card", Card, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(700f, 860f), 40f).SceneObject;
        Label(completeCard, "YOUR PRIZE", 60f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(620f, 90f), "Title");
        var bar = Box(completeCard, "Multiplier bar", new Color(0.92f, 0.93f, 0.97f), new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(610f, 96f), 20f).SceneObject;
        // The boxes come from the same Marks table as the controller's arrowPosList, so the
        // multiplier drawn and the one looked up agree. Marks are 120 apart and 114 wide, which
        // leaves a gap of 6. A change of spacing must keep the outer ones inside the 610-wide bar.
        foreach (var (x, multiply, color) in Marks)
        {
            var mark = Box(bar, "x" + multiply, color, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(114f, 80f), 14f);
            Label(mark.SceneObject, "x" + multiply.ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, Color.White);
        }
        // Being a child of the bar, the arrow has its x measured from the bar's middle, just like
        // the X values in Marks, so the two can be compared directly. The tip's lowest point is at
        // 76 - 34 - 15 = 27, below the marks' top edge at 40, so it visibly points into a mark.
        var arrow = Box(bar, "Arrow", Ink, new Vector2(0.5f, 0.5f), new Vector2(0f, 76f), new Vector2(22f, 64f), 8f);
        var arrowTip = Circle(arrow.SceneObject, "Tip", Ink, new Vector2(0f, -34f), 30f);
        arrowTip.RaycastTarget = false;

        var claimSkip = ClaimButton(completeCard, "Claim by skip-it", Gold, "»", new Vector2(0f, -40f), ig.ShowRewardedForClaim);
        var claimAd = ClaimButton(completeCard, "Claim by ad", AdBlue, "▶", new Vector2(0f, -40f), ig.ShowRewardedForClaim);
        // The body is transparent, so the caption is all that shows. It is recoloured to Muted
        // just below to be readable on the card; if no child named Label is found, it keeps the
        // colour the button gave it.
        var noThanks = Button(completeCard, "No thanks", "No thanks", Color.Clear, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(360f, 80f), () => ig.LoadNextLevel(false), 36f);
        var noThanksText = noThanks.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (noThanksText != null) noThanksText.Color = Muted;
        noThanks.SceneObject.AddComponent(new ShowLater { seconds = 2.5f });
        var rewards = Group(completeCard, "Outfit progress");

        // ---- fail panel
        var failPanel = Backdrop(root, "Level failed").SceneObject;
        var failCard = Box(failPanel, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f), 40f).SceneObject;
        Label(failCard, "LEVEL FAILED", 60f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(600f, 90f), "Title");
        var retry = Button(failCard, "Try again", "TRY AGAIN", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(420f, 120f), ig.RestartLevel);

        // ---- transition circle, over everything
        var overlay = UIFactory.CreateCanvas("Transition", 100);
        overlay.ReferenceResolution = new Vector2(3000f, 1440f);
        overlay.MatchWidthOrHeight = 1f;
        var circle = Circle(overlay.SceneObject, "Circle", Ink, Vector2.Zero, 10f);
        // This one animator goes both to the TransitionCircle and to the controller's
        // transitionCircleAnim, so triggers from either act on the same circle.
        var circleAnim = circle.SceneObject.AddComponent<UIAnimator>();
        var transition = circle.SceneObject.AddComponent(new TransitionCircle { anim = circleAnim, circle = circle });

        var confetti = Confetti(rt);

        // ---- the wallet's entries and the controller's references
        wallet.currencies =
        [
            new CurrenciesHandler.Currency
            {
                // Of the three entries this one alone has an amount label, an animator and coin
                // templates. TempCoin has just a name and a type. SkipIt has an icon and a target
                // but no amountText, because its label carries a SkipItCurrency component instead.
                name = "Coins", type = CurrencyTypes.Coins, amountText = coinLabel, anim = coinAnim, iconTarget = coinIcon.RectTransform,
                icon = Shape("Coin", Color.White, 64f, UITextures.Coin), coinTemplate = FlowTemplates.PhysicalCoin,
                collectibleTemplate = FlowTemplates.CollectibleCoin,
            },
            new CurrenciesHandler.Currency { name = "Coins", type = CurrencyTypes.TempCoin },
            new CurrenciesHandler.Currency
            {
                name = "Skip-its", type = CurrencyTypes.SkipIt, iconTarget = skipIcon.RectTransform, icon = OfferScreens.SkipItSprite(64f),
            },
        ];
        // Added to the wallet canvas after both pills, so it is drawn over them. The wallet is
        // given this same canvas, which puts the icon and its targets, the coin and skip-it icons,
        // in one coordinate space. It takes no rays, so it cannot block a press while it is
        // visible.
        var flying = Circle(wallets, "Floating icon", Color.White, Vector2.Zero, 56f);
        flying.RaycastTarget = false;
        flying.SceneObject.SetActive(false);
        wallet.floatingIcon = flying;
        wallet.canvas = top;

        // Lists the three canvases made here. One added later has to join the list, or it misses
        // whatever scaling the controller applies to them.
        ig.canvasScalers = [canvas, top, overlay];
        ig.levelText = levelText;
        ig.tapToStartPanel = tapPanel.SceneObject;
        ig.pausePanel = pausePanel;
        ig.testButtons = [testRow];
        ig.shopButton = shop;
        ig.volumeSlider = volume;
        ig.soundIcon = soundIcon;
        ig.soundOnSprite = Shape("Sound on", Primary, 72f, UITextures.Circle);
        ig.soundOffSprite = Shape("Sound off", Muted, 72f, UITextures.Circle);
        ig.hapticFillImage = hapticFill;
        ig.hapticHandleImage = hapticHandle;
        ig.notificationFillImage = noteFill;
        ig.notificationHandleImage = noteHandle;
        ig.fillToggleOnSprite = Shape("Toggle on", Primary, 60f, UITextures.Rounded);
        ig.fillToggleOffSprite = Shape("Toggle off", Muted, 60f, UITextures.Rounded);
        ig.handleToggleOnSprite = Shape("Handle on", Color.White, 60f, UITextures.Circle);
        ig.handleToggleOffSprite = Shape("Handle off", new Color(0.94f, 0.94f, 0.96f), 60f, UITextures.Circle);
        // The level start draws only the haptic switch: the notification switch starts in the off look, not white on the white card.
        noteFill.Sprite = ig.fillToggleOffSprite;
        noteHandle.Sprite = ig.handleToggleOffSprite;
        // Switch places the handle at +45, the on side, so it is moved to -45 to match the off
        // sprites. The height of -5.4 repeats the one used there and has to change together with
        // it.
        noteHandle.RectTransform.AnchoredPosition = new Vector2(-45f, -5.4f);
        ig.transitionCircleAnim = circleAnim;
        ig.confettiRain = confetti;
        ig.levelDotsOnStart = startDots;
        // Looks the row up by the name passed to DotRow above. If one name is changed without the
        // other, the lookup gives null and the controller has no holder for the start dots.
        ig.dotsHolderOnStart = startDotsArea.Transform.Find("Start dots")?.SceneObject;
        ig.levelDots = endDots;
        ig.inputField = levelField;
        ig.multiplierArrow = arrow.RectTransform;
        // Used as a range rather than a point: X is the lowest and Y the highest local x, here
        // -290 to 290.
        ig.multiplierArrowConstraint = new Vector2(-ArrowReach, ArrowReach);
        ig.collect3xSkipItButton = claimSkip.SceneObject;
        ig.collect3xRWButton = claimAd.SceneObject;
        ig.claimButton = claimSkip;
        ig.happyEmojisHolder = happy;
        ig.sadEmojisHolder = sad;
        ig.pauseButton = pause.SceneObject;
        ig.levelIndicator = levelIndicator.SceneObject;
        ig.progressSlider = progress;
        ig.levelEndStats = statsPanel;
        ig.levelEndStatsLevels = statsLevels;
        ig.levelEndStatsNextLevelBonus = nextBonus.SceneObject;
        ig.levelEndStatsNextLevelPVP = nextPvp.SceneObject;
        ig.levelEndStatsContinueButton = statsContinue;
        ig.levelEndStatsContinueButtonText = continueText.SceneObject;
        ig.levelCompletePanel = completePanel;
        ig.levelFailPanel = failPanel;
        ig.rewardsHolder = rewards;
        // The shop button is closed at both moments, while the test buttons are closed only at the
        // level's end and so remain usable during a run.
        ig.objectsToCloseOnLevelStart = [shop.SceneObject];
        ig.objectsToCloseOnLevelEnd = [shop.SceneObject, testRow];
        OutfitScreens.BuildLevelEnd(rewards, cloth);
        // The outfit is presented in the world: the prize panel steps aside and comes back.
        cloth.clothRewardCloseObjects = [completePanel];
        cloth.clothRewardOpenObjects = [completePanel];

        // Hidden until their moment.
        foreach (var hidden in new[] { pausePanel, statsPanel, completePanel, failPanel, happy, sad, confetti, nextBonus.SceneObject,
                     nextPvp.SceneObject, statsLevels, continueText.SceneObject, claimSkip.SceneObject, claimAd.SceneObject })
            hidden.SetActive(false);
        statsContinue.Interactable = false;

        // The wallet's start-up can run from here on, so its currencies, floating icon and canvas
        // must be set above this line. The controller is attached after it and so finds both its
        // own references and the wallet ready.
        services.SetActive(true);
        var controller = new SceneObject(rt, "InGameUI").AddComponent(ig);
        return new FlowScene
        {
            Canvas = canvas, Controller = controller, Wallet = wallet, Stats = stats, Messages = messages, Cloth = cloth,
            TapToStart = tap, Pause = pause, Resume = resume, StatsContinue = statsContinue, ClaimBySkipIt = claimSkip, ClaimByAd = claimAd,
            NoThanks = noThanks, Retry = retry, CoinsLabel = coinLabel, SkipItLabel = skipLabel, Transition = transition, LevelEndStatCards = statCards,
            Progress = progressDriver,
        };
    }

    /// <summary>
    /// Puts the word 72% of the way up the screen. Words of one holder share that spot, so only one
    /// should be active when the holder is shown. PlayOnEnable fires popUp on activation, which is
    /// why the holders stay hidden until the level ends.
    /// </summary>
    static void Cheer(SceneObject holder, string word, Color color)
    {
        var label = Label(holder, word, 96f, color, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(780f, 140f), word);
        label.SceneObject.AddComponent<UIAnimator>();
        label.SceneObject.AddComponent(new PlayOnEnable { trigger = "popUp" });
    }

    /// <summary>A claim button: its look, a glyph and a prize text child.</summary>
    static Button ClaimButton(SceneObject parent, string name, Color color, string glyph, Vector2 position, Action onClick)
    {
        // The 0 is only a starting caption, to be replaced by the prize amount. Callers choose the
        // look and the handler; the size is the same for both claim buttons, so they cover each
        // other exactly.
        var button = Button(parent, name, "0", color, new Vector2(0.5f, 0.5f), position, new Vector2(480f, 150f), onClick, 60f);
        // The button's own label is the prize text: the first text under the button.
        var prize = button.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (prize != null) prize.RectTransform.OffsetMin = new Vector2(90f, 0f);
        // Added after the label on purpose: the glyph is a text under the button too, and a search
        // for the first text must still find the prize. The disc covers 22 to 118 units from the
        // left edge, which is why the label's left side was moved in.
        var icon = Circle(button.SceneObject, "Glyph circle", new Color(1f, 1f, 1f, 0.28f), new Vector2(-170f, 0f), 96f);
        icon.RaycastTarget = false;
        Label(icon.SceneObject, glyph, 56f, Color.White, "Glyph");
        return button;
    }

    /// <summary>A switch: a rounded fill and a round handle that sits left (off) or right (on).</summary>
    static (Image fill, Image handle, Button button) Switch(SceneObject parent, string name, Vector2 position)
    {
        var fill = Box(parent, name, Color.White, new Vector2(0.5f, 0.5f), position, new Vector2(160f, 72f), 36f);
        fill.Texture = UITextures.Rounded;
        // The fill is 160 wide and the handle's radius is 31, so at 45 its edge reaches 76 of 80
        // and stays inside. The button sits on the fill and the handle takes no rays, so a press
        // on the handle also toggles.
        var handle = Circle(fill.SceneObject, "Handle", Color.White, new Vector2(45f, -5.4f), 62f);
        handle.RaycastTarget = false;
        var button = fill.SceneObject.AddComponent<Button>();
        return (fill, handle, button);
    }

    /// <summary>A row of level dots joined by a line; dot 2 is the current level.</summary>
    /// <param name="onCard">On the white level-end card: the line and the current dot take colours that show there,
    /// and only dot 2 starts with the current mark (the level end leaves that mark as the scene has it).</param>
    static InGameUI.LevelDot[] DotRow(SceneObject parent, Vector2 anchor, Vector2 position, string name, bool onCard = false)
    {
        var row = new SceneObject(parent.Runtime, name, parent.Transform);
        Place(row.AddComponent<RectTransform>(), anchor, new Vector2(0.5f, 0.5f), position, new Vector2(560f, 110f));
        var lineColor = onCard ? new Color(0.84f, 0.86f, 0.92f) : new Color(1f, 1f, 1f, 0.5f);
        var currentColor = onCard ? AdBlue : Color.White;
        // Made before the dots so that it is drawn behind them. Its 400 units run from the centre
        // of the first dot to the centre of the last.
        var line = Box(row, "Line", lineColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 10f), 5f);
        line.RaycastTarget = false;
        var dots = new InGameUI.LevelDot[DotCount];
        for (int k = 0; k < DotCount; k++)
        {
            // Close enough that the row clears the in-run offer button at the right edge.
            var x = (k - 2) * 100f;
            // With k from 0 to 4, x is -200, -100, 0, 100 and 200, so dot 2 is in the middle. The
            // 90-unit dots therefore span -245 to 245 and fit the 560-wide row.
            var dot = new SceneObject(parent.Runtime, "Dot " + k, row.Transform);
            Place(dot.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(90f, 90f));
            // The looks are stacked on one point and chosen by switching objects on and off.
            // Current is made after Previous and Next and is larger, 78 against 56, so it covers
            // them when active. The bonus and PVP looks and the pins start hidden; Previous and
            // Next are left active for the code that receives the array to sort out.
            dots[k] = new InGameUI.LevelDot
            {
                anim = dot.AddComponent<UIAnimator>(),
                prevLevel = Marker(dot, "Previous", Primary, 56f),
                nextLevel = Marker(dot, "Next", Muted, 56f),
                currentLevel = Marker(dot, "Current", currentColor, 78f),
                bonusLevel = Star(dot, "Bonus", Gold),
                bonusFinishedLevel = Star(dot, "Bonus done", new Color(0.75f, 0.6f, 0.2f)),
                pvpLevel = Versus(dot),
                bonusPin = Pin(dot, "Bonus pin", Gold, -22f),
                pvpPin = Pin(dot, "PVP pin", new Color(0.9f, 0.3f, 0.3f), 22f),
            };
            dots[k].bonusLevel!.SetActive(false);
            dots[k].bonusFinishedLevel!.SetActive(false);
            dots[k].pvpLevel!.SetActive(false);
            dots[k].bonusPin!.SetActive(false);
            dots[k].pvpPin!.SetActive(false);
            // On the start row this is skipped, so Current stays active on each of the five dots
            // until the controller sets them.
            if (onCard) dots[k].currentLevel!.SetActive(k == 2);
        }
        return dots;
    }

    /// <summary>
    /// Takes no rays, because the start row lies over the tap panel and a tap on a dot should still
    /// start the level. Star, Versus and Pin switch rays off in the same way.
    /// </summary>
    static SceneObject Marker(SceneObject dot, string name, Color color, float size)
    {
        var c = Circle(dot, name, color, Vector2.Zero, size);
        c.RaycastTarget = false;
        return c.SceneObject;
    }

    static SceneObject Star(SceneObject dot, string name, Color color)
    {
        var s = UIFactory.CreateImage(dot, color, new Vector2(70f), name);
        s.Texture = UITextures.Star;
        s.RaycastTarget = false;
        return s.SceneObject;
    }

    static SceneObject Versus(SceneObject dot)
    {
        var c = Circle(dot, "PVP", new Color(0.9f, 0.3f, 0.3f), Vector2.Zero, 74f);
        c.RaycastTarget = false;
        Label(c.SceneObject, "VS", 30f, Color.White);
        return c.SceneObject;
    }

    /// <summary>
    /// At 58 above the dot's centre with a radius of 9, the pin starts at 49 and clears the current
    /// disc, whose radius is 39. The callers pass x of -22 and 22, so a bonus pin and a PVP pin fit
    /// side by side.
    /// </summary>
    static SceneObject Pin(SceneObject dot, string name, Color color, float x)
    {
        var p = Circle(dot, name, color, new Vector2(x, 58f), 18f);
        p.RaycastTarget = false;
        return p.SceneObject;
    }

    /// <summary>Confetti falling in front of the camera at the level end.</summary>
    static SceneObject Confetti(Runtime rt)
    {
        var obj = new SceneObject(rt, "Confetti rain");
        var rain = obj.AddComponent<ConfettiRain>();
        var flakes = obj.AddComponent<ParticleSystem>();
        flakes.Duration = 1f;
        flakes.Looping = true;
        // At 70 flakes a second, each living about 3 seconds, some 210 are in the air at once.
        // Raising the rate or the lifetime raises that number in proportion.
        flakes.Emission.RateOverTime = 70f;
        flakes.Shape.Kind = EmitterShape.Box;
        flakes.Shape.Scale = new Vector3(9f, 2f, 0.2f);
        flakes.Shape.Rotation = new Vector3(90f, 0f, 0f);
        flakes.StartSpeed = new MinMax(0.5f, 1.5f);
        flakes.StartLifetime = new MinMax(2.5f, 3.5f);
        flakes.StartSize = new MinMax(0.12f, 0.2f);
        flakes.StartColor = new MinMaxColor(new Color(1f, 0.3f, 0.45f), new Color(0.3f, 0.7f, 1f));
        flakes.StartRotation = new MinMax(0f, 360f);
        flakes.RotationSpeed = new MinMax(-400f, 400f);
        flakes.GravityModifier = 0.35f;
        flakes.Drag = 1f;
        // In world space, flakes already released keep their own path when the emitter object
        // moves.
        flakes.SimulationSpace = SimulationSpace.World;
        flakes.RenderMode = ParticleRenderMode.Mesh;
        flakes.Mesh = PrimitiveShape.Box;
        // Flattens the box into a paper-like chip: a flake of size 0.2 measures 0.2 by 0.016 by
        // 0.12, so its spin shows as it falls.
        flakes.MeshScale = new Vector3(1f, 0.08f, 0.6f);
        // Assigned after both components are on the object, so ConfettiRain cannot count on its
        // flakes at the moment it is attached. The object is returned active, and Build hides it
        // with the panels.
        rain.flakes = flakes;
        return obj;
    }
}
