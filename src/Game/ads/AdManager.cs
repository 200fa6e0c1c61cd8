using Knockforge.Engine;
using Knockforge.Game.Ads.Mediation;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads;

/// <summary>
/// The game's ad controller, as the level flow calls it: the rewarded entry points and the
/// interstitial between levels. One per process: the first one survives scene loads and later
/// copies remove themselves. In test mode a rewarded placement pays at once; otherwise it shows
/// the mediation manager's rewarded ad when one is ready and pays when it finishes, or reports
/// not-ready and pays nothing. The interstitial timer and the banner come with the full controller;
/// until then no interstitial is shown between levels.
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

    /// <summary>Set once the mediation SDK reports its start-up; stays set for the run.</summary>
    public bool IsSdkInitialized;

    Action? _currentCallback;
    string rewardedName = "";

    /// <summary>Game time from which the interstitial gap is counted.</summary>
    public float lastInterTime;

    internal static void ResetForTests()
    {
        instance = null;
        RewardedVideoAvailable = MediationHasRewarded;
        ShowRewardedVideo = MediationShowRewarded;
    }

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            Runtime.DestroyNow(SceneObject);
            return;
        }
        instance = this;
        Runtime.KeepAcrossScenes(SceneObject);
        if (VTAdvertisementManager.Current is { } mediation) mediation.rewardedAdResultCallback = OnRewardedResult;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (VTAdvertisementManager.Current is { } mediation && mediation.rewardedAdResultCallback == OnRewardedResult)
            mediation.rewardedAdResultCallback = null;
    }

    static bool IsTestMode =>
        (InGameUI.instance?.IOSScriptable?.isTesting ?? IOSScriptable.instance.isTesting) || RemoteHelper.GetInstance().IsTestActive();

    /// <summary>
    /// The level-end claim's rewarded ad: true when an ad was started. In test mode it pays at once
    /// and answers false; with no ad ready it sends "rewarded_not_ready_" + name, answers false and
    /// the callback never runs.
    /// </summary>
    public bool ShowRewardedForClaim(Action callback, string name) => ShowRewarded(callback, name, VantorRewardedAd.RewardedAdCategory.Income);

    /// <summary>A rewarded stat upgrade; as <see cref="ShowRewardedForClaim"/> without an answer.</summary>
    public void ShowRewardedForIncremental(Action callback, string name) => ShowRewarded(callback, name, VantorRewardedAd.RewardedAdCategory.Upgrade);

    bool ShowRewarded(Action callback, string name, VantorRewardedAd.RewardedAdCategory category)
    {
        name ??= "";
        if (IsTestMode)
        {
            _currentCallback = callback;
            rewardedName = name;
            Completed();
            return false;
        }
        if (!RewardedVideoAvailable())
        {
            Send("rewarded_not_ready_" + name);
            return false;
        }
        _currentCallback = callback;
        rewardedName = name;
        // The result may come at once (a simulated ad that is already done): listen before showing.
        if (VTAdvertisementManager.Current is { } mediation) mediation.rewardedAdResultCallback = OnRewardedResult;
        ShowRewardedVideo(category, name);
        Send("rw_" + name + "_impression");
        return true;
    }

    /// <summary>The mediation manager's outcome: only a finished ad pays, once; a later report pays and sends nothing.</summary>
    internal void OnRewardedResult(VTRewardedAdResult result)
    {
        if (result != VTRewardedAdResult.Finished || _currentCallback == null) return;
        Completed();
    }

    void Completed()
    {
        Send("rw_" + rewardedName + "_completed");
        // Run once: a second finished report must not pay the same placement again.
        var callback = _currentCallback;
        _currentCallback = null;
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { log.Error("rewarded callback of '" + rewardedName + "' failed", e); }
        }
        ResetInterstitialTimer();
    }

    /// <summary>Shows an interstitial when one is due and ready; none is ever ready before the mediation manager is wired in.</summary>
    public void ShowInterstitialAd()
    {
        log.Debug("no interstitial is ready");
    }

    void ResetInterstitialTimer()
    {
        lastInterTime = Runtime.Time.GameTime;
        SaveLoadManager.SetLastInterstitialTime(lastInterTime);
    }

    static void Send(string eventName) => Obrix.Event(eventName, SaveLoadManager.GetFakeLevel(), null, "");
}
