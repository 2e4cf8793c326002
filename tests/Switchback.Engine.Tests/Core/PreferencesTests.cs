/*
 * Checks that preferences survive a restart and that neither a bad file nor a failed write loses
 * data. The tests use the static PlayerPrefs while a host is open on a temporary folder, and open
 * another host on the same folder to stand for a new run. Changes live in memory until Save, which
 * goes through a temporary file. A file that cannot be read is set aside and the store starts
 * empty. The last test needs no host and only checks how the folders are chosen.
 */
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sb-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may never have been created. Deleting it then raises a
    /// DirectoryNotFoundException, which is an IOException and is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call starts a new host on the same folder, so what it reads can only have come from the
    /// saved file.
    /// </summary>
    HeadlessHost Host() => new(new HostOptions { dataDir = dir, consoleLog = false });

    [Fact]
    public void Saved_values_come_back_in_a_new_run_with_their_types()
    {
        using (var h = Host())
        {
            PlayerPrefs.SetInt("GhostEnabled", 1);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("language", "ru");
            // Quotes, a line break and non-ASCII letters must come through the JSON escaping
            // unchanged.
            PlayerPrefs.SetString("quote", "a \"quoted\" \u0928\u092e\u0938\u094d\u0924\u0947 line\n");
            PlayerPrefs.SetInt("gone", 5);
            // Deleted before Save, so the key must not turn up in the next run.
            PlayerPrefs.DeleteKey("gone");
            Assert.True(PlayerPrefs.Save());
        }
        using (var h = Host())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("GhostEnabled"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("ru", PlayerPrefs.GetString("language"));
            Assert.Equal("a \"quoted\" \u0928\u092e\u0938\u094d\u0924\u0947 line\n", PlayerPrefs.GetString("quote"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // A key read as another type gives the default, as a typed store should.
            Assert.Equal(7, PlayerPrefs.GetInt("language", 7));
            // The stored value is the integer 1, which is not converted to text.
            Assert.Equal("x", PlayerPrefs.GetString("GhostEnabled", "x"));
        }
        // A successful save leaves no temporary file behind.
        Assert.False(File.Exists(Path.Combine(dir, "preferences.json.tmp")));
    }

    /// <summary>
    /// The contents fail at different levels: broken syntax, an array where an object is needed, a
    /// value that does not fit its declared type, and a type name the store does not know.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": \"seven\"}}")]
    [InlineData("{\"a\": {\"type\": \"blob\", \"value\": 1}}")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_set_aside_and_replaced_by_an_empty_store(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), content);
        using var h = Host();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(3, PlayerPrefs.GetInt("a", 3));
        Assert.True(h.log.Contains("Preferences file", LogLevel.Error));
        // The bad file keeps its exact content under a new name, so its values can still be
        // rescued by hand after the next Save.
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "preferences.json.bad")));
        PlayerPrefs.SetInt("a", 1);
        Assert.True(PlayerPrefs.Save());
        // Loading through a second host shows that the store written after the failure is a
        // readable file again.
        using var h2 = Host();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Unsaved_changes_stay_in_memory_until_saved_and_a_failed_save_keeps_the_old_file()
    {
        using (var h = Host())
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.Save();
        }
        var path = Path.Combine(dir, "preferences.json");
        string before = File.ReadAllText(path);
        using (var h = Host())
        {
            PlayerPrefs.SetInt("a", 2);
            Assert.Equal(before, File.ReadAllText(path)); // nothing written before Save
            // A directory squatting on the temporary name makes the write fail.
            Directory.CreateDirectory(path + ".tmp");
            Assert.False(PlayerPrefs.Save());
            Assert.True(h.log.Contains("Cannot save preferences", LogLevel.Error));
            // The write failed on the temporary name, before the real file was touched, so the
            // last good save is still there.
            Assert.Equal(before, File.ReadAllText(path));
            Directory.Delete(path + ".tmp");
        }
    }

    [Fact]
    public void Data_and_cache_folders_follow_the_override()
    {
        // With an override, the data folder is the given folder itself and the cache is a
        // subfolder of it.
        var f = EngineFolders.Resolve(dir);
        Assert.Equal(Path.GetFullPath(dir), f.dataPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), "cache"), f.cachePath);
        // Without an override the location depends on the machine, so the test only checks how the
        // data path ends and that the two folders differ.
        var xdg = EngineFolders.Resolve(null);
        Assert.EndsWith(Path.Combine("", "switchback"), xdg.dataPath);
        Assert.NotEqual(xdg.dataPath, xdg.cachePath);
    }
}
