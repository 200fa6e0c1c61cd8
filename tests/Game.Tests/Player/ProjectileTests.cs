/*
 * Follows a thrown fist from the pool through its flight and fall until the pool can hand it out
 * again. OnFire places it, chooses its model and takes it out of the pool; Kill throws it off, and
 * dieEnum is set once the shrink has begun. Only when that has finished does isAvailable turn
 * true. The tests step the host in small amounts to look between these stages.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Player;
using Zemka.Helpers;

namespace Knockforge.Game.Tests.Player;

public sealed class ProjectileTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    (Pool<ProjectileBehaviour> Pool, ProjectileBehaviour Fist) Thrown(Vector3 at, int fistIndex = 3, bool left = false)
    {
        // A negative x scale mirrors the model for the left hand.
        var pool = new Pool<ProjectileBehaviour>(AllyTemplates.Projectile, false, 0f);
        var fist = pool.GetAvailableObject()!;
        fist.OnFire(at, new Vector3(left ? -1f : 1f, 1f, 1f), fistIndex);
        return (pool, fist);
    }

    [Fact]
    public void A_fist_landing_on_the_road_settles_shrinks_and_is_free_only_1_05_s_after_the_shrink_began()
    {
        var (pool, fist) = Thrown(new Vector3(0f, 1.2f, 5f));
        fist.Kill(new Vector3(0f, 3f, 2f));
        float t = 0f;
        // Waits for the shrink to begin, as the wait for the pool is counted from there and not
        // from Kill. The 3 s limit ends the loop if it never does.
        while (fist.dieEnum == null && t < 3f)
        {
            _host.Step(0.01f);
            t += 0.01f;
        }
        Assert.NotNull(fist.dieEnum);
        // It sank onto the road (the track's top is at 0) and drifted on along z only.
        Assert.InRange(fist.Transform.Position.Y, 0f, 0.6f);
        Assert.True(fist.Transform.Position.Z > 5f);
        Assert.Equal(0f, fist.Transform.Position.X);

        // 1.05 s lies between the two looks at 1.0 and 1.1 s. At the first, the pool must hand out
        // another fist, or one still shrinking would be thrown again.
        _host.StepsFor(1f, 0.01f);
        Assert.False(fist.isAvailable);
        Assert.NotSame(fist, pool.GetAvailableObject());
        _host.StepsFor(0.1f, 0.01f);
        Assert.True(fist.isAvailable);
        Assert.Equal(Vector3.Zero, fist.Transform.LocalScale);
        Assert.Same(fist, pool.GetAvailableObject());
    }

    /// <summary>
    /// The track is 8 wide, so nothing lies under x = 30. The shrink must begin without a landing,
    /// or the fist would never return to the pool; the last 1.2 s leave room for the 1.05 s it
    /// takes.
    /// </summary>
    [Fact]
    public void A_fist_thrown_off_the_track_falls_past_the_settle_and_still_comes_free()
    {
        var (_, fist) = Thrown(new Vector3(30f, 1.2f, 5f));
        fist.Kill(Vector3.Zero);
        _host.StepsFor(1.5f, 0.02f);
        Assert.True(fist.Transform.Position.Y <= -5f);
        Assert.NotNull(fist.dieEnum);
        _host.StepsFor(1.2f, 0.02f);
        Assert.True(fist.isAvailable);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void The_fist_shows_the_runners_current_fist_mirrored_for_the_left_hand(bool left, float x)
    {
        var (_, fist) = Thrown(Vector3.UnitY, fistIndex: 5, left: left);
        Assert.Equal(new Vector3(x, 1f, 1f), fist.Transform.LocalScale);
        Assert.Same(fist._fists[5], fist._fist);
        Assert.Single(fist._fists, f => f.ActiveSelf);
        Assert.False(fist.isAvailable);
        Assert.True(fist._trailRenderer!.Emitting);
    }

    [Fact]
    public void Fire_hands_burn_on_the_thrown_fist_until_it_lands()
    {
        var player = _host.Player();
        player.isFireHands = true;
        var pool = new Pool<ProjectileBehaviour>(AllyTemplates.Projectile, false, 0f);
        var fist = pool.GetAvailableObject()!;
        // The owner is set before OnFire, since the fist learns from it whether the hands burn.
        fist.owner = player;
        fist.OnFire(Vector3.UnitY, Vector3.One, 0);
        _host.Step();
        Assert.True(fist._fireFX!.IsEmitting);
        // No step follows Kill, so fire and trail have to stop within the call itself.
        fist.Kill(Vector3.Zero);
        Assert.False(fist._fireFX.IsEmitting);
        Assert.False(fist._trailRenderer!.Emitting);
    }
}
