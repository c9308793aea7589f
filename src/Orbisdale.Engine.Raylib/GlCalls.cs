/*
 * Looks up a few OpenGL functions at run time and uses them to build multisampled framebuffers and
 * to turn depth textures into comparing ones. The function pointers form two groups, guarded by
 * Ready and MultisampleReady; each group is looked up once, on first use, and the result is kept
 * for good. The public methods ask the guard before any raw call, so a missing function shows as
 * zeros or false instead of a jump through a null pointer. An OpenGL context must be current on
 * the calling thread.
 */
using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>The few OpenGL calls rlgl does not wrap, taken from the system's GL library.</summary>
internal static unsafe class GlCalls
{
    const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, Lequal = 0x0203;

    static delegate* unmanaged<int, int, int, void> texParameteri;
    static bool looked;

    static bool Ready()
    {
        if (!looked)
        {
            // Set before the attempt, so a failed load is not repeated on each call.
            looked = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glTexParameteri", out var fn))
                texParameteri = (delegate* unmanaged<int, int, int, void>)fn;
        }
        return texParameteri != null;
    }

    static delegate* unmanaged<int, uint*, void> genRenderbuffers, deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    static bool lookedMultisample;

    /// <summary>
    /// Looks only on Linux; elsewhere the pointers stay null and CreateMultisampleTarget returns
    /// zeros.
    /// </summary>
    static bool MultisampleReady()
    {
        if (!lookedMultisample)
        {
            lookedMultisample = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl)
                && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa))
            {
                var get = (delegate* unmanaged<byte*, IntPtr>)gpa;
                IntPtr Find(string name)
                {
                    // The native side reads up to a zero byte, which GetBytes does not add itself.
                    // The array is pinned just for the call.
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* b = bytes) return get(b);
                }
                genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
                deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
                bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
                renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample");
                framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Find("glFramebufferRenderbuffer");
            }
        }
        // All five are needed together, so one missing function turns the whole group off.
        return genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null
            && renderbufferStorageMultisample != null && framebufferRenderbuffer != null;
    }

    const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00,
        Rgba8 = 0x8058, DepthComponent24 = 0x81A6;

    /// <summary>A framebuffer of <paramref name="samples"/>-fold multisampled colour and depth renderbuffers (the window
    /// itself stays single-sampled); zeros when it cannot be made.</summary>
    public static (uint Fbo, uint Color, uint Depth) CreateMultisampleTarget(int width, int height, int samples)
    {
        if (!MultisampleReady()) return (0, 0, 0);
        uint fbo = Raylib_cs.Rlgl.LoadFramebuffer();
        if (fbo == 0) return (0, 0, 0);
        uint* ids = stackalloc uint[2];
        // ids[0] becomes the colour buffer and ids[1] the depth buffer.
        genRenderbuffers(2, ids);
        bindRenderbuffer(Renderbuffer, ids[0]);
        renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        bindRenderbuffer(Renderbuffer, ids[1]);
        // Size and sample count must match those of the colour buffer, or the framebuffer may not
        // be complete.
        renderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        // Attaching acts on the bound framebuffer. DisableFramebuffer below goes back to the
        // default one, so a caller that had another bound must bind it again.
        Raylib_cs.Rlgl.EnableFramebuffer(fbo);
        framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, ids[0]);
        framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, ids[1]);
        bool ok = Raylib_cs.Rlgl.FramebufferComplete(fbo);
        Raylib_cs.Rlgl.DisableFramebuffer();
        if (ok) return (fbo, ids[0], ids[1]);
        // An incomplete target is released here, because the caller gets only zeros and could not
        // free it.
        DeleteMultisampleTarget(fbo, ids[0], ids[1]);
        return (0, 0, 0);
    }

    public static void DeleteMultisampleTarget(uint fbo, uint color, uint depth)
    {
        if (fbo != 0) Raylib_cs.Rlgl.UnloadFramebuffer(fbo);
        // Without the functions no renderbuffers were made, so nothing is left to delete.
        // glDeleteRenderbuffers ignores zeros, so the result of a failed creation may be passed
        // in.
        if (!MultisampleReady()) return;
        uint* ids = stackalloc uint[2] { color, depth };
        deleteRenderbuffers(2, ids);
    }

    /// <summary>Makes a depth texture compare against the looked-up depth (a <c>sampler2DShadow</c>), filtered bilinearly,
    /// so one lookup weighs 2 × 2 texels. False when the call is not available.</summary>
    public static bool MakeShadowSampler(uint depthTexture)
    {
        if (!Ready()) return false;
        // glTexParameteri changes the bound texture, so the bind must come before the two calls.
        Raylib_cs.Rlgl.EnableTexture(depthTexture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        // A lookup gives 1 where the reference depth is at most the stored one: against a stored
        // 0.5, 0.4 gives 1 and 0.6 gives 0.
        texParameteri(Texture2D, TextureCompareFunc, Lequal);
        Raylib_cs.Rlgl.DisableTexture();
        // Linear filtering blends the comparison results, not the depths: midway between four
        // texels of which three pass, the lookup gives 0.75.
        Raylib_cs.Rlgl.TextureParameters(depthTexture, Raylib_cs.Rlgl.TEXTURE_MIN_FILTER, Raylib_cs.Rlgl.TEXTURE_FILTER_LINEAR);
        Raylib_cs.Rlgl.TextureParameters(depthTexture, Raylib_cs.Rlgl.TEXTURE_MAG_FILTER, Raylib_cs.Rlgl.TEXTURE_FILTER_LINEAR);
        return true;
    }
}
