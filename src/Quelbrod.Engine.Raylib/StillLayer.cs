using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>
/// The still scenery drawn once, colour and depth, into an off-screen target the size of the window, and put back
/// at the start of each frame so only what moves is drawn over it.
/// </summary>
/// <remarks>
/// Put back by one full-window quad that copies both texel for texel, the depth through the fragment depth: under a
/// software rasteriser that runs on all its threads, where a framebuffer blit copies on one and waits for it. The
/// window's depth must be cleared first, so the quad passes the depth test everywhere.
/// </remarks>
internal sealed class StillLayer : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        out vec4 finalColor;
        void main()
        {
            // Drawn upside down (see the scene renderer): turned back here.
            ivec2 p = ivec2(gl_FragCoord.x, textureSize(texture0, 0).y - 1 - int(gl_FragCoord.y));
            finalColor = texelFetch(texture0, p, 0);
            gl_FragDepth = texelFetch(depthTexture, p, 0).r;
        }
        """;

    readonly Shader shader;
    readonly int depthLoc;
    RenderTexture2D target;
    bool failed;

    public StillLayer()
    {
        shader = LoadShaderFromMemory(Vertex, Fragment);
        depthLoc = GetShaderLocation(shader, "depthTexture");
    }

    /// <summary>False once the driver refused the off-screen target: the scene is then always drawn directly.</summary>
    public bool Available => !failed && shader.Id != 0 && depthLoc >= 0;

    /// <summary>Starts drawing the layer afresh at this size; false when it cannot be made.</summary>
    public bool BeginBake(int width, int height, Color background)
    {
        if (!Fit(width, height)) return false;
        BeginTextureMode(target);
        ClearBackground(background);
        return true;
    }

    public void EndBake() => EndTextureMode();

    /// <summary>Copies the layer's colour and depth into the window, over a freshly cleared depth.</summary>
    public void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        BeginShaderMode(shader);
        SetShaderValueTexture(shader, depthLoc, target.Depth);
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Vertex2f(-1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.Vertex2f(1, 1);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    unsafe bool Fit(int width, int height)
    {
        if (failed) return false;
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return true;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (fbo == 0 || colour == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            DevLog.Write("The still scenery cannot be cached off screen here; the whole scene is drawn every frame.");
            Release();
            failed = true;
        }
        return !failed;
    }

    void Release()
    {
        if (target.Id == 0)
        {
            if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
            if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
            target = default;
            return;
        }
        // Unloads the depth texture with the framebuffer it is attached to.
        UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose()
    {
        Release();
        UnloadShader(shader);
    }
}
