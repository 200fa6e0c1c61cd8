/*
 * Exercises the physics engine on small scenes built in code: layers, overlaps, casts, resting and
 * pushed bodies, skipped idle steps, a hinged arm struck by a peg wheel, and edits or non-finite
 * numbers that arrive while a scene runs. A scene test opens a HeadlessHost first, creates its
 * objects, takes the world from PhysicsWorld.For, and advances time with Step, StepFor or Simulate
 * before reading the results. Queries are often asked without a step, because code edits have to
 * show at once. Layer names and the default collision matrix are static and outlive a host, so
 * tests that edit them restore them in a finally block.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Knockforge.Engine.Tests;

/// <summary>
/// Covers queries, body motion, idle steps and the hinged arm. Expected heights and distances
/// follow from the sizes given to the helpers below, so changing a helper's default moves the
/// expected numbers of many tests.
/// </summary>
public class PhysicsTests
{
    /// <summary>
    /// The step length in seconds, 50 to the second. Passing it to Simulate makes one call one
    /// step, which lets tests compute exact speeds and distances.
    /// </summary>
    const float Fixed = 0.02f;

    /// <summary>
    /// Place and layer are set before the collider is attached, so it joins the world where it
    /// belongs. Position is written after parenting; tests that need an offset from the parent set
    /// LocalPosition afterwards.
    /// </summary>
    static T Add<T>(string name, Vector3 position, int layer, T collider, Transform? parent = null) where T : Collider
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.Layer = layer;
        return o.AddComponent(collider);
    }

    /// <summary>
    /// The size is nullable because Vector3.One is not a compile-time constant and cannot be a
    /// default argument; null means a unit cube.
    /// </summary>
    static BoxCollider Box(string name, Vector3 position, int layer = PhysicsLayers.Default, Vector3? size = null, Transform? parent = null) =>
        Add(name, position, layer, new BoxCollider { Size = size ?? Vector3.One }, parent);

    static SphereCollider Ball(string name, Vector3 position, float radius = 0.5f, int layer = PhysicsLayers.Default) =>
        Add(name, position, layer, new SphereCollider { Radius = radius });

    /// <summary>
    /// Joins in the order given, so comparing the string checks order as well as membership. No
    /// colliders give an empty string, which the overlap rows use to mean nothing found.
    /// </summary>
    static string Names(IEnumerable<Collider> colliders) => string.Join(",", colliders.Select(c => c.Name));

    /// <summary>The track: a long static slab whose top is at y = 0.</summary>
    static BoxCollider Track() => Box("track", new Vector3(0, -0.5f, 10), PhysicsLayers.Ground, new Vector3(6, 1, 40));

    /// <summary>
    /// Moves the object before adding the body, so the body starts at rest at that place instead of
    /// being moved there afterwards. Returns the body, dynamic and under gravity until the test
    /// changes it.
    /// </summary>
    static Rigidbody Drop(Collider shape, Vector3 at)
    {
        shape.Transform.Position = at;
        return shape.SceneObject.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// A NaN distance fails the comparison too, so a broken vector cannot pass unnoticed.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ------------------------------------------------------------------ layers and masks

    [Fact]
    public void Layers_are_named_and_masks_are_bit_sets()
    {
        Assert.Equal(PhysicsLayers.Obstacle, PhysicsLayers.NameToLayer("Obstacle"));
        Assert.Equal("Player", PhysicsLayers.LayerToName(PhysicsLayers.Player));
        // Each name contributes one bit, so the order of the names does not matter.
        int mask = LayerMask.GetMask("Damageable", "EndObj");
        Assert.Equal((1 << PhysicsLayers.Damageable) | (1 << PhysicsLayers.EndObj), mask);
        Assert.True(new LayerMask(mask).Contains(PhysicsLayers.EndObj));
        Assert.False(new LayerMask(mask).Contains(PhysicsLayers.Door));

        // The capture is opened before the unknown name is looked up, or the warning would be
        // missed. The unknown name adds no bit: the result is Door's bit alone.
        using var log = new LogCapture();
        Assert.Equal(1 << PhysicsLayers.Door, LayerMask.GetMask("Door", "NoSuchLayer"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NoSuchLayer"));
        Assert.Equal(-1, PhysicsLayers.NameToLayer("NoSuchLayer"));

        // Layer names are shared by the whole process. Defining slot 20 as null in the finally
        // block clears the name even when the assertion fails, so other tests do not see it.
        try
        {
            PhysicsLayers.Define(20, "Portal");
            Assert.Equal(1 << 20, LayerMask.GetMask("Portal"));
        }
        finally { PhysicsLayers.Define(20, null); }
    }

    [Fact]
    public void Each_world_starts_from_the_default_collision_matrix()
    {
        try
        {
            // The default is changed before the host and its world exist, because a world takes
            // its starting matrix from the defaults.
            PhysicsLayers.IgnoreCollisionByDefault(PhysicsLayers.Debris, PhysicsLayers.Player);
            using var t = new HeadlessHost();
            var world = PhysicsWorld.For(t.Rt);
            Assert.False(world.LayersCollide(PhysicsLayers.Player, PhysicsLayers.Debris));
            Assert.True(world.LayersCollide(PhysicsLayers.Player, PhysicsLayers.Ground));
            // Passing false makes the pair collide again, in this world only: the static default
            // still says they do not. The pair is named in both orders across the test to show
            // that the matrix is symmetric.
            world.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Player, false);
            Assert.True(world.LayersCollide(PhysicsLayers.Debris, PhysicsLayers.Player));
            Assert.False(PhysicsLayers.CollidesByDefault(PhysicsLayers.Debris, PhysicsLayers.Player));
        }
        finally { PhysicsLayers.ResetCollisions(); }
    }

    // ------------------------------------------------------------------ overlaps

    /// <summary>
    /// a: solid box, b: trigger ball (both Damageable); c: capsule on Obstacle; d: disabled box,
    /// e: box on an inactive object, f: box under an inactive parent (all Damageable);
    /// g: Collectable box out of reach. All but g overlap the query sphere at the origin.
    /// </summary>
    static void OverlapFixture()
    {
        // Created in alphabetical order, which is also the order the expected strings use. Box a
        // spans x from 0 to 1, so it holds the query centre on its face.
        Box("a", new Vector3(0.5f, 0, 0), PhysicsLayers.Damageable);
        Add("b", new Vector3(-0.5f, 0, 0), PhysicsLayers.Damageable, new SphereCollider { Radius = 0.4f, IsTrigger = true });
        // Lying along Z with half its height at 0.5, the capsule has its near tip at z = 1, only
        // 0.1 inside the query radius of 1.1.
        Add("c", new Vector3(0, 0, 1.5f), PhysicsLayers.Obstacle, new CapsuleCollider { Radius = 0.3f, Height = 1f, Direction = CapsuleDirection.Z });
        // Boxes d, e and f sit right on the query centre, so only their disabled or inactive state
        // can keep them out of the results.
        Box("d", Vector3.Zero, PhysicsLayers.Damageable).Enabled = false;
        Box("e", Vector3.Zero, PhysicsLayers.Damageable).SceneObject.SetActive(false);
        var parent = new SceneObject("parent");
        Box("f", Vector3.Zero, PhysicsLayers.Damageable, parent: parent.Transform);
        parent.SetActive(false);
        Box("g", new Vector3(0, 0, 5), PhysicsLayers.Collectable);
    }

    /// <summary>
    /// Each row gives layer names, whether triggers count, and the expected names in creation
    /// order. Collectable finds nothing because g is out of reach, Door because no collider uses
    /// that layer.
    /// </summary>
    [Theory]
    [InlineData("Damageable", true, "a,b")]
    [InlineData("Damageable", false, "a")]
    [InlineData("Obstacle", true, "c")]
    [InlineData("Damageable,Obstacle", true, "a,b,c")]
    [InlineData("Damageable,Obstacle", false, "a,c")]
    [InlineData("*", true, "a,b,c")]
    [InlineData("Collectable", true, "")]
    [InlineData("Door", true, "")]
    public void Overlap_finds_enabled_colliders_of_the_mask_triggers_on_request(string layers, bool triggers, string expected)
    {
        using var t = new HeadlessHost();
        OverlapFixture();
        var world = PhysicsWorld.For(t.Rt);
        // The asterisk is this test's own sign for all layers; GetMask looks names up and would
        // not know it.
        int mask = layers == "*" ? LayerMask.Everything : LayerMask.GetMask(layers.Split(','));

        var buffer = new Collider[8];
        // The buffer, array and yes-or-no forms of the query must agree on the same sphere.
        int n = world.OverlapSphere(Vector3.Zero, 1.1f, buffer, mask, triggers);
        Assert.Equal(expected, Names(buffer.Take(n)));
        Assert.Equal(expected, Names(world.OverlapSphere(Vector3.Zero, 1.1f, mask, triggers)));
        Assert.Equal(expected.Length > 0, world.CheckSphere(Vector3.Zero, 1.1f, mask, triggers));

        // The same after the scene has been simulated for a while.
        t.Steps(10);
        n = world.OverlapSphere(Vector3.Zero, 1.1f, buffer, mask, triggers);
        Assert.Equal(expected, Names(buffer.Take(n)));
    }

    [Fact]
    public void Overlap_into_a_small_buffer_stops_when_full_and_later_sees_the_rest()
    {
        using var t = new HeadlessHost();
        // The centres run from z = 0 to 0.4, so all five boxes overlap a sphere of 0.6 and only
        // the buffer's size limits the count.
        var boxes = Enumerable.Range(0, 5).Select(i => Box("o" + i, new Vector3(0, 0, i * 0.1f), PhysicsLayers.Obstacle)).ToList();
        var world = PhysicsWorld.For(t.Rt);
        // On another layer and 100 units away, so the query cannot return it. It fills the last
        // slot so that the write of o2 there is visible.
        var sentinel = Box("sentinel", new Vector3(100, 0, 0));
        var buffer = new Collider[3];
        buffer[2] = sentinel;
        int mask = 1 << PhysicsLayers.Obstacle;

        // The returned count is what was written, not how many overlap: two slots give 2 though
        // five boxes match.
        Assert.Equal(2, world.OverlapSphere(Vector3.Zero, 0.6f, new Collider[2], mask));
        int n = world.OverlapSphere(Vector3.Zero, 0.6f, buffer, mask);
        Assert.Equal(3, n);
        Assert.Equal("o0,o1,o2", Names(buffer));

        // What the player does with an obstacle: the first one found is switched off; the next check sees the rest.
        buffer[0].Enabled = false;
        // Together with the disabled box before it and the destroyed one after it, this tries
        // three ways for a collider to leave the results between two queries with no step.
        buffer[1].SceneObject.SetActive(false);
        t.Rt.DestroyNow(buffer[2].SceneObject);
        // The same buffer is reused: o3 and o4 take the first two slots and the third keeps an old
        // entry, so only the first n are read.
        n = world.OverlapSphere(Vector3.Zero, 0.6f, buffer, mask);
        Assert.Equal("o3,o4", Names(buffer.Take(n)));
        // A buffer without slots is allowed and yields 0.
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 0.6f, Array.Empty<Collider>(), mask));
    }

    [Fact]
    public void Queries_see_code_moves_without_a_step()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        // Box, child and ball all start beyond the query sphere of radius 1. Each is then brought
        // into it by a different kind of edit: its own move, its parent's move and scale, and its
        // radius.
        var box = Box("box", new Vector3(10, 0, 0), PhysicsLayers.Door);
        var holder = new SceneObject("holder");
        var child = Box("child", new Vector3(0, 0, 0), PhysicsLayers.Door, parent: holder.Transform);
        holder.Transform.Position = new Vector3(-10, 0, 0);
        var ball = Ball("ball", new Vector3(0, 0, 3), 0.5f, PhysicsLayers.Door);
        t.Steps(3);
        var buffer = new Collider[4];
        int door = 1 << PhysicsLayers.Door;
        // The steps just taken let the world settle on the old places, so the later queries must
        // notice the edits by themselves.
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 1f, buffer, door));

        // A unit box at x = 1.2 has its near face at 0.7, inside the sphere.
        box.Transform.Position = new Vector3(1.2f, 0, 0);
        Assert.Equal("box", Names(buffer.Take(world.OverlapSphere(Vector3.Zero, 1f, buffer, door))));

        // The child sits at the holder's origin, so its top comes to y = -0.7.
        holder.Transform.Position = new Vector3(0, -1.2f, 0);
        Assert.Equal("box,child", Names(buffer.Take(world.OverlapSphere(Vector3.Zero, 1f, buffer, door))));

        // Sizes follow the scale of the object and its parents.
        holder.Transform.Position = new Vector3(0, -3f, 0);
        // Scaled to 4 high, the child reaches 2 up from y = -3. Its top is exactly at -1, so the
        // query also shows that touching counts as overlapping.
        holder.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.Equal("box,child", Names(buffer.Take(world.OverlapSphere(Vector3.Zero, 1f, buffer, door))));
        Assert.Equal(new Vector3(1, 4, 1), child.Bounds.Size);

        // The ball is centred at z = 3, so a radius of 2.5 brings its front to 0.5. It comes last
        // in the names because it was created last.
        ball.Radius = 2.5f;
        Assert.Equal("box,child,ball", Names(buffer.Take(world.OverlapSphere(Vector3.Zero, 1f, buffer, door))));

        // The box has not moved; only the mask leaves it out now.
        box.SceneObject.Layer = PhysicsLayers.Obstacle;
        Assert.Equal("child,ball", Names(buffer.Take(world.OverlapSphere(Vector3.Zero, 1f, buffer, door))));

        // The child's top is at y = -1, below the ray, and the box is on another layer, so the
        // ball's front at z = 0.5 is the first thing met.
        Assert.True(world.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 20f, door));
        Assert.Same(ball, hit.Collider);
    }

    // ------------------------------------------------------------------ casts

    public enum Target { Box, Ball, Capsule, TurnedBox }

    /// <summary>
    /// All targets are centred at z = 5 on the axis of the casts. The capsule stands upright, and
    /// its height of 2 includes the caps, so with radius 0.5 the upper cap's centre is 0.5 above
    /// the middle.
    /// </summary>
    static Collider MakeTarget(Target kind) => kind switch
    {
        Target.Box => Box("target", new Vector3(0, 0, 5)),
        Target.Ball => Ball("target", new Vector3(0, 0, 5)),
        Target.Capsule => Add("target", new Vector3(0, 0, 5), 0, new CapsuleCollider { Radius = 0.5f, Height = 2f }),
        _ => TurnedBox(),
    };

    static Collider TurnedBox()
    {
        // Long along X, turned a quarter about Y: 3 deep along Z, 1 wide along X.
        var b = Box("target", new Vector3(0, 0, 5), size: new Vector3(3, 1, 1));
        b.Transform.Rotation = Rotations.Euler(0, 90, 0);
        return b;
    }

    /// <summary>
    /// The columns are shape, start x and y, cast radius, distance, normal and contact point; a
    /// distance of -1 marks an expected miss. For the capsule row the radii add up to 0.7 and the
    /// height difference is 0.4, so the centres are sqrt(0.49 - 0.16) = 0.57446 apart in z: 5 -
    /// 0.57446 = 4.42554. The normal is (0, 0.4, -0.57446) / 0.7, and the contact lies 0.5 along it
    /// from the cap's centre.
    /// </summary>
    [Theory]
    // Straight at the middle: every shape's front is at z = 4.5 (the turned box's at 3.5).
    [InlineData(Target.Box, 0f, 0f, 0f, 4.5f, 0f, 0f, -1f, 0f, 0f, 4.5f)]
    [InlineData(Target.Ball, 0f, 0f, 0f, 4.5f, 0f, 0f, -1f, 0f, 0f, 4.5f)]
    [InlineData(Target.Capsule, 0f, 0f, 0f, 4.5f, 0f, 0f, -1f, 0f, 0f, 4.5f)]
    [InlineData(Target.TurnedBox, 0f, 0f, 0f, 3.5f, 0f, 0f, -1f, 0f, 0f, 3.5f)]
    // A sphere of 0.25 stops a quarter earlier, touching the same face.
    [InlineData(Target.Box, 0f, 0f, 0.25f, 4.25f, 0f, 0f, -1f, 0f, 0f, 4.5f)]
    [InlineData(Target.Ball, 0f, 0f, 0.25f, 4.25f, 0f, 0f, -1f, 0f, 0f, 4.5f)]
    // Off to the side a sphere of 0.5 catches the box's vertical edge at x = 0.5, z = 4.5:
    // its centre stops where (0.9 - 0.5, z - 4.5) is 0.5 long, at z = 4.2.
    [InlineData(Target.Box, 0.9f, 0f, 0.5f, 4.2f, 0.8f, 0f, -0.6f, 0.5f, 0f, 4.5f)]
    // Above the middle a sphere of 0.2 meets the capsule's upper cap (centre at y 0.5).
    [InlineData(Target.Capsule, 0f, 0.9f, 0.2f, 4.42554f, 0f, 0.571429f, -0.820652f, 0f, 0.785714f, 4.589674f)]
    // A ray past the side misses; so does a sphere that would pass beside the ball.
    [InlineData(Target.Box, 0.6f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(Target.Ball, 0.8f, 0f, 0.25f, -1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void CastsReportDistancePointAndNormal(Target kind, float x, float y, float radius,
        float distance, float nx, float ny, float nz, float px, float py, float pz)
    {
        using var t = new HeadlessHost();
        var target = MakeTarget(kind);
        var world = PhysicsWorld.For(t.Rt);
        var origin = new Vector3(x, y, 0);
        // Radius 0 goes through Raycast, so the same rows check both kinds of cast.
        bool hit = radius > 0
            ? world.SphereCast(origin, radius, Vector3.UnitZ, out var h, 10f)
            : world.Raycast(origin, Vector3.UnitZ, out h, 10f);
        // A miss must also leave the hit without a collider, since callers may test that instead
        // of the return value.
        if (distance < 0) { Assert.False(hit); Assert.Null(h.Collider); return; }
        Assert.True(hit);
        Assert.Same(target, h.Collider);
        Assert.Same(target.SceneObject, h.SceneObject);
        Assert.Equal(distance, h.Distance, 3);
        AssertNear(new Vector3(nx, ny, nz), h.Normal);
        AssertNear(new Vector3(px, py, pz), h.Point);

        // Out of reach: the same cast with a shorter length finds nothing.
        Assert.False(radius > 0
            ? world.SphereCast(origin, radius, Vector3.UnitZ, out _, distance - 0.01f)
            : world.Raycast(origin, Vector3.UnitZ, distance - 0.01f));
    }

    [Fact]
    public void Casts_skip_what_they_start_in_and_find_what_is_ahead()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        // Spans z from 0 to 1, so a start at the origin lies on its front face and a start at 0.5
        // is well inside it.
        var near = Box("near", new Vector3(0, 0, 0.5f), size: new Vector3(2, 2, 1));
        var far = Box("far", new Vector3(0, 0, 6));
        var buffer = new RaycastHit[4];

        // The sphere starts inside 'near' (and so does the ray): both report 'far' only.
        Assert.True(world.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(far, hit.Collider);
        // From z = 0.5 to the front of 'far' at 5.5 is the distance of 5 checked below.
        Assert.True(world.Raycast(new Vector3(0, 0, 0.5f), Vector3.UnitZ, out hit, 20f));
        Assert.Same(far, hit.Collider);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(1, world.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, buffer, 20f));
        Assert.Same(far, buffer[0].Collider);

        // Merely touching at the start counts as starting in it.
        Assert.True(world.SphereCast(new Vector3(0, 0, -0.3f), 0.3f, Vector3.UnitZ, out hit, 20f));
        Assert.Same(far, hit.Collider);

        // Started just short of it, the sphere runs into 'near'; an overlap finds what a cast skips.
        Assert.True(world.SphereCast(new Vector3(0, 0, -0.4f), 0.3f, Vector3.UnitZ, out hit, 20f));
        Assert.Same(near, hit.Collider);
        Assert.Equal(0.1f, hit.Distance, 4);
        Assert.Equal("near", Names(world.OverlapSphere(Vector3.Zero, 0.3f)));

        // RaycastAll: every collider along the ray, nearest first.
        Assert.Equal(2, world.RaycastAll(new Vector3(0, 0, -2), Vector3.UnitZ, buffer, 20f));
        Assert.Equal("near,far", Names(buffer.Take(2).Select(h => h.Collider!)));
        Assert.Equal(new[] { 2f, 7.5f }, buffer.Take(2).Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void The_sight_fan_reports_the_nearest_hit_of_each_ray()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        int player = 1 << PhysicsLayers.Player;
        // Four rays at -45, -22.5, 0 and 22.5 degrees about up, looking along +Z.
        var dirs = new[] { -45f, -22.5f, 0f, 22.5f }.Select(a => Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, a, 0))).ToArray();
        // Spans x from -4.5 to -2.5 and z from 1 to 7. The ray at -45 degrees meets its side at z
        // = 2.5 and the one at -22.5 at about z = 6.04, so one box answers two rays.
        var wide = Box("wide", new Vector3(-3.5f, 0, 4), PhysicsLayers.Player, new Vector3(2, 1, 6));
        // Its front face is at 3 - 0.25 = 2.75. It hides the box behind it, while the nearer box
        // at z = 1 is left out by the mask.
        var front = Box("front", new Vector3(0, 0, 3), PhysicsLayers.Player, new Vector3(0.5f, 1, 0.5f));
        Box("behindFront", new Vector3(0, 0, 6), PhysicsLayers.Player);
        Box("otherLayer", new Vector3(0, 0, 1), PhysicsLayers.Damageable);
        // The ray at 22.5 degrees would meet this box's front, z = 10, after 10 / cos 22.5 = 10.8
        // units, just past the reach of 10.
        Box("tooFar", new Vector3(5, 0, 11), PhysicsLayers.Player, new Vector3(2, 1, 2));
        var results = new RaycastHit[4];

        // The return value counts the rays that hit, not distinct colliders: 'wide' counts twice
        // and the last ray finds nothing.
        int hits = world.NearestHitPerRay(Vector3.Zero, dirs, 10f, player, results);

        Assert.Equal(3, hits);
        Assert.Same(wide, results[0].Collider);
        Assert.Same(wide, results[1].Collider);
        Assert.Same(front, results[2].Collider);
        Assert.Equal(2.75f, results[2].Distance, 4);
        Assert.Null(results[3].Collider);
        // Each ray agrees with a single ray cast.
        for (int i = 0; i < dirs.Length; i++)
        {
            // A ray that misses must agree as well: null in its result slot and false from the
            // single cast.
            bool single = world.Raycast(Vector3.Zero, dirs[i], out var h, 10f, player);
            Assert.Equal(results[i].Collider != null, single);
            Assert.Same(results[i].Collider, h.Collider);
        }
    }

    // ------------------------------------------------------------------ bodies

    public enum Dropped { Box, Ball, TurnedBox }

    /// <summary>
    /// The rest height is half a side for the box and the radius for the ball. The turned box has
    /// the same value as the straight one, so it has to topple onto a face.
    /// </summary>
    [Theory]
    [InlineData(Dropped.Box, 0.5f)]
    [InlineData(Dropped.Ball, 0.35f)]
    [InlineData(Dropped.TurnedBox, 0.5f)]
    public void A_body_dropped_on_the_track_comes_to_rest_on_its_top(Dropped kind, float restHeight)
    {
        using var t = new HeadlessHost();
        Track();
        Collider shape = kind == Dropped.Ball ? Ball("thing", Vector3.Zero, 0.35f, PhysicsLayers.Collectable)
            : Box("thing", Vector3.Zero, PhysicsLayers.Collectable);
        if (kind == Dropped.TurnedBox) shape.Transform.Rotation = Rotations.Euler(20, 30, 10);
        var body = Drop(shape, new Vector3(0.3f, 3f, 5f));

        // Two seconds leave time to fall from y = 3 and settle, which the speed limit below then
        // checks.
        t.Rt.StepFor(2f);

        var p = body.Transform.Position;
        Assert.True(MathF.Abs(p.Y - restHeight) < 0.03f, $"rests at y = {p.Y}, expected about {restHeight}");
        // A loose bound, because a box landing on an edge or corner may tumble sideways before it
        // lies flat.
        Assert.True(MathF.Abs(p.X - 0.3f) < 1f && MathF.Abs(p.Z - 5f) < 1f, $"wandered to {p}");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // Where it lies, the runner's pickup check finds it.
        Assert.True(PhysicsWorld.For(t.Rt).CheckSphere(new Vector3(p.X, 0.5f, p.Z), 0.5f, 1 << PhysicsLayers.Collectable));
    }

    [Fact]
    public void Bodies_stack_and_sleep_and_a_moved_track_wakes_them()
    {
        using var t = new HeadlessHost();
        var track = Track();
        var lower = Drop(Box("lower", Vector3.Zero), new Vector3(0, 0.6f, 3));
        // The 0.1 offset makes the stack slightly uneven; it still has to settle and sleep at one
        // box height above the lower one.
        var upper = Drop(Box("upper", Vector3.Zero), new Vector3(0.1f, 2f, 3));
        t.Rt.StepFor(3f);
        Assert.Equal(0.5f, lower.Transform.Position.Y, 1);
        Assert.Equal(1.5f, upper.Transform.Position.Y, 1);
        Assert.True(lower.IsSleeping && upper.IsSleeping);

        // The track moved by code is taken into the simulation at the next step.
        track.Transform.Position += new Vector3(0, -3, 0);
        // Both bodies were asleep, so they fall only if the track's move wakes them. Three units
        // lower, 0.5 becomes -2.5 and 1.5 becomes -1.5.
        t.Rt.StepFor(3f);
        Assert.Equal(-2.5f, lower.Transform.Position.Y, 1);
        Assert.Equal(-1.5f, upper.Transform.Position.Y, 1);
        Assert.True(lower.IsSleeping && upper.IsSleeping);

        // Switched off, it no longer holds anything, sleeping or not.
        track.Enabled = false;
        t.Rt.StepFor(0.5f);
        // Half a second of free fall at 9.81 covers about 1.2, from -2.5 to roughly -3.7, so the
        // limit of -3.5 means that nothing slowed it down.
        Assert.True(lower.Transform.Position.Y < -3.5f, $"lower is at {lower.Transform.Position}");
    }

    [Fact]
    public void Triggers_and_ignored_layers_let_bodies_through()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        // Spans x from -2 to 2 below the debris, which has to fall through it; the coin at x = 3
        // passes beside it.
        var gate = Box("gate", new Vector3(0, 1f, 0), PhysicsLayers.Door, new Vector3(4, 0.2f, 4));
        gate.IsTrigger = true;
        var floor = Box("floor", new Vector3(0, -0.5f, 0), PhysicsLayers.Ground, new Vector3(20, 1, 20));
        var debris = Drop(Box("debris", Vector3.Zero, PhysicsLayers.Debris), new Vector3(0, 3, 0));
        var coin = Drop(Ball("coin", Vector3.Zero, 0.3f, PhysicsLayers.Collectable), new Vector3(3, 3, 0));
        // Set as Debris with Ground and read back as Ground with Debris. The static default for
        // the pair must stay as it was.
        world.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Ground);
        Assert.True(world.GetIgnoreLayerCollision(PhysicsLayers.Ground, PhysicsLayers.Debris));
        Assert.True(PhysicsLayers.CollidesByDefault(PhysicsLayers.Ground, PhysicsLayers.Debris), "a world's matrix is its own");

        t.Rt.StepFor(1.5f);

        // Below -2 the debris is past both the trigger and the floor, while the coin, whose layer
        // still collides, stops at its radius of 0.3.
        Assert.True(debris.Transform.Position.Y < -2f, $"debris at {debris.Transform.Position}");
        Assert.Equal(0.3f, coin.Transform.Position.Y, 1);
        // A trigger stops no body, yet overlap queries return it unless they are told otherwise.
        Assert.Equal(1, world.OverlapSphere(new Vector3(0, 1, 0), 0.1f, new Collider[2], 1 << PhysicsLayers.Door));
        Assert.Same(floor, world.OverlapSphere(new Vector3(0, -0.1f, 0), 0.05f)[0]);
    }

    /// <summary>
    /// Expected is the speed gained along X from a push of 10 on a mass of 2. Only Force and
    /// Acceleration are scaled by the 0.02 s step, and only Force and Impulse are divided by the
    /// mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsNamed(ForceMode mode, float expected)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var body = Drop(Ball("ball", Vector3.Zero), new Vector3(0, 10, 0));
        // Gravity is off so that the push is the only cause of motion, and one step is run first
        // so that the body is already in the simulation when pushed.
        body.UseGravity = false;
        body.Mass = 2f;
        body.AngularDrag = 0f;
        world.Simulate(Fixed);

        body.AddForce(new Vector3(10, 0, 0), mode);
        // AddForce only queues the push: the velocity is unchanged until a step is simulated.
        Assert.Equal(0f, body.Velocity.X);
        world.Simulate(Fixed);
        Assert.Equal(expected, body.Velocity.X, 3);
        // A second step with no new push must keep the same speed, so a force lasts for one step
        // only.
        world.Simulate(Fixed);
        Assert.Equal(expected, body.Velocity.X, 3);
        // The velocity changes before the position advances, so both steps move the ball at full
        // speed: at 10 per second that is 2 * 10 * 0.02 = 0.4.
        Assert.Equal(2 * expected * Fixed, body.Transform.Position.X, 3);
    }

    [Fact]
    public void Torque_spins_up_to_the_cap_and_frozen_rotation_ignores_it()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var spinner = Drop(Box("spinner", Vector3.Zero), new Vector3(0, 5, 0));
        var frozen = Drop(Box("frozen", Vector3.Zero), new Vector3(5, 5, 0));
        // Gravity is off for both so that nothing but the torque acts; 5 units apart, the two
        // cubes do not touch.
        spinner.UseGravity = frozen.UseGravity = false;
        frozen.FreezeRotation = true;
        world.Simulate(Fixed);

        spinner.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        frozen.AddTorque(new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        world.Simulate(Fixed);
        // A unit cube of 1 kg: I = 1/6, so 0.5 N·m·s gives 3 rad/s about +Y.
        Assert.Equal(3f, spinner.AngularVelocity.Y, 1);
        Assert.Equal(0f, frozen.AngularVelocity.Length(), 4);

        // Even spread over one 0.02 s step, 5000 on an inertia of 1/6 would give 600 rad/s. The
        // check wants the speed at the cap: no higher, and within two percent below it.
        spinner.AddTorque(new Vector3(0, 5000, 0));
        world.Simulate(Fixed);
        float spin = spinner.AngularVelocity.Length();
        Assert.True(spin <= spinner.MaxAngularVelocity + 1e-3f && spin > 0.98f * spinner.MaxAngularVelocity, $"spins at {spin}");
        for (int i = 0; i < 10; i++) world.Simulate(Fixed);
        // Compared exactly, so not even a rounding-sized turn is allowed on the frozen body.
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, spinner.Transform.Rotation);
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_from_its_centre()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var centre = new Vector3(0, 1, 0);
        // The first four lie 1.5, 2.5, 2 and about 1.6 from the centre, inside the radius of 3;
        // the last is 6 away and must not be touched.
        var places = new[] { new Vector3(1.5f, 1, 0), new Vector3(-2.5f, 1, 0), new Vector3(0, 1, 2), new Vector3(0.5f, 1, -1.5f), new Vector3(6, 1, 0) };
        var bodies = places.Select((p, i) => Drop(Box("piece" + i, Vector3.Zero, PhysicsLayers.Debris, new Vector3(0.4f, 0.4f, 0.4f)), p)).ToList();
        foreach (var b in bodies) b.UseGravity = false;
        world.Simulate(Fixed);

        // The pushes are queued on all the bodies before the one step that applies them.
        foreach (var b in bodies) b.AddExplosionForce(1000f, centre, 3f);
        world.Simulate(Fixed);

        for (int i = 0; i < 4; i++)
        {
            var away = Vector3.Normalize(places[i] - centre);
            var v = bodies[i].Velocity;
            // The cosine of the angle between motion and the outward line must exceed 0.9, which
            // allows about 25 degrees of deviation.
            Assert.True(Vector3.Dot(Vector3.Normalize(v), away) > 0.9f, $"piece{i} moves {v}, away is {away}");
        }
        // The push falls off with distance and ends at the radius.
        Assert.True(bodies[0].Velocity.Length() > bodies[1].Velocity.Length());
        // Gravity is off, so outside the radius the velocity has to be exactly zero, not merely
        // small.
        Assert.Equal(Vector3.Zero, bodies[4].Velocity);

        // Lowering the apparent centre lifts the push.
        var lifted = Drop(Box("lifted", Vector3.Zero, size: new Vector3(0.4f, 0.4f, 0.4f)), new Vector3(10, 1, 0));
        lifted.UseGravity = false;
        world.Simulate(Fixed);
        // The radius of 0 still gives a push here. Lowering the centre from (9, 1, 0) by 1 leaves
        // the body as far above it as beside it, a 45 degree push; the check asks for a rise of
        // only 0.3 of the sideways speed.
        lifted.AddExplosionForce(10f, new Vector3(9, 1, 0), 0f, 1f, ForceMode.Impulse);
        world.Simulate(Fixed);
        Assert.True(lifted.Velocity.Y > 0.3f * lifted.Velocity.X && lifted.Velocity.X > 0, $"{lifted.Velocity}");
    }

    [Fact]
    public void Kinematic_bodies_follow_code_and_push_dynamic_ones()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        Track();
        var pusher = Drop(Box("pusher", Vector3.Zero, size: new Vector3(1, 1, 1)), new Vector3(0, 0.5f, 0));
        pusher.IsKinematic = true;
        var crate = Drop(Box("crate", Vector3.Zero), new Vector3(0, 0.5f, 2f));
        t.Rt.StepFor(0.5f);
        // The crate is 1 unit clear of the pusher and has to stay where it was set down until the
        // pusher moves.
        Assert.Equal(2f, crate.Transform.Position.Z, 1);

        for (int i = 0; i < 40; i++)
        {
            // The new target is built from the current position, so it relies on the Simulate of
            // the previous turn having carried out the last move. Forty moves of 0.05 add up to 2.
            pusher.MovePosition(pusher.Transform.Position + new Vector3(0, 0, 0.05f));
            world.Simulate(Fixed);
        }
        Assert.Equal(2f, pusher.Transform.Position.Z, 3);
        // With the pusher at z = 2 its front is at 2.5, so a unit crate ahead of it has its centre
        // at 3 or more; 2.9 leaves room for contact slack.
        Assert.True(crate.Transform.Position.Z > 2.9f, $"crate at {crate.Transform.Position}");
        // No longer moved, it stands still.
        world.Simulate(Fixed);
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        Assert.Equal(2f, pusher.Transform.Position.Z, 3);

        // Back to dynamic, it falls under gravity like any body.
        pusher.Transform.Position = new Vector3(-2, 3, 0);
        pusher.IsKinematic = false;
        t.Rt.StepFor(1.5f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1);
        Assert.Equal(-2f, pusher.Transform.Position.X, 1);
    }

    [Fact]
    public void Child_colliders_move_with_their_body_and_count_for_its_mass()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        Track();
        // The root has no collider of its own: its shape is made up entirely of the two balls
        // below it.
        var root = new SceneObject("dumbbell");
        root.Transform.Position = new Vector3(0, 2, 0);
        var left = Add("left", Vector3.Zero, PhysicsLayers.Damageable, new SphereCollider { Radius = 0.3f }, root.Transform);
        var right = Add("right", Vector3.Zero, PhysicsLayers.Damageable, new SphereCollider { Radius = 0.3f }, root.Transform);
        // Add wrote a world position of zero, so the local offsets are set now, before the body
        // exists. The balls end up 2 apart on either side of the root.
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The body is added last and must pick up the colliders that already hang beneath it.
        var body = root.AddComponent<Rigidbody>();
        Assert.Same(body, left.AttachedRigidbody);
        Assert.Same(body, right.AttachedRigidbody);

        t.Rt.StepFor(2f);

        Assert.Equal(0.3f, right.WorldCentre.Y, 1);
        Assert.Equal(0.3f, left.WorldCentre.Y, 1);
        // The balls stay exactly 2 apart after the landing, so they moved as one rigid piece.
        Assert.Equal(2f, Vector3.Distance(left.WorldCentre, right.WorldCentre), 3);
        var hits = world.OverlapSphere(right.WorldCentre, 0.05f, 1 << PhysicsLayers.Damageable);
        Assert.Same(right, Assert.Single(hits));

        // Without its body the colliders are static again and the dumbbell stays put.
        t.Rt.DestroyNow(body);
        Assert.Null(left.AttachedRigidbody);
        var before = left.WorldCentre;
        t.Rt.StepFor(0.5f);
        Assert.Equal(before, left.WorldCentre);
    }

    // ------------------------------------------------------------------ idle steps

    /// <summary>
    /// A box and a ball come to rest on a floor beside a still kinematic pusher; after three
    /// seconds the change is made, and the run goes on for three more. Returns every frame's poses
    /// (exact bits), whether everything slept before the change, and the steps left out.
    /// </summary>
    static (List<string> Poses, bool Slept, int Idle) RestThen(string change, bool skipIdle)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        // The shortcut is on in every world; the baseline turns it off (an internal switch).
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        // GetProperty returns null for a property it cannot find, so renaming SkipIdleSteps or
        // IdleSteps fails here with a null reference instead of comparing two identical runs.
        typeof(PhysicsWorld).GetProperty("SkipIdleSteps", flags)!.SetValue(world, skipIdle);
        var floor = Box("floor", new Vector3(0, -0.5f, 0), PhysicsLayers.Ground, new Vector3(20, 1, 20));
        var box = Drop(Box("box", Vector3.Zero, PhysicsLayers.Debris), new Vector3(0, 1f, 0));
        var ball = Drop(Ball("ball", Vector3.Zero), new Vector3(2, 1f, 0.3f));
        // On its own layer and kinematic, so it stays put unless told to move; it is recorded
        // because one of the changes moves it.
        var pusher = Drop(Box("pusher", Vector3.Zero, PhysicsLayers.Obstacle), new Vector3(-3, 0.5f, 0));
        pusher.IsKinematic = true;
        var bodies = new[] { box, ball, pusher };
        // A door or an enemy's solid part, moved by code once the rest have settled.
        var wall = change is "far wall moves" or "wall slides through the box"
            ? Box("moving wall", new Vector3(change == "far wall moves" ? 40 : 4, 0.5f, 0), PhysicsLayers.Ground, new Vector3(0.5f, 2, 2)).Transform
            : null;

        var poses = new List<string>();
        void Frame() => t.Rt.Step(Fixed);
        // Positions are written as raw float bits, so a difference in the last digit shows. The
        // rotation's hash is comparable because both runs happen in one process. Only the three
        // first bodies are recorded; anything added later shows through its effect on them.
        void Record() => poses.Add(string.Join(" ", bodies.Select(b =>
            $"{BitConverter.SingleToInt32Bits(b.Transform.Position.X)},{BitConverter.SingleToInt32Bits(b.Transform.Position.Y)}," +
            $"{BitConverter.SingleToInt32Bits(b.Transform.Position.Z)},{b.Transform.Rotation.GetHashCode()},{b.IsSleeping}")));
        for (int i = 0; i < 150; i++) { Frame(); Record(); }
        // Read before the change, because some of the changes wake the bodies.
        bool slept = box.IsSleeping && ball.IsSleeping;

        // Changes without a case here, such as "none" or the moving walls, either do nothing or
        // act frame by frame in the loop below.
        switch (change)
        {
            case "impulse": box.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse); break;
            case "floor lowered": floor.Transform.Position += new Vector3(0, -1, 0); break;
            case "floor off": floor.Enabled = false; break;
            // Half a unit more depth takes no support away from the bodies, yet it still edits a
            // collider they rest on.
            case "floor resized": floor.Size = new Vector3(20, 1, 20.5f); break;
            case "box teleported": box.Transform.Position += new Vector3(0, 2, 0); break;
            case "box turned kinematic": box.IsKinematic = true; break;
            // Only the box is on Debris, so it falls through the floor while the ball stays.
            case "layers ignored": world.IgnoreLayerCollision(PhysicsLayers.Debris, PhysicsLayers.Ground); break;
            case "gravity turned": world.Gravity = new Vector3(3, -9.81f, 0); break;
            case "box dropped on": Drop(Box("second", Vector3.Zero), new Vector3(0, 3f, 0)); break;
            case "ball taken away": ball.SceneObject.SetActive(false); break;
            case "floor made a trigger": floor.IsTrigger = true; break;
            // The wall spans x from 0.35 to 0.85 and the box ends near 0.5, so they overlap by
            // about 0.15 and the box has to be pushed out.
            case "wall put into the box": Box("wall", new Vector3(0.6f, 0.5f, 0), PhysicsLayers.Ground, new Vector3(0.5f, 2, 2)); break;
            // The centre stays where it was, so the larger ball begins 0.2 deep in the floor.
            case "ball grown": ((SphereCollider)ball.GetComponent<Collider>()!).Radius = 0.7f; break;
        }
        BoxCollider? sensor = null;
        for (int i = 0; i < 150; i++)
        {
            // The sliding wall covers 150 * 0.03 = 4.5 units, from x = 4 to -0.5. The far one
            // swings by at most 0.02 a frame and stays far from the bodies.
            if (wall != null) wall.Position += new Vector3(change == "far wall moves" ? 0.02f * MathF.Sin(i) : -0.03f, 0, 0);
            if (change == "pusher moves") pusher.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0));
            // Pickups appearing, turning and being taken, as a level's coins do.
            if (change == "triggers come, move and go")
            {
                // The previous coin is switched off as the next appears, so one is enabled at a
                // time. The new one becomes a trigger before the next step, so no step sees it as
                // solid.
                if (sensor != null) sensor.Enabled = false;
                sensor = Box("coin " + i, new Vector3(4, 0.5f, i * 0.1f), PhysicsLayers.Collectable);
                sensor.IsTrigger = true;
                sensor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
            }
            Frame();
            Record();
        }
        return (poses, slept, (int)typeof(PhysicsWorld).GetProperty("IdleSteps", flags)!.GetValue(world)!);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("impulse")]
    [InlineData("floor lowered")]
    [InlineData("floor off")]
    [InlineData("floor resized")]
    [InlineData("box teleported")]
    [InlineData("box turned kinematic")]
    [InlineData("layers ignored")]
    [InlineData("gravity turned")]
    [InlineData("box dropped on")]
    [InlineData("ball taken away")]
    [InlineData("pusher moves")]
    [InlineData("floor made a trigger")]
    [InlineData("wall put into the box")]
    [InlineData("ball grown")]
    [InlineData("triggers come, move and go")]
    [InlineData("far wall moves")]
    [InlineData("wall slides through the box")]
    public void A_world_at_rest_skips_its_steps_and_moves_exactly_as_one_that_steps(string change)
    {
        // Both runs build the same scene from scratch and differ only in the switch, so a
        // difference in poses must come from the skipped steps.
        var stepping = RestThen(change, skipIdle: false);
        var skipping = RestThen(change, skipIdle: true);
        Assert.True(stepping.Slept, "the bodies should have come to rest before the change");
        // Zero here shows that the baseline really simulated all its steps.
        Assert.Equal(0, stepping.Idle);
        // Left out only while at rest: at least the settled frames before the change.
        Assert.True(skipping.Idle > 40, $"{skipping.Idle} steps left out");
        // Compares 300 frames, 150 before the change and 150 after. Frames before it matter too,
        // since skipping begins once the bodies rest.
        for (int i = 0; i < stepping.Poses.Count; i++)
            Assert.True(stepping.Poses[i] == skipping.Poses[i], $"frame {i + 1}: {stepping.Poses[i]} against {skipping.Poses[i]}");
    }

    [Theory]
    [InlineData("triggers come, move and go")]
    [InlineData("far wall moves")]
    public void Triggers_and_far_statics_moving_leave_a_world_at_rest_idle(string change)
    {
        // Nothing a body can meet changes: the world may leave out every step the untouched one does.
        Assert.Equal(RestThen("none", skipIdle: true).Idle, RestThen(change, skipIdle: true).Idle);
    }

    // ------------------------------------------------------------------ the hinged arm

    /// <summary>A wheel of 8 pegs on a ring of 2 round the origin; the arm hangs from 2.4 above, its tip reaching 1.75.</summary>
    static (HingedArm2D arm, PegWheel2D wheel) WheelAndArm()
    {
        // The offset of 22.5 degrees puts pegs at 67.5 and 112.5, on either side of the top, so
        // the arm hangs free between them. A peg passing the top is at y = 2, above the tip at
        // 1.75, and so meets the arm along its length.
        var wheelObj = new SceneObject("wheel");
        var wheel = wheelObj.AddComponent<PegWheel2D>();
        wheel.SetRing(8, 2f, 22.5f);
        wheel.PegRadius = 0.08f;
        var armObj = new SceneObject("arm");
        armObj.Transform.Position = new Vector3(0, 2.4f, 0);
        var arm = armObj.AddComponent(new HingedArm2D
        {
            Tip = new Vector2(0, -0.65f),
            CenterOfMass = new Vector2(0, -0.4f),
            Radius = 0.05f,
            MinAngle = -70,
            MaxAngle = 70,
            Spring = 2f,
            AngularDamping = 4f,
        });
        // The arm is told which wheel to meet through this list; the static arm test empties it to
        // swing freely.
        arm.Wheels.Add(wheel);
        return (arm, wheel);
    }

    /// <summary>
    /// Holds only for a pure turn about Z, where Z is the sine and W the cosine of half the angle:
    /// 75 degrees gives 0.609 and 0.793, and doubling the arctangent returns 75.
    /// </summary>
    static float WheelTurnDegrees(PegWheel2D wheel)
    {
        var q = wheel.Transform.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Turns counterclockwise for a positive angle: (0, -0.65) by 90 degrees becomes (0.65, 0). A
    /// positive arm angle thus means a swing toward +X.
    /// </summary>
    static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    [Fact]
    public void A_wheel_turning_under_the_arm_kicks_it_once_per_peg_and_it_swings_back()
    {
        using var t = new HeadlessHost();
        var (arm, wheel) = WheelAndArm();
        t.Steps(3);
        Assert.Equal(0f, arm.Angle, 2);

        // One slow clockwise turn (negative about Z): each peg passing the top kicks the arm toward +X.
        // Frames of one fixed step each, so every turn of the wheel has been simulated when the arm is checked.
        float minAngle = 0, maxAngle = 0, deepest = 0;
        float turned = 0;
        while (turned < 360f)
        {
            // 90 degrees a second is 1.8 degrees a frame, so a full turn takes about 200 frames
            // and a peg comes past roughly every 25.
            turned += 90f * Fixed;
            wheel.Transform.LocalRotation = Rotations.Euler(0, 0, -turned);
            t.Step(Fixed);
            // The extremes are gathered frame by frame, because the arm has swung back by the time
            // the loop ends.
            minAngle = MathF.Min(minAngle, arm.Angle);
            maxAngle = MathF.Max(maxAngle, arm.Angle);
            deepest = MathF.Max(deepest, Penetration(arm, wheel));
        }

        // One hit for each of the 8 pegs: a peg that stays in contact over several frames counts
        // once.
        Assert.Equal(8, arm.PegHits);
        Assert.True(maxAngle > 20f, $"the pegs should knock the arm aside (largest angle {maxAngle})");
        Assert.True(minAngle >= -70f && maxAngle <= 70f);
        // Some swing past the middle is allowed on the way back, but nothing like a kick to the
        // other side.
        Assert.True(minAngle > -15f, $"the arm is pushed one way only, got down to {minAngle}");
        Assert.True(deepest < 0.02f, $"a peg sank {deepest} into the arm");

        // The wheel stops with the pegs clear of the arm: it comes back to rest.
        wheel.Transform.LocalRotation = Rotations.Euler(0, 0, 0);
        t.Rt.StepFor(4f);
        // Compared to the whole degree only, since spring and damping bring the arm to rest
        // gradually.
        Assert.Equal(0f, arm.Angle, 0);
        Assert.False(arm.IsTouchingPeg);
    }

    [Fact]
    public void A_wheel_stopping_on_a_peg_leaves_the_arm_resting_against_it()
    {
        using var t = new HeadlessHost();
        var (arm, wheel) = WheelAndArm();
        // Peg 0 sits at 22.5 degrees: turned from 30 to 75 it rises past the right of the top and
        // stops 7.5 degrees left of it, having carried the arm along toward -X.
        wheel.Transform.LocalRotation = Rotations.Euler(0, 0, 30f);
        t.Steps(3);
        // Half a degree per 0.02 s step is a slow 25 degrees a second, so the arm is carried along
        // by the peg rather than knocked away.
        for (float a = 30f; a <= 75f; a += 0.5f)
        {
            wheel.Transform.LocalRotation = Rotations.Euler(0, 0, a);
            t.Step(Fixed);
        }
        t.Rt.StepFor(3f);
        // Gravity and the spring hold it against the peg's left side.
        Assert.True(arm.Angle < -5f && arm.Angle > -70f, $"arm at {arm.Angle}");
        Assert.True(arm.IsTouchingPeg);
        Assert.True(Penetration(arm, wheel) < 0.02f);
        // The arm leans on the peg for three seconds without turning the wheel back.
        Assert.Equal(75f, WheelTurnDegrees(wheel), 1);
    }

    [Fact]
    public void A_static_arm_follows_its_transform_and_swings_on_from_there()
    {
        using var t = new HeadlessHost();
        var (arm, _) = WheelAndArm();
        // With no wheel to meet and Simulated off, the transform is the only thing that can set
        // the angle.
        arm.Wheels.Clear();
        arm.Simulated = false;
        arm.Transform.LocalRotation = Rotations.Euler(0, 0, 40);
        t.Steps(5);
        Assert.Equal(40f, arm.Angle, 2);
        Assert.Equal(0f, arm.AngularVelocity);

        arm.Simulated = true;
        // The angle has to start from the 40 degrees given by the transform, so one step already
        // brings it below that.
        t.Step();
        Assert.True(arm.Angle < 40f, "gravity and the spring start pulling it back");
        t.Rt.StepFor(5f);
        Assert.Equal(0f, arm.Angle, 0);
    }

    /// <summary>How deep the nearest peg sits inside the arm.</summary>
    static float Penetration(HingedArm2D arm, PegWheel2D wheel)
    {
        var p = arm.Transform.Position;
        var pivot = new Vector2(p.X, p.Y);
        var tip = pivot + Rotate(arm.Tip, arm.Angle * MathX.Deg2Rad);
        // Starting at 0 means that pegs clear of the arm give 0, not a negative depth.
        float deepest = 0;
        for (int i = 0; i < wheel.Pegs.Count; i++)
        {
            var peg = wheel.PegWorldPosition(i);
            var ab = tip - pivot;
            // Projects the peg on the line from pivot to tip and clamps to its ends, 0 being the
            // pivot and 1 the tip. With the arm straight down and a peg at (0.1, 2), s is 0.4 /
            // 0.65 = 0.62, the distance is 0.1 and the depth is 0.05 + 0.08 - 0.1 = 0.03.
            float s = Math.Clamp(Vector2.Dot(peg - pivot, ab) / ab.LengthSquared(), 0, 1);
            float d = Vector2.Distance(peg, pivot + ab * s);
            deepest = MathF.Max(deepest, arm.Radius + wheel.PegRadius - d);
        }
        return deepest;
    }
}

/// <summary>
/// Bodies and colliders while the scene changes under them (re-parenting, teardown, deactivation,
/// edits after creation), and fed numbers that are not finite.
/// </summary>
public class PhysicsSceneChangeTests
{
    /// <summary>
    /// Makes a collider without a body, so it is static unless the parent carries a body or the
    /// test adds one.
    /// </summary>
    static BoxCollider Box(string name, Vector3 position, Vector3? size = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        return o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
    }

    /// <summary>
    /// The top is at y = 0 and the layer is left at the default; the layer test below sets it to
    /// Ground itself.
    /// </summary>
    static BoxCollider Track() => Box("track", new Vector3(0, -0.5f, 10), new Vector3(6, 1, 40));

    /// <summary>
    /// Makes a body with no collider; tests add shapes to it or hang them beneath it.
    /// </summary>
    static Rigidbody Body(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// False if any component is NaN or infinite, which a comparison with a range could let slip.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ re-parenting

    [Fact]
    public void A_collider_moved_under_another_body_joins_it_and_leaves_the_old()
    {
        using var t = new HeadlessHost();
        Track();
        var a = Body("a", new Vector3(-2, 3, 0));
        a.UseGravity = false;
        var b = Body("b", new Vector3(2, 3, 0));
        b.UseGravity = false;
        var part = Box("part", Vector3.Zero, new Vector3(0.5f), a.Transform);
        // Box wrote a world position of zero, away from a; the local zero puts the part at the
        // body's centre.
        part.Transform.LocalPosition = Vector3.Zero;
        Assert.Same(a, part.AttachedRigidbody);
        t.Step();

        // With false the part keeps its local zero and so jumps to b's centre. The attached body
        // is read right after, without a step, so the change has to show at once.
        part.Transform.SetParent(b.Transform, false);
        Assert.Same(b, part.AttachedRigidbody);

        // b now falls with the part; a stays where it is and carries nothing.
        b.UseGravity = true;
        t.Rt.StepFor(0.5f);
        // Half a second of falling takes b about 1.2 down from 3. The part, being at its centre,
        // has to share its position exactly, and a must not have moved.
        Assert.True(b.Transform.Position.Y < 2.5f, $"b is at {b.Transform.Position}");
        Assert.Equal(b.Transform.Position, part.WorldCentre);
        Assert.Equal(3f, a.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_collider_moved_off_its_body_becomes_static_and_a_static_one_moved_on_joins_the_body()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var body = Body("body", new Vector3(0, 3, 0));
        body.UseGravity = false;
        var part = Box("part", new Vector3(0, 3, 0), new Vector3(0.5f), body.Transform);
        var holder = new SceneObject("holder");
        var loose = Box("loose", new Vector3(5, 0.5f, 0), new Vector3(1), holder.Transform);
        t.Step();

        // Without the second argument the world place is kept, so the part stays at (0, 3, 0) as a
        // static collider.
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
        // The body is sent off along Z, so the two colliders show whom they belong to: 'loose'
        // travels with it and the part stays behind.
        body.Velocity = new Vector3(0, 0, 3);
        t.Rt.StepFor(1.5f);
        // The part's top is at 3.25, and the ball's radius of 0.25 puts its centre at 3.5.
        Assert.Equal(3.5f, fall.Transform.Position.Y, 1);
        Assert.Equal(new Vector3(0, 3, 0), part.WorldCentre);
        Assert.Equal(body.Transform.Position.Z, loose.WorldCentre.Z, 3);
        // The moving body and the ball; neither the freed part nor the adopted one counts as a
        // body.
        Assert.True(world.BodyCount == 2, $"{world.BodyCount} bodies");
    }

    // ------------------------------------------------------------------ teardown

    public enum Removal { DestroyObject, DisableBody, DeactivateObject, RemoveBodyComponent }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableBody)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.RemoveBodyComponent)]
    public void What_slept_on_a_body_falls_when_the_body_goes(Removal how)
    {
        using var t = new HeadlessHost();
        Track();
        var lower = Box("lower", new Vector3(0, 0.6f, 3));
        var lowerBody = lower.SceneObject.AddComponent<Rigidbody>();
        var upper = Box("upper", new Vector3(0.1f, 2f, 3));
        var upperBody = upper.SceneObject.AddComponent<Rigidbody>();
        t.Rt.StepFor(3f);
        Assert.True(upperBody.IsSleeping, "the stack should be asleep");

        // The upper box is asleep and nothing here wakes it by hand, so the removal itself has to.
        switch (how)
        {
            case Removal.DestroyObject: t.Rt.DestroyNow(lower.SceneObject); break;
            // Without its body the collider would stay as a static support, so it is switched off
            // too; the same holds where the body component is destroyed.
            case Removal.DisableBody: lowerBody.Enabled = false; lower.Enabled = false; break;
            case Removal.DeactivateObject: lower.SceneObject.SetActive(false); break;
            case Removal.RemoveBodyComponent: t.Rt.DestroyNow(lowerBody); lower.Enabled = false; break;
        }
        t.Rt.StepFor(1f);
        // From its rest at 1.5 the upper box comes down one box height and lies on the track.
        Assert.Equal(0.5f, upper.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_hit_kept_past_its_objects_destruction_is_harmless()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var target = Box("target", new Vector3(0, 0, 5));
        var rb = target.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The hit is taken while the target is alive and kept, along with the body, for the calls
        // after its destruction.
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
        // Force, velocity and WakeUp on the dead body must not register it again, even after
        // further steps.
        Assert.Equal(0, world.BodyCount);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(world.OverlapSphere(new Vector3(0, 0, 5), 1f));
    }

    // ------------------------------------------------------------------ deactivation

    [Fact]
    public void A_body_deactivated_and_reactivated_leaves_the_simulation_and_comes_back_without_its_old_motion()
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
        // Count and membership change as soon as the object is switched, without waiting for a
        // step.
        Assert.Equal(0, world.BodyCount);
        // An impulse given while inactive is dropped, whereas the position written next is kept.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        rb.Transform.Position = new Vector3(10, 5, 0);
        rb.SceneObject.SetActive(true);
        Assert.Equal(1, world.BodyCount);

        t.Rt.StepFor(0.2f);
        // Had the old speed of 4 survived, 0.2 s would have carried the body 0.8 further, to x =
        // 10.8.
        AssertNear(new Vector3(10, 5, 0), rb.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ------------------------------------------------------------------ changes after creation

    [Fact]
    public void Scale_changes_after_creation_reach_the_simulation()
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
    public void Toggling_kinematic_while_moving_stops_then_falls_from_where_it_stopped()
    {
        using var t = new HeadlessHost();
        Track();
        var rb = Body("mover", new Vector3(0, 3, 0));
        rb.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 5);
        t.Rt.StepFor(0.5f);
        rb.IsKinematic = true;
        // Read right after the switch, with no step between, so the later comparison covers the
        // whole half second.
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

    /// <summary>
    /// The first flag chooses between changing the matrix and changing the ball's layer, the second
    /// between a support that is static and one that is a body.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_resting_on_the_track_falls_through_once_their_layers_stop_colliding(bool byMatrix, bool ballOnBox)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var track = Track();
        track.SceneObject.Layer = PhysicsLayers.Ground;
        // Either on the track itself, or on a box body that rests on it.
        var under = ballOnBox ? Box("under", new Vector3(0, 0.5f, 3)) : null;
        // Kinematic, so the box keeps its place whatever happens to the ball on top of it.
        if (under != null) under.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, ballOnBox ? 1.5f : 0.5f, 3);
        ball.Layer = PhysicsLayers.Collectable;
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var rb = ball.AddComponent<Rigidbody>();
        t.Rt.StepFor(2f);
        float rest = rb.Transform.Position.Y;
        Assert.True(rb.IsSleeping, "it should have come to rest");

        // The box is left on the default layer and the track is on Ground, so only the ball's
        // direct support stops colliding with it.
        int support = ballOnBox ? PhysicsLayers.Default : PhysicsLayers.Ground;
        if (byMatrix) world.IgnoreLayerCollision(PhysicsLayers.Collectable, support);
        else
        {
            // The pair is set to ignore before the ball joins Door, so it is the layer change that
            // ends the contact.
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
    public void A_non_finite_transform_is_kept_out_of_the_simulation(Poison what)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        Track();
        var bad = Box("bad", new Vector3(0, 0.5f, 3));
        // Null for the static cases, so the velocity check further down applies only where there
        // is a body.
        var badBody = what is Poison.BodyPosition or Poison.BodyScale ? bad.SceneObject.AddComponent<Rigidbody>() : null;
        var good = Box("good", new Vector3(0, 3f, 6));
        var goodBody = good.SceneObject.AddComponent<Rigidbody>();
        t.Step();

        // Earlier entries are cleared so that the warning found below must come from the spoilt
        // transform.
        t.Logs.Clear();
        switch (what)
        {
            case Poison.BodyPosition:
            case Poison.StaticPosition: bad.Transform.Position = new Vector3(float.NaN, 0, 0); break;
            case Poison.BodyScale:
            case Poison.StaticScale: bad.Transform.LocalScale = new Vector3(1, float.NaN, 1); break;
            case Poison.StaticInfiniteScale: bad.Transform.LocalScale = new Vector3(float.PositiveInfinity, 1, 1); break;
        }
        // Two seconds of stepping with the bad value in place; the good box is still falling when
        // it begins.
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

    /// <summary>
    /// The rows are a zero direction, a NaN direction, a NaN radius, a negative radius, and a
    /// radius of 0, which is valid and acts like a ray.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void Casts_with_degenerate_inputs_return_nothing_or_answer_soundly(float dx, float dy, float dz, float radius)
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        Box("wall", new Vector3(0, 0, 5));
        var dir = new Vector3(dx, dy, dz);
        var buffer = new RaycastHit[4];
        // States the rule the world has to follow: a finite radius of 0 or more and a finite,
        // non-zero direction. Only the last row meets it.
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
        // The wall's front is 4.5 away and no radius here exceeds 1, so the overlap is empty for
        // the sound row as well.
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, radius, new Collider[2]));
    }

    [Fact]
    public void A_zero_radius_SphereCollider_still_answers_queries_with_finite_results()
    {
        using var t = new HeadlessHost();
        var world = PhysicsWorld.For(t.Rt);
        var o = new SceneObject("dot");
        o.Transform.Position = new Vector3(0, 0, 5);
        var dot = o.AddComponent(new SphereCollider { Radius = 0f });

        // The query sphere just touches the point at z = 5, and touching counts.
        Assert.True(world.CheckSphere(new Vector3(0, 0, 5.5f), 0.5f));
        // Either outcome is accepted for the cast; if it reports a hit, its numbers must be
        // finite.
        if (world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 10f))
            Assert.True(Finite(h.Normal) && Finite(h.Point), $"{h.Point} {h.Normal}");
        // The query point is the centre itself, so there is no direction to measure along; the
        // answer has to be that point and not NaN.
        Assert.Equal(new Vector3(0, 0, 5), dot.ClosestPoint(new Vector3(0, 0, 5)));
        t.Rt.StepFor(0.2f);
    }

    public enum Spoilt { WheelRotation, WheelPosition, ArmRotation, ArmPosition }

    [Theory]
    [InlineData(Spoilt.WheelRotation)]
    [InlineData(Spoilt.WheelPosition)]
    [InlineData(Spoilt.ArmRotation)]
    [InlineData(Spoilt.ArmPosition)]
    public void A_hinged_arm_and_its_wheel_outlive_one_frame_of_NaN(Spoilt what)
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
        // Saved before the NaN goes in, since the position cannot be recovered from the transform
        // afterwards.
        var keepPos = spoilt.Position;
        if (what is Spoilt.WheelRotation or Spoilt.ArmRotation) spoilt.LocalRotation = new Quaternion(nan, float.NaN);
        else spoilt.Position = nan;
        // One frame runs with the NaN in place, then the transform is put right and a clean frame
        // follows before the wheel turns.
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
}
