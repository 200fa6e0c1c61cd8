/*
 * Builds the prize wheel's whole UI in code and returns the parts that a scene or test has to
 * reach. Build goes from back to front, since siblings made later lie over earlier ones, and
 * creates WonderWheelManager near the end because its initializer takes references to nearly
 * everything made before it. The small helpers make the discs, value labels, sparkle emitters and
 * the menu button. The segment index i ties the lists together: colour, label, stop angles, pin
 * and value particle i all belong to the same slice. Build only assembles and wires; most effects,
 * popups and panels are left inactive for the components to show.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Audio;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Norvik.WonderWheel;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.LiveOps.Content;

/// <summary>What the wheel's part of the game scene is made of, for the scene and its tests.</summary>
public sealed class WheelScene
{
    /// <summary>
    /// Each property is required, so the compiler rejects a WheelScene that leaves one out.
    /// </summary>
    public required WonderWheelManager Wheel { get; init; }
    public required WonderWheelHelper Host { get; init; }
    public required WonderWheelAdSystem Ads { get; init; }
    /// <summary>
    /// Sits under the menu object given to Build, or on the wheel's own canvas when that was null,
    /// and is inactive when Build returns.
    /// </summary>
    public required WonderWheelMainButton MenuButton { get; init; }
    public required WonderWheelStartPanel Intro { get; init; }
    public required Button Spin { get; init; }
    public required Button Close { get; init; }
    public required Button LetsGo { get; init; }
    public required Text Coins { get; init; }
    /// <summary>
    /// Comes out of Build with Simulated off.
    /// </summary>
    public required HingedArm2D Arm { get; init; }
    /// <summary>
    /// The pegs are held in the disc's own space, so they turn with the disc while the arm's hinge
    /// stays put.
    /// </summary>
    public required PegWheel2D Pins { get; init; }
    /// <summary>Where the pointer's tip rests, in the wheel's rect (canvas units from its centre).</summary>
    public required Vector2 Pointer { get; init; }
}

/// <summary>
/// The wonder wheel of the main menu: a panel with the title, the wheel's own coin bar, the
/// wheel of eight coloured segments with their values and pins, the pointer arm on its hinge,
/// the spin button with the day's spins left, the information popup, the introduction panel
/// and the menu button that opens it all. Segment i is centred at 90 + 45 i degrees on the
/// disc (counter-clockwise from +X), so the disc turned to -(1440 + a) for one of its stop
/// angles a puts it under the pointer at the top.
/// </summary>
public static class WheelTemplate
{
    public const int SortOrder = 26;
    /// <summary>
    /// In canvas units. The sectors, the back disc, the rim and the ring of spin sparkles all take
    /// their size from it, but the value labels' distance of 218, PinRadius and ArmPivotY are
    /// separate numbers and have to be moved along with it.
    /// </summary>
    public const float Radius = 320f;
    /// <summary>
    /// The tip rests at 372 - 104 = 268, which is 22 units nearer the centre than the pins, so
    /// passing pins meet the arm above its tip. Raising the pivot or shortening the arm by more
    /// than that lifts the tip clear of the pins' ring.
    /// </summary>
    public const float PinRadius = 290f;
    /// <summary>The arm's pin above the wheel's centre, and its length down to the tip.</summary>
    public const float ArmPivotY = 372f, ArmLength = 104f;

    /// <summary>Each segment's stop angles: its centre and either side, well inside its 45 degrees.</summary>
    public static float[] StopAngles(int segment) => [45f * segment - 14f, 45f * segment, 45f * segment + 14f];

    /// <summary>
    /// Indexed by segment, for the big wheel and for the small one on the menu button. Both loops
    /// run from 0 to 7, so fewer than eight entries would throw.
    /// </summary>
    static readonly Color[] SegmentColors =
    [
        new(0.93f, 0.2f, 0.26f),   // the jackpot
        new(0.2f, 0.58f, 1f),
        new(1f, 0.62f, 0.16f),
        new(0.3f, 0.78f, 0.4f),
        new(0.62f, 0.36f, 0.95f),
        new(0.2f, 0.75f, 0.85f),
        new(1f, 0.42f, 0.62f),
        new(0.98f, 0.8f, 0.2f),
    ];

    static readonly Color Night = new(0.07f, 0.06f, 0.16f, 0.92f);
    static readonly Color Rim = new(0.98f, 0.74f, 0.18f);
    /// <summary>
    /// A colour, for the arm and the menu button's label; not the tip position that
    /// WheelScene.Pointer holds.
    /// </summary>
    static readonly Color Pointer = new(0.92f, 0.18f, 0.22f);

    /// <param name="menu">The menu screen the wheel's button sits on (the wheel's own canvas when none).</param>
    public static WheelScene Build(Runtime rt, SceneObject? menu)
    {
        var canvas = UIFactory.CreateCanvas("Wonder wheel", SortOrder);
        // With the match at 1 the scale follows the height, so the layout is 1440 units tall on
        // any screen and only the width varies. A 9:16 screen is 810 units wide, 405 each side of
        // the centre, and the Close and Info buttons reach 330 + 50 = 380. Anything placed further
        // out would be cut off there.
        canvas.ReferenceResolution = new Vector2(3000f, 1440f);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.SceneObject;

        var wheelObj = Group(root, "WonderWheel");
        var audio = wheelObj.AddComponent<AudioSource>();
        audio.Volume = 0.8f;

        // ---- the main panel
        var panel = Group(wheelObj, "Main panel");
        // The group lets the whole panel fade as one. It starts transparent, so activating the
        // panel is not enough to show it: the alpha has to be raised too.
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Backdrop(panel, "Backdrop").Color = Night;

        var title = Label(panel, "WONDER WHEEL", 76f, Gold, new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(760f, 120f), "Title");
        // Each pose function is written for t from 0 to 1 and comes back to rest at the end, so
        // repeating or changing animation shows no jump. "Win" does its swell in the first half,
        // reaching 1.15 at t = 0.25 and 1 again at t = 0.5, then holds still. The names are looked
        // up as strings, so they must match what the players of these animations ask for.
        var titleAnim = title.SceneObject.AddComponent<SkeletonAnimation2D>();
        titleAnim.Add("Idle", 2f, t => UIPose.Scaled(1f + 0.03f * MathF.Sin(t * MathF.Tau)));
        titleAnim.Add("Spin3", 0.5f, t => new UIPose(Vector2.One, Vector2.Zero, 1f, 4f * MathF.Sin(t * MathF.Tau)));
        titleAnim.Add("Win", 0.8f, t => UIPose.Scaled(1f + 0.15f * MathF.Sin(MathF.Min(t * 2f, 1f) * MathF.PI)));

        var bar = Box(panel, "Coin bar", new Color(1f, 1f, 1f, 0.16f), new Vector2(0.5f, 0.5f), new Vector2(0f, 455f), new Vector2(320f, 84f), 42f);
        var barCoin = Circle(bar.SceneObject, "Coin icon", Color.White, new Vector2(-110f, 0f), 66f);
        barCoin.Texture = UITextures.Coin;
        var coins = Label(bar.SceneObject, "0", 46f, Color.White, "Amount");
        coins.RectTransform.Stretch();
        // Moving the left edge in by 56 shifts the middle of the text area 28 units right, away
        // from the coin icon.
        coins.RectTransform.OffsetMin = new Vector2(56f, 0f);
        var landed = Sparkles(bar.SceneObject, "Fly done particle", burst: 12, rate: 0f, radius: 10f, speed: 220f);
        // Centred on the coin icon, at the same -110, so the burst comes from where the coins
        // land.
        Place(landed.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(10f));

        // ---- the wheel
        var wheel = Group(panel, "Wheel");
        // The wheel sits 20 units above the panel's centre. The claimed value and the popup use
        // the same offset and have to follow if this one changes.
        Place(wheel.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(2 * Radius, 2 * Radius));
        var wheelAnim = wheel.AddComponent<SkeletonAnimation2D>();
        wheelAnim.Add("WheelAnim", 0.6f, t => UIPose.Scaled(1f + 0.04f * MathF.Sin(t * MathF.PI)));
        wheelAnim.Add("New State", 0f, _ => UIPose.Rest);

        // Starts at radius 340, the edge of the back disc, and is made before it so the sparkles
        // come out from behind. Sparkles slow to nothing over their 0.8 seconds, so they travel
        // about half of speed times lifetime: roughly 29 to 67 units, given the random factor of
        // 0.6 to 1.4. At 30 a second about 24 are in flight, below the emitter's limit of 48.
        var spinRing = Sparkles(wheel, "Spin particle", burst: 0, rate: 30f, radius: Radius + 20f, speed: 120f);
        var spinGroup = spinRing.SceneObject.AddComponent<CanvasGroup>();
        spinRing.SceneObject.SetActive(false);

        Disc(wheel, "Back", new Color(0.18f, 0.12f, 0.05f), 2 * Radius + 40f);

        // Only this object is handed over to be spun. Sectors, values, pins and value particles
        // are its children and turn with it; the rim, hub, blur and arm hang on the wheel itself
        // and stay upright.
        var disc = Group(wheel, "Wheel disc");
        var pins = disc.AddComponent<PegWheel2D>();
        // Close to the drawn dot's radius of 12. Together with the arm's radius of 9 it makes 20
        // units. At a stop 14 degrees off centre the nearest pin stands at 98.5 degrees, about 43
        // units beside the arm's line, so the wheel comes to rest with no pin against the arm.
        // Wider stop angles or bigger pins eat into that gap.
        pins.PegRadius = 11f;
        var segments = new WonderWheelManager.WheelPartData[8];
        var valueParticles = new SceneObject?[8];
        for (int i = 0; i < 8; i++)
        {
            // Every sector is a full-size circle image centred on the disc with an eighth of it
            // filled, so turning it about its centre is all that is needed to put the slice in
            // place.
            var sector = UIFactory.CreateImage(disc, SegmentColors[i], new Vector2(2 * Radius), "Segment " + i);
            sector.Texture = UITextures.Circle;
            sector.Type = ImageType.Filled;
            sector.FillMethod = FillMethod.Radial360;
            sector.FillOrigin = 2;      // from the top, clockwise
            sector.FillAmount = 1f / 8f;
            sector.RaycastTarget = false;
            // A sector from the top clockwise is centred at 67.5 degrees: turn it to 90 + 45 i.
            sector.Transform.LocalRotation = Rotations.Euler(0f, 0f, 22.5f + 45f * i);

            float centre = (90f + 45f * i) * MathX.Deg2Rad;
            // Segment 2, for example, is centred at 180 degrees: its label lies at (-218, 0) and
            // is turned by 90, so its top points outward. The label is 110 high and spans 163 to
            // 273 from the centre, between the hub's edge at 65 and the pins.
            var at = new Vector2(MathF.Cos(centre), MathF.Sin(centre)) * 218f;
            var valueText = ValueText(disc, "Value " + i, at, 45f * i, i == 0 ? 64f : 58f);
            segments[i] = new WonderWheelManager.WheelPartData { ValueText = valueText, Positions = StopAngles(i) };
            var change = Sparkles(disc, "Value change particle " + i, burst: 8, rate: 0f, radius: 20f, speed: 140f);
            // Placed on the label and under the disc, so it bursts at the value wherever the disc
            // has stopped.
            change.GetComponent<RectTransform>()!.AnchoredPosition = at;
            change.SceneObject.SetActive(false);
            valueParticles[i] = change.SceneObject;

            // The pins sit on the segment borders.
            float border = (90f + 22.5f + 45f * i) * MathX.Deg2Rad;
            // Pin i stands between segments i and i + 1: pin 0 at 112.5 degrees is about (-111,
            // 268), and pin 7 at 427.5 degrees is the same as 67.5, which closes the ring. The
            // same point serves the peg and its dot, so what is seen and what the arm hits agree.
            var pin = new Vector2(MathF.Cos(border), MathF.Sin(border)) * PinRadius;
            pins.Pegs.Add(pin);
            var dot = Circle(disc, "Pin " + i, Color.White, pin, 24f);
            dot.RaycastTarget = false;
        }

        // A crisp ring over the sectors' soft edges.
        var rim = Disc(wheel, "Rim", Color.Clear, 2 * Radius + 36f);
        rim.OutlineWidth = 40f;
        rim.OutlineColor = Rim;
        // Starts with an alpha of 0, so it is active but unseen. It covers the disc and lies under
        // the hub and the arm.
        var blur = Disc(wheel, "Spinning image", Color.White with { A = 0f }, 2 * Radius);
        blur.Texture = UITextures.Circle;
        blur.Tint = new Color(1f, 0.96f, 0.85f, 0.6f);
        var hub = Disc(wheel, "Pin image", Rim, 130f);
        var hubStar = UIFactory.CreateImage(hub.SceneObject, Color.White, new Vector2(84f), "Star");
        hubStar.Texture = UITextures.Star;
        hubStar.RaycastTarget = false;

        var bigWins = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // Three rings at radii 60, 170 and 280. Each emitter has its own pool, so the limit of
            // 48 applies to each burst of 22 separately.
            var burst = Sparkles(wheel, "Big win particle " + i, burst: 22, rate: 0f, radius: 60f + 110f * i, speed: 420f);
            burst.SceneObject.SetActive(false);
            bigWins[i] = burst.SceneObject;
        }

        // ---- the pointer arm on its hinge, pointing down into the rim
        var arm = UIFactory.CreateImage(wheel, Pointer, new Vector2(46f, ArmLength + 12f), "Arm");
        arm.CornerRadius = 20f;
        arm.RaycastTarget = false;
        // Hung from its top edge at 372 + 12 = 384 and 116 high, so the bottom edge falls at 268,
        // the resting height of the physical tip. The 12 units extra leave room for the knob above
        // the hinge.
        Place(arm.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0f, ArmPivotY + 12f), new Vector2(46f, ArmLength + 12f));
        var tip = Circle(arm.SceneObject, "Tip", Pointer, Vector2.Zero, 40f);
        Place(tip.RectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(40f));
        tip.RaycastTarget = false;
        var knob = Circle(arm.SceneObject, "Knob", Gold, Vector2.Zero, 40f);
        // Its centre is at 384 - 14 = 370, within 2 units of the hinge, so it looks like the arm's
        // pin.
        Place(knob.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(40f));
        knob.RaycastTarget = false;
        // Physics reads the objects' transforms, which do not place UI: the hinge sits above the disc's centre.
        arm.Transform.LocalPosition = new Vector3(0f, ArmPivotY, 0f);
        var body = arm.SceneObject.AddComponent(new HingedArm2D
        {
            Tip = new Vector2(0f, -ArmLength),
            Radius = 9f,
            Mass = 1f,
            Gravity = new Vector2(0f, -6000f),
            Spring = 90000f,
            AngularDamping = 5f,
            Bounciness = 0.25f,
            MinAngle = -65f,
            MaxAngle = 65f,
        });
        body.Simulated = false;
        var collider = arm.SceneObject.AddComponent<ArmCollider2D>();
        // The arm and the pins are on different objects, so the collider has to be given the pins
        // explicitly.
        collider.wheels.Add(pins);
        var com = new SceneObject(rt, "Centre of mass", arm.Transform);
        // Measured from the hinge: 46.8 units down, a little less than halfway to the tip.
        com.Transform.LocalPosition = new Vector3(0f, -ArmLength * 0.45f, 0f);

        // ---- the claimed value, which flies to the coin bar
        var claimed = Group(panel, "Claimed value");
        Place(claimed.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(360f, 170f));
        var claimedText = ValueText(claimed, "Claimed value text", Vector2.Zero, 0f, 120f);
        claimedText.SetText("+0", Gold);
        claimedText.SceneObject.SetActive(false);
        // The win flying to the bar: a cluster of coins around the moving value.
        var trail = Sparkles(claimed, "Fly particle", burst: 10, rate: 24f, radius: 40f, speed: 70f, coins: true);
        // Made active by the helper and switched off here. UISparkles starts a fresh burst
        // whenever its object is enabled, so showing it later is what fires it; the other effects
        // work the same way.
        trail.SceneObject.SetActive(false);

        // ---- buttons and texts
        var spinButton = Button(panel, "Spin", "SPIN", Primary, new Vector2(0.5f, 0.5f), new Vector2(0f, -430f), new Vector2(440f, 140f), null, 64f);
        var spinLook = Sprite.Shape("Spin enabled", Primary, new Vector2(440f, 140f), 40f);
        // The sprite gives the colour, so the disabled one shows grey.
        spinButton.GetComponent<Image>()!.Color = Color.White;
        // The same sprite is passed to the manager as its enabled look, so the button starts out
        // looking enabled.
        spinButton.GetComponent<Image>()!.Sprite = spinLook;
        var spinLabel = spinButton.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        // Moves the text area's middle 35 units right to make room for the ad icon. The label is
        // found by its child name, and if there is none the shift is skipped.
        if (spinLabel != null) spinLabel.RectTransform.OffsetMin = new Vector2(70f, 0f);
        var adIcon = Circle(spinButton.SceneObject, "Ad icon", new Color(1f, 1f, 1f, 0.3f), new Vector2(-140f, 0f), 86f);
        // The icon lies on top of the button, so it must let clicks through to it.
        adIcon.RaycastTarget = false;
        Label(adIcon.SceneObject, "▶", 46f, Color.White, "Glyph");
        var autoSpin = Sparkles(spinButton.SceneObject, "Auto spin particle", burst: 0, rate: 16f, radius: 200f, speed: 60f);
        autoSpin.SceneObject.SetActive(false);

        var countHolder = Group(panel, "Spin count");
        Place(countHolder.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -545f), new Vector2(700f, 60f));
        var countText = Label(countHolder, "", 38f, Color.White, "Text");

        var close = Button(panel, "Close", "X", Muted, new Vector2(0.5f, 0.5f), new Vector2(330f, 640f), new Vector2(100f, 100f), null, 48f);
        close.GetComponent<Image>()!.Texture = UITextures.Circle;
        var info = Button(panel, "Info", "i", AdBlue, new Vector2(0.5f, 0.5f), new Vector2(-330f, 640f), new Vector2(100f, 100f), null, 52f);
        info.GetComponent<Image>()!.Texture = UITextures.Circle;

        var popupBG = UIFactory.CreatePanel(panel, Dim, "Popup background");
        // Made after the rest of the panel and before the popup, so it covers the wheel but not
        // the popup's card. Catching clicks keeps the buttons underneath out of reach while the
        // popup is open and lets a click outside the card reach its own Button.
        popupBG.RaycastTarget = true;
        var popupBGButton = popupBG.SceneObject.AddComponent<Button>();
        var popup = Box(panel, "Popup", Card, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(640f, 460f), 40f).SceneObject;
        Label(popup, "HOW IT WORKS", 52f, Ink, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(580f, 80f), "Title");
        var howText = Label(popup, "Watch a video to spin the wheel and win the coins it stops on. The spins of each day are limited.", 36f, Ink,
            new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(560f, 260f), "Text");
        howText.Bold = false;
        popupBG.SceneObject.SetActive(false);
        popup.SetActive(false);

        // ---- the introduction, once per installation
        var intro = Backdrop(root, "Introduction").SceneObject;
        var introCard = Box(intro, "Card", Card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, 640f), 44f).SceneObject;
        Label(introCard, "WONDER WHEEL", 58f, new Color(0.55f, 0.32f, 0.92f), new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(560f, 90f), "Title");
        var introText = Label(introCard, "Watch a video, spin the wheel and win coins!", 40f, Ink, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 200f), "Text");
        introText.Bold = false;
        var letsGo = Button(introCard, "Lets go", "LET'S GO", Primary, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 130f), null, 52f);
        var introClose = Button(introCard, "Close", "X", Muted, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f), null, 44f);
        introClose.GetComponent<Image>()!.Texture = UITextures.Circle;
        var startPanel = intro.AddComponent(new WonderWheelStartPanel { _closeButton = introClose, _letsGoButton = letsGo });
        intro.SetActive(false);

        // ---- the menu button
        var menuButton = MenuButton(menu ?? root);

        // ---- the wheel's references
        var manager = wheelObj.AddComponent(new WonderWheelManager
        {
            _audioDelay = 0.1f,
            _mainPanel = panel,
            _canvasGroup = group,
            _mainButton = menuButton,
            _startPanel = startPanel,
            _closeButton = close,
            _spinButton = spinButton,
            _spinButtonEnabledSprite = spinLook,
            _spinButtonDisabledSprite = Sprite.Shape("Spin disabled", new Color(0.45f, 0.47f, 0.52f), new Vector2(440f, 140f), 40f),
            _spinCountText = countText,
            _spinCountTextHolder = countHolder,
            _popup = popup,
            _popupBG = popupBGButton,
            _title = titleAnim,
            _claimedValueText = claimedText,
            _oldBarFlyParticleTarget = barCoin.RectTransform,
            _cashSprite = Sprite.FromTexture(UITextures.Coin, new Vector2(66f), "Cash"),
            _cashImages = [barCoin],
            _wheelSpinObjects = [disc.Transform],
            _wheelSpiningImage = blur,
            _wheelPinImage = hub,
            _wheelAnimator = wheelAnim,
            _wheelArm = arm.Transform,
            _armCenterOfMass = com.Transform,
            // Slows hard at the end, the last pins ticking past one by one.
            _wheelLastAnimCurve = new Curve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.55f, 0.93f, 0.45f, 0.45f), new Keyframe(1f, 1f, 0f, 0f)),
            // Out to the top of the flutter and back.
            _wheelArmRotatingAnimCurve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)),
            _wheelSpinParticle = spinGroup,
            _flyParticle = trail.SceneObject,
            _flyParticleDoneParticle = landed.SceneObject,
            _autoSpinParticle = autoSpin.SceneObject,
            _wheelValuesChangeParticles = valueParticles,
            _bigWinParticles = bigWins,
            _audioSource = audio,
            _spinSound = WheelSounds.Spin,
            _spinStartSound = WheelSounds.Start,
            _jackpotSound = WheelSounds.Jackpot,
            _pointEarnedSound = WheelSounds.Point,
            _pointFlyCompleteSound = WheelSounds.FlyComplete,
            _wheelPartDatas = segments,
        });
        // Wired here because the manager has no reference to the info button; the spin, close and
        // popup background buttons are passed to it.
        info.OnClick += manager.ShowPopup;
        landed.SceneObject.SetActive(false);
        // Hides only the panel. The manager and its audio source are on the parent object, which
        // stays active while the wheel is closed.
        panel.SetActive(false);

        var adSystem = new SceneObject(rt, "WonderWheelAdSystem", root.Transform).AddComponent<WonderWheelAdSystem>();
        // The coin label reaches the wallet through this helper: the handler below passes each new
        // coin amount to OnCurrencyUpdate. With no wallet at build time no handler is attached.
        var host = new SceneObject(rt, "WonderWheelHelper", root.Transform).AddComponent(new WonderWheelHelper
        {
            _wonderWheelManager = manager,
            _mainMenuButtonGameObject = menuButton.SceneObject,
            m_CurrencyText = coins,
        });
        // The wheel's coin bar follows the wallet (both go with the scene).
        if (CurrenciesHandler.GetInstance() is { } wallet)
            wallet.OnCurrencyChanged += () => { if (host.IsAlive) host.OnCurrencyUpdate(wallet.GetAmount(CurrencyTypes.Coins)); };

        // The pointer is (0, 372 - 104) = (0, 268), computed from the same constants as the arm,
        // so checks against it follow a change of either.
        return new WheelScene
        {
            Wheel = manager, Host = host, Ads = adSystem, MenuButton = menuButton, Intro = startPanel, Spin = spinButton, Close = close,
            LetsGo = letsGo, Coins = coins, Arm = body, Pins = pins, Pointer = new Vector2(0f, ArmPivotY - ArmLength),
        };
    }

    /// <summary>A crisp disc: a square rect rounded by half its side.</summary>
    static Image Disc(SceneObject parent, string name, Color color, float diameter)
    {
        var disc = UIFactory.CreateImage(parent, color, new Vector2(diameter), name);
        disc.CornerRadius = diameter / 2f;
        // Discs are only decoration and must not take clicks meant for buttons.
        disc.RaycastTarget = false;
        return disc;
    }

    /// <summary>A value label: a dark shadow under a white one, turned to read outward from the centre.</summary>
    static CompoundText ValueText(SceneObject parent, string name, Vector2 at, float turn, float size)
    {
        var obj = new SceneObject(parent.Runtime, name, parent.Transform);
        Place(obj.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(220f, 110f));
        obj.Transform.LocalRotation = Rotations.Euler(0f, 0f, turn);
        var shadow = Label(obj, "", size, new Color(0f, 0f, 0f, 0.45f), "Shadow");
        // The shadow is made first, so the white label covers it and only the offset edge shows.
        shadow.RectTransform.AnchoredPosition = new Vector2(4f, -5f);
        Label(obj, "", size, Color.White, "Text");
        // Added once both labels are children of the object, since neither is passed to it. The
        // labels start empty and show nothing until text is set.
        return obj.AddComponent<CompoundText>();
    }

    /// <summary>
    /// Makes an emitter at the parent's centre and leaves it active, so a caller that wants it
    /// quiet has to deactivate it, and one that wants it elsewhere has to move it. The 10-unit rect
    /// does not limit the sparkles; only its centre matters.
    /// </summary>
    static UISparkles Sparkles(SceneObject parent, string name, int burst, float rate, float radius, float speed, bool coins = false)
    {
        var obj = new SceneObject(parent.Runtime, name, parent.Transform);
        Place(obj.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f));
        // The values are set before the component is added because OnEnable emits the burst and
        // reads them.
        var sparkles = new UISparkles { burst = burst, rate = rate, emitRadius = radius, speed = speed };
        if (coins)
        {
            // UISparkles uses texture and size only when it creates an image and then reuses that
            // image, so both have to be set before the first sparkle. White is used so that the
            // coin texture keeps its own colours.
            sparkles.texture = UITextures.Coin;
            sparkles.color = Color.White;
            sparkles.size = 46f;
            sparkles.lifetime = 0.6f;
        }
        return obj.AddComponent(sparkles);
    }

    /// <summary>The round menu button with a small wheel in it, hidden until the wheel starts.</summary>
    static WonderWheelMainButton MenuButton(SceneObject menu)
    {
        var face = Circle(menu, "Wonder wheel button", Rim, Vector2.Zero, 150f);
        // Anchored to the left edge at 70 percent of the height. With the centre 92 units in and a
        // radius of 75, a gap of 17 units is left at the edge.
        Place(face.RectTransform, new Vector2(0f, 0.7f), new Vector2(0.5f, 0.5f), new Vector2(92f, 0f), new Vector2(150f));
        var obj = face.SceneObject;
        for (int i = 0; i < 8; i++)
        {
            var sector = UIFactory.CreateImage(obj, SegmentColors[i], new Vector2(124f), "Segment " + i);
            sector.Texture = UITextures.Circle;
            sector.Type = ImageType.Filled;
            sector.FillOrigin = 2;
            sector.FillAmount = 1f / 8f;
            sector.RaycastTarget = false;
            // The same turn as on the big wheel, so both show the same colours in the same places,
            // with the jackpot's at the top.
            sector.Transform.LocalRotation = Rotations.Euler(0f, 0f, 22.5f + 45f * i);
        }
        var hub = Circle(obj, "Hub", Color.White, Vector2.Zero, 34f);
        hub.RaycastTarget = false;
        var label = Box(obj, "Label", Pointer, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(130f, 46f), 22f);
        label.RaycastTarget = false;
        Label(label.SceneObject, "SPIN", 32f, Color.White, "Text");

        // These go on before WonderWheelMainButton, which gets no reference to them, so they are
        // already on the object when it is added.
        obj.AddComponent<Button>();
        obj.AddComponent<PointerEventTrigger>();
        obj.AddComponent<ButtonBounce>();
        var skeleton = obj.AddComponent<SkeletonAnimation2D>();
        // One whole turn, which ends at 360 degrees and so looks like the start. It turns the
        // whole object, label included.
        skeleton.Add("animation", 0.9f, t => new UIPose(Vector2.One, Vector2.Zero, 1f, 360f * Ease(t)));
        skeleton.Add("Idle", 1.2f, t => UIPose.Scaled(1f + 0.05f * MathF.Sin(t * MathF.PI)));

        var plus = Box(obj, "Plus", Primary, new Vector2(0.5f, 0.5f), new Vector2(60f, 60f), new Vector2(56f, 40f), 20f);
        Label(plus.SceneObject, "+1", 28f, Color.White, "Text");
        plus.SceneObject.SetActive(false);
        // A marker with no image. It has the same parent as the plus, so the positions of the two
        // can be compared directly.
        var plusTarget = new SceneObject(menu.Runtime, "Plus target", obj.Transform).AddComponent<RectTransform>();
        var multiplier = Box(obj, "Token multiplier", Pill, new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(100f, 40f), 20f);
        var multiplierText = Label(multiplier.SceneObject, "x1", 26f, Color.White, "Text");
        multiplier.SceneObject.SetActive(false);
        var plusParticle = Sparkles(obj, "Plus particle", burst: 10, rate: 0f, radius: 20f, speed: 160f);
        plusParticle.SceneObject.SetActive(false);
        var completed = Label(obj, "DONE", 26f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(140f, 40f), "Completed");
        completed.SceneObject.SetActive(false);

        // One particle object fills both the plus and the token slot, so switching it off for one
        // effect ends the other as well.
        var button = obj.AddComponent(new WonderWheelMainButton
        {
            _mainButtonPlus = plus.RectTransform,
            _mainButtonPlusTarget = plusTarget,
            _tokenEarnMultiplier = multiplier.RectTransform,
            _mainButtonPlusText = plus.SceneObject.GetComponentInChildren<Text>(),
            _tokenEarnMultiplierText = multiplierText,
            _mainButtonPlusParticle = plusParticle.SceneObject,
            _tokenEarnParticle = plusParticle.SceneObject,
            _completedText = completed.SceneObject,
            _fillImage = face,
            _skeleton = skeleton,
        });
        obj.SetActive(false);
        return button;
    }

    /// <summary>
    /// Quadratic ease in and out for t from 0 to 1. The halves meet at 0.5 with equal slope: 0.25
    /// gives 0.125 and 0.75 gives 0.875, so the menu button has turned 45 degrees after a quarter
    /// of the time and 180 at half.
    /// </summary>
    static float Ease(float t) => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
}
