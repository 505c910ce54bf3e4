/*
 * Turns toggle choices into a MathOperationFilter in two separate ways, and lets the player page
 * through game modes. In the custom way, OperationFilterManager creates one filter and hands the
 * same instance to three rows, whose shared base class turns toggle events into additions and
 * removals. In the preset way, GradePresetWindow refills a filter of its own from the chosen
 * grade. GameModeSelector uses neither filter and only keeps an index into its list of activities.
 * Toggles and buttons act on these objects between Register and Unregister.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>What a screen needs of a filter row whatever its value type.</summary>
public interface IFilterRow
{
    void ResetAndToggleOnFirst();
    bool HasAnySelected();
}

/// <summary>
/// A row of value toggles bound to a <see cref="MathOperationFilter"/>: switching a toggle on adds its value to the
/// filter, off removes it. Initialising shows the filter's values silently (the on and off events still fire, so a
/// registered row also updates the filter).
/// </summary>
public abstract class FilterControllerBase<T> : Behaviour, IFilterRow
{
    public List<ToggleComponentBase<T>> _filterToggleCmps = new();
    public bool _isOnByDefault;
    protected MathOperationFilter _filter = new();
    /// <summary>
    /// Keeps the exact delegates given to each toggle, since Unregister can only remove those same
    /// instances; a toggle's presence here also marks it as registered.
    /// </summary>
    private readonly Dictionary<ToggleComponentBase<T>, (Action<T> On, Action<T> Off)> _handlers = new();

    public event Action<T>? OnFilterAdded;
    public event Action<T>? OnFilterRemoved;

    public IReadOnlyList<ToggleComponentBase<T>> FilterToggleComponents => _filterToggleCmps;

    public void Initialize(MathOperationFilter filter)
    {
        // Keeps a reference, not a copy: what this row adds or removes is seen by whoever else
        // holds the same filter.
        _filter = filter;
        InitializeTogglesFromFilterWithoutNotify();
    }

    public void Register()
    {
        foreach (var toggle in _filterToggleCmps)
        {
            // A second Register without Unregister must not subscribe twice, or one click would
            // add its value and raise OnFilterAdded twice.
            if (_handlers.ContainsKey(toggle)) continue;
            var handlers = ((Action<T>)(v => AddToFilter(v)), (Action<T>)(v => RemoveFromFilter(v)));
            _handlers[toggle] = handlers;
            toggle.OnToggleOnEvent += handlers.Item1;
            toggle.OnToggleOffEvent += handlers.Item2;
            // A toggle that was already on before the subscription has told nobody, so its value
            // is added here. This is how a row that is on by default gets its values into the
            // filter.
            if (toggle.Toggle is { IsOn: true }) AddToFilter(toggle.Value);
        }
    }

    public void Unregister()
    {
        foreach (var (toggle, handlers) in _handlers)
        {
            toggle.OnToggleOnEvent -= handlers.On;
            toggle.OnToggleOffEvent -= handlers.Off;
        }
        _handlers.Clear();
    }

    /// <summary>
    /// The overrides call this before they change the filter, so a listener of OnFilterAdded runs
    /// while the filter does not yet reflect the change. The same order holds for removal.
    /// </summary>
    public virtual void AddToFilter(T value) => OnFilterAdded?.Invoke(value);

    public virtual void RemoveFromFilter(T value) => OnFilterRemoved?.Invoke(value);

    public abstract void InitializeTogglesFromFilterWithoutNotify();

    /// <summary>Shows each toggle as its value's presence in the filter (or on when the row is on by default).</summary>
    protected void InitializeToggles(Func<T, bool> inFilter)
    {
        foreach (var toggle in _filterToggleCmps)
        {
            if (toggle.Toggle is not { } t) continue;
            // Read before the toggle is touched, because on a registered row the switch below can
            // itself change the filter.
            var on = inFilter(toggle.Value);
            t.SetIsOnWithoutSound(on);
            // The default only ever switches a toggle on: with it set, a value missing from the
            // filter ends on as well, so the whole row is lit whatever the filter holds.
            if (!on && _isOnByDefault) t.SetIsOnWithoutSound(true);
        }
    }

    /// <summary>Switches every toggle off silently, then the first one on.</summary>
    public void ResetAndToggleOnFirst()
    {
        // The first toggle is switched off too if it was on, then on again below. With toggles 3
        // and 5 on, both go off and only the first ends on; an empty row stays without a
        // selection.
        foreach (var toggle in _filterToggleCmps)
            if (toggle.Toggle is { IsOn: true } t) t.SetIsOnWithoutSound(false);
        _filterToggleCmps.FirstOrDefault()?.Toggle?.SetIsOnWithoutSound(true);
    }

    /// <summary>
    /// Looks at the toggles, not at the filter, and is false for an empty row.
    /// </summary>
    public bool HasAnySelected() => _filterToggleCmps.Any(t => t.Toggle is { IsOn: true });
}

/// <summary>The number tables 1 to 12.</summary>
public sealed class TableFilterController : FilterControllerBase<int>
{
    public override void AddToFilter(int value)
    {
        base.AddToFilter(value);
        _filter.AddNumberTable(value);
    }

    public override void RemoveFromFilter(int value)
    {
        base.RemoveFromFilter(value);
        _filter.RemoveNumberTable(value);
    }

    public override void InitializeTogglesFromFilterWithoutNotify() => InitializeToggles(v => _filter.GetTableFilter().Contains(v));
}

/// <summary>The four operations.</summary>
public sealed class OperationTypeFilterController : FilterControllerBase<OperationType>
{
    public override void AddToFilter(OperationType value)
    {
        base.AddToFilter(value);
        _filter.AddOperationType(value);
    }

    public override void RemoveFromFilter(OperationType value)
    {
        base.RemoveFromFilter(value);
        _filter.RemoveOperationType(value);
    }

    public override void InitializeTogglesFromFilterWithoutNotify() => InitializeToggles(v => _filter.ContainsOperationType(v));
}

/// <summary>The question formats (which term is hidden).</summary>
public sealed class MissingEntryFilterController : FilterControllerBase<MissingEntry>
{
    public override void AddToFilter(MissingEntry value)
    {
        base.AddToFilter(value);
        _filter.AddMissingEntry(value);
    }

    public override void RemoveFromFilter(MissingEntry value)
    {
        base.RemoveFromFilter(value);
        _filter.RemoveMissingEntry(value);
    }

    /// <summary>
    /// Question formats are combined as bits in one value, so presence is a bit test rather than a
    /// list lookup: a format is shown as on when it shares a bit with the stored mask.
    /// </summary>
    public override void InitializeTogglesFromFilterWithoutNotify() => InitializeToggles(v => (_filter.GetMissingEntryFilter() & v) != 0);
}

/// <summary>The custom filter of quick play: tables, operation types and question formats, one filter for the three rows.</summary>
public sealed class OperationFilterManager : Behaviour
{
    public OperationTypeFilterController? _operationTypeFilterController;
    public TableFilterController? _tableFilterController;
    public MissingEntryFilterController? _missingEntryFilterController;
    private MathOperationFilter _filter = new();

    public MathOperationFilter Filter => _filter;

    public void Initialize()
    {
        // Each call starts from a new filter and passes it to the three rows, so a reference taken
        // earlier from Filter no longer follows them; read the property again after initialising.
        _filter = new MathOperationFilter();
        _tableFilterController?.Initialize(_filter);
        _operationTypeFilterController?.Initialize(_filter);
        _missingEntryFilterController?.Initialize(_filter);
    }

    public void Register()
    {
        _tableFilterController?.Register();
        _operationTypeFilterController?.Register();
        _missingEntryFilterController?.Register();
    }

    public void Unregister()
    {
        _tableFilterController?.Unregister();
        _operationTypeFilterController?.Unregister();
        _missingEntryFilterController?.Unregister();
    }
}

/// <summary>
/// The six school grades: choosing one loads its quick-play preset from the content into the window's own filter
/// (tables, operations, difficulty ratios; always "find the result"). At most one grade is on.
/// </summary>
public sealed class GradePresetWindow : Behaviour
{
    /// <summary>
    /// The order must match that of Toggles, as both are read with the same index. The names are
    /// also the keys used to look up the presets.
    /// </summary>
    public static readonly string[] PresetNames = { "FirstGrade", "SecondGrade", "ThirdGrade", "FourthGrade", "FifthGrade", "SixthGrade" };

    public QLToggle? _firstGradeToggle, _secondGradeToggle, _thirdGradeToggle, _fourthGradeToggle, _fifthGradeToggle, _sixthGradeToggle;
    public ToggleGroup? _toggleGroup;
    private readonly MathOperationFilter _filter = new();
    private string _lastFilterChosen = string.Empty;
    /// <summary>
    /// Holds each toggle with its own handler so that Unregister can detach it; a non-empty list
    /// also means that the window is registered.
    /// </summary>
    private readonly List<(QLToggle Toggle, Action<IToggleEventHandler> On)> _subscriptions = new();

    public event Action<string>? OnFilterPresetUpdated;

    public MathOperationFilter Filter => _filter;
    public string LastFilterChosen => _lastFilterChosen;

    private QLToggle?[] Toggles => new[] { _firstGradeToggle, _secondGradeToggle, _thirdGradeToggle, _fourthGradeToggle, _fifthGradeToggle, _sixthGradeToggle };

    public void Register()
    {
        if (_subscriptions.Count > 0) return;
        var toggles = Toggles;
        for (var i = 0; i < toggles.Length; i++)
        {
            if (toggles[i] is not { } toggle) continue;
            // Copied into a local for the handler to capture. A for loop shares one i among its
            // handlers, which would read it as 6 after the loop, past the last name.
            var name = PresetNames[i];
            Action<IToggleEventHandler> on = _ => ApplyPresetToFilter(name, true);
            toggle.ToggleOn += on;
            toggle.ToggleOff += OnGradeOff;
            _subscriptions.Add((toggle, on));
        }
    }

    public void Unregister()
    {
        foreach (var (toggle, on) in _subscriptions)
        {
            toggle.ToggleOn -= on;
            toggle.ToggleOff -= OnGradeOff;
        }
        _subscriptions.Clear();
    }

    /// <summary>
    /// Replaces the filter's content instead of adding to it: the clear comes first, so nothing of
    /// the previous grade remains. If the content has no preset of that name, the filter stays
    /// cleared and no event or analytics is sent.
    /// </summary>
    private void ApplyPresetToFilter(string presetName, bool notify)
    {
        _filter.ClearFilter();
        _lastFilterChosen = presetName;
        var preset = QuickplayPreset.GetPresetFor(presetName);
        if (preset is null) return;
        var tables = preset.Tables;
        for (var i = 0; i < tables.Count; i++)
            if (tables[i]) _filter.AddNumberTable(i + 1);
        if (preset.Addition.Iv) _filter.AddOperationType(OperationType.Addition);
        if (preset.Substraction.Iv) _filter.AddOperationType(OperationType.Substraction);
        if (preset.Multiplication.Iv) _filter.AddOperationType(OperationType.Multiplication);
        if (preset.Division.Iv) _filter.AddOperationType(OperationType.Division);
        _filter.AddMissingEntry(MissingEntry.MissingResult);
        _filter.AddDifficultyRatios(preset.DifficultyRatios);
        // Listeners are told last, when the filter is complete and can be read from inside the
        // event.
        if (!notify) return;
        AnalyticsController.InteractedPreset = preset;
        AnalyticsController.SendAnalytics(AnalyticsEvents.niveau_scolaire_select);
        OnFilterPresetUpdated?.Invoke(presetName);
    }

    private void OnGradeOff(IToggleEventHandler _)
    {
        // Going from one grade to another also raises an off event. If the new grade is already
        // on, its preset must be kept; if it comes on afterwards, its own event refills the
        // filter. Only when no grade is left on does the empty name go out.
        if (Toggles.Any(t => t is { IsOn: true })) return;
        _filter.ClearFilter();
        _lastFilterChosen = string.Empty;
        OnFilterPresetUpdated?.Invoke(string.Empty);
    }

    /// <summary>Shows a preset chosen elsewhere (the online room's leader) without any event.</summary>
    public void SetToggleOnFromPresetWithoutNotify(string presetFilter)
    {
        // An empty name means that no grade is chosen: the filter, the remembered name and the
        // toggles are all reset.
        if (string.IsNullOrEmpty(presetFilter))
        {
            _filter.ClearFilter();
            _lastFilterChosen = string.Empty;
            foreach (var toggle in Toggles) toggle?.SetIsOnWithoutNotify(false);
            return;
        }
        var index = Array.IndexOf(PresetNames, presetFilter);
        if (index >= 0) Toggles[index]?.SetIsOnWithoutNotify(true);
        else Logger.Error(LoggerChannels.GAME, "Preset name " + presetFilter + " doesn't exist");
        // Passing false loads the filter but skips the analytics and OnFilterPresetUpdated. An
        // unknown name, logged above, also gets here.
        ApplyPresetToFilter(presetFilter, false);
    }

    public void SetInteractability(bool interactable)
    {
        foreach (var toggle in Toggles)
        {
            if (toggle is null) continue;
            toggle.Interactable = interactable;
            // White keeps the graphic's own colours and only the opacity changes: 153 of 255 is 60
            // percent.
            if (toggle.TargetGraphic is { } graphic) graphic.Color = new Color(255, 255, 255, (byte)(interactable ? 255 : 153));
        }
    }
}

/// <summary>The game-mode carousel: title, description and icon of the chosen activity, with previous and next.</summary>
public sealed class GameModeSelector : Behaviour
{
    public Text? _activityName, _activityDescription;
    public Image? _activityIcon;
    public QLButton? _nextActivityButton, _previousActivityButton;
    public List<ActivityInformation> _activityInformations = new();
    /// <summary>
    /// Next and Previous keep it between 0 and the count minus 1, the range that Show and the
    /// getters rely on when they index the list.
    /// </summary>
    private int _currentActivityIndex;

    public int CurrentIndex => _currentActivityIndex;

    /// <summary>
    /// Shows the current activity without moving the index, so initialising again keeps the
    /// player's choice.
    /// </summary>
    public void Initialize() => Show();

    public void Register()
    {
        _nextActivityButton?.OnClick.AddListener(Next);
        _previousActivityButton?.OnClick.AddListener(Previous);
    }

    public void Unregister()
    {
        _nextActivityButton?.OnClick.RemoveAllListeners();
        _previousActivityButton?.OnClick.RemoveAllListeners();
    }

    public void Next()
    {
        if (_activityInformations.Count == 0) return;
        // Wraps at the end: with 3 activities, index 2 goes to 3 % 3 = 0.
        _currentActivityIndex = (_currentActivityIndex + 1) % _activityInformations.Count;
        Show();
    }

    public void Previous()
    {
        if (_activityInformations.Count == 0) return;
        // The count is added because C#'s remainder keeps the sign: from index 0 with 3
        // activities, -1 % 3 would be -1, while (0 - 1 + 3) % 3 gives 2, the last one.
        _currentActivityIndex = (_currentActivityIndex - 1 + _activityInformations.Count) % _activityInformations.Count;
        Show();
    }

    private void Show()
    {
        if (_activityInformations.Count == 0) return;
        var activity = _activityInformations[_currentActivityIndex];
        // Title, description and icon are each optional; a part that the activity lacks leaves the
        // display as it was.
        if (_activityName is not null && activity.TitleID is { } title) _activityName.Localized(title);
        if (_activityDescription is not null && activity.DescriptionID is { } description) _activityDescription.Localized(description);
        if (_activityIcon is not null && activity.Icon is { } icon) _activityIcon.Sprite = icon;
    }

    /// <summary>
    /// Gives an empty string both when the list is empty and when the activity has no scene name,
    /// so callers never get null.
    /// </summary>
    public string GetActivitySceneName() => _activityInformations.Count == 0 ? string.Empty : _activityInformations[_currentActivityIndex].SceneName ?? string.Empty;

    /// <summary>
    /// With no activities the answer is COMPETITION, so this value alone does not prove that an
    /// activity is selected.
    /// </summary>
    public GameModeType GetActivityGameModeType() => _activityInformations.Count == 0 ? GameModeType.COMPETITION : _activityInformations[_currentActivityIndex].GameModeType;
}
