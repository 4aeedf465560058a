/*
 * Reaches OpenGL functions through pointers read out of the raylib library, and wraps them for
 * multisampled off-screen drawing, shadow-map lookups and naming the renderer. The pointers are
 * static and filled in by a single Load, which RendererName, SetDepthCompare and Available
 * trigger. The framebuffer and renderbuffer wrappers call their pointers with no check, so read
 * Available and find it true before using them. They also act on the current OpenGL context and
 * its bindings, so they belong on the thread that owns the window.
 */
using System.Runtime.InteropServices;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (multisampled render buffers, the renderer's name). Raylib loads OpenGL
/// through glad and exports glad's entry points, so these are the very functions raylib itself calls; where the
/// library does not export them, the calls are absent and <see cref="Available"/> is false.
/// </summary>
internal static unsafe class GlNative
{
    /// <summary>
    /// These values are passed to the driver as they stand and must equal the OpenGL ones; a wrong
    /// value compiles and only shows as an OpenGL error or a failed call.
    /// </summary>
    public const uint Renderer = 0x1F01;
    public const uint RenderbufferTarget = 0x8D41;
    public const uint FramebufferTarget = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint ColorBufferBit = 0x4000;
    public const uint Nearest = 0x2600;
    public const uint MaxSamples = 0x8D57;
    public const uint Texture2D = 0x0DE1;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureMagFilter = 0x2800;
    public const uint Linear = 0x2601;
    public const uint TextureCompareMode = 0x884C;
    public const uint TextureCompareFunc = 0x884D;
    public const uint CompareRefToTexture = 0x884E;
    public const uint Lequal = 0x0203;

    /// <summary>
    /// Set on the first attempt whether or not it succeeds, so a failed lookup is not retried.
    /// </summary>
    private static bool _loaded;
    /// <summary>
    /// Each pointer is null until Load finds its function. The signatures must match OpenGL's
    /// parameter for parameter, since nothing checks an unmanaged call and a mismatch corrupts its
    /// arguments.
    /// </summary>
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private static delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>Whether every call here was found (read after the window opened: glad fills them in then).</summary>
    public static bool Available
    {
        // Leaves out the two texture pointers, which SetDepthCompare tests for itself, so true
        // here says nothing about depth comparison.
        get
        {
            Load();
            return _getString != null && _getIntegerv != null && _genRenderbuffers != null && _bindRenderbuffer != null &&
                _renderbufferStorageMultisample != null && _deleteRenderbuffers != null && _genFramebuffers != null &&
                _bindFramebuffer != null && _framebufferRenderbuffer != null && _checkFramebufferStatus != null &&
                _deleteFramebuffers != null && _blitFramebuffer != null;
        }
    }

    /// <summary>
    /// The first call must come after the window opens: run earlier, it would copy empty slots and
    /// keep them for the rest of the process.
    /// </summary>
    private static void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint lib))
        {
            return;
        }
        // The export is a variable holding the function's address, not the function, hence the one
        // dereference. A missing export gives 0, which becomes a null pointer after the cast.
        nint Get(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out nint slot) ? *(nint*)slot : 0;
        _getString = (delegate* unmanaged<uint, byte*>)Get("glGetString");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Get("glRenderbufferStorageMultisample");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Get("glBindTexture");
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)Get("glTexParameteri");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get("glBlitFramebuffer");
    }

    /// <summary>
    /// Makes a depth texture compare on lookup with bilinear filtering, so one lookup through a shadow sampler
    /// filters 2×2 texels; false when the calls are missing (the map then stays a plain depth texture).
    /// </summary>
    public static bool SetDepthCompare(uint texture)
    {
        Load();
        if (_bindTexture == null || _texParameteri == null)
        {
            return false;
        }
        // Parameters go to whichever texture is bound on the active unit, so bind first. The unit
        // is left with no texture, not with the one it had before.
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureMinFilter, (int)Linear);
        _texParameteri(Texture2D, TextureMagFilter, (int)Linear);
        _texParameteri(Texture2D, TextureCompareMode, (int)CompareRefToTexture);
        // A lookup passes where the reference depth is at or below the stored one: 0.40 against
        // 0.50 gives 1, 0.60 gives 0. With linear filtering, three passes among four equally
        // weighted texels give 0.75.
        _texParameteri(Texture2D, TextureCompareFunc, (int)Lequal);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be read.</summary>
    public static string? RendererName()
    {
        Load();
        if (_getString == null)
        {
            return null;
        }
        byte* s = _getString(Renderer);
        // The driver owns these bytes, so they are copied into a managed string and not freed.
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    /// <summary>Whether a renderer name is a software rasteriser (every pixel costs CPU time).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    public static int GetInteger(uint name)
    {
        // Only for names that yield one integer, such as MaxSamples; a name with several values
        // would write past v. A name OpenGL rejects leaves the 0.
        int v = 0;
        _getIntegerv(name, &v);
        return v;
    }

    public static uint GenRenderbuffer()
    {
        uint id = 0;
        _genRenderbuffers(1, &id);
        return id;
    }

    /// <summary>
    /// Binding turns a generated id into a real renderbuffer, so call this before
    /// AttachRenderbuffer. It leaves no renderbuffer bound.
    /// </summary>
    public static void RenderbufferStorageMultisample(uint id, int samples, uint format, int w, int h)
    {
        _bindRenderbuffer(RenderbufferTarget, id);
        _renderbufferStorageMultisample(RenderbufferTarget, samples, format, w, h);
        _bindRenderbuffer(RenderbufferTarget, 0);
    }

    public static void DeleteRenderbuffer(uint id) => _deleteRenderbuffers(1, &id);

    public static uint GenFramebuffer()
    {
        uint id = 0;
        _genFramebuffers(1, &id);
        return id;
    }

    /// <summary>
    /// FramebufferTarget sets both the read and the draw binding; ReadFramebuffer or
    /// DrawFramebuffer sets one and leaves the other.
    /// </summary>
    public static void BindFramebuffer(uint target, uint id) => _bindFramebuffer(target, id);

    /// <summary>
    /// Attaches to the framebuffer currently bound for drawing, so BindFramebuffer comes first.
    /// </summary>
    public static void AttachRenderbuffer(uint attachment, uint renderbuffer) =>
        _framebufferRenderbuffer(FramebufferTarget, attachment, RenderbufferTarget, renderbuffer);

    /// <summary>
    /// Ask after the attachments are made; mismatched sample counts between colour and depth, for
    /// example, make it false.
    /// </summary>
    public static bool BoundFramebufferComplete() => _checkFramebufferStatus(FramebufferTarget) == FramebufferComplete;

    public static void DeleteFramebuffer(uint id) => _deleteFramebuffers(1, &id);

    /// <summary>
    /// Copies from the read framebuffer to the draw one, so bind both beforehand. Equal rectangles
    /// are required when the source is multisampled, where the copy also resolves the samples into
    /// one per pixel. Depth is not copied.
    /// </summary>
    public static void BlitColor(int w, int h) => _blitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
}
