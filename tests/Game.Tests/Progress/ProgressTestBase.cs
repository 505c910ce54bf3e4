using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Progress;

/// <summary>
/// A headless host with the kit in guest mode over in-memory preferences (records land under "online_" keys),
/// empty record caches and the engine log captured.
/// </summary>
public abstract class ProgressTestBase : KitTestBase
{
    protected readonly List<(MathRace.Engine.LogType Type, string Text)> EngineLog = new();

    protected ProgressTestBase()
    {
        SavedRecords.ResetAll();
        MathRace.Engine.Log.MessageLogged += OnLog;
    }

    private void OnLog(MathRace.Engine.LogType type, string text)
    {
        lock (EngineLog) EngineLog.Add((type, text));
    }

    protected IEnumerable<string> Warnings => EngineLog.Where(l => l.Type == MathRace.Engine.LogType.Warning).Select(l => l.Text);
    protected IEnumerable<string> Errors => EngineLog.Where(l => l.Type == MathRace.Engine.LogType.Error).Select(l => l.Text);

    /// <summary>The stored text of a record key, as the guest's device preferences hold it.</summary>
    protected string? Stored(string key) => Prefs.HasKey(OnlinePlayerPrefs.ONLINE_PREFIX + key) ? Prefs.GetString(OnlinePlayerPrefs.ONLINE_PREFIX + key) : null;

    protected void Store(string key, string text) => Prefs.SetString(OnlinePlayerPrefs.ONLINE_PREFIX + key, text);

    public override void Dispose()
    {
        MathRace.Engine.Log.MessageLogged -= OnLog;
        SavedRecords.ResetAll();
        base.Dispose();
    }
}
