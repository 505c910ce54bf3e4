/*
 * Checks audio from the numbers up: decibel conversion and mixer groups, clip lengths read from
 * WAV and Ogg headers, playback on an AudioSource, and clips loaded through the asset registry.
 * Playback is heard by nobody: AudioSystem is installed on a HeadlessHost, running frames moves
 * the clips on, and the tests cast the backend to SilentAudioBackend to count its voices. Most
 * clips are made in memory by FromSamples, so their length is known beforehand as frames divided
 * by sample rate.
 */
using System.Buffers.Binary;
using MathRace.Engine.Audio;

namespace MathRace.Engine.Tests.AudioTests;

public class MixerTests
{
    /// <summary>
    /// The gain is 10^(dB/20): -20 gives 0.1 and -6.0206 gives 0.5. The formula would still give
    /// 0.0001 at -80, which differs from 0 at four decimals, so the cut to true silence is really
    /// tested.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Decibels_become_gains_and_minus_80_is_silence(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DbToGain(db), 4);

    /// <summary>
    /// The way back is 20·log10(gain). A gain of 0 would give negative infinity and 0.00001 would
    /// give -100; both are held at the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(0.00001f, -80f)]
    public void Gains_become_decibels(float gain, float db) => Assert.Equal(db, AudioMixer.GainToDb(gain), 3);

    /// <summary>
    /// Names are matched by case, so "MasterVol" is as unknown as "voiceVol". For an unknown name
    /// both calls return false and the value read is 0.
    /// </summary>
    [Theory]
    [InlineData("masterVol", true)]
    [InlineData("musicVol", true)]
    [InlineData("sfxVol", true)]
    [InlineData("ttsVol", true)]
    [InlineData("voiceVol", false)]
    [InlineData("MasterVol", false)]
    public void Only_exposed_parameters_can_be_read_and_written(string name, bool exists)
    {
        var m = new AudioMixer();
        Assert.Equal(exists, m.SetFloat(name, -10));
        Assert.Equal(exists, m.GetFloat(name, out var db));
        Assert.Equal(exists ? -10 : 0, db);
    }

    [Fact]
    public void Group_gains_multiply_through_master_and_values_are_clamped()
    {
        var m = new AudioMixer();
        m.SetFloat("masterVol", -6.0206f);
        m.SetFloat("sfxVol", -6.0206f);
        // The group's own 0.5 times the master's 0.5 gives 0.25. Music was not touched, so only
        // the master's 0.5 applies to it.
        Assert.Equal(0.25f, m.Sfx.EffectiveGain, 3);
        Assert.Equal(0.5f, m.Music.EffectiveGain, 3);
        // -500 is stored as the silent floor, where the gain is exactly 0.
        m.SetFloat("musicVol", -500);
        m.GetFloat("musicVol", out var low);
        Assert.Equal(AudioMixer.SilentDb, low);
        Assert.Equal(0, m.Music.EffectiveGain);
        // NaN is refused although the name is exposed: it compares false with both limits, so
        // clamping could not bring it into range.
        Assert.False(m.SetFloat("ttsVol", float.NaN));
    }
}

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 22050, 11025, 0.5f)]
    [InlineData(2, 44100, 88200, 2f)]
    public void Wav_length_comes_from_its_header(int channels, int rate, int frames, float seconds)
    {
        // A frame is one sample for each channel, so the array holds frames times channels. The
        // length counts frames alone: 88200 / 44100 = 2 s, in stereo too.
        var clip = AudioClip.FromSamples(new float[frames * channels], channels, rate, "tone");
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 4);
    }

    /// <summary>An Ogg Vorbis file reduced to what the reader looks at: the identification page and a last page.</summary>
    private static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        // 28 bytes for a page header with a one-entry segment table, 30 for the Vorbis
        // identification packet, and 27 for the header of a last page without content. The page
        // checksums stay zero, so these tests depend on a reader that does not verify them.
        var d = new byte[28 + 30 + 27];
        "OggS"u8.CopyTo(d);
        d[5] = 2; // first page
        d[26] = 1; // one segment
        // The segment table's only entry: the length of the packet that follows.
        d[27] = 30;
        var p = 28;
        // The packet starts with its type byte, then "vorbis" and a four-byte version left at
        // zero, which puts the channel count at offset 11 and the rate at 12.
        d[p] = 1;
        "vorbis"u8.CopyTo(d.AsSpan(p + 1));
        d[p + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(p + 12), rate);
        // 28 + 30, right behind the first page.
        var last = 58;
        "OggS"u8.CopyTo(d.AsSpan(last));
        d[last + 5] = 4; // last page
        // In Vorbis the granule position counts the samples of one channel up to the end of the
        // page, so 441000 at 44100 Hz is 10 s.
        BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(last + 6), lastGranule);
        return d;
    }

    [Theory]
    [InlineData(2, 44100, 441000L, 10f)]
    [InlineData(1, 22050, 11025L, 0.5f)]
    public void Ogg_length_is_the_last_granule_over_the_rate(int channels, int rate, long granule, float seconds)
    {
        var clip = AudioClip.FromBytes(Ogg(channels, rate, granule), "music");
        Assert.Equal(AudioFormat.Ogg, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(seconds, clip.Length, 3);
    }

    /// <summary>
    /// Each entry breaks at another point. In the plain WAV layout, 36 bytes end just after the
    /// format chunk. Index 29 is the "v" of "vorbis", and a cut at 30 bytes comes before the
    /// channel count at offset 39.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "not a sound at all"u8.ToArray() },
        { "wav without data", AudioClip.FromSamples(new float[8], 1, 8000).Data[..36] },
        { "wav header only", "RIFF\0\0\0\0WAVE"u8.ToArray() },
        { "ogg not vorbis", Ogg(1, 8000, 10).Select((b, i) => i == 29 ? (byte)'X' : b).ToArray() },
        { "ogg cut short", Ogg(1, 8000, 10)[..30] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_with_a_clear_error(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(data, what));
        // The name passed to FromBytes must be in the message, so that a log tells which file is
        // bad.
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_missing_file_is_logged_not_thrown() => Assert.Null(AudioClip.TryLoad("/nonexistent/sound.wav"));
}

public class AudioSourceTests
{
    /// <summary>
    /// One sample is one millisecond: 0.2 s becomes 200 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.FromSamples(new float[(int)(seconds * 1000)], 1, 1000, "c");

    private static (HeadlessHost Host, AudioSystem Audio, AudioSource Source) Make(float clipSeconds = 1f)
    {
        // Each frame lasts 0.1 s, so ten frames play a one-second clip.
        var host = new HeadlessHost(0.1f);
        var audio = AudioSystem.Install(host.Host);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = Clip(clipSeconds);
        return (host, audio, source);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_when_the_game_is_paused()
    {
        var (host, _, s) = Make(1f);
        using var __ = host;
        s.Play();
        Assert.True(s.IsPlaying);
        // Stops game time only; the position still moves by 0.1 s a frame.
        Time.TimeScale = 0;
        host.Frames(5);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.True(s.IsPlaying);
        // Eleven frames in all, 1.1 s, one frame beyond the end so that rounding cannot decide the
        // result. A finished source goes back to position 0.
        host.Frames(6);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_holds_the_position()
    {
        var (host, _, s) = Make(1f);
        using var __ = host;
        s.Loop = true;
        s.Play();
        // 1.3 s into a looping clip of 1 s leaves the position at 0.3 s.
        host.Frames(13);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 3);
        s.Pause();
        // These four frames must not count: after UnPause a single frame leads from 0.3 to 0.4.
        host.Frames(4);
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 3);
        s.UnPause();
        host.Frame();
        Assert.Equal(0.4f, s.Time, 3);
    }

    [Fact]
    public void A_delayed_play_counts_as_playing_and_starts_when_due()
    {
        var (host, _, s) = Make(1f);
        using var __ = host;
        s.PlayDelayed(0.35f);
        Assert.True(s.IsPlaying);
        // Only 0.3 s of the 0.35 s delay have passed, so the source counts as playing but its
        // position is still 0. Two more frames reach 0.5 s and the clip is under way.
        host.Frames(3);
        Assert.Equal(0, s.Time);
        host.Frames(2);
        Assert.True(s.Time > 0);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_it()
    {
        var (host, audio, s) = Make(5f);
        using var __ = host;
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        EngineObject.Destroy(s.GameObject);
        // The counts are read after a frame has run on the destroyed object: neither the system's
        // list of sources nor the backend may still hold it.
        host.Frame();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, audio.SourceCount);
        Assert.Equal(0, ((SilentAudioBackend)audio.Backend).VoiceCount);
    }

    [Fact]
    public void Volume_follows_the_output_group_and_master()
    {
        var (host, audio, s) = Make();
        using var __ = host;
        s.OutputGroup = audio.Mixer.Music;
        s.Volume = 0.8f;
        audio.Mixer.SetFloat("musicVol", -6.0206f);
        // 0.8 × 0.5 for the music group × 1 for the master gives 0.4. The mixer was changed after
        // the volume was set, so the product must follow the mixer.
        Assert.Equal(0.4f, s.EffectiveVolume, 3);
        audio.Mixer.SetFloat("masterVol", -80);
        Assert.Equal(0, s.EffectiveVolume);
        s.Volume = 7;
        Assert.Equal(1, s.Volume);
    }

    [Fact]
    public void One_shots_play_alongside_and_are_released_when_done()
    {
        var (host, audio, s) = Make(2f);
        using var __ = host;
        s.Play();
        s.PlayOneShot(Clip(0.2f));
        var backend = (SilentAudioBackend)audio.Backend;
        Assert.Equal(2, backend.VoiceCount);
        // 0.4 s is past the end of the 0.2 s one-shot but well within the 2 s clip, so one voice
        // is left.
        host.Frames(4);
        Assert.Equal(1, backend.VoiceCount);
        Assert.True(s.IsPlaying);
    }
}

public class AudioAssetTests
{
    [Fact]
    public void Wav_files_load_by_address_as_clips()
    {
        var root = Directory.CreateTempSubdirectory("mathrace-audio-assets").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sounds"));
            File.WriteAllBytes(Path.Combine(root, "Sounds", "click.wav"), AudioClip.FromSamples(new float[500], 1, 1000).Data);
            // Begins with the right four letters but holds no valid page, so it must fail in the
            // parser and not for want of a file.
            File.WriteAllBytes(Path.Combine(root, "Sounds", "broken.ogg"), "OggS but not really"u8.ToArray());
            using var host = new HeadlessHost();
            // The registry is set before AudioSystem is installed. The test registers no audio
            // loader itself, so that has to come from the engine's own set-up.
            host.Host.SetService(new MathRace.Engine.Assets.AssetRegistry(root));
            AudioSystem.Install(host.Host);
            var registry = host.Host.GetService<MathRace.Engine.Assets.AssetRegistry>()!;
            var good = registry.LoadAsync<AudioClip>("Sounds/click.wav");
            var bad = registry.LoadAsync<AudioClip>("Sounds/broken.ogg");
            Assert.True(host.RunUntil(() => good.IsDone && bad.IsDone, TimeSpan.FromSeconds(10)));
            Assert.Equal(MathRace.Engine.Assets.AssetStatus.Succeeded, good.Status);
            // The clip is named after its file, without folder or extension.
            Assert.Equal("click", good.Result!.Name);
            Assert.Equal(0.5f, good.Result.Length, 3);
            Assert.Equal(MathRace.Engine.Assets.AssetStatus.Failed, bad.Status);
        }
        finally { Directory.Delete(root, true); }
    }
}
