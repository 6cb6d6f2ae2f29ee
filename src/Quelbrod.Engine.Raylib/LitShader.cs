using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Engine.Raylib;

/// <summary>Lambert light from the scene's one directional light plus a sky-tinted ambient term, drawn instanced.</summary>
/// <remarks>
/// Every copy of a mesh brings its own model-view-projection matrix, normal matrix and tint as vertex attributes that advance
/// once per instance (see <see cref="Instances"/>), so one draw call covers all the copies of a mesh that share a
/// texture; a single object is an instance count of one.
/// </remarks>
internal sealed class LitShader : IDisposable
{
    /// <summary>First attribute location of the per-instance data: model-view-projection matrix (4), normal matrix (3), tint (1).</summary>
    public const int ModelLocation = 8, NormalLocation = 12, TintLocation = 15;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceMvp;
        layout(location = 12) in mat3 instanceNormal;
        layout(location = 15) in vec4 instanceTint;
        uniform vec2 tiling;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTexCoord = vertexTexCoord * tiling;
            fragNormal = normalize(instanceNormal * vertexNormal);
            fragTint = instanceTint;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragTint;
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Faces turned up catch a little more of the sky than those facing down.
            vec3 sky = ambient * (0.8 + 0.2 * n.y);
            finalColor = vec4(albedo.rgb * (sky + lightColor * diffuse), albedo.a);
        }
        """;

    readonly int tilingLoc, lightDirLoc, lightColorLoc, ambientLoc, unlitLoc;
    int lastUnlit = -1;
    Vector2 lastTiling = new(float.NaN);

    public Shader Shader { get; }

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        tilingLoc = GetShaderLocation(Shader, "tiling");
        lightDirLoc = GetShaderLocation(Shader, "lightDir");
        lightColorLoc = GetShaderLocation(Shader, "lightColor");
        ambientLoc = GetShaderLocation(Shader, "ambient");
        unlitLoc = GetShaderLocation(Shader, "unlit");
    }

    /// <summary>Makes the shader current for this frame's 3D pass, with the light.</summary>
    public void Begin(Lighting light)
    {
        Rlgl.EnableShader(Shader.Id);
        var dir = Vector3.Normalize(Conversions.ToGl(light.Direction));
        SetShaderValue(Shader, lightDirLoc, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, Rgb(light.LightColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the per-batch uniforms, skipping the ones that did not change since the last draw.</summary>
    public void SetSurface(bool unlit, Vector2 tiling)
    {
        int u = unlit ? 1 : 0;
        if (u != lastUnlit) { SetShaderValue(Shader, unlitLoc, u, ShaderUniformDataType.Int); lastUnlit = u; }
        if (tiling != lastTiling) { SetShaderValue(Shader, tilingLoc, tiling, ShaderUniformDataType.Vec2); lastTiling = tiling; }
    }

    static Vector3 Rgb(Rendering.Color c) => new(c.r, c.g, c.b);

    public void Dispose() => UnloadShader(Shader);
}
