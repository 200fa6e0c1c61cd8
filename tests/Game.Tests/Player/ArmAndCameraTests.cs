/*
 * Checks the stretching arm, the skin drawn over it, the fist's upgrade pop and the follow camera.
 * Arm builds a bare arm from loose bones whose expected positions can be worked out by hand, while
 * the upgrade test uses the host's full player. Camera builds the camera objects that
 * CameraHandler works on. Timed effects are advanced with the host's step calls, and positions are
 * compared through Near because the arithmetic leaves small rounding errors.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class ArmAndCameraTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The arm hangs straight down: shoulder and upper arm at y 1, forearm at 0.5, hand at 0. The
    /// four chain bones all start at the origin, so any other position was set by the arm. Init is
    /// called last, once the bones are assigned.
    /// </summary>
    PlayerArm Arm(bool right, Curve? bulge = null)
    {
        var root = new SceneObject(_host.Rt, "Arm");
        Transform Bone(string name, Vector3 at)
        {
            var b = new SceneObject(_host.Rt, name, root.Transform).Transform;
            b.Position = at;
            return b;
        }
        var chain = Enumerable.Range(0, 4).Select(i => Bone("Stretch " + i, Vector3.Zero)).ToArray();
        var arm = root.AddComponent(new PlayerArm
        {
            sholderBone = Bone("Shoulder", new Vector3(0f, 1f, 0f)),
            armBone = Bone("Upper", new Vector3(0f, 1f, 0f)),
            forearmBone = Bone("Fore", new Vector3(0f, 0.5f, 0f)),
            handBone = Bone("Hand", new Vector3(0f, 0f, 0f)),
            armBones = chain,
            isRight = right,
            moveCurve = bulge ?? Curve.Constant(0f, 1f, 0.5f),
        });
        arm.Init();
        return arm;
    }

    static Vector3[] Chain(PlayerArm arm) => arm.armBones.Select(b => b.Position).ToArray();

    /// <summary>
    /// Two chain bones share each half of the arm: y 1 and 0.75 on the upper arm, 0.5 and 0.25 on
    /// the forearm. The last one stops short of the hand at 0.
    /// </summary>
    [Fact]
    public void At_rest_the_chain_lies_on_the_upper_arm_then_the_forearm()
    {
        var arm = Arm(true);
        arm.SetArmBonesToAnim();
        var expected = new[] { new Vector3(0f, 1f, 0f), new Vector3(0f, 0.75f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.25f, 0f) };
        Assert.Equal(expected, Chain(arm), new Near());
    }

    /// <summary>
    /// The default curve is 0.5 throughout, so a volume of 2 pushes the chain 0.5 x 2 = 1 sideways,
    /// to +x for the right arm and -x for the left. Along z the bones stand at 0, 2, 4 and 6, so
    /// the last is one stretch short of the fist point at 8.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void A_punch_lays_the_chain_toward_the_fist_point_bulged_to_the_arms_side(bool right, float side)
    {
        var arm = Arm(right);
        var pos = new Vector3(0f, 1f, 8f);
        arm.SetArmPosition(pos, 2f, 0f);
        // Straight from the upper arm, i / n of the way, plus moveCurve(0) x volume to the side.
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Vector3(side * 1f, 1f, 8f * i / 4f), arm.armBones[i].Position, new Near());
        // The direction keeps its length: it is one stretch of the chain, 8 / 4 = 2, and is not
        // normalised.
        Assert.Equal(new Vector3(0f, 0f, 2f), arm.GetDir(), new Near());
    }

    [Fact]
    public void The_skin_runs_a_tube_between_every_two_chain_bones_in_each_frame_drawn_and_a_hidden_one_stays_put()
    {
        var arm = Arm(true);
        var skin = new SceneObject(_host.Rt, "Skin").AddComponent(new ArmSkin { arm = arm, thickness = 0.1f });
        var tubes = skin.Build();
        // Four chain bones leave three gaps, with one tube for each.
        Assert.Equal(3, tubes.Count);
        var frame = new RenderFrame();
        Vector3[] Centres() => tubes.Select(r => r.Transform.Position).ToArray();
        // Two fist points are tried so that tubes laid once and never moved again would fail.
        foreach (var fist in new[] { new Vector3(0f, 1f, 8f), new Vector3(2f, 0f, 4f) })
        {
            arm.SetArmPosition(fist, 0f, 0f);
            _host.Step();
            // Collect comes after the step, and the drawn matrices must match the chain of that
            // same frame, not of the one before.
            _host.Rt.Render.Collect(frame);
            var chain = Chain(arm);
            for (int i = 0; i < tubes.Count; i++)
            {
                // A tube is centred on its gap, its up axis runs along it and its y scale is the
                // gap's length. For the first fist point the gaps are 2 long, and the first tube
                // is centred at z 1.
                var d = chain[i + 1] - chain[i];
                var tube = tubes[i].Transform;
                Assert.Equal((chain[i] + chain[i + 1]) / 2f, tube.Position, new Near());
                Assert.Equal(Vector3.Normalize(d), tube.Up, new Near());
                Assert.Equal(new Vector3(0.1f, d.Length(), 0.1f), tube.LossyScale, new Near());
                Assert.Contains(frame.Items, item => item.World == tube.LocalToWorld);
            }
        }
        var laid = Centres();
        // One hidden tube is enough to hold all three where they were, although the chain itself
        // moves on.
        tubes[0].Enabled = false;
        arm.SetArmPosition(new Vector3(-3f, 2f, 1f), 0f, 0f);
        _host.Step();
        _host.Rt.Render.Collect(frame);
        Assert.Equal(laid, Centres());
    }

    /// <summary>
    /// The flat zero curve removes the sideways bulge, leaving the turn alone to move the bones.
    /// The pivot takes x from the runner's model and y and z from the fist point. A bone starts 2
    /// to the side of that line, so after 60 degrees it is 2 x cos 60 = 1 away in x, at x = 1.
    /// </summary>
    [Fact]
    public void The_angle_turns_the_chain_about_the_line_through_the_fist_point_at_the_runners_x()
    {
        var runner = new SceneObject(_host.Rt, "Runner");
        var model = new SceneObject(_host.Rt, "Model", runner.Transform);
        model.Transform.Position = new Vector3(2f, 0f, 0f);
        runner.AddComponent(new MovementHandler { player = model.Transform });
        var arm = Arm(true, Curve.Constant(0f, 1f, 0f));
        arm.angle = 60f;
        var pos = new Vector3(0f, 1f, 8f);
        arm.SetArmPosition(pos, 1f, 1f);

        var pivot = new Vector3(2f, 1f, 8f);
        var turn = Rotations.AngleAxis(60f, Vector3.UnitZ);
        for (int i = 0; i < 4; i++)
        {
            var straight = new Vector3(0f, 1f, 8f * i / 4f);
            Assert.Equal(pivot + Vector3.Transform(straight - pivot, turn), arm.armBones[i].Position, new Near());
        }
    }

    [Fact]
    public void A_fist_upgrade_pops_from_the_recorded_rest_scale_and_comes_back_to_it()
    {
        var player = _host.Player();
        // Growing by 0.5 brings the fist from 1 to 1.5, and the arm's last recorded scale must
        // follow, since the pop returns to it.
        player.ChangePunchSize(0.5f);
        var fist = player.rightArm!.Fist!;
        Assert.Equal(new Vector3(1.5f), fist.LocalScale);
        Assert.Equal(new Vector3(1.5f), player.rightArm.scales[^1]);

        player.OnFistsUpgraded();
        float peak = 0f;
        // 120 steps of 0.01 cover 1.2 s, long enough for the pop to end. Its peak is three times
        // the rest scale, 3 x 1.5 = 4.5.
        for (int i = 0; i < 120; i++)
        {
            _host.Step(0.01f);
            peak = MathF.Max(peak, fist.LocalScale.X);
        }
        Assert.Equal(4.5f, peak, 1);
        Assert.Equal(new Vector3(1.5f), fist.LocalScale);
    }

    /// <summary>
    /// The virtual camera and the noise are added before the handler, which has found both by the
    /// time it is returned. The gains start at 0, while the in-game values are 0.2 and 0.3, so the
    /// two rest states can be told apart.
    /// </summary>
    CameraHandler Camera(bool playing)
    {
        var main = new SceneObject(_host.Rt, "Main").AddComponent(new Camera { ClearColor = new Color(0.1f, 0.2f, 0.3f) });
        var obj = new SceneObject(_host.Rt, "Follow");
        var vcam = obj.AddComponent(new VirtualCamera { FieldOfView = 60f });
        obj.AddComponent(new CameraNoise { AmplitudeGain = 0f, FrequencyGain = 0f });
        return obj.AddComponent(new CameraHandler { _camera = main, isPlaying = playing, inGameShakeAmplitude = 0.2f, inGameShakeFrequency = 0.3f });
    }

    /// <summary>
    /// The second shake starts at 0.1 s and lasts until 0.25 s. The first would end at 0.15 s, and
    /// its end must not reset the gains. At 0.3 s they rest at the in-game values while playing,
    /// otherwise at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.2f, 0.3f)]
    public void The_latest_shake_decides_when_the_gains_fall_back(bool playing, float restAmplitude, float restFrequency)
    {
        var cam = Camera(playing);
        var noise = cam._perlin!;
        cam.Shake(0.15f, 1f, 2f);
        _host.StepsFor(0.1f, 0.01f);
        cam.Shake(0.15f, 3f, 4f);
        _host.StepsFor(0.1f, 0.01f);
        Assert.Equal((3f, 4f), (noise.AmplitudeGain, noise.FrequencyGain)); // 0.2 s after the first: still the second's
        _host.StepsFor(0.1f, 0.01f);
        Assert.Equal((restAmplitude, restFrequency), (noise.AmplitudeGain, noise.FrequencyGain));
    }

    [Fact]
    public void Background_fog_and_field_of_view_go_back_to_their_start()
    {
        var cam = Camera(false);
        cam.SetBGColor(Color.Red);
        Assert.Equal(Color.Red, _host.Rt.Render.Settings.FogColor);
        // Called without an argument, it brings back the clear colour the camera started with, and
        // the fog has to follow it.
        cam.SetBGColor();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), cam._camera!.ClearColor);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), _host.Rt.Render.Settings.FogColor);

        cam.SetFOV(80f);
        // The field of view is eased, so time has to pass before it is read; 0.3 s is enough
        // either way.
        _host.StepsFor(0.3f, 0.02f);
        Assert.Equal(80f, cam._vcam!.FieldOfView, 2);
        cam.SetFOV();
        _host.StepsFor(0.3f, 0.02f);
        Assert.Equal(60f, cam._vcam.FieldOfView, 2);
    }

    /// <summary>
    /// Treats vectors less than 0.0001 apart as equal. The hash is constant because two near
    /// vectors must not get different hashes.
    /// </summary>
    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
