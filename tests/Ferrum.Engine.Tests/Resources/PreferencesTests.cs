/*
 * Checks the Preferences store against real files, since most of its rules concern what is left on
 * disk. Each test case has a folder of its own, and a second Preferences on that folder plays a
 * restart, seeing only what was saved. Damaged content is set aside in a copy and the store stays
 * writable, whereas a file that cannot be reached makes the store read-only so that defaults never
 * replace it. The last test runs several stores and a reader at once to show that a save replaces
 * the file as a whole.
 */
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Resources;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Named but not created here: some tests need the folder missing, and one puts a plain file at
    /// this path.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ferrum-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_give_the_default()
    {
        var prefs = new Preferences(_dir);
        prefs.SetInt("armor", 2);
        prefs.SetFloat("fx_volume", -12.5f);
        // 0.1 has no exact binary form, so the equality after the restart shows that the written
        // digits are enough to restore the same float.
        prefs.SetFloat("music_volume", 0.1f);
        prefs.SetString("armor_camo", "Tiger \"Blue\" ü");
        prefs.SetInt("weapon_auto_pick_up", 1);
        // Set and deleted before the save, so the key must not reach the file at all.
        prefs.DeleteKey("weapon_auto_pick_up");
        Assert.True(prefs.Save());
        // The settings file stands alone in the folder: a finished save leaves no temporary file
        // behind.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));

        var restarted = new Preferences(_dir);

        Assert.Equal(2, restarted.GetInt("armor"));
        Assert.Equal(-12.5f, restarted.GetFloat("fx_volume"));
        Assert.Equal(0.1f, restarted.GetFloat("music_volume"));
        Assert.Equal("Tiger \"Blue\" ü", restarted.GetString("armor_camo"));
        Assert.False(restarted.HasKey("weapon_auto_pick_up"));
        Assert.Equal(0, restarted.GetInt("weapon_auto_pick_up"));
        Assert.Equal(7, restarted.GetInt("missing", 7));
        Assert.Equal("none", restarted.GetString("missing", "none"));
        // a key holds one kind: asked as another kind it reads as the default
        Assert.Equal(0f, restarted.GetFloat("armor"));
        Assert.Equal(3, restarted.GetInt("armor_camo", 3));
        // Loading and reading do not count as changes.
        Assert.False(restarted.HasUnsavedChanges);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var prefs = new Preferences(_dir);
        prefs.SetInt("armor", 1);
        Assert.True(prefs.Save());
        prefs.SetInt("armor", 4);

        // The first store holds 4 in memory, but a new one reads the 1 of the last save.
        Assert.Equal(1, new Preferences(_dir).GetInt("armor"));
    }

    /// <summary>
    /// Three kinds of damage: bytes that are no text, JSON that breaks off early, and valid JSON
    /// whose root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3 })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'i', (byte)'n' })]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]
    public void A_damaged_file_gives_defaults_one_line_and_a_kept_copy(byte[] garbage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, garbage);
        using var log = Log.Capture();

        var prefs = new Preferences(_dir);

        // handled as designed: information, not an error
        Assert.Contains("damaged", Assert.Single(log.Lines).Text);
        Assert.Empty(log.Errors);
        Assert.False(prefs.IsReadOnly);
        Assert.False(prefs.HasKey("armor"));
        Assert.Equal(0, prefs.GetInt("armor"));
        // The copy must match byte for byte, so the content is kept as found and not written anew.
        Assert.Equal(garbage, File.ReadAllBytes(FilePath + ".bad"));

        // After damage the store stays in use: a new value can be saved and read back.
        prefs.SetInt("armor", 3);
        Assert.True(prefs.Save());
        Assert.Equal(3, new Preferences(_dir).GetInt("armor"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(_dir);
        // 1e20 is a number but too large for an int, "word" is text among the ints, and "strings"
        // is a number where a group of entries belongs. None of them may cost the good int and
        // float their values.
        File.WriteAllText(FilePath, """{ "ints": { "armor": 2, "big": 1e20, "word": "x" }, "floats": { "fx_volume": 0.5 }, "strings": 4 }""");
        using var log = Log.Capture();

        var prefs = new Preferences(_dir);

        Assert.Equal(2, prefs.GetInt("armor"));
        Assert.Equal(0.5f, prefs.GetFloat("fx_volume"));
        Assert.False(prefs.HasKey("big"));
        Assert.False(prefs.HasKey("word"));
        // One line reports the skipped entries together, naming "big".
        Assert.Contains("big", Assert.Single(log.Infos));
        Assert.Empty(log.Errors);
        // The file as a whole could be parsed, so it does not count as damaged and no copy is
        // made.
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void A_float_the_file_cannot_hold_is_refused()
    {
        var prefs = new Preferences(_dir);
        prefs.SetFloat("fx_volume", 0.25f);
        using var log = Log.Capture();

        // JSON has no way to write NaN. The value is refused when it is set, so the earlier 0.25
        // stays and the later save still succeeds.
        prefs.SetFloat("fx_volume", float.NaN);

        Assert.Single(log.Errors);
        Assert.Equal(0.25f, prefs.GetFloat("fx_volume"));
        Assert.True(prefs.Save());
    }

    [Fact]
    public void A_save_the_disk_refuses_reports_failure_and_keeps_the_changes()
    {
        // the data folder path is taken by a plain file, so no folder can be made there
        File.WriteAllText(_dir, "not a folder");
        try
        {
            var prefs = new Preferences(_dir);
            prefs.SetInt("armor", 1);
            // Opened after the store is made, so the one error counted here belongs to Save.
            using var log = Log.Capture();

            Assert.False(prefs.Save());
            Assert.Single(log.Errors);
            // The value stays in memory and marked as unsaved, so a later save can try again.
            Assert.True(prefs.HasUnsavedChanges);
            Assert.Equal(1, prefs.GetInt("armor"));
        }
        finally
        {
            // Dispose looks for a folder only and would leave this plain file behind.
            File.Delete(_dir);
        }
    }

    [Fact]
    public void Each_damaged_file_is_kept_in_its_own_numbered_copy_and_the_oldest_gives_way()
    {
        Directory.CreateDirectory(_dir);
        var copies = new List<string>();
        // One round more than the limit, so the last one has to push out the oldest copy.
        for (var i = 1; i <= Preferences.KeptDamagedCopies + 1; i++)
        {
            File.WriteAllText(FilePath, $"damaged {i}");
            // Opening the store is what sets the damaged file aside; nothing is saved here.
            _ = new Preferences(_dir);
            // The names are sorted because the loop below stamps times in this order, a minute
            // apart and ten minutes later each round: two copies in round 2 get minutes 20 and 21.
            copies = Directory.GetFiles(_dir, Preferences.FileName + ".bad*").Order().ToList();
            Assert.Equal(Math.Min(i, Preferences.KeptDamagedCopies), copies.Count);
            // copies written in one clock tick must still sort by age
            foreach (var (copy, n) in copies.Select((c, n) => (c, n))) File.SetLastWriteTimeUtc(copy, new DateTime(2020, 1, 1).AddMinutes(n + i * 10));
        }
        var texts = copies.Select(File.ReadAllText).ToList();
        // The first text is gone and the others remain: with a limit of 3 that would be "damaged
        // 2" to "damaged 4". Both sides are sorted, as the order of the files is not under test.
        Assert.Equal(Enumerable.Range(2, Preferences.KeptDamagedCopies).Select(i => $"damaged {i}").Order(), texts.Order());
    }

    public static TheoryData<string, string> UnreachableFiles()
    {
        var cases = new TheoryData<string, string>
        {
            { "fifo", "is not a regular file" },
            { "folder", "is a folder" },
            { "link loop", "loop of symbolic links" },
        };
        // the superuser reads any file, so the permission case only tells something for a user
        if (Environment.UserName != "root") cases.Add("no permission", "permission denied");
        return cases;
    }

    // FIFOs and Unix permissions: the game's desktop is Linux
    [Theory]
    [MemberData(nameof(UnreachableFiles))]
    public async Task A_file_that_cannot_be_reached_gets_its_own_line_and_is_never_saved_over(string kind, string expected)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", FilePath);
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "link loop":
                // Two links that point at each other, so following either one never arrives at a
                // file.
                File.CreateSymbolicLink(FilePath, FilePath + ".other");
                File.CreateSymbolicLink(FilePath + ".other", FilePath);
                break;
            default:
                File.WriteAllText(FilePath, """{ "ints": { "armor": 4 } }""");
                // The mode is taken away after writing, so there are real settings in the file
                // that a save could destroy.
                File.SetUnixFileMode(FilePath, UnixFileMode.None);
                break;
        }
        using var log = Log.Capture();

        // a FIFO must not block the start: the store is made on another thread with a time limit
        var opening = Task.Run(() => new Preferences(_dir));
        // WhenAny returns the task that ends first. If the constructor hangs on the FIFO, the
        // delay wins after ten seconds and the test fails instead of standing still.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        var prefs = await opening;

        Assert.Contains(expected, Assert.Single(log.Errors));
        Assert.True(prefs.IsReadOnly);
        prefs.SetInt("armor", 1);
        Assert.False(prefs.Save());
        Assert.False(prefs.Save());
        // Still the one line from opening: the two refused saves return false without logging.
        Assert.Single(log.Errors);
        // The folder must still be a folder, and in the other cases none may have appeared at that
        // path.
        Assert.Equal(kind == "folder", Directory.Exists(FilePath));
        if (kind == "no permission")
        {
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // With the permission restored the old 4 is there, not the 1 set on the read-only
            // store.
            Assert.Equal(4, new Preferences(_dir).GetInt("armor"));
        }
    }

    [Fact]
    public void A_file_another_program_holds_is_retried_then_left_alone_not_replaced_by_defaults()
    {
        var first = new Preferences(_dir);
        first.SetInt("armor", 5);
        Assert.True(first.Save());
        using var log = Log.Capture();

        Preferences blocked;
        // FileShare.None makes another open of the file fail for as long as this stream lives.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            blocked = new Preferences(_dir);
        }

        Assert.Contains("could not be read", Assert.Single(log.Errors));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("damaged"));
        Assert.True(blocked.IsReadOnly);
        Assert.Equal(0, blocked.GetInt("armor"));
        blocked.SetInt("music_volume", 1);
        // The file is free again by now, but the store stays read-only: it holds defaults, and
        // saving them would wipe out the 5.
        Assert.False(blocked.Save());
        Assert.Equal(5, new Preferences(_dir).GetInt("armor"));
        Assert.Empty(Directory.GetFiles(_dir, "*.bad*"));
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_by_the_next_writable_store()
    {
        Directory.CreateDirectory(_dir);
        // Two shapes of temporary name, one plain and one with extra parts before the ending; both
        // have to be recognised.
        var strays = new[] { FilePath + ".tmp", FilePath + ".4242.0123abcd.tmp" };
        foreach (var stray in strays) File.WriteAllText(stray, "{ \"ints\": ");

        // A read-only store must leave them alone, since the owner of the folder may be writing
        // one at that moment.
        _ = new Preferences(_dir, readOnly: true);
        Assert.All(strays, stray => Assert.True(File.Exists(stray)));

        _ = new Preferences(_dir);
        Assert.All(strays, stray => Assert.False(File.Exists(stray)));
    }

    [Fact]
    public async Task Two_copies_on_one_folder_one_owning_it_never_lose_or_half_write_the_file()
    {
        Directory.CreateDirectory(_dir);
        using var owner = DataFolderLock.TryTake(_dir, out var error);
        Assert.NotNull(owner);
        // A folder that is already taken gives null without an error text, so being second is told
        // apart from a failure.
        Assert.Null(DataFolderLock.TryTake(_dir, out var secondError));
        Assert.Null(secondError);

        var a = new Preferences(_dir);
        var b = new Preferences(_dir, readOnly: true);
        var failures = 0;
        var partial = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Parsing the whole file while saves go on is the test for half-written
                    // content: a cut-off document raises JsonException and is counted.
                    if (!File.Exists(FilePath)) continue;
                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(FilePath));
                }
                catch (System.Text.Json.JsonException)
                {
                    Interlocked.Increment(ref partial);
                }
                catch (IOException)
                {
                    // held by a save for an instant: not a partial file
                }
            }
        });
        // two stores that each believe they own the folder still never share a temporary file
        var c = new Preferences(_dir);
        // Each store writes the whole file from its own memory, so the two overwrite each other's
        // key. What must hold is that each save succeeds.
        var writers = new[] { (Store: a, Key: "a"), (Store: c, Key: "c") }.Select(w => Task.Run(() =>
        {
            for (var i = 1; i <= 200; i++)
            {
                w.Store.SetInt(w.Key, i);
                if (!w.Store.Save()) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        for (var i = 0; i < 200; i++)
        {
            b.SetInt("b", i + 1);
            // The read-only store is refused each time, even while the others are saving.
            Assert.False(b.Save());
        }
        // The order matters: the reader runs until the last write is done, then it is stopped and
        // awaited, so the count of partial files is final when it is checked.
        await Task.WhenAll(writers);
        await stop.CancelAsync();
        await reader;

        Assert.Equal(0, failures);
        Assert.Equal(0, partial);
        var saved = new Preferences(_dir);
        // The last replacement of the file is the final save of one of the two stores, which holds
        // 200 under its own key. Which one comes last is open, and the other key may be old or
        // missing.
        Assert.True(saved.GetInt("a") == 200 || saved.GetInt("c") == 200);
        Assert.False(saved.HasKey("b"));
        // Neither a temporary file nor a copy of a damaged one is left beside the settings.
        Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + "*"));
    }

    private static void Run(string program, string argument)
    {
        // The path goes in as one argument without a shell, so it needs no quoting. A failed
        // command stops the test here, before it can give a misleading result.
        using var process = System.Diagnostics.Process.Start(program, [argument]);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
