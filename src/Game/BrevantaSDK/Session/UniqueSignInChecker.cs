using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Detects a second sign-in of the same account: writes a fresh instance id (a GUID) into the player's
/// "&lt;app&gt;_instance" document and, once that write has succeeded, reads the document back every
/// <see cref="DELAY"/> seconds of game time; another id means another device signed in since, and this one logs out.
/// </summary>
public sealed class UniqueSignInChecker : Behaviour
{
    public const float DELAY = 1.0f;

    public string instanceID = string.Empty;
    private Routine? _routine;
    private FirebaseDriver? _driver;
    private string _location = string.Empty;
    private bool _ownWriteDone;

    /// <summary>The sign-in document's location text.</summary>
    public string Location => _location;

    protected override void Start()
    {
        SetUIID();
        Link();
    }

    /// <summary>Makes this sign-in's id and writes it to the sign-in document.</summary>
    public void SetUIID()
    {
        instanceID = Guid.NewGuid().ToString("D");
        var appName = Global.ExistingOnlinePlayerPrefs?.AppName ?? Global.config?.FirestoreAppName ?? string.Empty;
        _location = OnlinePlayerPrefs.GameLocation(Global.USER?.uid, appName, "_instance");
        _ownWriteDone = false;
        var data = new JsonObject { ["id"] = instanceID }.ToJsonString();
        if (!Global.FirebaseDriver.FirestoreSaveData(_location, data))
            Logger.Error(LoggerChannels.ACCOUNT, "The sign-in check could not start: no signed-in player.");
    }

    private void Link()
    {
        if (_driver is not null) return;
        _driver = Global.FirebaseDriver;
        _driver.OnFirestoreSignInDataLoadSuccess += OnStateLoaded;
        _driver.OnFirestoreDataSaveSuccess += OnOwnWriteSaved;
        _driver.OnFirestoreDataSaveFailure += OnOwnWriteFailed;
    }

    private void Unlink()
    {
        if (_driver is null) return;
        _driver.OnFirestoreSignInDataLoadSuccess -= OnStateLoaded;
        _driver.OnFirestoreDataSaveSuccess -= OnOwnWriteSaved;
        _driver.OnFirestoreDataSaveFailure -= OnOwnWriteFailed;
        _driver = null;
    }

    private void OnOwnWriteSaved(DataInfo? reply)
    {
        if (_ownWriteDone || !Global.DataIsFrom(reply, _location)) return;
        _ownWriteDone = true;
        StartWaiting();
    }

    private void OnOwnWriteFailed(ErrorInfo? error)
    {
        if (_driver?.FailureLocation != _location) return;
        Logger.Warning(LoggerChannels.ACCOUNT, "The sign-in check could not write this device's id: " + (error?.Concatenated() ?? string.Empty));
    }

    private void StartWaiting()
    {
        if (!IsActiveAndEnabled) return;
        _routine = StartRoutine(Wait());
    }

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(DELAY);
        if (!Global.FirebaseDriver.FirestoreLoadUniqueSignInData(_location))
            Logger.Error(LoggerChannels.ACCOUNT, "The sign-in check could not read its document.");
    }

    /// <summary>A read of the sign-in document arrived.</summary>
    public void OnStateLoaded(DataInfo? reply)
    {
        _routine = null;
        if (Global.DataIsFrom(reply, _location))
        {
            var map = reply!.dataAsDictionary;
            if (map.TryGetValue("id", out var id) && id is not null && Convert.ToString(id, CultureInfo.InvariantCulture) != instanceID)
            {
                Logger.Warning(LoggerChannels.ACCOUNT, "Second sign-in detected. Logging out from this session..");
                Global.Disconnect();
                return;
            }
        }
        if (_ownWriteDone) StartWaiting();
    }

    public void PrepareForDestroy()
    {
        StopAllRoutines();
        _routine = null;
        Unlink();
        EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        _routine?.Stop();
        Unlink();
    }
}

/// <summary>Reports the end of the session when the application quits, then closes the log channels.</summary>
public sealed class GameStopListener : Behaviour
{
    protected override void OnApplicationQuit()
    {
        var seconds = Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
        Global.Analytics.Send(new AnalyticsData("fermeture_app", new AnalyticsParameter("duree_session", seconds)));
        Global.CleanupLogger();
    }
}
