using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Progress;
using MathRace.QLFramework;
using Log = MathRace.Engine.Log;

namespace MathRace.Race;

/// <summary>
/// Reads each operation aloud on the audio manager's voice source, clip after clip, with the library of the
/// application language. One reading at a time: a new one cuts the current one. The reading follows the voice
/// source's playback, so it goes on while the game is paused.
/// </summary>
public sealed class AccessibilityManager : QLMonoSingleton<AccessibilityManager>
{
    public const string _voiceOverSoundLibraryFrenchFilePath = "Assets/Data/Accessibility/Audio/VoiceOverSoundLibrary_FR.asset";
    public const string _voiceOverSoundLibraryEnglishFilePath = "Assets/Data/Accessibility/Audio/VoiceOverSoundLibrary_EN.asset";

    private bool _isInit;
    private AudioSource? _audioSource;
    private Routine? _sequenceRoutine;

    public VoiceOverSoundLibrary? VoiceOverSoundLibrary { get; private set; }
    public bool IsInitialized => _isInit;
    public bool IsReading => _sequenceRoutine is { IsRunning: true };

    public IEnumerator Init()
    {
        if (_isInit) yield break;
        var english = (Global.config?.appLanguage ?? SystemLanguage.French) == SystemLanguage.English;
        var address = english ? _voiceOverSoundLibraryEnglishFilePath : _voiceOverSoundLibraryFrenchFilePath;
        var handle = AssetStore.LoadAsync<VoiceOverSoundLibrary>(address);
        yield return handle;
        if (handle.Result is not { } library)
        {
            Log.Error("Failed to load VoiceOverSoundLibrary. Verify that the file exists and is still located at " + address);
            yield break;
        }
        VoiceOverSoundLibrary = library;
        library.Initialize();
        _audioSource = AudioManager.Instance?.TTSSource;
        _isInit = true;
    }

    public void PlayVoiceOverFor(MathOperation operation)
    {
        if (_sequenceRoutine is not null)
        {
            StopRoutine(_sequenceRoutine);
            _sequenceRoutine = null;
            _audioSource?.Stop();
        }
        // Without a library (it failed to load) there is nothing to read; the race goes on silently.
        if (!_isInit || VoiceOverSoundLibrary is null) return;
        _sequenceRoutine = StartRoutine(Read(GetVoiceOverFor(operation)));
    }

    private List<AudioClip?> GetVoiceOverFor(MathOperation operation) => VoiceOverUtils.BuildVoiceOverOperation(VoiceOverSoundLibrary!, operation);

    public void StopVoiceOver()
    {
        if (_sequenceRoutine is not null) StopRoutine(_sequenceRoutine);
        _sequenceRoutine = null;
        _audioSource?.Stop();
    }

    public void Cleanup()
    {
        if (_sequenceRoutine is not null) StopRoutine(_sequenceRoutine);
        _sequenceRoutine = null;
        _audioSource?.Stop();
        _audioSource = null;
        VoiceOverSoundLibrary?.CleanUp();
        VoiceOverSoundLibrary = null;
        _isInit = false;
    }

    public void MuteVoiceOver()
    {
        if (_audioSource is not null) _audioSource.Volume = 0.0001f;
    }

    public void UnmuteVoiceOver()
    {
        if (_audioSource is not null) _audioSource.Volume = 1f;
    }

    private IEnumerator Read(List<AudioClip?> clips)
    {
        foreach (var clip in clips)
        {
            if (_audioSource is null) yield break;
            _audioSource.Clip = clip;
            _audioSource.Play();
            while (_audioSource.IsPlaying) yield return null;
        }
        _sequenceRoutine = null;
    }
}
