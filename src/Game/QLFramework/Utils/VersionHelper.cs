using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>The application's version text as set in the build.</summary>
public static class VersionHelper
{
    public static string Version => Application.Version;
}
