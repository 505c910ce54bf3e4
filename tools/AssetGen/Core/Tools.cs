/*
 * Gives the generator console logging and a way to find, install and run external programs.
 * EnsureApt looks for the command, installs through Run when it is absent and looks again, so its
 * answer rests on what is present and not on the exit code of apt-get. One lock keeps log lines
 * apart and another lets one install run at a time.
 */
using System.Diagnostics;

namespace MathRace.AssetGen.Core;

public static class Log
{
    static readonly object Gate = new();
    public static void Info(string m) { lock (Gate) Console.WriteLine(m); }
    public static void Warn(string m) { lock (Gate) Console.Error.WriteLine("warning: " + m); }
    public static void Error(string m) { lock (Gate) Console.Error.WriteLine("error: " + m); }
}

/// <summary>Runs the external programs the audio steps need, installing them through apt-get when missing.</summary>
public static class Tools
{
    static readonly object Gate = new();
    static readonly HashSet<string> Tried = new();

    public static bool Has(string command)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, command))) return true;
        return false;
    }

    /// <summary>Makes sure a command (or a file) exists, installing the Debian package once if not.</summary>
    public static bool EnsureApt(string package, string commandOrPath)
    {
        bool Present() => commandOrPath.StartsWith('/') ? File.Exists(commandOrPath) : Has(commandOrPath);
        if (Present()) return true;
        lock (Gate)
        {
            // Another thread may have finished the install while this one waited for the lock.
            if (Present()) return true;
            // A package gets one attempt per process; a later call that still finds nothing
            // returns false at once.
            if (!Tried.Add(package)) return false;
            Log.Info($"{commandOrPath} is missing: installing the Debian package {package} with apt-get.");
            if (!Has("apt-get")) { Log.Warn("apt-get is not available; install " + package + " by hand."); return false; }
            var env = new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" };
            Run("apt-get", ["install", "-y", "-q", package], env, out _, out var err);
            if (!Present())
            {
                // The first install uses the package lists already on the machine; if it brings
                // nothing, the lists are refreshed and the install is repeated.
                Run("apt-get", ["update", "-q"], env, out _, out _);
                Run("apt-get", ["install", "-y", "-q", package], env, out _, out err);
            }
            if (!Present()) { Log.Warn($"could not install {package}: {err.Trim()}"); return false; }
            return true;
        }
    }

    public static int Run(string exe, IEnumerable<string> args, IDictionary<string, string>? env, out string stdout, out string stderr)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the program runs; a full pipe would otherwise block it
            // and WaitForExit would never return.
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            stdout = o.Result; stderr = e.Result;
            return p.ExitCode;
        }
        catch (Exception ex)
        {
            // A program that cannot be started is reported as -1 with the message in stderr, so
            // callers check one result for both kinds of failure.
            stdout = ""; stderr = ex.Message;
            return -1;
        }
    }
}
