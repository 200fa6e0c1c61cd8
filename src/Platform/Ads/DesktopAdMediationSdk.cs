using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Platform.Ads;

/// <summary>
/// The desktop's ad-mediation SDK: loads fill at the fill rate after a latency, with revenue
/// around the configured amount per format, all from settings, so a player sees ads load, fail
/// and retry as on a phone. A unit's price floor (the extra parameter named by
/// "ads_sim_floor_key") is honoured: an ad that earns less does not fill. A shown ad is a
/// full-screen overlay with a countdown and a close button; a rewarded ad closed before the
/// countdown ends grants nothing. While it is up the game stands still as under an ad on a
/// phone (<see cref="AppCover"/>). The banner is a strip at the bottom of the screen. All of it
/// is drawn with the engine's UI toolkit.
/// </summary>
public sealed class DesktopAdMediationSdk : AdMediationSdkBase
{
    public const string FillRateSetting = "ads_sim_fill_rate";
    public const string LatencySetting = "ads_sim_latency_seconds";
    public const string InterstitialRevenueSetting = "ads_sim_interstitial_revenue";
    public const string RewardedRevenueSetting = "ads_sim_rewarded_revenue";
    public const string BannerRevenueSetting = "ads_sim_banner_revenue";
    public const string AdSecondsSetting = "ads_sim_ad_seconds";
    public const string FloorKeySetting = "ads_sim_floor_key";

    public const string OverlayName = "SimulatedAd";
    public const string CloseButtonName = "SimulatedAdClose";
    public const string AdBodyName = "SimulatedAdBody";
    public const string BannerName = "SimulatedBanner";

    /// <summary>Banner height on the 540-unit-wide reference canvas: 50 dp on a 360 dp wide phone.</summary>
    public const float BannerCanvasHeight = 75f;

    static readonly Logger log = Log.For("AdSimulator");
    static readonly string[] Networks = ["SimNetwork Alpha", "SimNetwork Beta", "SimNetwork Gamma"];

    readonly Random _random;

    Unit? _showing;
    AppCover? _cover;
    double _shownAt;
    double _adSeconds;
    Canvas? _overlay;
    Text? _countdown;
    Button? _close;
    Canvas? _bannerCanvas;
    Image? _bannerStrip;
    Text? _bannerLabel;

    public DesktopAdMediationSdk() : this(new Random()) { }

    /// <summary>With a seeded generator (tests).</summary>
    public DesktopAdMediationSdk(Random random) => _random = random;

    protected override double InitializationDelay => 0.5;

    static Settings S => Settings.Current;

    public double FillRate => Math.Clamp(Finite(S.GetFloat(FillRateSetting, 0.85f), 0.85), 0, 1);
    public double Latency => Math.Max(0, Finite(S.GetFloat(LatencySetting, 1.5f), 1.5));
    public double AdSeconds => Math.Clamp(Finite(S.GetFloat(AdSecondsSetting, 5f), 5), 0, 60);
    public string FloorKey => S.Get(FloorKeySetting, "jC7Fp");

    public double RevenueOf(AdFormatKind format) => Math.Max(0, format switch
    {
        AdFormatKind.Interstitial => Finite(S.GetFloat(InterstitialRevenueSetting, 0.012f), 0.012),
        AdFormatKind.Rewarded => Finite(S.GetFloat(RewardedRevenueSetting, 0.02f), 0.02),
        _ => Finite(S.GetFloat(BannerRevenueSetting, 0.0004f), 0.0004),
    });

    static double Finite(float value, double fallback) => float.IsFinite(value) ? value : fallback;

    /// <summary>Whether the game stands still under a shown ad.</summary>
    public bool IsCoveringApp => _cover is { Ended: false };

    /// <summary>Whether the full-screen overlay is up.</summary>
    public bool IsOverlayShowing => _overlay != null && _overlay.IsAlive && _overlay.SceneObject.ActiveSelf;

    // ------------------------------------------------------------ loads

    protected override void BeginLoad(Unit unit, IReadOnlyDictionary<string, string> extraParameters, long generation)
    {
        // Latency varies from half to one and a half times the setting, as real networks do.
        double latency = Latency * (0.5 + _random.NextDouble());
        AdLoadOutcome outcome;
        if (_random.NextDouble() >= FillRate)
        {
            outcome = AdLoadOutcome.NoFill();
        }
        else
        {
            double revenue = RevenueOf(unit.Format) * (0.5 + _random.NextDouble());
            double ecpm = revenue * 1000;
            if (extraParameters.TryGetValue(FloorKey, out var floorText)
                && double.TryParse(floorText, NumberStyles.Float, CultureInfo.InvariantCulture, out var floor)
                && floor > 0 && ecpm < floor)
            {
                outcome = AdLoadOutcome.NoFill("No Fill (below the floor)");
            }
            else
            {
                var network = Networks[_random.Next(Networks.Length)];
                outcome = AdLoadOutcome.Fill(Math.Round(revenue, 6), network);
            }
        }
        log.Debug($"{unit.Format} '{unit.Id}' will {(outcome.Filled ? "fill at " + Invariant(outcome.Revenue) : "not fill")} in {latency:0.00}s");
        FinishLoad(unit, generation, outcome, latency);
    }

    // ------------------------------------------------------------ the full-screen overlay

    protected override void BeginShow(Unit unit, AdInfo ad)
    {
        var runtime = AttachedRuntime ?? Runtime.Current;
        if (runtime == null)
        {
            Schedule(0, () => DisplayFailed(unit, new AdErrorInfo(AdErrorCodes.Unspecified, "No screen to show the ad on", 0, "", "")));
            return;
        }
        Schedule(0, () =>
        {
            _showing = unit;
            _shownAt = Now;
            _adSeconds = AdSeconds;
            BuildOverlay(unit, ad);
            // On a phone the ad covers the app, which stands still until the ad closes.
            _cover?.End();
            _cover = AppCover.Begin(runtime);
            Displayed(unit);
        });
    }

    void BuildOverlay(Unit unit, AdInfo ad)
    {
        if (_overlay != null && _overlay.IsAlive) _overlay.Runtime.Destroy(_overlay.SceneObject);
        var canvas = UIFactory.CreateCanvas(OverlayName, sortOrder: 3000);
        canvas.Runtime.KeepAcrossScenes(canvas.SceneObject);
        // The backdrop takes every press, so the game under the ad does not react.
        UIFactory.CreatePanel(canvas, new Color(0.05f, 0.05f, 0.08f, 0.97f), "Backdrop");

        var body = UIFactory.CreateImage(canvas, new Color(0.95f, 0.75f, 0.2f), new Vector2(460f, 560f), AdBodyName);
        body.CornerRadius = 28f;
        body.SceneObject.AddComponent<Button>().OnClick += () => { if (_showing == unit) Clicked(unit); };
        var title = UIFactory.CreateText(body, unit.Format == AdFormatKind.Rewarded ? "Rewarded ad" : "Ad", 44f, "Title");
        Place(title.RectTransform, new Vector2(0f, 190f), new Vector2(420f, 70f));
        title.Bold = true;
        var network = UIFactory.CreateText(body, ad.NetworkName + "\n(simulated)", 28f, "Network");
        Place(network.RectTransform, new Vector2(0f, 40f), new Vector2(420f, 120f));
        _countdown = UIFactory.CreateText(body, "", 30f, "Countdown");
        Place(_countdown.RectTransform, new Vector2(0f, -160f), new Vector2(420f, 60f));

        _close = UIFactory.CreateButton(canvas, "X", () => CloseShowing(), CloseButtonName);
        var rect = _close.GetComponent<RectTransform>()!;
        rect.SetAnchor(new Vector2(1f, 1f));
        rect.Pivot = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-20f, -20f);
        rect.SizeDelta = new Vector2(150f, 70f);
        _overlay = canvas;
        UpdateCountdown();
    }

    static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.SetAnchor(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    double Remaining => Math.Max(0, _adSeconds - (Now - _shownAt));

    protected override void OnFrame()
    {
        if (_showing != null) UpdateCountdown();
        if (_bannerCanvas != null && !_bannerCanvas.IsAlive) _bannerCanvas = null;
    }

    void UpdateCountdown()
    {
        if (_showing == null || _countdown == null || _close == null || !_countdown.IsAlive) return;
        double remaining = Remaining;
        bool done = remaining <= 0;
        _countdown.Content = done
            ? (_showing.Format == AdFormatKind.Rewarded ? "Reward earned" : "")
            : "Ad ends in " + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture);
        // An interstitial can be closed once it has played; a rewarded one can be skipped early, without the reward.
        _close.Interactable = done || _showing.Format == AdFormatKind.Rewarded;
        if (_close.GetComponentInChildren<Text>() is { } label)
            label.Content = done ? "Close" : _showing.Format == AdFormatKind.Rewarded ? "Skip" : Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the ad on screen, as the close button does.</summary>
    public void CloseShowing()
    {
        var unit = _showing;
        if (unit == null) return;
        bool watched = Remaining <= 0;
        _showing = null;
        if (_overlay != null && _overlay.IsAlive) _overlay.Runtime.Destroy(_overlay.SceneObject);
        _overlay = null;
        _countdown = null;
        _close = null;
        // The game is back before it hears how the ad ended.
        _cover?.End();
        _cover = null;
        Close(unit, unit.Format == AdFormatKind.Rewarded && watched ? new AdReward("reward", 1) : null);
    }

    // ------------------------------------------------------------ the banner strip

    protected override void BannerChanged(Unit unit)
    {
        bool visible = unit.BannerCreated && unit.BannerVisible && unit.BannerAd != null;
        if (!visible)
        {
            if (_bannerCanvas != null && _bannerCanvas.IsAlive) _bannerCanvas.SceneObject.SetActive(false);
            return;
        }
        if (_bannerCanvas == null || !_bannerCanvas.IsAlive) BuildBanner(unit);
        _bannerCanvas!.SceneObject.SetActive(true);
        var top = unit.Position == BannerPosition.TopCenter;
        var rect = _bannerStrip!.RectTransform;
        rect.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        rect.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        rect.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, BannerCanvasHeight);
        _bannerStrip.Color = unit.Background ?? new Color(0.9f, 0.9f, 0.9f);
        _bannerLabel!.Content = "Banner ad: " + unit.BannerAd!.NetworkName + " (simulated)";
    }

    void BuildBanner(Unit unit)
    {
        var canvas = UIFactory.CreateCanvas(BannerName, sortOrder: 2500);
        canvas.Runtime.KeepAcrossScenes(canvas.SceneObject);
        _bannerStrip = UIFactory.CreateImage(canvas, Color.White, new Vector2(0f, BannerCanvasHeight), "Strip");
        _bannerStrip.SceneObject.AddComponent<Button>().OnClick += () => Clicked(unit);
        _bannerLabel = UIFactory.CreateText(_bannerStrip, "", 24f, "Label");
        _bannerCanvas = canvas;
    }
}
