using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.AssetGen.Core;

/// <summary>
/// Where a run writes: sources under art/, media under assets/, screenshots under docs/art/, and the
/// manifest entries of every media file.
/// </summary>
public sealed class Output
{
    readonly ConcurrentDictionary<string, JsonObject> _entries = new(StringComparer.Ordinal);

    public Output(string repoRoot, string outRoot)
    {
        RepoRoot = repoRoot;
        OutRoot = outRoot;
    }

    public string RepoRoot { get; }
    public string OutRoot { get; }
    public string AssetsDir => Path.Combine(OutRoot, "assets");
    public string ArtDir => Path.Combine(OutRoot, "art");
    public string DocsArtDir => Path.Combine(OutRoot, "docs", "art");

    public IReadOnlyDictionary<string, JsonObject> Entries => _entries;

    public void WriteSource(string artPath, string svg) => WriteFile(Path.Combine(ArtDir, artPath), System.Text.Encoding.UTF8.GetBytes(svg));

    public void WriteDoc(string name, byte[] bytes) => WriteFile(Path.Combine(DocsArtDir, name), bytes);

    /// <summary>Writes one media file and records its manifest entry; returns the entry for extra fields.</summary>
    public JsonObject WriteAsset(string address, byte[] bytes, string kind, string purpose)
    {
        WriteFile(Path.Combine(AssetsDir, address), bytes);
        var e = new JsonObject
        {
            ["address"] = address,
            ["kind"] = kind,
            ["purpose"] = purpose,
            ["size"] = bytes.LongLength,
            ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
        };
        if (!_entries.TryAdd(address, e)) throw new InvalidOperationException("Asset written twice: " + address);
        return e;
    }

    /// <summary>Records an entry for a file this tool does not make (the fonts).</summary>
    public void AddExternal(JsonObject e) => _entries[(string)e["address"]!] = e;

    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Empties a generated folder before a step writes it again, so that nothing stale stays.</summary>
    public static void Clean(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    public const string ManifestName = "manifest.json";

    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes assets/manifest.json: kept entries of steps not run this time, plus this run's.</summary>
    public void WriteManifest(IEnumerable<JsonObject> kept)
    {
        var all = new SortedDictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var e in kept) all[(string)e["address"]!] = (JsonObject)e.DeepClone();
        foreach (var (k, v) in _entries) all[k] = v;
        var files = new JsonArray();
        foreach (var e in all.Values) files.Add(e.DeepClone());
        var root = new JsonObject
        {
            ["about"] = "Every media file under assets/, made by tools/AssetGen from the sources under art/ and its synthesisers. Addresses are relative to assets/.",
            ["files"] = files,
        };
        var text = root.ToJsonString(JsonOptions).Replace("\r\n", "\n") + "\n";
        WriteFile(Path.Combine(AssetsDir, ManifestName), System.Text.Encoding.UTF8.GetBytes(text));
    }

    public static List<JsonObject> ReadManifest(string assetsDir)
    {
        var path = Path.Combine(assetsDir, ManifestName);
        var list = new List<JsonObject>();
        if (!File.Exists(path)) return list;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root?["files"] is JsonArray arr)
                foreach (var n in arr) if (n is JsonObject o && o["address"] != null) list.Add(o);
        }
        catch (JsonException ex) { Log.Warn("the existing manifest could not be read (" + ex.Message + "); it is rebuilt from this run only."); }
        return list;
    }
}
