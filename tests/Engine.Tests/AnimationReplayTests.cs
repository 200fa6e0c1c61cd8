/*
 * Pins down an animator's behaviour by replaying seeded random runs and comparing them as exact
 * text. Replay builds a four-bone figure under a three-layer controller; each call to Frame makes
 * random calls on the animator, steps the host once and returns what was posed and reported. One
 * test walks two replays of a seed in step, one of them with reuse defeated, and compares each
 * frame. The other hashes the portable text of one replay against a recorded number. The runs
 * follow from the order of random draws, so a draw added, removed or moved gives a different run.
 */
using System.Numerics;
using System.Text;
using Knockforge.Engine.Animation;

namespace Knockforge.Engine.Tests;

/// <summary>
/// A seeded run of a busy animator (three layers, blend trees, one-shots, empty states, events,
/// blend shapes) under random parameter sets, plays, cross-fades, pauses, zero steps and bones
/// overwritten between frames, recorded frame by frame: what the animator poses and reports.
/// </summary>
file sealed class Replay : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so a host exists by the time the scene
    /// objects are created.
    /// </summary>
    readonly HeadlessHost _t = new();
    readonly Random _rng;
    readonly Animator _a;
    readonly Transform[] _bones;
    readonly BlendShapeTarget _gauge;
    readonly StringBuilder _events = new();
    readonly bool _defeatReuse;
    readonly Curve _scratch = new();
    /// <summary>
    /// Key 1 sits at 0.4, the last instant of the "hold" clip. Frame moves that key to a new value
    /// now and then.
    /// </summary>
    readonly Curve _lean = Curve.Linear(0f, 0f, 0.4f, 0.1f);
    int _frame;

    public Replay(int seed, bool defeatReuse)
    {
        _rng = new Random(seed);
        _defeatReuse = defeatReuse;
        var root = new SceneObject("Figure");
        var rig = root.AddComponent<Rig>();
        var hips = rig.CreateBone("Hips", null, new Vector3(0f, 1f, 0f));
        var chest = rig.CreateBone("Chest", hips, new Vector3(0f, 0.4f, 0f), Rotations.Euler(5f, 0f, 0f));
        var arm = rig.CreateBone("Arm", chest, new Vector3(0.5f, 0.2f, 0f));
        var head = rig.CreateBone("Head", chest, new Vector3(0f, 0.3f, 0f));
        _bones = [hips, chest, arm, head];
        _gauge = head.SceneObject.AddComponent<BlendShapeTarget>().AddShape("fill", scaleAtFull: new Vector3(1f, 0.5f, 1f), weight: 10f);
        _a = root.AddComponent(new Animator(Build(_lean)));
        // Events and state entries go into one buffer in the order they are raised, so a change in
        // their order shows up as a difference too. State names carry a leading '>' to tell them
        // from clip events.
        _a.EventRaised += e => _events.Append(e.Name).Append(';');
        _a.StateEntered += s => _events.Append('>').Append(s.Name).Append(';');
    }

    static AnimatorController Build(Curve lean)
    {
        var c = new AnimatorController("Replay");
        // No transition or blend tree below reads "unused", so writing it can't alter a decision
        // or a pose. Frame relies on that when it defeats reuse.
        c.AddBool("run").AddBool("guard").AddTrigger("hit").AddTrigger("jump").AddFloat("x").AddFloat("y").AddFloat("pace", 1f).AddInt("mode").AddFloat("unused");
        var walk = new AnimationClip("walk", 1f, loop: true)
            .Position("Hips", KeyInterpolation.Smooth, (0f, new Vector3(0f, 1f, 0f)), (0.5f, new Vector3(0f, 1.1f, 0f)), (1f, new Vector3(0f, 1f, 0f)))
            .Euler("Chest", (0f, new Vector3(5f, -10f, 0f)), (0.5f, new Vector3(5f, 10f, 0f)), (1f, new Vector3(5f, -10f, 0f)))
            .Euler("Arm", (0f, new Vector3(-55f, 0f, 12f)), (1f, new Vector3(-55f, 0f, 12f)))
            .Event(0.25f, "stepL").Event(0.75f, "stepR");
        var sprint = new AnimationClip("sprint", 0.6f, loop: true)
            .Position("Hips", (0f, new Vector3(0f, 0.9f, 0.1f)), (0.3f, new Vector3(0f, 1.05f, 0.1f)), (0.6f, new Vector3(0f, 0.9f, 0.1f)))
            .Rotation("Chest", (0f, Rotations.Euler(20f, 0f, 0f)), (0.6f, Rotations.Euler(25f, 0f, 0f)))
            .Scale("Arm", KeyInterpolation.Step, (0f, Vector3.One), (0.3f, new Vector3(1.2f, 1f, 1f)));
        var strafe = new AnimationClip("strafe", 0.8f, loop: true)
            .Position("Hips", (0f, new Vector3(-0.2f, 1f, 0f)), (0.8f, new Vector3(0.2f, 1f, 0f)))
            .Euler("Hips", KeyInterpolation.Smooth, (0f, new Vector3(0f, 30f, 0f)), (0.4f, new Vector3(0f, 40f, 0f)), (0.8f, new Vector3(0f, 30f, 0f)));
        var punch = new AnimationClip("punch", 0.5f)
            .Euler("Arm", KeyInterpolation.Smooth, (0f, new Vector3(-55f, 0f, 12f)), (0.2f, new Vector3(-90f, 0f, 0f)), (0.5f, new Vector3(-55f, 0f, 12f)))
            .Position("Arm", (0f, new Vector3(0.5f, 0.2f, 0f)), (0.2f, new Vector3(0.5f, 0.2f, 0.6f)), (0.5f, new Vector3(0.5f, 0.2f, 0.1f)))
            .BlendShape("Head", "fill", (0f, 0f), (0.5f, 100f))
            .Event(0.2f, "impact").Event(0.5f, "done");
        var flinch = new AnimationClip("flinch", 0.3f)
            .Euler("Chest", (0f, new Vector3(5f, 0f, 0f)), (0.1f, new Vector3(-20f, 0f, 0f)), (0.3f, new Vector3(5f, 0f, 0f)))
            .Scale("Head", KeyInterpolation.Smooth, (0f, Vector3.One), (0.15f, new Vector3(1f, 0.8f, 1f)), (0.3f, Vector3.One));
        var nod = new AnimationClip("nod", 0.7f, loop: true)
            .Euler("Head", KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.35f, new Vector3(15f, 0f, 0f)), (0.7f, Vector3.Zero))
            .Position("Arm", (0f, new Vector3(0.05f, 0f, 0f)), (0.7f, new Vector3(0.05f, 0f, 0f)));
        // The state "shot" needs y under 0.2 to leave by its own transition, so this clip can run
        // past its 0.4 seconds and hold its end while y stays higher.
        var hold = new AnimationClip("hold", 0.4f)
            .Position("Head", (0f, new Vector3(0f, 0.3f, 0f)), (0.4f, new Vector3(0f, 0.35f, 0.05f)))
            .BlendShape("Head", "fill", KeyInterpolation.Step, (0f, 40f), (0.2f, 70f))
            .SetCurve("Head", AnimatedProperty.PositionX, lean);

        var b = c.BaseLayer;
        var rest = b.AddState("rest");
        // Thresholds 0 and 1 span the values Frame gives x, so the state is mostly a mix of both
        // clips. A "pace" of 0 brings it to a standstill.
        var move = b.AddBlend1D("move", "x", (0f, walk), (1f, sprint)).WithSpeed(1f, "pace");
        var free = b.AddBlend2D("free", BlendTreeType.FreeformCartesian2D, "x", "y",
            (Vector2.Zero, walk), (new Vector2(1f, 0f), strafe), (new Vector2(0f, 1f), sprint));
        var hurt = b.AddState("hurt", flinch);
        var shot = b.AddState("shot", hold);
        b.DefaultState = rest;
        rest.AddTransition(move).If("run").WithDuration(0.15f);
        move.AddTransition(rest).IfNot("run").WithDuration(0.2f);
        move.AddTransition(free).EqualTo("mode", 2).WithDuration(0.1f);
        free.AddTransition(move).NotEqualTo("mode", 2).WithNormalizedDuration(0.3f);
        b.AddAnyStateTransition(hurt).If("hit").ToSelf().WithDuration(0.05f);
        // This exit and the next wait for the same time and split on "run", so whichever value it
        // has, one of them applies.
        hurt.AddTransition(move).AtExitTime(1f).If("run").WithDuration(0.1f);
        hurt.AddTransition(rest).AtExitTime(1f).IfNot("run").WithDuration(0.1f);
        // The upper layer's jab listens to "jump" as well, so one trigger can concern two layers
        // in the same frame.
        rest.AddTransition(shot).If("jump").Greater("y", 0.5f).WithDuration(0f);
        shot.AddTransition(rest).AtExitTime(0.8f).Less("y", 0.2f).WithDuration(0.1f).WithOffset(0.25f);

        var upper = c.AddLayer("Upper", 1f);
        var idle = upper.AddState("upperIdle");
        var jab = upper.AddState("jab", punch).WithSpeed(1.5f);
        upper.DefaultState = idle;
        upper.AddAnyStateTransition(jab).If("jump").ToSelf().WithDuration(0.05f);
        // There is no exit time here: jab holds its last pose until "guard" is set, and can leave
        // at once if it already is.
        jab.AddTransition(idle).If("guard").WithDuration(0.2f);

        var extra = c.AddLayer("Extra", 0.5f, AnimatorLayerBlending.Additive);
        extra.AddState("nod", nod);
        return c;
    }

    /// <summary>
    /// Takes exactly one draw whatever p is. The draws nested behind it happen only on a hit, and
    /// none depends on the animator's state, so two replays of one seed make the same calls even if
    /// their poses differ.
    /// </summary>
    bool Chance(double p) => _rng.NextDouble() < p;

    /// <summary>
    /// One frame: a few random calls, then the runtime steps and the frame is recorded: everything,
    /// and apart the part built from plain arithmetic (no rotations), the same on every machine.
    /// </summary>
    public (string All, string Portable) Frame()
    {
        _frame++;
        var a = _a;
        if (Chance(0.3)) a.SetBool("run", Chance(0.7));
        if (Chance(0.05)) a.SetBool("guard", Chance(0.5));
        if (Chance(0.015)) a.SetTrigger("hit");
        if (Chance(0.02)) a.SetTrigger("jump");
        if (Chance(0.02)) a.ResetTrigger("jump");
        // Half of these writes put back the value x already has, which exercises a set that
        // changes nothing.
        if (Chance(0.2)) a.SetFloat("x", Chance(0.5) ? a.GetFloat("x") : (float)_rng.NextDouble());
        if (Chance(0.1)) a.SetFloat("y", Chance(0.3) ? 0f : (float)_rng.NextDouble());
        if (Chance(0.05)) a.SetFloat("pace", Chance(0.2) ? 0f : 0.5f + (float)_rng.NextDouble());
        if (Chance(0.05)) a.SetInteger("mode", _rng.Next(4));
        if (Chance(0.03)) a.SetLayerWeight(1, Chance(0.3) ? 0f : (float)_rng.NextDouble());
        if (Chance(0.03)) a.SetLayerWeight(2, Chance(0.3) ? 1f : (float)_rng.NextDouble());
        if (Chance(0.02)) a.Play(Chance(0.5) ? "shot" : "move", -1, Chance(0.5) ? 0f : (float)_rng.NextDouble());
        if (Chance(0.02)) a.CrossFadeInFixedTime(Chance(0.5) ? "rest" : "free", (float)_rng.NextDouble() * 0.3f);
        if (Chance(0.02)) a.Play("jab", 1, float.NegativeInfinity);
        // A pause lasts until a later draw sets 1, with a chance of 0.03 x 0.5 = 0.015 a frame, so
        // about 67 frames on average.
        if (Chance(0.03)) a.Speed = Chance(0.5) ? 0f : 1f;
        // No clip keys a position anywhere near 9, so a bone that isn't posed again afterwards
        // stands out in the record.
        if (Chance(0.03)) _bones[_rng.Next(_bones.Length)].LocalPosition = new Vector3(9f, 9f, 9f);
        if (Chance(0.02)) _bones[2].LocalRotation = Rotations.Euler(0f, 90f, 0f);
        // A curve of a clip edited in place, while the clip may be holding its end.
        if (Chance(0.03)) _lean.MoveKey(1, new Keyframe(0.4f, (float)_rng.NextDouble()));
        if (_defeatReuse)
        {
            // Something new every frame: a parameter and a curve edited, so nothing carries over.
            a.SetFloat("unused", _frame);
            // The frame number serves as key time, so each key lands at a new time. No clip uses
            // this curve, so the poses stay comparable.
            _scratch.AddKey(_frame, 0f);
        }
        // The second draw is made only when the first misses: 5% of frames get a zero step, 0.95 x
        // 0.1 = 9.5% a long one, the rest a normal frame.
        float dt = Chance(0.05) ? 0f : Chance(0.1) ? 0.05f : HeadlessHost.Frame;
        _t.Step(dt);

        var s = new StringBuilder();
        foreach (var bone in _bones) s.Append(Bits(bone.LocalPosition)).Append(Bits(bone.LocalScale)).Append('|');
        s.Append(Bits(_gauge.GetBlendShapeWeight(0))).Append('|');
        for (int l = 0; l < a.LayerCount; l++)
        {
            var info = a.GetCurrentStateInfo(l);
            s.Append(info.Name).Append('@').Append(Bits(info.NormalizedTime));
            if (a.IsInTransition(l)) s.Append('>').Append(a.GetNextStateInfo(l).Name).Append('@').Append(Bits(a.GetTransitionProgress(l)));
            s.Append('|');
        }
        s.Append(_events);
        // Cleared each frame, so an event is recorded in the frame that raised it and nowhere
        // else.
        _events.Clear();
        // The text is taken here, before the rotations are appended, so All begins with Portable
        // and adds only rotation bits.
        string portable = s.ToString();
        foreach (var bone in _bones) s.Append(Bits(bone.LocalRotation));
        return (s.ToString(), portable);
    }

    /// <summary>
    /// Writes the raw bits in hex, so there is no rounding and the smallest difference counts: 0
    /// gives 00000000 while -0 gives 80000000.
    /// </summary>
    static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8") + ",";
    static string Bits(Vector3 v) => Bits(v.X) + Bits(v.Y) + Bits(v.Z);
    static string Bits(Quaternion q) => Bits(q.X) + Bits(q.Y) + Bits(q.Z) + Bits(q.W);

    public void Dispose() => _t.Dispose();
}

public class AnimationReplayTests
{
    /// <summary>
    /// The recorded hashes cover this many frames. Changing it, the controller, the draws or the
    /// text format calls for new recorded numbers.
    /// </summary>
    const int Frames = 1500;

    /// <summary>
    /// Whatever an animator carries over from frame to frame to save work, it poses and reports
    /// exactly what it would when everything is worked out afresh each frame.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void An_animator_poses_frame_for_frame_as_when_nothing_carries_over(int seed)
    {
        using var plain = new Replay(seed, defeatReuse: false);
        using var fresh = new Replay(seed, defeatReuse: true);
        for (int frame = 1; frame <= Frames; frame++)
        {
            // Both replays advance within the same pass, so the run stops at the first frame that
            // differs and can name it.
            string got = plain.Frame().All, expected = fresh.Frame().All;
            if (got != expected) Assert.Fail($"seed {seed}, frame {frame}:\n expected {expected}\n got      {got}");
        }
    }

    /// <summary>The positions, scales, blend shapes, states, times and events of each run, as they were recorded once.</summary>
    [Theory]
    [InlineData(1, 3319146524196990029UL)]
    [InlineData(2, 15850376146349570321UL)]
    [InlineData(3, 15577365260649203631UL)]
    [InlineData(4, 15976937356685732774UL)]
    public void A_seeded_run_records_what_it_always_recorded(int seed, ulong expected)
    {
        using var replay = new Replay(seed, defeatReuse: false);
        // This is 64-bit FNV-1a taken over characters: xor first, then multiply, relying on the
        // product wrapping around. Each step feeds the next, so the order of characters matters as
        // well as their values.
        ulong hash = 14695981039346656037UL;
        for (int frame = 1; frame <= Frames; frame++)
            foreach (char ch in replay.Frame().Portable)
            {
                hash ^= ch;
                hash *= 1099511628211UL;
            }
        Assert.Equal(expected, hash);
    }
}
