/*
 * Checks that the committed media equal a fresh run of the generator. Run generates into a
 * temporary folder, Compare matches both trees by relative path and then by bytes, and the exit
 * code is 0 with no differences and 1 otherwise. What a partial run could not make is passed on as
 * skipped prefixes, so it is not reported as gone.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen;

/// <summary>Regenerates everything into a temporary folder and lists what differs from the repository.</summary>
public static class Verify
{
    public static int Run(string root)
    {
        // The process id keeps two simultaneous runs from sharing a folder.
        var tmp = Path.Combine(Path.GetTempPath(), "assetgen-verify-" + Environment.ProcessId);
        Output.Clean(tmp);
        Directory.CreateDirectory(tmp);
        try
        {
            var complete = Cli.Generate(root, tmp, Cli.Steps.All);
            var skipped = new List<string>();
            if (!complete)
            {
                // A step that could not run (a missing program) is left out of the comparison.
                if (!Directory.Exists(Path.Combine(tmp, "assets", "audio", "voice"))) skipped.Add("assets/audio/voice/");
                if (!Directory.Exists(Path.Combine(tmp, "assets", "audio", "music"))) skipped.Add("assets/audio/music/");
                // The manifest is left out after any incomplete run, even if both audio folders
                // were made.
                skipped.Add("assets/manifest.json");
                foreach (var s in skipped) Log.Warn($"not compared (could not be regenerated here): {s}");
            }
            var diffs = Compare(root, tmp, skipped);
            foreach (var d in diffs) Console.WriteLine(d);
            Console.WriteLine(diffs.Count == 0 ? "verify: the committed media match their sources." : $"verify: {diffs.Count} files differ.");
            return diffs.Count == 0 ? 0 : 1;
        }
        finally
        {
            // An IOException during clean-up is dropped so that it does not replace the result of
            // the comparison.
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    public static List<string> Compare(string root, string fresh, IReadOnlyCollection<string> skipped)
    {
        var result = new List<string>();
        foreach (var top in new[] { "assets", "art", Path.Combine("docs", "art") })
        {
            var a = Files(Path.Combine(root, top), top);
            var b = Files(Path.Combine(fresh, top), top);
            foreach (var f in a.Keys.Union(b.Keys).Order(StringComparer.Ordinal))
            {
                // Under assets only the manifest and the owned folders count, while art and
                // docs/art are compared whole. The manifest needs its own test because it lies
                // directly in assets.
                if (top == "assets" && f != "assets/manifest.json" && !Owned(f)) continue;
                if (skipped.Any(s => f.StartsWith(s, StringComparison.Ordinal))) continue;
                if (!b.ContainsKey(f)) result.Add("gone (committed, no longer made): " + f);
                else if (!a.ContainsKey(f)) result.Add("new (made, not committed): " + f);
                else if (!File.ReadAllBytes(a[f]).AsSpan().SequenceEqual(File.ReadAllBytes(b[f]))) result.Add("changed: " + f);
            }
        }
        return result;
    }

    /// <summary>Files under assets/ that this tool makes (other files there belong to other parts of the game).</summary>
    static bool Owned(string path) => Cli.Owned.Values.SelectMany(d => d).Any(d => path.StartsWith("assets/" + d + "/", StringComparison.Ordinal));

    /// <summary>
    /// Maps each file's path, with forward slashes and starting with the prefix, to its real path;
    /// the prefix tests in Compare and Owned rely on that form. A missing folder gives an empty
    /// map, so the other side's files show as new or gone.
    /// </summary>
    static Dictionary<string, string> Files(string dir, string prefix)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return d;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            d[prefix.Replace('\\', '/') + "/" + Path.GetRelativePath(dir, f).Replace('\\', '/')] = f;
        return d;
    }
}
