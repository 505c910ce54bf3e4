/*
 * Drives UI components on a headless host and checks what a player would notice: keyboard
 * navigation, the notch anchor, text links, the screen fade, pointer activation, drag and drop,
 * and nested scrolling. xUnit builds a new instance of the class for each test, so `_f` holds a
 * fresh host, canvas and log, and Dispose releases them. A test builds elements under `_f.Root`,
 * runs a frame where positions must be laid out, acts mainly through `_f.Driver` and then asserts.
 * Driver points count Y downwards from the top of the screen, while anchored positions count it
 * upwards.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public sealed class InteractionBehaviourTests : IDisposable
{
    private readonly PeripheryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The name doubles as the label. A larger Y in `at` puts the button higher up, which the
    /// reading-order test relies on.
    /// </summary>
    private Button Button(string name, Vector2 at)
    {
        var b = UiBuild.Button(name, _f.Root, name, new Vector2(160, 64));
        b.RectTransform.AnchoredPosition = at;
        return b;
    }

    /// <summary>
    /// The buttons are created in an order that differs from the expected one, so creation order
    /// alone cannot make the test pass.
    /// </summary>
    [Fact]
    public void Tab_walks_reading_order_wraps_and_shift_goes_back()
    {
        // Same height: left first; higher first.
        var right = Button("right", new Vector2(200, 100));
        var left = Button("left", new Vector2(-200, 100));
        var lower = Button("lower", new Vector2(0, -100));
        // At Y 200 this button lies above the others and would come first in the order if it were
        // counted. Navigation None must keep it out altogether.
        var hidden = Button("unreachable", new Vector2(0, 200));
        hidden.Navigation = NavigationMode.None;
        var hotkeys = UiBuild.Rect("hotkeys", _f.Root, Vector2.Zero).GameObject.AddComponent<UIHotkeySelect>();
        _f.Frame();
        // Sorts explicitly, so that the list can be checked before a Tab press has used it.
        hotkeys.SortSelectables();
        Assert.Equal(new Selectable[] { left, right, lower }, hotkeys.OrderedSelectables);

        _f.Driver.PressKey(Key.Tab); // nothing selected: nothing happens
        Assert.Null(EventSystem.Current!.CurrentSelected);
        left.Select();
        // Starting from left, Tab goes to right, then lower, then wraps to left. With Shift it
        // wraps back from left to lower and then goes on to right, so both ends of the list are
        // crossed.
        var steps = new (bool Shift, Button Expected)[] { (false, right), (false, lower), (false, left), (true, lower), (true, right) };
        foreach (var (shift, expected) in steps)
        {
            // Shift has to be down before Tab is pressed, because the direction depends on it. It
            // is let go afterwards so that no step leaves it held.
            _f.Driver.Input.SetKey(Key.LeftShift, shift);
            _f.Driver.PressKey(Key.Tab);
            _f.Driver.Input.SetKey(Key.LeftShift, false);
            Assert.Same(expected.GameObject, EventSystem.Current!.CurrentSelected);
        }
    }

    [Fact]
    public void Enter_in_a_field_moves_to_the_next_field_then_presses_the_button_after_it()
    {
        // The three elements are stacked at Y 150, 50 and -50, which makes the reading order name,
        // password, go.
        var name = UiBuild.InputField("name", _f.Root, new Vector2(300, 64));
        name.RectTransform.AnchoredPosition = new Vector2(0, 150);
        var password = UiBuild.InputField("password", _f.Root, new Vector2(300, 64));
        password.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var go = Button("go", new Vector2(0, -50));
        var pressed = 0;
        go.OnClick.AddListener(() => pressed++);
        // The component is only added, not kept: it has to react to Enter by itself during the
        // frames that the driver runs.
        UiBuild.Rect("hotkeys", _f.Root, Vector2.Zero).GameObject.AddComponent<UIHotkeySelect>();
        _f.Frame();
        name.Select();
        // With another field next in order, Enter only moves the selection, so the button's count
        // must still be 0.
        _f.Driver.PressKey(Key.Enter);
        Assert.Same(password.GameObject, EventSystem.Current!.CurrentSelected);
        Assert.Equal(0, pressed);
        // The next element is now a button, so one Enter both selects it and clicks it: the count
        // goes from 0 to 1.
        _f.Driver.PressKey(Key.Enter);
        Assert.Same(go.GameObject, EventSystem.Current!.CurrentSelected);
        Assert.Equal(1, pressed);
        _f.Driver.PressKey(Key.Enter); // from a button Enter only submits it, the hotkeys do nothing more
        Assert.Same(go.GameObject, EventSystem.Current!.CurrentSelected);
    }

    [Fact]
    public void Notch_spacer_ends_the_element_at_the_top_of_the_safe_area()
    {
        var rect = UiBuild.Rect("bar", _f.Root, new Vector2(100, 50));
        // The top anchor starts at 0.9, short of the safe area, so a spacer that did nothing would
        // fail the check below. The X anchor of 0.75 must come through unchanged.
        rect.SetAnchors(new Vector2(0.25f, 0), new Vector2(0.75f, 0.9f));
        rect.GameObject.AddComponent<NotchSpacer>();
        // No frame runs between adding the component and this check, so the anchor has to be set
        // while the component is being added.
        Assert.Equal(new Vector2(0.75f, 1f), rect.AnchorMax); // the desktop's safe area is the whole window
        // A bare object, made without UiBuild and outside the canvas, has nothing to anchor. The
        // spacer must report this in the log and must not throw.
        var plain = new GameObject("plain");
        plain.AddComponent<NotchSpacer>();
        Assert.Contains(_f.Lines(LogType.Error), l => l.Contains("the notch cannot be computed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pointer jumps from one link to the other with no stop on plain text between them, so a
    /// single move has to undo the first highlight and apply the second.
    /// </summary>
    [Fact]
    public void Moving_straight_from_one_link_to_another_highlights_the_second()
    {
        var label = UiBuild.Text("links", _f.Root, "", 32, new Vector2(900, 60), Color.White, TextAnchor.MiddleLeft);
        label.RichTextEnabled = true;
        // The colour and underline tags inside each link are the text that highlighting rewrites:
        // `<color=#FFFFFF><u>` becomes `<color=#00E3FF><u color=#00E3FF>`, and changes back when
        // the pointer leaves. Changing these tags means changing the expected strings below.
        label.Value = "<link=\"a\"><color=#FFFFFF><u>First</u></color></link> and <link=\"b\"><color=#FFFFFF><u>Second</u></color></link>";
        var highlight = label.GameObject.AddComponent<TextLinkHighlight>();
        highlight.Text = label;
        var events = new List<(bool, int)>();
        highlight.OnLinkClicked = (on, _, index) => events.Add((on, index));
        _f.Frame();
        // Aims at the second character of a link, clear of its left edge. The link data is read on
        // every call, so the point still fits after a highlight has rewritten the label's text.
        Vector2 Over(int link) => OverCharacter(label.Links[link].FirstCharacterIndex + 1);
        Vector2 OverCharacter(int index)
        {
            // Takes the middle of the character's box in label space, transforms it to canvas
            // space and flips Y for the driver. With a screen 720 high, a canvas Y of 420 becomes
            // 300.
            var (bl, tr) = label.GetCharacterCorners(index);
            var local = (bl + tr) / 2f;
            var ui = label.RectTransform.TransformPoint(local);
            return new Vector2(ui.X, Engine.Platform.Screen.Height - ui.Y);
        }
        _f.Driver.MoveTo(Over(0));
        _f.Frame();
        Assert.Equal(0, highlight.HighlightedLink);
        Assert.Contains("<color=#00E3FF><u color=#00E3FF>First", label.Value, StringComparison.Ordinal);
        _f.Driver.MoveTo(Over(1));
        _f.Frame();
        Assert.Equal(1, highlight.HighlightedLink);
        Assert.Contains("<color=#FFFFFF><u>First", label.Value, StringComparison.Ordinal);
        Assert.Contains("<color=#00E3FF><u color=#00E3FF>Second", label.Value, StringComparison.Ordinal);
        // The order matters: the old highlight goes off before the new one comes on. The off event
        // carries the index of the link being entered, 1, and not that of the link being left, 0.
        Assert.Equal(new[] { (true, 0), (false, 1), (true, 1) }, events);

        var pressed = new List<int>();
        var links = label.GameObject.AddComponent<QLFramework.UI.TextLink>();
        links.Text = label;
        links.OnLinkPressed = pressed.Add;
        // Makes the label a raycast target before the clicks below, so that they can reach the
        // TextLink on it.
        label.RaycastTarget = true;
        _f.Driver.ClickAt(Over(1));
        _f.Driver.ClickAt(Over(0));
        // "First" has 5 characters, so 2 past its end is the "n" of " and ". A click on the label
        // but outside its links must report -1.
        _f.Driver.ClickAt(OverCharacter(label.Links[0].FirstCharacterIndex + label.Links[0].Length + 2)); // " and "
        Assert.Equal(new[] { 1, 0, -1 }, pressed);
    }

    /// <summary>
    /// The loops count 1/60 s a frame. After about 0.7 s the fade must still be running, and after
    /// about 1.1 s in total it must have ended with the start colour restored exactly.
    /// </summary>
    [Fact]
    public void Fader_fades_holds_and_returns_to_the_start_colour()
    {
        var image = UiBuild.Image("fade", _f.Root, new Vector2(100, 100), Color.Clear);
        var fader = image.GameObject.AddComponent<ScreenFader>();
        fader.image = image;
        fader.startColor = new Color(0, 0, 0, 0);
        fader.endColor = new Color(0, 0, 0, 255);
        fader.duration = 0.5f;
        fader.fullFilterDuration = 0.25f;
        // Checked straight after the component is added, before a fade or a frame has run: being
        // current does not depend on fading.
        Assert.Same(fader, ScreenFader.CurrentFader);
        fader.StartFade(0.1f);
        fader.StartFade(0f); // ignored while fading
        // Keeps the highest alpha seen in any frame, since the fade may already be on its way back
        // when the loop ends. The range from 240 allows for frames that miss the exact top.
        var peak = 0;
        for (var t = 0f; t < 0.7f; t += 1f / 60f) { _f.Frame(); peak = System.Math.Max(peak, image.Color.A); }
        Assert.True(fader.isFading);
        Assert.InRange(peak, 240, 255);
        for (var t = 0f; t < 0.4f; t += 1f / 60f) _f.Frame();
        Assert.False(fader.isFading);
        Assert.Equal(fader.startColor, image.Color);

        // Only the current fader's end clears it.
        var other = UiBuild.Rect("other", _f.Root, Vector2.Zero).GameObject.AddComponent<ScreenFader>();
        EngineObject.Destroy(fader.GameObject);
        _f.Frame();
        // Destroying the first fader must leave the reference to the second one alone. Only when
        // the second goes as well does it become null.
        Assert.Same(other, ScreenFader.CurrentFader);
        EngineObject.Destroy(other.GameObject);
        _f.Frame();
        Assert.Null(ScreenFader.CurrentFader);
    }

    /// <summary>
    /// Covers two modes of one activator: first it sets the active state of a chosen object, then
    /// it runs separate lists of actions for the left and right buttons.
    /// </summary>
    [Fact]
    public void Pointer_activator_acts_on_its_notification_and_button()
    {
        var hit = UiBuild.Image("hit", _f.Root, new Vector2(200, 200), Color.Red);
        var target = UiBuild.Rect("target", _f.Root, Vector2.Zero).GameObject;
        var activator = hit.GameObject.AddComponent<QLPointerActivator>();
        activator.PointerInteraction = PointerInteractions.OnClick;
        activator.SelectedSceneObject = target;
        activator.IsActive = false;
        _f.Frame();
        // The image was created opaque red, so an alpha of 0 shows that the activator made it
        // transparent. The click that follows proves that it still takes the pointer.
        Assert.Equal(0, hit.Color.A);
        _f.Driver.Click(hit);
        Assert.False(target.ActiveSelf);

        var log = new List<string>();
        activator.Interaction = Interactions.MouseInteractions;
        activator.PointerInteraction = PointerInteractions.OnDown;
        activator.LeftButtonEvents.Add(() => log.Add("left"));
        activator.RightButtonEvents.Add(() => log.Add("right"));
        // Right is clicked before left, against the order in which the actions were added, so the
        // log shows which button ran which list.
        _f.Driver.ClickAt(UiDriver.PointOf(hit), PointerButton.Right);
        _f.Driver.ClickAt(UiDriver.PointOf(hit), PointerButton.Left);
        Assert.Equal(new[] { "right", "left" }, log);
    }

    /// <summary>
    /// Builds a list of three items on the left and an empty zone on the right. Only the zone gets
    /// a QLDropZone; the list has just its layout group. Forced expansion is off in both, so items
    /// keep their height of 80. The closing frame runs the layout, without which the points that
    /// tests take from the items would be wrong.
    /// </summary>
    private (RectTransform List, RectTransform Zone, QLDraggable[] Items) DragSetup()
    {
        var list = UiBuild.Image("list", _f.Root, new Vector2(200, 400), UiBuild.Field).RectTransform;
        list.AnchoredPosition = new Vector2(-300, 0);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        var items = new QLDraggable[3];
        for (var i = 0; i < 3; i++)
        {
            var item = UiBuild.Image($"item{i}", list, new Vector2(180, 80), UiBuild.Accent);
            item.GameObject.AddComponent<ElementGroup>();
            items[i] = item.GameObject.AddComponent<QLDraggable>();
        }
        var zone = UiBuild.Image("zone", _f.Root, new Vector2(200, 400), UiBuild.Track).RectTransform;
        zone.AnchoredPosition = new Vector2(300, 0);
        zone.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        zone.GameObject.AddComponent<QLDropZone>();
        _f.Frame();
        return (list, zone, items);
    }

    /// <summary>
    /// The button is kept down at first so that the placeholder can be examined in mid-drag. It
    /// must already sit in the zone before the release moves the item there.
    /// </summary>
    [Fact]
    public void Dragging_into_a_zone_moves_the_element_there()
    {
        var (list, zone, items) = DragSetup();
        _f.Driver.Drag(UiDriver.PointOf(items[0]), UiDriver.PointOf(zone), steps: 8, release: false);
        Assert.NotNull(items[0].Placeholder);
        Assert.Same(zone, items[0].Placeholder!.Transform.Parent);
        _f.Driver.PointerUp();
        _f.Frame();
        Assert.Same(zone, items[0].Transform.Parent);
        // Two of the three items are left, so no placeholder may stay behind in the list either.
        Assert.Equal(2, list.ChildCount);
        // The item must block the pointer once dropped, or it could not be picked up again.
        Assert.True(items[0].GetComponent<ElementGroup>()!.BlocksPointer);
    }

    [Fact]
    public void Releasing_outside_every_zone_puts_the_element_back_at_the_placeholder()
    {
        var (list, _, items) = DragSetup();
        // Ten pixels below the middle of the last item, which puts the placeholder after item2.
        var to = UiDriver.PointOf(items[2]) + new Vector2(0, 10);
        _f.Driver.Drag(UiDriver.PointOf(items[0]), to, steps: 8, release: false);
        // The list is centred at X 340 and is 200 wide, so it ends at 440; the zone starts at 840.
        // X 640 is therefore between the two, and Y 700 is below both.
        _f.Driver.MoveTo(new Vector2(640, 700)); // off the list: the placeholder keeps its last place
        _f.Frame();
        _f.Driver.PointerUp();
        _f.Frame();
        _f.Frame();
        Assert.Same(list, items[0].Transform.Parent);
        // Destroyed children are left out, so only live items count. item0 started first and must
        // now be last, where the placeholder was.
        Assert.Equal(new[] { "item1", "item2", "item0" }, list.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// The row scrolls only sideways inside a page that scrolls vertically. A drag along the row
    /// must leave the page alone, and a drag across it must reach the page.
    /// </summary>
    [Fact]
    public void A_nested_list_hands_drags_across_its_direction_to_the_page()
    {
        var page = UiBuild.ScrollView("page", _f.Root, new Vector2(600, 400), spacing: 0);
        // Three spacers of 300 and the row of 200 make 1100 of content in a page 400 high, so the
        // page has room to scroll.
        for (var i = 0; i < 3; i++) UiBuild.Rect($"spacer{i}", page.Content!, new Vector2(0, 300)).GameObject.AddComponent<LayoutElement>().PreferredHeight = 300;
        var rowRoot = UiBuild.Image("row", page.Content!, new Vector2(0, 200), UiBuild.Field);
        rowRoot.GameObject.AddComponent<LayoutElement>().PreferredHeight = 200;
        // The row is created last but moved to the top, where it is in view and can be dragged.
        rowRoot.Transform.SetSiblingIndex(0);
        var viewport = UiBuild.Stretch("Viewport", rowRoot.Transform);
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiBuild.Rect("Content", viewport, new Vector2(2000, 200));
        var row = rowRoot.GameObject.AddComponent<NestedScrollRect>();
        row.Viewport = viewport;
        row.Content = content;
        row.Vertical = false;
        _f.Frame();
        _f.Frame();
        var pageY = page.Content!.AnchoredPosition.Y;
        var rowX = content.AnchoredPosition.X;
        var at = UiDriver.PointOf(rowRoot);
        _f.Driver.Drag(at, at + new Vector2(-150, 0), steps: 6); // along the row: the row scrolls
        // Asks for only 50 of the 150 pixels dragged: the test is about which list moves, not
        // about the exact distance.
        Assert.True(content.AnchoredPosition.X < rowX - 50);
        Assert.Equal(pageY, page.Content!.AnchoredPosition.Y);
        // Lets the motion left from the first drag die down before the second starts. `at` is
        // still valid, because the sideways drag moved the row's content and not the row itself.
        _f.Host.Frames(60);
        _f.Driver.Drag(at, at + new Vector2(0, -120), steps: 6); // up the screen: the page scrolls
        Assert.True(page.Content.AnchoredPosition.Y > pageY + 50);
    }
}
