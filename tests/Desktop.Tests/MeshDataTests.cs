using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine.Rendering;

namespace Knockforge.Desktop.Tests;

public class MeshDataTests
{
    public static TheoryData<PrimitiveShape> AllShapes()
    {
        var data = new TheoryData<PrimitiveShape>();
        foreach (var s in Enum.GetValues<PrimitiveShape>()) data.Add(s);
        return data;
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cone, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Plane, 0.5f, 0f, 0.5f)]
    [InlineData(PrimitiveShape.Quad, 0.5f, 0.5f, 0f)]
    public void Shapes_have_the_documented_size_centred_on_the_object(PrimitiveShape shape, float hx, float hy, float hz)
    {
        var m = MeshData.For(shape);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.Equal(-hx, min.X, 3); Assert.Equal(hx, max.X, 3);
        Assert.Equal(-hy, min.Y, 3); Assert.Equal(hy, max.Y, 3);
        Assert.Equal(-hz, min.Z, 3); Assert.Equal(hz, max.Z, 3);
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Every_triangle_winds_counter_clockwise_seen_from_the_side_its_normals_face(PrimitiveShape shape)
    {
        var m = MeshData.For(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {t} is degenerate");
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t} faces against its normals");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Capsule)]
    public void Closed_shapes_face_outwards_with_unit_normals(PrimitiveShape shape)
    {
        var m = MeshData.For(shape);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 3);
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i]) > 0, $"{shape}: vertex {i} normal points inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 1f)]
    public void Coarse_round_shapes_match_the_fine_ones_in_size_winding_and_facing(PrimitiveShape shape, float hy)
    {
        var fine = MeshData.For(shape);
        var m = shape == PrimitiveShape.Sphere ? MeshData.Sphere(coarse: true) : MeshData.Capsule(coarse: true);
        Assert.InRange(m.TriangleCount, 1, fine.TriangleCount / 3);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.Equal(-0.5f, min.X, 3); Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(-hy, min.Y, 3); Assert.Equal(hy, max.Y, 3);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"triangle {t} faces against its normals");
        }
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i]) > 0, $"vertex {i} normal points inwards");
    }

    [Fact]
    public void The_quad_faces_the_engines_minus_z_which_is_gl_plus_z()
    {
        var m = MeshData.Quad();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(-Vector3.UnitZ, GlSpace.Direction(m.Normals[0]));
    }
}
