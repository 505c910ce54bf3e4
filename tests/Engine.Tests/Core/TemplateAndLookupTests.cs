using System.Numerics;
using MathRace.Engine;

namespace MathRace.Engine.Tests.Core;

public class TemplateAndLookupTests
{
    private interface IMarker { }
    private sealed class Marked : Behaviour, IMarker { public bool SawChildInAwake; protected internal override void Awake() => SawChildInAwake = Transform.ChildCount == 1; }
    private sealed class Other : Behaviour { }

    private static Template Sample() => new("Panel", root =>
    {
        root.Transform.LocalPosition = new Vector3(5, 6, 0);
        root.AddComponent<Marked>();
        var child = GameObject.Create("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<Other>();
    });

    [Fact]
    public void Template_copy_keeps_local_values_under_a_parent_and_carries_the_template_name()
    {
        using var h = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var copy = Sample().Instantiate(parent.Transform);
        Assert.Equal("Panel", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), copy.Transform.LocalPosition);
        Assert.Equal(105f, copy.Transform.Position.X);
        Assert.True(copy.GetComponent<Marked>()!.SawChildInAwake); // wakes after the whole tree exists
    }

    [Fact]
    public void Template_without_parent_lands_at_the_root_of_the_active_scene()
    {
        using var h = new HeadlessHost();
        var scene = h.Host.Scenes.CreateScene("Target");
        h.Host.Scenes.SetActiveScene(scene);
        var copy = EngineObject.Instantiate(Sample());
        Assert.Same(scene, copy.Scene);
        Assert.Contains(copy, scene.Roots);
    }

    [Fact]
    public void Look_ups_on_object_children_parents_and_every_object()
    {
        using var h = new HeadlessHost();
        var copy = Sample().Instantiate();
        var child = copy.Transform.GetChild(0).GameObject;
        Assert.NotNull(copy.GetComponent<IMarker>());
        Assert.NotNull(copy.GetComponentInChildren<Other>());
        Assert.NotNull(child.GetComponentInParent<IMarker>());
        var hidden = GameObject.CreateInactive("hidden");
        hidden.AddComponent<Other>();
        var persistent = new GameObject("p");
        persistent.AddComponent<Other>();
        persistent.DontDestroyOnLoad();

        Assert.Equal(2, GameObject.FindObjectsOfType<Other>().Count);
        Assert.Equal(3, GameObject.FindObjectsOfType<Other>(includeInactive: true).Count);
        Assert.Contains(hidden, GameObject.FindObjectsOfType<GameObject>(includeInactive: true));
        Assert.DoesNotContain(hidden, GameObject.FindObjectsOfType<GameObject>());
        Assert.Same(copy.GetComponent<Marked>(), GameObject.FindFirstObjectOfType<IMarker>());
        Assert.True(hidden.IsInScene);
    }
}
