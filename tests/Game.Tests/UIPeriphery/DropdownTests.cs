/*
 * Checks a dropdown through real clicks: the main button opens and closes the list, and an option,
 * the main button or a click elsewhere closes it. OnValueChanged handlers collect indices in a
 * list, which shows that picking the option already selected reports nothing. A frame runs after
 * creation and between clicks, so that the widget's state has settled before the next look at it.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public class DropdownTests
{
    [Fact]
    public void Options_select_once_and_always_close_the_list()
    {
        using var f = new PeripheryFixture();
        var dd = QLDropdown.Create(f.Root, "dd", new Vector2(300, 64), new[] { "One", "Two", "Three" });
        var changes = new List<int>();
        dd.OnValueChanged += changes.Add;
        f.Frame();
        Assert.False(dd.IsOpen);

        // Each step is an action, whether the list should then be open, and every change reported
        // so far. The steps share one dropdown and each starts from the state the last one left,
        // so their order matters. The changes add up, so choosing option 2 again must leave the
        // list at a single 2.
        var steps = new (Action Act, bool Open, int[] Changes)[]
        {
            (() => f.Driver.Click(dd.MainButton!), true, Array.Empty<int>()),
            (() => f.Driver.Click(dd.Buttons[2].Button!), false, new[] { 2 }),
            (() => f.Driver.Click(dd.MainButton!), true, new[] { 2 }),
            (() => f.Driver.Click(dd.Buttons[2].Button!), false, new[] { 2 }),
            (() => f.Driver.Click(dd.MainButton!), true, new[] { 2 }),
            (() => f.Driver.ClickAt(new Vector2(40, 40)), false, new[] { 2 }), // the click catcher
            (() => f.Driver.Click(dd.MainButton!), true, new[] { 2 }),
            (() => f.Driver.Click(dd.MainButton!), false, new[] { 2 }),
        };
        foreach (var (act, open, expected) in steps)
        {
            act();
            f.Frame();
            Assert.Equal(open, dd.IsOpen);
            Assert.Equal(expected, changes);
        }
        // Indices count from 0, so 2 is "Three". Closing the list without a choice has not cleared
        // it.
        Assert.Equal(2, dd.SelectedIndex);
        Assert.NotNull(f.Driver.FindLabel("Three"));
    }

    [Fact]
    public void A_second_setup_replaces_the_options()
    {
        using var f = new PeripheryFixture();
        var dd = QLDropdown.Create(f.Root, "dd", new Vector2(300, 64), new[] { "One", "Two", "Three" });
        f.Frame();
        dd.Setup(new[] { "Red", "Blue" });
        f.Frame();
        Assert.Equal(new[] { (0, "Red"), (1, "Blue") }, dd.Buttons.Select(b => (b.Index, b.Text)));
        // The old option objects must be gone from the root too, not only from Buttons; leftovers
        // would make the count 5 instead of 2.
        Assert.Equal(2, dd.ButtonRoot!.ChildCount);
        var changes = new List<int>();
        // Subscribed after the second setup, so only the click on "Blue", index 1 of the new
        // options, is counted.
        dd.OnValueChanged += changes.Add;
        f.Driver.Click(dd.MainButton!);
        f.Frame();
        f.Driver.Click(dd.Buttons[1].Button!);
        f.Frame();
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void The_open_list_is_drawn_and_clicked_above_widgets_made_after_it()
    {
        using var f = new PeripheryFixture();
        var dd = QLDropdown.Create(f.Root, "dd", new Vector2(300, 64), new[] { "One", "Two", "Three" });
        // Made after the dropdown and placed where its list opens, so by order of creation alone
        // it would cover the options and take their clicks.
        var below = Engine.UI.UiBuild.Button("below", f.Root, "Below", new Vector2(300, 200));
        below.RectTransform.AnchoredPosition = new Vector2(0, -140);
        var belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        var changes = new List<int>();
        dd.OnValueChanged += changes.Add;
        f.Frame();
        f.Driver.Click(dd.MainButton!);
        f.Frame();
        var option = Engine.Testing.UiDriver.PointOf(dd.Buttons[1].Button!);
        var top = Assert.IsAssignableFrom<Component>(f.Driver.TopmostAt(option)?.Owner);
        var optionRoot = dd.Buttons[1].Transform;
        // The topmost graphic may belong to the option itself or to a child such as its label, so
        // both are accepted.
        Assert.True(top.Transform == optionRoot || top.Transform.IsChildOf(optionRoot), top.GameObject.Name);
        // Clicks a position, not a widget, so whatever lies on top there receives it.
        f.Driver.ClickAt(option);
        Assert.Equal(new[] { 1 }, changes);
        Assert.Equal(0, belowClicks);
    }
}
