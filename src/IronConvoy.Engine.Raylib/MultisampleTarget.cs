namespace IronConvoy.Engine.Raylib;

/// <summary>
/// An off-screen multisampled colour and depth buffer the 3D picture is drawn into, resolved into the window's own
/// (single-sampled) buffer before the UI. Kept apart from the window so anti-aliasing can change while the game runs:
/// a multisampled window buffer could only be chosen when the window opens, and would cost every frame even with
/// anti-aliasing off.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private uint _fbo, _color, _depth;
    private bool _failed;

    public int Samples { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool Active => _fbo != 0;

    /// <summary>Makes the buffers match the size and sample count (0 releases them); false when they cannot be had.</summary>
    public bool Ensure(int samples, int width, int height)
    {
        if (samples <= 1 || width <= 0 || height <= 0)
        {
            Release();
            return false;
        }
        if (Active && samples == Samples && width == Width && height == Height)
        {
            return true;
        }
        Release();
        if (_failed || !GlNative.Available)
        {
            return false;
        }
        samples = Math.Min(samples, Math.Max(1, GlNative.GetInteger(GlNative.MaxSamples)));
        if (samples <= 1)
        {
            Fail("the OpenGL driver offers no multisampling");
            return false;
        }
        _color = GlNative.GenRenderbuffer();
        GlNative.RenderbufferStorageMultisample(_color, samples, GlNative.Rgba8, width, height);
        _depth = GlNative.GenRenderbuffer();
        GlNative.RenderbufferStorageMultisample(_depth, samples, GlNative.DepthComponent24, width, height);
        _fbo = GlNative.GenFramebuffer();
        GlNative.BindFramebuffer(GlNative.FramebufferTarget, _fbo);
        GlNative.AttachRenderbuffer(GlNative.ColorAttachment0, _color);
        GlNative.AttachRenderbuffer(GlNative.DepthAttachment, _depth);
        bool complete = GlNative.BoundFramebufferComplete();
        GlNative.BindFramebuffer(GlNative.FramebufferTarget, 0);
        if (!complete)
        {
            Release();
            Fail("the multisampled frame buffer is incomplete");
            return false;
        }
        Samples = samples;
        Width = width;
        Height = height;
        return true;
    }

    /// <summary>Draws from here on go into the multisampled buffers.</summary>
    public void Bind() => GlNative.BindFramebuffer(GlNative.FramebufferTarget, _fbo);

    /// <summary>Averages the samples into the window's buffer, which is bound afterwards.</summary>
    public void ResolveToWindow()
    {
        GlNative.BindFramebuffer(GlNative.ReadFramebuffer, _fbo);
        GlNative.BindFramebuffer(GlNative.DrawFramebuffer, 0);
        GlNative.BlitColor(Width, Height);
        GlNative.BindFramebuffer(GlNative.FramebufferTarget, 0);
    }

    private void Fail(string why)
    {
        _failed = true;
        Log.Warning($"anti-aliasing unavailable: {why}; drawing without it");
    }

    private void Release()
    {
        if (_fbo != 0)
        {
            GlNative.DeleteFramebuffer(_fbo);
        }
        if (_color != 0)
        {
            GlNative.DeleteRenderbuffer(_color);
        }
        if (_depth != 0)
        {
            GlNative.DeleteRenderbuffer(_depth);
        }
        _fbo = _color = _depth = 0;
        Samples = Width = Height = 0;
    }

    public void Dispose() => Release();
}
