namespace Ferrum.Desktop.Recording;

/// <summary>
/// Shrinks the window's picture on the GPU into a small framebuffer of the video's size, so a
/// quarter of the bytes are read back and nothing is shrunk on the CPU. A multisampled window is
/// first resolved into a framebuffer of its own size (a scaled blit cannot read samples). Any GL
/// error switches it off for good; the caller then reads the picture at full size.
/// </summary>
internal sealed unsafe class GpuShrink : IDisposable
{
    private readonly GlReadback _gl;
    private Target _resolve;
    private bool _checkedSamples;
    private bool _multisampled;

    /// <summary>A framebuffer with one colour renderbuffer.</summary>
    public struct Target
    {
        public uint Framebuffer;
        public uint Renderbuffer;
        public int Width;
        public int Height;
    }

    public GpuShrink(GlReadback gl)
    {
        _gl = gl;
        Works = gl.HasBlits;
        if (!Works) Failure = "this OpenGL cannot blit framebuffers";
    }

    /// <summary>False once a blit failed (or the calls are missing): the picture is read at full size then.</summary>
    public bool Works { get; private set; }

    /// <summary>Why it stopped working.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>
    /// Shrinks the <paramref name="width"/> × <paramref name="height"/> window into
    /// <paramref name="target"/> (made or remade at the small size); false when it cannot. The
    /// window's framebuffer is bound again afterwards. Nothing here waits for the GPU.
    /// </summary>
    public bool ShrinkInto(ref Target target, int width, int height, int smallWidth, int smallHeight)
    {
        if (!Works) return false;
        DrainErrors();
        if (!_checkedSamples)
        {
            _checkedSamples = true;
            int samples;
            _gl.GetIntegerv(GlReadback.SAMPLES, &samples);
            _multisampled = samples > 0;
        }
        if (!Ensure(ref target, smallWidth, smallHeight) || (_multisampled && !Ensure(ref _resolve, width, height))) return Fail("a framebuffer for the video could not be made");
        var source = 0u;
        if (_multisampled)
        {
            _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);
            _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, _resolve.Framebuffer);
            _gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlReadback.COLOR_BUFFER_BIT, GlReadback.NEAREST);
            source = _resolve.Framebuffer;
        }
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, source);
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, target.Framebuffer);
        _gl.BlitFramebuffer(0, 0, width, height, 0, 0, smallWidth, smallHeight, GlReadback.COLOR_BUFFER_BIT, GlReadback.LINEAR);
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, 0);
        var error = _gl.GetError();
        return error == 0 || Fail($"the GPU refused to shrink the picture (GL error 0x{error:X4})");
    }

    private bool Fail(string why)
    {
        Works = false;
        Failure = why;
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, 0);
        DrainErrors();
        return false;
    }

    private bool Ensure(ref Target target, int width, int height)
    {
        if (target.Framebuffer != 0 && target.Width == width && target.Height == height) return true;
        Free(ref target);
        uint framebuffer, renderbuffer;
        _gl.GenFramebuffers(1, &framebuffer);
        _gl.GenRenderbuffers(1, &renderbuffer);
        _gl.BindRenderbuffer(GlReadback.RENDERBUFFER, renderbuffer);
        _gl.RenderbufferStorage(GlReadback.RENDERBUFFER, GlReadback.RGBA8, width, height);
        _gl.BindRenderbuffer(GlReadback.RENDERBUFFER, 0);
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, framebuffer);
        _gl.FramebufferRenderbuffer(GlReadback.DRAW_FRAMEBUFFER, GlReadback.COLOR_ATTACHMENT0, GlReadback.RENDERBUFFER, renderbuffer);
        var complete = _gl.CheckFramebufferStatus(GlReadback.DRAW_FRAMEBUFFER) == GlReadback.FRAMEBUFFER_COMPLETE;
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, 0);
        target = new Target { Framebuffer = framebuffer, Renderbuffer = renderbuffer, Width = width, Height = height };
        return complete;
    }

    /// <summary>Deletes a target's framebuffer and renderbuffer.</summary>
    public void Free(ref Target target)
    {
        if (target.Framebuffer != 0)
        {
            var f = target.Framebuffer;
            _gl.DeleteFramebuffers(1, &f);
        }
        if (target.Renderbuffer != 0)
        {
            var r = target.Renderbuffer;
            _gl.DeleteRenderbuffers(1, &r);
        }
        target = default;
    }

    private void DrainErrors()
    {
        // errors left by earlier calls must not be taken for the blit's
        for (var i = 0; i < 16 && _gl.GetError() != 0; i++) { }
    }

    public void Dispose()
    {
        if (_gl.HasBlits) Free(ref _resolve);
    }
}
