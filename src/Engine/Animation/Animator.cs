using MathRace.Engine.Rendering;
using MathRace.Engine.World;

using MathRace.Engine.Util;

namespace MathRace.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: shows the current state's sprite frames on the
/// object's <see cref="ISpriteTarget"/> (a sprite renderer or a UI image) and follows transitions each frame.
/// States and parameters are addressed by name or by <see cref="NameHash"/>. A set trigger stays set until a
/// transition consumes it or it is reset. Unknown names are ignored with a warning, as a missing state would be.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float[] _values = Array.Empty<float>();
    private AnimatorState? _state;
    private float _stateTime;
    private ISpriteTarget? _target;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            ResetParameters();
            _state = null;
            if (value?.DefaultState is { } d) EnterState(value.FindState(d));
        }
    }

    /// <summary>Advance in unscaled time (keeps playing while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Where frames go; defaults to the first <see cref="ISpriteTarget"/> on the object.</summary>
    public ISpriteTarget? Target
    {
        get => _target ??= GameObject.GetComponent<ISpriteTarget>();
        set => _target = value;
    }

    public AnimatorState? CurrentState => _state;
    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds since the current state was entered (times its speed).</summary>
    public float StateTime => _stateTime;

    /// <summary>Time in the current state over its clip's length (1 = played once; 0 without a clip).</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _stateTime / c.Length : 0;

    public bool IsInState(string name) => _state is not null && _state.NameHashValue == NameHash.Of(name);
    public bool IsInState(int hash) => _state is not null && _state.NameHashValue == hash;

    public bool HasState(string name) => _controller?.FindState(name) is not null;

    /// <summary>Switches to a state at once and restarts it.</summary>
    public void Play(string name) => Play(NameHash.Of(name), name);

    public void Play(int hash) => Play(hash, null);

    private void Play(int hash, string? name)
    {
        var s = _controller?.FindState(hash);
        if (s is null) { Log.Warning($"Animator on '{GameObject.Name}': no state {name ?? hash.ToString()}."); return; }
        EnterState(s);
    }

    public void SetTrigger(string name) => Set(NameHash.Of(name), 1, name);
    public void SetTrigger(int hash) => Set(hash, 1, null);
    public void ResetTrigger(string name) => Set(NameHash.Of(name), 0, name);
    public void ResetTrigger(int hash) => Set(hash, 0, null);
    public void SetBool(string name, bool value) => Set(NameHash.Of(name), value ? 1 : 0, name);
    public void SetBool(int hash, bool value) => Set(hash, value ? 1 : 0, null);
    public void SetInteger(string name, int value) => Set(NameHash.Of(name), value, name);
    public void SetInteger(int hash, int value) => Set(hash, value, null);
    public void SetFloat(string name, float value) => Set(NameHash.Of(name), value, name);
    public void SetFloat(int hash, float value) => Set(hash, value, null);

    public bool GetBool(string name) => Get(NameHash.Of(name)) != 0;
    public bool GetBool(int hash) => Get(hash) != 0;
    public bool IsTriggerSet(string name) => Get(NameHash.Of(name)) != 0;
    public int GetInteger(string name) => (int)Get(NameHash.Of(name));
    public int GetInteger(int hash) => (int)Get(hash);
    public float GetFloat(string name) => Get(NameHash.Of(name));
    public float GetFloat(int hash) => Get(hash);

    /// <summary>Moves time on by <paramref name="dt"/> seconds and follows transitions (called every frame by Update).</summary>
    public void Advance(float dt)
    {
        if (_controller is null || _state is null) return;
        _stateTime += dt * Speed * _state.Speed;
        // Follow at most a few transitions per frame so a cycle of always-true transitions cannot hang the frame.
        for (var hop = 0; hop < 4; hop++)
        {
            var t = FindTransition();
            if (t is null) break;
            Consume(t);
            var next = _controller.FindState(NameHash.Of(t.Destination));
            if (next is null) { Log.Warning($"Animator on '{GameObject.Name}': transition to missing state {t.Destination}."); break; }
            // Time left past an exit time carries into the next state, so a frame is not lost at the seam.
            var carry = t.HasExitTime && _state.Clip is { Length: > 0 } c ? MathF.Max(0, _stateTime - t.ExitTime * c.Length) : 0;
            EnterState(next);
            _stateTime = carry;
        }
        ShowFrame();
    }

    protected internal override void Update() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in _controller!.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && _state!.Name == t.Destination) continue;
            if (Holds(t)) return t;
        }
        foreach (var t in _state!.Transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime)
        {
            var length = _state!.Clip?.Length ?? 0;
            if (length > 0 ? _stateTime < t.ExitTime * length : _stateTime <= 0) return false;
        }
        if (t.Conditions.Count == 0) return t.HasExitTime;
        foreach (var c in t.Conditions)
        {
            var v = Get(c.ParameterHash);
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var i = _controller!.IndexOfParameter(c.ParameterHash);
            if (i >= 0 && _controller.Parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0;
        }
    }

    private void EnterState(AnimatorState? s)
    {
        if (s is null) return;
        _state = s;
        _stateTime = 0;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (_state?.Clip is not { } clip) return;
        var frame = clip.FrameAt(_stateTime);
        var target = Target;
        if (frame is not null && target is not null && !ReferenceEquals(target.Sprite, frame)) target.Sprite = frame;
    }

    private void ResetParameters()
    {
        var ps = _controller?.Parameters;
        _values = ps is null ? Array.Empty<float>() : new float[ps.Count];
        for (var i = 0; i < _values.Length; i++) _values[i] = ps![i].Type == AnimatorParameterType.Trigger ? 0 : ps[i].DefaultValue;
    }

    private void Set(int hash, float value, string? name)
    {
        var i = _controller?.IndexOfParameter(hash) ?? -1;
        if (i < 0) { Log.Warning($"Animator on '{(IsDestroyed ? Name : GameObject.Name)}': no parameter {name ?? hash.ToString()}."); return; }
        var p = _controller!.Parameters[i];
        CatchUpParameters();
        _values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private float Get(int hash)
    {
        var i = _controller?.IndexOfParameter(hash) ?? -1;
        if (i < 0) return 0;
        CatchUpParameters();
        return _values[i];
    }

    /// <summary>A shared controller may gain parameters after this animator took it: they start at their defaults.</summary>
    private void CatchUpParameters()
    {
        var ps = _controller!.Parameters;
        if (_values.Length >= ps.Count) return;
        var old = _values.Length;
        Array.Resize(ref _values, ps.Count);
        for (var i = old; i < _values.Length; i++) _values[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0 : ps[i].DefaultValue;
    }
}
