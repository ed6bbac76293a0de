using Raylib_cs;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Reads the window's picture for the recorder without stalling the frame, in three steps a frame
/// or more apart, through a ring of slots: the picture is shrunk on the GPU into the slot's small
/// framebuffer (queued, nothing waits); a frame later, when that picture is surely drawn, the
/// small framebuffer is copied into the slot's pixel-pack buffer with a fence; once the fence says
/// the copy is done, the buffer is mapped and handed to the encoder. Reading only pictures of
/// earlier frames keeps even a software renderer from finishing the current frame early. Where
/// the GPU cannot shrink, the picture is copied at full size at once (shrunk on the encoder's
/// thread); where pixel-pack buffers are missing, pictures are read directly.
/// Main thread only, with the window's context current.
/// </summary>
internal sealed unsafe class ScreenCapture : IDisposable
{
    private const int RingSize = 4;

    private readonly GlReadback _gl;
    private readonly GpuShrink _shrink;
    private readonly Slot[] _ring = new Slot[RingSize];
    private int _next;
    private long _frame;
    private bool _toldFullSize;

    private enum Stage
    {
        Free,

        /// <summary>The small framebuffer holds (or will hold) the picture.</summary>
        Shrunk,

        /// <summary>The pixel-pack buffer is being filled; the fence tells when.</summary>
        Reading,
    }

    private struct Slot
    {
        public Stage Stage;
        public GpuShrink.Target Small;
        public uint Buffer;
        public int Capacity;
        public nint Fence;
        public long Frame;
        public int Width;
        public int Height;
        public int Repeats;
    }

    private ScreenCapture(GlReadback gl)
    {
        _gl = gl;
        _shrink = new GpuShrink(gl);
    }

    /// <summary>Whether copies go through the GPU's buffers (false: direct reads that wait).</summary>
    public bool Buffered => _gl.HasPixelBuffers;

    /// <summary>Captures for the window's current context; null with the reason when it cannot read the picture at all.</summary>
    public static ScreenCapture? Create(out string reason)
    {
        var gl = GlReadback.Load(out reason);
        return gl is null ? null : new ScreenCapture(gl);
    }

    /// <summary>
    /// Moves every slot on by what is ready: copies pictures shrunk in an earlier frame and hands
    /// finished copies to <paramref name="encoder"/>, oldest first. Call once a frame.
    /// </summary>
    public void Collect(VideoEncoder encoder)
    {
        _frame++;
        for (var k = 0; k < RingSize; k++)
        {
            ref var slot = ref _ring[(_next + k) % RingSize];
            if (slot.Stage == Stage.Shrunk && slot.Frame < _frame) ReadSmall(ref slot, encoder);
            if (slot.Stage != Stage.Reading) continue;
            var state = _gl.ClientWaitSync(slot.Fence, 0, 0);
            // later copies were asked for later: they are not done either
            if (state != GlReadback.ALREADY_SIGNALED && state != GlReadback.CONDITION_SATISFIED) break;
            Deliver(ref slot, encoder);
        }
    }

    /// <summary>
    /// Captures the <paramref name="width"/> × <paramref name="height"/> picture standing for
    /// <paramref name="repeats"/> frames of the video; false when no slot is free (the caller
    /// counts those frames toward the next capture).
    /// </summary>
    public bool Capture(VideoEncoder encoder, int width, int height, int repeats)
    {
        ref var slot = ref _ring[_next];
        if (slot.Stage != Stage.Free) return false;
        // text and shapes wait in Raylib's batch until it is drawn; the picture must hold them
        Rlgl.DrawRenderBatchActive();
        slot.Frame = _frame;
        slot.Repeats = repeats;
        if (_shrink.ShrinkInto(ref slot.Small, width, height, encoder.Width, encoder.Height))
        {
            slot.Width = encoder.Width;
            slot.Height = encoder.Height;
            slot.Stage = Stage.Shrunk;
            _next = (_next + 1) % RingSize;
            return true;
        }
        if (!_toldFullSize)
        {
            _toldFullSize = true;
            Engine.Scene.Log.Info($"Recording reads the picture at full size and shrinks it on the CPU ({_shrink.Failure})");
        }
        slot.Width = width;
        slot.Height = height;
        if (!Buffered) return ReadDirect(0, width, height, repeats, encoder);
        StartCopy(ref slot, 0);
        _next = (_next + 1) % RingSize;
        return true;
    }

    private void ReadSmall(ref Slot slot, VideoEncoder encoder)
    {
        if (Buffered)
        {
            StartCopy(ref slot, slot.Small.Framebuffer);
            return;
        }
        ReadDirect(slot.Small.Framebuffer, slot.Width, slot.Height, slot.Repeats, encoder);
        slot.Stage = Stage.Free;
    }

    /// <summary>Asks the GPU to copy the picture of <paramref name="framebuffer"/> into the slot's pixel-pack buffer, with a fence.</summary>
    private void StartCopy(ref Slot slot, uint framebuffer)
    {
        var bytes = slot.Width * slot.Height * 4;
        if (slot.Buffer == 0)
        {
            uint id;
            _gl.GenBuffers(1, &id);
            slot.Buffer = id;
        }
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, framebuffer);
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, slot.Buffer);
        if (slot.Capacity < bytes)
        {
            _gl.BufferData(GlReadback.PIXEL_PACK_BUFFER, bytes, null, GlReadback.STREAM_READ);
            slot.Capacity = bytes;
        }
        _gl.PixelStorei(GlReadback.PACK_ALIGNMENT, 4);
        _gl.ReadPixels(0, 0, slot.Width, slot.Height, GlReadback.RGBA, GlReadback.UNSIGNED_BYTE, null);
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, 0);
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);
        slot.Fence = _gl.FenceSync(GlReadback.SYNC_GPU_COMMANDS_COMPLETE, 0);
        slot.Stage = Stage.Reading;
    }

    /// <summary>Reads a picture straight into a rented frame (this waits for the GPU).</summary>
    private bool ReadDirect(uint framebuffer, int width, int height, int repeats, VideoEncoder encoder)
    {
        var frame = encoder.Rent();
        if (frame is null)
        {
            encoder.NoteDropped();
            return false;
        }
        frame.Prepare(width, height);
        frame.Repeats = repeats;
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, framebuffer);
        _gl.PixelStorei(GlReadback.PACK_ALIGNMENT, 4);
        fixed (byte* pixels = frame.Pixels) _gl.ReadPixels(0, 0, width, height, GlReadback.RGBA, GlReadback.UNSIGNED_BYTE, pixels);
        _gl.BindFramebuffer(GlReadback.READ_FRAMEBUFFER, 0);
        encoder.TrySubmit(frame);
        return true;
    }

    private void Deliver(ref Slot slot, VideoEncoder encoder)
    {
        _gl.DeleteSync(slot.Fence);
        slot.Fence = 0;
        slot.Stage = Stage.Free;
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
        // PERF: one straight copy out of the mapped buffer; anything more happens on the encoder's thread
        new ReadOnlySpan<byte>(mapped, bytes).CopyTo(frame.Pixels);
        _gl.UnmapBuffer(GlReadback.PIXEL_PACK_BUFFER);
        _gl.BindBuffer(GlReadback.PIXEL_PACK_BUFFER, 0);
        encoder.TrySubmit(frame);
    }

    /// <summary>Hands over what is still on its way (at the end of a recording), waiting for the GPU if it must.</summary>
    public void Flush(VideoEncoder encoder)
    {
        for (var k = 0; k < RingSize; k++)
        {
            ref var slot = ref _ring[(_next + k) % RingSize];
            if (slot.Stage == Stage.Shrunk) ReadSmall(ref slot, encoder);
            if (slot.Stage != Stage.Reading) continue;
            _gl.ClientWaitSync(slot.Fence, 1, 1_000_000_000);
            Deliver(ref slot, encoder);
        }
    }

    /// <summary>Forgets pictures on their way without handing them over (a recording that failed).</summary>
    public void Discard()
    {
        for (var i = 0; i < RingSize; i++)
        {
            if (_ring[i].Fence != 0) _gl.DeleteSync(_ring[i].Fence);
            _ring[i].Fence = 0;
            _ring[i].Stage = Stage.Free;
        }
    }

    public void Dispose()
    {
        Discard();
        for (var i = 0; i < RingSize; i++)
        {
            if (_ring[i].Buffer != 0)
            {
                var id = _ring[i].Buffer;
                _gl.DeleteBuffers(1, &id);
            }
            if (_gl.HasBlits) _shrink.Free(ref _ring[i].Small);
            _ring[i] = default;
        }
        _shrink.Dispose();
    }
}
