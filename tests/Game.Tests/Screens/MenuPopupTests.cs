/*
 * Checks the menu's options, policy and statistics pop-ups on a headless race-screen host, by
 * clicks, by direct calls and by the usage events they send. MenuScreenFixture wipes the saved
 * records, starts the audio manager and clears the event buffer last, so a test sees just the
 * events of its own actions. The two pop-up classes each own such a fixture, build their pop-up on
 * its canvas and call Initialize, then Register, before using it. Slides take frames, so state
 * that changes at once is read before stepping and the rest after it. PolicyTextTests calls the
 * text builder without a host.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Progress;
using MathRace.QLFramework;
using QLPrefs = MathRace.QLFramework.Prefs;
using MathRace.Screens;
using MathRace.Tests.Race;
using MathRace.Tests.UI;

namespace MathRace.Tests.Screens;

/// <summary>A race-screen host with a running audio manager, empty records and the usage events kept in memory.</summary>
public class MenuScreenFixture : RaceHudFixture
{
    public MenuScreenFixture()
    {
        // Records are shared between tests, so they are wiped here as well as in Dispose; a run
        // that was cut short leaves nothing behind for this one.
        SavedRecords.ResetAll();
        AudioSystem.Install(Host);
        CoroutineRunner.CreateInstance();
        AssetRegistry.Current.RegisterTemplate(AudioManager.AUDIO_MANAGER_ADDRESS, AudioManagerBlueprint.Create(s => UiToolkitFixture.Clip(s.ToString())));
        CoroutineRunner.RunCoroutine(AudioManager.Initialize());
        Assert.True(Headless.RunUntil(() => AudioManager.IsReady, 20));
        Headless.Frames(2); // the manager restores the stored levels one frame after it starts
        // Must stay the last step, or events sent during the start-up would be counted as the
        // test's own.
        Events.Clear();
    }

    /// <summary>The usage events sent so far (the guest's kit keeps them while it has no backend).</summary>
    public static List<AnalyticsData> Events => Global.Analytics.analyticsBuffer;

    /// <summary>
    /// Builds a new list in sending order, so a result already taken does not change when more
    /// events arrive.
    /// </summary>
    public static List<string> EventNames() => Events.Select(e => e.action).ToList();

    /// <summary>Steps until no pop-up animation is playing.</summary>
    public void Settle() => Headless.Frames(40);

    /// <summary>
    /// The audio manager is cleaned up while the host still exists; the base class takes the host
    /// down last.
    /// </summary>
    public override void Dispose()
    {
        SavedRecords.ResetAll();
        AudioManager.CleanUp();
        base.Dispose();
    }
}

public sealed class OptionsPopupTests : IDisposable
{
    private readonly MenuScreenFixture _f = new();
    private readonly OptionPopUpController _options;

    public OptionsPopupTests()
    {
        _options = MenuPopups.BuildOptions(_f.Canvas.RectTransform);
        _options.Initialize();
        _options.Register();
        _f.Headless.Frame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns null for a missing key, which a plain read would show as 0. The case of a missing
    /// key with level 0 relies on this to prove that nothing was written.
    /// </summary>
    private static float? Stored(string key) => QLPrefs.Instance.HasKey(key) ? QLPrefs.Instance.GetFloat(key) : null;

    /// <summary>
    /// Opens with the slide and waits for it to end, so callers start from a pop-up at rest.
    /// </summary>
    private void Open()
    {
        _options.ShowOptionsPopup(true);
        _f.Settle();
    }

    public static TheoryData<int, float?, float, bool> SaveCases => new()
    {
        // channel (music, effects, voice), stored level (none = missing), level now, stored and reported
        { 0, 0.8f, 0.8f, false },
        { 0, 0.8f, 0.3f, true },
        { 1, null, 0.6f, true },
        { 1, null, 0f, false },   // a missing key reads as 0
        { 2, 0.2f, 0.9f, true },
        { 2, 0.9f, 0.9f, false },
    };

    [Theory]
    [MemberData(nameof(SaveCases))]
    public void Saving_stores_and_reports_only_a_level_that_differs_from_the_stored_one(int channel, float? stored, float now, bool changed)
    {
        var (key, changedEvent) = channel switch
        {
            0 => (GameConstants.MUSIC_VOLUME_SAVE_NAME, "volume_musique_mod"),
            1 => (GameConstants.SFX_VOLUME_SAVE_NAME, "volume_sfx_mod"),
            _ => (GameConstants.TTS_VOLUME_SAVE_NAME, "volume_voix_mod"),
        };
        // The levels belong to the shared audio manager, so they are changed through it and not
        // through the pop-up; SaveSettings is static and needs no pop-up open.
        var audio = AudioManager.Instance!;
        // The other two channels match what is stored, so only this one can be reported.
        foreach (var (k, current) in new[] { (GameConstants.MUSIC_VOLUME_SAVE_NAME, audio.GetMusicVolume()), (GameConstants.SFX_VOLUME_SAVE_NAME, audio.GetSFXVolume()), (GameConstants.TTS_VOLUME_SAVE_NAME, audio.GetTTSVolume()) })
            QLPrefs.Instance.SetFloat(k, current);
        // The loop above has just stored a level for this channel too, so a case without a stored
        // level has to delete the key again.
        if (stored is { } s) QLPrefs.Instance.SetFloat(key, s);
        else QLPrefs.Instance.DeleteKey(key);
        (channel switch { 0 => (Action<float>)audio.SetMusicVolume, 1 => audio.SetSFXVolume, _ => audio.SetTTSVolume })(now);
        // Read back from the manager, so that the stored and reported values are compared with
        // what it gives out and not with the number passed in.
        var level = channel switch { 0 => audio.GetMusicVolume(), 1 => audio.GetSFXVolume(), _ => audio.GetTTSVolume() };

        OptionPopUpController.SaveSettings();

        if (changed)
        {
            Assert.Equal(level, Stored(key)!.Value, 4);
            // Single also proves that the two untouched channels reported nothing.
            var sent = Assert.Single(MenuScreenFixture.Events);
            Assert.Equal(changedEvent, sent.action);
            // The event carries the level as text, parsed with the invariant culture so the result
            // does not depend on the machine's decimal sign.
            Assert.Equal(level, float.Parse(sent.parameters.Single(p => p.parameterName == "nouvelle_valeur").parameterValue, System.Globalization.CultureInfo.InvariantCulture), 4);
        }
        else
        {
            // Stored gives null for a missing key, so this also checks that an unchanged level
            // creates no key.
            Assert.Equal(stored, Stored(key));
            Assert.Empty(MenuScreenFixture.Events);
        }
    }

    [Fact]
    public void A_slider_changes_the_mixer_at_once_and_the_level_is_stored_only_when_the_options_close()
    {
        OptionPopUpController.SaveSettings(); // what the mixer holds now is what is stored
        // The save above may itself have sent events, and these must not count.
        MenuScreenFixture.Events.Clear();
        Open();
        Assert.Equal(["options_affiche"], MenuScreenFixture.EventNames());
        Assert.True(_options.OptionsShown);
        Assert.True(_options._clickCatcher!.GameObject.ActiveInHierarchy);

        // A click on the track moves the slider. The mixer has to follow at once, to three
        // decimals, while the stored level still differs.
        _f.Ui.Click(_options._scrollbarMusic!.GameObject.Transform.Find("Background")!.GetComponent<MathRace.Engine.UI.Image>()!);
        var level = AudioManager.Instance!.GetMusicVolume();
        Assert.Equal(_options._scrollbarMusic.Value, level, 3);
        Assert.NotEqual(1f, level, 2);
        Assert.NotEqual(level, QLPrefs.Instance.GetFloat(GameConstants.MUSIC_VOLUME_SAVE_NAME, 0f));

        _f.Ui.Click(_options._closePopupButton!);
        Assert.False(_options.OptionsShown);
        // Read before any further frame is stepped by the test: closing stores the level when it
        // begins, not when the slide ends.
        Assert.Equal(level, QLPrefs.Instance.GetFloat(GameConstants.MUSIC_VOLUME_SAVE_NAME, 0f), 4);
        Assert.Equal(["options_affiche", "volume_musique_mod"], MenuScreenFixture.EventNames());
        _f.Settle();
        // The card and the click catcher stay active for the slide out, so they are checked only
        // after it has settled.
        Assert.False(_options.GameObject.ActiveInHierarchy);
        Assert.False(_options._clickCatcher.GameObject.ActiveInHierarchy);

        // Open and close again without touching anything: nothing more is reported.
        Open();
        // Closing saves again, but the level now equals the stored one, so opening is the only new
        // event.
        _options.ClosePopup();
        _f.Settle();
        Assert.Equal(["options_affiche", "volume_musique_mod", "options_affiche"], MenuScreenFixture.EventNames());
    }

    [Fact]
    public void With_the_policy_open_close_does_nothing_and_the_background_closes_the_policy_first()
    {
        Open();
        _f.Ui.Click(_options._policyButton!);
        var policy = _options._policyManagerPopup!;
        Assert.True(policy._throbberGO!.ActiveSelf);      // busy until the policy has slid in
        Assert.False(policy._scrollViewGO!.ActiveSelf);
        _options.ClosePopup();                            // ignored while the policy moves
        _f.Settle();
        Assert.False(policy._throbberGO.ActiveSelf);
        Assert.True(policy._scrollViewGO.ActiveInHierarchy);
        Assert.Contains("politique_affichee", MenuScreenFixture.EventNames());

        // With the policy on top, the options' own close button must change nothing: both panels
        // are still shown afterwards.
        _f.Ui.Click(_options._closePopupButton!);
        _f.Settle();
        Assert.True(_options.OptionsShown);
        Assert.True(_options.PolicyShown);

        // The background closes one layer at a time. The first call takes the policy away and
        // leaves the options up.
        _options.OnBackgroundClicked();
        _f.Settle();
        Assert.False(_options.PolicyShown);
        Assert.True(_options.OptionsShown);
        Assert.False(policy.GameObject.ActiveInHierarchy);

        _f.Ui.PressKey(Key.Escape); // the menu turns Escape into the background's close
        ((IMenuPopup)_options).Show(false);
        _f.Settle();
        Assert.False(_options.OptionsShown);
    }

    [Fact]
    public void A_reset_while_shown_saves_and_puts_every_panel_back_at_rest_at_once()
    {
        var card = _options._optionsRectTransform!;
        // Taken before opening, because the slide moves these offsets and the reset has to bring
        // back exactly this pair.
        var rest = (card.OffsetMin, card.OffsetMax);
        // Brings the stored levels in line with the mixer, so the 0.25 set below is a real change
        // to save.
        OptionPopUpController.SaveSettings();
        Open();
        _options._scrollbarSFX!.Value = 0.25f;
        _options.ShowPolicyPopUp(true);
        // Three frames are far fewer than the forty that Settle allows, so the reset comes in the
        // middle of the slide.
        _f.Headless.Frames(3); // the policy is still sliding in

        _options.ResetPopupPosition();

        // No frame is stepped after the reset: saving, stopping the animations, moving back and
        // hiding must all be done when the call returns.
        Assert.Equal(0.25f, QLPrefs.Instance.GetFloat(GameConstants.SFX_VOLUME_SAVE_NAME, 0f), 4);
        Assert.False(_options.OptionsShown || _options.PolicyShown || _options.IsAnimationPlaying || _options._policyManagerPopup!.IsAnimationPlaying);
        Assert.Equal(rest, (card.OffsetMin, card.OffsetMax));
        Assert.False(_options.GameObject.ActiveInHierarchy);
    }
}

public sealed class PolicyTextTests
{
    [Fact]
    public void Every_text_piece_is_kept_in_order_pictures_left_out_and_entities_decoded()
    {
        // Holds a named space, a numeric apostrophe and a named accented letter, with a picture
        // between the two paragraphs and a hyphenated word at the end.
        var html = "<p>Avant&nbsp;l&#39;image</p><img src=\"a.png\"><p>Apr&egrave;s l'image, e-mail</p>";
        var text = PolicyManagerPopup.BuildPolicyText(html);
        // The space must come out as the no-break character U+00A0; an ordinary space would not be
        // found and would give -1.
        var before = text.IndexOf("Avant\u00A0l'image", StringComparison.Ordinal);
        var after = text.IndexOf("Après l'image", StringComparison.Ordinal);
        Assert.True(before >= 0 && after > before, text);
        // A hyphenated word is wrapped in a no-break tag, so the text cannot be split at its
        // hyphen.
        Assert.Contains("<nobr>e-mail</nobr>", text);
        Assert.DoesNotContain("img", text);
    }

    /// <summary>
    /// The result must be the empty string itself, not null and not blank lines left where pictures
    /// stood.
    /// </summary>
    [Fact]
    public void A_policy_of_pictures_only_gives_no_text_to_show() =>
        Assert.Equal("", PolicyManagerPopup.BuildPolicyText("<img src=\"only.png\">"));
}

public sealed class StatisticsPopupTests : IDisposable
{
    private readonly MenuScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_sections_show_the_saved_figures_and_the_arrows_go_round_the_slots()
    {
        var stats = StatisticsManager.Instance;
        // The figures are saved before the pop-up is built. Quick play gets two additions and one
        // division, 3 in all; the story multiplication brings the global total to 4, and one
        // sprint and one duel make 2 finished games.
        foreach (var op in new[] { OperationType.Addition, OperationType.Addition, OperationType.Division }) stats.IncrementQuickPlayOperation(op);
        stats.IncremenStoryOperation(OperationType.Multiplication);
        stats.IncrementQuickPlayGameModeFinish(GameModeType.SPRINT);
        stats.IncrementQuickPlayGameModeFinish(GameModeType.DUEL);

        var popup = MenuPopups.BuildStatistics(_f.Canvas.RectTransform);
        popup.Initialize();
        popup.Register();
        var quick = popup._statisticsQuickPlayDisplay!;
        var global = popup._statisticsGlobalDisplay!;
        // Read in the order total, addition, subtraction, multiplication, division. The story's
        // multiplication must not show up here, so that figure stays 0.
        Assert.Equal(["3", "2", "0", "0", "1"], new[] { quick._totalAnswerCountText, quick._additionCountText, quick._substractionCountText, quick._multiplicationCountText, quick._divisionCountText }.Select(t => t!.Value));
        Assert.Equal(["1", "1", "2"], new[] { quick._sprintFinishedText, quick._duelFinishedText, quick._totalGameModeFinished }.Select(t => t!.Value));
        Assert.Equal(["4", "1"], new[] { global._totalAnswerCountText, global._multiplicationCountText }.Select(t => t!.Value));

        popup.ShowStatisticsPopup(true);
        Assert.Equal(["ecran_statistique"], MenuScreenFixture.EventNames());
        _f.Headless.Frame();
        popup.ShowStatisticsPopup(false); // dropped whole while it slides in
        // The request to hide is not kept for later either: the pop-up is still up after the slide
        // and has to be closed by its button below.
        Assert.True(popup.IsShown);
        Assert.True(popup._clickCatcher!.GameObject.ActiveInHierarchy);
        _f.Headless.Frames(40);

        var story = popup._statisticsStoryDisplay!;
        // Left from the first slot wraps round to the third. Two steps right then go through the
        // first to the second, so both ends of the round are crossed.
        _f.Ui.Click(story._leftArrow!);
        Assert.Equal(SaveGameSlot.ThirdSlot, story.CurrentSaveSlot);
        _f.Ui.Click(story._rightArrow!);
        _f.Ui.Click(story._rightArrow!);
        Assert.Equal(SaveGameSlot.SecondSlot, story.CurrentSaveSlot);

        _f.Ui.Click(popup._closePopupButton!);
        // IsShown drops as soon as the close is clicked, while the object and its click catcher go
        // inactive only once the slide out is over.
        Assert.False(popup.IsShown);
        _f.Headless.Frames(40);
        Assert.False(popup.GameObject.ActiveInHierarchy);
        Assert.False(popup._clickCatcher.GameObject.ActiveInHierarchy);
    }
}
