using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// Base of what runs on the track (the races and the tug of war). Loads the current world's parallax background and
/// music, binds four virtual handlers to the game mode's started, success, failure and restart events, and reports
/// the end of the activity to the game mode through <see cref="OnActivityCompletedEvent"/>.
/// </summary>
public abstract class ActivityControllerBase : Behaviour
{
    public const float MUSIC_FADE_IN = 0.5f;

    protected GameModeBase? _gameMode;
    protected ParallaxData? _parallaxData;
    protected AudioClip? _backgroundMusic;

    public event Action? OnActivityCompletedEvent;

    public ParallaxData? ParallaxData => _parallaxData;
    public GameModeBase? GameMode => _gameMode;
    public AudioClip? BackgroundMusic => _backgroundMusic;

    /// <summary>Keeps the mode, loads the world's parallax and then its music (played looping, 0.5 s fade-in). Subclasses run this first.</summary>
    public virtual IEnumerator Initialize(GameModeBase gameMode)
    {
        _gameMode = gameMode;
        var levels = LevelDataManager.Instance;
        var parallax = levels.LoadParallaxDataForCurrentWorld();
        yield return parallax;
        _parallaxData = parallax.Result;
        var theme = levels.LoadAudioThemeDataForCurrentWorld();
        yield return theme;
        _backgroundMusic = theme.Result?.AudioTheme;
        PlayBackgroundMusic();
    }

    public virtual void Register()
    {
        if (_gameMode is null) return;
        _gameMode.OnActivityStartedEvent += OnActivityStartedHandler;
        _gameMode.OnAnswerSuccessEvent += OnAnswerSuccessHandler;
        _gameMode.OnAnswerFailedEvent += OnAnswerFailedHandler;
        _gameMode.OnRestartEvent += OnRestartHandler;
    }

    public virtual void Unregister()
    {
        if (_gameMode is null) return;
        _gameMode.OnActivityStartedEvent -= OnActivityStartedHandler;
        _gameMode.OnAnswerSuccessEvent -= OnAnswerSuccessHandler;
        _gameMode.OnAnswerFailedEvent -= OnAnswerFailedHandler;
        _gameMode.OnRestartEvent -= OnRestartHandler;
    }

    public virtual void Cleanup() { }

    /// <summary>Called each frame by the game mode while the activity runs.</summary>
    public virtual void UpdateController() { }

    public virtual IEnumerator InstantiateCharactersAsync()
    {
        yield return null;
    }

    public virtual void OnActivityStartedHandler() { }
    public virtual void OnAnswerSuccessHandler(MathOperation operation) { }
    public virtual void OnAnswerFailedHandler(MathOperation operation) { }

    /// <summary>Plays the world's music again, looping, with its fade-in.</summary>
    public virtual void OnRestartHandler() => PlayBackgroundMusic();

    public void CompleteActivity() => OnActivityCompletedEvent?.Invoke();

    public void UpdateActivity() => UpdateController();

    private void PlayBackgroundMusic()
    {
        if (_backgroundMusic is not null) AudioManager.Instance?.PlayTrack(_backgroundMusic, true, true, MUSIC_FADE_IN);
    }
}
