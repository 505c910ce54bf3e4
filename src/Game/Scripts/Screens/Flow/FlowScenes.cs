using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>Turns through a row of pictures at a fixed rate, in real time (the splash and the loading wheel).</summary>
public sealed class FrameLoop : Behaviour
{
    public Image? Target;
    public Sprite?[] Frames = Array.Empty<Sprite?>();
    public float FramesPerSecond = 12f;
    public bool Loop = true;

    protected override void Update()
    {
        if (Target is null || Frames.Length == 0) return;
        var index = (int)(Time.UnscaledTime * FramesPerSecond);
        index = Loop ? index % Frames.Length : Math.Min(index, Frames.Length - 1);
        if (Frames[index] is { } frame) { Target.Sprite = frame; Target.Color = Color.White; }
    }

    public static FrameLoop Add(Image target, string addressFormat, int count, float fps = 12f, bool loop = true)
    {
        var loopComponent = target.GameObject.AddComponent<FrameLoop>();
        loopComponent.Target = target;
        loopComponent.Frames = Enumerable.Range(0, count).Select(i => RaceArt.Sprite(string.Format(System.Globalization.CultureInfo.InvariantCulture, addressFormat, i))).ToArray();
        loopComponent.FramesPerSecond = fps;
        loopComponent.Loop = loop;
        return loopComponent;
    }
}

/// <summary>The scenes of the way in: boot, sign-in, login transition, loading and the main menu, built in code.</summary>
public static class FlowScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.Boot, BuildBoot);
        scenes.Register(SceneNames.CreateUser, SignInScreen.Build);
        scenes.Register(SceneNames.LoginTransition, BuildLoginTransition);
        scenes.Register(SceneNames.Loading, BuildLoading);
        scenes.Register(SceneNames.MainMenu, MainMenuScreen.Build);
        scenes.Register(SceneNames.Adventure, BuildAdventure);
        scenes.Register(SceneNames.VideoRecorder, BuildVideoRecorder);
        KitPopups.Factory = KitPopupScreens.Create;
    }

    /// <summary>The pictures of the first screens (the splash, the sign-in screen and the loading wheels), decoded
    /// ahead by the executable while its window opens; one missing here is simply decoded when its screen is built.</summary>
    public static IEnumerable<(string Address, Vector4 Border)> FirstPictures()
    {
        for (var i = 0; i < 8; i++)
        {
            yield return ($"ui/splash/splash_{i}.png", default);
            yield return ($"ui/loading/loading_{i}.png", default);
        }
        foreach (var address in new[] { "ui/loading/loading_background.png", "ui/logo/logo_fr.png", "ui/logo/logo_en.png", "ui/icons/close.png" })
            yield return (address, default);
        foreach (var state in new[] { "normal", "pressed", "disabled" })
        {
            yield return ($"ui/buttons/round_{state}.png", default);
            foreach (var colour in new[] { "orange", "green", "blue" }) yield return ($"ui/buttons/button_{colour}_{state}.png", ScreenKit.ButtonBorder);
        }
        yield return ("ui/panels/panel_white.png", ScreenKit.PanelBorder);
        yield return ("ui/panels/panel.png", ScreenKit.PanelBorder);
    }

    /// <summary>Black, with the studio's splash turning once while the systems start.</summary>
    private static void BuildBoot(Scene scene)
    {
        var canvas = ScreenKit.PortraitCanvas("Boot");
        var background = UiBuild.Stretch("Background", canvas.RectTransform).GameObject.AddComponent<Image>();
        background.Color = Color.Black;
        var splash = UiBuild.Image("Splash", canvas.RectTransform, new Vector2(320, 320), Color.Clear);
        splash.PreserveAspect = true;
        var frames = Enumerable.Range(0, 8).Select(i => RaceArt.Sprite($"ui/splash/splash_{i}.png")).ToArray();
        var animation = new SpriteAnimationWithTrigger("Splash", 12, frames, new AnimationTrigger("Pop", 0));
        splash.GameObject.SetActive(false);
        var splashController = splash.GameObject.AddComponent<SplashController>();
        splashController._spriteAnimator = SpriteAnimator.Create<ImageAnimator>(splash.GameObject, animation);
        splashController._splashAudioClip = RaceArt.Clip("audio/sfx/splash.wav");
        splash.GameObject.SetActive(true);
        new GameObject("Boot Scene").AddComponent<BootSceneController>();
    }

    /// <summary>A scene no menu opens (kept for the flow's completeness): three buttons.</summary>
    private static void BuildAdventure(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Adventure");
        var root = canvas.RectTransform;
        ScreenKit.Background(root, "ui/menu/menu_background.png", ScreenKit.Cream);
        var controller = canvas.GameObject.AddComponent<AdventureSceneController>();
        controller._playButton = ScreenKit.Button("Play", root, ScreenKit.Say("Jouer", "Play"), ScreenKit.MainButton).Pin(0.5f, 0.5f, 0, 80);
        controller._ressourceButton = ScreenKit.Button("Resources", root, ScreenKit.Say("Boutique", "Shop"), ScreenKit.MainButton, ButtonArt.Blue).Pin(0.5f, 0.5f, 0, -60);
        controller._backButton = ScreenKit.IconButton("Back", root, "back").Pin(0f, 1f, ScreenKit.Margin, -ScreenKit.Margin);
    }

    /// <summary>A scene no menu opens: the studio's splash played as a looping video.</summary>
    private static void BuildVideoRecorder(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Video Recorder");
        var root = canvas.RectTransform;
        UiBuild.Stretch("Background", root).GameObject.AddComponent<Image>().Color = Color.Black;
        var screen = UiBuild.Image("Video", root, new Vector2(480, 480), Color.Clear);
        screen.PreserveAspect = true;
        var player = screen.GameObject.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("Splash", Enumerable.Range(0, 8).Select(i => RaceArt.Sprite($"ui/splash/splash_{i}.png")).ToArray(), 12f);
        player.Target = screen;
        canvas.GameObject.AddComponent<VideoRecorderSceneController>()._videoPlayer = player;
    }

    /// <summary>Shows the loading screen's picture from its first frame: the main menu's loading screen then fades in over
    /// the same picture, which changes nothing on screen, so it appears at once.</summary>
    private static void BuildLoginTransition(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Login Transition");
        LoadingPicture(canvas.RectTransform);
        canvas.GameObject.AddComponent<LoadingPictureScreen>();
        canvas.GameObject.AddComponent<LoginTransitionSceneController>();
    }

    /// <summary>The loading screen between two scenes: the loading background, the logo and a turning wheel.</summary>
    private static void BuildLoading(Scene scene)
    {
        var canvas = ScreenKit.LandscapeCanvas("Loading", sortingOrder: 100);
        var controller = canvas.GameObject.AddComponent<LoadingSceneController>();
        LoadingPicture(canvas.RectTransform);
        controller._animatedCanvas = StandardAnimations.AddFadeAnimations(canvas.GameObject);
    }

    /// <summary>The loading background, the logo, a turning wheel and "Loading…".</summary>
    private static void LoadingPicture(RectTransform root)
    {
        ScreenKit.Background(root, "ui/loading/loading_background.png", ScreenKit.Cream);
        RaceUi.Picture("Logo", root, ScreenKit.English ? "ui/logo/logo_en.png" : "ui/logo/logo_fr.png", new Vector2(520, 280)).Pin(0.5f, 0.5f, 0, 110);
        var wheel = UiBuild.Image("Wheel", root, new Vector2(96, 96), Color.Clear).Pin(0.5f, 0.5f, 0, -110);
        FrameLoop.Add(wheel, "ui/loading/loading_{0}.png", 8);
        ScreenKit.Label("Text", root, ScreenKit.Say("Chargement…", "Loading…"), ScreenKit.BodyText, new Vector2(600, 60), bold: true)
            .Pin(0.5f, 0.5f, 0, -200);
    }
}

/// <summary>The kit's connection pop-ups and loading overlay, built on demand (they outlive scene changes).</summary>
public static class KitPopupScreens
{
    public static GameObject? Create(string template) => template switch
    {
        "ConnectionLostPopup" => ConnectionPopup(lost: true),
        "ConnectionRegainedPopup" => ConnectionPopup(lost: false),
        _ => null,
    };

    private static GameObject ConnectionPopup(bool lost)
    {
        var canvas = ScreenKit.LandscapeCanvas(lost ? "Connection Lost" : "Connection Regained", sortingOrder: 200);
        EngineHost.Current.Scenes.DontDestroyOnLoad(canvas.GameObject);
        var (root, card, fade) = ScreenKit.Popup("Popup", canvas.RectTransform, new Vector2(640, 340));
        var message = ScreenKit.Label("Message", card.RectTransform, "", ScreenKit.BodyText, new Vector2(560, 160), bold: true).Pin(0.5f, 1f, 0, -40);
        message.SignInText(lost ? "connection-lost-message" : "connection-regained-message",
            lost ? ScreenKit.Say("La connexion a été perdue. Ta progression est gardée sur cet ordinateur.", "The connection was lost. Your progress is kept on this computer.")
                 : ScreenKit.Say("La connexion est revenue !", "The connection is back!"));
        var ok = ScreenKit.Button("OK", card.RectTransform, "OK", new Vector2(200, 90)).Pin(0.5f, 0f, lost ? 0 : -120, 36);
        if (lost)
        {
            var popup = canvas.GameObject.AddComponent<ConnectionLostPopup>();
            popup.ok = ok;
            popup.anim = fade;
        }
        else
        {
            var cancel = ScreenKit.Button("Cancel", card.RectTransform, ScreenKit.Say("Plus tard", "Later"), new Vector2(200, 90), ButtonArt.Blue).Pin(0.5f, 0f, 120, 36);
            var popup = canvas.GameObject.AddComponent<ConnectionRegainedPopup>();
            popup.ok = ok;
            popup.cancel = cancel;
        }
        fade.Set(false);
        fade.FadeIn();
        _ = root;
        return canvas.GameObject;
    }

    /// <summary>The kit's loading overlay: a dim layer with the turning wheel, kept across scene loads.</summary>
    public static ILoadingScreen LoadingOverlay()
    {
        var canvas = ScreenKit.PortraitCanvas("Kit Loading", sortingOrder: 150);
        var root = canvas.RectTransform;
        var dim = UiBuild.Stretch("Dim", root).GameObject.AddComponent<Image>();
        dim.Color = new Color(0x2B, 0x21, 0x40, 120);
        var wheel = UiBuild.Image("Wheel", root, new Vector2(96, 96), Color.Clear);
        FrameLoop.Add(wheel, "ui/loading/loading_{0}.png", 8);
        canvas.GameObject.AddComponent<KitFade>().LetsPointerThroughWhileHiding = true;
        return canvas.GameObject.AddComponent<LoadingScreen>();
    }
}
