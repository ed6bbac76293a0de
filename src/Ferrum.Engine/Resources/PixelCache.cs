using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Resources;

/// <summary>
/// Pictures made by code, kept in a folder between runs so that a later start reads them instead
/// of painting them again. A picture is only as right as the code that painted it, so the folder
/// belongs to one content version: folders of other versions are removed when the cache opens.
/// Every entry also carries its version and key, its size, its length and a checksum of its
/// pixels, so a damaged, truncated or foreign file is painted again (one log line), never shown.
/// A folder that cannot be written (read-only, full disk) turns writing off for the rest of the
/// run with one log line; the pictures are then painted as they would be without a cache.
/// Safe to use from several threads (one entry is asked for by one painter at a time).
/// </summary>
public sealed class PixelCache
{
    /// <summary>The file name ending of an entry.</summary>
    public const string EntryExtension = ".px";

    private const uint Magic = 0x58504546; // "FEPX"
    private const int FormatVersion = 1;
    private const int HashLength = 32;
    // magic, format, width, height, pixel length, identity hash, pixel checksum
    private const int HeaderLength = 4 + 4 + 4 + 4 + 4 + HashLength + HashLength;

    private readonly string _folder;
    private readonly string _contentVersion;
    private readonly Func<string, Stream> _createFile;
    private int _writingOff;

    /// <summary>
    /// A cache in <paramref name="root"/>/<paramref name="contentVersion"/> (made when the first entry
    /// is written). <paramref name="createFile"/> opens a new file for writing (tests hand in a
    /// device that is always full).
    /// </summary>
    public PixelCache(string root, string contentVersion, Func<string, Stream>? createFile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentVersion);
        _contentVersion = contentVersion;
        _folder = Path.Combine(root, FolderName(contentVersion));
        _createFile = createFile ?? (static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None));
        RemoveOtherVersions(root);
    }

    /// <summary>The folder this version's entries are in.</summary>
    public string Folder => _folder;

    /// <summary>Entries read back from the folder so far.</summary>
    public int Hits => Volatile.Read(ref _hits);

    /// <summary>Entries that had to be painted so far (missing, damaged or unreadable).</summary>
    public int Misses => Volatile.Read(ref _misses);

    private int _hits;
    private int _misses;

    /// <summary>
    /// The pixels of <paramref name="key"/> (RGBA8, <paramref name="width"/> × <paramref name="height"/>):
    /// read from the folder when a sound entry of this version is there, otherwise painted by
    /// <paramref name="paint"/> and kept for next time.
    /// </summary>
    public byte[] GetOrPaint(string key, int width, int height, Func<byte[]> paint)
    {
        var path = EntryPath(key);
        var identity = Identity(key);
        if (TryRead(path, identity, width, height) is { } kept)
        {
            Interlocked.Increment(ref _hits);
            return kept;
        }
        Interlocked.Increment(ref _misses);
        var pixels = paint();
        if (pixels.Length == width * height * 4) Write(path, identity, width, height, pixels);
        return pixels;
    }

    /// <summary>The file of an entry: the key made safe for a file name, and a hash that tells keys apart.</summary>
    internal string EntryPath(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Path.Combine(_folder, $"{SafeName(key)}-{Convert.ToHexStringLower(hash, 0, 8)}{EntryExtension}");
    }

    private byte[] Identity(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(_contentVersion + "\n" + key));

    private static string FolderName(string contentVersion) => SafeName(contentVersion);

    // letters, digits, '-' and '_' kept, anything else (separators, dots, spaces) made '_'
    private static string SafeName(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (var ch in text) safe.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_');
        return safe.ToString();
    }

    private byte[]? TryRead(string path, byte[] identity, int width, int height)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The kept picture {path} cannot be read ({e.Message}); it is painted again");
            return null;
        }
        using (file)
        {
            try
            {
                var why = Check(file, identity, width, height, out var pixels);
                if (why is null) return pixels;
                Log.Info($"The kept picture {path} is {why}; it is painted again");
                return null;
            }
            catch (IOException e)
            {
                Log.Info($"The kept picture {path} cannot be read ({e.Message}); it is painted again");
                return null;
            }
        }
    }

    // what is wrong with an entry, or null with its pixels when it is sound
    private static string? Check(FileStream file, byte[] identity, int width, int height, out byte[] pixels)
    {
        pixels = [];
        var length = width * height * 4;
        if (file.Length < HeaderLength) return $"cut short ({file.Length} bytes)";
        Span<byte> header = stackalloc byte[HeaderLength];
        file.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return "not a kept picture";
        if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion) return "of another format";
        if (!header.Slice(20, HashLength).SequenceEqual(identity)) return "of another content version or picture";
        var (w, h, n) = (BinaryPrimitives.ReadInt32LittleEndian(header[8..]), BinaryPrimitives.ReadInt32LittleEndian(header[12..]), BinaryPrimitives.ReadInt32LittleEndian(header[16..]));
        if (w != width || h != height || n != length) return $"of another size ({w}x{h}, {n} bytes)";
        if (file.Length != HeaderLength + (long)length) return $"of the wrong length ({file.Length} bytes, not {HeaderLength + (long)length})";
        var read = new byte[length];
        file.ReadExactly(read);
        if (!SHA256.HashData(read).AsSpan().SequenceEqual(header.Slice(20 + HashLength, HashLength))) return "damaged (its checksum does not match)";
        pixels = read;
        return null;
    }

    private void Write(string path, byte[] identity, int width, int height, byte[] pixels)
    {
        if (Volatile.Read(ref _writingOff) != 0) return;
        var temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var header = new byte[HeaderLength];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), pixels.Length);
            identity.CopyTo(header, 20);
            SHA256.HashData(pixels).CopyTo(header, 20 + HashLength);
            using (var stream = _createFile(temporary))
            {
                stream.Write(header);
                stream.Write(pixels);
                stream.Flush();
            }
            // a reader never sees half an entry: it appears whole under its name
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temporary);
            if (Interlocked.Exchange(ref _writingOff, 1) == 0)
                Log.Info($"Painted pictures cannot be kept in {_folder} ({e.Message}); they are painted at every start");
        }
    }

    private void RemoveOtherVersions(string root)
    {
        string[] folders;
        try
        {
            if (!Directory.Exists(root)) return;
            folders = Directory.GetDirectories(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            if (string.Equals(Path.GetFullPath(folder), Path.GetFullPath(_folder), StringComparison.Ordinal)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                Log.Info($"Pictures kept for another content version ({Path.GetFileName(folder)}) were removed; this version's are painted once and kept");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"Pictures kept for another content version in {folder} cannot be removed ({e.Message})");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the next start paints and writes again
        }
    }
}
