/*
 * Drives the spoken reading of a sum through a headless host and checks which clips the voice
 * source plays, in what order and for which language. The constructor installs the audio system,
 * registers the audio manager's template and steps the host until the manager is ready. Each test
 * then calls Init for a language, starts a reading and mostly collects the clip names through
 * Heard. AccessibilityManager and AudioManager are reached through static instances, so Dispose
 * cleans the accessibility manager up before it takes the fixture down.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;

namespace MathRace.Tests.Race;

public sealed class VoiceOverTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();

    public VoiceOverTests()
    {
        MathRace.Engine.Audio.AudioSystem.Install(_fx.Host);
        AssetRegistry.Current.RegisterTemplate(AudioManager.AUDIO_MANAGER_ADDRESS,
            AudioManagerBlueprint.Create(s => AudioClip.FromSamples(new float[25], 1, 100, s.ToString())));
        CoroutineRunner.RunCoroutine(AudioManager.Initialize());
        Assert.True(_fx.Headless.RunUntil(() => AudioManager.IsReady, 20));
    }

    public void Dispose()
    {
        // HasInstance is asked first, so a test that stopped before Init reached the manager does
        // not touch Instance here.
        if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.Cleanup();
        _fx.Dispose();
    }

    private AccessibilityManager Init(SystemLanguage language)
    {
        // The language must be set before the manager's Init runs, because the sound library is
        // picked for the language in force at that moment.
        RaceHudFixture.SetLanguage(language);
        var manager = AccessibilityManager.Instance;
        var routine = CoroutineRunner.RunCoroutine(manager.Init());
        Assert.True(_fx.Headless.RunUntil(() => !routine!.IsRunning, TimeSpan.FromSeconds(10)));
        Assert.True(manager.IsInitialized);
        return manager;
    }

    /// <summary>The clips the voice source plays, in order, until the reading ends.</summary>
    private List<string> Heard(AccessibilityManager manager, int maxFrames = 2000)
    {
        var source = AudioManager.Instance!.TTSSource!;
        var heard = new List<string>();
        AudioClip? last = null;
        // Either condition keeps the loop going: a silent gap inside a reading does not end it,
        // nor does a last clip that still sounds. At 0.05 a step, 2000 frames bound the wait to
        // 100 seconds of game time.
        for (var i = 0; i < maxFrames && (manager.IsReading || source.IsPlaying); i++)
        {
            // Clips are compared by reference, so one that lasts several frames is listed once.
            if (source.IsPlaying && !ReferenceEquals(source.Clip, last)) heard.Add((last = source.Clip)!.Name);
            _fx.Frame(0.05f);
        }
        return heard;
    }

    /// <summary>
    /// Each row reads 7 x 8 = 56 with one part hidden. The hidden part's clip is replaced by
    /// "missing" and the count stays at five: without the right operand it is 7, times, missing,
    /// equals, 56.
    /// </summary>
    public static TheoryData<SystemLanguage, MissingEntry, string[]> Readings => new()
    {
        { SystemLanguage.French, MissingEntry.MissingRightOperand, ["fr/number_007", "fr/op_multiplication", "fr/missing", "fr/equals", "fr/number_056"] },
        { SystemLanguage.English, MissingEntry.MissingRightOperand, ["en/number_007", "en/op_multiplication", "en/missing", "en/equals", "en/number_056"] },
        { SystemLanguage.English, MissingEntry.MissingLeftOperand, ["en/missing", "en/op_multiplication", "en/number_008", "en/equals", "en/number_056"] },
        { SystemLanguage.French, MissingEntry.MissingResult, ["fr/number_007", "fr/op_multiplication", "fr/number_008", "fr/equals", "fr/missing"] },
        { SystemLanguage.French, MissingEntry.None, ["fr/number_007", "fr/op_multiplication", "fr/number_008", "fr/equals", "fr/number_056"] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void An_operation_is_read_as_five_clips_of_the_application_language(SystemLanguage language, MissingEntry missing, string[] expected)
    {
        var manager = Init(language);
        manager.PlayVoiceOverFor(MathOperation.Create(7, OperationType.Multiplication, 8, 56, missing));
        var lang = language == SystemLanguage.French ? "fr/" : "en/";
        // Clip names carry no language, so the prefix is added here and this line proves only the
        // order. The language itself is proved by the clip address below.
        Assert.Equal(expected, Heard(manager).Select(n => lang + n));
        Assert.Contains("/" + lang, manager.VoiceOverSoundLibrary!.MissingEntryClipAddress);
    }

    [Fact]
    public void A_new_operation_cuts_the_reading_and_starts_from_its_first_clip()
    {
        var manager = Init(SystemLanguage.French);
        var source = AudioManager.Instance!.TTSSource!;
        manager.PlayVoiceOverFor(MathOperation.Create(3, OperationType.Addition, 4, 7, MissingEntry.MissingResult));
        // Steps to the second clip, so the next operation arrives in the middle of a reading.
        _fx.Headless.RunUntil(() => source.Clip?.Name == "op_addition", 200);
        manager.PlayVoiceOverFor(MathOperation.Create(9, OperationType.Substraction, 2, 7, MissingEntry.MissingLeftOperand));
        Assert.Equal(["missing", "op_substraction", "number_002", "equals", "number_007"], Heard(manager));
    }

    [Fact]
    public void Stopping_without_a_reading_still_stops_the_voice_and_reading_goes_on_at_time_scale_zero()
    {
        var manager = Init(SystemLanguage.French);
        var source = AudioManager.Instance!.TTSSource!;
        // The clip is played on the source directly, so the manager has no reading of its own when
        // it is told to stop.
        source.Clip = manager.VoiceOverSoundLibrary!.EqualAudioClip;
        source.Play();
        manager.StopVoiceOver();
        Assert.False(source.IsPlaying);

        MathRace.Engine.Time.TimeScale = 0f;
        // 2 : 1 with a hidden result still gives five clips, number, operator, number, equals and
        // missing, which can only be heard if the reading does not wait on scaled time.
        manager.PlayVoiceOverFor(MathOperation.Create(2, OperationType.Division, 1, 2, MissingEntry.MissingResult));
        Assert.Equal(5, Heard(manager).Count);
        MathRace.Engine.Time.TimeScale = 1f;
    }

    [Fact]
    public void After_a_clean_up_the_next_init_loads_the_library_of_the_new_language()
    {
        var manager = Init(SystemLanguage.French);
        Assert.Contains("/fr/", manager.VoiceOverSoundLibrary!._voiceOverNumbers[0].ClipAddress);
        manager.Cleanup();
        Assert.False(manager.IsInitialized);
        // Without the clean-up's reset, the French library could survive into this second Init.
        manager = Init(SystemLanguage.English);
        Assert.Contains("/en/", manager.VoiceOverSoundLibrary!._voiceOverNumbers[0].ClipAddress);
        Assert.Equal(145, manager.VoiceOverSoundLibrary.VoiceOverNumbers.Count);
        Assert.Equal(4, manager.VoiceOverSoundLibrary.VoiceOverOperationTypes.Count);
    }
}
