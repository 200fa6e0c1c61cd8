using System.Numerics;
using Knockforge.Engine;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// The world shader: per-instance model matrix, colour and texture scale / offset, one
/// directional light with ambient, an optional texture, an unlit switch and linear distance fog.
/// Everything is in GL space.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    static readonly Logger log = Log.For("Render");

    public const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceUv;

        uniform mat4 viewProjection;

        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 tint;
        out vec2 uv;

        void main()
        {
            uv = vertexTexCoord * instanceUv.xy + instanceUv.zw;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            // For rotation x scale, M * S^-2 equals the inverse transpose, so normals stay
            // right under non-uniform scale without a matrix inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            worldNormal = m * (vertexNormal / max(scale2, vec3(1e-12)));
            tint = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 tint;
        in vec2 uv;

        uniform sampler2D texture0;
        uniform int textured;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogEnabled;
        uniform int unlit;

        out vec4 finalColor;

        void main()
        {
            vec3 rgb = tint.rgb;
            float alpha = tint.a;
            if (textured != 0)
            {
                vec4 texel = texture(texture0, uv);
                rgb *= texel.rgb;
                alpha *= texel.a;
            }
            if (unlit == 0)
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                vec3 light = ambientColor + lightColor * diffuse;
                // A soft shoulder instead of a hard clip: sunlit faces approach the material's own
                // colour without washing out to white, and keep their hue.
                vec3 over = max(light - 0.8, vec3(0.0));
                // Below the shoulder the curve is the identity: most pixels skip the exponentials.
                if (over.r + over.g + over.b > 0.0) light = min(light, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
                rgb *= light;
            }
            if (fogEnabled != 0)
            {
                float d = length(worldPosition - cameraPosition);
                float span = max(fogRange.y - fogRange.x, 0.0001);
                float visible = clamp((fogRange.y - d) / span, 0.0, 1.0);
                rgb = mix(fogColor, rgb, visible);
            }
            finalColor = vec4(rgb, alpha);
        }
        """;

    const int UniformVec2 = 1, UniformVec3 = 2, UniformInt = 4;

    readonly int _viewProjection, _lightDirection, _lightColor, _ambient, _camera, _fogColor, _fogRange, _fogEnabled, _unlit, _textured, _sampler;

    public uint Id { get; }
    public bool IsValid => Id != 0 && Id != Rlgl.GetShaderIdDefault();

    public LitShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Id = shader.Id;
        if (!IsValid)
        {
            log.Error("World shader failed to compile; 3D objects will not be drawn");
            return;
        }
        _viewProjection = Location("viewProjection");
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambient = Location("ambientColor");
        _camera = Location("cameraPosition");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
        _fogEnabled = Location("fogEnabled");
        _unlit = Location("unlit");
        _textured = Location("textured");
        _sampler = Location("texture0");
    }

    int Location(string name) => Raylib.GetShaderLocation(new Shader { Id = Id }, name);

    public void Begin() => Rlgl.EnableShader(Id);
    public void End() => Rlgl.DisableShader();

    /// <summary>System.Numerics memory order is what GL reads as the column-major matrix; rlgl transposes once more.</summary>
    public void SetViewProjection(in Matrix4x4 m) => Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(m));

    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        var d = glDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(glDirection) : -Vector3.UnitY;
        SetVec3(_lightDirection, d);
        SetVec3(_lightColor, color);
        SetVec3(_ambient, ambient);
    }

    public void SetCamera(Vector3 glPosition) => SetVec3(_camera, glPosition);

    public void SetFog(bool enabled, Vector3 color, float start, float end)
    {
        SetInt(_fogEnabled, enabled ? 1 : 0);
        SetVec3(_fogColor, color);
        var range = new Vector2(start, end);
        Rlgl.SetUniform(_fogRange, &range, UniformVec2, 1);
    }

    public void SetUnlit(bool unlit) => SetInt(_unlit, unlit ? 1 : 0);

    /// <summary>Samples the GL texture (bound to slot 0) for the next draws; 0 draws untextured.</summary>
    public void SetTexture(uint textureId)
    {
        SetInt(_textured, textureId != 0 ? 1 : 0);
        if (textureId == 0) return;
        SetInt(_sampler, 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
    }

    static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, UniformVec3, 1);
    static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, UniformInt, 1);

    public void Dispose()
    {
        if (IsValid) Rlgl.UnloadShaderProgram(Id);
    }
}
