using System.Collections;

namespace MathRace.QLFramework;

/// <summary>
/// An estimate of the server's clock: the device's UTC clock minus an offset that the room poll sets. The estimate
/// is computed at most once per frame (the update pass marks it dirty).
/// </summary>
public class TimeManager : IUpdateListener
{
    private static TimeManager? _instance;

    private TimeSpan _serverTimeOffSet = TimeSpan.Zero;
    private DateTime _currentFrameEstimatedServerTime = DeviceClock.UtcNow;
    private bool _dirtyServerTime = true;
    private readonly Func<DateTime>? _deviceClock;

    /// <summary>The shared estimate, on the framework's device clock, computed once per frame.</summary>
    public TimeManager() { }

    /// <summary>An estimate of its own on <paramref name="deviceClock"/>, computed at every read (one per client in tests).</summary>
    public TimeManager(Func<DateTime> deviceClock) => _deviceClock = deviceClock;

    private DateTime DeviceNow => _deviceClock?.Invoke() ?? DeviceClock.UtcNow;

    public static bool IsReady { get; private set; }

    public static TimeManager Instance => _instance ??= new TimeManager();

    /// <summary>Registers the manager with the update manager and marks it ready; ends without waiting.</summary>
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

    /// <summary>The estimated server time (UTC), the same for every read within a frame.</summary>
    public DateTime GetCurrentServerTime()
    {
        if (_deviceClock is not null) return DeviceNow - _serverTimeOffSet;
        if (_dirtyServerTime)
        {
            _currentFrameEstimatedServerTime = DeviceClock.UtcNow - _serverTimeOffSet;
            _dirtyServerTime = false;
        }
        return _currentFrameEstimatedServerTime;
    }

    public virtual void UpdateHandler() => _dirtyServerTime = true;

    /// <summary>Sets the offset so that the estimate equals <paramref name="serverTime"/> now.</summary>
    public void UpdateServerTime(DateTime serverTime)
    {
        _serverTimeOffSet = DeviceNow - serverTime;
        _dirtyServerTime = true;
    }

    /// <summary>The same from a time in milliseconds since the Unix epoch (the room poll's "lastPoll").</summary>
    public void UpdateServerTime(long unixMilliseconds) =>
        UpdateServerTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime);
}
