using Knockforge.Game.Ads.Mediation;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

/// <summary>A wheel host that records what it is told, with the game time of each haptic.</summary>
sealed class RecordingWheelHost(Func<double> clock) : IWonderWheelAPI
{
    public List<(HapticPatterns Pattern, double Time)> Haptics { get; } = new();
    public List<int> Claims { get; } = new();
    public List<string> Moments { get; } = new();

    public void Play(HapticPatterns pattern) => Haptics.Add((pattern, clock()));
    public void TrackWonderWheelSpinPointClaimed(int claimedValue) => Claims.Add(claimedValue);
    public void TrackWonderWheelSpinTapped() => Moments.Add("spin");
    public void TrackWonderWheelClosed() => Moments.Add("closed");
    public void TrackWonderWheelButtonTapped() => Moments.Add("button");
}

/// <summary>An ad host whose ads end only when the test says how.</summary>
sealed class ScriptedAds : IAdvertisementAPI
{
    public bool Available { get; set; } = true;
    public List<Action<VTRewardedAdResult>> Shown { get; } = new();

    public bool IsRewardedVideoAvailable() => Available;
    public void ShowRewardedVideo(Action<VTRewardedAdResult> callback) => Shown.Add(callback);

    public void End(VTRewardedAdResult result) => Shown[^1](result);
}
