using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;

namespace Knockforge.Desktop.Tests;

public class GlSpaceTests
{
    const float Aspect = 540f / 960f;

    static CameraView LookingAlongZ(Vector3 position) => new()
    {
        Position = position,
        Rotation = Quaternion.Identity,
        FieldOfView = 60,
        Near = 0.1f,
        Far = 500,
    };

    static Vector3 Ndc(Vector3 enginePoint, in CameraView cam)
    {
        var clip = GlSpace.ToClip(enginePoint, GlSpace.ViewProjection(cam, Aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(2, 0, 10, 1, 0)]    // +X is on the right
    [InlineData(-2, 0, 10, -1, 0)]  // -X on the left
    [InlineData(0, 2, 10, 0, 1)]    // +Y is up
    [InlineData(0, -2, 10, 0, -1)]
    [InlineData(0, 0, 10, 0, 0)]    // straight ahead is the centre
    public void A_camera_looking_along_z_sees_the_left_handed_world_the_right_way_round(float x, float y, float z, int sideX, int sideY)
    {
        var ndc = Ndc(new Vector3(x, y, z), LookingAlongZ(Vector3.Zero));
        Assert.Equal(sideX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void A_point_behind_the_camera_is_behind_the_clip_plane()
    {
        var clip = GlSpace.ToClip(new Vector3(0, 0, -5), GlSpace.ViewProjection(LookingAlongZ(Vector3.Zero), Aspect));
        Assert.True(clip.W < 0);
    }

    [Fact]
    public void Near_and_far_map_to_the_ends_of_the_depth_range_and_nearer_is_smaller()
    {
        var cam = LookingAlongZ(Vector3.Zero);
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, cam.Near), cam).Z, 3);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, cam.Far), cam).Z, 3);
        Assert.True(Ndc(new Vector3(0, 0, 5), cam).Z < Ndc(new Vector3(0, 0, 6), cam).Z);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1.5f, 0.75f, 6)]
    [InlineData(-3, 0, 30)]
    [InlineData(2, 4, 2)]
    public void Projection_agrees_with_the_engines_own_camera_maths(float x, float y, float z)
    {
        // The game camera of the demo: behind and above, looking ahead and down.
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Rt, "cam");
        obj.Transform.Position = new Vector3(0.5f, 6, -8);
        obj.Transform.LookAt(new Vector3(0, 0, 10));
        var camera = obj.AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 500 });
        var view = new CameraView
        {
            Position = obj.Transform.Position,
            Rotation = obj.Transform.Rotation,
            FieldOfView = camera.FieldOfView,
            Near = camera.Near,
            Far = camera.Far,
        };

        var size = new Vector2(540, 960);
        var expected = camera.WorldToScreenPoint(new Vector3(x, y, z), size);
        var ndc = Ndc(new Vector3(x, y, z), view);
        var screen = new Vector2((ndc.X + 1) / 2 * size.X, (ndc.Y + 1) / 2 * size.Y);

        Assert.Equal(expected.X, screen.X, 0.05f);
        Assert.Equal(expected.Y, screen.Y, 0.05f);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(1, 1, 1) },
        { new Vector3(-4, 0.5f, 12), new Vector3(30, -60, 10), new Vector3(2, 0.5f, 3) },
        { new Vector3(0, 0, -7), new Vector3(-80, 170, 45), new Vector3(-1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void A_world_matrix_moves_gl_vertices_where_the_engine_puts_them_and_keeps_its_handedness(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        var gl = GlSpace.World(world);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.7f, 0.5f) })
        {
            var expected = GlSpace.Point(Vector3.Transform(local, world));
            var actual = Vector3.Transform(GlSpace.Point(local), gl);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {actual} != {expected}");
        }
        Assert.Equal(GlSpace.Mirrors(world), GlSpace.Mirrors(gl));
        Assert.Equal(scale.X * scale.Y * scale.Z < 0, GlSpace.Mirrors(world));
    }

    [Fact]
    public void Bad_camera_numbers_still_give_a_finite_projection()
    {
        var p = GlSpace.Projection(float.NaN, 0, -1, -5);
        foreach (var v in new[] { p.M11, p.M22, p.M33, p.M34, p.M43 }) Assert.True(float.IsFinite(v));
    }
}
