/*
 * Checks how pop-ups are loaded by FlowManager and how the back button reaches them through the
 * stack in AndroidBackButtonController. Both keep static state, so the constructor and Dispose
 * clear it around every test. Tests that show pop-ups call ReadyFlow first, because loading needs
 * its data, and then Open, which waits for the pop-up to arrive. Back presses Escape, and a press
 * that no pop-up takes is recorded in `_background`.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public sealed class PopupFlowTests : IDisposable
{
    private readonly PeripheryFixture _f = new();
    private readonly List<string> _background = new();

    public PopupFlowTests()
    {
        // Reset comes first, so that handlers from an earlier test are gone and the recording
        // callback set next is not cleared again.
        AndroidBackButtonController.Reset();
        AndroidBackButtonController.SendToBackground = () => _background.Add("background");
    }

    public void Dispose()
    {
        // HasInstance is asked first because a test may never have used the manager. It is
        // destroyed while the fixture's host still exists.
        if (FlowManager.HasInstance) EngineObject.Destroy(FlowManager.Instance.GameObject);
        AndroidBackButtonController.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// Runs Init as a routine and turns frames until it ends, for at most 10 s. Only then is Data
    /// set and the back button handling started.
    /// </summary>
    private FlowManager ReadyFlow()
    {
        var flow = FlowManager.Instance;
        var init = flow.StartRoutine(flow.Init());
        Assert.True(_f.Host.RunUntil(() => !init.IsRunning, TimeSpan.FromSeconds(10)));
        Assert.NotNull(flow.Data);
        AndroidBackButtonController.Init();
        return flow;
    }

    /// <summary>
    /// The pop-up arrives through a callback some frames later, so the host runs until `made` is
    /// filled. One more frame passes before the pop-up is used.
    /// </summary>
    private MessagePopupController Open(FlowManager flow, string text)
    {
        MessagePopupController? made = null;
        flow.LoadPopup("Message", _f.Root, new PopupTransitionContext(text), c => made = (MessagePopupController)c);
        Assert.True(_f.Host.RunUntil(() => made is not null, TimeSpan.FromSeconds(10)));
        _f.Frame();
        return made!;
    }

    private void Back()
    {
        _f.Driver.PressKey(Key.Escape);
        _f.Frame();
    }

    /// <summary>
    /// Either the component or its whole object may have been destroyed, so both are checked.
    /// </summary>
    private static bool Alive(Component c) => !c.IsDestroyed && !c.GameObject.IsDestroyed;

    [Fact]
    public void Back_closes_the_top_pop_up_first_then_sends_the_game_to_the_background()
    {
        var flow = ReadyFlow();
        var first = Open(flow, "First");
        var second = Open(flow, "Second");
        var closed = new List<string>();
        first.OnPopupClose += () => closed.Add("first");
        second.OnPopupClose += () => closed.Add("second");
        Assert.True(_f.Driver.IsTextVisible("Second"));

        // One row per press: the close events so far, and whether the first pop-up is still alive.
        // The third press closes nothing more and goes to the background instead, which is why
        // exactly one entry is expected there.
        var presses = new[] { (new[] { "second" }, true), (new[] { "second", "first" }, false), (new[] { "second", "first" }, false) };
        foreach (var (expected, firstAlive) in presses)
        {
            Back();
            Assert.Equal(expected, closed);
            Assert.Equal(firstAlive, Alive(first));
            Assert.False(Alive(second));
        }
        Assert.Equal(new[] { "background" }, _background);
    }

    [Fact]
    public void Closing_the_lower_pop_up_takes_it_off_the_stack()
    {
        var flow = ReadyFlow();
        var lower = Open(flow, "Lower");
        var upper = Open(flow, "Upper");
        lower.OnClickCloseHandler(); // its own close button, hidden under the upper one
        _f.Frame();
        // The lower pop-up must leave the stack from beneath the upper one. If it stayed, a later
        // back press would go to a pop-up that is already closed.
        Assert.Equal(new IBackButtonHandler[] { upper }, AndroidBackButtonController.Handlers);
        Back();
        Assert.False(Alive(upper));
        Assert.Empty(AndroidBackButtonController.Handlers);
        // The upper pop-up took the press, so it must not count as a request to leave the game as
        // well.
        Assert.Empty(_background);
    }

    [Fact]
    public void The_ok_button_closes_and_the_panel_does_not()
    {
        var flow = ReadyFlow();
        var popup = Open(flow, "Hello");
        // A click on the text lands on the panel, which must not act as a close button.
        _f.Driver.ClickText("Hello");
        _f.Frame();
        Assert.True(Alive(popup));
        _f.Driver.ClickText("OK");
        _f.Frame();
        Assert.False(Alive(popup));
        Assert.Empty(AndroidBackButtonController.Handlers);
    }

    [Fact]
    public void Input_is_off_while_a_template_loads_and_back_on_after()
    {
        var flow = ReadyFlow();
        // Kept in a variable so that the same event system can be examined during the load and
        // compared afterwards.
        var es = EventSystem.Current!;
        IPopupController? made = null;
        flow.LoadPopup("Message", _f.Root, new PopupTransitionContext("x"), c => made = c);
        Assert.True(flow.IsLoading);
        Assert.False(es.Enabled);
        // A request made during a load is refused with an error and not queued: its callback would
        // fail the test if it ever ran.
        flow.LoadPopup("Message", _f.Root, new PopupTransitionContext("y"), _ => Assert.Fail("a second load while one runs"));
        Assert.True(_f.Host.RunUntil(() => made is not null, TimeSpan.FromSeconds(10)));
        Assert.True(es.Enabled);
        Assert.Same(es, EventSystem.Current);
        Assert.False(flow.IsLoading);
        Assert.Contains(_f.Lines(LogType.Error), l => l.Contains("while another pop-up loads", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_key_logs_once_calls_nothing_and_gives_input_back()
    {
        var flow = ReadyFlow();
        var called = false;
        flow.LoadPopup("Nope", _f.Root, new PopupTransitionContext(), _ => called = true);
        _f.Frame();
        Assert.False(called);
        // Comparing the whole list also proves that exactly one error was logged.
        Assert.Equal(new[] { "Could not find popup with key Nope" }, _f.Lines(LogType.Error));
        Assert.True(EventSystem.Current!.Enabled);
        // Clicks a real button, because the enabled flag alone does not prove that input gets
        // through again.
        var clicks = 0;
        var button = UiBuild.Button("b", _f.Root, "Press", new Vector2(200, 80));
        button.OnClick.AddListener(() => clicks++);
        _f.Frame();
        _f.Driver.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Opening_before_the_data_is_loaded_is_reported_and_leaves_input_alone()
    {
        // ReadyFlow is left out on purpose, so the manager has no data yet. The request must end
        // at once with one error, without entering the loading state or turning input off.
        var flow = FlowManager.Instance;
        flow.LoadPopup("Message", _f.Root, new PopupTransitionContext(), _ => Assert.Fail("no data yet"));
        Assert.False(flow.IsLoading);
        Assert.True(EventSystem.Current!.Enabled);
        Assert.Single(_f.Lines(LogType.Error));
    }

    /// <summary>
    /// Writes its name to the shared log when back reaches it, so the log shows which handlers were
    /// called and in what order.
    /// </summary>
    private sealed class Handler(string name, List<string> log) : IBackButtonHandler
    {
        public void OnBackPressed() => log.Add(name);
    }

    [Fact]
    public void Unregister_removes_the_oldest_occurrence_and_back_reaches_only_the_top()
    {
        var log = new List<string>();
        var a = new Handler("a", log);
        var b = new Handler("b", log);
        AndroidBackButtonController.Register(a);
        AndroidBackButtonController.Register(b);
        AndroidBackButtonController.Register(a);
        // The stack is a, b, a. Removing the oldest a leaves b, a, so a is still on top and the
        // press below logs "a" alone. Removing the newest would have left b on top.
        AndroidBackButtonController.Unregister(a);
        Assert.Equal(new IBackButtonHandler[] { b, a }, AndroidBackButtonController.Handlers);
        AndroidBackButtonController.BackPressed();
        Assert.Equal(new[] { "a" }, log);
    }
}
