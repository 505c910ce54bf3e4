namespace MathRace.Desktop;

/// <summary>The executable's command line, parsed once at start and kept for the rest of the run.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: MathRace [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--services URL] [--demo [SCENE]] [--frame-log FILE] [--debug-config] [--help]";

    /// <summary>The options of this run (defaults until <see cref="Program.Main"/> parsed them).</summary>
    public static DesktopOptions Current { get; internal set; } = new();

    /// <summary>No window and no audio device: a null renderer and silent audio, paced in real time.</summary>
    public bool Headless { get; private set; }
    /// <summary>Quit through the normal path after this many frames (0: run until closed).</summary>
    public int Frames { get; private set; }
    /// <summary>PNG written from the last frame before quitting (window runs only).</summary>
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>Base address of the game's online services.</summary>
    public Uri? Services { get; private set; }
    /// <summary>Show the engine demo scenes (Page Down / Page Up cycle them).</summary>
    public bool Demo { get; private set; }
    /// <summary>The demo scene to start with (after --demo), or null for the first.</summary>
    public string? DemoScene { get; private set; }
    /// <summary>Stop the boot on the debug configuration scene (environments, feature switches, log levels) before sign-in.</summary>
    public bool DebugConfig { get; private set; }
    /// <summary>Print the usage and quit (exit 0).</summary>
    public bool Help { get; private set; }
    /// <summary>CSV of per-frame work times in milliseconds, with a summary printed at exit.</summary>
    public string? FrameLog { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null and sets <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--debug-config": o.DebugConfig = true; break;
                case "--demo": o.Demo = true; o.DemoScene = Value(); break;
                case "--frames":
                    var n = Value();
                    if (n is null || !int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--frame-log":
                    o.FrameLog = Value();
                    if (string.IsNullOrWhiteSpace(o.FrameLog)) { error = "--frame-log needs a file name"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--services":
                    var url = Value();
                    if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    { error = "--services needs an http:// or https:// address"; return null; }
                    o.Services = uri;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }
}
