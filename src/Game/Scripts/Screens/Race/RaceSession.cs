using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// Starts one race without the menus, for development and tests: makes the systems a race stands on (routine runner,
/// update manager, audio, scene manager, the rabbits' wardrobe, level data, operation selection over the content already in the page
/// store, voice-over), sets the environment and loads the race scene through the scene manager, so the scene's
/// controller runs as it does in the game. The content must have been put in the page store first.
/// </summary>
public static class RaceSession
{
    public const string StartSceneName = "RaceSessionStart";

    /// <summary>Puts the start scene first in the build list (it starts the race of <paramref name="mode"/>), then the race scenes.</summary>
    public static void Register(EngineHost host, GameModeType mode, GameEnvironment environment = GameEnvironment.QUICKPLAY, int world = 1)
    {
        host.Scenes.Register(StartSceneName, _ =>
        {
            var starter = new GameObject("RaceSessionStarter").AddComponent<Starter>();
            starter.Mode = mode;
            starter.Environment = environment;
            starter.World = world;
        });
        RaceScenes.Register(host);
    }

    /// <summary>The systems of a race, then the race scene (the mode's, or <paramref name="sceneName"/>, a scene of the build
    /// list built by <see cref="RaceScenes.Build"/>); ends once the scene manager started loading it.</summary>
    public static IEnumerator Start(GameModeType mode, GameEnvironment environment, int world, string? sceneName = null)
    {
        Global.InitLogger();
        if (UpdateManager.Instance is null) UpdateManager.CreateInstance();
        if (CoroutineRunner.Instance is null) CoroutineRunner.CreateInstance();
        var registry = AssetRegistry.Current;
        if (!registry.IsRegistered(AudioManager.AUDIO_MANAGER_ADDRESS)) AudioManagerBlueprint.Register(registry);
        if (AudioManager.Instance is null) yield return AudioManager.Initialize();
        if (QLSceneManager.Instance is null) yield return QLSceneManager.Initialize();
        GameInfoManager.SetGameInfos(mode, environment);
        MathOperationManager.Initialize();
        MathOperationManager.PrepareMathOperationsWithFilter(MathOperationFilter.Everything);
        if (!CharacterCustomizationManager.Instance.IsInit) yield return CharacterCustomizationManager.Instance.Init();
        yield return LevelDataManager.Instance.Init();
        LevelDataManager.Instance.SetCurrentLevelData(world);
        yield return AccessibilityManager.Instance.Init();
        QLSceneManager.Instance!.LoadScene(sceneName ?? RaceSceneData.SceneOf(mode));
    }

    private sealed class Starter : Behaviour
    {
        public GameModeType Mode;
        public GameEnvironment Environment;
        public int World = 1;

        protected override void Start()
        {
            if (CoroutineRunner.Instance is null) CoroutineRunner.CreateInstance();
            CoroutineRunner.RunCoroutine(RaceSession.Start(Mode, Environment, World));
        }
    }
}
