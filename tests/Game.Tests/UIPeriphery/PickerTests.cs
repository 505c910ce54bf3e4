/*
 * Tests the picker wheel from its arithmetic up to the time picker built from several wheels. A
 * wheel is a ring of 14 slots on which one view height of scrolling turns 120 degrees. Its travel
 * index counts steps without limit in both directions, while the current index names an item of
 * the data. Tests that need a canvas create their own fixture, build a wheel or picker with the
 * helpers, and let Settle run frames until the glides are over. Shown then reads the visible
 * values from top to bottom.
 */
using System.Globalization;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public class PickerTests
{
    private static readonly string[] Letters = { "a", "b", "c", "d", "e" };

    /// <summary>A 200×300 text wheel in the middle of the canvas (view and viewport both 300 high).</summary>
    private static PickerTextWheel Wheel(PeripheryFixture f, IReadOnlyList<string>? data = null, bool loop = false)
    {
        var wheel = PickerTextWheel.Create(f.Root, "wheel");
        wheel.RectTransform.SizeDelta = new Vector2(200, 300);
        wheel.Loop = loop;
        // A null argument means the default letters, not a wheel without data. A test that wants
        // no data has to set Data to null afterwards. The frame then lays the wheel out and fills
        // its items.
        wheel.Data = data ?? Letters;
        f.Frame();
        return wheel;
    }

    /// <summary>
    /// The default of 1.5 s is about 90 frames, longer than the longest glide of 1.0 s listed in
    /// the duration test.
    /// </summary>
    private static void Settle(PeripheryFixture f, float seconds = 1.5f)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) f.Frame();
    }

    /// <summary>The values of the items on the front half that show.</summary>
    private static string[] Shown(PickerTextWheel w) =>
        w.Instances.Where(i => i.IsFacingCanvas && i.IsVisible).OrderBy(i => -i.RectTransform.AnchoredPosition.Y).Select(i => i.Value).ToArray();

    /// <summary>
    /// The result lies in 0 to b - 1 for a positive b: -3 gives -3 + 14 = 11. A divisor of 0 hands
    /// back the first number instead of throwing. The two extreme rows would go wrong if b were
    /// added or subtracted before the remainder is taken: int.MaxValue is 14 × 153391689 + 1, hence
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(-3, 14, 11)]
    [InlineData(27, 14, 13)]
    [InlineData(5, 0, 5)]
    [InlineData(9, -1, 0)]
    [InlineData(-9, -1, 0)]
    [InlineData(0, 14, 0)]
    [InlineData(int.MaxValue, 14, 1)]
    [InlineData(int.MinValue + 1, 14, 13)]
    public void MathMod_is_never_negative_and_does_not_overflow(int a, int b, int expected) =>
        Assert.Equal(expected, PickerWheel.MathMod(a, b));

    /// <summary>
    /// For radius r and n sides the apothem is r × cos(π / n) and the side is 2r × sin(π / n). The
    /// 200 below is therefore 2 × 100, and a square gives about 141.42.
    /// </summary>
    [Fact]
    public void Polygon_measures_use_pi_over_n_and_refuse_fewer_than_three_sides()
    {
        Assert.Equal(100f * MathF.Cos(MathF.PI / 14), PickerWheel.GetApothemOfPolygon(14, 100f), 4);
        Assert.Equal(200f * MathF.Sin(MathF.PI / 4), PickerWheel.GetSideLengthOfPolygon(4, 100f), 4);
        var e = Assert.Throws<ArgumentException>(() => PickerWheel.GetApothemOfPolygon(2, 1f));
        Assert.Equal("The number of side can't be less than 3", e.Message);
        Assert.Throws<ArgumentException>(() => PickerWheel.GetSideLengthOfPolygon(0, 1f));
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(4.6666667, 5)] // one view height: 120 / 360 × 14
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(0.49, 0)]
    public void Positions_round_to_the_nearest_travel_index_halves_to_even(double steps, int expected)
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f);
        // One slot is 360 / 14 = 25.71 degrees and 300 pixels turn 120 degrees, so a step is about
        // 64.29 pixels. Travel 0 lies at 150, half the view height. For 4.6666667 steps this gives
        // 150 + 300 = 450, which rounds to index 5.
        var y = 150f + (float)steps * 360f / 14f / 120f * 300f;
        Assert.Equal(expected, w.PositionToTravelIndex(y));
        // Converting an index to a position and back must return the same index, also for negative
        // ones.
        for (var i = -20; i <= 20; i++) Assert.Equal(i, w.PositionToTravelIndex(w.TravelIndexToPosition(i)));
        Assert.Equal(150f + 300f, w.TravelIndexToPosition(0) + 300f);
    }

    /// <summary>
    /// The result is the signed number of steps to add to the current travel, not a target index.
    /// From travel 20, slot 6, item 0 is 6 back or 8 forward, so the answer is -6. At exactly half
    /// the ring the plain difference decides: 7 - 0 gives 7, while from travel -1, slot 13, 6 - 13
    /// gives -7.
    /// </summary>
    [Theory]
    [InlineData(0, 13, -1)]
    [InlineData(0, 7, 7)]
    [InlineData(0, 8, -6)]
    [InlineData(13, 0, 1)]
    [InlineData(20, 0, -6)]
    [InlineData(-1, 6, -7)]
    public void Nearest_travel_of_an_item_wraps_round_the_ring(int travel, int item, int expected)
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f, Enumerable.Range(0, 60).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList(), loop: true);
        w.ScrollToTravelIndex(travel, instant: true);
        f.Frame();
        // Confirms the starting point first, so that a failed jump is not mistaken for a wrong
        // distance.
        Assert.Equal(travel, w.IndexTraveled);
        Assert.Equal(expected, w.FindNearestPickerItemTravel(item));
    }

    /// <summary>
    /// Seven items face the front because 3 steps either side are 77 degrees, while a fourth would
    /// be 103. A turn of 300 pixels is 4.67 steps, so item 5 is selected, although the ring stands
    /// at exactly 120 degrees and not at item 5's 128.6.
    /// </summary>
    [Fact]
    public void Turning_by_one_view_height_turns_the_ring_120_degrees_and_fills_the_front_items()
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f, Enumerable.Range(0, 60).Select(i => i.ToString("D2", CultureInfo.InvariantCulture)).ToList(), loop: true);
        Assert.Equal(new[] { "57", "58", "59", "00", "01", "02", "03" }, Shown(w));
        var changes = new List<string?>();
        w.OnValueChanged += changes.Add;
        w.Content!.AnchoredPosition += new Vector2(0, 300);
        f.Frame();
        Assert.Equal(120f, w.RingRotation, 3);
        Assert.Equal(5, w.IndexTraveled);
        Assert.Equal(new[] { "05" }, changes);
        // The value change is already reported after the first frame; the items on show are read
        // one frame later.
        f.Frame();
        Assert.Equal(new[] { "02", "03", "04", "05", "06", "07", "08" }, Shown(w));
        Assert.True(w.Instances[5].IsSelected);
    }

    /// <summary>
    /// Item "a" starts in the middle and nothing comes before it, so only four of the seven front
    /// slots show.
    /// </summary>
    [Fact]
    public void A_wheel_that_does_not_loop_hides_slots_outside_its_data()
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f);
        Assert.Equal(new[] { "a", "b", "c", "d" }, Shown(w));
        // Unrestricted movement keeps the wheel from being pulled back, so it can rest at travel
        // 7, past the last letter.
        w.MovementType = MovementType.Unrestricted;
        w.ScrollToTravelIndex(7, instant: true);
        f.Frame();
        f.Frame();
        Assert.Equal(7, w.IndexTraveled);
        // The travel stays at 7, but the current index stops at the last item, 4. That item is 3
        // steps away, just on the front half, so "e" alone is visible.
        Assert.Equal(4, w.CurrentIndex);
        Assert.Equal("e", w.CurrentValue);
        Assert.Equal(new[] { "e" }, Shown(w));
    }

    [Fact]
    public void Without_data_every_item_hides_and_the_indexes_are_minus_one()
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f, Array.Empty<string>());
        // Goes from an empty list to null. Null data must give a count of -1, and RefreshDisplay
        // applies it without waiting for a frame.
        w.Data = null;
        w.RefreshDisplay();
        Assert.Equal((-1, -1, (string?)null), (w.CurrentIndex, w.DataCount, w.CurrentValue));
        Assert.Empty(Shown(w));
    }

    [Fact]
    public void Releasing_a_still_drag_glides_to_the_nearest_item_within_the_shortest_glide()
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f, Enumerable.Range(0, 30).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList(), loop: true);
        var at = Engine.Testing.UiDriver.PointOf(w);
        // 70 px up the screen: 70 / 300 × 120° = 28° = 1.09 steps.
        f.Driver.Drag(at, at + new Vector2(0, -70), steps: 5, release: false);
        for (var i = 0; i < 90; i++) f.Frame(); // held still: the measured speed dies away
        f.Driver.PointerUp();
        f.Frame();
        // The wheel rests 0.09 steps past item 1, so a glide is needed even though the index is
        // already 1. With no steps to travel it takes the shortest time, 0.2 s, which the loop
        // below just covers.
        Assert.True(w.IsGliding);
        Assert.Equal(1, w.IndexTraveled);
        for (var t = 0f; t < 0.2f; t += 1f / 60f) f.Frame();
        Assert.False(w.IsGliding);
        Assert.Equal(w.TravelIndexToPosition(1), w.Content!.LocalPosition.Y, 3);
        Assert.Equal("1", w.CurrentValue);
    }

    /// <summary>
    /// Travel 12 is far beyond the last letter at 4. The 3 s leave time for the glide and the
    /// return, after which the position must be back in the 0 to 1 range and the speed must still
    /// be a finite number.
    /// </summary>
    [Fact]
    public void A_glide_past_the_end_of_a_wheel_that_does_not_loop_springs_back_to_its_last_item()
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f);
        w.ScrollToTravelIndex(12, instant: false);
        Settle(f, 3f);
        Assert.False(w.IsGliding);
        Assert.Equal(4, w.CurrentIndex);
        Assert.InRange(w.VerticalNormalizedPosition, -0.001f, 1.001f);
        Assert.True(float.IsFinite(w.Velocity.Y));
    }

    /// <summary>
    /// The size of the step count matters and not its sign alone: 4 steps back take 1.0 s, twice as
    /// long as 1 step forward. Even 0 steps take 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.5f)]
    [InlineData(-4, 1.0f)]
    public void Glides_last_longer_for_more_steps(int steps, float seconds)
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f);
        Assert.Equal(seconds, w.GlideDuration(steps), 4);
    }

    [Fact]
    public void Clicking_an_item_glides_to_it()
    {
        using var f = new PeripheryFixture();
        var w = Wheel(f);
        // "c" is two steps below the starting item "a", so the click has to end at travel 2. Items
        // facing away are left out, since they cannot be clicked.
        var below = w.Instances.Single(i => i.IsFacingCanvas && i.Value == "c");
        f.Driver.Click(below);
        Settle(f);
        Assert.Equal(2, w.IndexTraveled);
        Assert.Equal("c", w.CurrentValue);
    }

    private static TimePickerController TimePicker(PeripheryFixture f, bool twelve)
    {
        var area = UiBuild.Rect("area", f.Root, new Vector2(600, 300));
        var picker = TimePickerController.Create(area, "time", twelve);
        f.Frame();
        return picker;
    }

    /// <summary>
    /// On the 12-hour clock, hour 0 shows as 12 AM and 13 as 01 PM, and reading the value back must
    /// undo this. On the 24-hour clock the AM/PM wheel is hidden but still keeps the matching half
    /// of the day.
    /// </summary>
    [Theory]
    [InlineData(true, 12, 30, "12", "30", true, "PM")]
    [InlineData(true, 0, 15, "12", "15", true, "AM")]
    [InlineData(true, 13, 5, "01", "05", true, "PM")]
    [InlineData(true, 23, 59, "11", "59", true, "PM")]
    [InlineData(false, 12, 30, "12", "30", false, "PM")]
    [InlineData(false, 0, 15, "00", "15", false, "AM")]
    [InlineData(false, 13, 5, "13", "05", false, "PM")]
    [InlineData(false, 23, 59, "23", "59", false, "PM")]
    public void Time_picker_shows_and_yields_the_time_set(bool twelve, int h, int m, string hours, string minutes, bool middayShown, string midday)
    {
        using var f = new PeripheryFixture();
        var picker = TimePicker(f, twelve);
        var value = new TimeSpan(h, m, 0);
        picker.CurrentValue = value;
        Settle(f);
        Assert.Equal((hours, minutes, midday), (picker.HoursWheel!.CurrentValue, picker.MinutesWheel!.CurrentValue, picker.MiddayWheel!.CurrentValue));
        Assert.Equal(middayShown, Shown(picker.MiddayWheel).Length > 0);
        Assert.Equal(value, picker.CurrentValue);
    }

    [Fact]
    public void Turning_twelve_hour_hours_across_eleven_and_twelve_flips_the_half_day()
    {
        using var f = new PeripheryFixture();
        var picker = TimePicker(f, twelve: true);
        // Setting a time is a jump, not a turn: 23:00 ("11") to 12:30 ("12") keeps the PM just set.
        picker.CurrentValue = new TimeSpan(23, 0, 0);
        Settle(f);
        picker.CurrentValue = new TimeSpan(12, 30, 0);
        Settle(f);
        Assert.Equal(new TimeSpan(12, 30, 0), picker.CurrentValue);
        picker.CurrentValue = new TimeSpan(11, 0, 0);
        Settle(f);
        var hours = picker.HoursWheel!;
        // Starts at 11 AM. Stepping to 12 switches to PM, stepping back switches to AM, and
        // stepping from 12 on to 1 keeps PM, giving 13:00. Only the border between 11 and 12 flips
        // the half.
        var steps = new (int Step, TimeSpan Expected)[] { (+1, new(12, 0, 0)), (-1, new(11, 0, 0)), (+1, new(12, 0, 0)), (+1, new(13, 0, 0)) };
        foreach (var (step, expected) in steps)
        {
            // The target is relative to the present travel, so the wheel turns by one step however
            // far earlier settings have moved it.
            hours.ScrollToTravelIndex(hours.IndexTraveled + step, instant: false);
            Settle(f);
            Assert.Equal(expected, picker.CurrentValue);
        }
    }

    [Fact]
    public void The_keyboard_turns_the_selected_wheel_and_moves_between_wheels()
    {
        using var f = new PeripheryFixture();
        var picker = TimePicker(f, twelve: false);
        picker.CurrentValue = new TimeSpan(8, 30, 0);
        Settle(f);
        picker.HoursWheel!.GetComponent<PickerWheelKeyboard>()!.Select();
        Assert.True(picker.HoursWheel.Transform.Find("Focus")!.GameObject.ActiveSelf);
        // Down raises the selected wheel by one and Up lowers it. Right changes no time, so the
        // next key shows where the selection went. The second Right finds no visible wheel after
        // the minutes and stays there: Up then gives 9:30 and not 8:31.
        var keys = new (Key Key, TimeSpan Expected)[]
        {
            (Key.Down, new(9, 30, 0)), (Key.Down, new(10, 30, 0)), (Key.Up, new(9, 30, 0)),
            (Key.Right, new(9, 30, 0)), (Key.Down, new(9, 31, 0)),
            (Key.Right, new(9, 31, 0)), (Key.Up, new(9, 30, 0)), // the hidden AM/PM wheel is skipped
        };
        foreach (var (key, expected) in keys)
        {
            f.Driver.PressKey(key);
            // One step glides for 0.5 s, so 0.8 s is enough for each key.
            Settle(f, 0.8f);
            Assert.Equal(expected, picker.CurrentValue);
        }
        Assert.Same(picker.MinutesWheel!.GameObject, Engine.UI.EventSystem.Current!.CurrentSelected);
    }

    [Fact]
    public void The_clock_form_follows_the_culture_designators()
    {
        using var f = new PeripheryFixture();
        var picker = TimePicker(f, twelve: true);
        // The invariant format has AM and PM designators, but its long time pattern is the 24-hour
        // `HH:mm:ss`, so the picker must leave the 12-hour form it was created in.
        picker.SetMiddayDesignator(CultureInfo.InvariantCulture.DateTimeFormat);
        f.Frame();
        Assert.False(picker.Is12HoursClock);
        Assert.Empty(Shown(picker.MiddayWheel!));
        Assert.Equal(24, picker.HoursWheel!.DataCount);

        // The invariant format is read-only, so a clone is changed instead. The "hh" and "tt" in
        // its pattern ask for the 12-hour form.
        var twelve = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
        twelve.LongTimePattern = "hh:mm:ss tt";
        twelve.AMDesignator = "am";
        twelve.PMDesignator = "pm";
        picker.SetMiddayDesignator(twelve);
        Settle(f, 0.5f);
        Assert.True(picker.Is12HoursClock);
        Assert.Equal(12, picker.HoursWheel.DataCount);
        Assert.Contains(Shown(picker.MiddayWheel!), s => s is "am" or "pm");
    }
}
