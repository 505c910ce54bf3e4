using System.Reflection;

namespace MathRace.QLFramework;

/// <summary>The application's version text as set in the build.</summary>
public static class VersionHelper
{
    private static readonly Lazy<string> s_version = new(ReadVersion);

    public static string Version => s_version.Value;

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(VersionHelper).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
