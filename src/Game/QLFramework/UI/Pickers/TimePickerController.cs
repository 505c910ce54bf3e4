/*
 * Joins separate wheels into one TimeSpan and keeps them consistent when the clock form changes.
 * User turns reach ValueHandler, directly or through HoursHandler, and it recomputes the value
 * from the wheel positions; setting CurrentValue goes the other way and moves the wheels. The
 * arithmetic rests on list positions: an entry's index is its number, with "12" at index 0 in the
 * 12-hour list. The wheels must be assigned before Awake, which fills them and subscribes to them.
 */
using System.Globalization;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A time of day picked on three text wheels: hours, minutes and, in 12-hour form, AM/PM. Turning the 12-hour hours
/// wheel across 11↔12 flips the AM/PM wheel.
/// </summary>
public class TimePickerController : Behaviour
{
    /// <summary>
    /// Built on first use and shared by all pickers, so their contents must not be changed.
    /// </summary>
    private static List<string>? minutes, hours24, hours12;

    private bool _is12HoursClock;
    /// <summary>
    /// The hour text HoursHandler compares with the next one to detect a turn across 11↔12; it is
    /// kept only in 12-hour form.
    /// </summary>
    private string? _lastHourSet;
    private TimeSpan _currentValue;
    /// <summary>
    /// Until Awake has run, Is12HoursClock only stores its flag, and Awake applies it.
    /// </summary>
    private bool _awake;

    public PickerTextWheel? HoursWheel { get; set; }
    public PickerTextWheel? MinutesWheel { get; set; }
    public PickerTextWheel? MiddayWheel { get; set; }

    public string AMDesignator { get; set; } = "AM";
    public string PMDesignator { get; set; } = "PM";

    /// <summary>"00" … "59".</summary>
    public static IReadOnlyList<string> Minutes => minutes ??= Range(0, 60);

    /// <summary>"00" … "23".</summary>
    public static IReadOnlyList<string> Hours24 => hours24 ??= Range(0, 24);

    /// <summary>"12", "01" … "11".</summary>
    public static IReadOnlyList<string> Hours12 => hours12 ??= new[] { 12 }.Concat(Enumerable.Range(1, 11)).Select(D2).ToList();

    private static List<string> Range(int start, int count) => Enumerable.Range(start, count).Select(D2).ToList();

    /// <summary>
    /// HoursHandler compares these texts with "11" and "12", so the format must not vary with the
    /// culture.
    /// </summary>
    private static string D2(int i) => i.ToString("D2", CultureInfo.InvariantCulture);

    public event Action<TimeSpan>? OnValueChanged;

    public bool Is12HoursClock
    {
        get => _is12HoursClock;
        set
        {
            if (_is12HoursClock == value) return;
            _is12HoursClock = value;
            if (!_awake) return;
            // Runs after the flag is stored, because it reads the flag to choose the list.
            SetHoursData();
            if (MiddayWheel is not null)
            {
                MiddayWheel.IsVisible = value;
                // Removing first prevents a double subscription; in 24-hour form the midday wheel
                // must not trigger recalculation.
                MiddayWheel.OnValueChanged -= ValueHandler;
                if (value) MiddayWheel.OnValueChanged += ValueHandler;
            }
        }
    }

    /// <summary>The chosen time of day (hours and minutes).</summary>
    public TimeSpan CurrentValue
    {
        get => _currentValue;
        set
        {
            // An equal value moves no wheel and raises no event.
            if (_currentValue == value) return;
            _currentValue = value;
            // TimeSpan.Hours is negative for a negative span: -3 becomes 21, while a span of 25
            // hours already reads as 1.
            var h = ((value.Hours % 24) + 24) % 24;
            // The wheels jump there together: the jump is no turn across 11↔12.
            if (_is12HoursClock) _lastHourSet = Hours12[h % 12];
            // The hour is passed unreduced in both forms: on the looping 12-hour list, 15 wraps to
            // index 3, "03".
            HoursWheel?.ScrollToTravelIndex(h, instant: true);
            MinutesWheel?.ScrollToTravelIndex(value.Minutes, instant: true);
            MiddayWheel?.ScrollToTravelIndex(h >= 12 ? 1 : 0, instant: true);
            OnValueChanged?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        _awake = true;
        if (HoursWheel is not null) HoursWheel.Loop = true;
        if (MinutesWheel is not null) { MinutesWheel.Loop = true; MinutesWheel.Data = (IReadOnlyList<string>)Minutes; }
        if (MiddayWheel is not null)
        {
            // Without looping the index is clamped to 0 (AM) or 1 (PM), which ValueHandler
            // multiplies by 12.
            MiddayWheel.Loop = false;
            MiddayWheel.Data = new[] { AMDesignator, PMDesignator };
            MiddayWheel.IsVisible = _is12HoursClock;
        }
        SetHoursData();
        // Subscribed after the lists are set, so the positioning done by SetHoursData above is not
        // taken for a user's turn.
        if (HoursWheel is not null) HoursWheel.OnValueChanged += HoursHandler;
        if (MinutesWheel is not null) MinutesWheel.OnValueChanged += ValueHandler;
        if (_is12HoursClock && MiddayWheel is not null) MiddayWheel.OnValueChanged += ValueHandler;
    }

    protected override void OnDestroy()
    {
        if (HoursWheel is not null) HoursWheel.OnValueChanged -= HoursHandler;
        if (MinutesWheel is not null) MinutesWheel.OnValueChanged -= ValueHandler;
        // Removed whatever the clock form, since removing a handler that is not subscribed does
        // nothing.
        if (MiddayWheel is not null) MiddayWheel.OnValueChanged -= ValueHandler;
        OnValueChanged = null;
    }

    /// <summary>
    /// Swaps the hour list while keeping the time shown, using the midday wheel to carry the half
    /// of the day that a 12-hour list cannot hold.
    /// </summary>
    private void SetHoursData()
    {
        if (HoursWheel is null) return;
        if (_is12HoursClock)
        {
            // Must read the index before the list is replaced: at 15 the midday wheel goes to 1,
            // and the same travel then shows "03".
            MiddayWheel?.ScrollToTravelIndex(HoursWheel.CurrentIndex > 11 ? 1 : 0, instant: true);
            HoursWheel.Data = (IReadOnlyList<string>)Hours12;
            return;
        }
        HoursWheel.Data = (IReadOnlyList<string>)Hours24;
        var midday = MiddayWheel?.CurrentIndex ?? 0;
        var hour = HoursWheel.CurrentIndex;
        // Travel 3 with PM moves to 15. Travel 15 with AM, possible after a full turn of the
        // 12-hour wheel, moves back to 3 in the branch below.
        if (midday == 1 && hour < 12) HoursWheel.ScrollToTravelIndex(HoursWheel.IndexTraveled + 12, instant: true);
        else if (midday == 0 && hour >= 12) HoursWheel.ScrollToTravelIndex(HoursWheel.IndexTraveled - 12, instant: true);
    }

    private void HoursHandler(string? hour)
    {
        if (_is12HoursClock && MiddayWheel is not null)
        {
            // Only these two steps cross noon or midnight; "12" to "01" stays in the same half.
            // The flip glides, so the midday wheel's own change event brings its new index into
            // the value.
            if ((_lastHourSet == "12" && hour == "11") || (_lastHourSet == "11" && hour == "12"))
                MiddayWheel.ScrollToTravelIndex(MiddayWheel.IndexTraveled == 0 ? 1 : 0, instant: false);
            _lastHourSet = hour;
        }
        ValueHandler(hour);
    }

    private void ValueHandler(string? _)
    {
        // Reads the wheels afresh, so it does not matter which one raised the event. A missing
        // wheel, or one without data at index -1, counts as 0.
        var hours = Math.Max(0, HoursWheel?.CurrentIndex ?? 0);
        // Because "12" has index 0, 12 AM gives 0, 12 PM gives 12 and 03 PM gives 15.
        if (_is12HoursClock) hours += 12 * Math.Max(0, MiddayWheel?.CurrentIndex ?? 0);
        var mins = Math.Max(0, MinutesWheel?.CurrentIndex ?? 0);
        _currentValue = new TimeSpan(hours, mins, 0);
        OnValueChanged?.Invoke(_currentValue);
    }

    /// <summary>
    /// Takes the AM/PM designators of <paramref name="format"/> and chooses the 12-hour form when both exist and the
    /// format's general date-and-time pattern shows one of them; otherwise the 24-hour form.
    /// </summary>
    public void SetMiddayDesignator(DateTimeFormatInfo format)
    {
        AMDesignator = format.AMDesignator;
        PMDesignator = format.PMDesignator;
        if (MiddayWheel is not null) MiddayWheel.Data = new[] { AMDesignator, PMDesignator };
        // Only the presence of a designator matters, not the time itself. The invariant culture
        // has AM and PM but writes "G" with HH, so it gets the 24-hour form.
        var written = Time.UtcNow.ToString("G", format);
        // The length checks are needed because Contains is true for an empty string.
        Is12HoursClock = AMDesignator.Length > 0 && PMDesignator.Length > 0
            && (written.Contains(AMDesignator, StringComparison.Ordinal) || written.Contains(PMDesignator, StringComparison.Ordinal));
    }

    /// <summary>A time picker named <paramref name="name"/> under <paramref name="parent"/>: three wheels "Hours",
    /// "Minutes" and "AM_PM" side by side, each a third of the width and the full height.</summary>
    public static TimePickerController Create(Transform parent, string name, bool is12HoursClock, float fontSize = 40f)
    {
        var root = parent.CreateChild(name);
        // Kept inactive so that the controller's Awake runs only once the three wheels and the
        // clock form are set.
        root.GameObject.SetActive(false);
        PickerTextWheel Wheel(string n, int third)
        {
            var w = PickerTextWheel.Create(root, n, fontSize);
            // Third 1 spans from 1/3 to 2/3 of the width; the zero size delta makes the wheel fill
            // its anchors exactly.
            w.RectTransform.SetAnchors(new Vector2(third / 3f, 0), new Vector2((third + 1) / 3f, 1));
            w.RectTransform.SizeDelta = Vector2.Zero;
            return w;
        }
        var controller = root.GameObject.AddComponent<TimePickerController>();
        controller.HoursWheel = Wheel("Hours", 0);
        controller.MinutesWheel = Wheel("Minutes", 1);
        controller.MiddayWheel = Wheel("AM_PM", 2);
        controller._is12HoursClock = is12HoursClock;
        root.GameObject.SetActive(true);
        return controller;
    }
}
