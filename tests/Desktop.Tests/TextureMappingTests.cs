using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine.Rendering;

namespace Knockforge.Desktop.Tests;

public class TextureMappingTests
{
    /// <summary>The image axes of the face of a mesh that faces along an engine-space normal: where u and v grow, in engine space.</summary>
    static (Vector3 U, Vector3 V) FaceAxes(MeshData m, Vector3 engineNormal)
    {
        var gl = new Vector3(engineNormal.X, engineNormal.Y, -engineNormal.Z);
        var idx = Enumerable.Range(0, m.VertexCount).Where(i => Vector3.Distance(m.Normals[i], gl) < 1e-4f).ToList();
        Assert.Equal(4, idx.Count);
        Vector3 At(float u, float v)
        {
            var p = m.Positions[idx.Single(i => Vector2.Distance(m.TexCoords[i], new Vector2(u, v)) < 1e-4f)];
            return new Vector3(p.X, p.Y, -p.Z);
        }
        return (Vector3.Normalize(At(1, 0) - At(0, 0)), Vector3.Normalize(At(0, 1) - At(0, 0)));
    }

    [Theory]
    // Seen from outside each side face, u runs to the viewer's right and v down the image (world down).
    [InlineData(0f, 0f, -1f, 1f, 0f, 0f)]   // the face a camera behind the runner sees
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, 0f, 0f, -1f)]
    public void BoxSidesShowTexturesUprightAndUnmirrored(float nx, float ny, float nz, float rx, float ry, float rz)
    {
        var (u, v) = FaceAxes(MeshData.For(PrimitiveShape.Box), new Vector3(nx, ny, nz));
        Assert.True(Vector3.Distance(new Vector3(rx, ry, rz), u) < 1e-4f, $"u {u}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, v) < 1e-4f, $"v {v}");
    }

    [Theory]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Box)]
    public void Ground_faces_run_u_across_and_the_image_top_ahead(PrimitiveShape shape)
    {
        // Texture scale x tiles across the road and y along it; the image's top lies ahead (+Z).
        var (u, v) = FaceAxes(MeshData.For(shape), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.UnitX, u) < 1e-4f, $"u {u}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, v) < 1e-4f, $"v {v}");
    }

    [Fact]
    public void Quad_reads_upright_from_the_camera_it_faces()
    {
        var (u, v) = FaceAxes(MeshData.For(PrimitiveShape.Quad), -Vector3.UnitZ);
        Assert.True(Vector3.Distance(Vector3.UnitX, u) < 1e-4f, $"u {u}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, v) < 1e-4f, $"v {v}");
    }
}
