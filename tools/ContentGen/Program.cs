/*
 * Brings the target folder in line with SeedContent.Generate: it deletes files the generator does
 * not make, writes those that differ and prints a summary. Files whose names start with a dot are
 * kept, but other foreign files in a folder given as the argument are deleted.
 */
namespace MathRace.ContentGen;

/// <summary>Writes the seed content into content/ (or the folder given): dotnet run --project tools/ContentGen [DIR]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "content");
        var files = SeedContent.Generate();
        // ToList finishes the listing before the loop deletes from the same folder.
        foreach (var old in Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToList() : [])
            if (!Path.GetFileName(old).StartsWith('.') && !files.ContainsKey(Path.GetRelativePath(dir, old).Replace('\\', '/'))) File.Delete(old);
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Files with equal bytes are not rewritten, so their time stamps stay.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(path, bytes);
        }
        Console.WriteLine($"Wrote {files.Count} files ({files.Values.Sum(b => (long)b.Length) / 1024} KiB) to {dir}.");
        return 0;
    }

    public static string FindRepositoryRoot()
    {
        // The program's own location is searched upwards first, so its repository wins over that
        // of the current folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MathRace.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MathRace.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("MathRace.slnx not found above this program or the current folder");
    }
}
