/*
 * Runs one file through a chain of checks, each of which ends the program with its exit code on
 * failure: the file exists, starts as a PNG, decodes, and holds enough distinct pixel values.
 */
using StbImageSharp;

// Checks that a PNG (a window screenshot) decodes and is not one flat colour.
// usage: PngCheck FILE [--min-colors N]   exit 0: fine, 1: missing/undecodable/uniform, 2: bad usage
if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine("usage: PngCheck FILE [--min-colors N]");
    return 2;
}
var path = args[0];
var minColors = 2;
// N is read only when the option is the second argument; a missing, non-numeric or non-positive N
// leaves the minimum at 2.
if (args.Length >= 3 && args[1] == "--min-colors" && int.TryParse(args[2], out var n) && n > 0) minColors = n;
if (!File.Exists(path))
{
    Console.Error.WriteLine($"PngCheck: {path} does not exist");
    return 1;
}
ImageResult image;
try
{
    var bytes = File.ReadAllBytes(path);
    // The decoder also accepts other formats such as JPEG, so the signature is tested first.
    if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
    {
        Console.Error.WriteLine($"PngCheck: {path} is not a PNG file");
        return 1;
    }
    image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
}
catch (Exception e)
{
    Console.Error.WriteLine($"PngCheck: {path} does not decode: {e.Message}");
    return 1;
}
var colors = new HashSet<uint>();
var data = image.Data;
// Decoding to RGBA gives four bytes a pixel; the cap bounds the set's memory.
for (var i = 0; i + 3 < data.Length && colors.Count < 100_000; i += 4)
    colors.Add((uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24));
Console.WriteLine($"PngCheck: {path}: {image.Width}x{image.Height}, {colors.Count}{(colors.Count >= 100_000 ? "+" : "")} distinct colours");
if (colors.Count < minColors)
{
    Console.Error.WriteLine($"PngCheck: {path} is uniform (fewer than {minColors} colours)");
    return 1;
}
return 0;
