/*
 * Load turns the names of OpenGL functions into typed function pointers in three steps: Resolver
 * picks the lookup that suits the operating system, Load casts each address it returns to the
 * matching signature, and the results are then grouped into two capability flags. A function that
 * is not found stays a null pointer instead of raising an error, so a caller has to check
 * HasPixelBuffers or HasBlits before using the pointers of that group. The window's OpenGL context
 * must be current on the calling thread, both when loading and when calling through the pointers.
 */
using System.Runtime.InteropServices;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// The few OpenGL calls the recorder needs that Raylib does not offer, looked up in the system's
/// OpenGL library for the window's context: reading the picture into pixel-pack buffers (the GPU
/// copies while the game goes on) and fences that tell when a copy is done.
/// </summary>
internal sealed unsafe class GlReadback
{
    /// <summary>
    /// These are OpenGL's own values, without the GL_ prefix. They go to the driver unchecked, so a
    /// wrong digit shows up only as an OpenGL error or a wrong result, not when compiling.
    /// </summary>
    public const uint PIXEL_PACK_BUFFER = 0x88EB;
    public const uint STREAM_READ = 0x88E1;
    public const uint RGBA = 0x1908;
    public const uint UNSIGNED_BYTE = 0x1401;
    public const uint MAP_READ_BIT = 0x0001;
    public const uint SYNC_GPU_COMMANDS_COMPLETE = 0x9117;
    public const uint ALREADY_SIGNALED = 0x911A;
    public const uint CONDITION_SATISFIED = 0x911C;
    public const uint PACK_ALIGNMENT = 0x0D05;
    public const uint READ_FRAMEBUFFER = 0x8CA8;
    public const uint DRAW_FRAMEBUFFER = 0x8CA9;
    public const uint RENDERBUFFER = 0x8D41;
    public const uint RGBA8 = 0x8058;
    public const uint COLOR_ATTACHMENT0 = 0x8CE0;
    public const uint FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint COLOR_BUFFER_BIT = 0x4000;
    public const uint NEAREST = 0x2600;
    public const uint LINEAR = 0x2601;
    public const uint SAMPLES = 0x80A9;

    /// <summary>
    /// Instances come only from Load, so whoever holds one can count on ReadPixels and PixelStorei
    /// being non-null.
    /// </summary>
    private GlReadback() { }

    /// <summary>
    /// Takes x, y, width, height, format, type and destination. While a buffer is bound to
    /// PIXEL_PACK_BUFFER, the last argument is a byte offset into that buffer and not a memory
    /// address.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels { get; private set; }

    public delegate* unmanaged<uint, int, void> PixelStorei { get; private set; }

    public delegate* unmanaged<int, uint*, void> GenBuffers { get; private set; }

    public delegate* unmanaged<int, uint*, void> DeleteBuffers { get; private set; }

    public delegate* unmanaged<uint, uint, void> BindBuffer { get; private set; }

    /// <summary>
    /// A null data pointer allocates the given number of bytes without filling them.
    /// </summary>
    public delegate* unmanaged<uint, nint, void*, uint, void> BufferData { get; private set; }

    /// <summary>
    /// Gives null when mapping fails. The pointer is valid only until UnmapBuffer is called for the
    /// same target.
    /// </summary>
    public delegate* unmanaged<uint, nint, nint, uint, void*> MapBufferRange { get; private set; }

    /// <summary>
    /// Returns an OpenGL boolean as a byte: 0 means the buffer's contents were lost while it was
    /// mapped.
    /// </summary>
    public delegate* unmanaged<uint, byte> UnmapBuffer { get; private set; }

    public delegate* unmanaged<uint, uint, nint> FenceSync { get; private set; }

    /// <summary>
    /// The third argument is a timeout in nanoseconds, and 0 only polls. ALREADY_SIGNALED and
    /// CONDITION_SATISFIED both mean the fence has been passed.
    /// </summary>
    public delegate* unmanaged<nint, uint, ulong, uint> ClientWaitSync { get; private set; }

    public delegate* unmanaged<nint, void> DeleteSync { get; private set; }

    public delegate* unmanaged<int, uint*, void> GenFramebuffers { get; private set; }

    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers { get; private set; }

    public delegate* unmanaged<uint, uint, void> BindFramebuffer { get; private set; }

    public delegate* unmanaged<uint, uint> CheckFramebufferStatus { get; private set; }

    public delegate* unmanaged<int, uint*, void> GenRenderbuffers { get; private set; }

    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers { get; private set; }

    public delegate* unmanaged<uint, uint, void> BindRenderbuffer { get; private set; }

    public delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage { get; private set; }

    public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer { get; private set; }

    /// <summary>
    /// The first eight numbers are two opposite corners of the source and then of the destination,
    /// not positions with sizes. The buffer mask and the filter follow.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer { get; private set; }

    public delegate* unmanaged<uint, int*, void> GetIntegerv { get; private set; }

    public delegate* unmanaged<uint> GetError { get; private set; }

    /// <summary>Whether the buffered (non-stalling) path is there; without it only <see cref="ReadPixels"/> is.</summary>
    public bool HasPixelBuffers { get; private set; }

    /// <summary>Whether pictures can be shrunk on the GPU before they are read (framebuffer blits).</summary>
    public bool HasBlits { get; private set; }

    /// <summary>The calls of the current context, or null (with the reason) when not even glReadPixels is found.</summary>
    public static GlReadback? Load(out string reason)
    {
        var lookup = Resolver(out reason);
        if (lookup is null) return null;
        // Each cast must repeat its property's signature exactly, since nothing checks it against
        // the driver's function and a mismatch would corrupt the call. A lookup result of 0
        // becomes a null pointer here.
        var gl = new GlReadback
        {
            ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)lookup("glReadPixels"),
            PixelStorei = (delegate* unmanaged<uint, int, void>)lookup("glPixelStorei"),
            GenBuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenBuffers"),
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteBuffers"),
            BindBuffer = (delegate* unmanaged<uint, uint, void>)lookup("glBindBuffer"),
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)lookup("glBufferData"),
            MapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)lookup("glMapBufferRange"),
            UnmapBuffer = (delegate* unmanaged<uint, byte>)lookup("glUnmapBuffer"),
            FenceSync = (delegate* unmanaged<uint, uint, nint>)lookup("glFenceSync"),
            ClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)lookup("glClientWaitSync"),
            DeleteSync = (delegate* unmanaged<nint, void>)lookup("glDeleteSync"),
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenFramebuffers"),
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteFramebuffers"),
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)lookup("glBindFramebuffer"),
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)lookup("glCheckFramebufferStatus"),
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenRenderbuffers"),
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteRenderbuffers"),
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)lookup("glBindRenderbuffer"),
            RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)lookup("glRenderbufferStorage"),
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)lookup("glFramebufferRenderbuffer"),
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)lookup("glBlitFramebuffer"),
            GetIntegerv = (delegate* unmanaged<uint, int*, void>)lookup("glGetIntegerv"),
            GetError = (delegate* unmanaged<uint>)lookup("glGetError"),
        };
        // Even the direct path needs these two, so loading fails without them, while other missing
        // functions only switch off a flag below.
        if (gl.ReadPixels == null || gl.PixelStorei == null)
        {
            reason = "glReadPixels was not found";
            return null;
        }
        // The group counts only as a whole: with buffers but no FenceSync, for example, the flag
        // stays false, because a caller could not tell when a copy is done.
        gl.HasPixelBuffers = gl.GenBuffers != null && gl.DeleteBuffers != null && gl.BindBuffer != null && gl.BufferData != null
            && gl.MapBufferRange != null && gl.UnmapBuffer != null && gl.FenceSync != null && gl.ClientWaitSync != null && gl.DeleteSync != null;
        // GetIntegerv and GetError belong to this group too, so they may be null when the flag is
        // false.
        gl.HasBlits = gl.GenFramebuffers != null && gl.DeleteFramebuffers != null && gl.BindFramebuffer != null && gl.CheckFramebufferStatus != null
            && gl.GenRenderbuffers != null && gl.DeleteRenderbuffers != null && gl.BindRenderbuffer != null && gl.RenderbufferStorage != null
            && gl.FramebufferRenderbuffer != null && gl.BlitFramebuffer != null && gl.GetIntegerv != null && gl.GetError != null;
        return gl;
    }

    /// <summary>How this system finds an OpenGL function by name, or null.</summary>
    private static Func<string, nint>? Resolver(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // The second name is tried only when the first fails. The library handle is never
            // freed, which keeps the looked-up addresses valid.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var library) && !NativeLibrary.TryLoad("libGL.so", out library))
            {
                reason = "libGL.so.1 could not be loaded";
                return null;
            }
            if (!NativeLibrary.TryGetExport(library, "glXGetProcAddressARB", out var address) && !NativeLibrary.TryGetExport(library, "glXGetProcAddress", out address))
            {
                reason = "glXGetProcAddress was not found";
                return null;
            }
            var getProcAddress = (delegate* unmanaged<byte*, nint>)address;
            return name => Lookup(getProcAddress, name);
        }
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var library) || !NativeLibrary.TryGetExport(library, "wglGetProcAddress", out var address))
            {
                reason = "opengl32.dll could not be loaded";
                return null;
            }
            var getProcAddress = (delegate* unmanaged<byte*, nint>)address;
            // wglGetProcAddress knows only what came after OpenGL 1.1; the rest is exported
            return name =>
            {
                var found = Lookup(getProcAddress, name);
                // Besides 0, some drivers report failure as 1, 2, 3 or -1. nint is signed, so an
                // address in the upper half is negative and still passes as less than -1. A result
                // of 2 falls through to the library's exports.
                if (found is > 3 or < -1) return found;
                return NativeLibrary.TryGetExport(library, name, out var exported) ? exported : 0;
            };
        }
        // If the framework does not load, control falls through to the reason below, as it does on
        // an unsupported system.
        if (OperatingSystem.IsMacOS() && NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var framework))
            return name => NativeLibrary.TryGetExport(framework, name, out var exported) ? exported : 0;
        reason = "this system's OpenGL library is not known";
        return null;
    }

    /// <summary>
    /// Passes the name as a zero-terminated byte string: "glGetError" has 10 characters and takes
    /// 11 bytes. The cast keeps one byte per character, so names must be ASCII. The stack memory
    /// lasts only for this call.
    /// </summary>
    private static nint Lookup(delegate* unmanaged<byte*, nint> getProcAddress, string name)
    {
        var bytes = stackalloc byte[name.Length + 1];
        for (var i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        bytes[name.Length] = 0;
        return getProcAddress(bytes);
    }
}
