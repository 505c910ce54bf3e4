/*
 * Builds the headless host, the UI driver and the canvas that UI tests work on, and records engine
 * log messages until it is disposed.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Tests.UIPeriphery;

/// <summary>A headless host with a UI driver, one 1280×720 canvas and the engine log captured.</summary>
public sealed class PeripheryFixture : IDisposable
{
    private readonly List<(LogType Type, string Text)> _log = new();

    public PeripheryFixture()
    {
        EngineLog.SetConsole(false);
        // Subscribed before the host is created, so that messages logged during its start are
        // recorded too.
        EngineLog.MessageLogged += OnLog;
        Host = new HeadlessHost();
        Driver = UiDriver.Install(Host);
        Canvas = Canvas.Create();
        Root = Canvas.RectTransform;
    }

    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }

    public IReadOnlyList<(LogType Type, string Text)> Log => _log;

    public List<string> Lines(LogType type) => _log.Where(l => l.Type == type).Select(l => l.Text).ToList();

    public void Frame(float? seconds = null) => Host.Frame(seconds);

    private void OnLog(LogType type, string text) => _log.Add((type, text));

    public void Dispose()
    {
        // The event is static and outlives the fixture. Without this, messages from later tests
        // would still be added to this log, and the fixture would be kept in memory.
        EngineLog.MessageLogged -= OnLog;
        Host.Dispose();
    }
}
