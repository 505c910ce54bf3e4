/*
 * Keeps a player's settings and progress as typed values and carries changes to the cloud
 * document, or to device preferences when no account is signed in. LoadState requests the game
 * document and the profile; the driver's events bring the replies, and the game reply is merged
 * with local changes before it replaces the data. Setters and deletes update the data, note the
 * key as modified and call Save, which starts a write or leaves the change for the follow-up. The
 * count of save requests and the two key lists decide what is written next. The driver must be
 * linked before loading or saving, as replies arrive only through its events.
 */
using System.Globalization;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Typed key-value store of the signed-in player, mirrored to the player's game document in the cloud. One write is
/// in flight at a time; changes made meanwhile fold into one follow-up merge write carrying only the changed keys.
/// A signed-in player's changes made while the connection is lost stay queued (with local copies) and are written
/// when it returns; a failed write's keys go with the next write. Without an account, values live in the device's
/// preferences under "offline_"/"online_" keys.
/// </summary>
public sealed class OnlinePlayerPrefs
{
    public const string OFFLINE_PREFIX = "offline_";
    public const string ONLINE_PREFIX = "online_";
    public const string TEXTURE_HASH_KEY = "TextureHash";

    public event Action? OnLoad;
    public event Action<DataInfo?>? OnLoaded;
    public event Action<ErrorInfo?>? OnLoadFailed;
    public event Action? OnSave;
    public event Action? OnSaved;
    public event Action? OnSaveFailed;
    public event Action? OnPlayerDisconnected;

    /// <summary>
    /// The game reply replaces this dictionary with a new one, so a reference kept from before a
    /// load no longer follows the store.
    /// </summary>
    public Dictionary<string, object?> data = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys still to be written, possibly repeated. Only names are kept; InternalSave looks up the
    /// value when it writes, so the latest one wins.
    /// </summary>
    public List<string> modifiedKeys = new();
    /// <summary>
    /// 0 means idle, 1 a write under way, and 2 or more a write under way with further changes
    /// waiting behind it.
    /// </summary>
    public int saveRequestCount;
    public Utils.DatabaseType databaseType;

    /// <summary>
    /// The driver whose events were joined, remembered so that UnlinkToFirebase leaves that same
    /// object even if Global.FirebaseDriver has changed since.
    /// </summary>
    private FirebaseDriver? _linkedDriver;
    private string? _sessionAppName;
    /// <summary>
    /// Keys of the write now under way. They return to modifiedKeys if it fails and are dropped
    /// once it is confirmed.
    /// </summary>
    private readonly List<string> _inFlightKeys = new();
    private bool _gameDataLoaded;
    // Keys changed while the game document's read is out: its reply may predate their writes, so it never undoes them.
    private readonly HashSet<string> _changedDuringLoad = new(StringComparer.Ordinal);
    /// <summary>
    /// A profile that arrived before the game document, held until that is in place.
    /// </summary>
    private Dictionary<string, object?>? _pendingProfile;

    public OnlinePlayerPrefs(bool autoInitialize = false)
    {
        databaseType = Global.config?.DatabaseType ?? Utils.DatabaseType.Firestore;
        if (databaseType == Utils.DatabaseType.RealtimeDatabase)
            MathRace.Engine.Log.Error("WARNING: REALTIME DATABASE HAS NOT BEEN MAINTAINED FOR A WHILE AND WILL MORE THAN LIKELY NOT WORK. Only implemented for WebGL. Please switch Resources/BrevantaGlobalConfig back to Firestore.");
        // Linking comes before LoadState so that the replies find their handlers. The connection
        // event is static and keeps this object reachable until UnlinkToFirebase leaves it.
        LinkToFirebase();
        BrevantaCoreWorker.OnConnectionStatusChanged += OnConnectionStatusChanged;
        if (autoInitialize) LoadState();
    }

    public void Initialize() => LoadState();

    // ---------- modes ----------

    private static bool SignedIn => !Global.IsLoggedOut() && Global.USER is not null;
    private static bool OfflineMode => Global.IsOffline() || Global.IsLoggedOut();
    /// <summary>
    /// Applies only without a signed-in player. While it holds, setters and deletes do nothing and
    /// getters return the default, so device preferences are neither written nor read.
    /// </summary>
    private static bool SavingDisabled => (Global.config?.disableOnlinePlayerPrefsWhenOfflineMobile ?? false) && OfflineMode && !SignedIn;

    /// <summary>The device-preference key of <paramref name="key"/>: "offline_" while not connected, "online_" otherwise.</summary>
    public static string TargetKey(string key, bool absolute = false) =>
        absolute ? key : (Global.IsOffline() ? OFFLINE_PREFIX : ONLINE_PREFIX) + key;

    // ---------- documents ----------

    /// <summary>The cloud app name: fixed for the session when the game-document load starts.</summary>
    public string AppName => _sessionAppName ?? Global.config?.FirestoreAppName ?? string.Empty;

    public string GetFirestoreGameDataLocation() => GameLocation(Global.USER?.uid, AppName);

    /// <summary>
    /// Builds the document path as JSON text: uid "u1" with app "math" gives
    /// ["collection:game_data", "doc:u1", "collection:games", "doc:math"]. Replies are checked
    /// against this same path, so loading and saving must build it alike.
    /// </summary>
    public static string GameLocation(string? uid, string appName, string suffix = "") =>
        uid is null ? string.Empty : "[\"collection:game_data\", \"doc:" + uid + "\", \"collection:games\", \"doc:" + appName + suffix + "\"]";

    public static string UsersLocation(string? uid) =>
        uid is null ? string.Empty : "[\"collection:users\", \"doc:" + uid + "\"]";

    public void LinkToFirebase()
    {
        // A second call returns here; joining the events twice would handle each reply twice.
        if (_linkedDriver is not null) return;
        var driver = Global.FirebaseDriver;
        _linkedDriver = driver;
        driver.OnFirestoreDataSaveFailure += OnStateSaveFailed;
        driver.OnFirestoreDataSaveSuccess += OnStateSaved;
        driver.OnFirestoreDataLoadFailure += OnStateLoadFailed;
        driver.OnFirestoreGameDataLoadSuccess += OnGameDataLoaded;
        driver.OnFirestoreUserDataLoadSuccess += OnUserDataLoaded;
    }

    public void UnlinkToFirebase()
    {
        BrevantaCoreWorker.OnConnectionStatusChanged -= OnConnectionStatusChanged;
        var driver = _linkedDriver;
        if (driver is null) return;
        _linkedDriver = null;
        driver.OnFirestoreDataSaveFailure -= OnStateSaveFailed;
        driver.OnFirestoreDataSaveSuccess -= OnStateSaved;
        driver.OnFirestoreDataLoadFailure -= OnStateLoadFailed;
        driver.OnFirestoreGameDataLoadSuccess -= OnGameDataLoaded;
        driver.OnFirestoreUserDataLoadSuccess -= OnUserDataLoaded;
    }

    public void OnDisconnect() => UnlinkToFirebase();

    // ---------- load ----------

    /// <summary>Reads the game document, then the profile. Not connected: fails at once.</summary>
    public void LoadState()
    {
        if (Global.IsOffline())
        {
            var error = new ErrorInfo("no-connection", "NoConnection");
            Logger.Error(LoggerChannels.PREFS, "OnlinePlayerPrefs failed to load with: " + error.Concatenated());
            OnLoadFailed?.Invoke(error);
            return;
        }
        OnLoad?.Invoke();
        // Must be set before the location is built below. From here on the app name no longer
        // follows the configuration, so later replies are checked against the document that was
        // requested.
        _sessionAppName = Global.config?.FirestoreAppName ?? string.Empty;
        // Lowered before the read is sent, so that Set and DeleteKey start noting their keys in
        // _changedDuringLoad.
        _gameDataLoaded = false;
        _changedDuringLoad.Clear();
        _pendingProfile = null;
        var driver = Global.FirebaseDriver;
        var uid = Global.USER?.uid;
        if (!driver.FirestoreLoadGameData(GetFirestoreGameDataLocation()))
        {
            // No read was sent, so no reply will come: whoever waits for the load hears of the failure now.
            var error = new ErrorInfo("no-player", "NoSignedInPlayer");
            Logger.Error(LoggerChannels.PREFS, "OnlinePlayerPrefs failed to load with: " + error.Concatenated() + " (the game document's location cannot be read)");
            OnLoadFailed?.Invoke(error);
            return;
        }
        driver.FirestoreLoadUserData(UsersLocation(uid));
    }

    private void OnGameDataLoaded(DataInfo? inData)
    {
        if (inData is null)
        {
            Logger.Error(LoggerChannels.PREFS, "inData for OnGameDataLoaded is null");
            return;
        }
        // A reply for another document, for instance one requested for a previous player, must not
        // replace this player's data.
        if (!Global.DataIsFrom(inData, GetFirestoreGameDataLocation()))
        {
            Logger.Error(LoggerChannels.PREFS, "OnGameDataLoaded Data invalid location. Location: " + inData.location);
            return;
        }
        var fresh = new Dictionary<string, object?>(inData.dataAsDictionary, StringComparer.Ordinal);
        // Example: the read is sent while the cloud holds coins 5, then SetInt stores 8 and that
        // write is confirmed. "coins" has now left both write lists, but _changedDuringLoad still
        // has it, so a late reply with 5 ends up as 8. A key missing from the data was deleted
        // locally and is removed from the reply too.
        foreach (var key in modifiedKeys.Concat(_inFlightKeys).Concat(_changedDuringLoad)) // the player's own changes are not undone by the read
        {
            if (data.TryGetValue(key, out var mine)) fresh[key] = mine;
            else fresh.Remove(key);
        }
        // The data is swapped and the load marked as done before OnLoaded, so listeners already
        // read the merged values.
        data = fresh;
        _gameDataLoaded = true;
        _changedDuringLoad.Clear();
        OnLoaded?.Invoke(inData);
        if (_pendingProfile is { } profile)
        {
            _pendingProfile = null;
            ApplyProfile(profile);
        }
    }

    private void OnUserDataLoaded(DataInfo? inData)
    {
        if (inData is null)
        {
            Logger.Error(LoggerChannels.PREFS, "inData for OnUserDataLoaded is null");
            return;
        }
        if (!Global.DataIsFrom(inData, UsersLocation(Global.USER?.uid)))
        {
            Logger.Error(LoggerChannels.PREFS, "OnUserDataLoaded Data invalid location. Location: " + inData.location);
            return;
        }
        var profile = inData.dataAsDictionary;
        profile.Remove("id"); // the account is the one the backend authenticated
        // The two replies may come in either order; the profile is applied only once the game data
        // is in place. If the game document fails to load, the profile stays held and the next
        // LoadState drops it.
        if (_gameDataLoaded) ApplyProfile(profile);
        else _pendingProfile = profile;
    }

    private static void ApplyProfile(Dictionary<string, object?> profile) => Global.USER?.AddInfosToUser(profile);

    private void OnStateLoadFailed(ErrorInfo? error)
    {
        // A failure without a location is treated as one of the game document. One for the profile
        // is only logged and raises no event, since the game data can still be used.
        var location = _linkedDriver?.FailureLocation;
        if (location is not null && location != GetFirestoreGameDataLocation())
        {
            if (location == UsersLocation(Global.USER?.uid))
                Logger.Error(LoggerChannels.PREFS, "The player's profile failed to load with: " + (error?.Concatenated() ?? "unknown error"));
            return;
        }
        var text = error?.Concatenated() ?? "unknown error";
        Logger.Error(LoggerChannels.PREFS, "OnlinePlayerPrefs failed to load with: " + text);
        OnLoadFailed?.Invoke(error);
        if (text.Contains("offline", StringComparison.Ordinal)) OnPlayerDisconnected?.Invoke();
    }

    // ---------- save ----------

    /// <summary>True while a signed-in player's write is on its way to the cloud, or queued behind one.</summary>
    public bool IsSaving => saveRequestCount > 0 && SignedIn && !Global.IsOffline();

    public void Save()
    {
        if (SavingDisabled)
        {
            saveRequestCount = 0;
            return;
        }
        saveRequestCount++;
        // Only the first request starts a write. With three quick changes the first is sent at
        // once and the count reaches 3; the reply then triggers a single write with the other two.
        if (saveRequestCount <= 1) InternalSave();
    }

    private void InternalSave()
    {
        if (SavingDisabled) return;
        // For a signed-in player without a connection this stores the local copies and reports
        // success, but modifiedKeys stays filled. Those keys are what OnConnectionStatusChanged
        // later sends to the cloud.
        if (OfflineMode)
        {
            KitStorage.Prefs.Save();
            HandleSaveResult(true);
            return;
        }
        OnSave?.Invoke();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Repeated keys collapse into one entry. A key no longer in the data was deleted and is
        // written as null, which HasKey and the getters treat as absent.
        foreach (var key in modifiedKeys)
            if (!map.ContainsKey(key)) map[key] = data.TryGetValue(key, out var v) ? v : null;
        // Saving without changes sends nothing, so no reply would come; the request is completed
        // here instead.
        if (map.Count == 0)
        {
            modifiedKeys.Clear();
            HandleSaveResult(true);
            return;
        }
        // The keys change lists before the driver is called, so a change made while the write is
        // out counts as new and goes into the next one.
        _inFlightKeys.Clear();
        _inFlightKeys.AddRange(map.Keys);
        modifiedKeys.Clear();
        var started = Global.FirebaseDriver.FirestoreSaveData(GetFirestoreGameDataLocation(), JsonDataUtils.JsonFromDict(map));
        if (!started)
        {
            Logger.Error(LoggerChannels.PREFS, "The game document could not be written: its location cannot be read.");
            // No write was sent, so no failure event can be expected to restore the keys; it is
            // done here as in OnStateSaveFailed.
            modifiedKeys.InsertRange(0, _inFlightKeys);
            _inFlightKeys.Clear();
            HandleSaveResult(false);
        }
    }

    private void OnStateSaved(DataInfo? reply)
    {
        if (reply is null || !Global.DataIsFrom(reply, GetFirestoreGameDataLocation())) return;
        _inFlightKeys.Clear();
        HandleSaveResult(true);
    }

    private void OnStateSaveFailed(ErrorInfo? error)
    {
        // Failures of other documents are ignored. A failure without a location counts as this
        // one's, so the keys are not lost.
        if (_linkedDriver?.FailureLocation is { } location && location != GetFirestoreGameDataLocation()) return;
        modifiedKeys.InsertRange(0, _inFlightKeys);
        _inFlightKeys.Clear();
        HandleSaveResult(false);
    }

    private void HandleSaveResult(bool success)
    {
        // However many requests are waiting, they shrink to one follow-up: 5 becomes 1, and 1
        // becomes 0. After a failure the follow-up carries the returned keys as well; with nothing
        // waiting they stay queued until the next Save or the return of the connection.
        saveRequestCount = saveRequestCount >= 2 ? 1 : saveRequestCount - 1;
        if (saveRequestCount < 0) saveRequestCount = 0;
        if (success) OnSaved?.Invoke();
        else OnSaveFailed?.Invoke();
        if (saveRequestCount > 0) InternalSave();
    }

    private void OnConnectionStatusChanged(Utils.ConnectionStatus status)
    {
        // Only for an idle store: if a request is still counted, its reply will already lead to
        // the follow-up write.
        if (status == Utils.ConnectionStatus.Connected && SignedIn && modifiedKeys.Count > 0 && saveRequestCount == 0) Save();
    }

    // ---------- setters ----------

    public void SetInt(string key, int value) => Set(key, value, p => p.SetInt(TargetKey(key), value));
    public void SetFloat(string key, float value) => Set(key, value, p => p.SetFloat(TargetKey(key), value));
    public void SetString(string key, string value) => Set(key, value, p => p.SetString(TargetKey(key), value));

    private void Set(string key, object value, Action<IKitPreferences> local)
    {
        if (SavingDisabled) return;
        if (SignedIn)
        {
            // The value and its key must be recorded before Save, which may build the write at
            // once from both.
            data[key] = value;
            modifiedKeys.Add(key);
            if (!_gameDataLoaded) _changedDuringLoad.Add(key);
            if (Global.IsOffline()) local(KitStorage.Prefs);
        }
        else
        {
            local(KitStorage.Prefs);
        }
        Save();
    }

    public void DeleteKey(string key)
    {
        if (SavingDisabled) return;
        if (SignedIn)
        {
            data.Remove(key);
            // The key is queued although its value is gone; that is how the deletion reaches the
            // cloud.
            modifiedKeys.Add(key);
            if (!_gameDataLoaded) _changedDuringLoad.Add(key);
        }
        if (!SignedIn || Global.IsOffline())
        {
            var local = TargetKey(key);
            if (KitStorage.Prefs.HasKey(local)) KitStorage.Prefs.DeleteKey(local);
        }
        Save();
    }

    public void DeleteAll()
    {
        if (SavingDisabled) return;
        if (SignedIn)
        {
            // The names are taken before the data is cleared, otherwise there would be nothing
            // left to write as null.
            modifiedKeys.AddRange(data.Keys);
            data.Clear();
        }
        else
        {
            var prefs = KitStorage.Prefs;
            var hash = prefs.GetString(TEXTURE_HASH_KEY);
            // The texture hash is stored under its plain name and would go with everything else,
            // so it is read first and put back. It is restored only if it existed, so that no new
            // entry appears.
            var hadHash = prefs.HasKey(TEXTURE_HASH_KEY);
            prefs.DeleteAll();
            if (hadHash) prefs.SetString(TEXTURE_HASH_KEY, hash);
        }
        Save();
    }

    // ---------- getters ----------

    public bool HasKey(string key)
    {
        if (SavingDisabled) return false;
        if (!SignedIn) return KitStorage.Prefs.HasKey(TargetKey(key));
        return data.TryGetValue(key, out var v) && v is not null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (SavingDisabled) return defaultValue;
        if (!SignedIn) return KitStorage.Prefs.HasKey(TargetKey(key)) ? KitStorage.Prefs.GetInt(TargetKey(key), defaultValue) : defaultValue;
        if (!data.TryGetValue(key, out var v) || v is null) return defaultValue;
        // The default is for absent values only. A stored value that is not a whole number in int
        // range gives 0: 3.0 becomes "3" and reads as 3, while 2.5 reads as 0 even with a default
        // of 7.
        return int.TryParse(ValueText(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (SavingDisabled) return defaultValue;
        if (!SignedIn) return KitStorage.Prefs.HasKey(TargetKey(key)) ? KitStorage.Prefs.GetFloat(TargetKey(key), defaultValue) : defaultValue;
        if (!data.TryGetValue(key, out var v) || v is null) return defaultValue;
        return float.TryParse(ValueText(v), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
    }

    public string? GetString(string key, string? defaultValue = null)
    {
        if (SavingDisabled) return defaultValue;
        // The key is checked first so that a null default comes back as null; the preferences call
        // itself is given an empty string instead.
        if (!SignedIn) return KitStorage.Prefs.HasKey(TargetKey(key)) ? KitStorage.Prefs.GetString(TargetKey(key), defaultValue ?? string.Empty) : defaultValue;
        if (!data.TryGetValue(key, out var v) || v is null) return defaultValue;
        return ValueText(v);
    }

    /// <summary>
    /// Numbers are written in the invariant culture because GetInt and GetFloat parse them that
    /// way; a local format such as "2,5" would not be read back as 2.5. A nested map comes back as
    /// JSON text, and a bool as "True" or "False".
    /// </summary>
    private static string ValueText(object v) => v switch
    {
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        Dictionary<string, object?> map => JsonDataUtils.JsonFromDict(map),
        _ => v.ToString() ?? string.Empty,
    };
}
