/*
 * Checks how QLMonoSingleton finds, makes and replaces its instance, with StatsKeeper as the
 * sample type. Each test works in its own FrameworkFixture, which is disposed afterwards.
 * ObjectsNamed counts the live root objects of that name over all scenes, so a test can tell
 * whether reading Instance created an object or adopted one that was there.
 */
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

public sealed class StatsKeeper : QLMonoSingleton<StatsKeeper>
{
    public int Count;
}

public sealed class SingletonTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static int ObjectsNamed(string name) =>
        EngineHost.Current.Scenes.AllScenes().SelectMany(s => s.Roots).Count(r => r.Name == name && !r.IsDestroyed);

    [Fact]
    public void Instance_creates_one_persistent_object_named_after_the_type()
    {
        var first = StatsKeeper.Instance;
        var second = StatsKeeper.Instance;
        Assert.Same(first, second);
        Assert.Equal(1, ObjectsNamed("StatsKeeper"));
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene?.Name);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_next_read_makes_a_fresh_instance()
    {
        StatsKeeper.Instance.Count = 5;
        EngineObject.Destroy(StatsKeeper.Instance.GameObject);
        var fresh = StatsKeeper.Instance; // same frame: the old one already counts as gone
        // A count of 0, not 5, shows that the read made a new component.
        Assert.Equal(0, fresh.Count);
        _f.Frame();
        Assert.Equal(1, ObjectsNamed("StatsKeeper"));
    }

    [Fact]
    public void A_placed_instance_that_wakes_first_is_adopted_and_a_second_one_is_left_alone()
    {
        var placed = new GameObject("Placed").AddComponent<StatsKeeper>();
        var second = new GameObject("Second").AddComponent<StatsKeeper>();
        Assert.Same(placed, StatsKeeper.Instance);
        Assert.False(second.IsDestroyed);
        // No object carries the type's name, so reading Instance took over the placed component
        // and created nothing.
        Assert.Equal(0, ObjectsNamed("StatsKeeper"));
    }
}
