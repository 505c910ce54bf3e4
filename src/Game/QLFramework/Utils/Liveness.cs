using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>Whether a reference (often typed by interface) still points at something usable.</summary>
public static class Liveness
{
    /// <summary>
    /// False for null, for a destroyed engine object and for a component whose object was destroyed (from the
    /// destroy call on, not only once the engine removed it at the end of the frame).
    /// </summary>
    public static bool IsAlive(object? o) => o switch
    {
        null => false,
        Component c => !c.IsDestroyed && !c.GameObject.IsDestroyed,
        EngineObject e => !e.IsDestroyed,
        _ => true,
    };
}
