/*
 * Runs the whole game start on a headless host, from the installed start hooks through the booted
 * state to shutdown, and compares the complete channel log with a fixed list. Any added, dropped
 * or reordered log line in the boot or quit path makes it fail.
 */
using MathRace.Engine.Audio;
using MathRace.QLFramework;
using MathRace.Screens;

namespace MathRace.Tests.Framework;

/// <summary>The real boot, started by the engine through the game's start hooks, run to the end and quit.</summary>
public sealed class BootEndToEndTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_game_boots_through_its_start_hooks_to_booted_and_quits_in_order()
    {
        AudioSystem.Install(_f.Host);
        var ready = 0;
        // The handler is attached before the boot so that the event cannot be missed; the count
        // later shows that it fired exactly once.
        QLFrameworkEventManager.Instance.OnSystemsReady += () => ready++;

        _f.Headless.Boot(GameStartup.Install(_f.Host));
        // The hooks return while systems are still being created; the rest of the boot needs
        // frames to pass.
        Assert.Equal(Boot.BootState.CreatingSystems, Boot.State);
        Assert.Equal(GameStartup.BOOT_SCENE, QLSceneManager.ActiveScene.Name);

        Assert.True(_f.Headless.RunUntil(() => Boot.IsBooted, 120));
        Assert.Equal(1, ready);
        _f.Frames(3);
        Assert.True(AudioManager.IsReady);
        Assert.True(QLSceneManager.IsReady);
        // Errors are checked before shutdown, so this covers only the boot and the three frames
        // after it.
        Assert.Empty(_f.Errors());
        Assert.NotNull(EventSystemController.Instance);
        Assert.True(MathRace.Engine.Input.InputProcessors.IsRegistered(RoundVector2Processor.PROCESSOR_NAME));

        _f.Host.Shutdown();

        string[] expected =
        [
            "BOOT : Booting game",
            "BOOT : Booting game",
            "BOOT : Creating Systems",
            "BOOT : Initializing EventSystem",
            "SCENE_MANAGEMENT : Creating QLSceneManager",
            "BOOT : Base systems created",
            "BOOT : Initializing ControlPool",
            "BOOT : Initializing GameConfigurationManager",
            "BOOT : Game systems created",
            "BOOT : LoadingSystems. Current state: CreatedSystems",
            "BOOT : Base systems Loaded",
            "BOOT : Game systems Loaded",
            "SCENE_MANAGEMENT : Booting in a scene from the Editor. Scene name:  BootScene",
            .. GameBootTests.QuitLog("BootScene"),
        ];
        Assert.Equal(expected, _f.ChannelLines());
        Assert.Equal(Boot.BootState.Undefined, Boot.State);
        Assert.Null(AudioManager.Instance);
    }
}
