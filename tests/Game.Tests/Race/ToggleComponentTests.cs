/*
 * Checks that TableFilterToggleComponent turns the changes of its UI toggle into on and off events
 * carrying its value. Make builds a toggle with the component and logs both events in _events,
 * which the tests compare.
 */
using System.Numerics;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Tests.Race;

public sealed class ToggleComponentTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();
    private readonly List<string> _events = new();

    public void Dispose() => _fx.Dispose();

    private TableFilterToggleComponent Make(int table, ToggleGroup? group = null)
    {
        var toggle = QLWidgets.Toggle("Table" + table, _fx.Canvas.Transform, table.ToString(), new Vector2(80, 80));
        // The group is set before the listeners are added, so joining it cannot add to the log.
        toggle.Group = group;
        var component = toggle.GameObject.AddComponent<TableFilterToggleComponent>();
        component.Value = table;
        component.OnToggleOnEvent += v => _events.Add("on " + v);
        component.OnToggleOffEvent += v => _events.Add("off " + v);
        return component;
    }

    [Fact]
    public void Events_carry_the_value_of_the_moment_and_a_silent_set_raises_none()
    {
        var seven = Make(7);
        // Setting it without sound still notifies, so this logs "on 7"; only SetIsOnWithoutNotify
        // is silent. The value is read when the event is raised, hence "off 8" after the change.
        seven.Toggle!.SetIsOnWithoutSound(true);
        seven.Value = 8;
        seven.Toggle.IsOn = false;
        seven.Toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "on 7", "off 8" }, _events);
    }

    [Fact]
    public void In_a_group_turning_the_second_on_turns_the_first_off()
    {
        var group = UiBuild.Rect("Group", _fx.Canvas.Transform, Vector2.Zero).GameObject.AddComponent<ToggleGroup>();
        var first = Make(2, group);
        var second = Make(3, group);
        first.Toggle!.IsOn = true;
        // Drops the event of turning the first on. The order of the two that follow is left open.
        _events.Clear();
        second.Toggle!.IsOn = true;
        Assert.Equal(2, _events.Count);
        Assert.Contains("off 2", _events);
        Assert.Contains("on 3", _events);
    }

    [Fact]
    public void A_destroyed_component_stops_listening()
    {
        var five = Make(5);
        // Destroys the component but not its toggle, which can still change. The frame lets the
        // engine carry the destruction out.
        MathRace.Engine.EngineObject.Destroy(five);
        _fx.Frame();
        five.Toggle!.IsOn = true;
        Assert.Empty(_events);
    }
}
