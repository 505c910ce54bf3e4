using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Screens;

/// <summary>
/// The game's entry point. The engine calls <see cref="InitializeOnLoad"/> once, before the first scene loads: it
/// makes the boot object, opens the logger's channels, creates the routine runner, creates the framework's and the
/// game's systems, loads them and announces readiness through <see cref="QLFrameworkEventManager"/>. At quit it
/// takes everything down again in a fixed order.
/// </summary>
public sealed class GameBoot : Boot, IApplicationQuitListener, IUpdaterClient
{
    private static bool _isCreated;
    private static bool _isLoaded;

    private GameBoot() { }

    /// <summary>The boot object, typed as the game's boot.</summary>
    public static GameBoot? GameBootInstance { get; private set; }

    /// <summary>The game's own systems are created.</summary>
    public static bool IsCreated => _isCreated;

    /// <summary>The game's own systems are loaded.</summary>
    public static bool IsLoaded => _isLoaded;

    /// <summary>The start hook. A second call while a boot object exists does nothing.</summary>
    internal static void InitializeOnLoad()
    {
        if (Instance is not null) return;
        _state = BootState.CreatingSystems;
        Instance = new GameBoot();
        Global.InitLogger();
        AnalyticsManager.LoadFunnelEvent(AnalyticsManager.LoadFunnelSteps.BOOTPROCESS);
        Logger.Info(LoggerChannels.BOOT, "Booting game");
        GameBootInstance = Instance as GameBoot;
        CoroutineRunner.CreateInstance();
        CoroutineRunner.RunCoroutine(GameBootInstance!.CreateSystems());
        UpdateManager.RegisterClient(GameBootInstance);
    }

    /// <summary>Creates the base systems, then the game's, fires OnSystemsCreated and, unless held, starts loading.</summary>
    private IEnumerator CreateSystems()
    {
        PerformanceManager.StartLoadingPerformanceBoost();
        Logger.Info(LoggerChannels.BOOT, "Creating Systems");
        yield return CreateBaseSystems();
        Logger.Debug(LoggerChannels.BOOT, "Base systems created");
        yield return CreateGameSystems();
        Logger.Debug(LoggerChannels.BOOT, "Game systems created");
        QLFrameworkEventManager.Instance.OnSystemsCreated.Fire();
        _state = BootState.CreatedSystems;
        if (!_waitToLoadSystems) StartLoadingSystems();
    }

    private static IEnumerator CreateGameSystems()
    {
        ControlPool.Initialize();
        yield return RoutineGuard.Guard(GameConfigurationManager.Initialize(), "GameConfigurationManager.Initialize");
        yield return null;
        _isCreated = true;
    }

    /// <summary>Starts the load phase (after creation, or after a hold, from the debug configuration scene).</summary>
    public static void StartLoadingSystems()
    {
        Logger.Debug(LoggerChannels.BOOT, "LoadingSystems. Current state: " + _state);
        _state = BootState.LoadingSystems;
        CoroutineRunner.RunCoroutine(LoadSystems());
    }

    private static IEnumerator LoadSystems()
    {
        if (GameBootInstance is { } boot) yield return boot.LoadBaseSystems();
        Logger.Debug(LoggerChannels.BOOT, "Base systems Loaded");
        yield return LoadGameSystems();
        Logger.Debug(LoggerChannels.BOOT, "Game systems Loaded");
        _state = BootState.Booted;
        _isLoaded = true;
        PerformanceManager.StopLoadingPerformanceBoost();
        QLFrameworkEventManager.Instance.OnSystemsReady.Fire();
    }

    private static IEnumerator LoadGameSystems()
    {
        yield return RoutineGuard.Guard(ProfilerController.Load(), "ProfilerController.Load");
        yield return RoutineGuard.Guard(SettingsManager.LoadSettings(), "SettingsManager.LoadSettings");
        yield return null;
    }

    /// <summary>The quit path, run synchronously inside the update manager's quit dispatch.</summary>
    public void QuitApplicationHandler()
    {
        _state = BootState.Quitting;
        if (GameBootInstance is not null) UpdateManager.UnregisterClient(GameBootInstance);
        QLSceneManager.CleanUpActiveScene();
        Logger.Info(LoggerChannels.CLEANUP, "Destroying systems");
        DestroySystems();
        CoroutineRunner.CleanUp();
        Global.CleanupLogger();
        GameBootInstance = null;
        Instance = null;
        _state = BootState.Undefined;
    }

    private static void DestroySystems()
    {
        UnloadSystems();
        Logger.Info(LoggerChannels.CLEANUP, "Destroying Systems");
        DestroyGameSystems();
        Logger.Debug(LoggerChannels.CLEANUP, "Game systems destroyed");
        GameBootInstance?.DestroyBaseSystems();
        Logger.Debug(LoggerChannels.CLEANUP, "Base systems destroyed");
    }

    private static void UnloadSystems()
    {
        Logger.Debug(LoggerChannels.CLEANUP, "UnloadingSystems. Current state: " + _state);
        _isLoaded = false;
        ProfilerController.CleanUp();
        Logger.Debug(LoggerChannels.CLEANUP, "Game systems Unloaded");
        GameBootInstance?.UnloadBaseSystems();
        Logger.Debug(LoggerChannels.CLEANUP, "Base systems Unloaded");
    }

    /// <summary>The game systems' unload step; <see cref="UnloadSystems"/> does the same itself, so nothing calls it.</summary>
    public static void UnloadGameSystems() => ProfilerController.CleanUp();

    private static void DestroyGameSystems()
    {
        _isCreated = false;
        GameConfigurationManager.CleanUp();
        ControlPool.CleanUp();
    }

    /// <summary>Puts every static of the boot back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        GameBootInstance = null;
        _isCreated = false;
        _isLoaded = false;
        ResetStateForTests();
    }
}
