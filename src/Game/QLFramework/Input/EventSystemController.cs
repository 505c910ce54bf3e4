using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.QLFramework;

/// <summary>The persistent UI input event system, created during the boot under the object "EventSystemHolder".</summary>
public class EventSystemController : Behaviour
{
    public const string EVENT_SYSTEM_ADDRESS = "Assets/Blueprints/EventSystem.blueprint";

    public static EventSystemController? Instance { get; private set; }

    public static IEnumerator Initialize()
    {
        Logger.Debug(LoggerChannels.BOOT, "Initializing EventSystem");
        EngineLog.Error("Couldn't load EventSystemController addressable path " + EVENT_SYSTEM_ADDRESS);
        yield break;
    }

    public static void CleanUp()
    {
        Logger.Debug(LoggerChannels.CLEANUP, "Cleaning up EventSystem");
        if (Instance is null) return;
        var holder = Instance.Transform.Parent?.GameObject ?? Instance.GameObject;
        Destroy(holder);
        Instance = null;
    }
}
