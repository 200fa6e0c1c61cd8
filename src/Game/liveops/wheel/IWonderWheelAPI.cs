using Knockforge.Game.Ads.Mediation;

namespace Norvik.WonderWheel;

/// <summary>
/// What the wheel tells its host. The host must render the haptics and credit the claimed value;
/// the analytics moments have empty bodies, so a host implements only those it sends.
/// </summary>
public interface IWonderWheelAPI
{
    void Play(HapticPatterns pattern);

    /// <summary>A spin's value has been won; the host credits it.</summary>
    void TrackWonderWheelSpinPointClaimed(int claimedValue);

    void TrackWonderWheelButtonTapped() { }
    void TrackWonderWheelInfoPressed() { }
    void TrackWonderWheelStarted() { }
    void TrackWonderWheelSpinTapped() { }
    void TrackWonderWheelClosed() { }
    void TrackWonderWheelTutorialShown() { }
    void TrackWonderWheelPopupShown() { }
    void TrackWonderWheelPopupClosed() { }
    void TrackWonderWheelPopupContinuePressed() { }
}

/// <summary>How the wheel buys a spin: a rewarded ad whose outcome comes to the callback.</summary>
public interface IAdvertisementAPI
{
    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo(Action<VTRewardedAdResult> callback);
}

/// <summary>Calls into the host that never let a host's failure break the wheel.</summary>
internal static class HostCalls
{
    static readonly Knockforge.Engine.Logger log = Knockforge.Engine.Log.For("WonderWheel");

    public static void Tell(IWonderWheelAPI? host, Action<IWonderWheelAPI> call)
    {
        if (host == null) return;
        try { call(host); }
        catch (Exception e) { log.Error("the wheel's host failed", e); }
    }
}
