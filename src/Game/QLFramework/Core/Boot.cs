using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Util;

namespace MathRace.QLFramework;

/// <summary>
/// The framework's half of start-up and shut-down. The game's boot derives from it, sets every boot state itself,
/// creates the routine runner first and awaits <see cref="CreateBaseSystems"/> on it, then creates its own systems,
/// awaits <see cref="LoadBaseSystems"/> before loading its own, and at quit calls <see cref="UnloadBaseSystems"/>
/// and <see cref="DestroyBaseSystems"/> after its own systems are gone.
/// </summary>
public abstract class Boot
{
    public enum BootState
    {
        Undefined = -1,
        CreatingSystems = 0,
        CreatedSystems = 1,
        LoadingSystems = 2,
        Booted = 3,
        Quitting = 4,
    }

    /// <summary>Preference key of the first-start flag.</summary>
    public const string FIRST_BOOT = "firstBoot";

    /// <summary>Preference key of a forced locale identifier.</summary>
    public const string FORCE_LANGUAGE = "forceLanguage";

    /// <summary>The boot object; set and cleared by the deriving boot.</summary>
    public static Boot? Instance { get; protected set; }

    /// <summary>The boot state; only the deriving boot writes it.</summary>
    protected static BootState _state = BootState.Undefined;

    /// <summary>When set, the deriving boot does not start the load phase after creation.</summary>
    protected static bool _waitToLoadSystems;

    public static BootState State => _state;

    public static bool WaitToLoadSystems => _waitToLoadSystems;

    public static bool IsBooted => _state == BootState.Booted;

    public static bool IsBooting => _state is BootState.CreatingSystems or BootState.CreatedSystems or BootState.LoadingSystems;

    public static bool AreSystemsCreated => _state is BootState.CreatedSystems or BootState.LoadingSystems or BootState.Booted;

    /// <summary>Makes the boot hold between creation and loading (the debug configuration scene resumes it).</summary>
    public static void PauseBootAfterSystemsCreation()
    {
        Logger.Debug(LoggerChannels.BOOT, "Pausing boot process loading until debug config scene is used. Current state: " + _state);
        _waitToLoadSystems = true;
    }

    /// <summary>
    /// Creates every framework service, in order. The update manager is created in the call that starts this
    /// routine; the other services follow as the awaited routines end, several frames later.
    /// </summary>
    protected IEnumerator CreateBaseSystems()
    {
        UpdateManager.CreateInstance();
        AddressableAssetManager.Initialize();
        GlobalRandom.InitState(Environment.TickCount);
        yield return RoutineGuard.Guard(TimeManager.Initialize(), "TimeManager.Initialize");
        yield return RoutineGuard.Guard(TimedFeatureManager.Initialize(), "TimedFeatureManager.Initialize");
        yield return RoutineGuard.Guard(AudioManager.Initialize(), "AudioManager.Initialize");
        yield return RoutineGuard.Guard(EventSystemController.Initialize(), "EventSystemController.Initialize");

        var prefs = Prefs.Instance;
        if (prefs.HasKey(FORCE_LANGUAGE))
            LocalizationSettings.SelectLocale(prefs.GetString(FORCE_LANGUAGE) ?? string.Empty);

        if (prefs.GetBool(FIRST_BOOT, true))
            prefs.SetBool(FIRST_BOOT, false, true);
        else
            NotificationManager.Instance.ClearNotifications();

        yield return RoutineGuard.Guard(QLSceneManager.Initialize(), "QLSceneManager.Initialize");
    }

    /// <summary>The framework's load phase: nothing to load, so it ends at once.</summary>
    protected IEnumerator LoadBaseSystems()
    {
        yield break;
    }

    /// <summary>The framework's unload step; nothing to unload.</summary>
    protected void UnloadBaseSystems() { }

    /// <summary>Cleans every framework service up, in the reverse order of their creation.</summary>
    protected void DestroyBaseSystems()
    {
        QLSceneManager.CleanUp();
        EventSystemController.CleanUp();
        AudioManager.CleanUp();
        TimedFeatureManager.CleanUp();
        TimeManager.CleanUp();
        AddressableAssetManager.CleanUp();
        UpdateManager.CleanUp();
    }

    /// <summary>Puts the static boot state back to a fresh process (tests).</summary>
    internal static void ResetStateForTests()
    {
        Instance = null;
        _state = BootState.Undefined;
        _waitToLoadSystems = false;
    }
}
