using System.Numerics;

namespace MathRace.Engine.Input;

/// <summary>
/// A named action bound to keys. A button action is pressed while any of its keys is held: it raises
/// <see cref="Performed"/> on the press and <see cref="Canceled"/> on the release. A 2D action built from four
/// direction keys reports a vector (after its processors) and raises Performed when it becomes non-zero or
/// changes, Canceled when it returns to zero. Events fire at the start of the frame, after input is read.
/// </summary>
public sealed class InputAction
{
    private readonly List<Key> _bindings = new();
    private readonly List<string> _processors = new();
    private Key _up, _down, _left, _right;
    private bool _wasDown;

    internal InputAction(InputActionMap map, string name, bool isVector)
    {
        Map = map;
        Name = name;
        IsVector2 = isVector;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public bool IsVector2 { get; }
    public IReadOnlyList<Key> Bindings => _bindings;
    public IReadOnlyList<string> Processors => _processors;

    public bool IsPressed { get; private set; }
    public bool WasPressedThisFrame { get; private set; }
    public bool WasReleasedThisFrame { get; private set; }
    public Vector2 Value { get; private set; }

    /// <summary>Raised when the action is pressed (or its vector changes to a non-zero value).</summary>
    public event Action<InputAction>? Performed;
    /// <summary>Raised when the action is released (or its vector returns to zero).</summary>
    public event Action<InputAction>? Canceled;

    public InputAction Bind(params Key[] keys)
    {
        foreach (var k in keys) if (k != Key.None && !_bindings.Contains(k)) _bindings.Add(k);
        return this;
    }

    public InputAction ClearBindings()
    {
        _bindings.Clear();
        return this;
    }

    /// <summary>Adds a processor by its registered name (see <see cref="InputProcessors"/>) applied to the vector value.</summary>
    public InputAction WithProcessor(string name)
    {
        _processors.Add(name);
        return this;
    }

    internal void SetComposite(Key up, Key down, Key left, Key right)
    {
        (_up, _down, _left, _right) = (up, down, left, right);
        Bind(up, down, left, right);
    }

    public float ReadValue() => IsVector2 ? Value.Length() : IsPressed ? 1f : 0f;
    public Vector2 ReadVector2() => Value;

    internal void Update(InputState input, bool enabled)
    {
        WasPressedThisFrame = WasReleasedThisFrame = false;
        if (IsVector2)
        {
            var raw = Vector2.Zero;
            if (enabled)
            {
                if (input.GetKey(_right)) raw.X += 1;
                if (input.GetKey(_left)) raw.X -= 1;
                if (input.GetKey(_up)) raw.Y += 1;
                if (input.GetKey(_down)) raw.Y -= 1;
            }
            foreach (var p in _processors) raw = InputProcessors.Apply(p, raw);
            var before = Value;
            Value = raw;
            IsPressed = raw != Vector2.Zero;
            if (raw != before)
            {
                if (raw != Vector2.Zero) { WasPressedThisFrame = before == Vector2.Zero; Raise(Performed); }
                else { WasReleasedThisFrame = true; Raise(Canceled); }
            }
            return;
        }
        var down = false;
        var tapped = false; // pressed and released again between two frames
        if (enabled)
            foreach (var k in _bindings)
            {
                if (input.GetKey(k)) { down = true; break; }
                tapped |= input.GetKeyDown(k);
            }
        IsPressed = down;
        Value = down ? Vector2.UnitX : Vector2.Zero;
        if (down && !_wasDown) { WasPressedThisFrame = true; Raise(Performed); }
        else if (!down && _wasDown) { WasReleasedThisFrame = true; Raise(Canceled); }
        else if (!down && tapped)
        {
            WasPressedThisFrame = WasReleasedThisFrame = true;
            Raise(Performed);
            Raise(Canceled);
        }
        _wasDown = down;
    }

    private void Raise(Action<InputAction>? handler)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<InputAction>)d)(this); }
            catch (Exception e) { Log.Exception(e, $"Input action {Map.Name}/{Name}"); }
        }
    }

    public override string ToString() => $"InputAction({Map.Name}/{Name})";
}

/// <summary>A named set of actions, enabled or disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();

    public InputActionMap(string name) => Name = name;

    public string Name { get; }
    public bool Enabled { get; private set; } = true;
    public IReadOnlyList<InputAction> Actions => _actions;

    public void Enable() => Enabled = true;
    public void Disable() => Enabled = false;

    /// <summary>Adds a button action bound to <paramref name="keys"/>.</summary>
    public InputAction AddAction(string name, params Key[] keys)
    {
        if (FindAction(name) is not null) throw new ArgumentException($"Action '{name}' already exists in map '{Name}'.", nameof(name));
        var a = new InputAction(this, name, false).Bind(keys);
        _actions.Add(a);
        return a;
    }

    /// <summary>Adds a 2D action from four direction keys.</summary>
    public InputAction AddVector2(string name, Key up, Key down, Key left, Key right)
    {
        if (FindAction(name) is not null) throw new ArgumentException($"Action '{name}' already exists in map '{Name}'.", nameof(name));
        var a = new InputAction(this, name, true);
        a.SetComposite(up, down, left, right);
        _actions.Add(a);
        return a;
    }

    public InputAction? FindAction(string name) => _actions.Find(a => a.Name == name);

    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"No action '{name}' in map '{Name}'.");

    internal void Update(InputState input)
    {
        foreach (var a in _actions) a.Update(input, Enabled);
    }

    /// <summary>The UI map: "Submit" (Enter, keypad Enter), "Cancel" (Escape), "NextField" (Tab), "Navigate" (arrow keys).</summary>
    public static InputActionMap CreateUi()
    {
        var map = new InputActionMap("UI");
        map.AddAction("Submit", Key.Enter, Key.KeypadEnter);
        map.AddAction("Cancel", Key.Escape);
        map.AddAction("NextField", Key.Tab);
        map.AddVector2("Navigate", Key.Up, Key.Down, Key.Left, Key.Right);
        return map;
    }
}

/// <summary>
/// Named value processors for 2D actions, registered once at start-up by whoever defines them (the game registers
/// its rounding processor). An unknown name leaves the value unchanged.
/// </summary>
public static class InputProcessors
{
    private static readonly Dictionary<string, Func<Vector2, Vector2>> s_processors = new(StringComparer.Ordinal);

    public static void Register(string name, Func<Vector2, Vector2> processor)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(processor);
        lock (s_processors) s_processors[name] = processor;
    }

    public static bool IsRegistered(string name)
    {
        lock (s_processors) return s_processors.ContainsKey(name);
    }

    public static Vector2 Apply(string name, Vector2 value)
    {
        Func<Vector2, Vector2>? p;
        lock (s_processors) s_processors.TryGetValue(name, out p);
        return p is null ? value : p(value);
    }
}
