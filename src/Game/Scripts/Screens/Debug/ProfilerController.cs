using System.Collections;
using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Screens;

/// <summary>The profiler overlay. At boot its load step only reads the DebugProfiler switch; it creates no overlay.</summary>
public class ProfilerController : Behaviour
{
    /// <summary>The boot's load step: looks the DebugProfiler feature up and ends in the same frame.</summary>
    public static IEnumerator Load()
    {
        _ = GameConfigurationManager.IsFeatureEnabled(GameConfigurationManager.ConfigName.DebugProfiler);
        yield break;
    }

    /// <summary>The quit step; there is no overlay to remove.</summary>
    public static void CleanUp() { }
}
