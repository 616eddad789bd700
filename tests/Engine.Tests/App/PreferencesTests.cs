/*
 * Checks the static Preferences store and the file it keeps in the persistent data folder. Each
 * test gets a folder of its own, and the constructor reloads so that values from before are
 * dropped. Save followed by Reload is the pattern that proves a value reached the disk, because
 * Reload discards what is in memory.
 */
using Engine;

namespace Engine.Tests;

public sealed class PreferencesTests : EngineTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldPersistent = Application.persistentDataPath;

    public PreferencesTests()
    {
        Application.persistentDataPath = _folder;
        // The file is read on first use rather than here: the damaged-file test plants its file
        // after this call and still sees it read.
        Preferences.Reload();
    }

    public override void Dispose()
    {
        // Drops the test's values before the path goes back, so that they cannot be saved into the
        // restored folder.
        Preferences.Reload();
        Application.persistentDataPath = _oldPersistent;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
        base.Dispose();
    }

    [Fact]
    public void Values_survive_a_reload_by_type()
    {
        Preferences.SetString("Language", "English");
        Preferences.SetInt("count", -3);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("English", Preferences.GetString("Language"));
        Assert.Equal(-3, Preferences.GetInt("count"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        // The key holds a string, so asking for a number gives the default 0 and neither converts
        // nor throws.
        Assert.Equal(0, Preferences.GetInt("Language"));
        Assert.Equal("dflt", Preferences.GetString("missing", "dflt"));
        Assert.True(Preferences.HasKey("count"));
    }

    [Fact]
    public void Changes_are_saved_at_the_end_of_the_frame()
    {
        Preferences.SetString("k", "v");
        // Setting a value changes memory only; the end of the frame writes the file without a call
        // to Save.
        Assert.False(File.Exists(Path.Combine(_folder, Preferences.FileName)));
        Frames();
        Assert.True(File.Exists(Path.Combine(_folder, Preferences.FileName)));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void Delete_removes_keys()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.DeleteKey("a");
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Preferences.DeleteAll();
        // DeleteAll shows at once, with no Save or Reload between.
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), "{ broken");
        Assert.Equal("", Preferences.GetString("Language"));
        Assert.True(File.Exists(Path.Combine(_folder, Preferences.FileName + ".bad")));
        // After the broken file has been moved to the .bad name, the store can be written and read
        // back as usual.
        Preferences.SetString("Language", "English");
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("English", Preferences.GetString("Language"));
    }
}
