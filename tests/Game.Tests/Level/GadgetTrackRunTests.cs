/*
 * Plays the gadget track scene in a headless host and lets the runner go straight to the finish.
 * The loop steps frame by frame and keeps peaks and flags, since effects such as the climb on the
 * ramp are gone by the end. The asserts after the loop read those records and the final state of
 * the gadgets.
 */
using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Game.Scenes;
using Knockforge.TestKit;

namespace Knockforge.Game.Tests.Level;

/// <summary>
/// The gadget track's dev scene played headless from its first frame to the finish, the runner
/// left to run straight: every gadget acts on him on the way, and nothing logs an error.
/// </summary>
public sealed class GadgetTrackRunTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_runner_meets_every_gadget_on_the_track_goes_through_the_arena_and_back_and_finishes()
    {
        Assert.True(DevScenes.Load(_host.Rt, GadgetTrackScene.Name));
        // The scene's objects need these steps before the runner and the gadgets can be looked up.
        _host.Steps(2);
        var player = PlayerBehaviour.Instance!;
        var bricks = _host.Rt.FindAll<BlockBehaviour>().Where(b => MathF.Abs(b.Transform.Position.Z - 154f) < 1f).ToList();
        var goblin = _host.Rt.FindAll<GoblinBehaviour>().Single();
        var ring = _host.Rt.FindAll<RingBehaviour>().Single();
        var portal = _host.Rt.FindAll<PortalBehaviour>().Single();
        // Guards the blast check below: All is true for an empty list, so without three bricks
        // that check would pass with nothing blasted.
        Assert.Equal(3, bricks.Count);

        float peakOnRamp = 0f, highestInRing = 0f, farthestAside = 0f;
        bool padSpedUp = false, blastBeforeBricks = false;
        float lastZ = player.Transform.Position.Z;
        // Stops at the finish, or after 5400 frames, which is 90 seconds at 60 frames a second, so
        // a stuck runner fails the test and does not hang it.
        for (int frame = 0; frame < 60 * 90 && !InGameUI.instance!.levelFinished; frame++)
        {
            _host.Step();
            var at = player.Transform.Position;
            // A speed-up pad at z 32: more than the plain run speed's step while on it.
            if (at.Z is > 30f and < 34f && at.Z - lastZ > player.movementHandler!.speed * HeadlessHost.Frame * 1.2f) padSpedUp = true;
            if (at.Z is > 88f and < 106f) peakOnRamp = MathF.Max(peakOnRamp, at.Y);
            // The bricks stand at z 154, so they have to be gone while the runner is still 1.5
            // units short of them.
            if (at.Z < 152.5f && bricks.All(b => b.IsDead)) blastBeforeBricks = true;
            // The limit on x leaves out the time in the portal's arena, which lies more than 100
            // to the side.
            if (at.Z is > 209f and < 221f && MathF.Abs(at.X) < 50f) highestInRing = MathF.Max(highestInRing, at.Y);
            farthestAside = MathF.Max(farthestAside, at.X);
            lastZ = at.Z;
        }

        // Checked first, so a run that timed out is reported as such and not as a gadget that was
        // never reached.
        Assert.True(InGameUI.instance!.levelFinished, "the runner did not reach the finish");
        Assert.True(padSpedUp, "the speed-up pad did not speed the runner up");
        Assert.True(peakOnRamp > 2f, $"the ramp did not lift the runner (peak {peakOnRamp:0.0})");
        Assert.True(blastBeforeBricks, "the ulti blast did not clear the bricks before the runner got there");
        Assert.True(goblin.isMoving && (goblin.isDead || goblin.Transform.Position.Z > 200f), "the goblin did not run");
        Assert.True(ring._isEntered && ring.isDead, "the ring was not entered and decided");
        Assert.True(highestInRing > 0.9f, $"the runner did not climb into the ring (highest {highestInRing:0.0})");
        Assert.True(farthestAside > 100f, "the portal did not take the runner to its arena");
        Assert.False(portal.isInPortal);
        // Together with the distance above, this shows that he went to the arena and came back to
        // the road.
        Assert.InRange(player.movementHandler!.PlayerPos.X, -3f, 3f);
        Assert.Empty(_host.Logs.Errors);
    }
}
