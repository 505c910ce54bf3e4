/*
 * Checks the life of the single EventSystemController: where it sits in the scene tree, which
 * input actions it keeps and how it tracks the first selected object. The constructor runs the
 * start-up for each test through the coroutine runner, and the tests then reach the controller
 * through its static Instance. Disposing the fixture resets that static state again.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.UI;
using MathRace.QLFramework;
using InputActionMap = MathRace.Engine.Input.InputActionMap;

namespace MathRace.Tests.Framework;

public sealed class EventSystemControllerTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    public EventSystemControllerTests()
    {
        // The order matters: the runner must exist before it is given a routine, and the blueprint
        // is registered under its address before Initialize runs. The frame afterwards gives the
        // routine time to finish.
        Global.InitLogger();
        CoroutineRunner.CreateInstance();
        AssetRegistry.Current.RegisterTemplate(EventSystemController.EVENT_SYSTEM_ADDRESS, EventSystemController.CreateBlueprint());
        CoroutineRunner.RunCoroutine(EventSystemController.Initialize());
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_event_system_lives_under_a_persistent_holder_until_clean_up()
    {
        var controller = EventSystemController.Instance!;
        // The holder is fetched now because Instance is null after the clean-up, and the test
        // still has to see that the parent was destroyed too.
        var holder = controller.Transform.Parent!.GameObject;
        Assert.Equal(("EventSystemHolder", "EventSystem"), (holder.Name, controller.GameObject.Name));
        Assert.Equal("DontDestroyOnLoad", holder.Scene?.Name);
        Assert.Same(controller.EventSystem, EventSystem.Current);

        EventSystemController.CleanUp();
        Assert.Null(EventSystemController.Instance);
        Assert.True(holder.IsDestroyed);
        Assert.Contains("Cleaning up EventSystem", _f.Channel(LoggerChannels.CLEANUP));
    }

    [Fact]
    public void Only_the_first_action_set_is_kept()
    {
        var controller = EventSystemController.Instance!;
        var first = InputActionMap.CreateUi();
        controller.SetInputActions(first);
        // This second call is ignored without an exception, so the first map stays in the UI
        // module.
        controller.SetInputActions(new InputActionMap("Other"));
        Assert.True(controller.IsSetupDone);
        Assert.Same(first, controller.GetUIInputModule()!.actionsAsset);
        Assert.NotNull(controller.GetUIInputModule()!.FindAction("Cancel"));
    }

    [Fact]
    public void The_first_selected_object_is_selected_and_can_be_cleared()
    {
        var controller = EventSystemController.Instance!;
        var button = GameObject.Create<RectTransform>("Play").AddComponent<Button>();
        // A component is passed in, but its GameObject is what ends up selected.
        controller.SetFirstSelected(button);
        Assert.Same(button.GameObject, controller.EventSystem!.FirstSelected);
        Assert.Same(button.GameObject, controller.EventSystem.CurrentSelected);
        controller.ResetFirstSelected();
        Assert.Null(controller.EventSystem.FirstSelected);
    }
}
