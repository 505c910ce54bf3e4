using MathRace.BrevantaSDK;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>Hands out idle copies of a control template before making new ones; idle controls wait under a persistent container.</summary>
public sealed class ControlPool : Behaviour
{
    private static GameObject? _goInstance;

    public static ControlPool? Instance { get; private set; }

    public static void Initialize()
    {
        Logger.Debug(LoggerChannels.BOOT, "Initializing ControlPool");
        _goInstance = new GameObject("ControlPool");
        EngineHost.Current.Scenes.DontDestroyOnLoad(_goInstance);
        _goInstance.AddComponent<ControlPool>();
    }

    public static void CleanUp()
    {
        Logger.Debug(LoggerChannels.CLEANUP, "Cleaning Up ControlPool");
        Instance = null;
        Destroy(_goInstance);
        _goInstance = null;
    }

    protected override void Awake() => Instance = this;
}
