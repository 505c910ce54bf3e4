/*
 * Finds the repository by climbing from the test binaries to the folder that holds the solution
 * file, then serves the manifest's entries as JSON objects, by address or by kind. Tests share the
 * same parsed objects, so they must only read them.
 */
using System.Text.Json.Nodes;

namespace MathRace.AssetGen.Tests;

/// <summary>The repository's committed media and manifest, read once for all tests.</summary>
public static class Repo
{
    public static readonly string Root = Find();
    public static string Assets => Path.Combine(Root, "assets");
    public static string Art => Path.Combine(Root, "art");

    static string Find()
    {
        // The climb ends at the file system root, where Parent is null, and then throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MathRace.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found.");
    }

    /// <summary>
    /// Parsing waits for the first use. Lazy locks by default, so tests that look up entries from
    /// several threads still get one list.
    /// </summary>
    static readonly Lazy<List<JsonObject>> ManifestLazy = new(() =>
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets, "manifest.json")))!.AsObject();
        return root["files"]!.AsArray().Select(n => n!.AsObject()).ToList();
    });

    public static List<JsonObject> Manifest => ManifestLazy.Value;

    /// <summary>
    /// Returns null for an unknown address; callers use that to test whether an entry exists.
    /// </summary>
    public static JsonObject? Entry(string address) => Manifest.FirstOrDefault(e => (string)e["address"]! == address);

    public static IEnumerable<JsonObject> OfKind(string kind) => Manifest.Where(e => (string)e["kind"]! == kind);
}
