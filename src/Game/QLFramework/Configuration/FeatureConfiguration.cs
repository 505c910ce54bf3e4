namespace MathRace.QLFramework;

/// <summary>A named feature switch. Its identity is its name.</summary>
[Serializable]
public class FeatureConfiguration : IEquatable<FeatureConfiguration>
{
    public string FeatureName;

    /// <summary>Raised with the new state whenever the local state is set (also to the same value).</summary>
    public event Action<bool>? OnEnableChange;

    private bool _isLocallyEnabled;

    public FeatureConfiguration(string featureName, bool locallyEnabled)
    {
        FeatureName = featureName;
        IsLocallyEnabled = locallyEnabled;
    }

    public bool IsLocallyEnabled
    {
        get => _isLocallyEnabled;
        set
        {
            _isLocallyEnabled = value;
            OnEnableChange?.Invoke(value);
        }
    }

    public override int GetHashCode() => FeatureName?.GetHashCode() ?? 0;

    public bool Equals(FeatureConfiguration? other) => other is not null && other.FeatureName == FeatureName;

    public override bool Equals(object? obj) => obj is FeatureConfiguration f && Equals(f);

    public override string ToString() => FeatureName + (IsLocallyEnabled ? " (on)" : " (off)");
}

/// <summary>Compares two switches by name, for maps and sets.</summary>
public sealed class FeatureConfigurationEqualityComparer : IEqualityComparer<FeatureConfiguration>
{
    public static readonly FeatureConfigurationEqualityComparer Instance = new();

    public bool Equals(FeatureConfiguration? x, FeatureConfiguration? y) => x is null ? y is null : x.Equals(y);

    public int GetHashCode(FeatureConfiguration obj) => obj.GetHashCode();
}

/// <summary>A design-time list of default feature states.</summary>
public class LocalConfigurationSettings
{
    private readonly List<FeatureConfiguration> _featuresStates = new();

    public LocalConfigurationSettings() { }

    public LocalConfigurationSettings(IEnumerable<FeatureConfiguration> features) => _featuresStates.AddRange(features);

    public List<FeatureConfiguration> FeaturesStates => _featuresStates;
}

/// <summary>
/// Feature switches from two tables: a local one of defaults and an optional remote one that wins. A feature in
/// neither reads as off.
/// </summary>
public class RemoteConfigurationManager
{
    private Dictionary<string, FeatureConfiguration>? _localFeaturesStates;
    private Dictionary<string, FeatureConfiguration>? _remoteFeaturesStates;

    public IReadOnlyDictionary<string, FeatureConfiguration>? LocalFeaturesStates => _localFeaturesStates;
    public IReadOnlyDictionary<string, FeatureConfiguration>? RemoteFeaturesStates => _remoteFeaturesStates;

    /// <summary>
    /// Builds a table from the list, each switch under its name in list order, and stores it as the local table
    /// (<paramref name="isDefaultConfigs"/>) or the remote one. A name listed twice is a configuration error.
    /// </summary>
    public void InitializeRuntimeDictionnary(IEnumerable<FeatureConfiguration> statesList, bool isDefaultConfigs = false)
    {
        var table = new Dictionary<string, FeatureConfiguration>();
        foreach (var feature in statesList) table.Add(feature.FeatureName, feature);
        if (isDefaultConfigs) _localFeaturesStates = table;
        else _remoteFeaturesStates = table;
    }

    /// <summary>Remote state when the remote table holds the name, else the local state, else false.</summary>
    public bool InternalIsFeatureEnabled(string featureName)
    {
        if (_remoteFeaturesStates is not null && _remoteFeaturesStates.TryGetValue(featureName, out var remote))
            return remote.IsLocallyEnabled;
        if (_localFeaturesStates is not null && _localFeaturesStates.TryGetValue(featureName, out var local))
            return local.IsLocallyEnabled;
        return false;
    }

    /// <summary>Empties both tables.</summary>
    protected void ClearTables()
    {
        _localFeaturesStates?.Clear();
        _remoteFeaturesStates?.Clear();
    }
}
