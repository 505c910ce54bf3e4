using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.BrevantaSDK;

/// <summary>The two language buttons of the sign-in screen; a new choice asks for confirmation.</summary>
public sealed class LanguageSwitch : Behaviour
{
    public LanguageSwitchModal? modal;
    public Button? englishButton;
    public GameObject? englishButtonStroke;
    public Button? frenchButton;
    public GameObject? frenchButtonStroke;

    private void ShowEnglish() => modal?.Show(SystemLanguage.English);
    private void ShowFrench() => modal?.Show(SystemLanguage.French);

    protected override void Start()
    {
        englishButton?.OnClick.AddListener(ShowEnglish);
        frenchButton?.OnClick.AddListener(ShowFrench);
        if (modal is not null) modal.OnLanguageChanged += UpdateButtons;
        UpdateButtons(Global.config?.appLanguage ?? SystemLanguage.French);
    }

    private void UpdateButtons(SystemLanguage language)
    {
        frenchButtonStroke?.SetActive(language == SystemLanguage.French);
        englishButtonStroke?.SetActive(language == SystemLanguage.English);
    }

    protected override void OnDestroy()
    {
        englishButton?.OnClick.RemoveListener(ShowEnglish);
        frenchButton?.OnClick.RemoveListener(ShowFrench);
        if (modal is not null) modal.OnLanguageChanged -= UpdateButtons;
    }
}

/// <summary>"Change the language?": OK stores it and reloads the sign-in scene.</summary>
public sealed class LanguageSwitchModal : Behaviour
{
    public SystemLanguage selectedLanguage;
    public Button? okButton;
    public Button? cancelButton;
    public event Action<SystemLanguage>? OnLanguageChanged;

    public void Show(SystemLanguage language)
    {
        if (language == (Global.config?.appLanguage ?? SystemLanguage.French)) return;
        selectedLanguage = language;
        GameObject.SetActive(true);
    }

    protected override void Start()
    {
        okButton?.OnClick.AddListener(OK);
        cancelButton?.OnClick.AddListener(() => GameObject.SetActive(false));
    }

    public void OK()
    {
        Global.LanguageChange(selectedLanguage);
        OnLanguageChanged?.Invoke(selectedLanguage);
    }
}

/// <summary>The next-field action (Tab) moves to the next sign-in field, wrapping; the submit action (Enter) signs in.</summary>
public sealed class LoginTabHandler : Behaviour
{
    /// <summary>The input actions of the UI map ("UI/NextField", "UI/Submit"), found when the handler wakes.</summary>
    public InputAction? NextFieldReference, SubmitReference;
    public InputField[] fields = Array.Empty<InputField>();
    public event Action? login;
    private bool _tabWasOn;

    protected override void Awake()
    {
        NextFieldReference ??= Input.FindAction("UI/NextField");
        SubmitReference ??= Input.FindAction("UI/Submit");
        if (NextFieldReference is not null) NextFieldReference.Performed += OnNextField;
        if (SubmitReference is not null) SubmitReference.Performed += OnSubmit;
    }

    protected override void OnDestroy()
    {
        if (NextFieldReference is not null) NextFieldReference.Performed -= OnNextField;
        if (SubmitReference is not null) SubmitReference.Performed -= OnSubmit;
    }

    private void OnNextField(InputAction _)
    {
        if (IsActiveAndEnabled) NextField();
    }

    private void OnSubmit(InputAction _)
    {
        if (IsActiveAndEnabled) PressLogin();
    }

    protected override void OnEnable()
    {
        if (EventSystem.Current is { } es)
        {
            _tabWasOn = es.TabNavigation;
            es.TabNavigation = false;
        }
    }

    protected override void OnDisable()
    {
        if (EventSystem.Current is { } es) es.TabNavigation = _tabWasOn;
    }

    protected override void Update()
    {
        // Without the UI map's actions (a host with no input actions), the keys themselves.
        if (NextFieldReference is null && Input.GetKeyDown(Key.Tab)) NextField();
        if (SubmitReference is null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))) PressLogin();
    }

    public void NextField()
    {
        if (fields.Length == 0) return;
        var focused = -1;
        for (var i = 0; i < fields.Length; i++)
            if (fields[i].IsFocused) focused = i;
        var next = fields[(focused + 1) % fields.Length];
        EventSystem.Current?.SetSelectedGameObject(next.GameObject);
        next.ActivateInputField();
    }

    public void PressLogin() => login?.Invoke();
}

/// <summary>"You are offline": OK plays without an account.</summary>
public sealed class PlayingOfflinePopup : Behaviour
{
    public Button? ok;
    public KitFade? anim;

    public void Setup(BrevantaLogin screen)
    {
        anim?.FadeIn();
        ok?.OnClick.AddListener(() =>
        {
            if (ok is not null) ok.Interactable = false;
            anim?.FadeOut();
            screen.PlayWithoutConnection();
        });
    }
}

/// <summary>A quit button's action.</summary>
public sealed class QuitGame : Behaviour
{
    public void ExitGame() => MathRace.Engine.Application.Quit();
}

/// <summary>Shows or hides objects by platform (on a desktop none of the lists applies).</summary>
public sealed class ShowByDevice : Behaviour
{
    public List<GameObject> showOnAndroid = new(), hideOnAndroid = new(), showOniOS = new(), hideOniOS = new(), showOnWeb = new(), hideOnWeb = new();
    public bool isWeb, isiOs, isAndroid;

    protected override void Start()
    {
        if (isWeb) Apply(showOnWeb, hideOnWeb);
        if (isiOs) Apply(showOniOS, hideOniOS);
        if (isAndroid) Apply(showOnAndroid, hideOnAndroid);
    }

    private static void Apply(List<GameObject> show, List<GameObject> hide)
    {
        foreach (var o in show) o.SetActive(true);
        foreach (var o in hide) o.SetActive(false);
    }
}

/// <summary>Masks a password field; the eye button shows or hides what was typed.</summary>
public sealed class ShowPassword : Behaviour
{
    public InputField? _passwordInput;

    protected override void Start()
    {
        _passwordInput ??= GetComponent<InputField>();
        if (_passwordInput is not null) _passwordInput.ContentType = InputContentType.Password;
    }

    public void TogglePassword()
    {
        if (_passwordInput is null) return;
        _passwordInput.ContentType = _passwordInput.ContentType == InputContentType.Password ? InputContentType.Standard : InputContentType.Password;
    }
}

/// <summary>A hand pointer over a link while the pointer is on it.</summary>
public sealed class CursorSwitcher : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Texture? handCursor;
    public Vector2 hotSpot;

    public void OnPointerEnter(PointerEventData e)
    {
        if (handCursor is not null) SoftwareCursor.Set(handCursor, hotSpot);
    }

    public void OnPointerExit(PointerEventData e) => SoftwareCursor.Set(null, Vector2.Zero);
}

/// <summary>A log-out button: signs the player out and goes back to the sign-in scene.</summary>
public sealed class Disconnect : Behaviour
{
    public bool AutomaticallyAttachToButton = true;

    protected override void Start()
    {
        if (!AutomaticallyAttachToButton) return;
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Trigger);
        else Logger.Error(LoggerChannels.NULLREF, "Button component not found (Automatically attach to button)");
    }

    public void Trigger() => Global.Disconnect();
}

/// <summary>Lets an animation fire actions by index.</summary>
public sealed class FunctionRelay : Behaviour
{
    public Action[] animationEvent = Array.Empty<Action>();

    public void TriggerEvent(int index)
    {
        if (index >= 0 && index < animationEvent.Length) animationEvent[index]();
    }
}

/// <summary>On portrait screens taller than 16:9 the sign-in column stretches and the language block moves down.</summary>
public sealed class LoginAutoLayout : Behaviour
{
    public HorizontalOrVerticalLayoutGroup? objectLayout;
    public RectTransform? languageblock;

    protected override void Update() => Apply(Screen.Width, Screen.Height);

    public void Apply(int width, int height)
    {
        var tall = height / 1.777f > width;
        if (objectLayout is not null) objectLayout.ChildForceExpandHeight = objectLayout.ChildForceExpandWidth = tall;
        if (languageblock is not null) languageblock.AnchoredPosition = tall ? new Vector2(-8, -48) : new Vector2(-8, -32);
    }
}
