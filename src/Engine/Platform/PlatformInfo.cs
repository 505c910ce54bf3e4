using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace MathRace.Engine.Platform;

/// <summary>The platforms the game knows about. Desktop players (Linux, Windows, macOS) count as standalone.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    TvOS,
    WebGL,
    Switch,
}

/// <summary>What the platform offers for reaching the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>System languages the game tells apart; every other language is <see cref="Unknown"/>.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Dutch,
}

/// <summary>
/// Facts about the platform the program runs on: platform identity, system language, application version.
/// Each can be overridden (tests, <c>MATHRACE_LANGUAGE</c> for the language).
/// </summary>
public static class PlatformInfo
{
    private static RuntimePlatform? s_platform;
    private static string? s_language;
    private static string? s_version;

    public static RuntimePlatform Platform
    {
        get => s_platform ?? Detect();
        set => s_platform = value;
    }

    /// <summary>Forgets the platform override.</summary>
    public static void ResetPlatform() => s_platform = null;

    private static RuntimePlatform Detect()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return RuntimePlatform.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsTvOS()) return RuntimePlatform.TvOS;
        if (OperatingSystem.IsBrowser()) return RuntimePlatform.WebGL;
        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>True on a desktop player (Linux, Windows, macOS).</summary>
    public static bool IsStandalone => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    /// <summary>True on a game console; the desktop and phones answer false.</summary>
    public static bool IsConsole => Platform is RuntimePlatform.Switch;

    /// <summary>True on phones and tablets.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// The system language as a two-letter ISO code ("en", "fr"...): the override (<see cref="OverrideLanguage"/> or the
    /// <c>MATHRACE_LANGUAGE</c> environment variable) first, then the user interface culture, then LANGUAGE/LC_ALL/LANG.
    /// </summary>
    public static string SystemLanguageCode
    {
        get
        {
            var code = s_language ?? Environment.GetEnvironmentVariable("MATHRACE_LANGUAGE");
            if (!string.IsNullOrWhiteSpace(code)) return Normalize(code);
            var ui = CultureInfo.CurrentUICulture;
            if (!string.IsNullOrEmpty(ui.Name) && ui.TwoLetterISOLanguageName != "iv") return ui.TwoLetterISOLanguageName;
            foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var env = Environment.GetEnvironmentVariable(v);
                if (!string.IsNullOrWhiteSpace(env) && env != "C" && env != "POSIX") return Normalize(env);
            }
            return "en";
        }
    }

    public static SystemLanguage SystemLanguage => SystemLanguageCode switch
    {
        "en" => SystemLanguage.English,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "es" => SystemLanguage.Spanish,
        "it" => SystemLanguage.Italian,
        "pt" => SystemLanguage.Portuguese,
        "nl" => SystemLanguage.Dutch,
        _ => SystemLanguage.Unknown,
    };

    /// <summary>Sets the language reported as the system's (null: read the system again).</summary>
    public static void OverrideLanguage(string? code) => s_language = string.IsNullOrWhiteSpace(code) ? null : code;

    private static string Normalize(string code)
    {
        // "fr_CA.UTF-8", "fr-CA", "fr:en" → "fr"
        var end = code.IndexOfAny(new[] { '_', '-', '.', ':', '@' });
        return (end > 0 ? code[..end] : code).Trim().ToLowerInvariant();
    }

    /// <summary>The application version: the override, else the entry assembly's informational version (without
    /// build metadata), else its assembly version.</summary>
    public static string Version
    {
        get
        {
            if (s_version is not null) return s_version;
            var asm = Assembly.GetEntryAssembly();
            var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                var plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        set => s_version = value;
    }

    /// <summary>True in a development (debug) build of the engine.</summary>
    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif
}
