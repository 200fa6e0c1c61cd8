using Knockforge.Game.Level;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.EndToEnd;

/// <summary>
/// Every shipped level played from a fresh save (base stats, no upgrades) by a player who steers
/// well: each one can be finished, and nothing in it logs an error on the way.
/// </summary>
public sealed class ShippedLevelRunTests : IDisposable
{
    readonly GameHost _host = new(new Dictionary<string, string> { [Platform.Ads.DesktopAdMediationSdk.FillRateSetting] = "0" });

    public void Dispose() => _host.Dispose();

    public static TheoryData<int> Indices => new(Enumerable.Range(0, LevelContent.Normal.levelCount));

    [Theory]
    [MemberData(nameof(Indices))]
    public void A_runner_of_base_stats_steering_well_finishes_the_level(int index)
    {
        _host.Rt.Prefs.SetInt("lastPlayedSceneIndex", index);
        _host.Rt.Prefs.SetInt("fakeLevel", index);
        _host.Launch();
        _host.TapToStart();
        var bot = new SteeringBot(_host);
        for (float t = 0; !_host.Ui.levelFinished && !_host.Player.IsDead; t += HeadlessHost.Frame)
        {
            Assert.True(t < 120f, "the run did not end within two minutes");
            bot.Step();
        }
        Assert.False(_host.Player.IsDead, "the runner fell at z " + _host.Player.PlayerPos.Z + " of " + LevelContent.Normal.levels[index].levelLength);
        Assert.True(_host.Logs.Errors.Count == 0, string.Join("\n", _host.Logs.Errors));
    }
}
