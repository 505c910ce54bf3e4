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
/// a host), the service kit pointed at them, the game's boot through its start hooks, and, once the boot is done,
/// the kit's start-up (configuration, start-up content) behind a start screen.
/// </summary>
public sealed class GameLaunch : IDisposable
{
    private RunningServices? _embedded;

    /// <summary>Base address of the remote configuration ("…/config/").</summary>
    public string ConfigUrlBase { get; private set; } = "";

    /// <summary>Starts or names the services. Throws <see cref="ServicesStartException"/> when the embedded ones cannot start.</summary>
    public static GameLaunch Prepare(DesktopOptions options)
    {
        var launch = new GameLaunch();
        if (options.Services is { } url)
        {
            launch.ConfigUrlBase = url.AbsoluteUri.TrimEnd('/') + "/config/";
        }
        else
        {
            launch._embedded = LocalServices.StartAsync(LocalServices.DataDirFor(DataFolder.Resolve())).GetAwaiter().GetResult();
            launch.ConfigUrlBase = launch._embedded.ConfigUrlBase;
        }
        Global.OverrideConfigUrlBase(launch.ConfigUrlBase);
        return launch;
    }

    /// <summary>Registers the game's scenes and start hooks on the host, and the start screen after the first scene.</summary>
    public void Install(EngineHost host, StartHooks hooks)
    {
        hooks.AddAll(GameStartup.Install(host));
        hooks.Add(StartScreen.Create, StartHookTiming.AfterSceneLoad, "StartScreen.Create");
    }

    public void Dispose()
    {
        if (_embedded is null) return;
        try { _embedded.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Engine.Log.Warning($"Stopping the local services: {e.Message}"); }
        _embedded = null;
    }
}

/// <summary>
/// The first picture a player sees: the game's logo over the loading background, a turning loading wheel and
/// what the start-up is doing. It starts the kit when the boot reports its systems ready.
/// </summary>
public sealed class StartScreen : Behaviour
{
    private static readonly Color Ink = new(38, 50, 72);
    private Text? _status;
    private Image? _wheel;
    private readonly Sprite?[] _wheelFrames = new Sprite?[8];
    private KitStartup? _startup;
    private bool _english;

    public static void Create()
    {
        var canvas = Canvas.Create("StartScreen");
        EngineHost.Current.Scenes.DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.AddComponent<StartScreen>();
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
        var root = canvas.RectTransform;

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
        if (_startup is not null) _startup.StageChanged -= ShowStage;
    }

    private void OnSystemsReadyHandler()
    {
        QLFrameworkEventManager.Instance.OnSystemsReady -= OnSystemsReadyHandler;
        _startup = KitStartup.Run();
        _startup.StageChanged += ShowStage;
        ShowStage(_startup.State);
    }

    private void ShowStage(KitStartup.Stage stage)
    {
        if (_status is null) return;
        _status.Value = stage switch
        {
            KitStartup.Stage.ContentReady or KitStartup.Stage.SignedIn => Say("Prêt ! À vos marques…", "Ready! On your marks…"),
            KitStartup.Stage.Failed => Say("Impossible de se connecter. Vérifie ta connexion et relance le jeu.", "Could not connect. Check the connection and start the game again."),
            KitStartup.Stage.Downloading => Say("Préparation des calculs…", "Getting the sums ready…"),
            _ => Say("Connexion…", "Connecting…"),
        };
    }

    protected override void Update()
    {
        if (_wheel is not null)
        {
            var frame = _wheelFrames[(int)(Time.UnscaledTime * 12) % _wheelFrames.Length];
            if (frame is not null) { _wheel.Sprite = frame; _wheel.Color = Color.White; }
            if (_startup is { IsFinished: true }) _wheel.GameObject.SetActive(false);
        }
    }

    private string Say(string french, string english) => _english ? english : french;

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
