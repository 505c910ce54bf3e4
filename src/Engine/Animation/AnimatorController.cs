using MathRace.Engine.Rendering;

using MathRace.Engine.Util;

namespace MathRace.Engine.Animation;

/// <summary>A sprite-frame clip: pictures shown one after another at <see cref="FrameRate"/> frames per second.</summary>
public sealed class SpriteClip
{
    public SpriteClip(string name, IReadOnlyList<Sprite> frames, float frameRate = 12f, bool loop = true)
    {
        Name = name;
        Frames = frames;
        FrameRate = frameRate > 0 ? frameRate : 12f;
        Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FrameRate { get; }
    public bool Loop { get; }

    /// <summary>Seconds for one pass through the frames.</summary>
    public float Length => Frames.Count / FrameRate;

    /// <summary>The frame shown <paramref name="time"/> seconds into the clip (the last one once a one-shot clip ended).</summary>
    public Sprite? FrameAt(float time)
    {
        if (Frames.Count == 0) return null;
        var i = (int)MathF.Floor(MathF.Max(time, 0) * FrameRate);
        i = Loop ? i % Frames.Count : Math.Min(i, Frames.Count - 1);
        return Frames[i];
    }
}

public enum AnimatorParameterType { Trigger, Bool, Int, Float }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter: a set trigger or true bool (<see cref="ConditionMode.If"/>), or a number compared with <see cref="Threshold"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode = ConditionMode.If, float Threshold = 0)
{
    public int ParameterHash { get; } = NameHash.Of(Parameter);
}

/// <summary>
/// A way out of a state (or out of any state, when added with <see cref="AnimatorController.AddAnyStateTransition"/>):
/// taken when every condition holds and, with <see cref="HasExitTime"/>, once the state's normalised time reached
/// <see cref="ExitTime"/>. Triggers it tests are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the state (1 = one clip length) from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>For any-state transitions: whether it may re-enter the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}

/// <summary>A named state: a clip (or none), its playback speed and its transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, SpriteClip? clip)
    {
        Name = name;
        NameHashValue = NameHash.Of(name);
        Clip = clip;
    }

    public string Name { get; }
    public int NameHashValue { get; }
    public SpriteClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    /// <summary>Makes the state leave by itself for <paramref name="destination"/> when its clip has played once.</summary>
    public AnimatorState ExitWhenDone(string destination)
    {
        AddTransition(destination).AfterExitTime(1f);
        return this;
    }
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0)
{
    public int Hash { get; } = NameHash.Of(Name);
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> plays. One controller can be shared by
/// many animators; each animator keeps its own current state and parameter values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state entered first (the first state added unless set).</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, SpriteClip? clip = null)
    {
        if (FindState(NameHash.Of(name)) is not null) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (_parameters.Exists(p => p.Hash == NameHash.Of(name))) throw new ArgumentException($"Parameter '{name}' already exists.", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states) if (s.NameHashValue == hash) return s;
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(NameHash.Of(name));

    public int IndexOfParameter(int hash)
    {
        for (var i = 0; i < _parameters.Count; i++) if (_parameters[i].Hash == hash) return i;
        return -1;
    }
}
