using System.Numerics;

namespace MathRace.Engine.Input;

/// <summary>Keyboard keys the game reads (a subset, named after what is printed on them).</summary>
public enum Key
{
    None = 0,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, KeypadEnter, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, KeypadMinus, KeypadPlus, KeypadMultiply, KeypadDivide, Period, Comma, Slash,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The device state a backend reports once per frame. Pointer positions are screen pixels, origin top-left,
/// Y down.
/// </summary>
public interface IInputBackend
{
    /// <summary>Reads the device for this frame (called by the host at the start of the frame).</summary>
    void Poll();
    Vector2 PointerPosition { get; }
    bool IsButtonDown(PointerButton button);
    bool IsKeyDown(Key key);
    /// <summary>Characters typed since the previous poll, in order.</summary>
    ReadOnlySpan<char> TypedCharacters { get; }
    /// <summary>Wheel movement since the previous poll (positive: away from the user).</summary>
    float WheelDelta { get; }
    /// <summary>True when the button went down at least once since the previous poll, even if it is up again: a
    /// press and release that both happen between two frames still count.</summary>
    bool WasButtonPressed(PointerButton button) => false;
    /// <summary>True when the key went down at least once since the previous poll, even if it is up again.</summary>
    bool WasKeyPressed(Key key) => false;
    /// <summary>Whether the gamepad at this index is there and can vibrate (false where no device can).</summary>
    bool CanVibrate(int gamepad) => false;
    /// <summary>Runs the gamepad's two motors (0–1 each) for <paramref name="seconds"/>; nothing where no device can vibrate.</summary>
    void SetVibration(int gamepad, float leftMotor, float rightMotor, float seconds) { }
}

/// <summary>One request for gamepad vibration as it reached the input backend.</summary>
public readonly record struct VibrationRequest(int Gamepad, float LeftMotor, float RightMotor, float Seconds);

/// <summary>
/// Input of the current frame: held state and edges (pressed/released this frame) computed from the
/// backend's polls. A press that the backend saw between two polls counts even when the key or button is up again
/// by the frame: that frame reports both the press and the release (a quick click or tap is never lost). Game and
/// UI code read this facade.
/// </summary>
public sealed class InputState : IFrameService
{
    private readonly IInputBackend _backend;
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _previous = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonPressed = new bool[3];
    private readonly bool[] _buttonReleased = new bool[3];
    private string _typed = string.Empty;
    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();
    private static readonly int s_keySlots = s_allKeys.Max(k => (int)k) + 1;
    private readonly float[] _held = new float[s_keySlots];
    private readonly bool[] _repeat = new bool[s_keySlots];

    /// <summary>Seconds a key is held before it starts repeating (<see cref="GetKeyRepeat"/>).</summary>
    public float RepeatDelay { get; set; } = 0.45f;
    /// <summary>Seconds between repeats of a held key.</summary>
    public float RepeatInterval { get; set; } = 0.05f;

    public InputState(IInputBackend backend)
    {
        _backend = backend;
        _maps.Add(InputActionMap.CreateUi());
    }

    public IInputBackend Backend => _backend;
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedText => _typed;

    public void BeginFrame()
    {
        _backend.Poll();
        _previous.Clear();
        _previous.UnionWith(_down);
        _down.Clear();
        _pressed.Clear();
        _released.Clear();
        var dt = EngineHost.CurrentOrNull?.TimeState.UnscaledDeltaTime ?? 0f;
        foreach (var k in s_allKeys)
        {
            if (k == Key.None) continue;
            var i = (int)k;
            var isDown = _backend.IsKeyDown(k);
            var (pressed, released) = Edges(_previous.Contains(k), isDown, _backend.WasKeyPressed(k));
            if (pressed) _pressed.Add(k);
            if (released) _released.Add(k);
            if (!isDown)
            {
                _held[i] = -1;
                _repeat[i] = pressed; // a tap between two frames types once
                continue;
            }
            _down.Add(k);
            if (_held[i] < 0 || pressed) { _held[i] = 0; _repeat[i] = true; continue; }
            var before = _held[i];
            _held[i] = before + dt;
            // Fires once when the delay is reached, then once per interval crossed.
            _repeat[i] = _held[i] >= RepeatDelay &&
                (before < RepeatDelay || (int)((_held[i] - RepeatDelay) / RepeatInterval) > (int)((before - RepeatDelay) / RepeatInterval));
        }
        for (var i = 0; i < 3; i++)
        {
            var before = _buttons[i];
            _buttons[i] = _backend.IsButtonDown((PointerButton)i);
            (_buttonPressed[i], _buttonReleased[i]) = Edges(before, _buttons[i], _backend.WasButtonPressed((PointerButton)i));
        }
        var p = _backend.PointerPosition;
        PointerDelta = p - PointerPosition;
        PointerPosition = p;
        WheelDelta = _backend.WheelDelta;
        _typed = _backend.TypedCharacters.Length == 0 ? string.Empty : new string(_backend.TypedCharacters);
        for (var i = 0; i < _maps.Count; i++) _maps[i].Update(this);
    }

    /// <summary>
    /// This frame's edges from the state at the previous poll, the state now and whether a press happened in
    /// between: up → down+up reports a press and a release, down → up+down a release and a new press.
    /// </summary>
    private static (bool Pressed, bool Released) Edges(bool before, bool now, bool pressedBetween) =>
        ((now && !before) || pressedBetween, (!now && (before || pressedBetween)) || (now && before && pressedBetween));

    private readonly List<InputActionMap> _maps = new();

    /// <summary>Action maps updated every frame (the UI map is there from the start).</summary>
    public IReadOnlyList<InputActionMap> Maps => _maps;

    public void AddMap(InputActionMap map)
    {
        if (!_maps.Contains(map)) _maps.Add(map);
    }

    public void RemoveMap(InputActionMap map) => _maps.Remove(map);

    public InputActionMap? FindMap(string name) => _maps.Find(m => m.Name == name);

    /// <summary>Finds an action as "Map/Action", or by action name in any map.</summary>
    public InputAction? FindAction(string path)
    {
        var slash = path.IndexOf('/');
        if (slash >= 0) return FindMap(path[..slash])?.FindAction(path[(slash + 1)..]);
        foreach (var m in _maps)
            if (m.FindAction(path) is { } a) return a;
        return null;
    }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);

    /// <summary>True on the frame a key is pressed and then, while it is held, repeatedly like typing (after
    /// <see cref="RepeatDelay"/>, every <see cref="RepeatInterval"/>; real time): for erasing and moving a caret.</summary>
    public bool GetKeyRepeat(Key k) => (int)k > 0 && (int)k < s_keySlots && _repeat[(int)k];
    public bool GetButton(PointerButton b) => _buttons[(int)b];
    public bool GetButtonDown(PointerButton b) => _buttonPressed[(int)b];
    public bool GetButtonUp(PointerButton b) => _buttonReleased[(int)b];

    /// <summary>
    /// Asks the backend to vibrate a gamepad: motor strengths are limited to 0–1 and the duration to at least 0 (a
    /// duration of 0 stops it). Returns false, sending nothing, when that gamepad cannot vibrate or the values are not
    /// numbers.
    /// </summary>
    public bool Vibrate(int gamepad, float leftMotor, float rightMotor, float seconds)
    {
        if (gamepad < 0 || float.IsNaN(leftMotor) || float.IsNaN(rightMotor) || float.IsNaN(seconds)) return false;
        if (!_backend.CanVibrate(gamepad)) return false;
        _backend.SetVibration(gamepad, Math.Clamp(leftMotor, 0f, 1f), Math.Clamp(rightMotor, 0f, 1f), MathF.Max(seconds, 0f));
        return true;
    }
}

/// <summary>Static access to the current host's <see cref="InputState"/> (no input when none is installed).</summary>
public static class Input
{
    private static readonly InputState s_none = new(new ScriptedInput());

    /// <summary>The current host's input, installed with <see cref="Install"/>.</summary>
    public static InputState State => EngineHost.HasCurrent ? EngineHost.Current.GetService<InputState>() ?? s_none : s_none;

    /// <summary>Installs a backend on a host; its state is read every frame.</summary>
    public static InputState Install(EngineHost host, IInputBackend backend)
    {
        var state = new InputState(backend);
        host.SetService(state);
        return state;
    }

    public static Vector2 PointerPosition => State.PointerPosition;
    public static InputAction? FindAction(string path) => State.FindAction(path);
    public static float WheelDelta => State.WheelDelta;
    public static string TypedText => State.TypedText;
    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static bool GetKeyRepeat(Key k) => State.GetKeyRepeat(k);
    public static bool GetButton(PointerButton b) => State.GetButton(b);
    public static bool GetButtonDown(PointerButton b) => State.GetButtonDown(b);
    public static bool GetButtonUp(PointerButton b) => State.GetButtonUp(b);
    public static bool Vibrate(int gamepad, float leftMotor, float rightMotor, float seconds) => State.Vibrate(gamepad, leftMotor, rightMotor, seconds);
}

/// <summary>Input set by code: tests and headless runs script the pointer, keys and typed text.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keyPresses = new();
    private readonly HashSet<Key> _frameKeyPresses = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonPresses = new bool[3];
    private readonly bool[] _frameButtonPresses = new bool[3];
    private readonly List<char> _pendingChars = new();
    private char[] _frameChars = Array.Empty<char>();
    private float _pendingWheel;

    public Vector2 PointerPosition { get; set; }
    public float WheelDelta { get; private set; }
    public ReadOnlySpan<char> TypedCharacters => _frameChars;

    public void Poll()
    {
        _frameChars = _pendingChars.ToArray();
        _pendingChars.Clear();
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;
        _frameKeyPresses.Clear();
        _frameKeyPresses.UnionWith(_keyPresses);
        _keyPresses.Clear();
        for (var i = 0; i < 3; i++)
        {
            _frameButtonPresses[i] = _buttonPresses[i];
            _buttonPresses[i] = false;
        }
    }

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button];
    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool WasButtonPressed(PointerButton button) => _frameButtonPresses[(int)button];
    public bool WasKeyPressed(Key key) => _frameKeyPresses.Contains(key);

    /// <summary>Holds or releases a button; a press is remembered until the next poll even if released before it.</summary>
    public void SetButton(PointerButton button, bool down)
    {
        if (down && !_buttons[(int)button]) _buttonPresses[(int)button] = true;
        _buttons[(int)button] = down;
    }

    /// <summary>Holds or releases a key; a press is remembered until the next poll even if released before it.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) { if (_keys.Add(key)) _keyPresses.Add(key); }
        else _keys.Remove(key);
    }
    public void Type(string text) => _pendingChars.AddRange(text);
    public void Scroll(float amount) => _pendingWheel += amount;

    /// <summary>Gamepad indices that answer as able to vibrate (none unless a test adds some).</summary>
    public HashSet<int> VibratingGamepads { get; } = new();
    /// <summary>Every vibration request received, in order.</summary>
    public List<VibrationRequest> Vibrations { get; } = new();
    public bool CanVibrate(int gamepad) => VibratingGamepads.Contains(gamepad);
    public void SetVibration(int gamepad, float leftMotor, float rightMotor, float seconds) =>
        Vibrations.Add(new VibrationRequest(gamepad, leftMotor, rightMotor, seconds));
}
