using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Screens;

/// <summary>The pop-up of channel levels: one row per channel of the running logger, and Back.</summary>
public sealed class DebugLogConfigurationPopUpController : Behaviour
{
    public Transform? _contentReference;
    public Template? _rowTemplate;
    public Button? _backButton;
    public List<LogLevel> logLevels = new();
    private readonly List<DebugLogDropDownController> _rows = new();

    public IReadOnlyList<DebugLogDropDownController> Rows => _rows;

    /// <summary>Lists every channel of the logger's table with its level; Back closes the pop-up.</summary>
    public void Initialize()
    {
        _backButton?.OnClick.AddListener(OnBackButtonClick);
        logLevels = Enum.GetValues<LogLevel>().OrderBy(l => (int)l).ToList();
        foreach (var (channel, level) in Logger.GetFilters().ToList())
        {
            var row = _rowTemplate?.Instantiate<DebugLogDropDownController>(_contentReference ?? Transform);
            if (row is null)
            {
                Engine.Log.Error("DebugLogConfigurationPopUpController: the row template is misconfigured (no DebugLogDropDownController)");
                continue;
            }
            row.Initialize(channel, level, logLevels);
            _rows.Add(row);
        }
    }

    public void OnBackButtonClick()
    {
        _backButton?.OnClick.RemoveListener(OnBackButtonClick);
        Destroy(GameObject);
    }
}

/// <summary>One channel's row: its name and a drop-down of the levels showing the channel's level.</summary>
public sealed class DebugLogDropDownController : Behaviour
{
    public QLDropdown? _dropDown;
    public Transform? _labelReference;
    public Text? _filterTitle;
    private KeyValuePair<string, LogLevel> _filter;
    private IReadOnlyList<LogLevel> _logLevels = Array.Empty<LogLevel>();

    public string Channel => _filter.Key;
    public LogLevel Level => _filter.Value;
    public QLDropdown? DropDown => _dropDown;

    public void Initialize(string channel, LogLevel level, IReadOnlyList<LogLevel> logLevels)
    {
        _filter = new KeyValuePair<string, LogLevel>(channel, level);
        _logLevels = logLevels;
        if (_filterTitle is not null) _filterTitle.Value = channel;
        if (_dropDown is null) return;
        _dropDown.OnValueChanged -= ApplyFilterChange;
        _dropDown.Setup(logLevels.Select(l => l.ToString()).ToList());
        var shown = IndexOf(logLevels, level);
        if (shown >= 0) _dropDown.SelectedIndex = shown; // before listening: showing the level changes nothing
        _dropDown.OnValueChanged += ApplyFilterChange;
    }

    /// <summary>Sets the channel to the level at <paramref name="index"/> of the list and writes the change to the log.</summary>
    public void ApplyFilterChange(int index)
    {
        if (index < 0 || index >= _logLevels.Count) return;
        var level = _logLevels[index];
        Logger.ConfigureFilter(_filter.Key, level);
        _filter = new KeyValuePair<string, LogLevel>(_filter.Key, level);
        Engine.Log.Info(_filter.Key + " filter Value has changed to: " + level);
    }

    private static int IndexOf(IReadOnlyList<LogLevel> levels, LogLevel level)
    {
        for (var i = 0; i < levels.Count; i++) if (levels[i] == level) return i;
        return -1;
    }

    protected override void OnDestroy()
    {
        if (_dropDown is not null) _dropDown.OnValueChanged -= ApplyFilterChange;
    }
}
