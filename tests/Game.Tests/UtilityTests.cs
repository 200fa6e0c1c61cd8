/*
 * Exercises the extension helpers for vectors, canvas conversion, scene objects, materials,
 * delayed switches, sight queries, collections and enums by comparing their results with values
 * worked out by hand. Tests that build scene objects or canvases first open a FoundationHost and
 * keep it until the method ends. Where timing matters they advance it with Step or Steps, so
 * effects appear only after those calls. Box and Along place colliders for the sight tests. The
 * random-point test swaps the shared Rand.Source and puts it back afterwards.
 */
using System.ComponentModel;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Knockforge.Game.Tests;

/// <summary>A behaviour that only hosts routines.</summary>
sealed class RoutineOwner : Behaviour { }

public class UtilityTests
{
    // ------------------------------------------------------------------ vectors

    [Fact]
    public void Ground_plane_helpers_ignore_height()
    {
        // The expected 25 is 3² + 4², so Distance2D yields the squared distance; a threshold
        // compared with it must be squared too.
        Assert.Equal(25f, new Vector3(0, 5, 0).Distance2D(new Vector3(3, 0, 4)));
        // The result is the receiver minus the argument, (0 - 3, 0 - 4); swapping the two flips
        // both signs.
        Assert.Equal(new Vector2(-3, -4), new Vector3(0, 5, 0).Difference2D(new Vector3(3, 0, 4)));
        Assert.Equal(new Vector3(2, 0, 7), new Vector2(2, 7).Vector3XZ());
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).SetY(9));
        // Unlike the helpers above, height counts here: 3 exceeds the length of (2, 2, 0), about
        // 2.83. The next case compares 2 with a purely vertical 2, and a tie is not bigger.
        Assert.True(new Vector3(0, 0, 3).IsBigger(Vector3.Zero, new Vector3(2, 2, 0)));
        Assert.False(new Vector3(0, 0, 2).IsBigger(Vector3.Zero, new Vector3(0, 2, 0)));
    }

    /// <summary>
    /// The limits apply to both signs of each axis, so (1, 2, 3) spans -1..1, -2..2 and -3..3. One
    /// axis just outside is enough to fail.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, true)]     // a corner
    [InlineData(-1f, 0f, 0f, true)]    // a face
    [InlineData(0f, -2f, 3f, true)]
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0f, 0f, -3.001f, false)]
    public void A_bound_area_includes_its_faces(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, new Vector3(x, y, z).IsInBoundArea(new Vector3(1, 2, 3)));

    [Fact]
    public void A_random_point_draws_x_then_y_then_z()
    {
        var a = new Vector3(0, 10, -4);
        var b = new Vector3(2, 20, 4);
        // A second source with the same seed predicts the draws. The three reads must stay in x,
        // y, z order, because each one advances the sequence.
        var copy = new RandomSource(99);
        float ux = copy.Value, uy = copy.Value, uz = copy.Value;
        // Rand.Source is static, so the finally block restores it even when the assertion fails;
        // otherwise later code would draw from the seeded sequence.
        var previous = Rand.Source;
        Rand.Source = new RandomSource(99);
        try
        {
            var p = a.GetRandomBetween(b);
            Assert.Equal(new Vector3(a.X + 2 * ux, a.Y + 10 * uy, a.Z + 8 * uz), p);
        }
        finally { Rand.Source = previous; }
    }

    // ------------------------------------------------------------------ canvas conversions

    [Fact]
    public void Canvas_points_are_centred_in_canvas_units()
    {
        using var rig = new FoundationHost();
        var canvas = UIFactory.CreateCanvas("hud");
        canvas.ReferenceResolution = new Vector2(270, 480); // half the 540 x 960 screen: 2 px per unit
        // The origin is the canvas centre: (0.75 - 0.5) * 270 = 67.5 and (0.25 - 0.5) * 480 =
        // -120. The input z of 5 is dropped.
        Assert.Equal(new Vector3(67.5f, -120f, 0), new Vector3(0.75f, 0.25f, 5).ViewPortToCanvasPoint(canvas));
        Assert.Equal(new Vector3(0.75f, 0.25f, 0), new Vector3(67.5f, -120f, 0).CanvasToViewPort(canvas));

        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The screen corner lies 270 and 480 pixels from the centre, and at 2 pixels per unit that
        // gives 135 and 240.
        Assert.Equal(new Vector3(135, 240, 0), new Vector3(540, 960, 0).ScreenToCanvasPoint(canvas));
        var centre = new Vector3(0, 0, 10).WorldToCanvasPoint(canvas, cam);
        Assert.True(centre.Length() < 1e-3f, $"centre at {centre}");
        // No camera is passed here, so the helper has to find one itself; the camera created above
        // is the only one this test adds.
        Assert.True(new Vector3(1, 0, 10).WorldToCanvasPoint(canvas).X > 0, "right of the view is right on the canvas");
    }

    [Fact]
    public void Canvas_to_world_lies_on_the_camera_ray_at_the_depth_distance()
    {
        using var rig = new FoundationHost();
        var canvas = UIFactory.CreateCanvas("hud");
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 2, -5);
        var cam = camObj.AddComponent<Camera>();

        var world = new Vector3(100, -200, 0).CanvasToWorldPoint(10f, canvas, cam);
        // The length is 15, not 10: the camera's z of -5 adds 5 to the depth, while its height of
        // 2 does not enter. It is measured along the slanted ray, not straight ahead, which is why
        // a plain distance from the camera matches.
        Assert.Equal(15f, Vector3.Distance(camObj.Transform.Position, world), 3);
        // Projecting back proves the direction, since the distance check alone would accept any
        // point on a sphere of radius 15.
        var back = world.WorldToCanvasPoint(canvas, cam);
        Assert.Equal(100f, back.X, 2);
        Assert.Equal(-200f, back.Y, 2);
    }

    // ------------------------------------------------------------------ transforms, colours, materials

    [Theory]
    [InlineData(true, "c3,c4")]
    [InlineData(false, "c0,c1")]
    public void ClearChildren_detaches_at_once_and_destroys_at_the_end_of_the_frame(bool fromTop, string kept)
    {
        using var rig = new FoundationHost();
        var parent = new SceneObject("parent");
        var children = Enumerable.Range(0, 5).Select(i => new SceneObject($"c{i}", parent.Transform)).ToArray();

        // The 2 is how many children to keep, not how many to remove. With fromTop the first three
        // go and c3, c4 stay; without it the last three go.
        parent.Transform.ClearChildren(2, fromTop);

        Assert.Equal(kept, string.Join(",", parent.Transform.Children.Select(c => c.SceneObject.Name)));
        // Removed children have left the parent's list but remain alive until the step below, so
        // code holding a reference can still reach them during this frame.
        Assert.All(children, c => Assert.True(c.IsAlive));
        rig.Step();
        Assert.Equal(3, children.Count(c => !c.IsAlive));
        Assert.All(parent.Transform.Children, c => Assert.True(c.SceneObject.IsAlive));
    }

    [Fact]
    public void ClearChildrenImmediate_destroys_at_once_and_a_negative_count_clears_all()
    {
        using var rig = new FoundationHost();
        var parent = new SceneObject("parent");
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject($"c{i}", parent.Transform)).ToArray();

        // A negative count acts like keeping none. No step follows, because this variant must
        // finish the destruction before it returns.
        parent.Transform.ClearChildrenImmediate(-4, fromTop: false);

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void Colour_helpers_replace_one_channel()
    {
        using var rig = new FoundationHost();
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.9f, 0.3f, 0.4f), c.SetG(0.9f));
        // Red, green and blue come from the argument, but the receiver's alpha of 0.4 survives the
        // argument's alpha of 1.
        Assert.Equal(new Color(1, 0, 0, 0.4f), c.ChangeColorExceptA(new Color(1, 0, 0, 1)));

        var image = UIFactory.CreateImage(UIFactory.CreateCanvas("hud"), Color.White, new Vector2(10, 10));
        // These setters write back to the image itself. The red change must leave the alpha just
        // set, so the final colour shows both.
        image.SetColorA(0.25f);
        image.SetColorR(0.5f);
        Assert.Equal(new Color(0.5f, 1, 1, 0.25f), image.Color);
    }

    [Fact]
    public void Material_colours_are_set_by_index_or_all()
    {
        using var rig = new FoundationHost();
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        a.Materials = [new Material(Color.Black), new Material(Color.Black)];
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        b.Materials = [new Material(Color.Blue)];
        var all = new[] { a, b }.GetAllMaterials();
        // The list is flattened in renderer order, then slot order. Later indices refer to this
        // combined list, so index 2 is b's only material.
        Assert.Equal(new[] { a.Materials[0], a.Materials[1], b.Materials[0] }, all);

        all.ChangeColor(Color.Red, 1);
        Assert.Equal(new[] { Color.Black, Color.Red, Color.Blue }, all.Select(m => m.Color));

        // From the current colour, halfway; then past 1 is clamped to the end colour.
        all.ColorLerp(Color.White, 0.5f);
        // With no index every material moves halfway to white from its own colour: red (1, 0, 0)
        // becomes (1, 0.5, 0.5).
        Assert.Equal(new[] { new Color(0.5f, 0.5f, 0.5f), new Color(1, 0.5f, 0.5f), new Color(0.5f, 0.5f, 1) }, all.Select(m => m.Color));
        // An explicit start colour replaces the material's current one. Unclamped, a factor of 3
        // would give 1 + 3 * (0 - 1) = -2 per channel; clamping to 1 lands on the end colour,
        // alpha included.
        all.ColorLerp(new Color(0, 0, 0, 0), 3f, fromColor: Color.White, index: 2);
        Assert.Equal(new Color(0, 0, 0, 0), all[2].Color);

        // An index past the end changes nothing and logs a warning instead of throwing.
        all.ChangeColor(Color.Green, 7);
        Assert.Contains(rig.Logs.Lines(LogLevel.Warning), w => w.Contains("no material 7"));
        Assert.DoesNotContain(all, m => m.Color == Color.Green);
    }

    // ------------------------------------------------------------------ delayed switches

    [Fact]
    public void Delayed_switches_wait_in_real_time_even_while_paused()
    {
        using var rig = new FoundationHost();
        var owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        var target = new SceneObject("target");
        var collider = target.AddComponent<BoxCollider>();
        var renderer = target.AddComponent<MeshRenderer>();
        var body = new SceneObject("body").AddComponent<Rigidbody>();
        // Scaled time stands still from here on, so only waits based on real time can finish.
        rig.Rt.Time.TimeScale = 0f;

        target.SetActive(false, owner, 0.5f);
        var shown = new SceneObject("shown");
        shown.SetActive(false);
        // This overload takes a scene object as the owner. The wait runs on that owner, since the
        // target is itself inactive.
        shown.SetActive(true, owner.SceneObject, 0.5f);
        collider.SetEnabledDelayed(false, owner, 0.3f);
        renderer.SetEnabledDelayed(false, owner, 0.3f);
        body.SetKinematic(true, owner, 0.3f);

        // The step counts straddle the delays: 15 steps must fall short of 0.3 s, 21 must pass it
        // but not 0.5 s, and 33 must pass 0.5 s. Steps of 1/60 s, for example, give 0.25, 0.35 and
        // 0.55.
        rig.Steps(15);
        Assert.True(collider.Enabled && renderer.Enabled && !body.IsKinematic && target.ActiveSelf);
        rig.Steps(6);
        Assert.False(collider.Enabled);
        Assert.False(renderer.Enabled);
        Assert.True(body.IsKinematic);
        Assert.True(target.ActiveSelf);
        rig.Steps(12);
        Assert.False(target.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0.0, rig.Rt.Time.GameTimeD);
    }

    [Fact]
    public void A_delayed_switch_does_nothing_when_its_target_or_owner_is_gone()
    {
        using var rig = new FoundationHost();
        var owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        var doomed = new SceneObject("doomed");
        doomed.SetActive(false, owner, 0.2f);
        var hidden = new SceneObject("hidden");
        // Starting inactive makes the outcome visible: had the pending switch run, the object
        // would end up active.
        hidden.SetActive(false);
        var stoppedOwner = new SceneObject("stoppedOwner").AddComponent<RoutineOwner>();
        hidden.SetActive(true, stoppedOwner, 0.2f);
        var alsoHidden = new SceneObject("alsoHidden");
        alsoHidden.SetActive(false);
        var ownerObject = new SceneObject("ownerObject");
        alsoHidden.SetActive(true, ownerObject, 0.2f);

        // One step passes while all three waits are pending, then each is cut off differently:
        // target destroyed, owner deactivated, owner destroyed. The 30 further steps are meant to
        // outlast the 0.2 s delay.
        rig.Step();
        rig.Rt.Destroy(doomed);
        stoppedOwner.SceneObject.SetActive(false);
        rig.Rt.Destroy(ownerObject);
        rig.Steps(30);

        Assert.False(doomed.IsAlive);
        Assert.False(hidden.ActiveSelf);
        Assert.False(alsoHidden.ActiveSelf);
        // A cancelled switch must also be silent, so a missing target or owner is not reported as
        // a warning.
        Assert.Empty(rig.Logs.Lines(LogLevel.Warning));
    }

    // ------------------------------------------------------------------ sight fan

    static BoxCollider Box(string name, Vector3 position, int layer, Vector3? size = null)
    {
        // Size is nullable because Vector3.One is not a compile-time constant and cannot be a
        // default value. The caller must already hold an open rig.
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
    }

    /// <summary>
    /// Angles are measured on the ground plane from +Z towards +X, so 0 is straight ahead and -45
    /// at distance 5 is about (-3.54, 0, 3.54).
    /// </summary>
    static Vector3 Along(float degrees, float distance) =>
        new(MathF.Sin(degrees * MathX.Deg2Rad) * distance, 0, MathF.Cos(degrees * MathX.Deg2Rad) * distance);

    [Fact]
    public void The_sight_fan_reports_the_nearest_collider_of_each_ray_in_ray_order()
    {
        using var rig = new FoundationHost();
        var left = Box("left", Along(-45, 5), PhysicsLayers.Player);
        var near = Box("near", new Vector3(0, 0, 3), PhysicsLayers.Player);
        Box("far", new Vector3(0, 0, 6), PhysicsLayers.Player);
        var rightInner = Box("rightInner", Along(22.5f, 5), PhysicsLayers.Player);
        Box("masked", Along(-22.5f, 5), PhysicsLayers.Damageable);
        // +45 degrees is where a fan that reached +angle/2 would look.
        Box("rightEdge", Along(45, 5), PhysicsLayers.Player);
        Box("beyond", Along(-22.5f, 12), PhysicsLayers.Player);
        var buffer = new Collider[8];

        // Four rays over 90 degrees step by 90 / 4 from -45: -45, -22.5, 0 and 22.5, never +45.
        // The -22.5 ray finds nothing, as one box is on another layer and the other lies beyond
        // the range of 10.
        int n = PhysicsExtensions.OverlapSight(Vector3.Zero, Vector3.UnitZ, 10f, 90f, 4, buffer, 1 << PhysicsLayers.Player);

        Assert.Equal(3, n);
        Assert.Equal(new Collider[] { left, near, rightInner }, buffer.Take(n));

        // Each fan looks along its own rays, whatever fan looked before it.
        var fans = new (Vector3 Forward, float Angle, int Rays, Collider[] Seen)[]
        {
            (Vector3.UnitZ, 90f, 2, [left, near]),
            (Vector3.UnitZ, 45f, 2, [near]),
            (-Vector3.UnitZ, 45f, 2, []),
            (Vector3.UnitZ, 90f, 4, [left, near, rightInner]),
        };
        // The cases vary angle and direction at the same ray count, then return to the first fan,
        // so directions reused from an earlier call would show up as wrong hits.
        foreach (var (forward, angle, rays, seen) in fans)
        {
            n = PhysicsExtensions.OverlapSight(Vector3.Zero, forward, 10f, angle, rays, buffer, 1 << PhysicsLayers.Player);
            // The buffer is shared between calls, so only the first n entries belong to the
            // current fan.
            Assert.Equal(seen, buffer.Take(n));
        }
    }

    [Fact]
    public void The_sight_fan_counts_a_collider_once_per_ray_and_stops_at_the_buffer_length()
    {
        using var rig = new FoundationHost();
        var wall = Box("wall", new Vector3(0, 0, 4), PhysicsLayers.Player, new Vector3(20, 1, 1));
        var big = new Collider[6];
        // Rays at -30, -18, -6, 6 and 18 degrees all meet the wall, whose front face is at z =
        // 3.5. Repeats are kept, so the count is of hits, not distinct colliders.
        Assert.Equal(5, PhysicsExtensions.OverlapSight(Vector3.Zero, Vector3.UnitZ, 10f, 60f, 5, big, Physics.AllLayers));
        Assert.All(big.Take(5), c => Assert.Same(wall, c));

        var small = new Collider[3];
        Assert.Equal(3, PhysicsExtensions.OverlapSight(Vector3.Zero, Vector3.UnitZ, 10f, 60f, 5, small, Physics.AllLayers));
        // A range of 3 stops short of the face at 3.5.
        Assert.Equal(0, PhysicsExtensions.OverlapSight(Vector3.Zero, Vector3.UnitZ, 3f, 60f, 5, small, Physics.AllLayers));
    }

    // ------------------------------------------------------------------ collections and enumerations

    [Fact]
    public void Random_picks_cover_the_whole_default_range_and_exclude_an_explicit_end()
    {
        var items = new[] { "a", "b", "c" };
        var seen = new HashSet<string?>();
        // With even odds, 200 draws miss one of three items with negligible probability, so the
        // unseeded loop is stable in practice.
        for (int i = 0; i < 200; i++) seen.Add(items.GetRandomElement());
        Assert.Equal(new HashSet<string?> { "a", "b", "c" }, seen);

        seen.Clear();
        // The end is exclusive, so the range 1 to 2 holds index 1 alone.
        for (int i = 0; i < 200; i++) seen.Add(new List<string>(items).GetRandomElement(1, 2));
        Assert.Equal(new HashSet<string?> { "b" }, seen);

        Assert.Equal("x", new[] { "x" }.GetRandomElement());
        // Null and empty inputs give the element type's default, null for strings and 0 for ints,
        // rather than throwing.
        Assert.Null(((string[]?)null).GetRandomElement());
        Assert.Equal(0, Array.Empty<int>().GetRandomElement());
    }

    /// <summary>
    /// Index -1 appends, as does an index equal to the length; 0 to 2 insert before that element.
    /// Anything else, such as 4 or -2, leaves the array as it was.
    /// </summary>
    [Theory]
    [InlineData(-1, "1,2,3,9")]
    [InlineData(0, "9,1,2,3")]
    [InlineData(2, "1,2,9,3")]
    [InlineData(3, "1,2,3,9")]
    [InlineData(4, "1,2,3")]
    [InlineData(-2, "1,2,3")]
    public void Add_grows_the_array_at_an_index(int index, string expected)
    {
        using var rig = new FoundationHost();
        var array = new[] { 1, 2, 3 };
        // An array cannot change length, so the variable is passed by ref to receive a new one;
        // other references keep the old array.
        ArrayExtensions.Add(ref array, 9, index);
        Assert.Equal(expected, string.Join(",", array));
    }

    /// <summary>
    /// Here -1 has no special meaning: unlike Add, it is out of range and removes nothing. Removing
    /// the only element leaves an empty array, which joins to an empty string.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 0, "2,3")]
    [InlineData(new[] { 1, 2, 3 }, 2, "1,2")]
    [InlineData(new[] { 1, 2, 3 }, 3, "1,2,3")]
    [InlineData(new[] { 1, 2, 3 }, -1, "1,2,3")]
    [InlineData(new[] { 7 }, 0, "")]
    public void Remove_shrinks_the_array(int[] array, int index, string expected)
    {
        ArrayExtensions.Remove(ref array, index);
        Assert.Equal(expected, string.Join(",", array));
    }

    [Fact]
    public void Swap_and_emptiness_checks()
    {
        var array = new[] { 1, 2, 3 };
        array.Swap(0, 2);
        // This swap and the next each have one index out of range and are ignored, so only the
        // first swap shows in the result.
        array.Swap(1, 3);
        array.Swap(-1, 0);
        Assert.Equal(new[] { 3, 2, 1 }, array);

        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        Assert.True(Enumerable.Empty<int>().IsNullOrEmpty());
        Assert.False(Enumerable.Range(0, 1).IsNullOrEmpty());
    }

    /// <summary>
    /// The members cover a description alone, no attribute at all, and two attributes together.
    /// </summary>
    enum Offer
    {
        [Description("Double Punch")] Punch,
        Plain,
        [Category("a")] [Description("Coins!")] Coins,
    }

    [Fact]
    public void Enum_descriptions_and_attributes()
    {
        Assert.Equal("Double Punch", Offer.Punch.GetDescription());
        Assert.Equal("", Offer.Plain.GetDescription());
        // No member has the value 42, so there is no field to read attributes from; the result is
        // an empty string, as for an undescribed member.
        Assert.Equal("", ((Offer)42).GetDescription());
        Assert.Equal("a", Offer.Coins.GetAttribute<CategoryAttribute>()?.Category);
        Assert.Null(Offer.Punch.GetAttribute<CategoryAttribute>());
    }
}
