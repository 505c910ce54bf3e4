/*
 * Drives the AudioManager from its first load to its cleanup on a headless host, where tests set
 * the frame length and step time by hand. Start registers a generated manager asset, runs
 * Initialize as a coroutine and waits until the manager is ready; tests then play music or
 * effects, step frames and read the sources and mixer levels. Crossfades and fade-outs follow real
 * time, while delayed effects follow game time, so Time.TimeScale is part of what is checked. The
 * last tests cover the helpers that play through the manager: menu sounds, scene companions and
 * the one-sound player.
 */
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

using Prefs = MathRace.QLFramework.Prefs;

public sealed class AudioManagerTests : IDisposable
{
    private readonly FrameworkFixture _f = new();
    /// <summary>
    /// The long music clips outlast every fade, so a source that has stopped was stopped by the
    /// manager and did not just run out.
    /// </summary>
    private readonly AudioClip _menu = Clip("menu", 30f);
    private readonly AudioClip _race = Clip("race", 30f);

    public AudioManagerTests()
    {
        AudioSystem.Install(_f.Host);
        // Initialize is a coroutine, so the runner must exist before any test starts the manager.
        CoroutineRunner.CreateInstance();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a silent mono clip at 100 samples a second: 0.25 seconds becomes 25 samples and 30
    /// seconds becomes 3000. The low rate keeps the arrays small.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(new float[(int)(seconds * 100)], 1, 100, name);

    /// <summary>Registers the audio manager's asset with short generated clips for every effect.</summary>
    private static void RegisterAsset() =>
        AssetRegistry.Current.RegisterTemplate(AudioManager.AUDIO_MANAGER_ADDRESS, AudioManagerBlueprint.Create(s => Clip(s.ToString(), 0.25f)));

    /// <summary>
    /// Brings up a ready manager. Saved volumes must be in Prefs before this call, because they are
    /// restored during the start. By the time IsReady is true the Initialize coroutine must have
    /// ended too.
    /// </summary>
    private AudioManager Start()
    {
        RegisterAsset();
        var init = CoroutineRunner.RunCoroutine(AudioManager.Initialize());
        Assert.True(_f.Headless.RunUntil(() => AudioManager.IsReady, 20));
        Assert.False(init!.IsRunning);
        return AudioManager.Instance!;
    }

    /// <summary>
    /// Reads a mixer parameter in decibels and fails the test if the mixer does not know the name,
    /// so a misspelt parameter cannot pass as 0 dB.
    /// </summary>
    private static float Db(string parameter)
    {
        Assert.True(AudioManager.Instance!.MasterMixer!.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void Starting_makes_the_manager_from_its_asset_with_three_effect_sources_and_becomes_ready_a_frame_later()
    {
        RegisterAsset();
        CoroutineRunner.RunCoroutine(AudioManager.Initialize());
        Assert.Null(AudioManager.Instance); // the asset loads on a later frame
        _f.Frame();
        Assert.NotNull(AudioManager.Instance);
        // The instance and the ready flag come one frame apart, so callers have to wait for
        // IsReady and not just for a non-null Instance.
        Assert.False(AudioManager.IsReady);
        _f.Frame();
        Assert.True(AudioManager.IsReady);
        var manager = AudioManager.Instance!;
        Assert.Equal("AudioManager", manager.GameObject.Name);
        // Living in the DontDestroyOnLoad scene is what keeps the manager and its music alive
        // across scene changes.
        Assert.Equal("DontDestroyOnLoad", manager.GameObject.Scene?.Name);
        Assert.Equal(3, manager.SFXPool!.Sources.Count);
    }

    [Fact]
    public void A_missing_asset_is_logged_and_leaves_no_manager()
    {
        var init = CoroutineRunner.RunCoroutine(AudioManager.Initialize())!;
        Assert.True(_f.Headless.RunUntil(() => !init.IsRunning, TimeSpan.FromSeconds(10))); // a file lookup, off the main thread
        Assert.Null(AudioManager.Instance);
        Assert.False(AudioManager.IsReady);
        Assert.Contains("Couldn't load AudioManager addressable path Assets/Blueprints/AudioManager/AudioManager.blueprint", _f.Errors());
        // Cleaning up without a manager must do no harm; the test passes here if nothing is
        // thrown.
        AudioManager.CleanUp();
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-3f, -80f)]
    public void Levels_map_to_decibels_with_a_floor(float level, float db)
    {
        // The level becomes 20 × log10(level) dB: 0.5 gives -6.0206 and 0.1 gives -20. Zero and
        // negative levels have no usable logarithm, so they are raised to 0.0001, which gives the
        // floor of -80.
        var audio = Start();
        audio.SetMusicVolume(level);
        audio.SetSFXVolume(level);
        audio.SetTTSVolume(level);
        Assert.Equal(db, Db("musicVol"), 3);
        Assert.Equal(db, Db("sfxVol"), 3);
        Assert.Equal(db, Db("ttsVol"), 3);
        // The getter returns the raised level and not the value passed in: after setting -3 it
        // reads 0.0001.
        Assert.Equal(MathF.Max(level, 0.0001f), audio.GetMusicVolume(), 4);
    }

    /// <summary>
    /// A null leaves its key unsaved. The first row shows the defaults: music, effects and master
    /// at 0 dB, but the voice at the -80 dB floor until a level is stored.
    /// </summary>
    public static TheoryData<float?, float?, float?, float?, float, float, float, float> Restores => new()
    {
        // stored music, sfx, master, tts → dB of music, sfx, master, tts
        { null, null, null, null, 0f, 0f, 0f, -80f },
        { 0.5f, 0.1f, null, 1f, -6.0206f, -20f, 0f, 0f },
        { 0f, 1f, 0.5f, 0.5f, -80f, 0f, -6.0206f, -6.0206f },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void The_saved_levels_are_restored_and_unsaved_ones_play_at_full_level_except_the_voice(
        float? music, float? sfx, float? master, float? tts, float musicDb, float sfxDb, float masterDb, float ttsDb)
    {
        var prefs = Prefs.Instance;
        // Only given values are written, since a stored zero and a missing key lead to different
        // results: -80 dB against 0 dB for music.
        if (music is { } m) prefs.SetFloat(Constants.KEY_MUSIC_VOLUME, m);
        if (sfx is { } s) prefs.SetFloat(Constants.KEY_SFX_VOLUME, s);
        if (master is { } ma) prefs.SetFloat(Constants.KEY_MASTER_VOLUME, ma);
        if (tts is { } t) prefs.SetFloat(Constants.KEY_TTS_VOLUME, t);
        Start();
        Assert.Equal((musicDb, sfxDb, masterDb, ttsDb), (Db("musicVol"), Db("sfxVol"), Db("masterVol"), Db("ttsVol")), new DbComparer());
    }

    /// <summary>
    /// Compares four decibel values within 0.001, because the logarithm does not give exact
    /// decimals. A failed check then shows all four levels at once.
    /// </summary>
    private sealed class DbComparer : IEqualityComparer<(float, float, float, float)>
    {
        private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.001f;
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3) && Near(a.Item4, b.Item4);
        /// <summary>
        /// Values that count as equal must share a hash code, and a tolerance offers no finer hash
        /// that keeps this rule, so it is constant.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void Muting_touches_only_the_master_level()
    {
        var audio = Start();
        audio.SetMusicVolume(0.5f);
        audio.MuteMasterVolume();
        Assert.True(audio.IsMasterMuted);
        // Muting drops the master to the floor while music keeps its own -6.0206 dB, so unmuting
        // has no other level to repair.
        Assert.Equal((-80f, -6.0206f), (Db("masterVol"), Db("musicVol")), new PairComparer());
        audio.UnmuteMasterVolume();
        Assert.False(audio.IsMasterMuted);
        Assert.Equal((0f, -6.0206f), (Db("masterVol"), Db("musicVol")), new PairComparer());
    }

    private sealed class PairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.001f && MathF.Abs(a.Item2 - b.Item2) < 0.001f;
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Playing_the_track_already_playing_changes_nothing()
    {
        var audio = Start();
        audio.PlayTrack(_menu);
        // The odd level serves as a marker: a restart, a fade or a swapped source would move it
        // away from 0.8.
        audio.MusicSource!.Volume = 0.8f;
        var source = audio.MusicSource;
        audio.PlayTrack(_menu, true, true, 0.5f);
        _f.Frames(3);
        Assert.Same(source, audio.MusicSource);
        Assert.Equal(0.8f, source.Volume);
        Assert.False(audio.IsMusicInTransition);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void A_new_track_crossfades_in_exactly_one_second_of_real_time_whatever_the_fade_time(float fadeTime)
    {
        var audio = Start();
        audio.PlayTrack(_menu);
        var old = audio.MusicSource!;
        Time.TimeScale = 0f; // real time: a crossfade runs while paused
        audio.PlayTrack(_race, true, true, fadeTime);
        // Ten frames of 0.1 seconds make the one second. After nine the fade must still run, and
        // the tenth must end it, both for a requested 0.5 and for 3.
        _f.Headless.FrameSeconds = 0.1f;
        _f.Frames(9);
        Assert.True(audio.IsMusicInTransition);
        // MusicSource keeps pointing at the outgoing source until the crossfade ends, so code that
        // reads its clip during the fade still sees the old track.
        Assert.Same(old, audio.MusicSource);
        _f.Frame();
        Assert.False(audio.IsMusicInTransition);
        Assert.NotSame(old, audio.MusicSource);
        Assert.Same(_race, audio.MusicSource!.Clip);
        Assert.Equal(1f, audio.MusicSource.Volume);
        Assert.True(audio.MusicSource.IsPlaying);
        // The outgoing source is destroyed by the frame after the swap, not within it.
        _f.Frame();
        Assert.True(old.IsDestroyed);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Fading_out_stops_the_music_after_its_time_even_while_paused_and_puts_the_level_back()
    {
        var audio = Start();
        audio.PlayTrack(_menu);
        Time.TimeScale = 0f;
        _f.Headless.FrameSeconds = 0.1f;
        audio.FadeOutMusic(0.5f);
        _f.Frames(2);
        // After 0.2 of 0.5 seconds the level must be on its way down; the range is wide so that
        // the exact curve stays free.
        Assert.InRange(audio.MusicSource!.Volume, 0.3f, 0.9f);
        _f.Frames(2);
        // Four frames are 0.4 seconds, so the music still plays; the fifth reaches 0.5 and stops
        // it.
        Assert.True(audio.MusicSource.IsPlaying);
        _f.Frame();
        Assert.False(audio.MusicSource.IsPlaying);
        // The level goes back to full once the source has stopped, so the next track does not
        // start silent.
        Assert.Equal(1f, audio.MusicSource.Volume);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Playing_the_track_that_is_fading_out_brings_it_back_to_full_level()
    {
        var audio = Start();
        _f.Headless.FrameSeconds = 0.1f;
        audio.PlayTrack(_menu);
        audio.FadeOutMusic(0.5f);
        _f.Frames(3);
        // The clip is still the current one, but the rule that a track already playing is left
        // alone must not apply while it fades out.
        audio.PlayTrack(_menu, true, true, 0.5f);
        // A full second runs well past the end of the old fade, which would have stopped the music
        // if it were still active.
        _f.Frames(10);
        Assert.True(audio.MusicSource!.IsPlaying);
        Assert.Equal(1f, audio.MusicSource.Volume);
        Assert.False(audio.IsMusicInTransition);
    }

    [Fact]
    public void A_crossfade_started_during_a_fade_in_ends_at_full_level()
    {
        var audio = Start();
        _f.Headless.FrameSeconds = 0.1f;
        audio.PlayTrack(_menu, true, true, 2f);
        _f.Frames(5); // half-way up
        audio.PlayTrack(_race);
        // The crossfade needs one second and gets 1.2. The level must reach 1 even though the
        // outgoing track never got to full volume.
        _f.Frames(12);
        Assert.Same(_race, audio.MusicSource!.Clip);
        Assert.Equal(1f, audio.MusicSource.Volume);
        audio.FadeOutMusic(0.3f);
        _f.Frames(5);
        // The fade-out has ended by now, with 0.5 seconds given for 0.3. Starting again from
        // silence must reach full level within three frames.
        audio.PlayTrack(_menu);
        _f.Frames(3);
        Assert.Equal(1f, audio.MusicSource!.Volume);
        Assert.True(audio.MusicSource.IsPlaying);
    }

    [Fact]
    public void Fading_out_during_a_crossfade_stops_the_incoming_track_too()
    {
        var audio = Start();
        _f.Headless.FrameSeconds = 0.1f;
        audio.PlayTrack(_menu);
        audio.PlayTrack(_race);
        // At 0.3 seconds into the crossfade two music sources are playing, and the fade-out has to
        // deal with both.
        _f.Frames(3);
        audio.FadeOutMusic(0.5f);
        _f.Frames(8);
        Assert.Same(_race, audio.MusicSource!.Clip);
        Assert.False(audio.MusicSource.IsPlaying);
        // Apart from the voice source only one live source may remain on the manager's object,
        // which proves that the outgoing one was destroyed. Effect sources would be counted if
        // they sat on this object.
        Assert.Single(audio.GameObject.GetComponents<AudioSource>(), s => s != audio.TTSSource && !s.IsDestroyed);
    }

    [Fact]
    public void Four_effects_in_one_frame_use_the_three_warm_sources_and_a_new_one_that_stays()
    {
        var audio = Start();
        // No clip can end within the frame, so the fourth call finds the three warm sources busy
        // and the pool has to grow.
        for (var i = 0; i < 4; i++) audio.PlaySFX(SFXSound.GOOD_ANSWER);
        Assert.Equal(4, audio.SFXPool!.Sources.Count);
        Assert.All(audio.SFXPool.Sources, s => Assert.True(s.IsPlaying));
        // Half a second outlasts the 0.25 second clips, so all four sources are idle and the next
        // effect must reuse one.
        _f.Headless.Seconds(0.5f);
        Assert.All(audio.SFXPool.Sources, s => Assert.False(s.IsPlaying));
        audio.PlaySFX(SFXSound.BOOST);
        Assert.Equal(4, audio.SFXPool.Sources.Count);
    }

    [Fact]
    public void A_named_effect_missing_from_the_asset_is_reported_by_name()
    {
        var audio = Start();
        audio._sfx.RemoveAll(e => e.SFXSound == SFXSound.COIN_COLLECT);
        // The effect is taken out of the list and also out of the private lookup table, which is
        // filled by the time Start returns. The field is found by its exact name, so renaming it
        // in AudioManager breaks this test with a null reference.
        var table = typeof(AudioManager).GetField("_sfxDictionnary", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        ((Dictionary<SFXSound, SFXSoundType>)table.GetValue(audio)!).Remove(SFXSound.COIN_COLLECT);
        audio.PlaySFX(SFXSound.COIN_COLLECT);
        Assert.Contains("SFXSoundType using COIN_COLLECT enum is not properly setup in AudioManager", _f.Errors());
        Assert.DoesNotContain(audio.SFXPool!.Sources, s => s.IsPlaying);
    }

    [Fact]
    public void A_delayed_effect_waits_game_time()
    {
        var audio = Start();
        Time.TimeScale = 0f;
        audio.PlaySFXWithDelay(0.2f, SFXSound.POPUP_IN);
        // A whole second passes at time scale 0, five times the delay, and the effect must still
        // be waiting.
        _f.Headless.Seconds(1f);
        Assert.DoesNotContain(audio.SFXPool!.Sources, s => s.IsPlaying);
        Time.TimeScale = 1f;
        // The effect starts after 0.2 seconds and its clip lasts 0.25, so it is still sounding
        // when checked at 0.25.
        _f.Headless.Seconds(0.25f);
        Assert.Contains(audio.SFXPool.Sources, s => s.IsPlaying);
    }

    [Fact]
    public void Cleaning_up_destroys_the_manager()
    {
        var audio = Start();
        // An effect is left waiting on purpose, so cleanup runs with a delayed sound outstanding.
        audio.PlaySFXWithDelay(5f, SFXSound.POPUP_IN);
        AudioManager.CleanUp();
        // The static members are cleared at once, but the game object is only seen destroyed after
        // the next frame.
        Assert.Null(AudioManager.Instance);
        Assert.False(AudioManager.IsReady);
        _f.Frame();
        Assert.True(audio.GameObject.IsDestroyed);
    }

    [Fact]
    public void Menu_sounds_load_from_their_resources_asset_and_play_through_the_manager()
    {
        var audio = Start();
        MathRace.BrevantaSDK.Global.InitLogger();
        var registry = AssetRegistry.Current;
        registry.Register("Assets/Audio/click.wav", () => Clip("click", 0.2f));
        registry.Register("Assets/Audio/ambience.wav", () => _menu);
        registry.Register("Assets/Data/MenuAudio.asset", () => new MenuAudioResources
        {
            MenuClickAudioClips = { new AssetReference("Assets/Audio/click.wav"), new AssetReference("") },
            AmbienceClip = new AssetReference("Assets/Audio/ambience.wav"),
        });
        var menus = new GameObject("Menus").AddComponent<AudioMenus>();
        // The reference has to be set before Initialize runs, since that is where a missing one is
        // reported.
        menus._menuAudioResourcesRef = new AssetReference("Assets/Data/MenuAudio.asset");
        CoroutineRunner.RunCoroutine(menus.Initialize());
        Assert.True(_f.Headless.RunUntil(menus.IsLoadComplete, 20));
        Assert.Same(_menu, menus.GetAmbienceClip());

        // The click list also holds a reference without a key, which must be left out; one click
        // therefore plays exactly one source.
        menus.PlayMenuClick();
        menus.PlayMenuBack(); // an empty list plays nothing
        Assert.Single(audio.SFXPool!.Sources, s => s.IsPlaying);

        // Without a reference the error is logged as soon as the coroutine starts, with no frame
        // in between, and loading never counts as complete.
        var missing = new GameObject("NoResources").AddComponent<AudioMenus>();
        CoroutineRunner.RunCoroutine(missing.Initialize());
        Assert.Contains("Missing Menu Audio Resource.", _f.Errors());
        Assert.False(missing.IsLoadComplete());
    }

    [Fact]
    public void Scene_companions_start_their_track_and_effects_one_frame_after_the_boot()
    {
        var audio = Start();
        UpdateManager.CreateInstance();
        var holder = GameObject.CreateInactive("Companions"); // fields are set before waking, as a scene sets them
        holder.AddComponent<PlayTrackOnInit>().track = _race;
        holder.AddComponent<PlaySFXOnInit>().soundEffects.Add(new PlaySFXOnInit.SoundEffect { clip = Clip("pop", 0.2f), delay = 0.5f });
        holder.SetActive(true);
        // A frame passes with the companions awake but the systems not yet ready, and nothing may
        // play before that signal.
        _f.Frame();
        Assert.False(audio.MusicSource!.IsPlaying);

        _f.Ready();
        _f.Frame();
        Assert.Same(_race, audio.MusicSource.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.DoesNotContain(audio.SFXPool!.Sources, s => s.IsPlaying);
        // The effect starts after its 0.5 second delay and lasts 0.2, so a check at about 0.6
        // falls while it plays.
        _f.Headless.Seconds(0.6f);
        Assert.Contains(audio.SFXPool.Sources, s => s.IsPlaying);
    }

    /// <summary>
    /// Each row ends with the expected lifetime. In the looping row the given time decides, since a
    /// looping clip of 0.3 seconds would not end by itself.
    /// </summary>
    [Theory]
    [InlineData(0f, false, -1f, 0.3f)]  // clip length
    [InlineData(0.5f, false, -1f, 0.8f)] // clip length + delay
    [InlineData(0f, true, 2f, 2f)]       // looping, destroyed after its time
    public void A_one_sound_player_removes_itself_when_done(float delay, bool loop, float timeBeforeDestruction, float lifetime)
    {
        Start();
        var go = GameObject.CreateInactive("OneShot");
        var player = go.AddComponent<OneSoundPlayer>();
        // The settings go in while the object is inactive, so they are in place when it wakes.
        player.SetPlayerSettings(Clip("shot", 0.3f), AudioMixer.Main.Sfx, delay, loop, 0f, timeBeforeDestruction);
        go.SetActive(true);
        _f.Headless.FrameSeconds = 0.05f;
        // The object is checked 0.1 seconds on either side of its lifetime: for 0.8 it must exist
        // at 0.7 and be gone at 0.9.
        _f.Headless.Seconds(lifetime - 0.1f);
        Assert.False(go.IsDestroyed);
        _f.Headless.Seconds(0.2f);
        Assert.True(go.IsDestroyed);
    }
}
