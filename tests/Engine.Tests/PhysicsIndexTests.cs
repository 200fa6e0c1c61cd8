/*
 * Checks the physics world's indexed queries against a brute-force walk that runs each collider's
 * own shape test, reached by reflection. A seeded Scene builds several hundred mixed colliders,
 * and the main test edits them for many rounds, steps the host now and then, and compares
 * overlaps, rays, sphere casts and ray fans with the walk. Results are compared by identity and
 * order, so the scene's list has to stay in creation order. Three smaller tests pin down colliders
 * that move or grow within a frame, a layer change beneath a sleeping body, and a query that
 * allocates nothing.
 */
using System.Numerics;
using System.Reflection;
using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Knockforge.Engine.Tests;

/// <summary>
/// The world answers queries from an index of what is near; these compare every query kind with
/// a walk over every collider (the shapes' own exact tests, in creation order) on long, narrow
/// scenes that change between queries.
/// </summary>
public class PhysicsIndexTests
{
    /// <summary>
    /// The collider comes first because Exact leaves the instance open: the receiver is passed at
    /// each call, so one delegate serves all the shapes.
    /// </summary>
    delegate bool OverlapFn(Collider c, Vector3 centre, float radius);
    delegate bool RayFn(Collider c, Vector3 o, Vector3 d, float max, out float t, out Vector3 n);
    delegate bool CastFn(Collider c, Vector3 o, float r, Vector3 d, float max, out float t, out Vector3 n, out Vector3 p);

    /// <summary>
    /// Passing null as the bound object makes an open instance delegate. The name and the
    /// signature, out parameters included, must match the non-public method on Collider; a mismatch
    /// throws while the static fields initialise, which fails the tests that use them.
    /// </summary>
    static T Exact<T>(string name) where T : Delegate =>
        (T)Delegate.CreateDelegate(typeof(T), null,
            typeof(Collider).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!);

    static readonly OverlapFn Overlaps = Exact<OverlapFn>("OverlapsSphere");
    static readonly RayFn RayCore = Exact<RayFn>("RaycastCore");
    static readonly CastFn CastCore = Exact<CastFn>("SphereCastCore");

    /// <summary>
    /// Scene objects and single-layer masks draw from this same list, so a random mask has a fair
    /// chance of matching something.
    /// </summary>
    static readonly int[] Layers = [PhysicsLayers.Default, PhysicsLayers.Ground, PhysicsLayers.Obstacle, PhysicsLayers.Damageable, PhysicsLayers.Collectable];

    /// <summary>A scene that mixes every shape, triggers, layers, parents and switched-off colliders, and the walk over all of it.</summary>
    sealed class Scene
    {
        /// <summary>
        /// One random stream feeds the building, the edits and the queries. An extra draw anywhere
        /// shifts all that follow it, so a seed replays only with the same order of calls.
        /// </summary>
        readonly Random _r;
        /// <summary>
        /// Kept in creation order, which the expected results rely on. Disabled colliders stay in
        /// the list; destroyed ones are taken out by Change.
        /// </summary>
        public readonly List<Collider> All = new();
        public readonly List<SceneObject> Parents = new();

        public Scene(int seed) => _r = new Random(seed);

        public float F(float a, float b) => a + (float)_r.NextDouble() * (b - a);
        public int I(int n) => _r.Next(n);
        public bool Chance(double p) => _r.NextDouble() < p;

        /// <summary>
        /// A corridor 8 wide, 4 high and 470 long. Colliders and query origins both come from it,
        /// so queries land among the shapes.
        /// </summary>
        public Vector3 Place() => new(F(-4, 4), F(-1, 3), F(-10, 460));

        public Vector3 Dir()
        {
            // Half the draws are axis directions, whose zero components are an edge case for ray
            // tests. The 1e-3 added to Z keeps an all-zero draw from being normalised into NaN.
            return I(6) switch
            {
                0 => Vector3.UnitZ,
                1 => -Vector3.UnitZ,
                2 => Vector3.UnitX,
                _ => Vector3.Normalize(new Vector3(F(-1, 1), F(-0.5f, 0.5f), F(-1, 1)) + new Vector3(0, 0, 1e-3f)),
            };
        }

        /// <summary>
        /// Covers all layers, one layer, two layers, and everything but Ground; the last leaves out
        /// the long track slab.
        /// </summary>
        public int Mask() => I(4) switch
        {
            0 => PhysicsWorld.AllLayers,
            1 => 1 << Layers[I(Layers.Length)],
            2 => (1 << PhysicsLayers.Obstacle) | (1 << PhysicsLayers.Damageable),
            _ => ~(1 << PhysicsLayers.Ground),
        };

        public Collider Add()
        {
            // With no parents yet the condition short-circuits and uses up no random number.
            // Otherwise about three in ten colliders hang under a shared parent and move, scale or
            // switch off with it.
            Transform? parent = Parents.Count > 0 && Chance(0.3) ? Parents[I(Parents.Count)].Transform : null;
            var o = new SceneObject("c" + All.Count, parent);
            o.Layer = Layers[I(Layers.Length)];
            o.Transform.Position = Place();
            o.Transform.Rotation = Rotations.Euler(F(0, 360), F(0, 360), F(0, 360));
            // One box in twenty draws its depth from a range up to 60 instead of 3, so some
            // colliders span a long stretch of the corridor.
            Collider c = I(3) switch
            {
                0 => new BoxCollider { Size = new Vector3(F(0.1f, 3), F(0.1f, 3), F(0.1f, Chance(0.05) ? 60 : 3)) },
                1 => new SphereCollider { Radius = F(0.05f, 1.5f) },
                _ => new CapsuleCollider { Radius = F(0.1f, 0.8f), Height = F(0.5f, 4), Direction = (CapsuleDirection)I(3) },
            };
            c.IsTrigger = Chance(0.25);
            o.AddComponent(c);
            // A disabled collider still goes into All, so Change can switch it on later and it
            // keeps its place in creation order.
            if (Chance(0.1)) c.Enabled = false;
            All.Add(c);
            return c;
        }

        /// <summary>
        /// The walk's own version of the query filter. A layer is one bit: layer 3 passes when the
        /// mask has bit 8 set. IsActiveAndEnabled also rules out colliders under an inactive
        /// parent.
        /// </summary>
        static bool Selected(Collider c, int mask, bool triggers) =>
            c.IsActiveAndEnabled && (triggers || !c.IsTrigger) && (mask & (1 << c.SceneObject.Layer)) != 0;

        /// <summary>
        /// Runs lazily, so the filter and the geometry refresh happen as the caller enumerates;
        /// Overlap and Hits copy the results into lists before the scene changes again.
        /// </summary>
        IEnumerable<Collider> Live(int mask, bool triggers)
        {
            foreach (var c in All)
            {
                if (!Selected(c, mask, triggers)) continue;
                _ = c.WorldCentre; // brings its geometry up to date
                yield return c;
            }
        }

        public List<Collider> Overlap(Vector3 centre, float radius, int mask, bool triggers) =>
            Live(mask, triggers).Where(c => Overlaps(c, centre, radius)).ToList();

        public List<(Collider C, float T)> Hits(Vector3 o, Vector3 d, float max, float radius, int mask, bool triggers)
        {
            var hits = new List<(Collider, float)>();
            foreach (var c in Live(mask, triggers))
            {
                // Radius 0 takes the ray test and a larger one the sphere sweep, so this one
                // method gives the expected answer for rays, sphere casts and fans.
                bool hit = radius > 0 ? CastCore(c, o, radius, d, max, out float t, out _, out _) : RayCore(c, o, d, max, out t, out _);
                if (hit) hits.Add((c, t));
            }
            // Nearest first; a tie keeps creation order (the sort is stable).
            return hits.OrderBy(h => h.Item2).ToList();
        }
    }

    /// <summary>
    /// Expects the list nearest first, so only its head counts. The tolerance is relative above
    /// distance 1: at 400 it allows 0.04, below 1 it stays at 0.0001.
    /// </summary>
    static void SameHit(RaycastHit actual, List<(Collider C, float T)> expected, string what)
    {
        if (expected.Count == 0) { Assert.True(actual.Collider == null, $"{what}: found {actual.Collider?.Name}, expected nothing"); return; }
        Assert.True(expected[0].C == actual.Collider, $"{what}: found {actual.Collider?.Name}, expected {expected[0].C.Name}");
        // The world's own casts shorten as they find nearer things: the last digits may differ.
        Assert.True(MathF.Abs(expected[0].T - actual.Distance) <= 1e-4f * MathF.Max(1f, expected[0].T), $"{what}: distance {actual.Distance}, expected {expected[0].T}");
    }

    /// <summary>
    /// Makes twelve random edits, each on a randomly picked collider. The track is in the list too,
    /// so it can be moved, resized or destroyed like the rest.
    /// </summary>
    static void Change(Scene s, Runtime rt)
    {
        for (int k = 0; k < 12; k++)
        {
            var c = s.All[s.I(s.All.Count)];
            var o = c.SceneObject;
            switch (s.I(11))
            {
                case 0: case 1: o.Transform.Position += new Vector3(s.F(-1, 1), 0, s.F(-3, 3)); break;
                // A jump of 400 can leave the corridor entirely, for example from z = 460 to 860,
                // so the index has to cope with places far from where it was built.
                case 2: o.Transform.Position = new Vector3(0, 1, o.Transform.Position.Z + (s.Chance(0.5) ? 400 : -400)); break;
                case 3: c.Enabled = !c.Enabled; break;
                case 4: o.Layer = Layers[s.I(Layers.Length)]; break;
                case 5:
                    // Growth without movement: a box can become 80 long while its position stays
                    // put.
                    if (c is SphereCollider ball) ball.Radius = s.F(0.05f, 4);
                    else if (c is BoxCollider box) box.Size = new Vector3(1, 1, s.F(0.1f, 80));
                    else ((CapsuleCollider)c).Height = s.F(0.5f, 30);
                    break;
                case 6: s.Add(); break;
                case 7:
                    // The collider leaves the list before its object is destroyed, then whatever
                    // else is no longer alive is swept out, so the walk does not query dead
                    // colliders.
                    s.All.Remove(c);
                    rt.DestroyNow(o);
                    s.All.RemoveAll(x => !x.IsAlive);
                    break;
                case 8:
                    var p = s.Parents[s.I(s.Parents.Count)];
                    // Toggling or shifting a parent affects all its children at once, though none
                    // of their own properties is written.
                    if (s.Chance(0.5)) p.SetActive(!p.ActiveSelf);
                    else p.Transform.Position += new Vector3(0, 0, s.F(-30, 30));
                    break;
                // With false the local pose is kept, so the collider can jump to a new world
                // place, and the parent's scale can change its size.
                case 9: o.Transform.SetParent(s.Chance(0.5) ? null : s.Parents[s.I(s.Parents.Count)].Transform, s.Chance(0.5)); break;
                default: c.IsTrigger = !c.IsTrigger; break;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_query_answers_as_a_walk_over_every_collider_while_the_scene_changes(int seed)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var s = new Scene(seed);
        // Change and Add pick from Parents, and Change indexes it without a check for empty, so
        // these come first. Their uniform scales of 0.5 to 2 resize the children attached to them.
        for (int i = 0; i < 6; i++)
        {
            var p = new SceneObject("parent" + i);
            p.Transform.Position = new Vector3(0, 0, s.F(0, 450));
            p.Transform.LocalScale = new Vector3(s.F(0.5f, 2));
            s.Parents.Add(p);
        }
        // Centred at z = 225 and 470 long, the slab runs from -10 to 460, the same stretch Place
        // draws from, with its top at y = 0.
        var track = new SceneObject("track");
        track.Layer = PhysicsLayers.Ground;
        track.Transform.Position = new Vector3(0, -0.5f, 225);
        s.All.Add(track.AddComponent(new BoxCollider { Size = new Vector3(8, 1, 470) }));
        for (int i = 0; i < 300; i++) s.Add();

        // Four overlap slots and six hit slots are few enough for queries to overflow them, which
        // tests which results are kept.
        var buffer = new Collider[4];
        var list = new List<Collider>();
        var hits = new RaycastHit[6];
        var fan = new Vector3[5];
        var fanHits = new RaycastHit[5];
        // Marks unused slots. Only its reference is compared, so it still serves if Change
        // destroys the track.
        var sentinel = s.All[0];
        for (int round = 0; round < 60; round++)
        {
            Change(s, t.Rt);
            // Only one round in five is followed by a step, so most queries meet edits that no
            // simulation step has processed.
            if (round % 5 == 4) t.Step();
            for (int q = 0; q < 10; q++)
            {
                var at = s.Place();
                // One radius in ten is 0, a point query; of the rest, one in ten comes from a
                // range up to 300, which can take in most of the corridor.
                float radius = s.Chance(0.1) ? 0f : s.F(0.1f, s.Chance(0.1) ? 300 : 12);
                int mask = s.Mask();
                bool triggers = s.Chance(0.5);
                string what = $"seed {seed}, round {round}, query {q}";

                // The world answers first: the walk brings every collider's geometry up to date.
                Array.Fill(buffer, sentinel);
                int n = world.OverlapSphere(at, radius, buffer, mask, triggers);
                var expected = s.Overlap(at, radius, mask, triggers);
                Assert.Equal(expected.Take(buffer.Length).Select(c => c.Name), buffer.Take(n).Select(c => c.Name));
                // Slots past the returned count must be left as they were.
                Assert.All(buffer.Skip(n), c => Assert.Same(sentinel, c));
                // The list is reused from query to query and not cleared here, so equality also
                // demands that the call replaces the old contents.
                world.OverlapSphere(at, radius, list, mask, triggers);
                Assert.Equal(expected, list);
                Assert.Equal(expected.Count > 0, world.CheckSphere(at, radius, mask, triggers));

                var d = s.Dir();
                float max = s.Chance(0.3) ? float.PositiveInfinity : s.F(0, 60);
                world.Raycast(at, d, out var hit, max, mask, triggers);
                var rays = s.Hits(at, d, max, 0f, mask, triggers);
                SameHit(hit, rays, what + " ray");
                // With more than six hits the buffer must hold the six nearest, not the first six
                // met.
                n = world.RaycastAll(at, d, hits, max, mask, triggers);
                Assert.Equal(rays.Take(hits.Length).Select(h => h.C), hits.Take(n).Select(h => h.Collider!));

                float castRadius = s.F(0.05f, 2f);
                world.SphereCast(at, castRadius, d, out hit, max, mask, triggers);
                var casts = s.Hits(at, d, max, castRadius, mask, triggers);
                SameHit(hit, casts, what + " cast");
                n = world.SphereCastAll(at, castRadius, d, hits, max, mask, triggers);
                Assert.Equal(casts.Take(hits.Length).Select(h => h.C), hits.Take(n).Select(h => h.Collider!));

                for (int r = 0; r < fan.Length; r++) fan[r] = s.Dir();
                world.NearestHitPerRay(at, fan, max, mask, fanHits, triggers);
                for (int r = 0; r < fan.Length; r++) SameHit(fanHits[r], s.Hits(at, fan[r], max, 0f, mask, triggers), what + $" fan ray {r}");
            }
        }
    }

    [Fact]
    public void A_collider_is_found_where_it_now_stands_in_the_frame_it_moved_or_grew()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var rows = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("row" + i);
            o.Transform.Position = new Vector3(0, 0, i * 3f);
            o.AddComponent(new SphereCollider { Radius = 0.5f });
            rows.Add(o);
        }
        // Row 10 stands at z = 30. The query that follows runs before the move, so the world has
        // already answered once with the old place.
        var far = rows[10];
        Assert.False(world.CheckSphere(new Vector3(0, 0, 5000), 1f));
        far.Transform.Position = new Vector3(0, 0, 5000);
        Assert.True(world.CheckSphere(new Vector3(0, 0, 5000), 1f));
        // The neighbours at 27 and 33 reach only 27.5 and 32.5, so a hit here could come only from
        // the place row 10 has left.
        Assert.False(world.CheckSphere(new Vector3(0, 0, 30), 0.1f));

        // Moved by its parent, and grown to span the whole row.
        var parent = new SceneObject("parent");
        // Row 20 keeps its world place at z = 60 under the new parent, so moving the parent by
        // -300 brings it to -240.
        rows[20].Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 0, -300);
        Assert.True(world.Raycast(new Vector3(0, 5, -240), -Vector3.UnitY, out var hit));
        Assert.Same(rows[20], hit.Collider!.SceneObject);
        // From z = 90 a radius of 400 spans -310 to 490. That contains the point at -300, which
        // row 20 does not reach, and puts the ball's front ahead of row 20 for the ray from -2000.
        var ball = rows[30].GetComponent<SphereCollider>()!;
        ball.Radius = 400f;
        Assert.Same(ball, world.OverlapSphere(new Vector3(0, 0, -300), 0f).Single());

        // An infinite ray along the row meets the first in line; radius 0 touches only what contains the point.
        Assert.True(world.Raycast(new Vector3(0, 0, -2000), Vector3.UnitZ, out hit, float.PositiveInfinity, PhysicsWorld.AllLayers));
        Assert.Same(ball, hit.Collider);
        ball.Enabled = false;
        Assert.True(world.Raycast(new Vector3(0, 0, -2000), Vector3.UnitZ, out hit));
        Assert.Same(rows[20], hit.Collider!.SceneObject);
        Assert.Same(rows[40], world.OverlapSphere(new Vector3(0, 0.2f, 120), 0f).Single().SceneObject);
    }

    [Fact]
    public void A_track_moved_to_a_layer_its_load_ignores_drops_it_in_the_next_steps()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        world.IgnoreLayerCollision(PhysicsLayers.Collectable, PhysicsLayers.Door);
        var track = new SceneObject("track");
        track.Layer = PhysicsLayers.Ground;
        track.Transform.Position = new Vector3(0, -0.5f, 10);
        track.AddComponent(new BoxCollider { Size = new Vector3(6, 1, 40) });
        var ball = new SceneObject("ball");
        ball.Layer = PhysicsLayers.Collectable;
        ball.Transform.Position = new Vector3(0, 0.5f, 3);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var rb = ball.AddComponent<Rigidbody>();
        t.Rt.StepFor(2f);
        Assert.True(rb.IsSleeping, "it should have come to rest");

        // Only the object's layer changes: no collider moved, no rule changed.
        track.Layer = PhysicsLayers.Door;
        // Woken by hand, so the test asks only whether the old contact is dropped, not whether a
        // layer change wakes a sleeper.
        rb.WakeUp();
        t.Rt.StepFor(1f);
        Assert.True(rb.Transform.Position.Y < -1f, $"still held at {rb.Transform.Position}");
    }

    [Fact]
    public void Colliders_added_while_the_registry_keeps_its_holes_are_found_by_queries_that_allocate_nothing()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        SceneObject Row(int i)
        {
            var o = new SceneObject("row" + i);
            o.Transform.Position = new Vector3(0, 0, i * 2f);
            o.AddComponent(new SphereCollider { Radius = 0.5f });
            return o;
        }
        var rows = new List<SceneObject>();
        for (int i = 0; i < 1300; i++) rows.Add(Row(i));
        var buffer = new Collider[4];
        var at = new Vector3(0, 0, 100);
        // Querying before and after a step gets first-use allocations out of the way of the
        // measured call.
        world.OverlapSphere(at, 0.6f, buffer);
        t.Step();
        world.OverlapSphere(at, 0.6f, buffer);

        // Pickups taken leave holes (too few to close); new ones take slots past the last word in use.
        for (int i = 0; i < 100; i++) t.Rt.DestroyNow(rows[i * 3]);
        // Rows 0, 3, 6 up to 297 are gone now, 100 of 1300. Row 0 is among them, and the last
        // check looks for it at the origin.
        t.Step();
        for (int i = 1300; i < 1420; i++) rows.Add(Row(i));
        // The counter covers this thread only, and nothing but the query runs between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = world.OverlapSphere(new Vector3(0, 0, 1410 * 2f), 0.6f, buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Rows are 2 apart with radius 0.5, so the next one begins 1.5 away and a 0.6 sphere can
        // reach only the row it is centred on.
        Assert.Equal(["row1410"], buffer.Take(n).Select(c => c.Name));
        Assert.False(world.CheckSphere(new Vector3(0, 0, 0), 0.6f), "a destroyed row is still found");
    }
}
