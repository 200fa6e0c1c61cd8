/*
 * Plays one full run on the longest shipped level and follows the coins through the claim. The
 * saves are prepared before launch, since the level is built from them; a SteeringBot then drives
 * until the level is finished or the player dies. What happened on the way is read afterwards from
 * the portal and ring found at the start, and the payout is checked once the next level is up.
 */
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Sdk;

namespace Knockforge.Game.Tests.EndToEnd;

/// <summary>
/// The richest shipped level (the longest, last of the repeating range) from the tap to the claim:
/// a player who steers well takes its portal to the boss arena and back, climbs through its ring,
/// meets its machines and gadgets, reaches the end alive, claims by the skip-it he brought, and the
/// next level builds.
/// </summary>
public sealed class RichestLevelTests : IDisposable
{
    /// <summary>
    /// With a fill rate of 0 no ad comes, so the claim depends on the skip-it.
    /// </summary>
    readonly GameHost _host = new(new Dictionary<string, string> { [Platform.Ads.DesktopAdMediationSdk.FillRateSetting] = "0" });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_richest_level_from_tap_to_claim_through_a_portal_trip_and_a_ring()
    {
        var shipped = LevelContent.Normal;
        // If several levels share the greatest length, MaxBy takes the first.
        int index = shipped.levels.IndexOf(shipped.levels.MaxBy(l => l.levelLength)!);
        _host.Rt.Prefs.SetInt("lastPlayedSceneIndex", index);
        _host.Rt.Prefs.SetInt("fakeLevel", index);
        _host.Rt.Prefs.SetString("Currency_SkipIt", "1");
        _host.Launch();
        _host.TapToStart();

        var portal = Assert.Single(_host.Rt.FindAll<PortalBehaviour>());
        var ring = Assert.Single(_host.Rt.FindAll<RingBehaviour>());
        Assert.True(_host.Rt.FindAll<ISerializable>().Select(f => f.GetType()).Distinct().Count() >= 12, "the richest level holds few kinds");

        var bot = new SteeringBot(_host);
        float farthestAside = 0f;
        for (float t = 0; !_host.Ui.levelFinished && !_host.Player.IsDead; t += HeadlessHost.Frame)
        {
            Assert.True(t < 150f, "the run did not end within two and a half minutes");
            bot.Step();
            // Keeps the greatest sideways distance, because the runner is back from the arena by
            // the end and his last position would not show the trip.
            farthestAside = MathF.Max(farthestAside, MathF.Abs(_host.Player.Transform.Position.X));
        }
        // The loop also ends on death, so this tells a fall from a finish.
        Assert.False(_host.Player.IsDead, "the runner fell at z " + _host.Player.PlayerPos.Z);
        Assert.True(farthestAside > 100f, "the portal did not take the runner to its arena");
        Assert.False(portal.isInPortal);
        Assert.True(ring._isEntered && ring.isDead, "the ring was not entered and decided");
        bot.Release();

        _host.StepUntil(() => _host.Find("Continue") is { IsInteractable: true }, 20f, "the statistics panel");
        _host.Tap(_host.Button("Continue"));
        _host.StepUntil(() => _host.Ui.multiplierArrowEnabled, 20f, "the prize");
        _host.Steps(90);
        _host.CloseOffers();
        long earned = _host.Ui.levelEndPrizeMoney;
        Assert.True(earned > 0, "no coins in the run");
        // Read before the tap, as the claim adds to it.
        long before = _host.Coins;
        _host.Tap(_host.Button("Claim by skip-it"));
        // Read again after the tap, because claiming can change the prize, and before the next
        // scene replaces the Ui object.
        long paid = _host.Ui.levelEndPrizeMoney;

        // Waits for any saved index other than the played one, without fixing which level follows.
        _host.StepUntil(() => SceneLoader.Instance is { IsAlive: true } && _host.Ui.SceneObject.IsAlive && !_host.Ui.levelStarted
                              && _host.Rt.Prefs.GetInt("lastPlayedSceneIndex", -1) != index, 20f, "the next level");
        Assert.Equal(before + paid, _host.Coins);
        Assert.True(_host.Logs.Errors.Count == 0, string.Join("\n", _host.Logs.Errors));
    }
}
