using System.Collections;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Fades an element group in and out in real time (so it also moves while a race is paused): the kit's
/// pop-ups play "FadeIn" and "FadeOut" through it. Input is blocked while it fades and while it is hidden.
/// </summary>
public sealed class KitFade : Behaviour
{
    public const float SECONDS = 0.2f;
    private ElementGroup? _group;

    public bool Showing { get; private set; }
    public bool IsFading { get; private set; }

    /// <summary>Lets the pointer through from the start of a fade-out (an overlay with nothing to press, such as the
    /// loading wheel, need not hold the screen under it while it fades).</summary>
    public bool LetsPointerThroughWhileHiding { get; set; }

    private ElementGroup Group => _group ??= GetComponent<ElementGroup>() ?? GameObject.AddComponent<ElementGroup>();

    /// <summary>Plays a named state: "FadeIn" shows, "FadeOut" hides.</summary>
    public void Play(string state, Action? then = null)
    {
        if (state == "FadeIn") FadeIn(then);
        else FadeOut(then);
    }

    public void FadeIn(Action? then = null) => Run(true, then);

    public void FadeOut(Action? then = null) => Run(false, then);

    /// <summary>Jumps to shown or hidden without a fade.</summary>
    public void Set(bool show)
    {
        StopAllRoutines();
        Showing = show;
        IsFading = false;
        Group.Alpha = show ? 1f : 0f;
        Group.Interactable = show;
        Group.BlocksPointer = show;
    }

    private void Run(bool show, Action? then)
    {
        StopAllRoutines();
        Showing = show;
        if (!GameObject.ActiveInHierarchy)
        {
            Set(show);
            then?.Invoke();
            return;
        }
        StartRoutine(Fade(show, then));
    }

    private IEnumerator Fade(bool show, Action? then)
    {
        IsFading = true;
        var group = Group;
        group.Interactable = false;
        group.BlocksPointer = show || !LetsPointerThroughWhileHiding;
        var from = group.Alpha;
        var to = show ? 1f : 0f;
        for (var t = 0f; t < 1f; t += Time.UnscaledDeltaTime / SECONDS)
        {
            group.Alpha = from + (to - from) * t;
            yield return null;
        }
        group.Alpha = to;
        group.Interactable = show;
        group.BlocksPointer = show;
        IsFading = false;
        then?.Invoke();
    }
}

internal static class KitObjects
{
    public static GameObject RootOf(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject;
    }
}

/// <summary>Offers to resume the session that the backend restored: "Continue as {{NAME}}?".</summary>
public sealed class RecoverSessionPopup : Behaviour
{
    public KitFade? anim;
    public BrevantaLogin? login;
    public UserInfo? user;
    public bool pendingShow;
    public Button? ConfirmButton;
    public Button? CancelButton;
    public TextLoader? text;

    public void Show(BrevantaLogin owner, UserInfo who)
    {
        login = owner;
        user = who;
        GameObject.SetActive(true);
        pendingShow = true;
        Toggle(true);
    }

    public void SetText(string name)
    {
        if (text is null) return;
        text.Initialize(string.Empty, new Dictionary<string, string> { ["{{NAME}}"] = name });
    }

    public void Toggle(bool show)
    {
        anim ??= GetComponent<KitFade>();
        anim?.Play(show ? "FadeIn" : "FadeOut");
    }

    public void Hide() => Toggle(false);

    protected override void Start()
    {
        if (ConfirmButton is not null)
        {
            ConfirmButton.Interactable = true;
            ConfirmButton.OnClick.AddListener(() =>
            {
                ConfirmButton.Interactable = false;
                login?.RecoverSession();
                Hide();
            });
        }
        CancelButton?.OnClick.AddListener(() =>
        {
            Global.FirebaseDriver.LogOut();
            Destroy(GameObject);
        });
    }

    protected override void Update()
    {
        if (!pendingShow) return;
        pendingShow = false;
        var name = user is { } u && !string.IsNullOrEmpty(u.uid) ? u.email : Global.FirebaseDriver.userInfo.email;
        SetText(name);
    }
}

/// <summary>The kit's loading overlay: kept across scene loads, swallows input while shown.</summary>
public sealed class LoadingScreen : Behaviour, ILoadingScreen
{
    public KitFade? animator;
    public bool state;

    protected override void Awake()
    {
        EngineHost.Current.Scenes.DontDestroyOnLoad(KitObjects.RootOf(GameObject));
        Global.UI.LoadingScreen = this;
        animator ??= GetComponent<KitFade>();
        animator?.Set(false);
    }

    public void Show()
    {
        state = true;
        animator?.FadeIn();
    }

    public void Hide()
    {
        state = false;
        animator?.FadeOut();
    }

    public bool GetState() => state;

    /// <summary>Unregisters the overlay and destroys it.</summary>
    public void Destroy()
    {
        if (ReferenceEquals(Global.UI.LoadingScreen, this)) Global.UI.LoadingScreen = null;
        Destroy(KitObjects.RootOf(GameObject));
    }

    /// <summary>Destroys the registered overlay, when there is one.</summary>
    public static void DestroyRegistered()
    {
        if (Global.UI.LoadingScreen is LoadingScreen screen && Alive.Is(screen)) screen.Destroy();
        else Global.UI.LoadingScreen = null;
    }
}

/// <summary>"The connection was lost": OK goes back to the sign-in scene.</summary>
public sealed class ConnectionLostPopup : Behaviour
{
    public Button? ok;
    public KitFade? anim;

    protected override void Start() => ok?.OnClick.AddListener(() =>
    {
        anim?.FadeOut();
        LoadConnectionScene();
    });

    internal static void LoadConnectionScene()
    {
        var scene = Global.config?.connectionScene;
        if (string.IsNullOrEmpty(scene)) return;
        Time.TimeScale = 1f; // a race paused when the connection went must not leave the menus frozen
        EngineHost.Current.Scenes.LoadSceneAsync(scene);
    }
}

/// <summary>"The connection is back": OK goes back to the sign-in scene, cancel closes it.</summary>
public sealed class ConnectionRegainedPopup : Behaviour
{
    public Button? ok;
    public Button? cancel;

    protected override void Start()
    {
        ok?.OnClick.AddListener(ConnectionLostPopup.LoadConnectionScene);
        cancel?.OnClick.AddListener(() => Destroy(KitObjects.RootOf(GameObject)));
    }
}
