/*
 * Checks that the stored master music and sound effect levels reach AudioManager, at boot and
 * through SettingsManager's save and load routines. The constructor installs audio and game
 * startup and stores the options levels, and each test then boots the game, so anything boot
 * should read must be stored before Boot is called.
 */
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Screens;
using MathRace.Tests.Framework;

namespace MathRace.Tests.Progress;

/// <summary>The master volume pair, restored at boot over the options pop-up's levels.</summary>
public sealed class VolumeSettingsTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    public VolumeSettingsTests()
    {
        MathRace.Engine.Audio.AudioSystem.Install(_f.Host);
        GameStartup.Install(_f.Host);
        MathRace.QLFramework.Prefs.Instance.SetFloat(GameConstants.MUSIC_VOLUME_SAVE_NAME, 0.3f);
        MathRace.QLFramework.Prefs.Instance.SetFloat(GameConstants.SFX_VOLUME_SAVE_NAME, 0.2f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Registers the boot work, then runs the headless host until booting is done.
    /// AudioManager.Instance is used only after this.
    /// </summary>
    private void Boot()
    {
        GameBoot.InitializeOnLoad();
        Assert.True(_f.Headless.RunUntil(() => MathRace.QLFramework.Boot.IsBooted, 100));
    }

    /// <summary>
    /// A null means the master level is not stored, leaving the options level of 0.3 or 0.2. The
    /// last row stores 0, which must count as a real level and not as a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.3f, 0.2f)]
    [InlineData(0.9f, null, 0.9f, 0.2f)]
    [InlineData(null, 0.5f, 0.3f, 0.5f)]
    [InlineData(0.0f, 1.0f, 0.0f, 1.0f)]
    public void Each_stored_master_level_wins_over_the_options_level_and_a_missing_one_changes_nothing(
        float? masterMusic, float? masterSfx, float music, float sfx)
    {
        if (masterMusic is { } m) MathRace.QLFramework.Prefs.Instance.SetFloat(SettingsManager.MUSIC_VOLUME_SAVE_NAME, m);
        if (masterSfx is { } s) MathRace.QLFramework.Prefs.Instance.SetFloat(SettingsManager.SFX_VOLUME_SAVE_NAME, s);

        Boot();

        Assert.Equal(music, AudioManager.Instance!.GetMusicVolume(), 3);
        Assert.Equal(sfx, AudioManager.Instance.GetSFXVolume(), 3);
    }

    [Fact]
    public void Saving_stores_the_current_levels_as_the_master_pair_that_the_next_start_restores()
    {
        Boot();
        AudioManager.Instance!.SetMusicVolume(0.7f);
        AudioManager.Instance.SetSFXVolume(0.4f);
        var save = SettingsManager.SaveSettings();
        // Nothing else drives this routine, so it is stepped by hand until it finishes.
        while (save.MoveNext()) { }
        // Moves both levels away from the saved ones, so that 0.7 and 0.4 can only come back
        // through the load.
        AudioManager.Instance.SetMusicVolume(0.1f);
        AudioManager.Instance.SetSFXVolume(0.1f);

        var load = SettingsManager.LoadSettings();
        Assert.True(load.MoveNext()); // one frame, then done
        Assert.False(load.MoveNext());

        Assert.Equal(0.7f, MathRace.QLFramework.Prefs.Instance.GetFloat(SettingsManager.MUSIC_VOLUME_SAVE_NAME, 0f), 3);
        Assert.Equal(0.7f, AudioManager.Instance.GetMusicVolume(), 3);
        Assert.Equal(0.4f, AudioManager.Instance.GetSFXVolume(), 3);
    }
}
