using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Screens;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Tests.Framework;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>Lets tests set the boot state the way the game's boot does.</summary>
internal sealed class TestBoot : Boot
{
    public static void SetState(BootState state) => _state = state;
}

/// <summary>
/// A headless engine with every framework static reset, the device clock tied to the engine's manual clock and the
/// engine log captured. Dispose shuts the engine down and resets again.
/// </summary>
public class FrameworkFixture : IDisposable
{
    public static readonly DateTime ClockOrigin = new(2026, 1, 5, 8, 0, 0, DateTimeKind.Utc);

    private readonly List<(LogType Type, string Text)> _log = new();
    private readonly bool _ownsPrefsDirectory;

    /// <summary>Where this fixture's preferences files live (a fresh temporary folder unless one was given).</summary>
    public string PrefsDirectory { get; }

    public FrameworkFixture(string? prefsDirectory = null)
    {
        ResetStatics();
        PrefsDirectory = prefsDirectory ?? Path.Combine(Path.GetTempPath(), "mathrace-framework-" + Guid.NewGuid().ToString("N"));
        _ownsPrefsDirectory = prefsDirectory is null;
        MathRace.QLFramework.Prefs.Instance = new QLPrefs(PrefsDirectory);
        EngineLog.SetConsole(false);
        EngineLog.MessageLogged += OnLog;
        Headless = new HeadlessHost();
        DeviceClock.Source = () => ClockOrigin + TimeSpan.FromSeconds(Headless.Clock.Now);
    }

    public HeadlessHost Headless { get; }
    public EngineHost Host => Headless.Host;

    /// <summary>Every engine log line, in order.</summary>
    public IReadOnlyList<(LogType Type, string Text)> Log => _log;

    /// <summary>The logger's printed lines as "CHANNEL : text" (time and frame cut off).</summary>
    public List<string> ChannelLines()
    {
        var lines = new List<string>();
        foreach (var (_, text) in _log)
        {
            var parts = text.Split(" | ", 3);
            if (parts.Length == 3) lines.Add(parts[2]);
        }
        return lines;
    }

    /// <summary>The printed lines of one channel, text only.</summary>
    public List<string> Channel(string channel)
    {
        var prefix = channel + " : ";
        return ChannelLines().Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToList();
    }

    public List<string> Errors() => _log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList();

    public void ClearLog() => _log.Clear();

    public void Frame(float? seconds = null) => Headless.Frame(seconds);

    public void Frames(int count) => Headless.Frames(count);

    /// <summary>Makes the update manager dispatch, as the end of the boot does.</summary>
    public void Ready()
    {
        TestBoot.SetState(Boot.BootState.Booted);
        QLFrameworkEventManager.Instance.OnSystemsReady?.Invoke();
    }

    private void OnLog(LogType type, string text) => _log.Add((type, text));

    public static void ResetStatics()
    {
        Logger.ResetForTests();
        QLFrameworkEventManager.ResetForTests();
        GameBoot.ResetForTests();
        UpdateManager.CleanUp();
        CoroutineRunner.CleanUp();
        TimeManager.CleanUp();
        TimedFeatureManager.CleanUp();
        QLSceneManager.ResetForTests();
        AudioManager.CleanUp();
        EventSystemController.CleanUp();
        GameConfigurationManager.CleanUp();
        AddressableAssetManager.CleanUp();
        AnalyticsManager.ResetForTests();
        ControlPool.CleanUp();
        AddressableAtlasLoader.ResetForTests();
        PerformanceManager.StopLoadingPerformanceBoost();
        DeviceClock.UseSystemClock();
        Logger.ResetForTests();
    }

    public virtual void Dispose()
    {
        Headless.Dispose();
        EngineLog.MessageLogged -= OnLog;
        EngineLog.SetConsole(true);
        ResetStatics();
        if (_ownsPrefsDirectory && Directory.Exists(PrefsDirectory)) Directory.Delete(PrefsDirectory, recursive: true);
        GC.SuppressFinalize(this);
    }
}
