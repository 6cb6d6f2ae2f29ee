using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Engine.Raylib;

/// <summary>Lambert light from the scene's one directional light plus a sky-tinted ambient term.</summary>
internal sealed class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * tiling;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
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

    public void SetLight(Lighting light)
    {
        var dir = Vector3.Normalize(Conversions.ToGl(light.Direction));
        SetShaderValue(Shader, lightDirLoc, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, Rgb(light.LightColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the per-material uniforms, skipping the ones that did not change since the last draw.</summary>
    public void SetSurface(bool unlit, Vector2 tiling)
    {
        int u = unlit ? 1 : 0;
        if (u != lastUnlit) { SetShaderValue(Shader, unlitLoc, u, ShaderUniformDataType.Int); lastUnlit = u; }
        if (tiling != lastTiling) { SetShaderValue(Shader, tilingLoc, tiling, ShaderUniformDataType.Vec2); lastTiling = tiling; }
    }

    static Vector3 Rgb(Rendering.Color c) => new(c.r, c.g, c.b);

    public void Dispose() => UnloadShader(Shader);
}
