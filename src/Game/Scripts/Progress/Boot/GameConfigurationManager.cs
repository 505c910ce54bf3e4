/*
 * Publishes one static instance whose feature table is seeded from a fixed list of defaults, and
 * answers feature queries through it by enum name. Initialize has to be run before the switches
 * mean anything: without an instance, before it or after CleanUp, every query gives false and
 * SetConfig only logs an error. The multiplayer server choice is a separate static value that
 * needs no instance.
 */
using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.QLFramework;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>The game's feature switches and the choice of multiplayer server.</summary>
public sealed class GameConfigurationManager : RemoteConfigurationManager
{
    /// <summary>
    /// Member names, not numbers, are the table keys, so renaming a member changes the key it is
    /// looked up by.
    /// </summary>
    public enum ConfigName
    {
        Undefined = -1,
        DebugProfiler = 0,
        QuitButton = 1,
        Experimental = 2,
        DemoMode = 3,
        UseLocalCMSConfig = 4,
        EnableCheats = 5,
        Count = 6,
    }

    public enum MultiplayerEnvironmentName
    {
        Dev = 0,
        Staging = 1,
        Prod = 2,
        MockServer = 3,
        Undefined = 4,
    }

    private static GameConfigurationManager? _instance;
    /// <summary>
    /// Starts as Prod and is untouched by Initialize and CleanUp, so a chosen server outlives the
    /// instance.
    /// </summary>
    private static MultiplayerEnvironmentName _multiplayerEnvironment = MultiplayerEnvironmentName.Prod;

    public static GameConfigurationManager? Instance => _instance;

    public static MultiplayerEnvironmentName MultiplayerEnvironment
    {
        get => _multiplayerEnvironment;
        set => _multiplayerEnvironment = value;
    }

    public bool IsReady { get; private set; }

    /// <summary>The default feature states, in table order.</summary>
    public static IReadOnlyList<FeatureConfiguration> DefaultFeatures() => new List<FeatureConfiguration>
    {
        new(nameof(ConfigName.DebugProfiler), false),
        new(nameof(ConfigName.QuitButton), true),
        new(nameof(ConfigName.Experimental), false),
        new(nameof(ConfigName.DemoMode), false),
        new(nameof(ConfigName.UseLocalCMSConfig), false),
        new(nameof(ConfigName.EnableCheats), false),
    };

    /// <summary>
    /// As an iterator, it does nothing until first advanced; that one step then runs the whole
    /// body. IsReady turns true only after the table is filled, although the instance is already
    /// visible before.
    /// </summary>
    public static IEnumerator Initialize()
    {
        Logger.Debug(LoggerChannels.BOOT, "Initializing GameConfigurationManager");
        var manager = new GameConfigurationManager();
        _instance = manager;
        manager.InitializeRuntimeDictionnary(DefaultFeatures(), true);
        manager.IsReady = true;
        yield break;
    }

    public static void CleanUp()
    {
        Logger.Debug(LoggerChannels.CLEANUP, "Cleaning Up GameConfigurationManager");
        // A repeated call, or one before Initialize, stops here.
        if (_instance is null) return;
        _instance.IsReady = false;
        _instance.ClearTables();
        _instance = null;
    }

    /// <summary>The remote state when the remote table has the feature, else the local one, else off.</summary>
    public static bool IsFeatureEnabled(ConfigName config) => _instance?.InternalIsFeatureEnabled(config.ToString()) ?? false;

    public static void SetConfig(ConfigName config, bool isActive)
    {
        // Changes only the local state of an existing entry; a missing instance, table or name
        // ends in the logged error and adds nothing.
        if (_instance?.LocalFeaturesStates is { } local && local.TryGetValue(config.ToString(), out var feature))
            feature.IsLocallyEnabled = isActive;
        else
            EngineLog.Error("Game configuration not found");
    }
}
