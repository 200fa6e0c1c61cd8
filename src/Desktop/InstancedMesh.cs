using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>Per-instance data: a GL-space model matrix, a colour and the texture's scale (xy) and offset (zw).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 World;
    public Vector4 Color;
    public Vector4 Uv;

    public static readonly Vector4 PlainUv = new(1f, 1f, 0f, 0f);

    public static readonly int Size = Marshal.SizeOf<InstanceData>();
}

/// <summary>
/// A mesh on the GPU with an instance buffer bound to its vertex array, so any number of copies
/// draw in one call. The instance attributes sit past raylib's own vertex attributes.
/// </summary>
public sealed unsafe class InstancedMesh : IDisposable
{
    /// <summary>First attribute location of the per-instance matrix (four columns), then the colour.</summary>
    public const int InstanceMatrixLocation = 8;
    public const int InstanceColorLocation = 12;
    public const int InstanceUvLocation = 13;

    const int GlFloat = 0x1406;

    Mesh _mesh;
    // One instance buffer per draw of the frame: writing a buffer that an earlier draw of the
    // same frame still reads makes a software GL finish everything queued before it, draw by draw.
    readonly List<(uint Vbo, int Capacity)> _buffers = new();
    int _used;
    bool _disposed;

    public InstancedMesh(MeshData data)
    {
        _mesh = Upload(data);
    }

    public int TriangleCount => _mesh.TriangleCount;

    static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
        };
        // raylib frees these with its own allocator on unload.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            var uv = data.TexCoords[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Starts a frame: its draws reuse the buffers of the last one, which has been presented.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>The next free instance buffer holding at least needed instances.</summary>
    uint NextBuffer(int needed)
    {
        if (_used == _buffers.Count) _buffers.Add((0, 0));
        var (vbo, capacity) = _buffers[_used];
        if (capacity < needed)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(64, Math.Max(needed, capacity * 2));
            vbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Size, true);
            _buffers[_used] = (vbo, capacity);
        }
        _used++;
        return vbo;
    }

    /// <summary>Points the vertex array's instance attributes at vbo; the vertex array must be bound.</summary>
    static void BindInstances(uint vbo)
    {
        Rlgl.EnableVertexBuffer(vbo);
        for (int i = 0; i < 4; i++)
        {
            uint loc = (uint)(InstanceMatrixLocation + i);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceData.Size, i * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(InstanceColorLocation, 4, GlFloat, false, InstanceData.Size, 64);
        Rlgl.EnableVertexAttribute(InstanceColorLocation);
        Rlgl.SetVertexAttributeDivisor(InstanceColorLocation, 1);
        Rlgl.SetVertexAttribute(InstanceUvLocation, 4, GlFloat, false, InstanceData.Size, 80);
        Rlgl.EnableVertexAttribute(InstanceUvLocation);
        Rlgl.SetVertexAttributeDivisor(InstanceUvLocation, 1);
    }

    /// <summary>Draws count instances from the span; the lit shader must be enabled.</summary>
    public void Draw(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length == 0 || _disposed) return;
        uint vbo = NextBuffer(instances.Length);
        fixed (InstanceData* p = instances)
            Rlgl.UpdateVertexBuffer(vbo, p, instances.Length * InstanceData.Size, 0);
        Rlgl.EnableVertexArray(_mesh.VaoId);
        BindInstances(vbo);
        Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, instances.Length);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (vbo, _) in _buffers) if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        _buffers.Clear();
        Raylib.UnloadMesh(_mesh);
    }
}
