/*
 * Parses the command line, finds the repository and runs the chosen steps. Main turns the outcome
 * into an exit code, and Generate does the work: it saves the manifest entries of steps that are
 * not running, runs art, sound and voice in that order, adds the fonts and writes the merged
 * manifest last. Owned ties asset folders to steps, and both the cleaning and the choice of
 * entries to keep depend on it.
 */
using System.Text.Json.Nodes;
using MathRace.AssetGen.Art;
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen;

/// <summary>
/// AssetGen: makes every picture, sound and voice clip of the game and the manifest that lists them.
/// Usage: AssetGen [all|art|sound|voice|verify] [--root DIR]
/// </summary>
public static class Cli
{
    public static int Main(string[] args)
    {
        var command = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        var rootArg = ArgValue(args, "--root");
        // An explicit --root wins, then a search upwards from the working directory, then one from
        // the program's own folder.
        var root = rootArg ?? FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null) { Log.Error("cannot find the repository (MathRace.slnx); pass --root DIR."); return 2; }
        root = Path.GetFullPath(root);
        var outRoot = Path.GetFullPath(ArgValue(args, "--out") ?? root);
        try
        {
            // Exit codes: 0 for success, 1 when a step fails or throws, 2 for an unknown command
            // or a repository that was not found. Verify.Run supplies its own code and gets only
            // root, so --out has no effect on it.
            switch (command)
            {
                case "all": return Generate(root, outRoot, Steps.All) ? 0 : 1;
                case "art": return Generate(root, outRoot, Steps.Art) ? 0 : 1;
                case "sound": return Generate(root, outRoot, Steps.Sound) ? 0 : 1;
                case "voice": return Generate(root, outRoot, Steps.Voice) ? 0 : 1;
                case "verify": return Verify.Run(root);
                case "help": case "--help": case "-h": Usage(); return 0;
                default: Log.Error($"unknown command '{command}'."); Usage(); return 2;
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return 1;
        }
    }

    static void Usage() => Console.WriteLine("usage: AssetGen [all|art|sound|voice|verify] [--root DIR] [--out DIR]");

    /// <summary>
    /// Gives null when the option is absent or is the last argument with no value after it. The
    /// match is exact, so --root=DIR is not recognised.
    /// </summary>
    static string? ArgValue(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static string? FindRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MathRace.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Values must stay separate bits, since Generate tests them with HasFlag: All is 1 + 2 + 4 =
    /// 7.
    /// </summary>
    [Flags]
    public enum Steps { Art = 1, Sound = 2, Voice = 4, All = Art | Sound | Voice }

    /// <summary>Folders (under assets/) that each step owns and empties before writing.</summary>
    public static readonly Dictionary<Steps, string[]> Owned = new()
    {
        [Steps.Art] = ["characters", "worlds", "ui"],
        [Steps.Sound] = ["audio/sfx", "audio/music"],
        [Steps.Voice] = ["audio/voice"],
    };

    /// <summary>
    /// The added "/" makes the match cover whole folder names, so "ui" does not claim
    /// "uikit/a.png". Addresses outside the owned folders, such as fonts, give 0.
    /// </summary>
    public static Steps StepOf(string address)
    {
        foreach (var (step, dirs) in Owned)
            if (dirs.Any(d => address.StartsWith(d + "/", StringComparison.Ordinal))) return step;
        return 0;
    }

    /// <summary>
    /// Returns false if sound or voice reports failure. Art has no result of its own; it can fail
    /// only by throwing, which Main turns into exit code 1.
    /// </summary>
    public static bool Generate(string repoRoot, string outRoot, Steps steps)
    {
        var output = new Output(repoRoot, outRoot);
        Glyphs.Init(repoRoot);
        // Keeps old entries only for steps that are not running. With "sound", a "worlds/" entry
        // stays, an "audio/sfx/" entry goes because it is made again, and fonts go because
        // AddFonts restores them.
        var kept = Output.ReadManifest(output.AssetsDir)
            .Where(e => { var s = StepOf((string)e["address"]!); return s != 0 && !steps.HasFlag(s); }).ToList();
        var ok = true;
        // One clock serves the whole run, so each logged time includes the steps before it.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        if (steps.HasFlag(Steps.Art))
        {
            foreach (var d in Owned[Steps.Art]) Output.Clean(Path.Combine(output.AssetsDir, d));
            Output.Clean(output.ArtDir);
            var art = new ArtStep(output);
            Characters.Build(art);
            Ui.Build(art);
            Worlds.Build(art);
            art.Run();
            Log.Info($"art: {output.Entries.Count} pictures and data files in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        if (steps.HasFlag(Steps.Sound))
        {
            foreach (var d in Owned[Steps.Sound]) Output.Clean(Path.Combine(output.AssetsDir, d));
            ok &= Audio.SoundStep.Build(output);
            Log.Info($"sound: done in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        if (steps.HasFlag(Steps.Voice))
        {
            var voiceOk = Voice.VoiceStep.Build(output, out var keptVoice);
            // On failure the voice step hands back entries to keep; without them the new manifest
            // would lose those clips.
            if (!voiceOk) kept.AddRange(keptVoice);
            ok &= voiceOk;
            Log.Info($"voice: done in {sw.Elapsed.TotalSeconds:0.0} s");
        }
        AddFonts(output);
        if (steps.HasFlag(Steps.Art)) Screens.Build(output);
        // Must follow everything that adds entries. Where a kept entry and a new one share an
        // address, the new one wins.
        output.WriteManifest(kept);
        Log.Info($"manifest: {Output.ReadManifest(output.AssetsDir).Count} files listed.");
        return ok;
    }

    /// <summary>The fonts are shipped by the engine; the manifest lists them (hashed when present).</summary>
    static void AddFonts(Output output)
    {
        string[] fonts = ["fonts/Andika-Regular.ttf", "fonts/Andika-Bold.ttf", "fonts/OFL.txt"];
        foreach (var f in fonts)
        {
            // Fonts are read from the repository even when --out points elsewhere.
            var path = Path.Combine(output.RepoRoot, "assets", f);
            var e = new JsonObject
            {
                ["address"] = f,
                ["kind"] = f.EndsWith(".txt", StringComparison.Ordinal) ? "licence" : "font",
                ["purpose"] = f.EndsWith(".txt", StringComparison.Ordinal) ? "SIL Open Font License of Andika" : "Andika, the typeface for all text",
                ["shippedBy"] = "engine",
            };
            // A missing font is still listed, but without size and hash.
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                e["size"] = bytes.LongLength;
                e["sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
            }
            output.AddExternal(e);
        }
    }
}
