using System.Numerics;
using MathRace.Engine.Input;
using Raylib_cs;

namespace MathRace.Engine.Raylib;

/// <summary>
/// Keyboard, typed characters (accented ones included), mouse and wheel read from Raylib. Raylib keeps only the
/// state of its last read of the window's events, so the backend gathers, after every read (the one at the end of
/// each frame and those the loop makes while it waits), the key presses, button presses, characters and wheel
/// movement; <see cref="Poll"/> hands the frame what was gathered since the previous frame.
/// <para>No gamepad vibrates here: the desktop build of the native library reads gamepads through a window layer
/// without rumble, and its vibration call only logs that it is not available, so the backend keeps the default
/// answers (<c>CanVibrate</c> false, <c>SetVibration</c> nothing).</para>
/// </summary>
public sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    private readonly X11ButtonWatch? _x11 = X11ButtonWatch.TryOpen();
    private readonly bool[] _reportedPresses = new bool[3];
    private readonly bool[] _downAtPoll = new bool[3];
    private static readonly KeyboardKey[] s_map = BuildMap();
    private static readonly Key[] s_reverse = BuildReverse();
    private readonly char[] _chars = new char[64];
    private readonly char[] _pendingChars = new char[64];
    private int _charCount, _pendingCharCount;
    private float _pendingWheel;
    private readonly bool[] _keyPresses = new bool[s_map.Length];
    private readonly bool[] _pendingKeyPresses = new bool[s_map.Length];
    private readonly bool[] _buttonPresses = new bool[3];
    private readonly bool[] _pendingButtonPresses = new bool[3];

    public Vector2 PointerPosition { get; private set; }
    public float WheelDelta { get; private set; }
    public ReadOnlySpan<char> TypedCharacters => _chars.AsSpan(0, _charCount);

    public bool WasButtonPressed(PointerButton button) => _buttonPresses[(int)button];

    public bool WasKeyPressed(Key key) => (int)key > 0 && (int)key < _keyPresses.Length && _keyPresses[(int)key];

    /// <summary>Gathers what the last read of the window's events brought (call once after each read).</summary>
    public void AfterEvents()
    {
        _pendingWheel += Raylib_cs.Raylib.GetMouseWheelMove();
        for (var i = 0; i < 3; i++)
            if (Raylib_cs.Raylib.IsMouseButtonPressed(ToRaylib((PointerButton)i))) _pendingButtonPresses[i] = true;
        int k;
        while ((k = (int)Raylib_cs.Raylib.GetKeyPressed()) != 0)
            if (k > 0 && k < s_reverse.Length && s_reverse[k] != Key.None) _pendingKeyPresses[(int)s_reverse[k]] = true;
        int cp;
        while ((cp = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (cp < 0x20 || cp == 0x7F) continue;
            if (cp <= 0xFFFF)
            {
                if (_pendingCharCount < _pendingChars.Length) _pendingChars[_pendingCharCount++] = (char)cp;
            }
            else if (cp <= 0x10FFFF && _pendingCharCount + 1 < _pendingChars.Length)
            {
                var rune = cp - 0x10000;
                _pendingChars[_pendingCharCount++] = (char)(0xD800 + (rune >> 10));
                _pendingChars[_pendingCharCount++] = (char)(0xDC00 + (rune & 0x3FF));
            }
        }
    }

    public void Poll()
    {
        // A press the X server reported while the window saw the button up at both reads (down and up together)
        // is a click over the window when the pointer is on it.
        if (_x11 is not null)
        {
            _x11.Drain(_reportedPresses);
            var over = Raylib_cs.Raylib.IsCursorOnScreen();
            for (var i = 0; i < 3; i++)
            {
                var down = Raylib_cs.Raylib.IsMouseButtonDown(ToRaylib((PointerButton)i));
                if (_reportedPresses[i] && over && !down && !_downAtPoll[i]) _pendingButtonPresses[i] = true;
                _reportedPresses[i] = false;
                _downAtPoll[i] = down;
            }
        }
        PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;
        Array.Copy(_pendingChars, _chars, _pendingCharCount);
        _charCount = _pendingCharCount;
        _pendingCharCount = 0;
        Array.Copy(_pendingKeyPresses, _keyPresses, _keyPresses.Length);
        Array.Clear(_pendingKeyPresses);
        Array.Copy(_pendingButtonPresses, _buttonPresses, 3);
        Array.Clear(_pendingButtonPresses);
    }

    public void Dispose() => _x11?.Dispose();

    private static MouseButton ToRaylib(PointerButton button) => button switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    public bool IsButtonDown(PointerButton button) => Raylib_cs.Raylib.IsMouseButtonDown(ToRaylib(button));

    public bool IsKeyDown(Key key)
    {
        var i = (int)key;
        if (i <= 0 || i >= s_map.Length) return false;
        var k = s_map[i];
        return k != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(k);
    }

    private static Key[] BuildReverse()
    {
        var reverse = new Key[512];
        for (var i = 1; i < s_map.Length; i++)
            if (s_map[i] != KeyboardKey.Null && (int)s_map[i] < reverse.Length) reverse[(int)s_map[i]] = (Key)i;
        return reverse;
    }

    private static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var k in keys)
        {
            map[(int)k] = k switch
            {
                >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (k - Key.D0),
                >= Key.Keypad0 and <= Key.Keypad9 => KeyboardKey.Kp0 + (k - Key.Keypad0),
                >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
                >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.KeypadEnter => KeyboardKey.KpEnter,
                Key.Escape => KeyboardKey.Escape,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Delete => KeyboardKey.Delete,
                Key.Tab => KeyboardKey.Tab,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Home => KeyboardKey.Home,
                Key.End => KeyboardKey.End,
                Key.PageUp => KeyboardKey.PageUp,
                Key.PageDown => KeyboardKey.PageDown,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.RightShift => KeyboardKey.RightShift,
                Key.LeftControl => KeyboardKey.LeftControl,
                Key.RightControl => KeyboardKey.RightControl,
                Key.LeftAlt => KeyboardKey.LeftAlt,
                Key.RightAlt => KeyboardKey.RightAlt,
                Key.Minus => KeyboardKey.Minus,
                Key.Equal => KeyboardKey.Equal,
                Key.KeypadMinus => KeyboardKey.KpSubtract,
                Key.KeypadPlus => KeyboardKey.KpAdd,
                Key.KeypadMultiply => KeyboardKey.KpMultiply,
                Key.KeypadDivide => KeyboardKey.KpDivide,
                Key.Period => KeyboardKey.Period,
                Key.Comma => KeyboardKey.Comma,
                Key.Slash => KeyboardKey.Slash,
                _ => KeyboardKey.Null,
            };
        }
        return map;
    }
}
