using Knockforge.Engine;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Ads.Store;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads;

/// <summary>
/// The game's ad controller. It starts the mediation manager, offers the rewarded entry points
/// (the claim, stat upgrades, reward kinds), runs the in-game interstitial timer with its
/// placement rule, keeps the no-ads state and drives the banner. One per process: the first
/// survives scene loads; a later copy removes its own component at once. In test mode a rewarded
/// placement pays at once without an ad.
/// </summary>
public sealed class AdManager : Behaviour
{
    static readonly Logger log = Log.For("AdManager");

    public static AdManager? instance { get; private set; }

    /// <summary>Whether a rewarded video is ready: the mediation manager's answer, false while there is none.</summary>
    internal static Func<bool> RewardedVideoAvailable = MediationHasRewarded;

    /// <summary>Shows the mediation manager's rewarded ad (category, item).</summary>
    internal static Action<VantorRewardedAd.RewardedAdCategory, string> ShowRewardedVideo = MediationShowRewarded;

    static bool MediationHasRewarded() => VTAdvertisementManager.Current?.isRewardedVideoAvailable ?? false;

    static void MediationShowRewarded(VantorRewardedAd.RewardedAdCategory category, string item) =>
        VTAdvertisementManager.Current?.showRewardedVideo(category, VantorRewardedAd.RewardedAdSource.Other, item);

    /// <summary>Game seconds since launch from which the interstitial gap is counted.</summary>
    public float lastInterTime;
    /// <summary>The gap has passed since the last reset: an interstitial may show.</summary>
    public bool readyToShowInter;
    /// <summary>The gap after a rewarded ad, read from remote "InterstitialFrequency" at every scene load.</summary>
    public float interstitialFrequancyAfterRewardedAdd = 25f;
    /// <summary>Minimum seconds between interstitials.</summary>
    public float interstitialFrequency = 25f;
    /// <summary>The first displayed level at which interstitials may show.</summary>
    public int interStage;
    /// <summary>"OnComplete" (waits for the next level change) or "InGame" (shows as soon as it is due).</summary>
    public string interPlacement = nameof(RemoteHelper.InterPlacement.OnComplete);
    /// <summary>The player owns no-ads: no banner, no interstitial. Never reset while the process runs.</summary>
    public bool isNoAdsEnabled { get; private set; }
    /// <summary>Set once the mediation manager reports its start-up; stays set for the run.</summary>
    public bool IsSdkInitialized;

    // The latest rewarded request. The callback is cleared once it has run, so a second finished
    // report pays and sends nothing; the name stays until the next request.
    Action? _currentCallback;
    string rewardedName = "";
    bool _callbackPending;
    bool _sceneStepDone;
    bool _subscribed;

    internal static void ResetForTests()
    {
        instance = null;
        RewardedVideoAvailable = MediationHasRewarded;
        ShowRewardedVideo = MediationShowRewarded;
    }

    // ------------------------------------------------------------ start-up

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            // The first controller lives on; this copy takes only its own component away.
            Runtime.DestroyNow(this);
            return;
        }
        instance = this;
        Runtime.KeepAcrossScenes(SceneObject);
        var mediation = VTAdvertisementManager.Instance;
        mediation.init(false);
        mediation.rewardedAdResultCallback = OnRewardedResult;
        VTAdvertisementManager.OnVantorAdsAdLoadedEvent += OnBannerLoaded;
        VTAdvertisementManager.OnVantorAdsSdkInitializedEvent += OnSdkInitialized;
        VTAdvertisementManager.OnVantorAdsInterstitialShownEvent += OnInterstitialShown;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void Start()
    {
        // Made outside a scene load (no scene-loaded notice is coming for this scene).
        if (instance == this && !_sceneStepDone) SceneStep();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        VTAdvertisementManager.OnVantorAdsAdLoadedEvent -= OnBannerLoaded;
        VTAdvertisementManager.OnVantorAdsSdkInitializedEvent -= OnSdkInitialized;
        VTAdvertisementManager.OnVantorAdsInterstitialShownEvent -= OnInterstitialShown;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
        if (instance == this) instance = null;
    }

    void OnSceneLoaded(int index) => SceneStep();

    /// <summary>Every scene load: the no-ads check, the interstitial settings, the saved gap start.</summary>
    void SceneStep()
    {
        _sceneStepDone = true;
        CheckNoAds();
        var remote = RemoteHelper.GetInstance();
        interstitialFrequency = remote.GetInterstitialFrequency();
        interStage = remote.GetInterStage();
        interPlacement = remote.GetInterPlacement();
        interstitialFrequancyAfterRewardedAdd = remote.GetInterstitialFrequency();
        float now = Now;
        float saved = SaveLoadManager.GetLastInterstitialTime();
        lastInterTime = saved;
        // A time at or past the clock comes from an earlier launch, whose clock started again at 0.
        if (saved >= now)
        {
            lastInterTime = now;
            SaveLoadManager.SetLastInterstitialTime(0f);
        }
    }

    float Now => Runtime.Time.GameTime;

    static bool IsTestMode =>
        (InGameUI.instance?.IOSScriptable?.isTesting ?? IOSScriptable.instance.isTesting) || RemoteHelper.GetInstance().IsTestActive();

    // ------------------------------------------------------------ rewarded entry points

    /// <summary>
    /// The level-end claim's rewarded ad: true when an ad was started. In test mode it pays at once
    /// and answers false; with no ad ready it sends "rewarded_not_ready_" + name, answers false and
    /// the callback never runs.
    /// </summary>
    public bool ShowRewardedForClaim(Action callback, string name) =>
        ShowRewarded(callback, name ?? "", name ?? "", VantorRewardedAd.RewardedAdCategory.Income);

    /// <summary>A rewarded stat upgrade; as <see cref="ShowRewardedForClaim"/> without an answer.</summary>
    public void ShowRewardedForIncremental(Action callback, string name) =>
        ShowRewarded(callback, name ?? "", name ?? "", VantorRewardedAd.RewardedAdCategory.Upgrade);

    /// <summary>
    /// A reward kind's offer: the kind's member name names the "rw_" events; the item passed on
    /// and the not-ready event carry this controller's object name.
    /// </summary>
    public void ShowRewardedByRewardType(Action callback, RewardedPanel.RewardType rewardType)
    {
        if (!Enum.IsDefined(rewardType)) throw new ArgumentOutOfRangeException(nameof(rewardType), rewardType, "not a reward kind");
        ShowRewarded(callback, rewardType.ToString(), SceneObject.Name, VantorRewardedAd.RewardedAdCategory.Booster);
    }

    /// <summary>The shared road; eventName forms the "rw_" events, item is passed on and names the not-ready event.</summary>
    bool ShowRewarded(Action callback, string eventName, string item, VantorRewardedAd.RewardedAdCategory category)
    {
        if (IsTestMode)
        {
            Store(callback, eventName);
            Completed();
            return false;
        }
        if (!RewardedVideoAvailable())
        {
            Send("rewarded_not_ready_" + item);
            return false;
        }
        Store(callback, eventName);
        // The result may come at once (a simulated ad that is already done): listen before showing.
        if (VTAdvertisementManager.Current is { } mediation) mediation.rewardedAdResultCallback = OnRewardedResult;
        ShowRewardedVideo(category, item);
        Send("rw_" + eventName + "_impression");
        return true;
    }

    void Store(Action callback, string name)
    {
        _currentCallback = callback;
        rewardedName = name;
        _callbackPending = true;
    }

    /// <summary>The mediation manager's outcome: only a finished ad pays, once; Skipped and Failed change nothing.</summary>
    internal void OnRewardedResult(VTRewardedAdResult result)
    {
        if (result != VTRewardedAdResult.Finished || !_callbackPending) return;
        Completed();
    }

    void Completed()
    {
        _callbackPending = false;
        Send("rw_" + rewardedName + "_completed");
        var callback = _currentCallback;
        _currentCallback = null;
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { log.Error("rewarded callback of '" + rewardedName + "' failed", e); }
        }
        resetInterstitialTimer(true);
    }

    // ------------------------------------------------------------ interstitials

    protected override void Update()
    {
        if (instance != this || isNoAdsEnabled) return;
        if (Now - lastInterTime > interstitialFrequency && SaveLoadManager.GetFakeLevel() >= interStage)
        {
            readyToShowInter = true;
            if (interPlacement == nameof(RemoteHelper.InterPlacement.InGame)) TryShowInterstitial(tell: false);
        }
    }

    /// <summary>Shows an interstitial when one is due, ready and no-ads is off; then the gap starts again.</summary>
    public void ShowInterstitialAd() => TryShowInterstitial(tell: true);

    // The "InGame" timer tries every frame: only a request from outside says why nothing showed.
    void TryShowInterstitial(bool tell)
    {
        var mediation = VTAdvertisementManager.Current;
        string? why = isNoAdsEnabled ? "no-ads is owned" : !readyToShowInter ? "not due yet"
            : mediation == null || !mediation.isInterstitialReady ? "none loaded" : null;
        if (why != null)
        {
            if (tell) log.Debug("no interstitial is ready: " + why);
            return;
        }
        mediation!.showInterstitial(VantorInterstitialAd.InterstitialAdSource.Other);
        resetInterstitialTimer(false);
    }

    /// <summary>The gap starts now; after a rewarded ad it is shifted by the difference of the two gaps.</summary>
    public void resetInterstitialTimer(bool afterRewarded)
    {
        float now = Now;
        lastInterTime = now;
        if (afterRewarded) lastInterTime += interstitialFrequancyAfterRewardedAdd - RemoteHelper.GetInstance().GetInterstitialFrequency();
        SaveLoadManager.SetLastInterstitialTime(now);
        readyToShowInter = false;
    }

    void OnInterstitialShown() => Send("inter_showed");

    // ------------------------------------------------------------ no-ads and banner

    /// <summary>Reads the no-ads state again: once owned the banner goes, and the store's banner cover opens.</summary>
    public async void CheckNoAds()
    {
        try
        {
            if (!isNoAdsEnabled && SaveLoadManager.GetIAPItem(IAPHandler.IAPUnit.NoAdsProductId) > 0)
            {
                isNoAdsEnabled = true;
                RemoveBanner();
            }
            if (!isNoAdsEnabled) return;
            while (IAPHandler.Instance == null && IsAlive) await Runtime.Tasks.RealDelay(0.1f);
            IAPHandler.Instance?.OpenBannerCover();
        }
        catch (Exception e) { log.Error("the no-ads check failed", e); }
    }

    static void RemoveBanner()
    {
        var mediation = VTAdvertisementManager.Current;
        if (mediation == null) return;
        mediation.hideBanner();
        mediation.destroyBanner();
    }

    void OnSdkInitialized()
    {
        if (!isNoAdsEnabled) VTAdvertisementManager.Current?.loadBanner(true);
        IsSdkInitialized = true;
    }

    void OnBannerLoaded()
    {
        // A banner that was on its way when no-ads came goes again.
        if (isNoAdsEnabled) RemoveBanner();
        else VTAdvertisementManager.Current?.showBanner();
    }

    static void Send(string eventName) => Obrix.Event(eventName, SaveLoadManager.GetFakeLevel(), null, "");
}
