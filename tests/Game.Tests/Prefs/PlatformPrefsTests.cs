/*
 * Checks PlatformPrefs on top of a real PreferenceStore: longs split over two suffixed keys,
 * defaults for missing values and bools kept as integers. Each test case gets its own temporary
 * folder, made before the store is opened and deleted in Dispose.
 */
using MathRace.Engine.Storage;
using MathRace.QLFramework;

namespace MathRace.Tests.Prefs;

public sealed class PlatformPrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mathrace-platform-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _store;
    private readonly PlatformPrefs _prefs;

    public PlatformPrefsTests()
    {
        Directory.CreateDirectory(_dir);
        _store = new PreferenceStore(Path.Combine(_dir, PreferenceStore.FileName));
        _prefs = new PlatformPrefs(() => _store);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The value 4,294,967,295 has all low 32 bits set and a high half of zero, so a low half that
    /// is sign-extended when the two are joined would come back as -1.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(4_294_967_295L)]
    [InlineData(1_718_000_000_000L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void A_long_is_kept_as_two_halves_and_read_back_whole(long value)
    {
        _prefs.SetLong("lastPoll", value);
        Assert.True(_store.HasKey("lastPoll" + PlatformPrefs.KEY_SUFFIX_0));
        Assert.True(_store.HasKey("lastPoll" + PlatformPrefs.KEY_SUFFIX_1));
        Assert.Equal(value, _prefs.GetLong("lastPoll"));
        Assert.False(_prefs.dirty); // saved at once
        // A second store opened on the same path has to take the value from disk, which proves it
        // was written there.
        Assert.Equal(value, new PlatformPrefs(() => new PreferenceStore(_store.FilePath)).GetLong("lastPoll"));
    }

    [Fact]
    public void Missing_values_give_their_defaults_and_a_bool_is_true_only_for_1()
    {
        Assert.Equal(7L, _prefs.GetLong("none", 7L));
        _store.SetInt("half" + PlatformPrefs.KEY_SUFFIX_0, 3); // one half alone is not a long
        Assert.Equal(-2L, _prefs.GetLong("half", -2L));
        Assert.True(_prefs.GetBool("flag", true));
        _store.SetInt("flag", 2);
        // The key exists, so the default of true no longer counts, and 2 is not 1.
        Assert.False(_prefs.GetBool("flag", true));
        _prefs.SetBool("flag", true);
        Assert.True(_prefs.GetBool("flag"));
        Assert.Equal("x", _prefs.GetString("text", "x"));
        _prefs.DeleteKey("never-set"); // logged, nothing thrown
        Assert.Null(_prefs.GetKeys().Single());
    }
}
