using Raylib_cs;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Reads the window's picture for the recorder without stalling the frame: each capture asks the
/// GPU to copy the picture into one of a ring of pixel-pack buffers, and a copy is mapped and
/// handed to the encoder only once its fence says the GPU has finished it (a frame or two later).
/// Where those buffers are missing, it reads the picture directly (which waits for the GPU).
/// Main thread only, with the window's context current.
/// </summary>
internal sealed unsafe class ScreenCapture : IDisposable
{
    private const int RingSize = 3;

    private readonly GlReadback _gl;
    private readonly GpuShrink _shrink;
    private readonly Slot[] _ring = new Slot[RingSize];
    private int _next;
    private bool _toldFullSize;

    private struct Slot
    {
        public uint Buffer;
        public int Capacity;
        public nint Fence;
        public int Width;
        public int Height;
        public int Repeats;
    }

    private ScreenCapture(GlReadback gl)
    {
        _gl = gl;
        _shrink = new GpuShrink(gl);
    }

    /// <summary>Whether captures go through the GPU's buffers (false: direct reads that wait).</summary>
    public bool Buffered => _gl.HasPixelBuffers;

    /// <summary>Captures for the window's current context; null with the reason when it cannot read the picture at all.</summary>
    public static ScreenCapture? Create(out string reason)
    {
        var gl = GlReadback.Load(out reason);
        return gl is null ? null : new ScreenCapture(gl);
    }

    /// <summary>
    /// Hands every finished copy to <paramref name="encoder"/>. Call once a frame; copies the GPU is
    /// still working on wait for a later frame.
    /// </summary>
    public void Collect(VideoEncoder encoder)
    {
        if (!Buffered) return;
        for (var k = 0; k < RingSize; k++)
        {
            // oldest first, so the video keeps its order
            ref var slot = ref _ring[(_next + k) % RingSize];
            if (slot.Fence == 0) continue;
            var state = _gl.ClientWaitSync(slot.Fence, 0, 0);
            if (state != GlReadback.ALREADY_SIGNALED && state != GlReadback.CONDITION_SATISFIED) break;
            Deliver(ref slot, encoder);
        }
    }

    /// <summary>
    /// Starts a capture of the <paramref name="width"/> × <paramref name="height"/> picture standing
    /// for <paramref name="repeats"/> frames of the video, shrunk on the GPU to the video's size
    /// where it can be; false when no buffer is free (the caller counts those frames toward the
    /// next capture).
    /// </summary>
    public bool Capture(VideoEncoder encoder, int width, int height, int repeats)
    {
        if (Buffered && _ring[_next].Fence != 0)
        {
            // the oldest copy is still on its way: never wait for it here
            return false;
        }
        // text and shapes wait in Raylib's batch until it is drawn; the picture must hold them
        Rlgl.DrawRenderBatchActive();
        _gl.PixelStorei(GlReadback.PACK_ALIGNMENT, 4);
        var shrunk = _shrink.ShrinkInto(width, height, encoder.Width, encoder.Height);
        if (shrunk) (width, height) = (encoder.Width, encoder.Height);
        else if (!_toldFullSize)
        {
            _toldFullSize = true;
            Engine.Scene.Log.Info($"Recording reads the picture at full size and shrinks it on the CPU ({(_shrink.Failure.Length > 0 ? _shrink.Failure : "this OpenGL cannot blit framebuffers")})");
        }
        try
        {
            return Buffered ? CaptureBuffered(width, height, repeats) : CaptureDirect(encoder, width, height, repeats);
        }
        finally
        {
            if (shrunk) _shrink.Release();
        }
    }

    private bool CaptureBuffered(int width, int height, int repeats)
    {
        ref var slot = ref _ring[_next];
        var bytes = width * height * 4;
        if (slot.Buffer == 0)
        {
            uint id;
            _gl.GenBuffers(1, &id);
            slot.Buffer = id;
        }
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, slot.Buffer);
        if (slot.Capacity < bytes)
        {
            _gl.BufferData(GlReadback.PIXEL_PACK_BUFFER, bytes, null, GlReadback.STREAM_READ);
            slot.Capacity = bytes;
        }
        _gl.ReadPixels(0, 0, width, height, GlReadback.RGBA, GlReadback.UNSIGNED_BYTE, null);
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, 0);
        slot.Fence = _gl.FenceSync(GlReadback.SYNC_GPU_COMMANDS_COMPLETE, 0);
        slot.Width = width;
        slot.Height = height;
        slot.Repeats = repeats;
        _next = (_next + 1) % RingSize;
        return true;
    }

    private bool CaptureDirect(VideoEncoder encoder, int width, int height, int repeats)
    {
        var frame = encoder.Rent();
        if (frame is null) return false;
        frame.Prepare(width, height);
        frame.Repeats = repeats;
        fixed (byte* pixels = frame.Pixels) _gl.ReadPixels(0, 0, width, height, GlReadback.RGBA, GlReadback.UNSIGNED_BYTE, pixels);
        encoder.TrySubmit(frame);
        return true;
    }

    private void Deliver(ref Slot slot, VideoEncoder encoder)
    {
        _gl.DeleteSync(slot.Fence);
        slot.Fence = 0;
        var frame = encoder.Rent();
        if (frame is null)
        {
            encoder.NoteDropped();
            return;
        }
        var bytes = slot.Width * slot.Height * 4;
        frame.Prepare(slot.Width, slot.Height);
        frame.Repeats = slot.Repeats;
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, slot.Buffer);
        var mapped = _gl.MapBufferRange(GlReadback.PIXEL_PACK_BUFFER, 0, bytes, GlReadback.MAP_READ_BIT);
        if (mapped is null)
        {
            _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, 0);
            encoder.Return(frame);
            encoder.NoteDropped();
            return;
        }
        // PERF: one straight copy out of the mapped buffer; shrinking happens on the encoder's thread
        new ReadOnlySpan<byte>(mapped, bytes).CopyTo(frame.Pixels);
        _gl.UnmapBuffer(GlReadback.PIXEL_PACK_BUFFER);
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, 0);
        encoder.TrySubmit(frame);
    }

    /// <summary>Hands over what is still in flight (at the end of a recording), waiting for the GPU if it must.</summary>
    public void Flush(VideoEncoder encoder)
    {
        if (!Buffered) return;
        for (var k = 0; k < RingSize; k++)
        {
            ref var slot = ref _ring[(_next + k) % RingSize];
            if (slot.Fence == 0) continue;
            _gl.ClientWaitSync(slot.Fence, 1, 1_000_000_000);
            Deliver(ref slot, encoder);
        }
    }

    /// <summary>Forgets copies in flight without handing them over (a recording that failed).</summary>
    public void Discard()
    {
        for (var i = 0; i < RingSize; i++)
        {
            if (_ring[i].Fence == 0) continue;
            _gl.DeleteSync(_ring[i].Fence);
            _ring[i].Fence = 0;
        }
    }

    public void Dispose()
    {
        Discard();
        _shrink.Dispose();
        for (var i = 0; i < RingSize; i++)
        {
            if (_ring[i].Buffer == 0) continue;
            var id = _ring[i].Buffer;
            _gl.DeleteBuffers(1, &id);
            _ring[i] = default;
        }
    }
}
