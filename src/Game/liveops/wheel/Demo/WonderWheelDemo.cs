using Knockforge.Engine;
using Knockforge.Game.Ads.Mediation;

namespace Norvik.WonderWheel.Demo;

/// <summary>
/// A stand-alone host that shows the wheel package working on its own: two seconds after its
/// first frame it starts the wheel with the demonstration host and ad host. The game never
/// creates it.
/// </summary>
public sealed class WonderWheelDemo : Behaviour
{
    public WonderWheelManager? wheelManager;

    Run? _start;

    protected override void Start()
    {
        _start = Run.After(2f, () =>
        {
            if (!IsAlive || wheelManager == null) return;
            var ads = new AdvertisementAPI();
            var host = new WonderWheelAPI();
            wheelManager.Initialize(host, ads);
        });
    }

    protected override void OnDestroy() => _start?.Abort();
}

/// <summary>The demonstration ad host: the mediation manager directly, every result passed on.</summary>
public sealed class AdvertisementAPI : IAdvertisementAPI
{
    public const string Item = "WonderWheelGenericEvent";

    Action<VTRewardedAdResult>? _callback;

    public AdvertisementAPI()
    {
        var mediation = VTAdvertisementManager.Instance;
        mediation.init(false);
        // Keep whatever handler is already there.
        mediation.rewardedAdResultCallback += OnResult;
    }

    public bool IsRewardedVideoAvailable() =>
        VTAdvertisementManager.Current is { } mediation && mediation._isMediationInitialized && mediation.isRewardedVideoAvailable;

    public void ShowRewardedVideo(Action<VTRewardedAdResult> callback)
    {
        if (!IsRewardedVideoAvailable()) return;
        _callback = callback;
        VTAdvertisementManager.Instance.showRewardedVideo(VantorRewardedAd.RewardedAdCategory.Gatcha, VantorRewardedAd.RewardedAdSource.Other, Item);
    }

    void OnResult(VTRewardedAdResult result) => _callback?.Invoke(result);
}

/// <summary>The demonstration host: logs what it is told to credit.</summary>
public sealed class WonderWheelAPI : IWonderWheelAPI
{
    static readonly Logger log = Log.For("WonderWheelDemo");

    public void Play(HapticPatterns pattern) { }

    public void TrackWonderWheelSpinPointClaimed(int claimedValue) => log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Claimed {0}", claimedValue));
}
