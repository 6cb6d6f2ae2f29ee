using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>
/// The still scenery drawn once, colour and depth, into an off-screen target the size of the window, and put back
/// at the start of each frame so only what moves is drawn over it.
/// </summary>
/// <remarks>
/// The layer is drawn upside down (see the scene renderer) and put back turned the right way up by a framebuffer
/// blit of colour and depth, which also stands for the frame's clear. A blit of depth needs the window's depth
/// format, which not every driver gives an off-screen target: the first blit at each size is read back and
/// checked, and where it failed the layer is put back by a full-window quad instead, which copies the colour
/// texel for texel and the depth through the fragment depth (over a cleared window, so it passes the depth test).
/// </remarks>
internal sealed unsafe class StillLayer : IDisposable
{
    enum Way { Blit, Quad }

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
            ivec2 p = ivec2(gl_FragCoord.x, textureSize(texture0, 0).y - 1 - int(gl_FragCoord.y));
            finalColor = texelFetch(texture0, p, 0);
            gl_FragDepth = texelFetch(depthTexture, p, 0).r;
        }
        """;

    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourAndDepth = 0x4000 | 0x100;

    // Raylib-cs binds this one without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    readonly Shader shader;
    readonly int depthLoc;
    RenderTexture2D target;
    Way way = Way.Blit;
    bool checkedBlit, failed;

    public StillLayer()
    {
        shader = LoadShaderFromMemory(Vertex, Fragment);
        depthLoc = GetShaderLocation(shader, "depthTexture");
    }

    /// <summary>False once the driver refused the off-screen target: the scene is then always drawn directly.</summary>
    public bool Available => !failed;

    /// <summary>Whether putting the layer back also clears the window (a blit overwrites all of it).</summary>
    public bool RestoreClears => way == Way.Blit && checkedBlit;

    /// <summary>Starts drawing the layer afresh at this size; false when it cannot be made.</summary>
    public bool BeginBake(int width, int height, Color background)
    {
        if (!Fit(width, height)) return false;
        BeginTextureMode(target);
        ClearBackground(background);
        return true;
    }

    public void EndBake() => EndTextureMode();

    /// <summary>Puts the layer's colour and depth into the window; false when the blit turned out not to work here,
    /// and the frame must be drawn directly (the next bake uses the quad).</summary>
    /// <remarks>Unless <see cref="RestoreClears"/>, the window must have been cleared first.</remarks>
    public bool Restore()
    {
        Rlgl.DrawRenderBatchActive();
        if (way == Way.Quad)
        {
            Quad();
            return true;
        }
        if (!checkedBlit)
        {
            // A failed blit leaves the window as it was: make that unlike any scene.
            ClearBackground(new Color(1, 2, 3, 255));
            Rlgl.DrawRenderBatchActive();
        }
        Blit();
        if (checkedBlit) return true;
        checkedBlit = true;
        if (BlitArrived()) return true;
        DevLog.Write("Still scenery: this driver cannot blit depth from an off-screen target; it is put back by a quad.");
        way = Way.Quad;
        Release();
        return false;
    }

    void Blit()
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Source rows upside down: turns the layer the right way up.
        BlitFramebuffer(0, h, w, 0, 0, 0, w, h, ColourAndDepth);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    // The window's pixels against the layer's. The layer's rows run bottom up but it is drawn upside down, and the
    // window is read top down: row for row the same.
    bool BlitArrived()
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        byte* screen = Rlgl.ReadScreenPixels(w, h);
        byte* layer = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        bool same = screen != null && layer != null;
        for (long i = 0; same && i < (long)w * h * 4; i += 4)
            same = screen[i] == layer[i] && screen[i + 1] == layer[i + 1] && screen[i + 2] == layer[i + 2];
        if (screen != null) MemFree(screen);
        if (layer != null) MemFree(layer);
        return same;
    }

    void Quad()
    {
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

    bool Fit(int width, int height)
    {
        if (failed) return false;
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return true;
        Release();
        bool blit = way == Way.Blit;
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // A blit copies depth from a renderbuffer; the quad samples it from a texture.
        uint depth = Rlgl.LoadTextureDepth(width, height, blit);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth,
            blit ? FramebufferAttachTextureType.Renderbuffer : FramebufferAttachTextureType.Texture2D, 0);
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        // Each new target's first blit is checked again: a resize may land on another format.
        checkedBlit = false;
        if (fbo == 0 || colour == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo) || (!blit && (shader.Id == 0 || depthLoc < 0)))
        {
            DevLog.Write("Still scenery cannot be cached off screen here; the whole scene is drawn every frame.");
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
            target = default;
            return;
        }
        // Unloads the depth attachment with the framebuffer.
        UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose()
    {
        Release();
        UnloadShader(shader);
    }
}
