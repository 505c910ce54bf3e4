using MathRace.Engine;
using MathRace.Engine.Platform;
using MathRace.Engine.Storage;

namespace MathRace.Engine.Tests.Core;

public class StorageTests
{
    [Fact]
    public void Preferences_round_trip_through_save_and_reload_with_typed_reads()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("count", 3);
        a.SetFloat("volume", 0.25f);
        a.SetFloat("weird", float.NaN);
        a.SetString("name", "Zoé \"quoted\"\n");
        a.SetString("gone", "x");
        a.DeleteKey("gone");
        Assert.True(a.Save());

        var b = new PreferenceStore(path);
        Assert.Equal(3, b.GetInt("count"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.True(float.IsNaN(b.GetFloat("weird")));
        Assert.Equal("Zoé \"quoted\"\n", b.GetString("name"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(7, b.GetInt("name", 7)); // wrong type reads as the default
        Assert.Equal(0f, b.GetFloat("count"));
        b.DeleteAll();
        b.Save();
        Assert.Equal(0, new PreferenceStore(path).Count);
    }

    [Fact]
    public void Preferences_save_leaves_no_temporary_file_and_unsaved_changes_are_not_on_disk()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("k", 1);
        a.Save();
        a.SetInt("k", 2);
        Assert.Equal(1, new PreferenceStore(path).GetInt("k"));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"int\": \"text\"}}")]
    [InlineData("{\"k\": {\"blob\": 1}}")]
    [InlineData("{\"k\": {\"int\": 1}, \"k\": {\"int\": 2}}")]
    [InlineData("{\"k\": {\"int\": 1.5}}")]
    public void Damaged_preferences_are_logged_kept_aside_and_start_empty(string content)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(path);
        Assert.Equal(0, store.Count);
        Assert.True(log.Any(LogType.Warning, "damaged"));
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        store.SetInt("k", 1);
        Assert.True(store.Save());
    }

    [Fact]
    public void Preferences_facade_uses_the_data_folder_and_saves_on_quit()
    {
        using var dir = new TempDir();
        DataFolder.Override(dir.Path);
        try
        {
            using (var h = new HeadlessHost())
            {
                Preferences.SetString("lang", "fr");
                h.Frame();
            }
            Assert.Equal("fr", new PreferenceStore(Path.Combine(dir.Path, "prefs.json")).GetString("lang"));
        }
        finally { DataFolder.Override(null); }
    }

    [Fact]
    public void Credential_store_is_owner_only_separate_and_forgets_on_empty()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var folder = Path.Combine(dir.Path, "secure");
        var store = new CredentialStore(folder);
        Assert.Equal("", store.Get("_token_"));
        Assert.True(store.Set("_token_", "s3cr3t-value"));
        Assert.Equal("s3cr3t-value", new CredentialStore(folder).Get("_token_"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(CredentialStore.FolderMode, File.GetUnixFileMode(folder));
            Assert.Equal(CredentialStore.FileMode, File.GetUnixFileMode(store.FilePath));
        }
        Assert.DoesNotContain("s3cr3t", store.ToString());
        store.Set("_token_", "");
        Assert.Equal("", new CredentialStore(folder).Get("_token_"));
        Assert.DoesNotContain("s3cr3t", log.All());
    }

    [Fact]
    public void Install_id_is_random_per_folder_and_stable()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        var first = InstallId.Get(a.Path);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, InstallId.Get(a.Path));
        Assert.NotEqual(first, InstallId.Get(b.Path));
        Assert.Equal(first, File.ReadAllText(Path.Combine(a.Path, InstallId.FileName)).Trim());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_falls_back_to_a_private_folder_of_the_run()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "x");
        var made = new List<string>();
        try
        {
            foreach (var wanted in new[] { "sub", "other" })
            {
                DataFolder.Override(Path.Combine(blocker, wanted)); // a folder under a file
                var used = DataFolder.Resolve();
                made.Add(used);
                Assert.True(Directory.Exists(used));
                Assert.StartsWith(Path.GetTempPath(), used);
                Assert.Equal(used, DataFolder.Resolve()); // the same folder for the rest of the run
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(used));
            }
            Assert.NotEqual(made[0], made[1]);
            Assert.DoesNotContain(made, m => Path.GetFileName(m) == $"mathrace-data-{Environment.UserName}");
            Assert.True(log.Any(LogType.Error, "progress will not be kept"));
        }
        finally
        {
            DataFolder.Override(null);
            foreach (var m in made) Directory.Delete(m, true);
        }
    }

    [Fact]
    public void Data_folder_prefers_override_then_environment()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        var old = Environment.GetEnvironmentVariable("MATHRACE_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("MATHRACE_DATA_DIR", b.Path);
            Assert.Equal(b.Path, DataFolder.Resolve());
            DataFolder.Override(a.Path);
            Assert.Equal(a.Path, DataFolder.Resolve());
        }
        finally
        {
            DataFolder.Override(null);
            Environment.SetEnvironmentVariable("MATHRACE_DATA_DIR", old);
        }
    }
}
