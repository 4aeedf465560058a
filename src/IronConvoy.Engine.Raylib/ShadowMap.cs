using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// The sun's depth map: a square depth texture with a colour texture beside it only so every driver calls the
/// framebuffer complete (colour writes are masked off while it is drawn). Remade when the size changes; size 0 frees it.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private uint _fbo;
    private uint _colour;
    private bool _failed;

    public int Size { get; private set; }

    /// <summary>Whether the depth texture compares on lookup (a shadow sampler with bilinear 2×2 filtering).</summary>
    public bool Compares { get; private set; }

    /// <summary>The depth texture, for the lit shader's shadow slot.</summary>
    public RlTexture Depth { get; private set; }

    /// <summary>Makes the map <paramref name="size"/> texels square; false when it cannot be made (shadows then stay off).</summary>
    public unsafe bool Ensure(int size)
    {
        if (size == Size && (_fbo != 0 || size == 0))
        {
            return size > 0;
        }
        Release();
        if (size <= 0 || _failed)
        {
            return false;
        }
        _fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        _colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        Depth = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Size = size;
        // One filtered lookup in place of four: every lookup is CPU time on a software renderer.
        Compares = complete && GlNative.SetDepthCompare(depth);
        if (!complete)
        {
            Log.Error($"shadow map of {size}x{size} could not be made on this renderer; shadows are off");
            _failed = true;
            Release();
            return false;
        }
        return true;
    }

    /// <summary>Draws into the map: the whole of it, depth cleared to far, colour writes off.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        // The UI of the last frame may have left depth writes off, and a clear obeys the depth mask too.
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
    }

    private void Release()
    {
        if (_fbo != 0)
        {
            // Raylib deletes the depth attachment with the framebuffer.
            Rlgl.UnloadFramebuffer(_fbo);
            _fbo = 0;
        }
        else if (Depth.Id != 0)
        {
            Rlgl.UnloadTexture(Depth.Id);
        }
        if (_colour != 0)
        {
            Rlgl.UnloadTexture(_colour);
            _colour = 0;
        }
        Depth = default;
        Size = 0;
        Compares = false;
    }

    public void Dispose() => Release();
}
