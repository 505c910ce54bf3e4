using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.QLFramework;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// What the executable installs into its engine host before the first frame: the build-list scenes the boot needs,
/// the framework's code-built assets, and the start hooks to hand to <see cref="EngineHost.Boot"/>.
/// </summary>
public static class GameStartup
{
    /// <summary>The start scene, build index 0.</summary>
    public const string BOOT_SCENE = "BootScene";

    /// <summary>
    /// Registers every scene of the game (the boot scene first, build index 0), then what <see cref="Install"/> does:
    /// the executable's start-up. Add a screen's scenes to <see cref="GameScenes.RegisterAll"/>.
    /// </summary>
    public static StartHooks InstallGame(EngineHost host)
    {
        GameScenes.RegisterAll(host.Scenes);
        return Install(host);
    }

    /// <summary>Registers the boot scene (empty unless the game's scenes were registered first), the framework's
    /// assets on <paramref name="host"/> and returns its start hooks: <c>host.Boot(GameStartup.Install(host))</c>.</summary>
    public static StartHooks Install(EngineHost host)
    {
        if (!host.Scenes.IsInBuildList(BOOT_SCENE)) host.Scenes.Register(BOOT_SCENE, static _ => { });
        var assets = host.GetOrAddService(static () => new AssetRegistry());
        AudioManagerBlueprint.Register(assets);
        RaceAssets.Register(assets);
        // The race scenes go with the game's screens (quick play and the world map load them).
        if (host.Scenes.IsInBuildList(SceneNames.MainMenu)) RaceScenes.Register(host);
        assets.RegisterTemplate(EventSystemController.EVENT_SYSTEM_ADDRESS, EventSystemController.CreateBlueprint());
        return new StartHooks()
            .Add(GameBoot.InitializeOnLoad, StartHookTiming.BeforeSceneLoad, "GameBoot.InitializeOnLoad")
            .Add(AddressableAtlasLoader.Init, StartHookTiming.BeforeSceneLoad, "AddressableAtlasLoader.Init")
            .Add(RoundVector2Processor.Initialize, StartHookTiming.BeforeSceneLoad, "RoundVector2Processor.Initialize");
    }
}

/// <summary>The game's scenes, registered in build order (the boot scene first).</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        if (scenes.IsInBuildList(GameStartup.BOOT_SCENE)) return;
        FlowScenes.Register(scenes);
        scenes.Register(SceneNames.QuickPlay, QuickPlayScreen.Build);
        scenes.Register(SceneNames.OnlineLobby, Multiplayer.OnlineLobbyScreen.Build);
        StoryScenes.Register(scenes);
        scenes.Register(SceneNames.Store, StoreScreen.Build);
        MenuPopups.Install();
        DebugConfigScreen.Register(scenes);
        EngineHost.Current.GetOrAddService(static () => new AssetRegistry());
        RaceScenes.Register(EngineHost.Current);
        scenes.Register(Progress.GameConstants.SCENE_ONLINE_COMPETITION_GAMEMODE, Multiplayer.OnlineRaceScene.Build);
    }
}
