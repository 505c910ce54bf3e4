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
        ("EngineWorldDemo", WorldDemo.Build),
    };

    public static IReadOnlyList<string> Names => s_scenes.ConvertAll(s => s.Name);

    /// <summary>Puts the demo scenes first in the build list; the first one's builder also creates the persistent switcher.</summary>
    public static void Register(EngineHost host)
    {
        foreach (var (name, build) in s_scenes)
            if (!host.Scenes.IsInBuildList(name)) host.Scenes.Register(name, scene => { EnsureSwitcher(host); build(scene); });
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
        private int _index;

        protected override void Update()
        {
            var step = Input.GetKeyDown(Key.PageDown) ? 1 : Input.GetKeyDown(Key.PageUp) ? -1 : 0;
            if (step == 0 || s_scenes.Count < 2) return;
            _index = (_index + step + s_scenes.Count) % s_scenes.Count;
            EngineHost.Current.Scenes.LoadSceneAsync(s_scenes[_index].Name);
        }
    }
}
