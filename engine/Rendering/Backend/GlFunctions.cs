/*
 * Finds native OpenGL functions by name and holds them as typed function pointers. Load asks
 * Lookup for the platform's way of turning a name into an address, fills the pointers through it
 * and hands out an instance only when the set is complete. On Linux, FreeBSD and partly on Windows
 * the name goes through Resolve to the driver's own lookup function. An OpenGL context has to be
 * current on the calling thread, both for Load and for later calls through the pointers.
 */
using System.Runtime.InteropServices;

namespace Engine.Rendering.Backend;

/// <summary>
/// The few OpenGL entry points that rlgl does not wrap (multisampled renderbuffers, the blit between framebuffers, the
/// renderer's name), looked up in the current context once the window is open. Where one cannot be found the
/// caller draws without them.
/// </summary>
internal sealed unsafe class GlFunctions
{
    public const int GL_RENDERER = 0x1F01;
    public const int GL_MAX_SAMPLES = 0x8D57;
    public const int GL_RENDERBUFFER = 0x8D41;
    public const int GL_FRAMEBUFFER = 0x8D40;
    public const int GL_READ_FRAMEBUFFER = 0x8CA8;
    public const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const int GL_COLOR_ATTACHMENT0 = 0x8CE0;
    public const int GL_DEPTH_ATTACHMENT = 0x8D00;
    public const int GL_RGBA8 = 0x8058;
    public const int GL_DEPTH_COMPONENT24 = 0x81A6;
    public const int GL_COLOR_BUFFER_BIT = 0x4000;
    public const int GL_NEAREST = 0x2600;

    /// <summary>
    /// The signatures are not checked against the driver: a wrong parameter type or count here
    /// compiles and then corrupts the call, so each must match the C prototype.
    /// </summary>
    public delegate* unmanaged<int, byte*> GetString;
    public delegate* unmanaged<int, int*, void> GetIntegerv;
    public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<int, uint, void> BindFramebuffer;
    public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    /// <summary>The functions of the current context, or null where the platform's lookup or any of them is missing.</summary>
    public static GlFunctions? Load()
    {
        try
        {
            // Null means the platform is not handled, or its library or lookup function was not
            // found.
            var lookup = Lookup();
            if (lookup == null) return null;
            var gl = new GlFunctions
            {
                GetString = (delegate* unmanaged<int, byte*>)lookup("glGetString"),
                GetIntegerv = (delegate* unmanaged<int, int*, void>)lookup("glGetIntegerv"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenRenderbuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteRenderbuffers"),
                BindRenderbuffer = (delegate* unmanaged<int, uint, void>)lookup("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)lookup("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)lookup("glFramebufferRenderbuffer"),
                BindFramebuffer = (delegate* unmanaged<int, uint, void>)lookup("glBindFramebuffer"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)lookup("glBlitFramebuffer"),
            };
            // All or nothing: a caller that got an instance can use the pointers without testing
            // them one by one.
            bool complete = gl.GetString != null && gl.GetIntegerv != null && gl.GenRenderbuffers != null && gl.DeleteRenderbuffers != null
                && gl.BindRenderbuffer != null && gl.RenderbufferStorageMultisample != null && gl.FramebufferRenderbuffer != null
                && gl.BindFramebuffer != null && gl.BlitFramebuffer != null;
            return complete ? gl : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The name of the renderer that draws, as the driver gives it (for instance "llvmpipe (LLVM 15.0.7, 256 bits)").</summary>
    public string Renderer()
    {
        // The string belongs to the driver, so it is copied into a managed one and not freed; a
        // null pointer, as without a current context, becomes an empty string.
        var name = GetString(GL_RENDERER);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    private static Func<string, nint>? Lookup()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // The versioned name comes first because the plain one is often installed only with
            // development packages. The handle is not released, which keeps the looked-up
            // addresses valid.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var proc)) return null;
            var getProc = (delegate* unmanaged<byte*, nint>)proc;
            return name => Resolve(name, getProc);
        }
        if (OperatingSystem.IsWindows())
        {
            // wglGetProcAddress answers for the current context, so this path depends on the
            // window being open already.
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl) || !NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var proc)) return null;
            var getProc = (delegate* unmanaged<byte*, nint>)proc;
            // the functions of OpenGL 1.1 come from the library itself, the rest from the context
            return name => NativeLibrary.TryGetExport(gl, name, out var f) ? f : Resolve(name, getProc);
        }
        if (OperatingSystem.IsMacOS())
        {
            if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) return null;
            // The framework exports its functions directly, so no second lookup is needed; a
            // missing name gives 0, which makes Load return null.
            return name => NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
        }
        return null;
    }

    private static nint Resolve(string name, delegate* unmanaged<byte*, nint> getProc)
    {
        // The driver expects a C string, so a zero byte is added: "glGetString" becomes 12 bytes.
        // The array is pinned only for the duration of the call.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return getProc(p);
    }
}
