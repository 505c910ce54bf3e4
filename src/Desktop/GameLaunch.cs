using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework;
using MathRace.Screens;
using MathRace.Services.Hosting;

namespace MathRace.Desktop;

/// <summary>
/// Starts the game for a normal run: the online services (embedded on loopback unless <c>--services URL</c> names
/// a host), the service kit pointed at them, and the game's boot through its start hooks. The embedded services
/// start on a worker thread beside the first frames; a start screen covers the boot until they are up, and the boot
/// scene moves on to the sign-in screen (which runs the kit's start-up) only then.
/// </summary>
public sealed class GameLaunch : IDisposable
{
    private Task<RunningServices>? _starting;
    private RunningServices? _embedded;
    private Uri? _servicesBase;

    /// <summary>The exit code the run ends with: <see cref="Program.ExitServices"/> after a fatal start-up error.</summary>
    public int ExitCode { get; private set; } = Program.ExitOk;

    /// <summary>Why the start-up could not go on, once it could not (English, for the log).</summary>
    public string? Failure { get; private set; }

    /// <summary>True for a run without a window: a fatal error then ends the run instead of staying on screen.</summary>
    public bool Headless { get; private init; }

    /// <summary>The one address every service is reached at, once known.</summary>
    public Uri? ServicesBase => _servicesBase;

    /// <summary>Names the services (<c>--services</c>) or starts the embedded ones on a worker thread.</summary>
    public static GameLaunch Prepare(DesktopOptions options)
    {
        var launch = new GameLaunch { Headless = options.Headless };
        MathRace.Race.RaceArt.Prefetch(FlowScenes.FirstPictures());
        if (options.Services is { } url) launch.Use(url);
        else
        {
            var dataDir = LocalServices.DataDirFor(DataFolder.Resolve());
            launch._starting = Task.Run(async () =>
            {
                var services = await LocalServices.StartAsync(dataDir);
                _ = Task.Run(() => WarmUp(services));
                return services;
            });
        }
        return launch;
    }

    /// <summary>
    /// The requests of the kit's start-up made once from a worker as soon as the services listen (the
    /// configuration, a content token, one content page): the first request through a new host and a new client
    /// stack pays for their set-up (routing tables, first calls), which then overlaps the sign-in screen's
    /// construction instead of its downloads. Reads only (a token is no state); a failure is of no consequence.
    /// </summary>
    private static async Task WarmUp(RunningServices services)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var config = await http.GetAsync(services.ConfigUrlBase + "warm-up/config.json");
            if (services.ContentApps.Count == 0 || services.Content.SchemaNames.Count == 0) return;
            var app = services.ContentApps[0];
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "client_credentials",
                ["client_id"] = app.AppName + ":" + app.ClientId,
                ["client_secret"] = app.ClientSecret,
                ["scope"] = "squidex-api",
            });
            using var token = await http.PostAsync(services.Addresses.Cms + MathRace.Services.Content.ContentServer.TokenPath, form);
            using var reply = System.Text.Json.JsonDocument.Parse(await token.Content.ReadAsStringAsync());
            if (!reply.RootElement.TryGetProperty("access_token", out var access)) return;
            using var page = new HttpRequestMessage(HttpMethod.Get, $"{services.Addresses.Cms}/content/{app.AppName}/{services.Content.SchemaNames.First()}/");
            page.Headers.TryAddWithoutValidation("Authorization", "Bearer " + access.GetString());
            using var content = await http.SendAsync(page);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException or System.Text.Json.JsonException or InvalidOperationException) { }
    }

    private void Use(Uri servicesBase)
    {
        _servicesBase = servicesBase;
        Global.UseServicesBase(servicesBase);
    }

    /// <summary>
    /// True once the services can be used or cannot start (<see cref="Failure"/> then says why). Polled from the
    /// main thread: it takes the embedded services' address when their start has finished.
    /// </summary>
    public bool ServicesSettled
    {
        get
        {
            if (_servicesBase is not null || Failure is not null) return true;
            if (_starting is not { IsCompleted: true } task) return false;
            if (task.IsCompletedSuccessfully)
            {
                _embedded = task.Result;
                Use(_embedded.BaseUrl);
                return true;
            }
            var error = task.Exception?.GetBaseException();
            Fail(error is ServicesStartException ? error.Message : $"unexpected error: {error}");
            return true;
        }
    }

    /// <summary>Records a fatal start-up error: the run ends with <see cref="Program.ExitServices"/>.</summary>
    public void Fail(string reason)
    {
        Failure = reason;
        ExitCode = Program.ExitServices;
        Console.Error.WriteLine($"MathRace: the local services could not start: {reason}");
    }

    /// <summary>Registers the game's scenes and start hooks on the host, and the start screen after the first scene.</summary>
    public void Install(EngineHost host, StartHooks hooks)
    {
        hooks.AddAll(GameStartup.InstallGame(host));
        // The sign-in scene is built while the services start; it starts its work once they are up.
        BrevantaLogin.StartWhen = () => ServicesSettled && Failure is null;
        BootSceneController.ShouldUseConfigScene = DesktopOptions.Current.DebugConfig;
        hooks.Add(() => StartScreen.Create(this), StartHookTiming.AfterSceneLoad, "StartScreen.Create");
    }

    /// <summary>Stops the embedded services (waiting for their start when it is still running).</summary>
    public void Dispose()
    {
        try
        {
            if (_embedded is null && _starting is { } task)
            {
                try { _embedded = task.GetAwaiter().GetResult(); }
                catch (Exception) { /* reported when it settled */ }
            }
            _starting = null;
            if (_embedded is null) return;
            _embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Engine.Log.Info("Local services stopped.");
        }
        catch (Exception e) { Engine.Log.Warning($"Stopping the local services: {e.Message}"); }
        _embedded = null;
    }
}

/// <summary>
/// The first picture a player sees while the boot runs and the services start: the game's logo over the loading
/// background and a turning loading wheel. It goes once the services are up (the sign-in screen follows), or
/// stays with the reason when they cannot start.
/// </summary>
public sealed class StartScreen : Behaviour
{
    private static readonly Color Ink = new(38, 50, 72);
    private Text? _status;
    private Image? _wheel;
    private readonly Sprite?[] _wheelFrames = new Sprite?[8];
    private GameLaunch? _launch;
    private bool _english;
    private RectTransform? _root;

    public static void Create(GameLaunch? launch = null)
    {
        // Over the scenes built beneath it meanwhile (the sign-in screen), until the services are up.
        var canvas = Canvas.Create("StartScreen", sortingOrder: 1000);
        EngineHost.Current.Scenes.DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<StartScreen>()._launch = launch;
        canvas.GameObject.SetActive(true);
    }

    protected override void Awake()
    {
        _english = PlatformInfo.SystemLanguage == Engine.Platform.SystemLanguage.English;
        if (Text.DefaultFont == Font.Default && Fonts.Folder is not null)
        {
            Text.DefaultFont = Fonts.Regular;
            Text.DefaultBoldFont = Fonts.Bold;
        }
        var canvas = GetComponent<Canvas>()!;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = _root = canvas.RectTransform;

        var background = UiBuild.Stretch("Background", root).GameObject.AddComponent<Image>();
        background.Color = new Color(255, 244, 214);
        LoadSprite("ui/loading/loading_background.png", s => { background.Sprite = s; background.Color = Color.White; });

        var logo = UiBuild.Image("Logo", root, new Vector2(560, 300), Color.Clear);
        logo.PreserveAspect = true;
        logo.RectTransform.AnchoredPosition = new Vector2(0, 150);
        LoadSprite(_english ? "ui/logo/logo_en.png" : "ui/logo/logo_fr.png", s => { logo.Sprite = s; logo.Color = Color.White; });

        _wheel = UiBuild.Image("Loading", root, new Vector2(96, 96), Color.Clear);
        _wheel.RectTransform.AnchoredPosition = new Vector2(0, -70);
        for (var i = 0; i < _wheelFrames.Length; i++)
        {
            var index = i;
            LoadSprite($"ui/loading/loading_{i}.png", s => _wheelFrames[index] = s);
        }

        var card = UiBuild.Image("Status Card", root, new Vector2(820, 110), new Color(255, 255, 255, 220));
        card.RectTransform.AnchoredPosition = new Vector2(0, -210);
        card.CornerRadius = 28;
        _status = UiBuild.Text("Status", card.RectTransform, Say("Chargement…", "Loading…"), 32, new Vector2(780, 100), Ink);

        QLFrameworkEventManager.Instance.OnSystemsReady += OnSystemsReadyHandler;
    }

    protected override void OnDestroy()
    {
        QLFrameworkEventManager.Instance.OnSystemsReady -= OnSystemsReadyHandler;
    }

    private void OnSystemsReadyHandler()
    {
        QLFrameworkEventManager.Instance.OnSystemsReady -= OnSystemsReadyHandler;
        StartRoutine(StartKit());
    }

    /// <summary>Waits for the services (started beside the first frames): gone once they are up, the reason on screen when they cannot start.</summary>
    private System.Collections.IEnumerator StartKit()
    {
        while (_launch is { ServicesSettled: false }) yield return null;
        if (_launch?.Failure is { } failure)
        {
            ShowFatalError(failure);
            yield break;
        }
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (_wheel is not null)
        {
            var frame = _wheelFrames[(int)(Time.UnscaledTime * 12) % _wheelFrames.Length];
            if (frame is not null) { _wheel.Sprite = frame; _wheel.Color = Color.White; }
        }
    }

    private string Say(string french, string english) => _english ? english : french;

    /// <summary>
    /// A start-up error the game cannot go past: headless, the log line and the exit code end the run; in a window
    /// the reason stays on screen in the player's language, with a button that quits (closing the window does too).
    /// </summary>
    private void ShowFatalError(string reason)
    {
        if (_launch is null || _launch.Headless)
        {
            Application.Quit();
            return;
        }
        if (_wheel is not null) _wheel.GameObject.SetActive(false);
        if (_status is not null) _status.Transform.Parent!.GameObject.SetActive(false);
        // Sized for the portrait start (a 720 × 960 canvas) and the landscape one alike.
        var panel = UiBuild.Image("Fatal Error", _root!, new Vector2(640, 500), new Color(255, 255, 255, 240));
        panel.CornerRadius = 32;
        panel.RectTransform.AnchoredPosition = new Vector2(0, -190);
        var dataFolder = reason.Contains("folder", StringComparison.OrdinalIgnoreCase);
        var title = UiBuild.Text("Title", panel.RectTransform,
            dataFolder
                ? Say("Le jeu ne peut pas démarrer : son dossier de données n'est pas utilisable.", "The game cannot start: its data folder cannot be used.")
                : Say("Le jeu ne peut pas démarrer : ses services n'ont pas pu se lancer.", "The game cannot start: its services could not be started."),
            30, new Vector2(580, 110), Ink);
        title.RectTransform.AnchoredPosition = new Vector2(0, 170);
        var advice = UiBuild.Text("Advice", panel.RectTransform,
            Say("Demande à un adulte de vérifier le dossier " + DataFolder.Resolve() + ", puis relance le jeu.",
                "Ask an adult to check the folder " + DataFolder.Resolve() + ", then start the game again."),
            22, new Vector2(580, 80), Ink);
        advice.RectTransform.AnchoredPosition = new Vector2(0, 70);
        var detail = UiBuild.Text("Detail", panel.RectTransform, reason, 15, new Vector2(580, 120), new Color(110, 118, 130));
        detail.RectTransform.AnchoredPosition = new Vector2(0, -45);
        var quit = UiBuild.Button("Quit", panel.RectTransform, Say("Quitter", "Quit"), new Vector2(260, 72), new Color(214, 76, 64), 30);
        quit.RectTransform.AnchoredPosition = new Vector2(0, -175);
        quit.OnClick.AddListener(Application.Quit);
    }

    private static void LoadSprite(string address, Action<Sprite> done)
    {
        var handle = AssetStore.LoadAsync<Texture>(address);
        handle.Completed += h =>
        {
            if (h.Status == AssetStatus.Succeeded && h.ResultObject is Texture t) done(new Sprite(t, name: address));
            else Engine.Log.Warning($"Start screen: {address} could not be loaded ({h.Error}).");
        };
    }
}
