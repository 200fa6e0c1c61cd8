using Knockforge.Engine;
using Knockforge.Game.Ads;
using Knockforge.Game.Ads.Mediation;

namespace Norvik.WonderWheel;

/// <summary>
/// The wheel's spins bought through the game's ad controller as the "wonder_wheel" placement.
/// The controller runs its completion only for a finished ad (at once in test mode), so the
/// wheel hears Finished or nothing.
/// </summary>
public sealed class WonderWheelAdSystem : Behaviour, IAdvertisementAPI
{
    public const string Placement = "wonder_wheel";

    static readonly Logger log = Log.For("WonderWheel");

    /// <summary>The scene's adapter: taken by the first one of each newly loaded scene.</summary>
    public static WonderWheelAdSystem? instance { get; private set; }

    Action<VTRewardedAdResult>? _pendingCallback;

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    /// <summary>The mediation manager is initialised and has a rewarded ad (or a stand-in) ready.</summary>
    public bool IsRewardedVideoAvailable() =>
        VTAdvertisementManager.Current is { } mediation && mediation._isMediationInitialized && mediation.isRewardedVideoAvailable;

    public void ShowRewardedVideo(Action<VTRewardedAdResult> callback)
    {
        _pendingCallback = callback;
        var ads = AdManager.instance;
        if (ads == null)
        {
            log.Warning("no ad controller in this process; the spin is not paid");
            return;
        }
        ads.ShowRewardedForClaim(OnAdCompleted, Placement);
    }

    void OnAdCompleted() => _pendingCallback?.Invoke(VTRewardedAdResult.Finished);
}
