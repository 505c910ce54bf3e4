using System.Collections;
using System.Globalization;
using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>One named text parameter of a usage event.</summary>
public sealed class AnalyticsParameter
{
    public string parameterName = string.Empty;
    public string parameterValue = string.Empty;

    public AnalyticsParameter() { }

    public AnalyticsParameter(string name, string value)
    {
        parameterName = name;
        parameterValue = value;
    }

    /// <summary>"name":"value" as written (no escaping); kept for the kit's interface, never used to build requests.</summary>
    public string ToJSONParam() => "\"" + parameterName + "\":\"" + parameterValue + "\"";
}

/// <summary>
/// One usage event: its name and ordered parameters, starting with "local_time" (UTC), "platform" and
/// "project_name", then the caller's own.
/// </summary>
public sealed class AnalyticsData
{
    public const string PLATFORM = "ANDROID";

    public string action;
    public List<AnalyticsParameter> parameters = new();

    /// <summary>The clock of "local_time" (tests replace it).</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public AnalyticsData(string action, params AnalyticsParameter[] ownParameters)
    {
        this.action = action;
        parameters.Add(new AnalyticsParameter("local_time", UtcNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
        parameters.Add(new AnalyticsParameter("platform", PLATFORM));
        parameters.Add(new AnalyticsParameter("project_name", Global.config?.CMSConfigName ?? string.Empty));
        parameters.AddRange(ownParameters);
    }

    public bool Has(string name) => parameters.Exists(p => p.parameterName == name);

    /// <summary>"en", "fr" or "iv" for the application language.</summary>
    public static string LanguageCode() => Global.config?.appLanguage switch
    {
        SystemLanguage.English => "en",
        SystemLanguage.French => "fr",
        _ => "iv",
    };
}

/// <summary>Runs the sending routines of <see cref="Analytics"/>.</summary>
public sealed class AnalyticsHandler : Behaviour
{
    private Analytics? _analytics;

    public void SetAnalytics(Analytics analytics) => _analytics = analytics;

    protected override void Start() => _analytics?.EmptyBuffer();

    /// <summary>Sends at once, without the buffer.</summary>
    public void Send(AnalyticsData data) => StartRoutine(SendAnalytics(data));

    internal IEnumerator SendAnalytics(AnalyticsData data)
    {
        if (Global.IsOffline()) yield return null;
        if (Global.USER is { } user) data.parameters.Add(new AnalyticsParameter("user_id", user.uid));
        data.parameters.Add(new AnalyticsParameter("app_instance_id", Analytics.AppInstanceId));
        if (!data.Has("lang")) data.parameters.Add(new AnalyticsParameter("lang", AnalyticsData.LanguageCode()));
        Global.FirebaseDriver.AnalyticsLog(data.action, data.parameters.ToArray());
    }
}

/// <summary>
/// Sends usage events through the backend driver, or keeps them (in memory) until the driver is up and the device
/// online. Events carry a random per-install id, never a password, token or e-mail.
/// </summary>
public sealed class Analytics
{
    public const string APP_INSTANCE_KEY = "unique_app_instance_id";

    public enum SendMode { GET = 0, POST = 1 }

    public readonly List<AnalyticsData> analyticsBuffer = new();
    public AnalyticsHandler? handler;
    public bool connected;

    public Analytics()
    {
        handler = KitHost.CreatePersistent<AnalyticsHandler>("AnalyticsHandler");
        handler.SetAnalytics(this);
    }

    /// <summary>The installation's app-instance id (a GUID made on first need).</summary>
    public static string AppInstanceId
    {
        get
        {
            var prefs = KitStorage.Prefs;
            var id = prefs.GetString(APP_INSTANCE_KEY);
            if (!string.IsNullOrEmpty(id)) return id;
            id = Guid.NewGuid().ToString("D");
            prefs.SetString(APP_INSTANCE_KEY, id);
            prefs.Save();
            return id;
        }
    }

    public bool IsConnected() => !Global.IsOffline() && Global.FIREBASE_INITIALIZED;

    public void Send(AnalyticsData data)
    {
        if (!data.Has("lang")) data.parameters.Add(new AnalyticsParameter("lang", AnalyticsData.LanguageCode()));
        if (IsConnected())
        {
            EmptyBuffer();
            StartSend(data);
        }
        else
        {
            analyticsBuffer.Add(data);
        }
    }

    public void EmptyBuffer()
    {
        if (!IsConnected()) return;
        var pending = analyticsBuffer.ToArray();
        analyticsBuffer.Clear();
        foreach (var d in pending) StartSend(d);
    }

    public void HandlerReady() => EmptyBuffer();

    public void PrepareForDestroy()
    {
        if (KitHost.IsAlive(handler)) EngineObject.Destroy(handler!.GameObject);
        handler = null;
        analyticsBuffer.Clear();
    }

    private void StartSend(AnalyticsData data)
    {
        if (!KitHost.IsAlive(handler))
        {
            handler = KitHost.CreatePersistent<AnalyticsHandler>("AnalyticsHandler");
            handler.SetAnalytics(this);
        }
        handler!.StartRoutine(handler.SendAnalytics(data));
    }
}
