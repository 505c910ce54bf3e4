using System.Numerics;
using MathRace.Engine.Input;
using Raylib_cs;

namespace MathRace.Engine.Raylib;

/// <summary>Keyboard, typed characters (accented ones included), mouse and wheel read from Raylib.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private static readonly KeyboardKey[] s_map = BuildMap();
    private readonly char[] _chars = new char[64];
    private int _charCount;

    public Vector2 PointerPosition { get; private set; }
    public float WheelDelta { get; private set; }
    public ReadOnlySpan<char> TypedCharacters => _chars.AsSpan(0, _charCount);

    public void Poll()
    {
        PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        WheelDelta = Raylib_cs.Raylib.GetMouseWheelMove();
        _charCount = 0;
        int cp;
        while ((cp = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (cp < 0x20 || cp == 0x7F) continue;
            if (cp <= 0xFFFF)
            {
                if (_charCount < _chars.Length) _chars[_charCount++] = (char)cp;
            }
            else if (cp <= 0x10FFFF && _charCount + 1 < _chars.Length)
            {
                var s = char.ConvertFromUtf32(cp);
                _chars[_charCount++] = s[0];
                _chars[_charCount++] = s[1];
            }
        }
    }

    public bool IsButtonDown(PointerButton button) => Raylib_cs.Raylib.IsMouseButtonDown(button switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    });

    public bool IsKeyDown(Key key)
    {
        var i = (int)key;
        if (i <= 0 || i >= s_map.Length) return false;
        var k = s_map[i];
        return k != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(k);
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
