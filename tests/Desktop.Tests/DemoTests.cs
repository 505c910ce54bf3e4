/*
 * Runs the demo scenes on a headless host, with a renderer that counts draws and input fed by the
 * test in place of a window. Each test follows the same path: install the services, register the
 * scenes, boot, then advance a set number of frames and look at the result. Errors are noticed
 * through the engine's static log event, so handlers have to be removed when a test ends.
 */
using MathRace.Desktop.Demo;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;

namespace MathRace.Desktop.Tests;

public class DemoTests
{
    /// <summary>
    /// Takes the names from DemoScenes itself, so a scene added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var n in DemoScenes.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_demo_scene_builds_and_draws_without_errors(string name)
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        // Errors logged while frames run need not surface as exceptions, so they are collected
        // here and asserted at the end.
        void OnLog(LogType type, string message) { if (type is LogType.Error or LogType.Exception) errors.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            var renderer = new NullRenderer();
            RenderPipeline.Install(host.Host, renderer);
            // The namespace and the class are both called Input, hence the full name.
            MathRace.Engine.Input.Input.Install(host.Host, new ScriptedInput());
            Assert.True(DemoScenes.Register(host.Host, name));
            host.Boot();
            host.Frames(30);
            Assert.Equal(name, host.Host.Scenes.ActiveScene.Name);
            // Without this, a scene that builds but shows nothing would pass.
            Assert.True(renderer.DrawCount > 0);
            Assert.Empty(errors);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Page_down_and_page_up_cycle_the_demo_scenes()
    {
        using var host = new HeadlessHost();
        RenderPipeline.Install(host.Host, new NullRenderer());
        var keys = new ScriptedInput();
        MathRace.Engine.Input.Input.Install(host.Host, keys);
        DemoScenes.Register(host.Host);
        host.Boot();
        host.Frames(2);
        var names = DemoScenes.Names;
        Assert.Equal(names[0], host.Host.Scenes.ActiveScene.Name);
        // The key stays down for exactly one frame, so that the frame sees the press. The three
        // frames after the release give the scene change time to take effect before the next
        // check.
        void Press(Key k)
        {
            keys.SetKey(k, true);
            host.Frame();
            keys.SetKey(k, false);
            host.Frames(3);
        }
        // Starting from index 0, this goes to 1. The first PageUp then returns to 0 and the second
        // wraps round to the last scene.
        Press(Key.PageDown);
        Assert.Equal(names[1], host.Host.Scenes.ActiveScene.Name);
        Press(Key.PageUp);
        Press(Key.PageUp);
        Assert.Equal(names[^1], host.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_toolkit_page_has_no_target_under_64_pixels_and_plays_every_animation_from_its_buttons()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(LogType type, string message) { if (type is LogType.Error or LogType.Exception) errors.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            // The driver stands in for the player: it clicks buttons by their text and reports
            // which text is visible.
            var driver = MathRace.Engine.Testing.UiDriver.Install(host);
            Assert.True(DemoScenes.Register(host.Host, "UiToolkitDemo"));
            host.Boot();
            host.Frames(5);
            var selectables = MathRace.Engine.UI.Selectable.AllSelectables.ToList();
            // Guards the loop below, which would pass without checking anything if the page had no
            // controls.
            Assert.True(selectables.Count >= 14);
            foreach (var s in selectables)
            {
                var size = s.RectTransform.Size;
                Assert.True(size.X >= 64 && size.Y >= 64, $"{s.GameObject.Name}: {size.X}×{size.Y}");
            }
            // The names run so that the popup, the fade and the boost bar are each hidden and then
            // brought back. HideButton, which has no counterpart in the list, comes last.
            foreach (var name in new[] { "HidePopup", "ShowPopup", "FadeOut", "FadeIn", "Wiggle", "HideBoostBar", "ShowBoostBar", "HideButton" })
            {
                driver.ClickText(name);
                // Leaves the animation time to finish, since the text looked for next reports its
                // completion.
                host.Frames(40);
                Assert.True(driver.IsTextVisible("OnAnimationInfoCompleted : " + name), name);
            }
            Assert.Empty(errors);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    [Fact]
    public void An_unknown_demo_scene_starts_the_first_one()
    {
        using var host = new HeadlessHost();
        // False means only that the name was not recognised: the scenes are registered all the
        // same, with the first demo at build index 0.
        Assert.False(DemoScenes.Register(host.Host, "NoSuchDemo"));
        Assert.Equal(DemoScenes.Names[0], host.Host.Scenes.NameOfBuildIndex(0));
    }
}
