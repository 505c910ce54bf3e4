using MathRace.Engine;

namespace MathRace.Screens;

/// <summary>What the executable installs into its engine host before the first frame: the game's scenes and start hooks.</summary>
public static class GameStartup
{
    /// <summary>The start scene, build index 0.</summary>
    public const string BOOT_SCENE = "BootScene";

    public static void Install(EngineHost host)
    {
        host.Scenes.Register(BOOT_SCENE, static _ => { });
    }
}
