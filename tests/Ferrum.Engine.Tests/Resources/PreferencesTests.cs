using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Resources;

public sealed class PreferencesTests : IDisposable
{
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
        prefs.SetFloat("music_volume", 0.1f);
        prefs.SetString("armor_camo", "Tiger \"Blue\" ü");
        prefs.SetInt("weapon_auto_pick_up", 1);
        prefs.DeleteKey("weapon_auto_pick_up");
        Assert.True(prefs.Save());
        Assert.False(File.Exists(FilePath + ".tmp"));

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
        Assert.False(restarted.HasUnsavedChanges);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var prefs = new Preferences(_dir);
        prefs.SetInt("armor", 1);
        Assert.True(prefs.Save());
        prefs.SetInt("armor", 4);

        Assert.Equal(1, new Preferences(_dir).GetInt("armor"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3 })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'i', (byte)'n' })]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]
    public void A_damaged_file_gives_defaults_one_error_line_and_a_kept_copy(byte[] garbage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, garbage);
        using var log = Log.Capture();

        var prefs = new Preferences(_dir);

        Assert.Single(log.Errors);
        Assert.False(prefs.HasKey("armor"));
        Assert.Equal(0, prefs.GetInt("armor"));
        Assert.Equal(garbage, File.ReadAllBytes(FilePath + ".bad"));

        prefs.SetInt("armor", 3);
        Assert.True(prefs.Save());
        Assert.Equal(3, new Preferences(_dir).GetInt("armor"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "ints": { "armor": 2, "big": 1e20, "word": "x" }, "floats": { "fx_volume": 0.5 }, "strings": 4 }""");
        using var log = Log.Capture();

        var prefs = new Preferences(_dir);

        Assert.Equal(2, prefs.GetInt("armor"));
        Assert.Equal(0.5f, prefs.GetFloat("fx_volume"));
        Assert.False(prefs.HasKey("big"));
        Assert.False(prefs.HasKey("word"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("big", error);
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void A_float_the_file_cannot_hold_is_refused()
    {
        var prefs = new Preferences(_dir);
        prefs.SetFloat("fx_volume", 0.25f);
        using var log = Log.Capture();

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
            using var log = Log.Capture();

            Assert.False(prefs.Save());
            Assert.Single(log.Errors);
            Assert.True(prefs.HasUnsavedChanges);
            Assert.Equal(1, prefs.GetInt("armor"));
        }
        finally
        {
            File.Delete(_dir);
        }
    }
}
