/*
 * Turns scripted key, button and pointer changes into held states, one-frame edges, repeats and
 * action events, and checks the results. A test installs a ScriptedInput into a HeadlessHost,
 * changes it between frames, then calls Frame, which polls the input and raises the action
 * callbacks. InputState and the actions are read only after that, because edges are gone again one
 * frame later. The cursor test also installs a render pipeline, since its result shows up as a
 * texture draw.
 */
using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.InputTests;

public class InputActionTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// local.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInput Keys, InputState State) Make()
    {
        var host = new HeadlessHost();
        var keys = new ScriptedInput();
        var state = MathRace.Engine.Input.Input.Install(host.Host, keys);
        return (host, keys, state);
    }

    [Theory]
    // held before the poll, what happened between the two polls, then: held, pressed, released this frame
    [InlineData(false, "down", true, true, false)]
    [InlineData(false, "down up", false, true, true)]     // a tap between two frames
    [InlineData(true, "up", false, false, true)]
    [InlineData(true, "up down", true, true, true)]       // released and pressed again
    [InlineData(true, "", true, false, false)]
    [InlineData(false, "", false, false, false)]
    public void Edges_between_two_polls_are_kept_for_keys_and_buttons(bool heldBefore, string between, bool held, bool pressed, bool released)
    {
        var (host, input, state) = Make();
        using var _ = host;
        input.SetKey(Key.A, heldBefore);
        input.SetButton(PointerButton.Left, heldBefore);
        // This poll makes heldBefore the known state. With true it raises a pressed edge of its
        // own, which the second poll must drop: the case true with no steps expects pressed to be
        // false.
        host.Frame();
        // Dropping empty entries matters for the "" cases: Split would otherwise yield one empty
        // step, which is not "down" and would release the key.
        foreach (var step in between.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            input.SetKey(Key.A, step == "down");
            input.SetButton(PointerButton.Left, step == "down");
        }
        host.Frame();
        Assert.Equal((held, pressed, released), (state.GetKey(Key.A), state.GetKeyDown(Key.A), state.GetKeyUp(Key.A)));
        Assert.Equal((held, pressed, released),
            (state.GetButton(PointerButton.Left), state.GetButtonDown(PointerButton.Left), state.GetButtonUp(PointerButton.Left)));
        host.Frame(); // the edges last one frame
        Assert.False(state.GetKeyDown(Key.A) || state.GetKeyUp(Key.A) || state.GetButtonDown(PointerButton.Left) || state.GetButtonUp(PointerButton.Left));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_performs_and_cancels_its_action_in_one_frame()
    {
        var (host, keys, state) = Make();
        using var _ = host;
        var action = state.FindAction("UI/Submit")!;
        var events = new List<string>();
        action.Performed += a => events.Add("performed");
        action.Canceled += a => events.Add("canceled");
        // Both changes come before the poll, so the key is up again when the frame runs. The
        // action fires only if the edges were kept, and performed has to come before canceled.
        keys.SetKey(Key.Enter, true);
        keys.SetKey(Key.Enter, false);
        host.Frame();
        Assert.Equal(new[] { "performed", "canceled" }, events);
        Assert.True(action.WasPressedThisFrame && action.WasReleasedThisFrame && !action.IsPressed);
        Assert.True(state.GetKeyRepeat(Key.Enter)); // a tap types once
    }

    [Theory]
    [InlineData("UI/Submit", Key.Enter)]
    [InlineData("UI/Submit", Key.KeypadEnter)]
    [InlineData("UI/Cancel", Key.Escape)]
    [InlineData("NextField", Key.Tab)]
    public void Ui_actions_are_bound_to_their_keys(string path, Key key)
    {
        var (host, keys, state) = Make();
        using var _ = host;
        var action = state.FindAction(path)!;
        var events = new List<string>();
        action.Performed += a => events.Add("performed");
        action.Canceled += a => events.Add("canceled");
        keys.SetKey(key, true);
        host.Frame();
        Assert.True(action.WasPressedThisFrame);
        host.Frame();
        Assert.True(action.IsPressed);
        Assert.False(action.WasPressedThisFrame);
        keys.SetKey(key, false);
        host.Frame();
        Assert.True(action.WasReleasedThisFrame);
        Assert.Equal(new[] { "performed", "canceled" }, events);
    }

    [Fact]
    public void Two_keys_of_one_action_count_as_one_press()
    {
        var (host, keys, state) = Make();
        using var _ = host;
        var submit = state.FindAction("UI/Submit")!;
        var presses = 0;
        submit.Performed += _ => presses++;
        keys.SetKey(Key.Enter, true);
        host.Frame();
        keys.SetKey(Key.KeypadEnter, true);
        host.Frame();
        // The first key goes up while the second is still down, so the action must stay pressed
        // and must not perform again.
        keys.SetKey(Key.Enter, false);
        host.Frame();
        Assert.True(submit.IsPressed);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_disabled_map_reports_nothing_and_a_throwing_handler_does_not_stop_others()
    {
        var (host, keys, state) = Make();
        using var _ = host;
        var map = new InputActionMap("Keypad");
        var digit = map.AddAction("Digit7", Key.D7, Key.Keypad7);
        state.AddMap(map);
        var heard = 0;
        // The throwing handler subscribes first, so the second is reached only if the exception is
        // contained and does not end the dispatch or the frame.
        digit.Performed += _ => throw new InvalidOperationException("handler fault");
        digit.Performed += _ => heard++;
        keys.SetKey(Key.Keypad7, true);
        host.Frame();
        Assert.Equal(1, heard);
        // The key is let go while the map is still enabled, so D7 below is a new press that would
        // raise heard to 2 if the disabled map still listened.
        keys.SetKey(Key.Keypad7, false);
        host.Frame();
        map.Disable();
        keys.SetKey(Key.D7, true);
        host.Frame();
        Assert.False(digit.IsPressed);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Registered_processors_shape_vector_actions()
    {
        InputProcessors.Register("test-halve", v => v * 0.5f);
        var (host, keys, state) = Make();
        using var _ = host;
        var map = new InputActionMap("Move");
        // An unknown processor name must be passed over, leaving the vector as the earlier
        // processor made it.
        var move = map.AddVector2("Move", Key.W, Key.S, Key.A, Key.D).WithProcessor("test-halve").WithProcessor("not registered");
        state.AddMap(map);
        keys.SetKey(Key.D, true);
        keys.SetKey(Key.W, true);
        host.Frame();
        // W and D together give (1, 1), which is halved. Scaling the diagonal to length one first
        // would leave about 0.354 on each axis.
        Assert.Equal(new Vector2(0.5f, 0.5f), move.ReadVector2());
        Assert.True(move.WasPressedThisFrame);
        keys.SetKey(Key.D, false);
        keys.SetKey(Key.W, false);
        host.Frame();
        Assert.Equal(Vector2.Zero, move.ReadVector2());
        Assert.True(move.WasReleasedThisFrame);
    }

    [Fact]
    public void The_software_cursor_puts_its_hot_spot_on_the_pointer()
    {
        var (host, keys, _) = Make();
        using var __ = host;
        var log = new MathRace.Engine.Tests.RenderingTests.DrawLog();
        RenderPipeline.Install(host.Host, log);
        var image = new Texture(32, 32, null, "pointer");
        SoftwareCursor.Set(image, new Vector2(20, 10));
        keys.PointerPosition = new Vector2(100, 50);
        host.Frame();
        var d = log.Textures.Single();
        Assert.Same(image, d.Texture);
        // The corner is the pointer minus the hot spot: 100 - 20 = 80 and 50 - 10 = 40.
        Assert.Equal(new RectF(80, 40, 32, 32), d.Dest);
        SoftwareCursor.Set(null, default);
        host.Frame();
        Assert.Empty(log.Textures);
    }
}

public class KeyRepeatTests
{
    [Theory]
    [InlineData(0.3f, 1)]   // just the press
    [InlineData(0.5f, 2)]   // press + the first repeat once held 0.45 s
    [InlineData(0.63f, 5)]  // then one every 0.05 s
    public void A_held_key_repeats_after_a_delay(float seconds, int expected)
    {
        using var host = new HeadlessHost(0.01f);
        var keys = new ScriptedInput();
        var state = MathRace.Engine.Input.Input.Install(host.Host, keys);
        keys.SetKey(Key.Backspace, true);
        var repeats = 0;
        // Rounding guards against a quotient just below a whole number, which the cast alone would
        // cut to one frame fewer.
        var frames = (int)MathF.Round(seconds / 0.01f);
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
            // 63 frames count five: the press, then repeats at about 0.45, 0.50, 0.55 and 0.60 s.
            // The press frame counts as zero time held, so 50 frames end just before the second
            // repeat.
            if (state.GetKeyRepeat(Key.Backspace)) repeats++;
        }
        Assert.Equal(expected, repeats);
        keys.SetKey(Key.Backspace, false);
        host.Frame();
        Assert.False(state.GetKeyRepeat(Key.Backspace));
    }
}
