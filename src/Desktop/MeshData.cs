using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Desktop;

/// <summary>
/// Triangle meshes of the primitive shapes, built on the CPU in GL space (Z mirrored from the
/// engine), counter-clockwise front faces, sizes as documented on <see cref="PrimitiveShape"/>.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    const int Segments = 24;
    const int SphereRings = 12;
    const int CoarseSegments = 12;
    const int CoarseRings = 6;

    public static MeshData For(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Cone => Cone(),
        PrimitiveShape.Quad => Quad(),
        _ => Box(),
    };

    int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("Mesh has too many vertices for 16-bit indices");
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>
    /// A flat quad of four corners in order around its edge (the image's top-left, top-right,
    /// bottom-right, bottom-left, so uv (0,0) (1,0) (1,1) (0,1)), turned to face along normal.
    /// </summary>
    void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(0, 1));
        // Wind counter-clockwise about the normal whatever the corner order; the uvs stay on their corners.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0)
        {
            AddTriangle(a, b, c);
            AddTriangle(a, c, d);
        }
        else
        {
            AddTriangle(a, c, b);
            AddTriangle(a, d, c);
        }
    }

    /// <summary>
    /// A face given in engine space by its centre, outward normal and the image's right and down
    /// axes (half-lengths), so a texture reads upright and unmirrored from outside the face.
    /// </summary>
    void AddFace(Vector3 centre, Vector3 normal, Vector3 right, Vector3 down)
    {
        static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
        AddQuad(Gl(centre - right - down), Gl(centre + right - down), Gl(centre + right + down), Gl(centre - right + down), Gl(normal));
    }

    public static MeshData Box()
    {
        var m = new MeshData();
        const float h = 0.5f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Sides read upright (image down = world down); top and bottom have their image top towards +Z.
            bool side = MathF.Abs(n.Y) < 0.5f;
            var up = side ? Vector3.UnitY : Vector3.UnitZ;
            var right = Vector3.Cross(up, -n);
            m.AddFace(n * h, n, right * h, -up * h);
        }
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        // Image right along +X and its top towards +Z (away from a camera behind the runner).
        m.AddFace(Vector3.Zero, Vector3.UnitY, new Vector3(0.5f, 0, 0), new Vector3(0, 0, -0.5f));
        return m;
    }

    /// <summary>Faces -Z in the engine, so +Z here.</summary>
    public static MeshData Quad()
    {
        var m = new MeshData();
        m.AddFace(Vector3.Zero, -Vector3.UnitZ, new Vector3(0.5f, 0, 0), new Vector3(0, -0.5f, 0));
        return m;
    }

    /// <summary>A sphere of diameter 1; coarse draws far or small copies, whose facets no pixel shows.</summary>
    public static MeshData Sphere(bool coarse = false)
    {
        var m = new MeshData();
        var profile = new List<(float R, float Y, Vector2 N)>();
        int rings = coarse ? CoarseRings : SphereRings;
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add((0.5f * n.X, 0.5f * n.Y, n));
        }
        m.Lathe(profile, coarse ? CoarseSegments : Segments);
        return m;
    }

    /// <summary>A capsule of diameter 1 and height 2; coarse as for <see cref="Sphere"/>.</summary>
    public static MeshData Capsule(bool coarse = false)
    {
        // Two hemispheres of radius 0.5 centred at y = +-0.5, joined by the straight side.
        var m = new MeshData();
        var profile = new List<(float R, float Y, Vector2 N)>();
        int half = (coarse ? CoarseRings : SphereRings) / 2;
        for (int i = 0; i <= half; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / half;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add((0.5f * n.X, -0.5f + 0.5f * n.Y, n));
        }
        for (int i = 0; i <= half; i++)
        {
            float a = MathF.PI / 2 * i / half;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add((0.5f * n.X, 0.5f + 0.5f * n.Y, n));
        }
        m.Lathe(profile, coarse ? CoarseSegments : Segments);
        return m;
    }

    public static MeshData Cylinder()
    {
        var m = new MeshData();
        m.Lathe([(0.5f, -0.5f, Vector2.UnitX), (0.5f, 0.5f, Vector2.UnitX)]);
        m.Cap(0.5f, 0.5f, up: true);
        m.Cap(-0.5f, 0.5f, up: false);
        return m;
    }

    public static MeshData Cone()
    {
        var m = new MeshData();
        // Side normal of a cone of radius 0.5 and height 1: perpendicular to the slant.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        m.Lathe([(0.5f, -0.5f, n), (0f, 0.5f, n)]);
        m.Cap(-0.5f, 0.5f, up: false);
        return m;
    }

    /// <summary>
    /// Revolves a profile (radius, height, normal in the radius-height plane), listed bottom to
    /// top, about the Y axis. Each profile row gets its own ring of vertices.
    /// </summary>
    void Lathe(IReadOnlyList<(float R, float Y, Vector2 N)> profile, int segments = Segments)
    {
        int start = VertexCount;
        for (int i = 0; i < profile.Count; i++)
        {
            var (r, y, n) = profile[i];
            for (int j = 0; j <= segments; j++)
            {
                float t = MathF.PI * 2 * j / segments;
                float s = MathF.Sin(t), c = MathF.Cos(t);
                AddVertex(new Vector3(r * s, y, r * c), Vector3.Normalize(new Vector3(n.X * s, n.Y, n.X * c)),
                    new Vector2((float)j / segments, (float)i / (profile.Count - 1)));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < profile.Count - 1; i++)
        {
            bool bottomPoint = profile[i].R < 1e-6f, topPoint = profile[i + 1].R < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                // Going round with j turns from +Z towards +X, so (a, b, c) faces outwards.
                if (!bottomPoint) AddTriangle(a, b, c);
                if (!topPoint) AddTriangle(a, c, d);
            }
        }
    }

    void Cap(float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= Segments; j++)
        {
            float t = MathF.PI * 2 * j / Segments;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            AddVertex(new Vector3(radius * s, y, radius * c), n, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int j = 0; j < Segments; j++)
        {
            if (up) AddTriangle(centre, first + j, first + j + 1);
            else AddTriangle(centre, first + j + 1, first + j);
        }
    }
}
