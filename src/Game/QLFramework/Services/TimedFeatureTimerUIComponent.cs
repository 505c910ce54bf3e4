using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework;

/// <summary>Shows the time until a timed feature starts, or until it ends, refreshed once per second.</summary>
public sealed class TimedFeatureTimerUIComponent : Behaviour, IUpdateAtSecondListener
{
    public Text? _display;
    private TimedFeature? _feature;

    public void Initialize(TimedFeature feature)
    {
        _feature = feature;
        UpdateAtSecondHandler(DeviceClock.UtcNow);
        UpdateManager.RegisterClient(this);
    }

    public void UpdateAtSecondHandler(DateTime currentTime)
    {
        if (_feature is null) return;
        string text;
        if (_feature.IsUpcoming()) text = Format(_feature.StartTime - currentTime);
        else if (_feature.EndTime > currentTime) text = Format(_feature.EndTime - currentTime);
        else
        {
            text = "00:00:00";
            UpdateManager.UnregisterClient(this);
        }
        if (_display is not null) _display.Value = text;
    }

    /// <summary>Hours (whole days are not shown), minutes and seconds, two digits each.</summary>
    public static string Format(TimeSpan span) => span.ToString(@"hh\:mm\:ss");
}
