namespace MathRace.Engine.Assets;

/// <summary>
/// Turns an address into a file path that is guaranteed to lie inside a root folder: absolute paths, drive or UNC
/// prefixes, ".." that climbs out, NUL characters and symbolic links whose target leaves the root are all refused.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null (with the reason in
    /// <paramref name="error"/>) when it would leave the root.</summary>
    public static string? Resolve(string root, string relative, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(relative)) { error = "empty address"; return null; }
        if (relative.Contains('\0')) { error = "address contains a NUL character"; return null; }
        var rel = relative.Replace('\\', '/');
        if (rel.StartsWith('/') || Path.IsPathRooted(rel) || (rel.Length >= 2 && rel[1] == ':'))
        {
            error = "absolute paths are not addresses";
            return null;
        }
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var rootReal = RealDirectory(rootFull);
        var full = Path.GetFullPath(Path.Combine(rootFull, rel));
        if (!IsUnder(full, rootFull)) { error = "the address leaves the assets folder"; return null; }

        // Walk the components below the root and follow each link to its final target.
        var current = rootReal;
        var parts = Path.GetRelativePath(rootFull, full).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null)
            {
                FileSystemInfo? target;
                try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { error = "the address goes through a broken link"; return null; }
                if (target is null || !IsUnder(Path.GetFullPath(target.FullName), rootReal))
                {
                    error = "the address goes through a link that leaves the assets folder";
                    return null;
                }
                next = Path.GetFullPath(target.FullName);
            }
            current = next;
        }
        return current;
    }

    private static string RealDirectory(string dir)
    {
        try
        {
            var info = new DirectoryInfo(dir);
            if (info.Exists && info.LinkTarget is not null && info.ResolveLinkTarget(true) is { } t)
                return Path.TrimEndingDirectorySeparator(Path.GetFullPath(t.FullName));
        }
        catch (IOException) { }
        return dir;
    }

    private static bool IsUnder(string path, string root)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Length > root.Length
               && path.StartsWith(root, cmp)
               && (path[root.Length] == Path.DirectorySeparatorChar || path[root.Length] == Path.AltDirectorySeparatorChar);
    }
}
