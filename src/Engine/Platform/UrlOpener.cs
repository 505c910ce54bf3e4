using System.Diagnostics;

namespace MathRace.Engine.Platform;

/// <summary>
/// Opens a web address in the system browser. Only absolute http and https addresses are opened; the address is
/// handed to the desktop's opener as one argument, without a shell, so it can never run a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Replaces the launcher (tests); it receives the program and its single argument.</summary>
    public static Func<string, string, bool>? Launcher { get; set; }

    /// <summary>True when <paramref name="url"/> is an address <see cref="Open"/> accepts.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url)
            if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the address; false (and a warning) when it is refused or no opener could start.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning("Refused to open an address that is not an http or https web address.");
            return false;
        }
        var text = uri!.AbsoluteUri;
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            if (Launcher is { } l) return l(program, text);
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            psi.ArgumentList.Add(text);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the web address: {e.Message}");
            return false;
        }
    }
}
