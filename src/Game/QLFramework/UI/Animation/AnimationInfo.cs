using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

/// <summary>A named animation: steps played in order. Its hash (of the name, never 0) is what play-by-name matches.</summary>
public abstract class AnimationInfo
{
    private bool _runEvenWhilePaused;
    private string _animationName = "";
    private int _animationHash;

    /// <summary>Playing this animation first stops the current one and drops every queued one (without events).</summary>
    public bool OverridePendingAnimation;

    /// <summary>The steps advance by unscaled time, so they run while the game is paused (time scale 0).</summary>
    public bool RunEvenWhilePaused { get => _runEvenWhilePaused; set => _runEvenWhilePaused = value; }

    public string AnimationName
    {
        get => _animationName;
        set { _animationName = value ?? ""; ForceUpdateHash(); }
    }

    public int AnimationHash => _animationHash;

    public void ForceUpdateHash() => _animationHash = _animationName.Length == 0 ? 0 : NameHash.Of(_animationName);

    /// <summary>The steps, as the base type.</summary>
    public abstract AnimationValues[] AnimationValuesBase { get; }
}

/// <summary>An animation of one kind of step.</summary>
public class AnimationInfo<T> : AnimationInfo where T : AnimationValues
{
    public T[] AnimationValues = Array.Empty<T>();

    public AnimationInfo() { }

    public AnimationInfo(string name, params T[] steps)
    {
        AnimationName = name;
        AnimationValues = steps;
    }

    public override AnimationValues[] AnimationValuesBase => AnimationValues;
}
