using MathRace.Engine;
using MathRace.Engine.Input;

namespace MathRace.Desktop.Demo;

/// <summary>
/// The engine demo scenes and the persistent switcher that cycles them with Page Down / Page Up.
/// </summary>
public static class DemoScenes
{
    private static readonly List<(string Name, Action<Scene> Build)> s_scenes = new()
    {
        ("UiWidgetsDemo", UiWidgetsDemo.Build),
        ("UiToolkitDemo", UiToolkitDemo.Build),
        ("UiToolkitExtrasDemo", UiToolkitExtrasDemo.Build),
        ("EngineWorldDemo", WorldDemo.Build),
        ("EngineCrowdDemo", WorldDemo.BuildCrowd),
        ("UiCrowdDemo", UiCrowdDemo.Build),
    };

    private static int s_first;

    public static IReadOnlyList<string> Names => s_scenes.ConvertAll(s => s.Name);

    /// <summary>
    /// Puts the demo scenes first in the build list, starting with <paramref name="first"/> (a demo scene's name;
    /// the first one when null). Each builder also makes sure the persistent switcher exists. False for an unknown name.
    /// A race scene's name starts that race instead (<see cref="RaceDemo"/>).
    /// </summary>
    public static bool Register(EngineHost host, string? first = null)
    {
        if (RaceDemo.TryRegister(host, first)) return true;
        s_first = first is null ? 0 : s_scenes.FindIndex(s => string.Equals(s.Name, first, StringComparison.OrdinalIgnoreCase));
        var known = s_first >= 0;
        if (!known) s_first = 0;
        for (var k = 0; k < s_scenes.Count; k++)
        {
            var (name, build) = s_scenes[(s_first + k) % s_scenes.Count];
            if (!host.Scenes.IsInBuildList(name)) host.Scenes.Register(name, scene => { EnsureSwitcher(host); build(scene); });
        }
        return known;
    }

    private static void EnsureSwitcher(EngineHost host)
    {
        if (host.GetService<DemoSwitcher>() is { IsDestroyed: false }) return;
        var switcher = new GameObject("DemoSwitcher");
        host.SetService(switcher.AddComponent<DemoSwitcher>());
        host.Scenes.DontDestroyOnLoad(switcher);
    }

    private sealed class DemoSwitcher : Behaviour
    {
        private int _index = s_first;

        protected override void Update()
        {
            var step = Input.GetKeyDown(Key.PageDown) ? 1 : Input.GetKeyDown(Key.PageUp) ? -1 : 0;
            if (step == 0 || s_scenes.Count < 2) return;
            _index = (_index + step + s_scenes.Count) % s_scenes.Count;
            EngineHost.Current.Scenes.LoadSceneAsync(s_scenes[_index].Name);
        }
    }
}
