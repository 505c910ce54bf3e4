using System.Net;
using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The options pop-up: music, sound-effect and voice sliders that change the mixer at once and are stored when the
/// pop-up hides, and the privacy-policy pop-up over it. Used by the main menu and the race's pause menu.
/// </summary>
public sealed class OptionPopUpController : Behaviour, IMenuPopup
{
    public QLButton? _closePopupButton, _closePolicyButton, _policyButton;
    public QLSlider? _scrollbarMusic, _scrollbarSFX, _scrollbarTTS;
    public QLButton? _clickCatcher;
    public PolicyManagerPopup? _policyManagerPopup;
    public AnimatedRectTransform? _optionMenuAnimation;
    public AudioClip? _sliderDownAudioClip, _sliderUpAudioClip;
    /// <summary>When set, the click catcher's object follows the pop-up (off when it hides).</summary>
    public bool _deactivateClickCatcherOnClose = true;
    public RectTransform? _optionsRectTransform;

    private float _musicVolume, _sfxVolume, _ttsVolume;
    private Vector2 _initialOffsetMin, _initialOffsetMax;
    private bool _policyShown;
    private Action<ISelectableEventHandler>? _down, _up, _voiceUp;

    /// <summary>The options are shown (the last accepted request).</summary>
    public bool OptionsShown { get; private set; }
    public bool PolicyShown => _policyShown;
    public bool IsAnimationPlaying => _optionMenuAnimation is { IsPlaying: true };
    private bool PolicyAnimating => _policyManagerPopup is { IsAnimationPlaying: true };

    bool IMenuPopup.IsShown => OptionsShown;

    /// <summary>The last values the sliders gave (music, effects, voice).</summary>
    public (float Music, float Sfx, float Voice) LastLevels => (_musicVolume, _sfxVolume, _ttsVolume);

    public void Initialize()
    {
        var audio = AudioManager.Instance;
        _musicVolume = InitSlider(_scrollbarMusic, audio?.GetMusicVolume());
        _sfxVolume = InitSlider(_scrollbarSFX, audio?.GetSFXVolume());
        _ttsVolume = InitSlider(_scrollbarTTS, audio?.GetTTSVolume());
        if (_optionsRectTransform is not null)
        {
            _initialOffsetMin = _optionsRectTransform.OffsetMin;
            _initialOffsetMax = _optionsRectTransform.OffsetMax;
        }
        _policyManagerPopup?.Initialize();
        if (_deactivateClickCatcherOnClose) _clickCatcher?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    private static float InitSlider(QLSlider? slider, float? level)
    {
        var value = level ?? slider?.Value ?? 1f;
        slider?.SetValueWithoutNotify(value);
        return value;
    }

    public void Register()
    {
        _scrollbarMusic?.OnValueChanged.AddListener(OnMusicChanged);
        _scrollbarSFX?.OnValueChanged.AddListener(OnSfxChanged);
        _scrollbarTTS?.OnValueChanged.AddListener(OnVoiceChanged);
        _down ??= _ => AudioManager.Instance?.PlaySFX(_sliderDownAudioClip);
        _up ??= _ => AudioManager.Instance?.PlaySFX(_sliderUpAudioClip);
        _voiceUp ??= _ => ReadRandomOperation();
        foreach (var slider in new[] { _scrollbarMusic, _scrollbarSFX, _scrollbarTTS })
        {
            if (slider is null) continue;
            slider.PointerDown += _down;
            slider.PointerUp += _up;
        }
        if (_scrollbarTTS is not null) _scrollbarTTS.PointerUp += _voiceUp;
        _policyButton?.OnClick.AddListener(ShowPolicy);
        _closePopupButton?.OnClick.AddListener(ClosePopup);
        _closePolicyButton?.OnClick.AddListener(HidePolicy);
        _clickCatcher?.OnClick.AddListener(OnBackgroundClicked);
    }

    public void Unregister()
    {
        _scrollbarMusic?.OnValueChanged.RemoveListener(OnMusicChanged);
        _scrollbarSFX?.OnValueChanged.RemoveListener(OnSfxChanged);
        _scrollbarTTS?.OnValueChanged.RemoveListener(OnVoiceChanged);
        foreach (var slider in new[] { _scrollbarMusic, _scrollbarSFX, _scrollbarTTS })
        {
            if (slider is null) continue;
            slider.PointerDown -= _down;
            slider.PointerUp -= _up;
        }
        if (_scrollbarTTS is not null) _scrollbarTTS.PointerUp -= _voiceUp;
        _policyButton?.OnClick.RemoveListener(ShowPolicy);
        _closePopupButton?.OnClick.RemoveAllListeners();
        _closePolicyButton?.OnClick.RemoveListener(HidePolicy);
        _clickCatcher?.OnClick.RemoveListener(OnBackgroundClicked);
    }

    private void OnMusicChanged(float value)
    {
        _musicVolume = value;
        AudioManager.Instance?.SetMusicVolume(value);
    }

    private void OnSfxChanged(float value)
    {
        _sfxVolume = value;
        AudioManager.Instance?.SetSFXVolume(value);
    }

    private void OnVoiceChanged(float value)
    {
        _ttsVolume = value;
        AudioManager.Instance?.SetTTSVolume(value);
    }

    /// <summary>Reads an operation aloud so that the player hears the voice's new level.</summary>
    private static void ReadRandomOperation()
    {
        if (!AccessibilityManager.HasInstance) return;
        if (MathOperationManager.GetRandomMathOperation() is { } operation) AccessibilityManager.Instance.PlayVoiceOverFor(operation);
    }

    /// <summary>Shows or hides the options (ignored while the options or the policy animate); hiding stores the levels first.</summary>
    public void ShowOptionsPopup(bool show)
    {
        if (IsAnimationPlaying || PolicyAnimating) return;
        if (show)
        {
            GameObject.SetActive(true);
            AnalyticsController.SendAnalytics(AnalyticsEvents.options_affiche);
            _optionMenuAnimation?.PlayAnimation(StandardAnimations.ShowPopupName);
            if (_scrollbarMusic is not null) EventSystem.Current?.SetSelectedGameObject(_scrollbarMusic.GameObject);
        }
        else
        {
            SaveSettings();
            if (_optionMenuAnimation is not null && _optionMenuAnimation.PlayAnimation(StandardAnimations.HidePopupName))
                _optionMenuAnimation.OnAnimationCompleted += DeactivateWhenHidden;
            else GameObject.SetActive(false);
        }
        if (_deactivateClickCatcherOnClose && _clickCatcher is not null) _clickCatcher.GameObject.SetActive(show);
        OptionsShown = show;
    }

    private void DeactivateWhenHidden()
    {
        _optionMenuAnimation!.OnAnimationCompleted -= DeactivateWhenHidden;
        if (!OptionsShown) GameObject.SetActive(false);
    }

    /// <summary>The close button: only while the options are shown and the policy is neither shown nor moving.</summary>
    public void ClosePopup()
    {
        if (OptionsShown && !_policyShown && !PolicyAnimating) ShowOptionsPopup(false);
    }

    /// <summary>The background (and Escape): closes the policy when it is shown, else the options.</summary>
    public void OnBackgroundClicked()
    {
        if (IsAnimationPlaying || PolicyAnimating) return;
        if (_policyShown) ShowPolicyPopUp(false);
        else ClosePopup();
    }

    public void ShowPolicyPopUp(bool show)
    {
        _policyManagerPopup?.ShowPopup(show);
        _policyShown = show;
    }

    private void ShowPolicy() => ShowPolicyPopUp(true);
    private void HidePolicy() => ShowPolicyPopUp(false);

    /// <summary>Back at rest and hidden at once: stores the levels if shown, no animation left running.</summary>
    public void ResetPopupPosition()
    {
        if (OptionsShown) SaveSettings();
        _policyManagerPopup?.ResetPopupPosition();
        _policyShown = false;
        _optionMenuAnimation?.EndAllAnimations();
        if (_optionsRectTransform is not null)
        {
            _optionsRectTransform.OffsetMin = _initialOffsetMin;
            _optionsRectTransform.OffsetMax = _initialOffsetMax;
        }
        OptionsShown = false;
        if (_deactivateClickCatcherOnClose) _clickCatcher?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>Two levels closer than this are the same level.</summary>
    public const float LEVEL_TOLERANCE = 0.001f;

    /// <summary>
    /// Stores each level (music, effects, voice) that differs from the stored one (a missing key reads as 0), and
    /// reports each change with its new level.
    /// </summary>
    public static void SaveSettings()
    {
        if (AudioManager.Instance is not { } audio) return;
        Store(audio.GetMusicVolume(), GameConstants.MUSIC_VOLUME_SAVE_NAME, AnalyticsEvents.volume_musique_mod);
        Store(audio.GetSFXVolume(), GameConstants.SFX_VOLUME_SAVE_NAME, AnalyticsEvents.volume_sfx_mod);
        Store(audio.GetTTSVolume(), GameConstants.TTS_VOLUME_SAVE_NAME, AnalyticsEvents.volume_voix_mod);
    }

    private static void Store(float level, string key, AnalyticsEvents changed)
    {
        var prefs = Prefs.Instance;
        // The mixer keeps decibels and the file keeps rounded text: a level read back is never bit for bit the
        // one stored, so "differs" means by more than the slider can show.
        if (MathF.Abs(prefs.GetFloat(key, 0f) - level) < LEVEL_TOLERANCE) return;
        prefs.SetFloat(key, level, true);
        AnalyticsController.SoundLevel = level;
        AnalyticsController.SendAnalytics(changed);
    }

    void IMenuPopup.Show(bool show)
    {
        if (show) ShowOptionsPopup(true);
        else OnBackgroundClicked();
    }
}

/// <summary>
/// The privacy policy over the options: every text piece of the content's policy in the application language, in
/// order, in a scrolling text; a busy wheel turns until the pop-up has slid in.
/// </summary>
public sealed class PolicyManagerPopup : Behaviour
{
    /// <summary>Base font size the content's sizes are relative to.</summary>
    public const float POLICY_FONT_SIZE = 12f;

    public GameObject? _scrollViewGO, _throbberGO;
    public Text? _policy_Text;
    public AnimatedRectTransform? _policyAnimation;
    public RectTransform? _policyRectTransform;
    /// <summary>The scrolling text; the arrow keys scroll it while the policy is shown.</summary>
    public ScrollRect? _scrollRect;
    public float _keyScrollSpeed = 600f;
    private Vector2 _initialOffsetMin, _initialOffsetMax;
    private bool _shown;

    public bool IsAnimationPlaying => _policyAnimation is { IsPlaying: true };
    public bool IsShown => _shown;

    public void Initialize()
    {
        FormatAndSetPolicyText();
        SetupInitialPosition();
        _throbberGO?.SetActive(false);
        GameObject.SetActive(false);
    }

    public void SetupInitialPosition()
    {
        if (_policyRectTransform is null) return;
        _initialOffsetMin = _policyRectTransform.OffsetMin;
        _initialOffsetMax = _policyRectTransform.OffsetMax;
    }

    /// <summary>
    /// Converts the content's policy to rich text and shows all its text pieces in order (pictures are left out);
    /// a policy with no text leaves the text as it was.
    /// </summary>
    public void FormatAndSetPolicyText()
    {
        _scrollViewGO?.SetActive(true);
        var text = BuildPolicyText(CMSSetting.Instance?.GetPrivacyPolicy() ?? string.Empty);
        if (text.Length > 0 && _policy_Text is not null) _policy_Text.Value = text;
        _scrollViewGO?.SetActive(false);
    }

    /// <summary>The policy's text pieces, each decoded and with its hyphenated words kept whole, one after the other.</summary>
    public static string BuildPolicyText(string html)
    {
        var pieces = new List<string>();
        foreach (var item in TextUtils.DecodeSquidexFormating(html, POLICY_FONT_SIZE))
        {
            if (item is not string piece) continue;
            var decoded = WebUtility.HtmlDecode(piece);
            if (!string.IsNullOrEmpty(decoded)) pieces.Add(CMSUtils.InsertNOBR(decoded));
        }
        return string.Join("\n", pieces);
    }

    public void ShowPopup(bool show)
    {
        if (IsAnimationPlaying) return;
        _shown = show;
        if (show)
        {
            GameObject.SetActive(true);
            _scrollViewGO?.SetActive(false);
            _throbberGO?.SetActive(true);
            if (_policyAnimation is not null && _policyAnimation.PlayAnimation(StandardAnimations.ShowPopupName))
                _policyAnimation.OnAnimationCompleted += ShowPolicy;
            else ShowPolicy();
            AnalyticsController.SendAnalytics(AnalyticsEvents.politique_affichee);
        }
        else
        {
            _scrollViewGO?.SetActive(false);
            if (_policyAnimation is not null && _policyAnimation.PlayAnimation(StandardAnimations.HidePopupName))
                _policyAnimation.OnAnimationCompleted += DeactivateWhenHidden;
            else GameObject.SetActive(false);
        }
    }

    private void ShowPolicy()
    {
        if (_policyAnimation is not null) _policyAnimation.OnAnimationCompleted -= ShowPolicy;
        _scrollViewGO?.SetActive(true);
        _throbberGO?.SetActive(false);
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = 1f;
    }

    protected override void Update()
    {
        if (!_shown || _scrollRect is null || !_scrollRect.GameObject.ActiveInHierarchy) return;
        var direction = (Input.GetKey(Key.Down) ? 1 : 0) - (Input.GetKey(Key.Up) ? 1 : 0);
        var range = _scrollRect.ContentBounds.Height - _scrollRect.ViewBounds.Height;
        if (direction == 0 || range <= 0) return;
        _scrollRect.StopMovement();
        _scrollRect.VerticalNormalizedPosition = Math.Clamp(_scrollRect.VerticalNormalizedPosition - direction * _keyScrollSpeed * Time.UnscaledDeltaTime / range, 0f, 1f);
    }

    private void DeactivateWhenHidden()
    {
        _policyAnimation!.OnAnimationCompleted -= DeactivateWhenHidden;
        if (!_shown) GameObject.SetActive(false);
    }

    public void ResetPopupPosition()
    {
        _scrollViewGO?.SetActive(false);
        if (_policyAnimation is not null)
        {
            _policyAnimation.OnAnimationCompleted -= ShowPolicy;
            _policyAnimation.EndAllAnimations();
        }
        if (_policyRectTransform is not null)
        {
            _policyRectTransform.OffsetMin = _initialOffsetMin;
            _policyRectTransform.OffsetMax = _initialOffsetMax;
        }
        _shown = false;
        GameObject.SetActive(false);
    }
}
