using System.Numerics;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Tests;

public class ParticleSystemTests
{
    /// <summary>A still emitter with no rate and long-lived, motionless particles; the case sets the rest.</summary>
    static ParticleSystem Emitter(Action<ParticleSystem>? setup = null, string name = "fx")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 0f;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 0f;
        ps.Looping = false;
        ps.Duration = 5f;
        setup?.Invoke(ps);
        return ps;
    }

    /// <summary>An emitter of 50 particles per metre travelled, born in world space right at it.</summary>
    static ParticleSystem DistanceEmitter() => Emitter(p =>
    {
        p.Emission.RateOverDistance = 50f;
        p.SimulationSpace = SimulationSpace.World;
        p.Shape.Enabled = false;
    });

    static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    [Theory]
    [InlineData(0f, false, 5f, 0f, 10, 1, 0.01f, 0.1f, 10)]      // one burst at the start
    [InlineData(0f, false, 5f, 0f, 4, 3, 0.25f, 0.3f, 8)]        // cycles at 0 and 0.25 so far
    [InlineData(0f, false, 5f, 0f, 4, 3, 0.25f, 1.0f, 12)]       // three cycles and no more
    [InlineData(0f, false, 1f, 0f, 2, 0, 0.25f, 2.0f, 8)]        // endless cycles stop with the period
    [InlineData(0f, false, 5f, 0.5f, 6, 1, 0.01f, 0.45f, 0)]     // not yet
    [InlineData(0f, false, 5f, 0.5f, 6, 1, 0.01f, 0.55f, 6)]
    [InlineData(0f, true, 1f, 0f, 5, 1, 0.01f, 2.5f, 15)]        // fires again at each loop
    [InlineData(0f, false, 1f, 0f, 5, 1, 0.01f, 2.5f, 5)]        // once without looping
    [InlineData(30f, false, 5f, 0f, 0, 1, 0.01f, 1.0f, 30)]      // rate over time
    [InlineData(30f, true, 0.5f, 0f, 0, 1, 0.01f, 1.0f, 30)]     // the rate runs on across loops
    [InlineData(30f, false, 0.5f, 0f, 0, 1, 0.01f, 1.0f, 15)]    // and stops with the period
    public void EmitsBurstsAndRateOverTime(float rate, bool looping, float duration, float burstTime, int count,
        int cycles, float interval, float seconds, int expected)
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.Emission.RateOverTime = rate;
            p.Looping = looping;
            p.Duration = duration;
            if (count > 0) p.Emission.SetBursts(new ParticleBurst(burstTime, count, cycles, interval));
        });
        t.Steps(Frames(seconds));
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void MaxParticles_caps_emission()
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.MaxParticles = 7;
            p.Emission.SetBursts(new ParticleBurst(0f, 20));
        });
        t.Step();
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void RateOverDistance_follows_the_emitters_travel_along_its_path()
    {
        using var t = new HeadlessHost();
        var ps = DistanceEmitter();
        t.Steps(30);
        Assert.Equal(0, ps.ParticleCount); // standing still emits nothing

        for (int i = 0; i < 60; i++)
        {
            ps.Transform.Position += new Vector3(0.1f, 0f, 0f);
            t.Step();
        }
        // 6 m at 50 per metre.
        Assert.InRange(ps.ParticleCount, 299, 300);
        // Born along the path, not in clumps at each frame's end point.
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).ToList();
        Assert.True(xs.Min() < 0.5f && xs.Max() > 5.5f, $"{xs.Min()}..{xs.Max()}");
        Assert.Equal(xs.Count, xs.Select(x => MathF.Round(x, 3)).Distinct().Count());
    }

    [Fact]
    public void A_stopped_emitter_moved_elsewhere_counts_its_travel_afresh_from_where_it_plays_again()
    {
        using var t = new HeadlessHost();
        var ps = DistanceEmitter();
        t.Step();
        for (int i = 0; i < 10; i++)
        {
            ps.Transform.Position += new Vector3(0.1f, 0f, 0f);
            t.Step();
        }
        Assert.InRange(ps.ParticleCount, 49, 50);
        ps.Stop(clear: true);
        t.Step();
        for (int i = 0; i < 5; i++)
        {
            ps.Transform.Position += new Vector3(0f, 0f, 2f);
            t.Step();
        }
        ps.Play();
        t.Steps(3);
        Assert.Equal(0, ps.ParticleCount); // the 10 m moved while stopped are no travel
        ps.Transform.Position += new Vector3(0.2f, 0f, 0f);
        t.Step();
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Position.Z, 9.99f, 10.01f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.4f, 10)]
    [InlineData(0.5f, 0.5f, 0.6f, 0)]
    [InlineData(0.2f, 0.6f, 0.1f, 10)]
    [InlineData(0.2f, 0.6f, 0.7f, 0)]
    public void Particles_die_at_the_end_of_their_lifetime(float minLife, float maxLife, float seconds, int alive)
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.StartLifetime = new MinMax(minLife, maxLife);
            p.Emission.SetBursts(new ParticleBurst(0f, 10));
        });
        t.Steps(Frames(seconds));
        Assert.Equal(alive, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_live_out_unless_cleared()
    {
        using var t = new HeadlessHost();
        var a = Emitter(p => { p.Emission.RateOverTime = 60f; p.StartLifetime = 1f; p.Looping = true; }, "a");
        var b = Emitter(p => { p.Emission.RateOverTime = 60f; p.StartLifetime = 1f; p.Looping = true; }, "b");
        t.Steps(30);
        Assert.True(a.IsPlaying && a.IsEmitting);
        Assert.InRange(a.ParticleCount, 29, 31);

        a.Stop();
        b.Stop(clear: true);
        Assert.False(a.IsPlaying);
        Assert.False(a.IsEmitting);
        Assert.Equal(0, b.ParticleCount);
        int before = a.ParticleCount;
        t.Steps(10);
        Assert.Equal(before, a.ParticleCount); // none born, none old enough to die yet
        Assert.True(a.IsEffectAlive());
        t.Steps(Frames(1.1f));
        Assert.Equal(0, a.ParticleCount);
        Assert.False(a.IsEffectAlive());

        // Play starts again from the beginning.
        a.Play();
        t.Steps(30);
        Assert.InRange(a.ParticleCount, 29, 31);
    }

    [Fact]
    public void Pause_freezes_emission_and_particles_until_play()
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.Emission.RateOverTime = 60f;
            p.StartSpeed = 1f;
            p.Shape.Enabled = false;
        });
        t.Steps(10);
        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        int count = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        t.Steps(20);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
        ps.Play();
        t.Steps(10);
        Assert.True(ps.ParticleCount > count);
    }

    [Theory]
    [InlineData(StopAction.Destroy)]
    [InlineData(StopAction.Disable)]
    public void StopAction_runs_once_the_last_particle_is_gone(StopAction action)
    {
        using var t = new HeadlessHost();
        int finished = 0;
        var ps = Emitter(p =>
        {
            p.Duration = 0.2f;
            p.StartLifetime = 0.3f;
            p.Emission.SetBursts(new ParticleBurst(0f, 3));
            p.StopAction = action;
        });
        ps.Finished += _ => finished++;
        var obj = ps.SceneObject;
        t.Steps(Frames(0.25f));
        Assert.True(obj.IsAlive && obj.ActiveSelf);
        Assert.True(ps.IsPlaying); // the period is over but its particles still live
        Assert.False(ps.IsEmitting);
        t.Steps(Frames(0.2f));
        Assert.Equal(1, finished);
        if (action == StopAction.Destroy) Assert.False(obj.IsAlive);
        else Assert.True(obj.IsAlive && !obj.ActiveSelf);
    }

    [Fact]
    public void Deactivation_clears_silently_and_reactivation_replays()
    {
        using var t = new HeadlessHost();
        int finished = 0;
        var ps = Emitter(p =>
        {
            p.Emission.SetBursts(new ParticleBurst(0f, 4));
            p.StopAction = StopAction.Destroy;
        });
        ps.Finished += _ => finished++;
        t.Step();
        Assert.Equal(4, ps.ParticleCount);
        ps.SceneObject.SetActive(false);
        t.Steps(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, finished);
        Assert.True(ps.SceneObject.IsAlive);

        // Hidden then shown in one frame restarts a play-on-awake effect.
        ps.SceneObject.SetActive(true);
        t.Step();
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void PlayOnAwake_is_decided_after_the_creating_code_has_set_it_up()
    {
        using var t = new HeadlessHost();
        var quiet = Emitter(p => { p.PlayOnAwake = false; p.Emission.SetBursts(new ParticleBurst(0f, 5)); }, "quiet");
        var loud = Emitter(p => p.Emission.SetBursts(new ParticleBurst(0f, 5)), "loud");
        t.Steps(3);
        Assert.False(quiet.IsPlaying);
        Assert.Equal(0, quiet.ParticleCount);
        Assert.Equal(5, loud.ParticleCount);

        quiet.Emit(3); // emits without playing
        Assert.Equal(3, quiet.ParticleCount);
        Assert.False(quiet.IsPlaying);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("emit")]
    [InlineData("reactivate")]
    [InlineData("unpause")]
    public void An_emitter_idle_for_a_while_simulates_again_once_woken(string wake)
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.PlayOnAwake = wake == "reactivate";
            p.StartLifetime = 0.5f;
            p.Emission.SetBursts(new ParticleBurst(0f, 4));
        });
        if (wake == "reactivate") ps.SceneObject.SetActive(false);
        if (wake == "unpause") { ps.Play(); t.Step(); ps.Pause(); }
        t.Steps(30);
        Assert.Equal(wake == "unpause" ? 4 : 0, ps.ParticleCount);
        switch (wake)
        {
            case "play" or "unpause": ps.Play(); break;
            case "emit": ps.Emit(4); break;
            case "reactivate": ps.SceneObject.SetActive(true); break;
        }
        t.Step();
        Assert.Equal(4, ps.ParticleCount);
        // The particles age from there and die with their lifetime.
        t.Steps(Frames(0.4f));
        Assert.Equal(4, ps.ParticleCount);
        t.Steps(Frames(0.2f));
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void An_idle_emitter_played_by_a_finish_handler_runs_this_frame_only_when_it_comes_later()
    {
        using var t = new HeadlessHost();
        var before = Emitter(p => { p.PlayOnAwake = false; p.Emission.SetBursts(new ParticleBurst(0f, 3)); }, "before");
        var finishing = Emitter(p => { p.StartLifetime = 0.1f; p.Duration = 0.05f; p.Emission.SetBursts(new ParticleBurst(0f, 1)); }, "finishing");
        var after = Emitter(p => { p.PlayOnAwake = false; p.Emission.SetBursts(new ParticleBurst(0f, 3)); }, "after");
        int finished = 0;
        finishing.Finished += _ =>
        {
            finished++;
            before.Play();
            after.Play();
        };
        for (int i = 0; i < 30 && finished == 0; i++) t.Step();
        Assert.Equal(1, finished);
        Assert.Equal(0, before.ParticleCount);
        Assert.Equal(3, after.ParticleCount);
        t.Step();
        Assert.Equal(3, before.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems()
    {
        using var t = new HeadlessHost();
        var parent = Emitter(p => { p.PlayOnAwake = false; p.Emission.SetBursts(new ParticleBurst(0f, 2)); }, "parent");
        var child = new SceneObject("child", parent.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.Emission.RateOverTime = 0f;
        child.Emission.SetBursts(new ParticleBurst(0f, 3));
        parent.Play();
        t.Step();
        Assert.Equal(2, parent.ParticleCount);
        Assert.Equal(3, child.ParticleCount);
        parent.Stop(withChildren: false, clear: true);
        Assert.True(parent.IsEffectAlive());          // the child still has particles
        Assert.False(parent.IsEffectAlive(withChildren: false));
        parent.Stop(clear: true);
        Assert.Equal(0, child.ParticleCount);
    }

    static Vector3[] Snapshot(ParticleSystem ps) =>
        ps.Particles.ToArray().Select(p => p.Position + p.Velocity * 100f).ToArray();

    [Fact]
    public void A_fixed_seed_repeats_the_same_particles()
    {
        using var t = new HeadlessHost();
        ParticleSystem Seeded(int seed, string name) => Emitter(p =>
        {
            p.UseAutoRandomSeed = false;
            p.RandomSeed = seed;
            p.Shape.Kind = EmitterShape.Sphere;
            p.StartSpeed = new MinMax(1f, 3f);
            p.StartColor = new MinMaxColor(Color.Red, Color.Blue);
            p.Emission.SetBursts(new ParticleBurst(0f, 20));
        }, name);
        var a = Seeded(42, "a");
        var b = Seeded(42, "b");
        var c = Seeded(43, "c");
        t.Steps(5);
        var first = Snapshot(a);
        Assert.Equal(first, Snapshot(b));
        Assert.NotEqual(first, Snapshot(c));

        a.Restart();
        t.Steps(5);
        Assert.Equal(first, Snapshot(a));
    }

    [Fact]
    public void GravityModifier_and_drag_shape_the_motion()
    {
        using var t = new HeadlessHost();
        var falling = Emitter(p => { p.GravityModifier = 1f; p.Shape.Enabled = false; p.SimulationSpace = SimulationSpace.World; p.Emission.SetBursts(new ParticleBurst(0f, 1)); }, "fall");
        var dragged = Emitter(p => { p.StartSpeed = 10f; p.Drag = 2f; p.Shape.Enabled = false; p.Emission.SetBursts(new ParticleBurst(0f, 1)); }, "drag");
        t.Step();
        t.Steps(60);
        Assert.Equal(-9.81f, falling.Particles[0].Velocity.Y, 1);
        Assert.True(falling.Particles[0].Position.Y < -4f, $"{falling.Particles[0].Position}");
        Assert.True(dragged.Particles[0].Velocity.Z is > 0f and < 2f, $"{dragged.Particles[0].Velocity}");
    }

    public static TheoryData<EmitterShape, float, Vector3> Shapes => new()
    {
        { EmitterShape.Sphere, 0f, Vector3.One },
        { EmitterShape.Hemisphere, 0f, Vector3.One },
        { EmitterShape.Cone, 30f, Vector3.One },
        { EmitterShape.Box, 0f, new Vector3(4f, 12f, 0.4f) },
        { EmitterShape.Sphere, 0f, new Vector3(4f, 12f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_bear_the_positions_and_directions_they_promise(EmitterShape kind, float angle, Vector3 scale)
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.Shape.Kind = kind;
            p.Shape.Angle = angle;
            p.Shape.Radius = 2f;
            p.Shape.Scale = scale;
            p.StartSpeed = 1f;
            p.Emission.SetBursts(new ParticleBurst(0f, 300));
        });
        t.Step();
        Assert.Equal(300, ps.ParticleCount);
        var extent = kind == EmitterShape.Box ? scale * 0.5f : scale * 2f;
        foreach (var p in ps.Particles)
        {
            var born = p.Position; // born this frame, not moved yet
            var dir = Vector3.Normalize(p.Velocity);
            Assert.True(MathF.Abs(born.X) <= extent.X + 1e-4f && MathF.Abs(born.Y) <= extent.Y + 1e-4f && MathF.Abs(born.Z) <= extent.Z + 1e-4f, $"{kind} {born}");
            switch (kind)
            {
                case EmitterShape.Hemisphere: Assert.True(dir.Z >= -1e-5f, $"{dir}"); break;
                case EmitterShape.Cone: Assert.True(VectorX.Angle(dir, Vector3.UnitZ) <= angle + 0.01f, $"{dir}"); break;
                case EmitterShape.Box: Assert.Equal(Vector3.UnitZ, dir); break;
            }
        }
        if (kind == EmitterShape.Box)
        {
            // The stretched box is filled, not just its middle.
            Assert.True(ps.Particles.ToArray().Max(p => p.Position.Y) > extent.Y * 0.8f);
        }
    }

    [Fact]
    public void Local_particles_ride_with_the_emitter_and_world_ones_stay_behind()
    {
        using var t = new HeadlessHost();
        var local = Emitter(p => { p.Shape.Enabled = false; p.Emission.SetBursts(new ParticleBurst(0f, 1)); }, "local");
        var world = Emitter(p => { p.Shape.Enabled = false; p.SimulationSpace = SimulationSpace.World; p.Emission.SetBursts(new ParticleBurst(0f, 1)); }, "world");
        t.Step();
        local.Transform.Position = new Vector3(5f, 0f, 0f);
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        t.Step();
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        Assert.Equal(2, frame.Particles.Count);
        Assert.Contains(frame.Particles, d => Vector3.Distance(d.Position, new Vector3(5f, 0f, 0f)) < 1e-4f);
        Assert.Contains(frame.Particles, d => Vector3.Distance(d.Position, Vector3.Zero) < 1e-4f);
    }

    [Fact]
    public void Drawn_colour_and_size_follow_their_lifetime_curves()
    {
        using var t = new HeadlessHost();
        var ps = Emitter(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Color(1f, 0.5f, 0f);
            p.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
            p.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f);
            p.MeshScale = new Vector3(1f, 0.5f, 1f);
            p.Texture = ProceduralTextures.Circle;
            p.Emission.SetBursts(new ParticleBurst(0f, 1));
        });
        t.Step();
        t.Steps(30); // half its life
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        var d = Assert.Single(frame.Particles);
        Assert.Equal(0.5f, d.Color.A, 2);
        Assert.Equal(0.5f, d.Color.G, 2);
        Assert.Equal(1f, d.Size.X, 2);
        Assert.Equal(0.5f, d.Size.Y, 2);
        Assert.Equal(ParticleRenderMode.Billboard, d.Mode);
        Assert.Equal(ProceduralTextures.Circle, d.Texture);
    }

    [Fact]
    public void Unscaled_systems_run_while_the_game_is_paused()
    {
        using var t = new HeadlessHost();
        var scaled = Emitter(p => p.Emission.RateOverTime = 60f, "scaled");
        var menu = Emitter(p => { p.Emission.RateOverTime = 60f; p.UseUnscaledTime = true; }, "menu");
        t.Rt.Time.TimeScale = 0f;
        t.Steps(30);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(menu.ParticleCount, 29, 31);
    }
}

public class TrailAndTextTests
{
    static TrailRenderer Trail(Action<TrailRenderer>? setup = null)
    {
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        setup?.Invoke(trail);
        return trail;
    }

    static void Move(HeadlessHost t, Transform tr, Vector3 step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            tr.Position += step;
            t.Step();
        }
    }

    [Fact]
    public void Points_appear_with_movement_and_expire()
    {
        using var t = new HeadlessHost();
        var trail = Trail();
        t.Steps(5);
        Assert.Equal(1, trail.PointCount); // standing still adds nothing after the first point
        Move(t, trail.Transform, new Vector3(0f, 0f, 0.5f), 10);
        Assert.Equal(11, trail.PointCount);
        Move(t, trail.Transform, new Vector3(0f, 0f, 0.06f), 4); // a point every second step
        Assert.Equal(13, trail.PointCount);

        t.Steps(Frames(0.6f));
        Assert.Equal(0, trail.PointCount);
        t.Steps(10);
        Assert.Equal(0, trail.PointCount); // an expired still trail does not grow back
    }

    static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    [Fact]
    public void Emitting_off_adds_nothing_and_clear_restarts_without_a_streak()
    {
        using var t = new HeadlessHost();
        var trail = Trail(tr => tr.Time = 5f);
        t.Step();
        Move(t, trail.Transform, new Vector3(0.5f, 0f, 0f), 4);
        Assert.Equal(5, trail.PointCount);
        trail.Emitting = false;
        Move(t, trail.Transform, new Vector3(0.5f, 0f, 0f), 4);
        Assert.Equal(5, trail.PointCount);

        trail.Emitting = true;
        trail.Transform.Position = new Vector3(100f, 0f, 0f);
        trail.Clear();
        t.Step();
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(100f, 0f, 0f), trail.GetPoint(0));
    }

    [Fact]
    public void Ribbon_runs_from_the_head_to_the_tail_with_width_and_colour()
    {
        using var t = new HeadlessHost();
        var trail = Trail(tr =>
        {
            tr.Time = 5f;
            tr.StartWidth = 1f;
            tr.EndWidth = 0f;
            tr.ColorGradient = new Gradient(Color.Red, Color.Blue);
            tr.MinVertexDistance = 1f;
        });
        t.Step();                                              // the first point, at 0
        Move(t, trail.Transform, new Vector3(1f, 0f, 0f), 4);  // points at x = 1 .. 4
        trail.Transform.Position += new Vector3(0.5f, 0f, 0f); // head between points
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        var strip = Assert.Single(frame.Trails);
        Assert.Equal(6, strip.Count);
        var head = frame.TrailVertices[strip.Start];
        var tail = frame.TrailVertices[strip.Start + strip.Count - 1];
        Assert.Equal(4.5f, head.Position.X, 4);
        Assert.Equal(0f, tail.Position.X, 4);
        Assert.Equal(1f, head.Width, 4);
        Assert.Equal(0f, tail.Width, 4);
        Assert.Equal(Color.Red, head.Color);
        Assert.Equal(1f, tail.Color.B, 4);
        Assert.Equal(0f, tail.Color.R, 4);
        var mid = frame.TrailVertices[strip.Start + 3]; // x = 2: 2.5 of 4.5 along from the head
        Assert.Equal(1f - 2.5f / 4.5f, mid.Width, 3);
    }

    [Fact]
    public void WorldText_corners_are_the_gradient_times_the_colour()
    {
        using var t = new HeadlessHost();
        var text = new SceneObject("label").AddComponent<WorldText>();
        text.Text = "-12 years";
        text.Color = new Color(1f, 1f, 1f, 0.5f);
        text.Gradient = new VertexGradient(Color.Red, Color.Green, Color.Blue, Color.Yellow);
        var frame = new RenderFrame();

        t.Rt.Render.Collect(frame);
        var plain = Assert.Single(frame.WorldTexts);
        Assert.All(new[] { plain.TopLeft, plain.TopRight, plain.BottomLeft, plain.BottomRight }, c => Assert.Equal(text.Color, c));

        text.UseGradient = true;
        t.Rt.Render.Collect(frame);
        var g = Assert.Single(frame.WorldTexts);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), g.TopLeft);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), g.TopRight);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), g.BottomLeft);
        Assert.Equal(Color.Yellow.WithAlpha(0.5f), g.BottomRight);

        // A faded-out or zero-scale text is not drawn; the scale sizes the glyphs.
        text.Color = Color.White.WithAlpha(0f);
        t.Rt.Render.Collect(frame);
        Assert.Empty(frame.WorldTexts);
        text.Color = Color.White;
        text.Transform.LocalScale = Vector3.Zero;
        t.Rt.Render.Collect(frame);
        Assert.Empty(frame.WorldTexts);
        text.Transform.LocalScale = new Vector3(2f);
        t.Rt.Render.Collect(frame);
        Assert.Equal(text.FontSize * 2f, frame.WorldTexts[0].FontSize, 4);
    }

    [Fact]
    public void Icon_child_shows_beside_the_text_and_fades_with_it()
    {
        using var t = new HeadlessHost();
        var text = new SceneObject("income").AddComponent<WorldText>();
        text.Text = "+25";
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        Assert.Null(frame.WorldTexts[0].IconTexture);

        var icon = text.SetIcon(ProceduralTextures.Star);
        Assert.NotNull(icon);
        Assert.Same(icon, text.Icon);
        Assert.Equal(text.Transform, icon!.Transform.Parent);
        text.Color = Color.White.WithAlpha(0.25f);
        t.Rt.Render.Collect(frame);
        Assert.Equal(ProceduralTextures.Star, frame.WorldTexts[0].IconTexture);
        Assert.Equal(0.25f, frame.WorldTexts[0].IconColor.A, 4);

        Assert.Same(icon, text.SetIcon(null));
        t.Rt.Render.Collect(frame);
        Assert.Null(frame.WorldTexts[0].IconTexture);
        Assert.Same(icon, text.SetIcon(ProceduralTextures.Circle)); // the same child comes back
        Assert.Single(text.Transform.Children);
    }
}

public class MaterialEffectTests
{
    [Fact]
    public void TextureScroller_moves_the_chosen_slot_by_its_speed()
    {
        using var t = new HeadlessHost();
        var obj = new SceneObject("belt");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SetMaterial(1, new Material { Texture = ProceduralTextures.Arrows });
        var scroller = obj.AddComponent(new TextureScroller { Speed = new Vector2(0.5f, -0.25f), Slot = 1 });
        t.Steps(60);
        var offset = renderer.Materials[1].TextureOffset;
        Assert.Equal(0.5f, offset.X, 3);
        Assert.Equal(0.75f, offset.Y, 3); // -0.25 kept in 0..1
        Assert.Equal(Vector2.Zero, renderer.Materials[0].TextureOffset);

        t.Rt.Time.TimeScale = 0f;
        t.Steps(30);
        Assert.Equal(0.5f, renderer.Materials[1].TextureOffset.X, 3);
        scroller.UseUnscaledTime = true;
        t.Steps(30);
        Assert.Equal(0.75f, renderer.Materials[1].TextureOffset.X, 3);
    }

    [Fact]
    public void SetMaterial_swaps_a_slot_and_refuses_bad_slots()
    {
        using var t = new HeadlessHost();
        var renderer = new SceneObject("m").AddComponent<MeshRenderer>();
        var red = new Material(Color.Red);
        renderer.SetMaterial(2, red);
        Assert.Equal(3, renderer.Materials.Length);
        Assert.Same(red, renderer.GetMaterial(2));
        Assert.NotNull(renderer.Materials[1]);
        renderer.SetMaterial(-1, new Material());
        Assert.Equal(3, renderer.Materials.Length);
        Assert.Same(renderer.Material, renderer.GetMaterial(9)); // a missing slot reads as the first
        renderer.SetMaterial(0, red);
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        Assert.Same(red, frame.Items[0].Material);
    }

    [Fact]
    public void Every_listed_procedural_texture_has_its_own_pattern()
    {
        foreach (var info in ProceduralTextures.All)
        {
            Assert.True(ProceduralTextures.TryGenerate(info.Name, out int size, out var px), info.Name);
            Assert.Equal(info.Size, size);
            Assert.Equal(size * size * 4, px.Length);
            var values = new HashSet<(byte, byte)>();
            for (int i = 0; i < px.Length; i += 4) values.Add((px[i], px[i + 3]));
            if (info.Name == ProceduralTextures.White) Assert.Single(values);
            else Assert.True(values.Count > 1, $"{info.Name} is flat");
        }
        Assert.False(ProceduralTextures.TryGenerate("nope", out _, out _));
    }

    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f)]
    [InlineData(GradientMode.Blend, 0.75f, 1f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f)]
    [InlineData(GradientMode.Blend, -1f, 0f)]
    [InlineData(GradientMode.Blend, 2f, 1f)]
    public void Gradient_blends_or_holds_between_keys(GradientMode mode, float t, float red)
    {
        var g = new Gradient(new GradientKey(0f, Color.Black), new GradientKey(0.5f, Color.Red), new GradientKey(1f, Color.Red)) { Mode = mode };
        Assert.Equal(red, g.Evaluate(t).R, 4);
    }
}

public class CameraEffectTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost T = new();
        public readonly Camera Camera;

        public Rig(bool brain = true)
        {
            var obj = new SceneObject("MainCamera");
            Camera = obj.AddComponent<Camera>();
            if (brain) obj.AddComponent<CameraBrain>();
        }

        public VirtualCamera Virtual(string name, Vector3 position, float fov, float yaw = 0f, int priority = 0)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            obj.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
            var v = obj.AddComponent<VirtualCamera>();
            v.FieldOfView = fov;
            v.Priority = priority;
            return v;
        }

        public CameraView View()
        {
            var frame = new RenderFrame();
            T.Rt.Render.Collect(frame);
            Assert.True(frame.HasCamera);
            return frame.Camera;
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(6, 0.104f)]   // ease in-out: 3p^2 - 2p^3 at p = 0.2
    [InlineData(15, 0.5f)]
    [InlineData(24, 0.896f)]
    [InlineData(30, 1f)]
    public void SwitchingToTheLatestCameraBlendsPositionRotationAndFieldOfView(int framesIntoBlend, float weight)
    {
        using var rig = new Rig();
        rig.Virtual("a", Vector3.Zero, 40f);
        rig.T.Step();
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
        Assert.Equal(40f, rig.Camera.FieldOfView);

        var b = rig.Virtual("b", new Vector3(10f, 0f, 0f), 80f, yaw: 90f);
        rig.T.Step(); // the switch: the blend starts where the camera was
        rig.T.Steps(framesIntoBlend);
        var view = rig.View();
        Assert.Equal(10f * weight, view.Position.X, 3);
        Assert.Equal(40f + 40f * weight, view.FieldOfView, 3);
        Assert.Equal(90f * weight, Rotations.Angle(Quaternion.Identity, view.Rotation), 1);
        Assert.Equal(view.Position, rig.Camera.Transform.Position);
        Assert.Same(b, CameraDirector.For(rig.T.Rt).Live);
    }

    [Fact]
    public void Priority_beats_recency_and_re_enabling_makes_a_camera_the_latest()
    {
        using var rig = new Rig();
        var a = rig.Virtual("a", new Vector3(1f, 0f, 0f), 60f);
        var high = rig.Virtual("high", new Vector3(2f, 0f, 0f), 60f, priority: 5);
        high.Enabled = false;
        var b = rig.Virtual("b", new Vector3(3f, 0f, 0f), 60f);
        var director = CameraDirector.For(rig.T.Rt);
        rig.T.Step();
        Assert.Same(b, director.Live);

        a.Enabled = false;
        a.Enabled = true;
        rig.T.Step();
        Assert.Same(a, director.Live);

        high.Enabled = true;
        rig.T.Step();
        Assert.Same(high, director.Live);
        var newest = rig.Virtual("newest", new Vector3(4f, 0f, 0f), 60f);
        rig.T.Steps(40);
        Assert.Same(high, director.Live);
        Assert.Equal(2f, rig.Camera.Transform.Position.X, 4);

        // The live one going away hands over (with a blend) to the best remaining one.
        rig.T.Rt.DestroyNow(high.SceneObject);
        rig.T.Steps(40);
        Assert.Same(newest, director.Live);
        Assert.Equal(4f, rig.Camera.Transform.Position.X, 4);
    }

    [Fact]
    public void Blend_time_comes_from_the_incoming_camera_or_the_brain()
    {
        using var rig = new Rig();
        rig.Camera.GetComponent<CameraBrain>()!.DefaultBlend = 0f;
        rig.Virtual("a", Vector3.Zero, 60f);
        rig.T.Step();
        rig.Virtual("cut", new Vector3(5f, 0f, 0f), 60f);
        rig.T.Step();
        Assert.Equal(5f, rig.Camera.Transform.Position.X, 4);
        var slow = rig.Virtual("slow", new Vector3(15f, 0f, 0f), 60f);
        slow.BlendIn = 2f;
        rig.T.Step();
        rig.T.Steps(60);
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 2); // halfway through 2 s
    }

    [Fact]
    public void Without_a_brain_the_main_camera_is_driven_and_without_a_camera_the_view_still_comes()
    {
        using (var rig = new Rig(brain: false))
        {
            rig.Virtual("a", new Vector3(0f, 3f, 0f), 50f);
            rig.T.Step();
            Assert.Equal(new Vector3(0f, 3f, 0f), rig.Camera.Transform.Position);
            Assert.Equal(50f, rig.View().FieldOfView);
        }

        using var t = new HeadlessHost();
        var v = new SceneObject("solo").AddComponent<VirtualCamera>();
        v.Transform.Position = new Vector3(1f, 2f, 3f);
        t.Step();
        var frame = new RenderFrame();
        t.Rt.Render.Collect(frame);
        Assert.True(frame.HasCamera);
        Assert.Equal(new Vector3(1f, 2f, 3f), frame.Camera.Position);
    }

    [Fact]
    public void Follow_keeps_the_offset_with_damping_and_looks_at_the_target()
    {
        using var rig = new Rig();
        var runner = new SceneObject("runner");
        var v = rig.Virtual("follow", Vector3.Zero, 60f);
        v.Follow = runner.Transform;
        v.LookAt = runner.Transform;
        v.FollowOffset = new Vector3(0f, 6f, -8f);
        v.Damping = new Vector3(0f, 0f, 0.5f);
        rig.T.Step();
        Assert.Equal(new Vector3(0f, 6f, -8f), rig.Camera.Transform.Position);
        var toRunner = Vector3.Normalize(-new Vector3(0f, 6f, -8f));
        Assert.True(Vector3.Distance(toRunner, rig.Camera.Transform.Forward) < 1e-4f);

        runner.Transform.Position = new Vector3(2f, 0f, 10f);
        rig.T.Step();
        var p = rig.Camera.Transform.Position;
        Assert.Equal(2f, p.X, 4);             // undamped axis: at once
        Assert.True(p.Z is > -8f and < 0f, $"{p}"); // damped axis: on its way
        rig.T.Steps(29);                       // 0.5 s: 99 % of the gap
        Assert.True(MathF.Abs(rig.Camera.Transform.Position.Z - 2f) < 0.15f);
        Assert.Equal(v.Transform.Position, rig.Camera.Transform.Position);
    }

    static List<CameraState> Shake(int seed, float amplitude, float frequency, int frames)
    {
        using var rig = new Rig();
        var v = rig.Virtual("shaky", new Vector3(0f, 5f, 0f), 60f);
        var noise = v.SceneObject.AddComponent<CameraNoise>();
        noise.Seed = seed;
        noise.AmplitudeGain = amplitude;
        noise.FrequencyGain = frequency;
        var states = new List<CameraState>();
        for (int i = 0; i < frames; i++)
        {
            rig.T.Step();
            states.Add(new CameraState(rig.Camera.Transform.Position, rig.Camera.Transform.Rotation, rig.Camera.FieldOfView));
        }
        return states;
    }

    [Fact]
    public void Noise_at_amplitude_zero_leaves_the_camera_exactly_still()
    {
        Assert.All(Shake(7, 0f, 3f, 60), s =>
        {
            Assert.Equal(new Vector3(0f, 5f, 0f), s.Position);
            Assert.Equal(Quaternion.Identity, s.Rotation);
        });

        // Shaking, then gains back to zero: still again from the next frame.
        using var rig = new Rig();
        var v = rig.Virtual("shaky", new Vector3(0f, 5f, 0f), 60f);
        var noise = v.SceneObject.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 2.5f;
        noise.FrequencyGain = 2.5f;
        rig.T.Steps(10);
        Assert.NotEqual(new Vector3(0f, 5f, 0f), rig.Camera.Transform.Position);
        noise.AmplitudeGain = 0f;
        rig.T.Step();
        Assert.Equal(new Vector3(0f, 5f, 0f), rig.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Camera.Transform.Rotation);
    }

    [Fact]
    public void Noise_is_repeatable_smooth_and_scaled_by_its_gains()
    {
        var a = Shake(3, 1f, 1f, 120);
        Assert.Equal(a, Shake(3, 1f, 1f, 120));
        Assert.NotEqual(a, Shake(4, 1f, 1f, 120));

        var basePos = new Vector3(0f, 5f, 0f);
        // Within reach of the default amplitudes, and moving.
        Assert.All(a, s => Assert.True(Vector3.Distance(s.Position, basePos) < 0.2f, $"{s.Position}"));
        Assert.True(a.Select(s => s.Position).Distinct().Count() > 100);

        static float MeanStep(List<CameraState> states) =>
            states.Zip(states.Skip(1), (x, y) => Vector3.Distance(x.Position, y.Position)).Average();
        static float MeanReach(List<CameraState> states, Vector3 origin) =>
            states.Average(s => Vector3.Distance(s.Position, origin));

        Assert.True(MeanStep(Shake(3, 1f, 4f, 120)) > 2f * MeanStep(Shake(3, 1f, 0.5f, 120)));
        Assert.Equal(3f * MeanReach(a, basePos), MeanReach(Shake(3, 3f, 1f, 120), basePos), 3);
    }

    [Fact]
    public void Field_of_view_tweens_on_the_virtual_camera()
    {
        using var rig = new Rig();
        var v = rig.Virtual("a", Vector3.Zero, 60f);
        rig.T.Step();
        v.TweenFieldOfView(40f, 0.2f);
        rig.T.Steps(20);
        Assert.Equal(40f, v.FieldOfView, 3);
        Assert.Equal(40f, rig.View().FieldOfView, 3);
    }
}
