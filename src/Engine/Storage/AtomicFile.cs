/*
 * Replaces whole files in one step: text is encoded and passed to the byte writer, which creates a
 * missing folder and rethrows failures.
 */
using System.Text;

namespace MathRace.Engine.Storage;

/// <summary>Writes files so a crash never leaves a half-written one: a temporary file beside the target, flushed
/// to disk, then renamed over it.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, s_utf8.GetBytes(text), mode);

    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Staying in the target's folder keeps the rename on one volume; the GUID keeps concurrent
        // writers apart.
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Set at creation, so the bytes never sit under wider permissions; setting this
            // property on Windows throws.
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            // Must close before the move, since Windows refuses to rename a file held with
            // FileShare.None.
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // Swallows cleanup errors so the caller sees the first failure.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
