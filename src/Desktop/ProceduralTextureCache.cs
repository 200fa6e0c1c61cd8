using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// GPU textures of the engine's <see cref="ProceduralTextures"/>, built on first use from the
/// engine's own pixels (so game and backend agree on every name), mipmapped, repeating. An
/// unknown name is reported once and reads as no texture.
/// </summary>
public sealed unsafe class ProceduralTextureCache : IDisposable
{
    static readonly Logger log = Log.For("Render");

    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    bool _disposed;

    /// <summary>The GL texture id for the name; 0 for null or an unknown name.</summary>
    public uint Get(string? name)
    {
        if (name == null || _disposed) return 0;
        if (_textures.TryGetValue(name, out var t)) return t.Id;
        if (_unknown.Contains(name)) return 0;
        if (!ProceduralTextures.TryGenerate(name, out int size, out var pixels))
        {
            _unknown.Add(name);
            log.Warning($"Texture '{name}' is not one of the procedural textures ({string.Join(", ", ProceduralTextures.All.Select(x => x.Name))}); drawn untextured");
            return 0;
        }
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 255));
        try
        {
            var dst = new Span<byte>(image.Data, size * size * 4);
            pixels.AsSpan().CopyTo(dst);
            t = Raylib.LoadTextureFromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
        if (t.Id == 0)
        {
            _unknown.Add(name);
            log.Error($"Texture '{name}' could not be uploaded; drawn untextured");
            return 0;
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t.Id;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
