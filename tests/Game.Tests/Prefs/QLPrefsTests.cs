/*
 * Exercises QLPrefs, which keeps key=value lines under a fixed header in prefs.sav and a checksum
 * of that file in prefs.md5. Tests fill the folder through the setters or by hand with WritePair,
 * then often open a second QLPrefs on it to stand for a restart. Logged errors are read back
 * through the static Logger, so it is reset before and after each test to keep entries from
 * leaking into the next one. Damaged pairs, interrupted saves and unwritable folders are staged by
 * changing the files directly.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MathRace.BrevantaSDK;
using MathRace.QLFramework;

namespace MathRace.Tests.Prefs;

using Logger = MathRace.BrevantaSDK.Logger;

public sealed class QLPrefsTests : IDisposable
{
    private const string Header = "#This file is managed by PrefsEditor and the Game. Watch out if you modify manually the content.";
    /// <summary>
    /// Only the path is made here, not the folder. The first-start test relies on QLPrefs creating
    /// it, and another test puts a plain file in its place.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mathrace-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public QLPrefsTests()
    {
        Logger.ResetForTests();
        Global.InitLogger();
    }

    public void Dispose()
    {
        // Some tests switch the thread's culture, so the one found at the start is put back.
        CultureInfo.CurrentCulture = _culture;
        Logger.ResetForTests();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string SavePath => Path.Combine(_dir, "prefs.sav");
    private string Md5Path => Path.Combine(_dir, "prefs.md5");

    /// <summary>
    /// The query runs anew on each use, so it includes errors logged since the last look.
    /// </summary>
    private IEnumerable<string> Errors => Logger.GetLogs().Where(l => l.LogLevel == LogLevel.LOG_ERROR && l.LogFilter == "PREFS").Select(l => l.LogText);

    /// <summary>Writes a data file by hand together with its matching checksum file.</summary>
    private void WritePair(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SavePath, content, new UTF8Encoding(false));
        // Has to follow the data write, since the checksum is taken from the file on disk.
        File.WriteAllText(Md5Path, QLChecksum.CheckMD5(SavePath), new UTF8Encoding(false));
    }

    [Fact]
    public void First_start_writes_a_header_only_file_and_its_checksum()
    {
        var prefs = new QLPrefs(_dir);

        Assert.Empty(prefs.GetKeys());
        Assert.Equal(Header + "\n", File.ReadAllText(SavePath));
        Assert.Equal(QLChecksum.CheckMD5(SavePath), Encoding.UTF8.GetString(File.ReadAllBytes(Md5Path)));
        Assert.Empty(Errors);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Checksum_text_is_the_digest_bytes_decoded_as_utf8_not_hex()
    {
        // Digest bytes that are not valid UTF-8 become U+FFFD, so the digest cannot be recovered
        // from this text. It can only be compared with text made in the same way.
        Assert.Equal("\ufffd\x1d\ufffd\u064f\x00\ufffd\x04\ufffd\t\ufffd\ufffd\ufffdB~", QLChecksum.CheckMD5(ReadOnlySpan<byte>.Empty));
        Assert.Equal("\ufffdJ&\ufffd\ufffdE\ufffd\ufffdV\ufffd9\ufffd\x06\ufffd\ufffd\ufffd", QLChecksum.CheckMD5(Encoding.UTF8.GetBytes(Header + "\n")));
    }

    [Fact]
    public void Values_of_every_type_survive_a_restart_with_their_text_forms()
    {
        var prefs = new QLPrefs(_dir);
        prefs.SetFloat("musicVol", 0.5f);
        prefs.SetFloat("third", 1f / 3f);
        prefs.SetInt("count", -42);
        prefs.SetLong("big", 1L << 40);
        prefs.SetBool("showMissedOperations", false);
        prefs.SetString("forceLanguage", "fr-CA");

        Assert.Equal(Header + "\nmusicVol=0.5\nthird=0.3333333\ncount=-42\nbig=1099511627776\nshowMissedOperations=False\nforceLanguage=fr-CA\n",
            File.ReadAllText(SavePath));

        var again = new QLPrefs(_dir);
        Assert.Equal(0.5f, again.GetFloat("musicVol"));
        // The file holds seven digits, so the value read back is 0.3333333f, which is not the same
        // float as 1f / 3f.
        Assert.Equal(0.3333333f, again.GetFloat("third"));
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(1L << 40, again.GetLong("big"));
        Assert.False(again.GetBool("showMissedOperations", true));
        Assert.Equal("fr-CA", again.GetString("forceLanguage"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void Numbers_are_written_in_the_invariant_culture_whatever_the_device_culture(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var prefs = new QLPrefs(_dir);
        prefs.SetFloat("sfxVol", 0.25f);
        prefs.SetInt("n", 12345);

        Assert.Contains("sfxVol=0.25\nn=12345\n", File.ReadAllText(SavePath));
        // Reads under another culture than the one that wrote, so the text itself must be
        // independent of both.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(0.25f, new QLPrefs(_dir).GetFloat("sfxVol"));
    }

    [Fact]
    public void A_float_written_by_a_french_device_in_its_own_format_still_reads_back_there()
    {
        WritePair(Header + "\nmusicVol=0,75\n");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");

        // An invariant parse that allows group separators would turn "0,75" into 75, so how the
        // number is parsed matters here.
        Assert.Equal(0.75f, new QLPrefs(_dir).GetFloat("musicVol"));
    }

    /// <summary>
    /// In "k=a=b" the text after the second equals sign is dropped. A line without a separator is
    /// skipped, "k=" stores an empty string and not null, and a carriage return at the line's end
    /// is not part of the value.
    /// </summary>
    [Theory]
    [InlineData("k=a=b\n", "k", "a")]
    [InlineData("#k=commented\nk=real\n", "k", "real")]
    [InlineData("k=first\nk=last\n", "k", "last")]
    [InlineData("no separator\nk=v\n", "k", "v")]
    [InlineData("k=\n", "k", "")]
    [InlineData("k=windows\r\n", "k", "windows")]
    public void Reading_splits_at_equals_skips_comments_and_keeps_the_last_value(string lines, string key, string expected)
    {
        WritePair(Header + "\n" + lines);
        var prefs = new QLPrefs(_dir);

        Assert.Equal(expected, prefs.GetString(key));
        Assert.Equal(new[] { key }, prefs.GetKeys());
    }

    [Fact]
    public void A_file_written_with_a_byte_order_mark_is_accepted()
    {
        Directory.CreateDirectory(_dir);
        // The mark stands in front of the header's #, so reading must not let it spoil the first
        // line.
        File.WriteAllText(SavePath, Header + "\nk=v\n", new UTF8Encoding(true));
        File.WriteAllText(Md5Path, QLChecksum.CheckMD5(SavePath), new UTF8Encoding(false));

        Assert.Equal("v", new QLPrefs(_dir).GetString("k"));
    }

    [Theory]
    [InlineData("data")]
    [InlineData("checksum")]
    [InlineData("missing checksum")]
    public void A_damaged_or_incomplete_pair_resets_every_preference(string damage)
    {
        var prefs = new QLPrefs(_dir);
        prefs.SetFloat("musicVol", 0.5f);
        switch (damage)
        {
            // The edited file is still well formed and of the same length, so only the checksum
            // can reveal the change.
            case "data": File.WriteAllText(SavePath, File.ReadAllText(SavePath).Replace("0.5", "0.9")); break;
            case "checksum": File.WriteAllText(Md5Path, "x"); break;
            default: File.Delete(Md5Path); break;
        }

        var again = new QLPrefs(_dir);

        Assert.Empty(again.GetKeys());
        Assert.Equal(1f, again.GetFloat("musicVol", 1f));
        Assert.Equal(Header + "\n", File.ReadAllText(SavePath));
        // A missing checksum resets the preferences without an error, whereas a mismatch logs
        // exactly one.
        var expected = damage == "missing checksum" ? Array.Empty<string>() : new[] { "Corrupted save file detected!, deleting saved game" };
        Assert.Equal(expected, Errors);
        Assert.Equal(QLChecksum.CheckMD5(SavePath), Encoding.UTF8.GetString(File.ReadAllBytes(Md5Path)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the very first save: no checksum file existed yet
    public void A_save_interrupted_before_its_checksum_moved_keeps_the_new_settings(bool earlierSave)
    {
        var prefs = new QLPrefs(_dir);
        prefs.SetFloat("musicVol", 0.5f);
        // Taken between the two saves, so it matches the data with 0.5 and no longer the data with
        // 0.2.
        var oldChecksum = File.ReadAllBytes(Md5Path);
        prefs.SetFloat("musicVol", 0.2f);
        // As if the process stopped after moving the data file but before moving the checksum.
        File.Move(Md5Path, Md5Path + ".tmp");
        if (earlierSave) File.WriteAllBytes(Md5Path, oldChecksum);

        // The data now matches only the checksum left in the .tmp file. Opening must accept that
        // one and clear it away, or the new settings would be discarded as corrupted.
        var again = new QLPrefs(_dir);

        Assert.Equal(0.2f, again.GetFloat("musicVol"));
        Assert.Empty(Errors);
        Assert.False(File.Exists(Md5Path + ".tmp"));
    }

    [Fact]
    public void A_save_interrupted_before_any_move_keeps_the_previous_settings()
    {
        var prefs = new QLPrefs(_dir);
        prefs.SetFloat("musicVol", 0.5f);
        // The data and checksum files still match each other, so the leftover .tmp data must not
        // be taken.
        File.WriteAllText(SavePath + ".tmp", Header + "\nmusicVol=0.2");

        Assert.Equal(0.5f, new QLPrefs(_dir).GetFloat("musicVol"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("")]
    public void An_unparsable_number_reads_as_zero_and_is_logged(string stored)
    {
        WritePair(Header + "\nk=" + stored + "\n");
        var prefs = new QLPrefs(_dir);

        // The key is present, so the result is 0 and not the default of 7. Each of the two reads
        // logs its own error.
        Assert.Equal(0, prefs.GetInt("k", 7));
        Assert.Equal(0L, prefs.GetLong("k", 7));
        Assert.Equal(new[] { "Invalid value for key:k (" + stored + ")", "Invalid value for key:k (" + stored + ")" }, Errors);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData(" true ", true)]
    [InlineData("FALSE", false)]
    [InlineData("1", false)]
    public void Bools_read_true_or_false_in_any_case(string stored, bool expected)
    {
        WritePair(Header + "\nb=" + stored + "\n");

        Assert.Equal(expected, new QLPrefs(_dir).GetBool("b", true));
        // Of these values only "1" is not a bool. It reads as false despite the default of true,
        // and it is logged.
        Assert.Equal(stored == "1", Errors.Any());
    }

    [Fact]
    public void Defaults_apply_only_to_absent_keys()
    {
        var prefs = new QLPrefs(_dir);

        Assert.True(prefs.GetBool("showMissedOperations", true));
        Assert.Equal(0.8f, prefs.GetFloat("ttsVol", 0.8f));
        Assert.Null(prefs.GetString("forceLanguage"));
        Assert.False(prefs.HasKey("firstBoot"));
    }

    [Fact]
    public void Saves_happen_only_when_something_changed()
    {
        var prefs = new QLPrefs(_dir);
        var saves = 0;
        // Assigned after construction, so writing the header file on first start is not counted.
        prefs.OnSave = () => saves++;

        prefs.SetInt("a", 1);
        // SetInt has already saved, so nothing is pending and this call must not save again.
        prefs.Save();
        Assert.Equal(1, saves);

        prefs.SetInt("b", 2, forceSave: false);
        Assert.True(prefs.dirty);
        Assert.DoesNotContain("b=2", File.ReadAllText(SavePath));
        prefs.Save();
        Assert.Equal(2, saves);
        Assert.Contains("b=2", File.ReadAllText(SavePath));

        // Deleting an unknown key logs an error but changes nothing, so the save count stays at 2.
        prefs.DeleteKey("absent");
        Assert.Equal(2, saves);
        Assert.Equal(new[] { "Invalid key:absent" }, Errors);

        prefs.DeleteKey("a");
        Assert.Equal(3, saves);
        Assert.Equal(Header + "\nb=2\n", File.ReadAllText(SavePath));

        prefs.DeleteAll();
        Assert.Equal(4, saves);
        Assert.Equal(Header + "\n", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Key_prefix_applies_unless_the_key_has_it_or_is_stored_as_is()
    {
        WritePair(Header + "\nold=1\n");
        // The prefix is set after the constructor has loaded the file, so "old" is already stored
        // without it. Setting "old" updates that entry, "new" becomes "p_new", and "p_own" does
        // not get a second prefix.
        var prefs = new QLPrefs(_dir) { KeyPrefix = "p_" };

        prefs.SetInt("new", 2);
        prefs.SetInt("old", 3);
        prefs.SetInt("p_own", 4);

        Assert.Equal(new[] { "old", "p_new", "p_own" }, prefs.GetKeys());
        Assert.Equal(2, prefs.GetInt("new"));
        Assert.Equal(3, prefs.GetInt("old"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_values_stay_in_memory()
    {
        // A plain file at the folder's path makes creating the folder fail whatever rights the
        // user has.
        File.WriteAllText(_dir, "not a folder");
        try
        {
            var prefs = new QLPrefs(_dir);
            var saves = 0;
            prefs.OnSave = () => saves++;

            prefs.SetFloat("musicVol", 0.3f);

            Assert.Equal(0.3f, prefs.GetFloat("musicVol"));
            Assert.True(prefs.dirty);
            Assert.Equal(0, saves);
            Assert.All(Errors, e => Assert.StartsWith("Could not save the preferences: ", e));
            // One error comes from the first write in the constructor, the other from SetFloat.
            Assert.Equal(2, Errors.Count());
        }
        finally
        {
            File.Delete(_dir);
        }
    }

    [Fact]
    public void Instance_is_replaceable()
    {
        var own = new QLPrefs(_dir);
        MathRace.QLFramework.Prefs.Instance = own;
        try
        {
            Assert.Same(own, MathRace.QLFramework.Prefs.Instance);
        }
        finally
        {
            // The property is static, so without this it would go on holding an instance whose
            // folder Dispose removes.
            MathRace.QLFramework.Prefs.Instance = null!;
        }
    }
}
