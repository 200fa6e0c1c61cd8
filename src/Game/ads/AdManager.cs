using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Sdk;

namespace Knockforge.Game.Ads;

/// <summary>
/// The game's ad controller, as the level flow calls it: the rewarded entry points and the
/// interstitial between levels. One per process: the first one survives scene loads and later
/// copies remove themselves. Until the mediation manager is wired in, no ad is ever ready: in test
/// mode a rewarded placement pays at once, otherwise it reports not-ready and pays nothing, and
/// no interstitial shows.
/// </summary>
public sealed class AdManager : Behaviour
{
    static readonly Logger log = Log.For("AdManager");

    public static AdManager? instance { get; private set; }

    /// <summary>Whether a rewarded video is ready; the mediation manager answers this once it is wired in.</summary>
    internal static Func<bool> RewardedVideoAvailable = static () => false;

    /// <summary>Set once the mediation SDK reports its start-up; stays set for the run.</summary>
    public bool IsSdkInitialized;

    Action? _currentCallback;
    string rewardedName = "";

    /// <summary>Game time from which the interstitial gap is counted.</summary>
    public float lastInterTime;

    internal static void ResetForTests()
    {
        instance = null;
        RewardedVideoAvailable = static () => false;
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
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static bool IsTestMode =>
        (InGameUI.instance?.IOSScriptable?.isTesting ?? IOSScriptable.instance.isTesting) || RemoteHelper.GetInstance().IsTestActive();

    /// <summary>
    /// The level-end claim's rewarded ad: true when an ad was started. In test mode it pays at once
    /// and answers false; with no ad ready it sends "rewarded_not_ready_" + name, answers false and
    /// the callback never runs.
    /// </summary>
    public bool ShowRewardedForClaim(Action callback, string name) => ShowRewarded(callback, name);

    /// <summary>A rewarded stat upgrade; as <see cref="ShowRewardedForClaim"/> without an answer.</summary>
    public void ShowRewardedForIncremental(Action callback, string name) => ShowRewarded(callback, name);

    bool ShowRewarded(Action callback, string name)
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
        // A ready ad needs the mediation manager to show it; without one nothing is started.
        log.Warning("a rewarded ad is ready but no mediation manager shows it; '" + name + "' is not started");
        return false;
    }

    void Completed()
    {
        Send("rw_" + rewardedName + "_completed");
        var callback = _currentCallback;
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
