using MathRace.Engine.Platform;
using MathRace.Engine.Storage;

namespace MathRace.Engine;

/// <summary>
/// The running application: quit, frame-rate target, focus, and the platform facts (identity, language, version,
/// data folder, install id, reachability, opening web addresses).
/// </summary>
public static class Application
{
    /// <summary>Asks the loop to quit after this frame, through the ordered quit path.</summary>
    public static void Quit()
    {
        if (EngineHost.CurrentOrNull is { } h) h.RequestQuit();
    }

    public static bool IsQuitting => EngineHost.CurrentOrNull?.IsQuitting ?? false;

    /// <summary>Frames per second the loop aims for (60 by default; 0 or less: as fast as possible).</summary>
    public static int TargetFrameRate
    {
        get => Screen.TargetFrameRate;
        set => Screen.TargetFrameRate = value;
    }

    public static bool IsFocused => EngineHost.CurrentOrNull?.IsFocused ?? true;

    public static RuntimePlatform Platform => PlatformInfo.Platform;
    public static bool IsStandalone => PlatformInfo.IsStandalone;
    public static bool IsMobilePlatform => PlatformInfo.IsMobilePlatform;
    public static bool IsDevelopmentBuild => PlatformInfo.IsDevelopmentBuild;
    public static string Version => PlatformInfo.Version;
    public static SystemLanguage SystemLanguage => PlatformInfo.SystemLanguage;
    public static string SystemLanguageCode => PlatformInfo.SystemLanguageCode;
    public static string PersistentDataPath => DataFolder.Resolve();
    public static string DeviceUniqueIdentifier => InstallId.Get();
    public static NetworkReachability InternetReachability => Network.Reachability;

    /// <summary>
    /// Priority of background loading, kept by the current host (<see cref="EngineHost.BackgroundLoadingPriority"/>).
    /// While it is above normal (the framework's High is <see cref="ThreadPriority.Highest"/>) the loop driver does not sleep for frame pacing, so
    /// work that waits frame by frame (replies handed over at the start of a frame, page after page) costs round
    /// trips instead of frames; time stays real.
    /// </summary>
    public static ThreadPriority BackgroundLoadingPriority
    {
        get => EngineHost.CurrentOrNull?.BackgroundLoadingPriority ?? ThreadPriority.Normal;
        set { if (EngineHost.CurrentOrNull is { } h) h.BackgroundLoadingPriority = value; }
    }

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    public static bool OpenUrl(string url) => UrlOpener.Open(url);
}
