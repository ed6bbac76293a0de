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
    private Target _small;
    private Target _resolve;
    private bool _checkedSamples;
    private bool _multisampled;

    private struct Target
    {
        public uint Framebuffer;
        public uint Renderbuffer;
        public int Width;
        public int Height;
    }

    public GpuShrink(GlReadback gl) => _gl = gl;

    /// <summary>False once a blit failed (or the calls are missing): the picture is read at full size then.</summary>
    public bool Works { get; private set; } = true;

    /// <summary>Why it stopped working.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>
    /// Shrinks the <paramref name="width"/> × <paramref name="height"/> window into the small
    /// framebuffer and leaves that bound for reading; false (and the window's framebuffer bound
    /// again) when it cannot.
    /// </summary>
    public bool ShrinkInto(int width, int height, int smallWidth, int smallHeight)
    {
        if (!Works || !_gl.HasBlits)
        {
            Works = false;
            return false;
        }
        DrainErrors();
        if (!_checkedSamples)
        {
            _checkedSamples = true;
            int samples;
            _gl.GetIntegerv(GlReadback.SAMPLES, &samples);
            _multisampled = samples > 0;
        }
        if (!Ensure(ref _small, smallWidth, smallHeight) || (_multisampled && !Ensure(ref _resolve, width, height))) return Fail("a framebuffer for the video could not be made");
        var source = 0u;
        if (_multisampled)
        {
            _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);
            _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, _resolve.Framebuffer);
            _gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlReadback.COLOR_BUFFER_BIT, GlReadback.NEAREST);
            source = _resolve.Framebuffer;
        }
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, source);
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, _small.Framebuffer);
        _gl.BlitFramebuffer(0, 0, width, height, 0, 0, smallWidth, smallHeight, GlReadback.COLOR_BUFFER_BIT, GlReadback.LINEAR);
        _gl.BindFramebuffer(GlReadback.DRAW_FRAMEBUFFER, 0);
        var error = _gl.GetError();
        if (error != 0) return Fail($"the GPU refused to shrink the picture (GL error 0x{error:X4})");
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, _small.Framebuffer);
        return true;
    }

    /// <summary>Binds the window's framebuffer again after a read.</summary>
    public void Release() => _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);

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

    private void Free(ref Target target)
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
        if (!_gl.HasBlits) return;
        Free(ref _small);
        Free(ref _resolve);
    }
}
