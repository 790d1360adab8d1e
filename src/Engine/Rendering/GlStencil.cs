using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap (stencil state, renderbuffers, a framebuffer copy),
/// taken from the GL function pointers the bundled raylib library loaded for its own context: it
/// exports them as "glad_gl*" variables. Resolve once the window exists; every call flushes
/// raylib's batch first.
/// </summary>
internal static unsafe class GlStencil
{
    public const uint GL_STENCIL_TEST = 0x0B90;
    public const uint GL_STENCIL_BUFFER_BIT = 0x0400;
    public const uint GL_FRAMEBUFFER = 0x8D40;
    public const uint GL_RENDERBUFFER = 0x8D41;
    public const uint GL_DEPTH24_STENCIL8 = 0x88F0;
    public const uint GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const uint GL_FRAMEBUFFER_BINDING = 0x8CA6;
    public const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    public const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const uint GL_COLOR_BUFFER_BIT = 0x4000;
    public const uint GL_NEAREST = 0x2600;

    private static int s_resolvedFor = -1;
    private static int s_window;
    private static bool s_available;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<uint, void> s_stencilMask;
    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> s_renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint, void> s_bindFramebuffer;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;
    private static delegate* unmanaged<void> s_finish;
    private static delegate* unmanaged<uint, byte*> s_getString;

    /// <summary>True when every pointer was found (after <see cref="Resolve"/>).</summary>
    public static bool Available => s_available;

    /// <summary>A new window (and GL context) exists: the pointers are read again at the next use, as
    /// closing a window may unload the GL library and the next one load it elsewhere.</summary>
    public static void NewWindow() => Interlocked.Increment(ref s_window);

    /// <summary>Finds the pointers; false (and stencil masks draw unmasked) when the library lacks them.</summary>
    public static bool Resolve()
    {
        if (s_resolvedFor == s_window)
            return s_available;
        s_resolvedFor = s_window;
        s_available = false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib))
            return false;
        bool ok = true;
        s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get(lib, "glad_glStencilFunc", ref ok);
        s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get(lib, "glad_glStencilOp", ref ok);
        s_stencilMask = (delegate* unmanaged<uint, void>)Get(lib, "glad_glStencilMask", ref ok);
        s_enable = (delegate* unmanaged<uint, void>)Get(lib, "glad_glEnable", ref ok);
        s_disable = (delegate* unmanaged<uint, void>)Get(lib, "glad_glDisable", ref ok);
        s_clear = (delegate* unmanaged<uint, void>)Get(lib, "glad_glClear", ref ok);
        s_clearStencil = (delegate* unmanaged<int, void>)Get(lib, "glad_glClearStencil", ref ok);
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get(lib, "glad_glGenRenderbuffers", ref ok);
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get(lib, "glad_glDeleteRenderbuffers", ref ok);
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get(lib, "glad_glBindRenderbuffer", ref ok);
        s_renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Get(lib, "glad_glRenderbufferStorage", ref ok);
        s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get(lib, "glad_glFramebufferRenderbuffer", ref ok);
        s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get(lib, "glad_glBindFramebuffer", ref ok);
        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Get(lib, "glad_glGetIntegerv", ref ok);
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get(lib, "glad_glBlitFramebuffer", ref ok);
        s_finish = (delegate* unmanaged<void>)Get(lib, "glad_glFinish", ref ok);
        s_getString = (delegate* unmanaged<uint, byte*>)Get(lib, "glad_glGetString", ref ok);
        s_available = ok;
        return ok;
    }

    /// <summary>The exported symbol is a variable holding the function pointer: read it.</summary>
    private static IntPtr Get(IntPtr lib, string name, ref bool ok)
    {
        if (!NativeLibrary.TryGetExport(lib, name, out IntPtr variable) || variable == IntPtr.Zero)
        {
            ok = false;
            return IntPtr.Zero;
        }
        IntPtr fn = *(IntPtr*)variable;
        if (fn == IntPtr.Zero)
            ok = false;
        return fn;
    }

    /// <summary>Waits until the GL has drawn everything asked of it so far (a frame's drawing measured
    /// apart from its wait for the next); nothing without the pointers.</summary>
    public static void Finish()
    {
        if (Resolve())
            s_finish();
    }

    /// <summary>The GL's renderer string ("llvmpipe (LLVM ...)" for Mesa's software rasteriser), or empty.</summary>
    public static string RendererName()
    {
        const uint GL_RENDERER = 0x1F01;
        if (!Resolve())
            return string.Empty;
        byte* text = s_getString(GL_RENDERER);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
    }

    /// <summary>Gives a raylib render texture a depth-and-stencil renderbuffer in place of its depth one.</summary>
    public static bool AttachDepthStencil(ref RenderTexture2D target)
    {
        if (!Resolve())
            return false;
        Rlgl.DrawRenderBatchActive();
        int previous;
        s_getIntegerv(GL_FRAMEBUFFER_BINDING, &previous);
        uint rb;
        s_genRenderbuffers(1, &rb);
        s_bindRenderbuffer(GL_RENDERBUFFER, rb);
        s_renderbufferStorage(GL_RENDERBUFFER, GL_DEPTH24_STENCIL8, target.Texture.Width, target.Texture.Height);
        s_bindRenderbuffer(GL_RENDERBUFFER, 0);
        s_bindFramebuffer(GL_FRAMEBUFFER, target.Id);
        s_framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, rb);
        s_bindFramebuffer(GL_FRAMEBUFFER, (uint)previous);
        uint old = target.Depth.Id;
        if (old != 0 && old != rb)
            s_deleteRenderbuffers(1, &old);
        // raylib frees the framebuffer's attachments itself when the render texture is unloaded
        target.Depth.Id = rb;
        return true;
    }

    /// <summary>
    /// Copies a framebuffer's colour pixel for pixel into the window's, its lower left corner at
    /// (<paramref name="x"/>, <paramref name="y"/>) in GL's window coordinates (bottom-left origin),
    /// and leaves the window's framebuffer bound. A software rasteriser copies the rows instead of
    /// running a textured quad's fragments.
    /// </summary>
    public static void CopyToWindow(uint framebuffer, int width, int height, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        s_bindFramebuffer(GL_READ_FRAMEBUFFER, framebuffer);
        s_bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        s_blitFramebuffer(0, 0, width, height, x, y, x + width, y + height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        s_bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    public static void ClearStencil()
    {
        s_stencilMask(0xFF);
        s_clearStencil(0);
        s_clear(GL_STENCIL_BUFFER_BIT);
    }

    /// <summary>Sets the stencil test for the next draws (off: no test, no writes).</summary>
    public static void Apply(in StencilState s)
    {
        if (s.IsOff)
        {
            s_disable(GL_STENCIL_TEST);
            return;
        }
        s_enable(GL_STENCIL_TEST);
        s_stencilFunc(Func(s.Comp), s.Ref & 0xFF, (uint)(s.ReadMask & 0xFF));
        s_stencilOp(0x1E00, 0x1E00, Op(s.Op));
        s_stencilMask((uint)(s.WriteMask & 0xFF));
    }

    public static void Disable()
    {
        s_stencilMask(0xFF);
        s_disable(GL_STENCIL_TEST);
    }

    private static uint Func(CompareFunction c) => c switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    private static uint Op(StencilOp o) => o switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}
