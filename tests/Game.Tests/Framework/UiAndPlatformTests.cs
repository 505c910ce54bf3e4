/*
 * Exercises the UI helpers (fades, clamping, snapping, scroll bar values, labels) and the
 * components that act on the platform or the build type. Both classes own a FrameworkFixture whose
 * frames the tests advance by hand, so timed work can be checked at an exact frame. The platform
 * tests set the static PlatformInfo.Platform or DebugGuard.IsDevelopmentBuild before they create
 * or call what reads it, and Dispose puts both back. A component whose fields must be set before
 * it wakes is added to an inactive object, filled in, and then activated.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.UI;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

public sealed class UiHelperTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes an object whose transform is a RectTransform. The callers treat SizeDelta as the full
    /// size, which holds while the anchors coincide; a stretched rectangle would add its parent's
    /// size to it.
    /// </summary>
    private static RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var rect = (RectTransform)GameObject.Create<RectTransform>(name, parent).Transform;
        rect.SizeDelta = size;
        return rect;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_fade_of_half_a_second_at_ten_frames_a_second_takes_five_frames_after_the_first(bool unscaled)
    {
        var group = Rect("Panel", new Vector2(10, 10)).GameObject.AddComponent<ElementGroup>();
        var done = false;
        CoroutineRunner.CreateInstance();
        _f.Headless.FrameSeconds = 0.1f;
        // 0.5 s at 0.1 s a frame is five steps: after four frames the callback must not have run,
        // and the fifth brings both the callback and the exact end alpha.
        CoroutineRunner.RunCoroutine(group.Fade(1f, 0.25f, 0.5f, () => done = true, unscaled));
        Assert.Equal(1f, group.Alpha);
        _f.Frames(4);
        Assert.False(done);
        _f.Frame();
        Assert.True(done);
        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void A_graphic_fade_keeps_the_colour_and_stops_with_its_runner()
    {
        var image = Rect("Icon", new Vector2(10, 10)).GameObject.AddComponent<Image>();
        image.Color = new MathRace.Engine.Rendering.Color(200, 100, 50, 255);
        // The fade runs as a coroutine on this component, so the component's lifetime bounds the
        // fade.
        var runner = new GameObject("Runner").AddComponent<CoroutineRunner.InternalRunner>();
        image.FadeOut(runner, 1f);
        _f.Headless.Seconds(0.5f);
        Assert.Equal((200, 100, 50), (image.Color.R, image.Color.G, image.Color.B));
        // Halfway from 255 to 0 is about 127; the range leaves room for the frame on which the
        // half second ends.
        Assert.InRange(image.Color.A, 100, 155);
        EngineObject.Destroy(runner.GameObject);
        _f.Headless.Seconds(1f);
        // The second that has passed would have taken a running fade to 0, so an alpha still in
        // the middle shows that it ended with its runner.
        Assert.InRange(image.Color.A, 100, 155);
    }

    [Fact]
    public void A_world_text_fades_through_its_renderers_colour_and_ends_on_the_end_alpha()
    {
        var label = new GameObject("Score");
        var text = label.AddComponent<MathRace.Engine.World.WorldText>();
        var renderer = label.AddComponent<MathRace.Engine.World.WorldTextRenderer>();
        renderer.Color = new MathRace.Engine.Rendering.Color(40, 160, 90, 255);
        var runner = new GameObject("Runner").AddComponent<CoroutineRunner.InternalRunner>();
        var done = 0;
        _f.Headless.FrameSeconds = 0.1f;

        // At 0.1 s a frame the 0.5 s fade needs five frames. The counter, unlike a flag, would
        // also reveal a callback that ran twice.
        text.FadeOut(runner, 0.5f, callback: () => done++);
        Assert.Equal(1f, renderer.Color.Alpha);
        _f.Frames(4);
        Assert.Equal(0, done);
        _f.Frame();

        Assert.Equal(1, done);
        Assert.Equal((40, 160, 90, 0), (renderer.Color.R, renderer.Color.G, renderer.Color.B, renderer.Color.A));
        // Unscaled time advances by the same set frame length, so 0.3 s is over after three frames
        // of 0.1 s.
        text.FadeIn(runner, 0.3f, useUnscalledTime: true);
        _f.Frames(3);
        Assert.Equal(1f, renderer.Color.Alpha);
    }

    [Fact]
    public void A_world_text_without_a_renderer_warns_and_never_calls_back()
    {
        var text = new GameObject("Bare").AddComponent<MathRace.Engine.World.WorldText>();
        var runner = new GameObject("Runner").AddComponent<CoroutineRunner.InternalRunner>();
        var done = false;

        text.Fade(runner, 0f, 1f, 0.2f, callback: () => done = true);
        _f.Frames(10);

        Assert.False(done);
        // The message carries the name of the object, Bare, and is compared in full, so a change
        // to its wording must be made here too.
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Text == "The world text on Bare has no renderer: it cannot fade.");
    }

    [Fact]
    public void A_created_child_covers_its_parent()
    {
        var parent = Rect("Parent", new Vector2(300, 200));
        var child = parent.CreateChild("Child");
        Assert.Same(parent, child.Parent);
        Assert.Equal(new Vector2(300, 200), child.Size);
        // Equal sizes would also fit a child lying off to one side; equal world rectangles pin
        // down its position as well.
        Assert.Equal(parent.WorldRect, child.WorldRect);
    }

    [Theory]
    [InlineData(380f, -30f)]  // right edge 30 beyond the border's: 30 to the left
    [InlineData(350f, 0f)]    // inside: left alone
    [InlineData(-360f, 10f)]  // left edge 10 left of the screen: 10 to the right
    public void A_rectangle_is_clamped_into_its_border_horizontally(float x, float expectedMove)
    {
        var border = Rect("Border", new Vector2(800, 600));
        border.AnchoredPosition = new Vector2(400, 300); // covers x 0..800
        var tip = Rect("Tip", new Vector2(100, 50), border);
        tip.AnchoredPosition = new Vector2(x, 20);
        // The tip is 100 wide and placed by its centre. At x = 380 its centre is at 400 + 380 =
        // 780 and it spans 730 to 830, so it moves 30 left. At -360 it spans -10 to 90 and moves
        // 10 right. The y of 20 must not change.
        TransformUtils.ClampRectIntoRect(tip, border);
        Assert.Equal(new Vector2(x + expectedMove, 20), tip.AnchoredPosition);
        // A null rectangle has to be accepted without an exception.
        TransformUtils.ClampRectIntoRect(null, border);
    }

    [Theory]
    [InlineData(true, true, 120f, 300f)]
    [InlineData(false, true, 7f, 300f)]
    [InlineData(true, false, 120f, 9f)]
    public void Snapping_brings_a_child_to_the_content_origin(bool horizontal, bool vertical, float x, float y)
    {
        var view = Rect("View", new Vector2(400, 300));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Rect("Content", new Vector2(400, 1000), view);
        // The odd starting offset shows which axis was moved. A snapped axis takes the child's
        // position negated, so (-120, -300) gives 120 and 300, while an axis that is not snapped
        // keeps its 7 or 9.
        content.AnchoredPosition = new Vector2(7, 9);
        var item = Rect("Item", new Vector2(100, 50), content);
        item.AnchoredPosition = new Vector2(-120, -300);
        scroll.Content = content;
        if (horizontal && vertical) scroll.SnapToChild(item);
        else if (vertical) scroll.SnapToChildVertically(item);
        else scroll.SnapToChildHorizontally(item);
        Assert.Equal(new Vector2(x, y), content.AnchoredPosition);
    }

    /// <summary>Items 50 high with spacing 10 in a 1190-high column: item i spans 60 i .. 60 i + 50 from the top.</summary>
    [Theory]
    [InlineData(0, 1f)]                     // upper half: measured at its top corner
    [InlineData(5, 1f - 300f / 1190f)]
    [InlineData(10, 1f - 650f / 1190f)]     // lower half: measured at its bottom corner
    [InlineData(19, 0f)]
    public void The_vertical_scroll_bar_is_moved_to_show_a_child(int index, float expected)
    {
        var canvas = Canvas.Create();
        var scroll = UiBuild.ScrollView("List", canvas.Transform, new Vector2(300, 200), spacing: 10, scrollbar: true);
        for (var i = 0; i < 20; i++)
            UiBuild.Image($"Item {i}", scroll.Content!, new Vector2(0, 50), MathRace.Engine.Rendering.Color.White)
                .GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        // The layout needs a frame to stack the items; the expected values rest on its height of
        // 20 × 50 + 19 × 10 = 1190.
        _f.Frame();

        // Item 5 starts at 300, above the middle at 595, which gives 1 - 300/1190, about 0.748.
        // Item 10 spans 600 to 650 and is measured at 650, about 0.454. Item 19 ends at 1190,
        // which gives exactly 0.
        scroll.UpdateVerticalScrollbarValue((RectTransform)scroll.Content!.GetChild(index));

        Assert.Equal(expected, scroll.VerticalScrollbar!.Value, 3);
        // Moving the bar must also scroll the content, so the view's own position is compared too,
        // to two decimals instead of three.
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void The_scroll_bar_helpers_leave_a_view_without_that_bar_or_without_content_size_alone()
    {
        var canvas = Canvas.Create();
        var scroll = UiBuild.ScrollView("List", canvas.Transform, new Vector2(300, 200));
        var item = UiBuild.Image("Item", scroll.Content!, new Vector2(0, 50), MathRace.Engine.Rendering.Color.White).RectTransform;
        _f.Frame();
        var before = scroll.Content!.AnchoredPosition;
        // The view was built without asking for a scroll bar, so both calls must return with the
        // content where the layout put it.
        scroll.UpdateVerticalScrollbarValue(item);
        scroll.UpdateHorizontalScrollbarValue(item);
        Assert.Equal(before, scroll.Content.AnchoredPosition);

        var bar = UiBuild.Scrollbar("Bar", canvas.Transform, new Vector2(200, 20), ScrollbarDirection.LeftToRight);
        scroll.HorizontalScrollbar = bar;
        // The content is stretched across the viewport, so its width is the viewport's plus
        // SizeDelta.X; the negative viewport width brings it to 0.
        scroll.Content.SizeDelta = new Vector2(-scroll.Viewport.Width, scroll.Content.SizeDelta.Y); // no width left
        bar.SetValueWithoutNotify(0.3f);
        scroll.UpdateHorizontalScrollbarValue(item);
        // The horizontal value is a share of the content width, which has no meaning at width 0,
        // so the bar has to keep the 0.3 it was given.
        Assert.Equal(0.3f, bar.Value);
    }

    [Fact]
    public void The_horizontal_scroll_bar_value_is_one_less_the_childs_share_of_the_width()
    {
        var canvas = Canvas.Create();
        var view = Rect("View", new Vector2(400, 100), canvas.Transform);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Rect("Content", new Vector2(1000, 100), view);
        // With pivots and anchors on the left edge, the item's x of 250 is its distance from the
        // content's left side.
        content.Pivot = new Vector2(0, 0.5f);
        var item = Rect("Item", new Vector2(100, 100), content);
        item.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        item.Pivot = new Vector2(0, 0.5f);
        item.AnchoredPosition = new Vector2(250, 0);
        scroll.Content = content;
        scroll.Vertical = false;
        var bar = UiBuild.Scrollbar("Bar", canvas.Transform, new Vector2(400, 20), ScrollbarDirection.LeftToRight);
        scroll.HorizontalScrollbar = bar;

        scroll.UpdateHorizontalScrollbarValue(item);

        // 1 - 250/1000 = 0.75.
        Assert.Equal(0.75f, bar.Value, 3);
    }

    [Fact]
    public void The_width_doubles_then_halves_and_the_parent_follows()
    {
        var parent = Rect("Row", new Vector2(500, 40));
        var cell = Rect("Cell", new Vector2(100, 40), parent);
        var doubler = cell.GameObject.AddComponent<WidthDoubler>();
        doubler.DoubleWidth();
        // The parent grows by the 100 that the cell gained, from 500 to 600, and is not doubled
        // itself. The next call takes the same 100 off both, so calls alternate between widening
        // and restoring.
        Assert.Equal((200f, 600f), (cell.Width, parent.Width));
        doubler.DoubleWidth();
        Assert.Equal((100f, 500f), (cell.Width, parent.Width));
    }

    [Fact]
    public void The_version_label_shows_the_version_or_reports_its_missing_text()
    {
        var label = Rect("Version", new Vector2(100, 20)).GameObject.AddComponent<Text>();
        label.GameObject.AddComponent<VersionText>();
        // There is no Text on this object, which is the case that must log the error; the label
        // above must still be filled in.
        new GameObject("Broken").AddComponent<VersionText>();
        _f.Frame();
        Assert.Equal(VersionHelper.Version, label.Value);
        Assert.Contains("Version text is missing!", _f.Errors());
    }

    [Fact]
    public void The_timer_text_counts_down_to_the_start_then_to_the_end_without_days()
    {
        // One day, 2 h, 3 min and 4 s is shown as 02:03:04: the day is dropped, not added to the
        // hours as 26.
        Assert.Equal("02:03:04", TimedFeatureTimerUIComponent.Format(new TimeSpan(1, 2, 3, 4)));
        UpdateManager.CreateInstance();
        var now = DeviceClock.UtcNow;
        // The feature starts at minute 1 and ends at minute 3, so minutes 0, 2 and 4 fall before,
        // inside and after it.
        var feature = new TimedFeature("sale", now.AddMinutes(1), now.AddMinutes(3), null, null, now);
        var timer = Rect("Timer", new Vector2(100, 20)).GameObject.AddComponent<TimedFeatureTimerUIComponent>();
        // Initialize writes the first text at once, so the display must be set before it is
        // called.
        timer._display = timer.GameObject.AddComponent<Text>();
        timer.Initialize(feature);
        Assert.Equal("00:01:00", timer._display.Value);
        // The feature is brought to the new time before the timer is told of it. At minute 2 the
        // end is one minute off, hence 00:01:00 again, now counted to the end; at minute 4 the
        // text stays at zero and does not go negative.
        feature.UpdateState(now.AddMinutes(2));
        timer.UpdateAtSecondHandler(now.AddMinutes(2));
        Assert.Equal("00:01:00", timer._display.Value);
        feature.UpdateState(now.AddMinutes(4));
        timer.UpdateAtSecondHandler(now.AddMinutes(4));
        Assert.Equal("00:00:00", timer._display.Value);
    }
}

public sealed class PlatformComponentTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    /// <summary>
    /// The platform and the build check are static and would carry over into later tests. The
    /// restored delegate asks Application on each call instead of keeping one answer.
    /// </summary>
    public void Dispose()
    {
        PlatformInfo.ResetPlatform();
        DebugGuard.IsDevelopmentBuild = static () => Application.IsDevelopmentBuild;
        _f.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "standalone", true)]
    [InlineData(RuntimePlatform.WindowsPlayer, "standalone", true)]
    [InlineData(RuntimePlatform.Android, "android", true)]
    [InlineData(RuntimePlatform.Android, "standalone", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPad", false)]
    [InlineData(RuntimePlatform.WebGL, "webgl", true)]
    [InlineData(RuntimePlatform.Switch, "nintendoSwitch", true)]
    [InlineData(RuntimePlatform.TvOS, "appleTV", true)]
    public void An_object_is_destroyed_only_on_its_chosen_platforms(RuntimePlatform platform, string flag, bool destroyed)
    {
        PlatformInfo.Platform = platform;
        // On an active object the component would wake inside AddComponent, before its flag is
        // set. Created inactive, it wakes at SetActive with the flag in place.
        var go = GameObject.CreateInactive("Prop");
        var d = go.AddComponent<DestroyIfPlatform>();
        // The flag is looked up by field name so that one test covers all rows. GetField without
        // binding flags finds public fields only, so renaming a field or hiding it makes its row
        // fail here.
        typeof(DestroyIfPlatform).GetField(flag)!.SetValue(d, true);
        go.SetActive(true);
        Assert.Equal(destroyed, go.IsDestroyed);
    }

    /// <summary>
    /// The columns are the platform, the indexes of controllers able to vibrate, the request, and
    /// what should arrive, with null for nothing. Strengths are held to 0 to 1 and a negative
    /// duration becomes 0, so (1.7, -0.3, -1) arrives as (1, 0, 0). NaN cannot be limited that way:
    /// the last row has an able controller, yet its request is dropped.
    /// </summary>
    public static TheoryData<RuntimePlatform, int[], ControllerVibrationInfo, VibrationRequest?> VibrationCases => new()
    {
        // Off a console nothing reaches the input layer, even with a controller able to vibrate.
        { RuntimePlatform.LinuxPlayer, new[] { 0 }, new(0.5f, 0.5f, 0.2f), null },
        { RuntimePlatform.Android, new[] { 0 }, new(0.5f, 0.5f, 0.2f), null },
        // On a console: sent as it is, or limited to what a motor and a duration can be.
        { RuntimePlatform.Switch, new[] { 0 }, new(0.5f, 0.25f, 0.2f), new VibrationRequest(0, 0.5f, 0.25f, 0.2f) },
        { RuntimePlatform.Switch, new[] { 0 }, new(1.7f, -0.3f, -1f), new VibrationRequest(0, 1f, 0f, 0f) },
        // A console without a controller that can vibrate.
        { RuntimePlatform.Switch, Array.Empty<int>(), new(0.5f, 0.5f, 0.2f), null },
        { RuntimePlatform.Switch, new[] { 0 }, new(float.NaN, 0.5f, 0.2f), null },
    };

    [Theory]
    [MemberData(nameof(VibrationCases))]
    public void A_vibration_reaches_the_input_layer_only_on_a_console_with_a_controller_that_can_vibrate(
        RuntimePlatform platform, int[] able, ControllerVibrationInfo info, VibrationRequest? expected)
    {
        PlatformInfo.Platform = platform;
        var input = new MathRace.Engine.Input.ScriptedInput();
        input.VibratingGamepads.UnionWith(able);
        MathRace.Engine.Input.Input.Install(_f.Host, input);

        var sent = SwitchVibrations.Play(info);

        Assert.Equal(expected is not null, sent);
        // The whole list is compared, so a second request, or one sent although Play returned
        // false, would fail as well.
        Assert.Equal(expected is null ? Array.Empty<VibrationRequest>() : new[] { expected.Value }, input.Vibrations);
    }

    [Fact]
    public void The_console_input_handler_vibrates_its_players_controller_unless_vibration_is_off()
    {
        PlatformInfo.Platform = RuntimePlatform.Switch;
        var input = new MathRace.Engine.Input.ScriptedInput();
        input.VibratingGamepads.Add(1);
        MathRace.Engine.Input.Input.Install(_f.Host, input);
        var handler = SwitchInputHandler.instance;
        handler.Initialize();
        SwitchUtils.Touch();

        // Controller 1 is the only one able to vibrate here, so a true result shows that the
        // handler used its own index.
        handler.Info.controllerIndex = 1;
        Assert.True(handler.Vibrate(SwitchVibrations.Light));
        handler.Info.vibrationEnabled = false;
        Assert.False(handler.Vibrate(SwitchVibrations.Strong));
        handler.Info.vibrationEnabled = true;
        handler.Info.controllerIndex = 0;
        // Stop is given its controller directly, so it reaches controller 1 although the handler's
        // index has just become 0.
        Assert.True(SwitchVibrations.Stop(1));

        // The refused Strong request leaves no entry. Stop is recorded as a request with zero
        // strengths and zero duration.
        Assert.Equal(new[] { new VibrationRequest(1, 0.2f, 0.2f, 0.1f), new VibrationRequest(1, 0f, 0f, 0f) }, input.Vibrations);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Switch, true)]
    public void The_console_message_handler_stays_on_only_on_a_console(RuntimePlatform platform, bool enabled)
    {
        PlatformInfo.Platform = platform;
        // Enabled is read with no frame in between, so the component must decide as it wakes.
        Assert.Equal(enabled, new GameObject("Messages").AddComponent<SwitchMessageHandler>().Enabled);
    }

    [Theory]
    [InlineData(true, true, "Currently having a DebugGuard in the scene. Make sure to remove any debug props before committing any changes.")]
    [InlineData(false, false, null)]
    public void A_debug_guard_warns_in_development_and_hides_its_subtree_in_release(bool development, bool stillActive, string? warning)
    {
        DebugGuard.IsDevelopmentBuild = () => development;
        var props = new GameObject("DebugProps");
        var child = GameObject.Create("Cheat", props.Transform);
        // The guard goes on last, when the child already exists, because it acts as soon as it is
        // added.
        props.AddComponent<DebugGuard>();
        // The child itself is never switched off; it counts as inactive in the hierarchy when an
        // ancestor is.
        Assert.Equal(stillActive, child.ActiveInHierarchy);
        if (warning is not null) Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Text == warning);
    }

    [Fact]
    public void The_enabler_switches_a_root_and_its_subtree_on_except_an_excluded_grandchild()
    {
        var root = GameObject.CreateInactive("Menu");
        var child = GameObject.Create("Buttons", root.Transform);
        var sibling = GameObject.Create("Title", root.Transform);
        var grandchild = GameObject.Create("Debug", child.Transform);
        var below = GameObject.Create("DebugLabel", grandchild.Transform);
        // Each object is switched off by itself, so activating the root alone would not bring them
        // back; only the recursive walk can.
        foreach (var go in new[] { child, sibling, grandchild }) go.SetActive(false);
        below.SetActive(false);

        var holder = GameObject.CreateInactive("Enabler"); // its fields are set before it wakes, as a scene sets them
        var enabler = holder.AddComponent<SceneObjectEnabler>();
        enabler.m_SceneObjectRoots.Add(new SceneObjectEnabler.SceneObjectRoot { m_RootName = "Menu", m_EnableRecursively = true, m_ExclusionNames = { "Debug" } });
        // No object has this name; Menu must still be handled with such an entry in the list.
        enabler.m_SceneObjectRoots.Add(new SceneObjectEnabler.SceneObjectRoot { m_RootName = "Nowhere" });
        holder.SetActive(true);
        Assert.False(root.ActiveSelf); // switched on at start, not at wake
        _f.Frame();

        Assert.True(root.ActiveSelf && child.ActiveSelf && sibling.ActiveSelf);
        Assert.False(grandchild.ActiveSelf);
        // The label below the excluded object stays off too, so the exclusion covers the branch
        // and not just the named object.
        Assert.False(below.ActiveSelf);
    }

    [Fact]
    public void The_logger_exerciser_opens_its_channels_and_logs_numbered_lines()
    {
        new GameObject("Tester").AddComponent<LoggerTester>();
        _f.Frame();
        var filters = MathRace.BrevantaSDK.Logger.GetFilters();
        Assert.Equal(MathRace.BrevantaSDK.LogLevel.LOG_WARNING, filters["AI"]);
        Assert.Equal(MathRace.BrevantaSDK.LogLevel.LOG_DEBUG, filters["SYSTEM"]);
        Assert.False(filters.ContainsKey("BACKEND"));
        _f.Headless.Seconds(4.5f);
        // The dictionary fetched earlier is read again, so this check relies on GetFilters
        // returning the live collection. BACKEND was absent after the first frame and is opened
        // during these 4.5 seconds.
        Assert.Equal(MathRace.BrevantaSDK.LogLevel.LOG_INFO, filters["BACKEND"]);
        var texts = MathRace.BrevantaSDK.Logger.GetLogs().Select(l => l.LogText).Where(t => t.Contains("Test Log #", StringComparison.Ordinal)).ToList();
        // A range is used because the test does not depend on the exact interval between lines.
        Assert.InRange(texts.Count, 3, 10);
        Assert.EndsWith("#1", texts[0]);
    }
}
