/*
 * Drives a MovementHandler with simulated pointer input and frame steps, checking the sideways
 * drag, the lean, the forward run and the knock-back. Mover builds the runner and gives it one
 * frame, Drag plays a press and a move on separate frames, and the tests then read position,
 * rotation or speed. The order matters: a drag is measured from its press, and the run stands
 * still until StartRun. xUnit creates a new instance per test case, so each case has its own host.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class SwerveTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The model is a child of the root, which runs forward, while the follow target has no parent,
    /// so its world position can be compared directly.
    /// </summary>
    MovementHandler Mover(float range = 3f, float speed = 1f, float xOffset = 0f, float lean = 1f, float runSpeed = 5f)
    {
        var root = new SceneObject(_host.Rt, "Runner");
        var model = new SceneObject(_host.Rt, "Model", root.Transform);
        var follower = new SceneObject(_host.Rt, "Follow target");
        var mover = root.AddComponent(new MovementHandler
        {
            player = model.Transform,
            follower = follower.Transform,
            swerveRange = range,
            swerveSpeed = speed,
            xOffset = xOffset,
            rotationSpeed = lean,
            speed = runSpeed,
            playerHeight = 0.5f,
        });
        _host.Step();
        return mover;
    }

    /// <summary>
    /// The pointer is still down on return; a test that needs a release calls PointerUp itself.
    /// </summary>
    void Drag(float from, float to, int width = 540)
    {
        _host.Input.State.ScreenWidth = width;
        _host.Input.PointerDownAt(new Vector2(from, 100f));
        _host.Step();
        _host.Input.PointerMoveTo(new Vector2(to, 100f));
        _host.Step();
    }

    /// <summary>
    /// The first row works out as 90 / 540 x 2 x 3 x 1 = 1. A full-width drag would give 6 and is
    /// cut to 3; around an xOffset of 2 the limits become 5 and -1.
    /// </summary>
    [Theory]
    // A drag across the whole screen moves 2 x range x speed; the press frame moves nothing.
    [InlineData(540, 3f, 1f, 0f, 270f, 360f, 1f)]
    [InlineData(540, 3f, 1f, 0f, 270f, 225f, -0.5f)]
    [InlineData(1080, 3f, 2f, 0f, 540f, 630f, 1f)]
    [InlineData(540, 3f, 1f, 0f, 0f, 540f, 3f)]
    [InlineData(540, 3f, 1f, 0f, 540f, 0f, -3f)]
    // Held within the range around xOffset.
    [InlineData(540, 3f, 1f, 2f, 0f, 540f, 5f)]
    [InlineData(540, 3f, 1f, 2f, 540f, 0f, -1f)]
    public void A_drag_moves_the_model_by_its_share_of_the_screen_within_the_range(int width, float range, float speed, float xOffset,
        float from, float to, float x)
    {
        var mover = Mover(range, speed, xOffset);
        mover.player!.Position = new Vector3(xOffset, 0f, 0f);
        Drag(from, to, width);
        Assert.Equal(x, mover.PlayerPos.X, 4);
        Assert.Equal(new Vector3(x, 0.5f, 0f), mover.follower!.Position);
    }

    /// <summary>
    /// Up to the limit the yaw grows by 100 degrees per pixel here: 0.3 gives 30 and 0.45 just
    /// reaches 45.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 30f)]
    [InlineData(0.45f, 45f)]
    [InlineData(20f, 45f)]
    [InlineData(-20f, -45f)]
    public void The_model_leans_into_the_drag_up_to_45_degrees(float pixels, float yaw)
    {
        var mover = Mover();
        Drag(270f, 270f + pixels);
        var turned = Vector3.Transform(Vector3.UnitZ, mover.player!.Rotation);
        Assert.Equal(yaw, MathF.Atan2(turned.X, turned.Z) * 180f / MathF.PI, 2);

        _host.Input.PointerUp();
        _host.Step();
        Assert.Equal(0f, Rotations.Angle(mover.player.Rotation, Quaternion.Identity), 2); // let go: straight again
    }

    [Fact]
    public void A_pointer_held_before_the_first_frame_starts_from_the_screen_middle()
    {
        _host.Input.PointerDownAt(new Vector2(360f, 100f));
        // Two frames pass so that the press is old by the time the mover exists. It then counts
        // from 270, the middle of 540: 90 / 540 x 6 = 1.
        _host.Steps(2);
        var mover = Mover();
        Assert.Equal(1f, mover.PlayerPos.X, 4);
    }

    [Fact]
    public void A_narrowed_range_pulls_the_model_in_only_while_the_pointer_is_held()
    {
        var mover = Mover();
        Drag(270f, 495f);
        Assert.Equal(2.5f, mover.PlayerPos.X, 4);
        _host.Input.PointerUp();
        mover.SetSwerveRange(1f, -1f);
        _host.Step();
        Assert.Equal(2.5f, mover.PlayerPos.X, 4);
        // A drag of no distance: only the narrowed limit can move the model, from 2.5 to 1.
        Drag(270f, 270f);
        Assert.Equal(1f, mover.PlayerPos.X, 4);
    }

    [Fact]
    public void The_run_starts_with_the_level_and_a_speed_contribution_lasts_one_step()
    {
        var mover = Mover(runSpeed: 5f);
        _host.StepsFor(0.2f, 0.02f);
        Assert.Equal(0f, mover.Transform.Position.Z);

        _host.StartRun();
        _host.Step(0.02f);
        Assert.Equal(0.1f, mover.Transform.Position.Z, 4);
        Assert.Equal(0.5f, mover.Transform.Position.Y);
        // This step covers (5 + 10) x 0.02 = 0.3, the next one 5 x 0.02 = 0.1 again.
        mover.contributedSpeed = 10f;
        _host.Step(0.02f);
        _host.Step(0.02f);
        Assert.Equal(0.1f + 0.3f + 0.1f, mover.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_knock_back_throws_the_runner_back_and_a_second_hit_restarts_it()
    {
        var mover = Mover(runSpeed: 5f);
        mover.damageCurve = Curve.Linear(0f, 0f, 1f, 1f);
        mover.damageDuration = 0.5f;
        mover.damageSpeed = 10f;
        _host.StartRun();
        _host.Step(0.1f);

        // The first step runs at once, with the last frame's time.
        mover.TakeDamage();
        Assert.Equal(-8f, mover.speed, 3); // -10 + 10 x 0.2
        _host.Step(0.1f);
        Assert.Equal(-6f, mover.speed, 3);
        mover.TakeDamage();
        Assert.Equal(-8f, mover.speed, 3);
        // The second hit came while the speed was negative, yet the run speed of 5 returns, not
        // the speed at that hit.
        _host.StepsFor(1f, 0.05f);
        Assert.Equal(5f, mover.speed);

        mover.moveBackAfterTakeDamage = false;
        mover.TakeDamage();
        Assert.Equal(5f, mover.speed);
    }
}
