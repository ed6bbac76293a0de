/*
 * Checks PixelCache, which keeps painted pixel arrays on disk and paints again when an entry
 * cannot be used. Tests fetch pictures through Get, whose callback raises _paintings, so the
 * counter tells a picture read back from one painted anew. A further PixelCache on the same folder
 * plays the next start of the program. The damage cases write a sound entry first, spoil its file,
 * and then watch the log and the counter.
 */
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Resources;

public sealed class PixelCacheTests : IDisposable
{
    private const int Width = 4;
    private const int Height = 3;
    /// <summary>
    /// A path unique to each test case and not created here, as one case needs to put a plain file
    /// in its place.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ferrum-pixel-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Raised by Paint alone; expected values come straight from Picture and leave it untouched.
    /// </summary>
    private int _paintings;

    public void Dispose()
    {
        // The path may hold a folder, a plain file from the read-only case, or nothing at all.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        else if (File.Exists(_root)) File.Delete(_root);
    }

    private byte[] Paint(string key)
    {
        _paintings++;
        return Picture(key);
    }

    // a small picture whose pixels differ from key to key
    private static byte[] Picture(string key)
    {
        // Four bytes a pixel, so 4 × 3 pixels make 48 bytes.
        var pixels = new byte[Width * Height * 4];
        // The key counts by its length only: "a/b" starts at 3 × 31 = 93 and "a_bb" at 124, while
        // two keys of equal length give the same bytes. Tests that tell pictures apart need keys
        // of different lengths. The cast to byte wraps sums above 255.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 + key.Length * 31);
        return pixels;
    }

    private byte[] Get(PixelCache cache, string key) => cache.GetOrPaint(key, Width, Height, () => Paint(key));

    [Fact]
    public void A_picture_painted_once_is_read_back_by_the_next_start_and_pictures_are_kept_apart()
    {
        var first = new PixelCache(_root, "v1");
        var camouflage = Get(first, "camouflage/Woodland 3");
        var level = Get(first, "level/refinery");
        Assert.Equal(2, _paintings);

        using var log = Log.Capture();
        var next = new PixelCache(_root, "v1");
        Assert.Equal(camouflage, Get(next, "camouflage/Woodland 3"));
        Assert.Equal(level, Get(next, "level/refinery"));
        // keys that make the same file-name characters still get files of their own
        Assert.NotEqual(Picture("a/b"), Picture("a_bb"));
        // Were both keys to share one file, the second would return the picture of the first, or
        // the third start below would read the wrong one.
        Assert.Equal(Picture("a/b"), Get(next, "a/b"));
        Assert.Equal(Picture("a_bb"), Get(next, "a_bb"));
        Assert.Equal(Picture("a/b"), Get(new PixelCache(_root, "v1"), "a/b"));

        // Two paintings by the first cache and two by the next; the last cache read "a/b" from
        // disk.
        Assert.Equal(2 + 2, _paintings);
        // The hits are the pictures of the first start, the misses the two new keys. A plain miss
        // writes no log line, as the next check shows.
        Assert.Equal((2, 2), (next.Hits, next.Misses));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each action gets the path of a sound entry and spoils it. The pixels lie at the end of the
    /// file, so an offset past HeaderOf hits a pixel and one just before it hits the end of the
    /// header.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "a pixel changed", static path => Flip(path, HeaderOf(path) + 5) },
        { "the checksum changed", static path => Flip(path, HeaderOf(path) - 3) },
        { "cut in half", static path => Cut(path, new FileInfo(path).Length / 2) },
        { "cut inside the header", static path => Cut(path, 10) },
        { "empty", static path => Cut(path, 0) },
        { "bytes added at the end", static path => File.AppendAllText(path, "xyz") },
        { "not a picture at all", static path => File.WriteAllText(path, "{ \"hello\": 1 }") },
        { "a wider picture's entry", static path => CopyEntry(path, "v1", Width * 2) },
        { "another content version's entry moved in", static path => CopyEntry(path, "v0", Width) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_painted_again_with_one_line_and_kept_sound_again(string damage, Action<string> spoil)
    {
        var good = Get(new PixelCache(_root, "v1"), "kit/KitConcrete");
        var path = new PixelCache(_root, "v1").EntryPath("kit/KitConcrete");
        spoil(path);
        // Forgets the painting that made the sound entry, so that the count below covers repairs
        // alone.
        _paintings = 0;

        using var log = Log.Capture();
        var cache = new PixelCache(_root, "v1");
        Assert.Equal(good, Get(cache, "kit/KitConcrete"));

        Assert.Equal(1, _paintings);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains(path, line.Text);
        Assert.Contains("painted again", line.Text);
        // written whole again: the start after reads it without painting
        Assert.Equal(good, Get(new PixelCache(_root, "v1"), "kit/KitConcrete"));
        // Still one after another start, so the repaired entry was read from disk. The case name
        // is passed along to show in a failure message.
        Assert.True(_paintings == 1, damage);
    }

    [Fact]
    public void Another_content_versions_pictures_are_removed_with_one_line_and_painted_anew()
    {
        var old = Get(new PixelCache(_root, "v1"), "rank/Sergeant");
        // The folder depends on the content version, so it has to be noted from a v1 cache before
        // v2 clears it away.
        var oldFolder = new PixelCache(_root, "v1").Folder;

        using var log = Log.Capture();
        var cache = new PixelCache(_root, "v2");
        Assert.Equal(old, Get(cache, "rank/Sergeant"));

        // One painting for each version: the pixels are equal, but the old entry may not be
        // reused.
        Assert.Equal(2, _paintings);
        Assert.False(Directory.Exists(oldFolder));
        Assert.Contains("another content version", Assert.Single(log.Lines).Text);
        Assert.Equal(1, cache.Misses);
    }

    /// <summary>
    /// Each function opens a cache on the given root. The second hands the cache a stream that
    /// fails on writing in place of a real file.
    /// </summary>
    public static TheoryData<string, Func<string, PixelCache>> Unwritable => new()
    {
        // the data folder's place is taken by a file: nothing can be made there
        { "a read-only place", static root => { File.WriteAllText(root, "not a folder"); return new PixelCache(root, "v1"); } },
        { "a full disk", static root => new PixelCache(root, "v1", static _ => new FullDisk()) },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_folder_that_cannot_be_written_paints_every_picture_with_one_line_in_all(string place, Func<string, PixelCache> open)
    {
        using var log = Log.Capture();
        var cache = open(_root);

        Assert.Equal(Picture("level/reactor"), Get(cache, "level/reactor"));
        Assert.Equal(Picture("medal/first_blood"), Get(cache, "medal/first_blood"));
        // Asked for a second time and painted a second time: a picture that could not be stored is
        // not kept in memory either, which makes three paintings.
        Assert.Equal(Picture("level/reactor"), Get(cache, "level/reactor"));

        Assert.Equal(3, _paintings);
        var line = Assert.Single(log.Lines);
        Assert.Contains("cannot be kept", line.Text);
        Assert.True(line.Level == LogLevel.Info, place);
        // no half-written entry is left to be read
        Assert.False(Directory.Exists(cache.Folder) && Directory.EnumerateFiles(cache.Folder).Any());
    }

    /// <summary>
    /// What remains after the 48 pixel bytes is the header, so this holds only for an undamaged
    /// entry of the usual size.
    /// </summary>
    private static long HeaderOf(string path) => new FileInfo(path).Length - Width * Height * 4;

    private static void Flip(string path, long at)
    {
        var bytes = File.ReadAllBytes(path);
        // XOR with a value other than zero changes the byte whatever it held.
        bytes[at] ^= 0x5a;
        File.WriteAllBytes(path, bytes);
    }

    private static void Cut(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.SetLength(length);
    }

    // an entry written by another cache (other version or size) put in this entry's place
    private static void CopyEntry(string path, string version, int width)
    {
        var elsewhere = Path.Combine(Path.GetTempPath(), "ferrum-pixel-cache-other-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new PixelCache(elsewhere, version);
            // The entry is sound in itself and stored under the same key. With version v0 and the
            // usual width it even holds as many pixel bytes as the right one, so its size cannot
            // give it away.
            cache.GetOrPaint("kit/KitConcrete", width, Height, () => new byte[width * Height * 4]);
            File.Copy(cache.EntryPath("kit/KitConcrete"), path, overwrite: true);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// Both overloads throw, so the failure comes whether the cache writes an array or a span.
    /// </summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
