using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>
/// Where the 3D pass draws, so that anti-aliasing costs the scene and not the UI drawn over it. On a hardware renderer:
/// a 4x multisampled framebuffer, resolved into the window before the UI. On a software renderer, where multisampling
/// costs about as much as the rest of the scene: a plain framebuffer whose edges a post pass (FXAA) smooths on its
/// way into the window. Where neither can be made the scene draws straight into the window, without anti-aliasing.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private const int SAMPLES = 4;

    private readonly GlFunctions? m_Gl;
    private bool m_Failed;
    private int m_Width, m_Height;
    private uint m_Fbo;
    private uint m_ColorBuffer, m_DepthBuffer;
    private RL.RenderTexture2D m_Texture;
    private RL.Shader m_Smoothing;
    private int m_TexelLocation = -1;
    private bool m_Bound;

    public SceneTarget()
    {
        m_Gl = GlFunctions.Load();
        RendererName = m_Gl?.Renderer() ?? "";
        Software = IsSoftware(RendererName);
        if (m_Gl == null) Log.Warning("The graphics driver's framebuffer functions could not be found; the scene is drawn without anti-aliasing.");
    }

    /// <summary>Whether the framebuffer functions were found; without them the scene draws straight into the window.</summary>
    public bool Available => m_Gl != null;

    /// <summary>The GL renderer's name as the driver gives it.</summary>
    public string RendererName { get; }

    /// <summary>Whether the renderer rasterises on the processor, where the scene is smoothed by a post pass instead of multisampling.</summary>
    public bool Software { get; }

    /// <summary>Mesa's software rasterisers and Windows' fallback renderer.</summary>
    public static bool IsSoftware(string renderer)
    {
        var name = renderer.ToLowerInvariant();
        return name.Contains("llvmpipe") || name.Contains("softpipe") || name.Contains("swrast") || name.Contains("software rasterizer")
            || name.Contains("gdi generic") || name.Contains("swiftshader");
    }

    /// <summary>Makes the target the framebuffer the scene draws into, (re)made at the window's size.</summary>
    public void Bind()
    {
        if (m_Failed || m_Gl == null) return;
        int width = Math.Max(1, RL.Raylib.GetRenderWidth()), height = Math.Max(1, RL.Raylib.GetRenderHeight());
        if ((width != m_Width || height != m_Height) && !Create(width, height)) return;
        RL.Rlgl.DrawRenderBatchActive();
        if (Software) RL.Raylib.BeginTextureMode(m_Texture);
        else RL.Rlgl.EnableFramebuffer(m_Fbo);
        m_Bound = true;
    }

    /// <summary>Brings the scene into the window, smoothed, when <see cref="Bind"/> made the target current.</summary>
    public void Resolve()
    {
        if (!m_Bound) return;
        m_Bound = false;
        RL.Rlgl.DrawRenderBatchActive();
        if (Software)
        {
            RL.Raylib.EndTextureMode();
            var texel = new Vector2(1f / m_Width, 1f / m_Height);
            RL.Raylib.SetShaderValue(m_Smoothing, m_TexelLocation, texel, RL.ShaderUniformDataType.Vec2);
            RL.Raylib.BeginShaderMode(m_Smoothing);
            RL.Rlgl.DisableColorBlend();
            // a framebuffer's texture is upside down to the screen
            RL.Raylib.DrawTextureRec(m_Texture.Texture, new RL.Rectangle(0, 0, m_Width, -m_Height), Vector2.Zero, RL.Color.White);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableColorBlend();
            RL.Raylib.EndShaderMode();
            return;
        }
        var gl = m_Gl!;
        gl.BindFramebuffer(GlFunctions.GL_READ_FRAMEBUFFER, m_Fbo);
        gl.BindFramebuffer(GlFunctions.GL_DRAW_FRAMEBUFFER, 0);
        gl.BlitFramebuffer(0, 0, m_Width, m_Height, 0, 0, m_Width, m_Height, GlFunctions.GL_COLOR_BUFFER_BIT, GlFunctions.GL_NEAREST);
        RL.Rlgl.DisableFramebuffer();
    }

    private bool Create(int width, int height)
    {
        Release();
        bool made = Software ? CreateSmoothed(width, height) : CreateMultisampled(width, height);
        if (!made)
        {
            Release();
            m_Failed = true;
            Log.Warning($"The scene's {(Software ? "smoothing" : "multisampled")} framebuffer could not be made on '{RendererName}'; the scene is drawn without anti-aliasing.");
            return false;
        }
        m_Width = width;
        m_Height = height;
        return true;
    }

    private bool CreateMultisampled(int width, int height)
    {
        var gl = m_Gl!;
        int maxSamples = 0;
        gl.GetIntegerv(GlFunctions.GL_MAX_SAMPLES, &maxSamples);
        int samples = Math.Min(SAMPLES, maxSamples);
        if (samples < 2) return false;
        m_Fbo = RL.Rlgl.LoadFramebuffer();
        if (m_Fbo == 0) return false;
        uint color = 0, depth = 0;
        gl.GenRenderbuffers(1, &color);
        gl.GenRenderbuffers(1, &depth);
        m_ColorBuffer = color;
        m_DepthBuffer = depth;
        gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, color);
        gl.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, samples, GlFunctions.GL_RGBA8, width, height);
        gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, depth);
        gl.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, samples, GlFunctions.GL_DEPTH_COMPONENT24, width, height);
        gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, 0);
        gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, m_Fbo);
        gl.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_COLOR_ATTACHMENT0, GlFunctions.GL_RENDERBUFFER, color);
        gl.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_DEPTH_ATTACHMENT, GlFunctions.GL_RENDERBUFFER, depth);
        gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, 0);
        return RL.Rlgl.FramebufferComplete(m_Fbo);
    }

    private bool CreateSmoothed(int width, int height)
    {
        if (!RL.Raylib.IsShaderValid(m_Smoothing))
        {
            var (vertex, fragment) = ShaderSources.Smoothing();
            m_Smoothing = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!RL.Raylib.IsShaderValid(m_Smoothing) || m_Smoothing.Id == RL.Rlgl.GetShaderIdDefault()) return false;
            m_TexelLocation = RL.Raylib.GetShaderLocation(m_Smoothing, "texel");
        }
        m_Texture = RL.Raylib.LoadRenderTexture(width, height);
        if (!RL.Raylib.IsRenderTextureValid(m_Texture)) return false;
        // the post pass reads between texels
        RL.Raylib.SetTextureFilter(m_Texture.Texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(m_Texture.Texture, RL.TextureWrap.Clamp);
        return true;
    }

    private void Release()
    {
        if (m_Texture.Id != 0) RL.Raylib.UnloadRenderTexture(m_Texture);
        m_Texture = default;
        if (m_Fbo != 0) RL.Rlgl.UnloadFramebuffer(m_Fbo);
        m_Fbo = 0;
        if (m_Gl != null)
        {
            uint color = m_ColorBuffer, depth = m_DepthBuffer;
            if (color != 0) m_Gl.DeleteRenderbuffers(1, &color);
            if (depth != 0) m_Gl.DeleteRenderbuffers(1, &depth);
        }
        m_ColorBuffer = m_DepthBuffer = 0;
        m_Width = m_Height = 0;
    }

    public void Dispose()
    {
        Release();
        if (m_Smoothing.Id != 0 && m_Smoothing.Id != RL.Rlgl.GetShaderIdDefault()) RL.Raylib.UnloadShader(m_Smoothing);
        m_Smoothing = default;
    }
}
