using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;

namespace Knockforge.Engine.Tests;

/// <summary>Faults a game hits at the edges of physics and animation: hierarchy moves, teardown, bad numbers.</summary>
public class PhysicsAnimationEdgeCaseTests
{
    static BoxCollider Box(string name, Vector3 position, Vector3? size = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        return o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
    }

    static BoxCollider Track() => Box("track", new Vector3(0, -0.5f, 10), new Vector3(6, 1, 40));

    static Rigidbody Body(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<Rigidbody>();
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ re-parenting

    [Fact]
    public void AColliderMovedUnderAnotherBodyJoinsItAndLeavesTheOld()
    {
        using var t = new HeadlessHost();
        Track();
        var a = Body("a", new Vector3(-2, 3, 0));
        a.UseGravity = false;
        var b = Body("b", new Vector3(2, 3, 0));
        b.UseGravity = false;
        var part = Box("part", Vector3.Zero, new Vector3(0.5f), a.Transform);
        part.Transform.LocalPosition = Vector3.Zero;
        Assert.Same(a, part.AttachedRigidbody);
        t.Step();

        part.Transform.SetParent(b.Transform, false);
        Assert.Same(b, part.AttachedRigidbody);

        // b now falls with the part; a stays where it is and carries nothing.
        b.UseGravity = true;
        t.Rt.StepFor(0.5f);
        Assert.True(b.Transform.Position.Y < 2.5f, $"b is at {b.Transform.Position}");
        Assert.Equal(b.Transform.Position, part.WorldCentre);
        Assert.Equal(3f, a.Transform.Position.Y, 3);
    }

    [Fact]
    public void AColliderMovedOffItsBodyBecomesStaticAndAStaticOneMovedOnJoinsTheBody()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var body = Body("body", new Vector3(0, 3, 0));
        body.UseGravity = false;
        var part = Box("part", new Vector3(0, 3, 0), new Vector3(0.5f), body.Transform);
        var holder = new SceneObject("holder");
        var loose = Box("loose", new Vector3(5, 0.5f, 0), new Vector3(1), holder.Transform);
        t.Step();

        part.Transform.SetParent(null);
        Assert.Null(part.AttachedRigidbody);
        // A whole subtree moved under a body: its colliders join it.
        holder.Transform.SetParent(body.Transform);
        Assert.Same(body, loose.AttachedRigidbody);

        // A ball dropped on the freed part lands on it: the part now stands still in the world.
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 4.5f, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var fall = ball.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0, 0, 3);
        t.Rt.StepFor(1.5f);
        Assert.Equal(3.5f, fall.Transform.Position.Y, 1);
        Assert.Equal(new Vector3(0, 3, 0), part.WorldCentre);
        Assert.Equal(body.Transform.Position.Z, loose.WorldCentre.Z, 3);
        Assert.True(world.BodyCount == 2, $"{world.BodyCount} bodies");
    }

    // ------------------------------------------------------------------ teardown

    public enum Removal { DestroyObject, DisableBody, DeactivateObject, RemoveBodyComponent }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableBody)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.RemoveBodyComponent)]
    public void WhatSleptOnABodyFallsWhenTheBodyGoes(Removal how)
    {
        using var t = new HeadlessHost();
        Track();
        var lower = Box("lower", new Vector3(0, 0.6f, 3));
        var lowerBody = lower.SceneObject.AddComponent<Rigidbody>();
        var upper = Box("upper", new Vector3(0.1f, 2f, 3));
        var upperBody = upper.SceneObject.AddComponent<Rigidbody>();
        t.Rt.StepFor(3f);
        Assert.True(upperBody.IsSleeping, "the stack should be asleep");

        switch (how)
        {
            case Removal.DestroyObject: t.Rt.DestroyNow(lower.SceneObject); break;
            case Removal.DisableBody: lowerBody.Enabled = false; lower.Enabled = false; break;
            case Removal.DeactivateObject: lower.SceneObject.SetActive(false); break;
            case Removal.RemoveBodyComponent: t.Rt.DestroyNow(lowerBody); lower.Enabled = false; break;
        }
        t.Rt.StepFor(1f);
        Assert.Equal(0.5f, upper.Transform.Position.Y, 1);
    }

    [Fact]
    public void AHitKeptPastItsObjectsDestructionIsHarmless()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var target = Box("target", new Vector3(0, 0, 5));
        var rb = target.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        t.Rt.DestroyNow(target.SceneObject);

        // Code acting on the stale hit neither throws nor brings the body back.
        Assert.False(hit.Collider!.IsAlive);
        Assert.Null(hit.Collider.AttachedRigidbody);
        rb.AddForce(Vector3.UnitY, ForceMode.Impulse);
        rb.Velocity = Vector3.UnitX;
        rb.WakeUp();
        _ = hit.Collider.Bounds;
        t.Rt.StepFor(0.2f);
        Assert.Equal(0, world.BodyCount);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(world.OverlapSphere(new Vector3(0, 0, 5), 1f));
    }

    // ------------------------------------------------------------------ deactivation

    [Fact]
    public void ABodyDeactivatedAndReactivatedLeavesTheSimulationAndComesBackWithoutItsOldMotion()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var rb = Body("pooled", new Vector3(0, 5, 0));
        rb.SceneObject.AddComponent(new SphereCollider { Radius = 0.25f });
        rb.UseGravity = false;
        rb.Velocity = new Vector3(4, 0, 0);
        t.Rt.StepFor(0.2f);
        Assert.Equal(1, world.BodyCount);

        rb.SceneObject.SetActive(false);
        Assert.Equal(0, world.BodyCount);
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        rb.Transform.Position = new Vector3(10, 5, 0);
        rb.SceneObject.SetActive(true);
        Assert.Equal(1, world.BodyCount);

        t.Rt.StepFor(0.2f);
        AssertNear(new Vector3(10, 5, 0), rb.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ------------------------------------------------------------------ changes after creation

    [Fact]
    public void ScaleChangesAfterCreationReachTheSimulation()
    {
        using var t = new HeadlessHost();
        var track = Track();
        var box = Box("box", new Vector3(0, 0.6f, 3));
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        t.Rt.StepFor(2f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);

        // The body's own collider grows: it stands on the bigger shape.
        box.Transform.LocalScale = new Vector3(2f);
        t.Rt.StepFor(2f);
        Assert.Equal(1f, rb.Transform.Position.Y, 1);

        // The track thickens downward and upward about its centre: the box rides up with its top.
        track.Transform.LocalScale = new Vector3(1, 3, 1);
        t.Rt.StepFor(2f);
        Assert.Equal(2f, rb.Transform.Position.Y, 1);
    }

    [Fact]
    public void TogglingKinematicWhileMovingStopsThenFallsFromWhereItStopped()
    {
        using var t = new HeadlessHost();
        Track();
        var rb = Body("mover", new Vector3(0, 3, 0));
        rb.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 5);
        t.Rt.StepFor(0.5f);
        rb.IsKinematic = true;
        var held = rb.Transform.Position;
        t.Rt.StepFor(0.5f);
        AssertNear(held, rb.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Moved while kinematic, then let go: it starts from there at rest.
        rb.MovePosition(held + new Vector3(1, 0, 0));
        rb.IsKinematic = false;
        rb.UseGravity = true;
        t.Step();
        Assert.Equal(held.X, rb.Transform.Position.X, 2);
        Assert.Equal(held.Z, rb.Transform.Position.Z, 2);
        t.Rt.StepFor(2f);
        Assert.Equal(0.25f, rb.Transform.Position.Y, 1);
        Assert.Equal(held.Z, rb.Transform.Position.Z, 1);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ABodyRestingOnTheTrackFallsThroughOnceTheirLayersStopColliding(bool byMatrix, bool ballOnBox)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var track = Track();
        track.SceneObject.Layer = PhysicsLayers.Ground;
        // Either on the track itself, or on a box body that rests on it.
        var under = ballOnBox ? Box("under", new Vector3(0, 0.5f, 3)) : null;
        if (under != null) under.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, ballOnBox ? 1.5f : 0.5f, 3);
        ball.Layer = PhysicsLayers.Collectable;
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var rb = ball.AddComponent<Rigidbody>();
        t.Rt.StepFor(2f);
        float rest = rb.Transform.Position.Y;
        Assert.True(rb.IsSleeping, "it should have come to rest");

        int support = ballOnBox ? PhysicsLayers.Default : PhysicsLayers.Ground;
        if (byMatrix) world.IgnoreLayerCollision(PhysicsLayers.Collectable, support);
        else
        {
            world.IgnoreLayerCollision(PhysicsLayers.Door, support);
            ball.Layer = PhysicsLayers.Door;
        }
        rb.WakeUp();
        t.Rt.StepFor(1f);
        // Through the box it lands on the track below; through the track it falls away.
        Assert.True(rb.Transform.Position.Y < rest - 0.9f, $"still held at {rb.Transform.Position}");
        if (ballOnBox) Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
    }

    // ------------------------------------------------------------------ bad numbers

    public enum Poison { BodyPosition, BodyScale, StaticPosition, StaticScale, StaticInfiniteScale }

    [Theory]
    [InlineData(Poison.BodyPosition)]
    [InlineData(Poison.BodyScale)]
    [InlineData(Poison.StaticPosition)]
    [InlineData(Poison.StaticScale)]
    [InlineData(Poison.StaticInfiniteScale)]
    public void ANonFiniteTransformIsKeptOutOfTheSimulation(Poison what)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        Track();
        var bad = Box("bad", new Vector3(0, 0.5f, 3));
        var badBody = what is Poison.BodyPosition or Poison.BodyScale ? bad.SceneObject.AddComponent<Rigidbody>() : null;
        var good = Box("good", new Vector3(0, 3f, 6));
        var goodBody = good.SceneObject.AddComponent<Rigidbody>();
        t.Step();

        t.Logs.Clear();
        switch (what)
        {
            case Poison.BodyPosition:
            case Poison.StaticPosition: bad.Transform.Position = new Vector3(float.NaN, 0, 0); break;
            case Poison.BodyScale:
            case Poison.StaticScale: bad.Transform.LocalScale = new Vector3(1, float.NaN, 1); break;
            case Poison.StaticInfiniteScale: bad.Transform.LocalScale = new Vector3(float.PositiveInfinity, 1, 1); break;
        }
        t.Rt.StepFor(2f);

        // The rest of the world keeps working: the good box lands and queries still answer.
        Assert.Equal(0.5f, good.Transform.Position.Y, 1);
        Assert.True(Finite(goodBody.Velocity));
        Assert.True(world.Raycast(new Vector3(0, 5, 6), -Vector3.UnitY, out var hit));
        Assert.Same(good, hit.Collider);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'bad'"));
        if (badBody != null) Assert.True(Finite(badBody.Velocity));

        // Once the transform is sound again the collider takes part as before.
        bad.Transform.LocalScale = Vector3.One;
        bad.Transform.Position = new Vector3(0, 0.5f, 12);
        t.Rt.StepFor(1f);
        Assert.Equal(0.5f, bad.Transform.Position.Y, 1);
        Assert.True(world.Raycast(new Vector3(0, 5, 12), -Vector3.UnitY, out hit));
        Assert.Same(bad, hit.Collider);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void CastsWithDegenerateInputsReturnNothingOrAnswerSoundly(float dx, float dy, float dz, float radius)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        Box("wall", new Vector3(0, 0, 5));
        var dir = new Vector3(dx, dy, dz);
        var buffer = new RaycastHit[4];
        bool sound = float.IsFinite(radius) && radius >= 0 && Finite(dir) && dir != Vector3.Zero;

        bool hit = world.SphereCast(Vector3.Zero, radius, dir, out var h, 10f);
        int all = world.SphereCastAll(Vector3.Zero, radius, dir, buffer, 10f);
        Assert.Equal(sound, hit);
        Assert.Equal(sound ? 1 : 0, all);
        if (hit)
        {
            Assert.Equal(4.5f - radius, h.Distance, 3);
            Assert.True(Finite(h.Point) && Finite(h.Normal), $"{h.Point} {h.Normal}");
        }
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, radius, new Collider[2]));
    }

    [Fact]
    public void AZeroRadiusSphereColliderStillAnswersQueriesWithFiniteResults()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var o = new SceneObject("dot");
        o.Transform.Position = new Vector3(0, 0, 5);
        var dot = o.AddComponent(new SphereCollider { Radius = 0f });

        Assert.True(world.CheckSphere(new Vector3(0, 0, 5.5f), 0.5f));
        if (world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 10f))
            Assert.True(Finite(h.Normal) && Finite(h.Point), $"{h.Point} {h.Normal}");
        Assert.Equal(new Vector3(0, 0, 5), dot.ClosestPoint(new Vector3(0, 0, 5)));
        t.Rt.StepFor(0.2f);
    }

    public enum Spoilt { WheelRotation, WheelPosition, ArmRotation, ArmPosition }

    [Theory]
    [InlineData(Spoilt.WheelRotation)]
    [InlineData(Spoilt.WheelPosition)]
    [InlineData(Spoilt.ArmRotation)]
    [InlineData(Spoilt.ArmPosition)]
    public void AHingedArmAndItsWheelOutliveOneFrameOfNaN(Spoilt what)
    {
        using var t = new HeadlessHost();
        var wheel = new SceneObject("wheel").AddComponent<PegWheel2D>();
        wheel.SetRing(8, 2f, 22.5f);
        wheel.PegRadius = 0.08f;
        var armObj = new SceneObject("arm");
        armObj.Transform.Position = new Vector3(0, 2.4f, 0);
        var arm = armObj.AddComponent(new HingedArm2D
        {
            Tip = new Vector2(0, -0.65f), CenterOfMass = new Vector2(0, -0.4f), Radius = 0.05f,
            MinAngle = -70, MaxAngle = 70, Spring = 2f, AngularDamping = 4f,
        });
        arm.Wheels.Add(wheel);
        t.Steps(3, 0.02f);

        var nan = new Vector3(float.NaN);
        var spoilt = what is Spoilt.WheelRotation or Spoilt.WheelPosition ? wheel.Transform : armObj.Transform;
        var keepPos = spoilt.Position;
        if (what is Spoilt.WheelRotation or Spoilt.ArmRotation) spoilt.LocalRotation = new Quaternion(nan, float.NaN);
        else spoilt.Position = nan;
        t.Step(0.02f);
        spoilt.LocalRotation = Quaternion.Identity;
        spoilt.Position = keepPos;
        t.Step(0.02f);

        // A quarter turn of the wheel still knocks the arm, and every number stays sound.
        for (float turned = 0; turned < 90f; turned += 1.8f)
        {
            wheel.Transform.LocalRotation = Rotations.Euler(0, 0, -turned);
            t.Step(0.02f);
            Assert.True(float.IsFinite(arm.Angle) && float.IsFinite(arm.AngularVelocity), $"arm at {arm.Angle} turning {arm.AngularVelocity}");
        }
        Assert.True(arm.PegHits >= 2, $"{arm.PegHits} pegs struck");
    }

    // ------------------------------------------------------------------ animation

    sealed class Rigged : IDisposable
    {
        public readonly HeadlessHost T = new();
        public readonly SceneObject Root = new("Figure");
        public readonly Transform Hips, Arm;
        public readonly Animator Animator;

        public Rigged(AnimatorController controller)
        {
            var rig = Root.AddComponent<Rig>();
            Hips = rig.CreateBone("Hips", null, new Vector3(0, 1, 0));
            Arm = rig.CreateBone("Arm", Hips, new Vector3(0.5f, 0.5f, 0));
            Animator = Root.AddComponent(new Animator(controller));
        }

        public void Dispose() => T.Dispose();
    }

    static AnimationClip Hold(string name, float hipsY, float armX) =>
        new AnimationClip(name, 1f, true)
            .Position("Hips", (0f, new Vector3(0, hipsY, 0)), (1f, new Vector3(0, hipsY, 0)))
            .Position("Arm", (0f, new Vector3(armX, 0, 0)), (1f, new Vector3(armX, 0, 0)));

    static AnimatorController TwoStates(string name = "Fighter")
    {
        var c = new AnimatorController(name);
        c.BaseLayer.AddState("Idle", Hold("idle", 1f, 1f));
        c.BaseLayer.AddState("Run", Hold("run", 2f, 3f));
        c.AddLayer("Upper", 0.5f).AddState("Wave", Hold("wave", 2f, 5f));
        return c;
    }

    static void NoErrors(LogCapture log) => Assert.Empty(log.At(LogLevel.Error));

    public enum Gone { Leaf, Parent, RigComponent }

    [Theory]
    [InlineData(Gone.Leaf)]
    [InlineData(Gone.Parent)]
    [InlineData(Gone.RigComponent)]
    public void AnAnimatorKeepsPosingWhatIsLeftOfARigWhoseBonesWereDestroyed(Gone what)
    {
        using var f = new Rigged(TwoStates());
        f.T.Step();
        using var log = new LogCapture();
        switch (what)
        {
            case Gone.Leaf: f.T.Rt.DestroyNow(f.Arm.SceneObject); break;
            case Gone.Parent: f.T.Rt.DestroyNow(f.Hips.SceneObject); break;
            case Gone.RigComponent: f.T.Rt.DestroyNow(f.Root.GetComponent<Rig>()); break;
        }
        f.Animator.Play("Run");
        f.T.Steps(3);
        f.Animator.Rebind();
        f.Animator.CrossFade("Idle", 0.5f);
        f.T.Steps(3);

        NoErrors(log);
        Assert.Equal("Idle", f.Animator.GetNextStateInfo(0).Name);
        if (what == Gone.Leaf) Assert.True(f.Hips.LocalPosition.Y is > 1f and < 2f, $"hips at {f.Hips.LocalPosition}");
    }

    [Fact]
    public void AnAnimatorReEnabledAfterItsControllerChangedPlaysTheNewOne()
    {
        using var f = new Rigged(TwoStates());
        f.Animator.Play("Run");
        f.T.Steps(2);
        f.Animator.Enabled = false;

        var other = new AnimatorController("Other");
        other.BaseLayer.AddState("Fall", Hold("fall", 7f, 7f));
        f.Animator.Controller = other;
        using var log = new LogCapture();
        f.Animator.Enabled = true;
        f.T.Steps(2);

        NoErrors(log);
        Assert.Equal("Fall", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(1, f.Animator.LayerCount);
        Assert.Equal(7f, f.Arm.LocalPosition.X, 3);

        // And back to the first, re-enabled once more: its default state, its two layers.
        f.Animator.Enabled = false;
        f.Animator.Controller = TwoStates();
        f.Animator.Enabled = true;
        f.T.Step();
        NoErrors(log);
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(2, f.Animator.LayerCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void ACrossFadeIntoTheStateAlreadyPlayingEndsThereWithASoundPose(float duration)
    {
        using var f = new Rigged(TwoStates());
        f.Animator.Play("Run");
        f.T.Steps(10);
        using var log = new LogCapture();
        f.Animator.CrossFade("Run", duration);
        f.Animator.CrossFade("Run", duration);
        f.T.Steps(90);

        NoErrors(log);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal("Run", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.True(float.IsFinite(f.Animator.GetCurrentStateInfo(0).NormalizedTime));
        Assert.Equal(3f + (5f - 3f) * 0.5f, f.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void BadCallsLeaveTheAnimatorAsItWasWithAWarning()
    {
        using var f = new Rigged(TwoStates());
        f.Animator.Play("Run");
        f.T.Step();
        using var log = new LogCapture();

        f.Animator.Play("NoSuchState");
        f.Animator.Play("Idle", layer: 7);
        f.Animator.CrossFade("NoSuchState", 0.2f);
        f.Animator.SetLayerWeight(1, float.NaN);
        f.Animator.SetLayerWeight(1, float.PositiveInfinity);
        f.Animator.SetLayerWeight(-1, 1f);
        f.Animator.CrossFade("Idle", float.NaN, 0, float.NaN);
        f.Animator.Speed = float.NaN;
        f.T.Step();

        NoErrors(log);
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("NoSuchState"));
        Assert.Contains(warnings, w => w.Contains("layer weight"));
        Assert.Equal(0.5f, f.Animator.GetLayerWeight(1));
        Assert.Equal(1f, f.Animator.Speed);
        // The NaN-length cross-fade became a cut into Idle.
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        Assert.True(float.IsFinite(f.Arm.LocalPosition.X) && float.IsFinite(f.Hips.LocalPosition.Y));
    }

    public enum Handler { Rebind, ToggleEnabled, SwapController }

    [Theory]
    [InlineData(Handler.Rebind)]
    [InlineData(Handler.ToggleEnabled)]
    [InlineData(Handler.SwapController)]
    public void AStateHandlerThatRestartsTheAnimatorDoesNotBreakTheDispatch(Handler what)
    {
        using var f = new Rigged(TwoStates());
        f.T.Step();
        var entered = new List<string>();
        bool done = false;
        f.Animator.StateEntered += s =>
        {
            entered.Add(s.Name);
            if (done || s.Name != "Run") return;
            done = true;
            switch (what)
            {
                case Handler.Rebind: f.Animator.Rebind(); break;
                case Handler.ToggleEnabled: f.Animator.Enabled = false; f.Animator.Enabled = true; break;
                case Handler.SwapController: f.Animator.Controller = TwoStates("Again"); f.Animator.Play("Idle"); break;
            }
        };
        using var log = new LogCapture();
        f.Animator.Play("Run");
        f.Animator.Play("Wave", 1);
        f.T.Steps(3);

        NoErrors(log);
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        // What was queued before the restart is not raised again on later frames.
        Assert.Equal(1, entered.Count(n => n == "Run"));
    }
}
