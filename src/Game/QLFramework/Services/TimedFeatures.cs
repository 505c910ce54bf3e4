using System.Collections;

namespace MathRace.QLFramework;

public enum TimedFeatureState
{
    Undefined = 0,
    Upcoming = 1,
    Ongoing = 2,
    Over = 3,
}

/// <summary>A named feature that is upcoming, ongoing or over between two times of the server clock.</summary>
public class TimedFeature
{
    public string Name;
    public TimedFeatureState State;
    public DateTime StartTime;
    public DateTime EndTime;
    public Action<TimedFeature>? OnStart;
    public Action<TimedFeature>? OnEnd;

    /// <summary>Stores the values and updates the state at once, so a callback may fire during construction.</summary>
    public TimedFeature(string name, DateTime startTime, DateTime endTime, Action<TimedFeature>? onStart, Action<TimedFeature>? onEnd, DateTime currentTime)
    {
        Name = name;
        StartTime = startTime;
        EndTime = endTime;
        OnStart = onStart;
        OnEnd = onEnd;
        State = TimedFeatureState.Undefined;
        UpdateState(currentTime);
    }

    /// <summary>Moves the state for <paramref name="currentTime"/>; the first matching rule only.</summary>
    public void UpdateState(DateTime currentTime)
    {
        if (currentTime < StartTime)
        {
            if (State != TimedFeatureState.Upcoming) State = TimedFeatureState.Upcoming;
        }
        else if (currentTime < EndTime)
        {
            if (State != TimedFeatureState.Ongoing)
            {
                State = TimedFeatureState.Ongoing;
                OnStart?.Invoke(this);
            }
        }
        else if (State != TimedFeatureState.Over)
        {
            State = TimedFeatureState.Over;
            OnEnd?.Invoke(this);
        }
    }

    public bool IsUpcoming() => State == TimedFeatureState.Upcoming;
    public bool IsOngoing() => State == TimedFeatureState.Ongoing;
    public bool IsOver() => State == TimedFeatureState.Over;

    public override string ToString() => Name + " Starts at: " + StartTime + " Ends At: " + EndTime;
}

/// <summary>Keeps the registered timed features up to date once per second of server time.</summary>
public class TimedFeatureManager : IUpdateAtSecondListener
{
    private static TimedFeatureManager? _instance;
    private readonly List<TimedFeature> _registeredFeatures = new(8);

    public static bool IsReady { get; private set; }

    public static TimedFeatureManager Instance => _instance ??= new TimedFeatureManager();

    public IReadOnlyList<TimedFeature> RegisteredFeatures => _registeredFeatures;

    public static IEnumerator Initialize()
    {
        UpdateManager.RegisterClient(Instance);
        IsReady = true;
        yield break;
    }

    public static void CleanUp()
    {
        if (_instance is not null) UpdateManager.UnregisterClient(_instance);
        IsReady = false;
        _instance = null;
    }

    /// <summary>Creates a feature against the current server time and registers it.</summary>
    public TimedFeature RegisterTimedFeature(string name, DateTime startTime, DateTime endTime, Action<TimedFeature>? onStart, Action<TimedFeature>? onEnd)
    {
        var feature = new TimedFeature(name, startTime, endTime, onStart, onEnd, TimeManager.Instance.GetCurrentServerTime());
        RegisterTimedFeature(feature);
        return feature;
    }

    /// <summary>Adds a feature unless it is already over (no duplicate check).</summary>
    public void RegisterTimedFeature(TimedFeature feature)
    {
        if (feature.IsOver()) return;
        _registeredFeatures.Add(feature);
    }

    public bool IsRegistered(TimedFeature feature) => _registeredFeatures.Contains(feature);

    /// <summary>Updates every feature, last registered first, and drops those that are over.</summary>
    public virtual void UpdateAtSecondHandler(DateTime currentTime)
    {
        for (var i = _registeredFeatures.Count - 1; i >= 0; i--)
        {
            if (i >= _registeredFeatures.Count) continue; // a callback removed features
            var feature = _registeredFeatures[i];
            feature.UpdateState(currentTime);
            if (feature.IsOver()) _registeredFeatures.RemoveAt(i);
        }
    }
}
