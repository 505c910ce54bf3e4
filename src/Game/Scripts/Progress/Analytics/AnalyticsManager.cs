/*
 * Keeps the furthest start-up step reached in static state. Steps are compared by their enum
 * numbers, so the numeric order of the load steps is the order of progress.
 */
namespace MathRace.Progress;

/// <summary>The load-funnel and purchase-funnel markers.</summary>
public static class AnalyticsManager
{
    public enum LoadFunnelSteps
    {
        NONE = 0,
        BOOTPROCESS = 1,
        BOOTSCENE = 2,
        SPLASH = 3,
        SIGNUP = 4,
        LOGIN = 5,
        LOGINTOKEN = 6,
        MAINMENU = 7,
    }

    public enum PurchaseFunnelSteps
    {
        NONE = 0,
        POPUP = 1,
        CLICKTOBUY = 2,
        CLOSE = 3,
        PROCESSED = 4,
        SENTTOSERVER = 5,
        COMPLETE = 6,
        FAILED = 7,
    }

    public static LoadFunnelSteps LoadFunnelState { get; private set; } = LoadFunnelSteps.NONE;

    public static PurchaseFunnelSteps PurchaseFunnelState { get; private set; } = PurchaseFunnelSteps.NONE;

    /// <summary>Moves the load-funnel marker forward; it never goes back.</summary>
    public static void LoadFunnelEvent(LoadFunnelSteps step)
    {
        // The strict comparison drops repeated and late reports: after LOGIN (5), a SPLASH (3)
        // changes nothing, while MAINMENU (7) is accepted at once even though LOGINTOKEN (6) was
        // skipped.
        if (step > LoadFunnelState) LoadFunnelState = step;
    }

    public static void CustomEvent(string eventName, IDictionary<string, object> parameters) { }

    internal static void ResetForTests()
    {
        LoadFunnelState = LoadFunnelSteps.NONE;
        PurchaseFunnelState = PurchaseFunnelSteps.NONE;
    }
}
